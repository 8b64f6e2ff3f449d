/*
 * Runs the game through the real desktop host and checks what comes out: pixels, input, sound and
 * the refusal to start without a display. Each test builds its own game, gives the window a limit
 * on frames or seconds so that the run ends, and asserts mostly after Run has returned. The render
 * test works out its expected colours from the same light constants it puts in the scene. The
 * input and audio tests act from the BeforeFrame callback, while the loop is running. They share
 * one display fixture and run in its non-parallel collection.
 */
using System.Diagnostics;
using System.Numerics;
using CastleDefense.Desktop;
using CastleDefense.Platform;
using Raylib = Raylib_cs.Raylib;

namespace CastleDefense.Tests.Desktop;

/// <summary>
/// Opens the real window, draws a known scene and reads the screenshot back: the HUD where the layout put
/// it, and lit boxes where the camera's own projection says they are, so picking and drawing agree.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopWindowTests
{
    private readonly DisplayFixture _display;

    public DesktopWindowTests(DisplayFixture display) { _display = display; }

    /// <summary>
    /// A display that could not be started fails the test here with the fixture's reason. The
    /// attribute's skip covers only machines known beforehand to have no way to provide one.
    /// </summary>
    private void RequireDisplay()
    {
        if (_display.Problem != null) Assert.Fail($"The window tests need an X display: {_display.Problem}.");
    }

    /// <summary>
    /// Used both for the scene's light and in Lit, so expected and drawn colours rest on the same
    /// numbers. Ambient plus full sun is 250, below 255, so no face is clipped to its plain
    /// material colour.
    /// </summary>
    private static readonly Rgba Ambient = new(100, 100, 100);
    private static readonly Rgba Sun = new(150, 150, 150);
    /// <summary>
    /// The way the light travels: down and towards +Z. Upward faces and faces towards -Z are both
    /// lit, by about 0.894 and 0.447, so a mix-up of normals shows as a wrong colour.
    /// </summary>
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0, -2, 1));

    /// <summary>What the scene shader should produce for a face with normal <paramref name="n"/>.</summary>
    private static Rgba Lit(Rgba c, Vector3 n)
    {
        // The direction is negated to point back at the sun, and faces turned away get ambient
        // only. For a channel of 200, an upward face gives 200 * (100 + 150 * 0.894) / 255, about
        // 184; a face towards -Z gives 131.
        float d = MathF.Max(0f, Vector3.Dot(n, -SunDirection));
        byte Ch(byte b, byte amb, byte sun) => (byte)Math.Clamp(MathF.Round(b * (amb + sun * d) / 255f), 0, 255);
        return new Rgba(Ch(c.R, Ambient.R, Sun.R), Ch(c.G, Ambient.G, Sun.G), Ch(c.B, Ambient.B, Sun.B));
    }

    /// <summary>
    /// Position and scale are local, so under a parent the box ends up where the parent's transform
    /// puts it.
    /// </summary>
    private static SceneObject Box(Game game, string name, Material m, Vector3 localPos, Vector3 scale, SceneObject? parent = null)
    {
        var o = game.Scene.Create(name, parent);
        o.LocalPosition = localPos;
        o.LocalScale = scale;
        var r = o.Add<MeshRenderer>();
        r.Mesh = Primitives.Box;
        r.Material = m;
        return o;
    }

    /// <summary>
    /// The widget's object hangs under the given parent. Position and size are in the HUD's
    /// reference pixels, not window pixels; the layout scales them.
    /// </summary>
    private static T Widget<T>(Game game, string name, Vector2 anchor, Vector2 refPos, Vector2 size, SceneObject? parent = null) where T : UiElement, new()
    {
        var e = game.Scene.Create(name, parent).Add<T>();
        e.Anchor = anchor;
        e.RefPosition = refPos;
        e.RefSize = size;
        return e;
    }

    /// <summary>
    /// Silences the console only; the tests still read the messages from Log.Recent. The caller
    /// owns the game and disposes it.
    /// </summary>
    private static Game NewGame()
    {
        var game = new Game();
        game.Log.ToConsole = false;
        return game;
    }

    [WindowFact]
    public void DrawsTheLitSceneWhereTheCameraProjectsItAndTheHudWhereTheLayoutPutsIt()
    {
        RequireDisplay();
        using var game = NewGame();

        var camObj = game.Scene.Create("camera");
        camObj.Position = new Vector3(0, 6, -10);
        // Target minus position gives the view direction. From here the camera sees the boxes'
        // tops and their -Z faces, the two kinds of face sampled below.
        camObj.Rotation = VectorMath.LookRotation(new Vector3(0, 0.5f, 0) - camObj.Position);
        var camera = camObj.Add<Platform.Camera>();
        camera.FieldOfView = 50;
        camera.Background = new Rgba(30, 40, 50);

        var sun = game.Scene.Create("sun");
        sun.Rotation = VectorMath.LookRotation(SunDirection);
        var light = sun.Add<DirectionalLight>();
        light.Color = Sun;
        light.Ambient = Ambient;
        light.Intensity = 1f;

        var ground = game.Scene.Create("ground");
        ground.LocalScale = new Vector3(30, 1, 30);
        var gr = ground.Add<MeshRenderer>();
        gr.Mesh = Primitives.Plane;
        gr.Material = new Material("ground", new Rgba(120, 120, 120));

        // One box drawn on its own: scaled, with its mesh lifted by the mesh offset (offset first, then the object).
        var red = new Material("red", new Rgba(200, 40, 40));
        // The offset of 0.5 is scaled by 2 along with the mesh, so the centre is at y = 1 and the
        // box spans 0 to 2. Applied in the other order, the top would be at 1.5 and the samples
        // below would miss.
        var single = Box(game, "single", red, new Vector3(2, 0, 0), new Vector3(1, 2, 1));
        single.Get<MeshRenderer>()!.MeshOffset = Matrix4x4.CreateTranslation(0, 0.5f, 0);

        // Three boxes sharing mesh and material (one instanced draw), under a turned parent.
        var green = new Material("green", new Rgba(40, 180, 60));
        var row = game.Scene.Create("row");
        row.LocalPosition = new Vector3(0, 0, 1);
        // A half turn about Y negates x and z: local (1.5, 0.6, 1) becomes (-1.5, 0.6, -1), and
        // the row's own z of 1 brings it to (-1.5, 0.6, 0). The boxes therefore stand left of the
        // single one, at z = 0.
        row.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var instanced = new[] { 1.5f, 3f, 4.5f }
            .Select((x, i) => Box(game, $"green{i}", green, new Vector3(x, 0.6f, 1), new Vector3(0.8f, 1.2f, 0.8f), row)).ToArray();

        var panel = Widget<UiPanel>(game, "panel", new(0, 0), new(200, 100), new(240, 80));
        panel.Color = new Rgba(10, 200, 220);
        // Square corners, so that pixels two in from the corner must already have the panel's
        // colour.
        panel.Roundness = 0f;
        var label = Widget<UiLabel>(game, "label", default, default, new(240, 80), panel.Owner);
        label.Text = "HUD";
        label.FontSize = 40;
        label.Color = new Rgba(255, 0, 255);
        label.Shadow = false;
        var slider = Widget<UiSlider>(game, "slider", new(1, 1), new(1080, 660), new(300, 30));
        slider.Value = 0.25f;
        slider.BackColor = new Rgba(20, 20, 20);
        slider.FillColor = new Rgba(250, 120, 0);

        // The process id keeps test processes running side by side from sharing a file. Deleting a
        // leftover first means that a file found after the run was written by it.
        string shot = Path.Combine(Path.GetTempPath(), $"castledefense-window-{Environment.ProcessId}.png");
        File.Delete(shot);
        var window = new DesktopWindow(game, new WindowOptions { Width = 1000, Height = 600, Title = "CastleDefense render test", MaxFrames = 30, ScreenshotPath = shot });
        int rc = window.Run();

        Assert.Equal(0, rc);
        Assert.Equal(30, window.FramesDrawn);
        Assert.True(File.Exists(shot), "no screenshot was written");
        // The image lives in native memory, so the finally block unloads it even when an assertion
        // throws.
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1000, img.Width);
            Assert.Equal(600, img.Height);
            Rgba At(float x, float y) => RaylibConvert.ToRgba(Raylib.GetImageColor(img, (int)x, (int)y));
            Rgba AtWorld(Vector3 p)
            {
                var s = camera.WorldToScreenPoint(p);
                // Guards the pixel read: a point behind the camera or outside the image would
                // otherwise be compared with a meaningless pixel.
                Assert.True(s.Z > 0 && s.X >= 0 && s.X < 1000 && s.Y >= 0 && s.Y < 600, $"{p} projects off screen to {s}");
                return At(s.X, s.Y);
            }

            // The host gave the game the window's size: the layout scales with the shorter side, 600/720, as the
            // 1000 pixels across still hold the HUD's 1000 reference pixels.
            Assert.Equal(new Vector2(1000, 600), game.Ui.ScreenSize);
            const float s = 600f / 720f;
            // RefPosition is the widget's centre, hence the half sizes taken off. In pixels the
            // rectangle is about x 66.7, y 50, 200 wide and 66.7 high.
            Assert.Equal(new ScreenRect(200 * s - 120 * s, 100 * s - 40 * s, 240 * s, 80 * s), panel.Rect);

            // Panel: its colour just inside its corners, not just outside.
            var r = panel.Rect;
            AssertColor(panel.Color, At(r.X + 2, r.Y + 2), "panel, top left");
            AssertColor(panel.Color, At(r.X + r.Width - 3, r.Y + r.Height - 3), "panel, bottom right");
            Assert.NotEqual(panel.Color, At(r.X - 3, r.Y - 3));

            // Label: solid glyph pixels in its colour, centred in the panel.
            int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue, ink = 0;
            for (int y = (int)r.Y; y < r.Y + r.Height; y++)
                for (int x = (int)r.X; x < r.X + r.Width; x++)
                {
                    var c = At(x, y);
                    // Keeps only nearly pure magenta, which nothing else in the scene uses;
                    // blended glyph edges are dropped.
                    if (c.R < 245 || c.G > 10 || c.B < 245) continue;
                    ink++;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
            // Checked before the bounds, which still hold their extreme starting values when no
            // pixel matched.
            Assert.True(ink > 100, $"only {ink} pixels of the label's colour");
            Assert.InRange((minX + maxX) / 2f, r.Center.X - 3, r.Center.X + 3);
            Assert.InRange((minY + maxY) / 2f, r.Center.Y - 3, r.Center.Y + 3);
            Assert.InRange(maxY - minY + 1, 15, 31); // capitals of 31 px text

            // Slider: filled over its first quarter, background after it.
            var sr = slider.Rect;
            // The value is 0.25, so samples at 12% and 60% of the width lie well clear of the
            // boundary on either side.
            AssertColor(slider.FillColor, At(sr.X + sr.Width * 0.12f, sr.Center.Y), "slider fill");
            AssertColor(slider.BackColor, At(sr.X + sr.Width * 0.6f, sr.Center.Y), "slider background");

            // 3D: lit colours at the camera's projection of known surface points.
            var front = -Vector3.UnitZ;
            AssertColor(Lit(red.Color, front), AtWorld(new Vector3(2, 1, -0.5f)), "single box, front face");
            AssertColor(Lit(red.Color, Vector3.UnitY), AtWorld(new Vector3(2, 2, 0)), "single box, top face");
            foreach (var o in instanced)
            {
                var c = o.Position;
                // Compared to three decimals because a turn by a float value of pi leaves a tiny
                // remainder.
                Assert.Equal(0f, c.Z, 3);
                AssertColor(Lit(green.Color, front), AtWorld(c + new Vector3(0, 0, -0.4f)), $"{o.Name}, front face");
                AssertColor(Lit(green.Color, Vector3.UnitY), AtWorld(c + new Vector3(0, 0.6f, 0)), $"{o.Name}, top face");
            }
            AssertColor(Lit(new Rgba(120, 120, 120), Vector3.UnitY), AtWorld(new Vector3(0, 0, -4)), "ground");
            AssertColor(camera.Background, At(500, 3), "sky");

            // Ground, the single box, the three boxes in one call, and the contact shadows.
            Assert.Equal(4, window.LastStats.DrawCalls);
            Assert.Equal(5, window.LastStats.Instances);

            // The HUD reached the GL through its own batch: at least the panel's quad and the label's three glyphs.
            Assert.InRange(window.LastHudDraws, 1, 8);
            // Four quads of four vertices each make the 16.
            Assert.True(window.LastHudVertices >= 16, $"the HUD handed the GL {window.LastHudVertices} vertices");
            // Each piece of the last frame is a span of time on the window's thread, the swap among them.
            var t = window.LastFrameTimes;
            Assert.All(new[] { t.Input, t.Step, t.Audio, t.Clear, t.Scene, t.Hud, t.Overlay, t.Swap, t.After }, ms => Assert.True(ms >= 0, $"{t}"));
            Assert.True(t.Swap > 0 && t.Scene > 0, $"{t}");
        }
        finally
        {
            Raylib.UnloadImage(img);
            File.Delete(shot);
        }
    }

    [WindowFact(SendsXInput = true)]
    public void MouseAndKeysFromTheXServerReachTheGameAndEscapeEndsTheRun()
    {
        RequireDisplay();
        // Not null here, as the attribute skips the test when xdotool is not on the PATH.
        string xdotool = DisplayFixture.FindOnPath("xdotool")!;

        using var game = NewGame();
        var button = Widget<UiButton>(game, "button", new(0.5f, 0.5f), new(640, 360), new(200, 100));
        int clicks = 0;
        button.Clicked += () => clicks++;

        const string title = "CastleDefense input test";
        string? window = null;
        int frame = 0;
        bool spaceSeen = false;
        Vector2 pointerWhilePressed = default;
        var errors = new List<string>();

        // Runs xdotool to its end inside the frame callback, so the loop waits for it. Failures
        // are collected and asserted after the run instead of being thrown through the loop.
        void Send(string args)
        {
            using var p = Process.Start(new ProcessStartInfo(xdotool, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            string output = p.StandardOutput.ReadToEnd();
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) errors.Add($"xdotool {args}: {err}");
            // Only the search prints a window id; once it is set, later commands leave it alone.
            if (window == null) window = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        }

        var run = new DesktopWindow(game, new WindowOptions
        {
            Width = 800,
            Height = 600,
            Title = title,
            MaxFrames = 240,
            BeforeFrame = g =>
            {
                frame++;
                if (g.Input.WasPressed(Key.Space)) spaceSeen = true;
                if (button.IsPressed) pointerWhilePressed = g.Input.PointerPosition;
                // The order matters: the search must supply the window id before the other
                // commands use it. The button is held from frame 10 to 25, so later frames can see
                // it pressed. With no delay, the space goes down and up at once, so the game must
                // report a press that is already over.
                switch (frame)
                {
                    case 5: Send($"search --sync --name \"^{title}$\""); break;
                    case 10: Send($"mousemove --window {window} 400 300 mousedown 1"); break;
                    case 25: Send("mouseup 1"); break;
                    case 30: Send($"key --window {window} --delay 0 space"); break;
                    case 45: Send($"key --window {window} Escape"); break;
                }
            },
        });
        int rc = run.Run();

        // Checked first, so that a failed xdotool command is reported itself and not as a missing
        // click or key.
        Assert.Empty(errors);
        Assert.Equal(0, rc);
        Assert.Equal(1, clicks);
        // The button's centre, 640 by 360 in reference pixels, falls at the middle of the 800 by
        // 600 window, where the pointer was sent.
        Assert.Equal(new Vector2(400, 300), pointerWhilePressed);
        Assert.True(spaceSeen, "a space tapped between two frames never reached the game");
        Assert.False(game.Input.IsDown(Key.Space));
        Assert.InRange(run.FramesDrawn, 45, 120); // Escape ended the run long before the frame limit
    }

    [WindowFact]
    public void SoundsPlayThroughTheHostAndTheOutputIsHandedBackAtTheEnd()
    {
        RequireDisplay();
        using var game = NewGame();
        var source = game.Scene.Create("speaker").Add<AudioSource>();
        // 4410 samples at 44100 per second last 0.1 s, so the six copies started in one frame
        // overlap.
        var beep = new AudioClip("beep", Enumerable.Range(0, 4410).Select(i => 0.5f * MathF.Sin(i * 0.06f)).ToArray(), 44100);
        var click = new AudioClip("click", new float[200], 22050);
        IAudioOutput? during = null;
        bool deviceReady = false;

        var run = new DesktopWindow(game, new WindowOptions
        {
            Title = "CastleDefense audio test",
            MaxSeconds = 0.4,
            BeforeFrame = g =>
            {
                during = g.Audio.Output;
                // False both when no output is attached and when the device did not open; the log
                // check at the end depends on it.
                deviceReady = during is RaylibAudioOutput { IsReady: true };
                // More overlapping one-shots of one clip than it has voices, and a second clip.
                for (int i = 0; i < 6; i++) source.PlayOneShot(beep);
                source.PlayOneShot(click, 0.5f);
            },
        });
        int rc = run.Run();

        Assert.Equal(0, rc);
        Assert.NotNull(during);
        // The host attached its output for the run and must detach it before Run returns.
        Assert.Null(game.Audio.Output);
        Assert.InRange(run.FramesDrawn, 2, 200); // stopped by the time limit
        // Without a sound card the run is silent and says so once; with one it says nothing.
        Assert.Equal(deviceReady ? 0 : 1, game.Log.Recent.Count(l => l.Contains("No audio device")));
    }

    /// <summary>
    /// A plain fact, since it needs no window. DISPLAY belongs to the whole process, so the
    /// non-parallel collection and the finally block keep the change from reaching other tests.
    /// </summary>
    [Fact]
    public void WithoutADisplayTheRunRefusesCleanlyInsteadOfCrashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var game = NewGame();
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            // The refusal is an exit code of 1 and a log line naming DISPLAY, not an exception.
            Assert.Equal(1, DesktopHost.Run(game, new WindowOptions { MaxFrames = 1 }));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
        Assert.Contains(game.Log.Recent, l => l.StartsWith("Cannot open the game window") && l.Contains("DISPLAY"));
        Assert.Null(game.Audio.Output);
    }

    /// <summary>
    /// Compares each colour channel on its own and ignores alpha. The default tolerance absorbs
    /// small rounding differences: an expected 131 accepts 128 to 134.
    /// </summary>
    private static void AssertColor(Rgba expected, Rgba actual, string what, int tolerance = 3)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
                  && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{what}: expected {expected}, found {actual}");
    }
}
