using System.Numerics;
using CastleDefense.Desktop;
using CastleDefense.Platform;

namespace CastleDefense.Tests.Desktop;

/// <summary>
/// The HUD's panels and icons that stay as they are are copied from a texture drawn once: the picture must be
/// the one their shapes give, pixel for pixel, over a scene that is not one colour, for every kind of panel:
/// one kept whole, an icon over it (the second texture), a label between the two, see-through fills kept whole
/// (under an opaque outline and icon, or alone) with a label over one, a see-through fill and outline whose icon
/// alone is kept, a plain see-through rectangle, a see-through icon and the coin (never kept), and a button that
/// moves every frame.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HudLayerTests
{
    private readonly DisplayFixture _display;

    public HudLayerTests(DisplayFixture display) { _display = display; }

    private const int Frames = 3 * HudLayer.SteadyFrames + 6;

    private static (Game Game, UiButton Moving) NewGame()
    {
        var game = new Game();
        game.Log.ToConsole = false;
        var eye = game.Scene.Create("camera");
        eye.Position = new Vector3(0, 5, -9);
        eye.Rotation = VectorMath.LookRotation(-eye.Position);
        eye.Add<Platform.Camera>().Background = new Rgba(40, 60, 90);
        game.Scene.Create("sun").Add<DirectionalLight>();
        foreach (var (x, color) in new[] { (-2f, new Rgba(200, 40, 40)), (0f, new Rgba(40, 180, 60)), (2f, new Rgba(230, 200, 40)) })
        {
            var box = game.Scene.Create("box");
            box.Position = new Vector3(x, 0.5f, 0);
            box.LocalScale = new Vector3(1.6f, 3f, 1.6f);
            var r = box.Add<MeshRenderer>();
            r.Mesh = Primitives.Box;
            r.Material = new Material("box", color);
        }

        T Widget<T>(string name, Vector2 at, Vector2 size) where T : UiElement, new()
        {
            var e = game.Scene.Create(name).Add<T>();
            e.Anchor = Vector2.Zero;
            e.RefPosition = at;
            e.RefSize = size;
            return e;
        }
        // Kept whole: opaque fill, opaque outline, opaque icon.
        var card = Widget<UiButton>("card", new(380, 300), new(116, 116));
        (card.Color, card.Outline, card.Icon, card.IconColor) = (new Rgba(232, 168, 56), new Rgba(80, 50, 20), "gear", new Rgba(60, 40, 20));
        // Drawn between the card and the icon over it, overlapping both.
        var count = Widget<UiLabel>("count", new(380, 270), new(60, 40));
        (count.Text, count.FontSize) = ("8", 30);
        // An icon over the card: it shares the card's pixels, so it goes to the other texture.
        var arrow = Widget<UiPanel>("arrow", new(380, 300), new(58, 58));
        (arrow.Color, arrow.Icon, arrow.IconColor) = (Rgba.Clear, "arrow", new Rgba(30, 30, 30));
        // A see-through fill under an opaque outline and icon: kept whole, each pixel one colour blended once.
        var pause = Widget<UiButton>("pause", new(700, 100), new(52, 52));
        (pause.Color, pause.Outline, pause.Icon, pause.IconColor) = (new Rgba(30, 30, 40, 200), new Rgba(120, 130, 160), "star", Rgba.White);
        // A see-through rounded counter over the boxes, with its number over it: kept whole.
        var counter = Widget<UiPanel>("counter", new(420, 180), new(170, 52));
        counter.Color = new Rgba(24, 28, 40, 215);
        var number = Widget<UiLabel>("number", new(440, 184), new(110, 44));
        (number.Text, number.FontSize) = ("1046", 30);
        // A see-through outline over a see-through fill blends twice: only the icon is kept.
        var banner = Widget<UiPanel>("banner", new(600, 250), new(90, 60));
        (banner.Color, banner.Outline, banner.Icon, banner.IconColor) = (new Rgba(200, 60, 60, 120), new Rgba(255, 255, 255, 160), "thunder", new Rgba(250, 220, 60));
        // A plain see-through rectangle is one quad as it is: drawn as before.
        var dim = Widget<UiPanel>("dim", new(560, 330), new(200, 90));
        (dim.Color, dim.Roundness) = (new Rgba(10, 12, 20, 120), 0f);
        // A see-through icon and the coin: drawn as before.
        var heart = Widget<UiPanel>("heart", new(820, 100), new(40, 40));
        (heart.Color, heart.Icon, heart.IconColor) = (Rgba.Clear, "heart", new Rgba(230, 70, 70, 150));
        var coin = Widget<UiPanel>("coin", new(880, 100), new(34, 34));
        (coin.Color, coin.Icon, coin.IconColor) = (Rgba.Clear, "coin", new Rgba(255, 210, 60));
        // Moves a pixel and a bit every frame: never steady.
        var moving = Widget<UiButton>("moving", new(100, 420), new(80, 60));
        (moving.Color, moving.Outline, moving.Icon, moving.IconColor, moving.Roundness) = (new Rgba(90, 160, 220), Rgba.White, "restart", Rgba.White, 0.4f);
        return (game, moving);
    }

    private static (uint[] Pixels, int Vertices) Draw(bool keep)
    {
        var (game, moving) = NewGame();
        using var _ = game;
        string shot = Path.Combine(Path.GetTempPath(), $"castledefense-hudlayer-{Environment.ProcessId}-{keep}.png");
        File.Delete(shot);
        var window = new DesktopWindow(game, new WindowOptions
        {
            Width = 1000, Height = 600, Title = "CastleDefense HUD layer test", MaxFrames = Frames, ScreenshotPath = shot, IgnoreDevices = true,
            KeepHudShapes = keep,
            BeforeFrame = g => moving.RefPosition = new Vector2(100 + 1.37f * g.Clock.Frame, 420),
        });
        Assert.Equal(0, window.Run());
        return (Pixels.ReadAndDelete(shot), window.LastHudVertices);
    }

    [WindowFact]
    public void KeptPanelsAndIconsGiveTheSamePixelsWithAFractionOfTheVertices()
    {
        if (_display.Problem != null) Assert.Fail($"The window tests need an X display: {_display.Problem}.");
        var (shapes, shapeVertices) = Draw(keep: false);
        var (copied, copiedVertices) = Draw(keep: true);

        Pixels.AssertSame(shapes, copied, 1000);
        // The gear, the arrow, the star and the card's fill and outline are a few quads now; the heart, the coin,
        // the moving button and the label are drawn as before.
        Assert.True(copiedVertices * 3 < shapeVertices, $"{copiedVertices} vertices with the layer, {shapeVertices} without");
    }
}
