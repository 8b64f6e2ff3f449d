using System.Numerics;
using CastleDefense.Platform;
using static CastleDefense.Tests.Animation.Frames;

namespace CastleDefense.Tests.Animation;

public class ClipPoseTests
{
    private static readonly Quaternion Quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    private static readonly AnimationClip Reach = AnimationClip.Create("reach", 2f)
        .Position("Arm/Hand", (0.5f, Vector3.Zero), (1.5f, new Vector3(2f, 4f, 0f)))
        .Rotation("Arm", (0.5f, Quaternion.Identity), (1.5f, Quarter))
        .Scale("", (0.5f, Vector3.One), (1.5f, new Vector3(3f, 1f, 1f)))
        .Position("Arm/Missing", (0f, Vector3.One))
        .Build();

    [Theory]
    // clip time, hand x, arm yaw in degrees, root scale x
    [InlineData(0.25f, 0f, 0f, 1f)]      // before the first key: first values
    [InlineData(0.75f, 0.5f, 22.5f, 1.5f)]
    [InlineData(1.0f, 1f, 45f, 2f)]
    [InlineData(1.75f, 2f, 90f, 3f)]     // after the last key: last values
    public void KeyframedChildTransformsInterpolate(float time, float handX, float armDegrees, float scaleX)
    {
        using var game = NewGame();
        var root = game.Scene.Create("hand-root");
        var arm = game.Scene.Create("Arm", root);
        var hand = game.Scene.Create("Hand", arm);
        root.Add<AnimationController>().Graph = OneState(Reach);

        Jump(game, time);

        Assert.Equal(handX, hand.LocalPosition.X, 4);
        Assert.Equal(2f * handX, hand.LocalPosition.Y, 4);
        Assert.Equal(armDegrees, VectorMath.Angle(Quaternion.Identity, arm.LocalRotation), 2);
        Assert.Equal(0f, Vector3.Cross(Vector3.UnitY, new Vector3(arm.LocalRotation.X, arm.LocalRotation.Y, arm.LocalRotation.Z)).Length(), 4); // about y only
        Assert.Equal(new Vector3(scaleX, 1f, 1f), root.LocalScale);
    }

    [Fact]
    public void ObjectsSharingAClipEachTakeThePoseOfTheirOwnTime()
    {
        // The pose of a shared clip at one time is worked out once a frame; objects at another time of it,
        // earlier in the frame's order or later, must still get their own.
        using var game = NewGame();
        var clip = AnimationClip.Create("sway", 1f).Looping()
            .Position("", (0f, Vector3.Zero), (1f, new Vector3(1f, 0f, 0f)))
            .Rotation("", (0f, Quaternion.Identity), (1f, Quarter))
            .Build();
        var graph = OneState(clip);
        var first = game.Scene.Create("first");
        first.Add<AnimationController>().Graph = graph;
        var twin = game.Scene.Create("twin");
        twin.Add<AnimationController>().Graph = graph;
        Run(game, 7);
        var late = game.Scene.Create("late");
        late.Add<AnimationController>().Graph = graph;
        var last = game.Scene.Create("last");
        last.Add<AnimationController>().Graph = graph;
        Run(game, 13);

        foreach (var o in new[] { first, twin, late, last })
        {
            float t = o.Get<AnimationController>()!.StateTime;
            Assert.Equal(clip.Tracks[0].EvaluateVector(t), o.LocalPosition);
            Assert.Equal(Quaternion.Normalize(clip.Tracks[1].EvaluateRotation(t)), o.LocalRotation);
        }
        Assert.NotEqual(first.LocalPosition, late.LocalPosition);
        Assert.Equal(first.LocalRotation, twin.LocalRotation);
        Assert.Equal(late.LocalRotation, last.LocalRotation);
    }

    [Fact]
    public void RotationsTakeTheShortWayRound()
    {
        using var game = NewGame();
        var obj = game.Scene.Create("spinner");
        // The same orientation with both signs: the pose must not swing through a full turn.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        var clip = AnimationClip.Create("sign", 1f).Rotation("", (0f, q), (1f, Quaternion.Negate(q))).Build();
        obj.Add<AnimationController>().Graph = OneState(clip);

        Jump(game, 0.5f);

        Assert.True(VectorMath.Angle(q, obj.LocalRotation) < 0.01f);
    }

    [Fact]
    public void ClipsRefuseKeysAndEventsOutsideTheirTime()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AnimationClip.Create("c", 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => AnimationClip.Create("c", 1f).Event(1.5f, "Hit"));
        Assert.Throws<ArgumentOutOfRangeException>(() => AnimationClip.Create("c", 1f).Position("", (2f, Vector3.One)));
        Assert.Throws<ArgumentException>(() => AnimationClip.Create("c", 1f).Position("", (0.5f, Vector3.One), (0.5f, Vector3.Zero)));
        Assert.Throws<ArgumentException>(() => AnimationClip.Create("c", 1f).Scale("", (0f, Vector3.One)).Scale("", (1f, Vector3.One)));
    }

    // ---------- a finished clip holds its last pose ----------

    private static readonly Vector3 EndPlace = new(1f, 2f, 3f), EndSize = new(2f, 0.5f, 2f);

    private static readonly AnimationClip Fold = AnimationClip.Create("fold", 0.2f)
        .Position("Leg", (0f, Vector3.Zero), (0.2f, EndPlace))
        .Rotation("Leg", (0f, Quaternion.Identity), (0.2f, Quarter))
        .Scale("Leg", (0f, Vector3.One), (0.2f, EndSize))
        .Build();

    /// <summary>Moves the leg at one chosen moment of one frame, the way game code moves parts.</summary>
    private sealed class LegWriter : Component
    {
        public SceneObject Leg = null!;
        public string How = "";
        public bool InFrameHook, Armed;

        protected internal override void OnFrame() { if (InFrameHook) Write(); }
        protected internal override void OnAfterUpdates() { if (!InFrameHook) Write(); }

        private void Write()
        {
            if (!Armed) return;
            Armed = false;
            Disturb(Leg, How);
        }
    }

    private static void Disturb(SceneObject leg, string how)
    {
        switch (how)
        {
            case "local position": leg.LocalPosition = new Vector3(9f, 9f, 9f); break;
            case "local rotation": leg.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f); break;
            case "local scale": leg.LocalScale = new Vector3(1f, 0.1f, 1f); break;      // a knock-out squash
            case "world position": leg.Position = new Vector3(-4f, 0f, 5f); break;
            case "world rotation": leg.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2f); break;
        }
    }

    private static bool IsEndPose(SceneObject leg) =>
        leg.LocalPosition == EndPlace && leg.LocalRotation == Quaternion.Normalize(Quarter) && leg.LocalScale == EndSize;

    private static void AssertEndPose(SceneObject leg)
    {
        Assert.Equal(EndPlace, leg.LocalPosition);
        Assert.Equal(Quaternion.Normalize(Quarter), leg.LocalRotation);
        Assert.Equal(EndSize, leg.LocalScale);
    }

    public static TheoryData<string> Writes => new() { "local position", "local rotation", "local scale", "world position", "world rotation" };

    [Theory]
    [MemberData(nameof(Writes))]
    public void AHeldPoseComesBackAfterAnyWriteOfItsParts(string how)
    {
        // Long after the clip ended, something moves a part it holds: in a frame's hooks before the animation
        // (the pose is back by the frame's end), after it (back one frame later), or between frames.
        using var game = NewGame();
        var body = game.Scene.Create("body");
        var leg = game.Scene.Create("Leg", body);
        body.Add<AnimationController>().Graph = OneState(Fold);
        var writer = body.Add(new LegWriter { Leg = leg, How = how });
        Run(game, 30);
        AssertEndPose(leg);

        writer.InFrameHook = true; writer.Armed = true;
        Run(game, 1);
        AssertEndPose(leg);

        writer.InFrameHook = false; writer.Armed = true;
        Run(game, 1);
        Assert.False(IsEndPose(leg));    // the write shows until the next advance
        Run(game, 1);
        AssertEndPose(leg);

        Run(game, 5);
        Disturb(leg, how);
        Run(game, 1);
        AssertEndPose(leg);
    }

    [Fact]
    public void HeldPosesOfTwoControllersOnOnePartKeepTheirFrameOrder()
    {
        // Both controllers end on a pose of the same leg; the later in the frame's order wins every frame,
        // as when neither held.
        using var game = NewGame();
        var body = game.Scene.Create("body");
        var leg = game.Scene.Create("Leg", body);
        body.Add<AnimationController>().Graph = OneState(Fold);
        var tilt = AnimationClip.Create("tilt", 0.1f).Rotation("", (0f, Quaternion.Identity), (0.1f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f))).Build();
        leg.Add<AnimationController>().Graph = OneState(tilt);

        for (int i = 0; i < 20; i++)
        {
            Run(game, 1);
            if (i > 6) Assert.Equal(Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f)), leg.LocalRotation);
        }
        Assert.Equal(EndPlace, leg.LocalPosition);
    }

    [Fact]
    public void AHeldPoseReachesAPartFoundAgainAfterRebind()
    {
        using var game = NewGame();
        var body = game.Scene.Create("body");
        var old = game.Scene.Create("Leg", body);
        var anim = body.Add<AnimationController>();
        anim.Graph = OneState(Fold);
        Run(game, 20);
        AssertEndPose(old);

        old.Name = "Stump";
        var leg = game.Scene.Create("Leg", body);
        Run(game, 3);
        Assert.Equal(Vector3.Zero, leg.LocalPosition);   // the controller still moves the part it found first
        anim.Rebind();
        Run(game, 1);
        AssertEndPose(leg);
    }
}
