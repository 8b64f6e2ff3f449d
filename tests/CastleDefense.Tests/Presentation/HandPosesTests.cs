/*
 * Drives the hand-pose scene with simulated key presses and checks that three results agree after
 * each key: the animator's pose, the props left active and the pose name on the label. Open loads
 * the scene, Press feeds keys for one frame, and Hand and Shown read back what happened. Tests
 * that look at triggers switch the animator off first, because a running controller would consume
 * them. The last two tests cover the sign that turns to the main camera and the command-line
 * option that opens the scene.
 */
using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Desktop;
using CastleDefense.Platform;
using CastleDefense.Presentation;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Presentation;

/// <summary>The hand-pose scene: the keyboard-posed hand, its props and the sign that faces the camera.</summary>
public class HandPosesTests
{
    /// <summary>
    /// Runs one frame after the load, so that callers start from a scene that has already updated
    /// once. The caller owns the returned game and disposes it.
    /// </summary>
    private static TestGame Open()
    {
        var t = new TestGame();
        t.Game.SceneManager.LoadScene(SceneAssembly.HandPosesSceneName);
        t.Step();
        return t;
    }

    private static handanimations Hand(TestGame t) => t.Find<handanimations>("PosableHand");

    /// <summary>
    /// Names come back in the fixed order of the array, not in the order the props were activated;
    /// an empty result means that all four are put away.
    /// </summary>
    private static string[] Shown(handanimations h) =>
        new[] { h.OculusController!, h.ViveController!, h.StickUp!, h.StickFront! }.Where(p => p.ActiveSelf).Select(p => p.Name).ToArray();

    /// <summary>
    /// All keys go down before the single step, so the game sees them in the same frame. They are
    /// released after it without another step, so the release is first seen by whatever the test
    /// steps next.
    /// </summary>
    private static void Press(TestGame t, params Key[] keys)
    {
        foreach (var k in keys) t.Game.Input.PressKey(k);
        t.Step();
        foreach (var k in keys) t.Game.Input.ReleaseKey(k);
    }

    [Fact]
    public void TheSceneStartsWithEveryPropPutAwayAndTheHandIdle()
    {
        using var t = Open();
        Assert.Equal(-1, t.Scene);
        Assert.Equal(SceneAssembly.HandPosesSceneName, t.Game.SceneManager.ActiveSceneName);
        Assert.Empty(Shown(Hand(t)));
        Assert.True(Hand(t).anim!.IsIn("Idle"));
        // One state for each of the 25 rows in Keys; a pose added to the graph changes this count
        // and needs a row there too.
        Assert.Equal(25, HandPoseScene.Graph.States.Count);
    }

    /// <summary>
    /// Because the props start switched on, a row tells which ones its key puts away: an empty
    /// array means all four, while F hides the two controllers and keeps both sticks. That T also
    /// brings out a hidden stick is checked in WAndTInOneFrameSetOnlyPointAndPutTheStickAway, which
    /// starts with none shown.
    /// </summary>
    public static TheoryData<Key, string, string[]> Keys => new()
    {
        // key, pose, props shown afterwards when all four were shown before
        { Key.Q, "Idle", new string[0] },
        { Key.W, "Point", new string[0] },
        { Key.E, "GrabLarge", new string[0] },
        { Key.R, "GrabSmall", new string[0] },
        { Key.T, "GrabStickUp", new[] { "StickUp" } },
        { Key.Y, "GrabStickFront", new[] { "StickFront" } },
        { Key.U, "ThumbUp", new string[0] },
        { Key.I, "Fist", new string[0] },
        { Key.O, "Gun", new string[0] },
        { Key.P, "GunShoot", new string[0] },
        { Key.A, "PushButton", new string[0] },
        { Key.S, "Spread", new string[0] },
        { Key.D, "MiddleFinger", new string[0] },
        { Key.F, "Peace", new[] { "StickUp", "StickFront" } },   // the sticks are left as they are
        { Key.G, "OK", new string[0] },
        { Key.H, "Phone", new string[0] },
        { Key.J, "Rock", new string[0] },
        { Key.K, "Natural", new string[0] },
        { Key.L, "Number3", new string[0] },
        { Key.X, "Number4", new string[0] },
        { Key.Z, "Number3V2", new string[0] },
        { Key.C, "HoldViveController", new[] { "ViveController" } },
        { Key.V, "PressTriggerViveController", new[] { "ViveController" } },
        { Key.B, "HoldOculusController", new[] { "OculusController" } },
        { Key.N, "PressTriggerOculusController", new[] { "OculusController" } },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void EachKeyPlaysItsPoseAndSetsTheProps(Key key, string pose, string[] shown)
    {
        using var t = Open();
        var hand = Hand(t);
        if (key == Key.Q) Press(t, Key.W);   // leave Idle first, so that Q has somewhere to return from
        // Lets the move to Point finish before the props are forced on. For Q the props must come
        // after the W press, since W puts them away itself and would leave Q nothing to hide.
        t.Step(20);
        foreach (var p in new[] { hand.OculusController!, hand.ViveController!, hand.StickUp!, hand.StickFront! }) p.SetActive(true);
        Press(t, key);
        // Gives the animator time to pass from the old pose to the new one before the state is
        // read.
        t.Step(20);
        Assert.True(hand.anim!.IsIn(pose), $"{key} left the hand in {hand.anim.CurrentState?.Name}");
        Assert.Equal(shown.OrderBy(s => s), Shown(hand).OrderBy(s => s));
        Assert.Equal(pose, t.Find<UiLabel>("PoseName").Text);
    }

    [Fact]
    public void WAndTInOneFrameSetOnlyPointAndPutTheStickAway()
    {
        using var t = Open();
        var hand = Hand(t);
        Press(t, Key.T);
        Assert.Equal(new[] { "StickUp" }, Shown(hand));
        // With the controller held still the triggers stay set where they can be seen.
        hand.anim!.Enabled = false;
        // The first T press may have left this trigger set; clearing it means that a set trigger
        // below can only come from the joint press.
        hand.anim.ResetTrigger("GrabStickUp");
        // Both keys go down in one frame and W wins: T neither sets its trigger nor keeps out the
        // stick that the earlier press showed.
        Press(t, Key.W, Key.T);
        Assert.True(hand.anim.IsTriggerSet("Point"));
        Assert.False(hand.anim.IsTriggerSet("GrabStickUp"));
        Assert.Empty(Shown(hand));
    }

    [Fact]
    public void AfterTheUprightStickPeaceKeepsItInTheHand()
    {
        using var t = Open();
        var hand = Hand(t);
        Press(t, Key.T);
        t.Step(20);
        // Peace leaves the sticks alone, so the result depends on what was held before: only
        // StickUp was taken out by T, and StickFront must not appear.
        Press(t, Key.F);
        t.Step(20);
        Assert.True(hand.anim!.IsIn("Peace"));
        Assert.Equal(new[] { "StickUp" }, Shown(hand));
        // The props are checked straight after the press frame, without waiting for the pose,
        // because they change with the key and not with the animation.
        Press(t, Key.G);
        Assert.Empty(Shown(hand));
    }

    [Fact]
    public void HoldingAKeyDownSetsItsTriggerOnlyInTheFrameItWentDown()
    {
        using var t = Open();
        var hand = Hand(t);
        hand.anim!.Enabled = false;
        t.Game.Input.PressKey(Key.W);
        t.Step();
        Assert.True(hand.anim.IsTriggerSet("Point"));
        // Clears the trigger while W is still down. If the script reacted to the held state and
        // not to the press, one of the next 30 frames would set it again.
        hand.anim.ResetTrigger("Point");
        t.Step(30);
        Assert.True(t.Game.Input.IsDown(Key.W));
        Assert.False(hand.anim.IsTriggerSet("Point"));
        // The release gets a frame of its own, so that the second press counts as the key going
        // down anew.
        t.Game.Input.ReleaseKey(Key.W);
        t.Step();
        Press(t, Key.W);
        Assert.True(hand.anim.IsTriggerSet("Point"));
    }

    /// <summary>
    /// Angle in degrees between the board's forward axis and the direction to the main camera: 0
    /// when it faces the camera, 90 when it is edge-on. The clamp matters because rounding can push
    /// the dot product just past 1, where Acos gives NaN and every "less than" check would fail.
    /// </summary>
    private static float Off(SceneObject board)
    {
        var camera = board.Game.MainCamera!;
        var to = Vector3.Normalize(camera.Position - board.Position);
        return MathF.Acos(Math.Clamp(Vector3.Dot(board.Forward, to), -1f, 1f)) * VectorMath.RadToDeg;
    }

    [Fact]
    public void TheSignFollowsTheMainCameraWhenItMovesAndWhenAnotherTakesOver()
    {
        using var t = Open();
        var board = t.Game.Scene.FindByName("SignBoard")!;
        t.Step();
        Assert.True(Off(board) < 0.5f, $"the sign looks {Off(board)}° away from the camera");

        var main = t.Game.MainCamera!;
        main.Owner.Position = new Vector3(-6, 1, 3);
        t.Step();
        Assert.True(Off(board) < 0.5f, $"after the move the sign looks {Off(board)}° away");

        // A second enabled camera becomes the main one after a step, and disabling it further down
        // hands the role back to the first. The sign has to look the main camera up again and not
        // keep the one it started with.
        var other = t.Game.Scene.Create("OtherCamera");
        other.Position = new Vector3(4, 7, -5);
        other.Add<Camera>();
        t.Step();
        Assert.Same(other, t.Game.MainCamera!.Owner);
        Assert.True(Off(board) < 0.5f, $"with the new camera the sign looks {Off(board)}° away");
        // A level right axis means no roll, even though this camera stands high enough to make the
        // board tilt upwards.
        Assert.Equal(0f, board.Right.Y, 4);   // world up stays up: the board never rolls

        other.Get<Camera>()!.Enabled = false;
        t.Step();
        Assert.Same(main, t.Game.MainCamera);
        Assert.True(Off(board) < 0.5f);
    }

    [Fact]
    public void TheCommandLineOpensTheSceneAndRefusesItWithAScene()
    {
        using var dir = new TempDir();
        string trace = dir.File("trace.jsonl");
        var o = new StringWriter(); var e = new StringWriter();
        int code = CommandLine.Run(new[] { "--headless", "--hand-poses", "--frames", "10", "--save-dir", dir.File("saves"), "--trace", trace }, o, e);
        Assert.Equal(ExitCodes.Ok, code);
        // The trace holds one JSON object per line, so the first line of type "scene" tells which
        // scene the run opened.
        var scene = File.ReadLines(trace).First(l => l.Contains("\"type\":\"scene\""));
        Assert.Contains("\"name\":\"HandPoses\"", scene);

        // Both options choose a scene, so together they are a usage error, and the message has to
        // name the option at fault.
        code = CommandLine.Run(new[] { "--headless", "--hand-poses", "--scene", "2" }, o, e);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--hand-poses", e.ToString());
    }
}
