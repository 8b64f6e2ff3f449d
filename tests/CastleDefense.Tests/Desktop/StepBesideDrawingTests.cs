using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Desktop;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Desktop;

/// <summary>
/// The window draws the land around the field while the game steps on another thread. The picture must be
/// the one stepping first and drawing after gives, pixel for pixel, whatever the last step did: nothing to the
/// view, moved the camera, changed the light or the background, opened another level's scene or took the camera away;
/// and while the camera shakes (moves with every step) the frames are drawn after the step.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StepBesideDrawingTests
{
    private readonly DisplayFixture _display;

    public StepBesideDrawingTests(DisplayFixture display) { _display = display; }

    private const int Frames = 8;

    public enum LastStep { MovesNothingOfTheView, MovesTheCamera, TurnsTheLight, ChangesTheBackground, OpensAnotherPlace, RemovesTheCamera, ShakesTheCamera, StopsShaking, Throws }

    /// <summary>Does to the scene, in the step of the last frame, what the case says; the boxes move every step.</summary>
    private sealed class Changer : Component
    {
        public LastStep Case;
        public SceneObject Eye = null!, Sun = null!;
        public SceneObject[] Boxes = [];
        private int _steps;

        protected internal override void OnFrame()
        {
            int step = ++_steps;
            for (int i = 0; i < Boxes.Length; i++) Boxes[i].Position = new Vector3(-3 + 3 * i, 0.5f + 0.05f * step, 2 + 0.1f * step);
            // A shake from the second step on: to the end, or ending two steps before it.
            if ((Case == LastStep.ShakesTheCamera && step >= 2) || (Case == LastStep.StopsShaking && step >= 2 && step <= Frames - 2))
                Eye.Position += new Vector3(0.05f * (step % 2 == 0 ? 1 : -1), 0.03f, 0);
            // Another scene opens at the start of the step after the one that asks for it.
            if (Case == LastStep.OpensAnotherPlace && step == Frames - 1) Game.SceneManager.LoadScene(1);
            if (step != Frames) return;
            switch (Case)
            {
                case LastStep.MovesTheCamera: Eye.Position += new Vector3(0.4f, 0.2f, 0); break;
                case LastStep.TurnsTheLight: Sun.Get<DirectionalLight>()!.Intensity = 0.6f; break;
                case LastStep.ChangesTheBackground: Eye.Get<Platform.Camera>()!.Background = new Rgba(90, 30, 60); break;
                case LastStep.RemovesTheCamera: Game.Scene.Remove(Eye); break;
                case LastStep.Throws: throw new InvalidOperationException("the last step failed");
            }
        }
    }

    private static readonly GameContent Content = TestGame.RepoContent();

    /// <summary>Two scenes alike but for their level's scenery; the first opens with the first step.</summary>
    private static Game NewGame(LastStep last)
    {
        var game = new Game();
        game.Log.ToConsole = false;
        game.SceneManager.Register(0, "first", g => Assemble(g, last, Content.Level(1)));
        game.SceneManager.Register(1, "second", g => Assemble(g, last, Content.Level(4)));
        game.SceneManager.LoadScene(0);
        return game;
    }

    private static void Assemble(Game game, LastStep last, LevelDefinition level)
    {
        var eye = game.Scene.Create("camera");
        eye.Position = new Vector3(0, 14, -26);
        eye.Rotation = VectorMath.LookRotation(new Vector3(0, 4, 0) - eye.Position);
        eye.Add<Platform.Camera>().Background = new Rgba(40, 60, 90);
        var sun = game.Scene.Create("sun");
        sun.Rotation = VectorMath.LookRotation(new Vector3(0, -2, 1));
        sun.Add<DirectionalLight>();
        game.Scene.Create(Place.ObjectName).Add(new Place { level = level });
        var boxes = new SceneObject[3];
        for (int i = 0; i < boxes.Length; i++)
        {
            boxes[i] = game.Scene.Create("box");
            boxes[i].LocalScale = new Vector3(1.6f, 3f, 1.6f);
            var r = boxes[i].Add<MeshRenderer>();
            r.Mesh = Primitives.Box;
            r.Material = new Material("box", new Rgba((byte)(80 * i + 60), 140, 60));
        }
        var changer = game.Scene.Create("changer").Add<Changer>();
        (changer.Case, changer.Eye, changer.Sun, changer.Boxes) = (last, eye, sun, boxes);
    }

    private static (uint[] Pixels, RenderStats Stats) Draw(LastStep last, bool beside)
    {
        using var game = NewGame(last);
        string shot = Path.Combine(Path.GetTempPath(), $"castledefense-beside-{Environment.ProcessId}-{last}-{beside}.png");
        File.Delete(shot);
        var window = new DesktopWindow(game, new WindowOptions
        {
            Width = 800, Height = 600, Title = "CastleDefense step beside drawing test", MaxFrames = Frames, ScreenshotPath = shot,
            IgnoreDevices = true, StepBesideDrawing = beside,
        });
        Assert.Equal(0, window.Run());
        return (Pixels.ReadAndDelete(shot), window.LastStats);
    }

    [WindowTheory]
    [InlineData(LastStep.MovesNothingOfTheView, true, false)]
    [InlineData(LastStep.MovesTheCamera, true, true)]
    [InlineData(LastStep.TurnsTheLight, true, true)]
    [InlineData(LastStep.ChangesTheBackground, true, true)]
    [InlineData(LastStep.OpensAnotherPlace, true, true)]
    [InlineData(LastStep.RemovesTheCamera, false, false)]
    [InlineData(LastStep.ShakesTheCamera, false, false)]
    [InlineData(LastStep.StopsShaking, true, false)]
    public void TheFrameDrawnBesideTheStepIsTheOneDrawnAfterIt(LastStep last, bool drawnBeside, bool drawnAgain)
    {
        if (_display.Problem != null) Assert.Fail($"The window tests need an X display: {_display.Problem}.");
        var (after, afterStats) = Draw(last, beside: false);
        var (besides, stats) = Draw(last, beside: true);

        Pixels.AssertSame(after, besides, 800);
        // And each case took the way it is there for.
        Assert.False(afterStats.BesideStep);
        Assert.Equal(drawnBeside, stats.BesideStep);
        Assert.Equal(drawnAgain, stats.DrawnAgain);
        Assert.Equal(afterStats.DrawCalls, stats.DrawCalls);
    }

    [WindowFact]
    public void AStepThatThrowsBesideTheDrawingEndsTheRunWithItsOwnExceptionAndTheWindowOpensAgain()
    {
        if (_display.Problem != null) Assert.Fail($"The window tests need an X display: {_display.Problem}.");
        using (var game = NewGame(LastStep.Throws))
        {
            var window = new DesktopWindow(game, new WindowOptions { Width = 800, Height = 600, MaxFrames = Frames, IgnoreDevices = true });
            var e = Assert.Throws<InvalidOperationException>(() => window.Run());
            Assert.Equal("the last step failed", e.Message);
            Assert.Contains(nameof(Changer), e.StackTrace);
            Assert.True(window.LastStats.BesideStep);
            Assert.Equal(Frames - 1, window.FramesDrawn);
        }
        // The step's thread and the window went with the run: another run opens and draws.
        var (pixels, stats) = Draw(LastStep.MovesNothingOfTheView, beside: true);
        Assert.True(stats.BesideStep);
        Assert.Contains(pixels, p => p != pixels[0]);
    }
}
