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
}
