/*
 * Checks that a camera shake moves the camera for a limited time and leaves it where it belongs.
 * Most tests build a fresh game through MainCamera, start a shake, step frames of 1/60 s and
 * compare the camera's local position with Rest. Most of these comparisons are exact, so even a
 * leftover rounding error fails. Mover supplies a second source of camera movement, and the last
 * test checks the curves without a game.
 */
using System.Numerics;
using CastleDefense.Platform;
using static CastleDefense.Tests.Animation.Frames;

namespace CastleDefense.Tests.Animation;

public class CameraShakeTests
{
    private static readonly Vector3 Rest = new(0.3f, 12.7f, -9.1f);
    private static readonly Vector3 Amount = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// The rig's offset makes local and world positions differ, so a shake that mixed the two up
    /// would miss Rest.
    /// </summary>
    private static (SceneObject Camera, CameraShake Shake) MainCamera(Game game)
    {
        var rig = game.Scene.Create("rig");
        rig.LocalPosition = new Vector3(5f, 0f, 5f);
        var cam = game.Scene.Create("Main Camera", rig);
        cam.LocalPosition = Rest;
        cam.LocalRotation = VectorMath.Euler(40f, 0f, 0f);
        cam.Add<Camera>();
        return (cam, cam.Add<CameraShake>());
    }

    [Fact]
    public void AShakeDisplacesTheCameraAndReturnsItExactlyToRest()
    {
        using var game = NewGame();
        var (cam, _) = MainCamera(game);
        var shake = CameraShake.OfMainCamera(game)!;

        shake.Shake(0.75f, 15f, Amount, deltaMovement: true);
        var offsets = new List<Vector3>();
        // The cap of 100 frames turns a shake that never ends into a failed count instead of a
        // hanging test.
        while (shake.IsShaking && offsets.Count < 100)
        {
            game.Step();
            offsets.Add(cam.LocalPosition - Rest);
        }

        Assert.InRange(offsets.Count, 45, 46);      // 0.75 s of 1/60 s frames
        Assert.Equal(Rest, cam.LocalPosition);      // bit for bit
        // The last entry is taken after the frame that ended the shake, when the camera is already
        // at rest, so it is left out.
        var during = offsets.Take(offsets.Count - 1).ToArray();
        Assert.True(during.Count(o => o.Length() > 0.01f) > during.Length / 2);
        Assert.All(during, o => Assert.True(MathF.Abs(o.X) <= 0.5f && MathF.Abs(o.Y) <= 0.5f && MathF.Abs(o.Z) <= 0.5f));
        Assert.True(during.Select(o => o.X).Distinct().Count() > 20); // it moves, it does not sit at one offset
        Assert.True(during[^1].Length() < 0.01f);  // the default curve has faded it out: no jump back at the end
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OtherMovesDuringAShakeStayWithDeltaMovementAndAreOverriddenWithout(bool deltaMovement)
    {
        using var game = NewGame();
        var (cam, shake) = MainCamera(game);
        var step = new Vector3(0.1f, 0f, 0f);
        var mover = cam.Add<Mover>();
        mover.PerFrame = step;

        // Ten frames of 0.1 add 1 along x, and by frame 40 the 0.5 s shake (about 30 frames) is
        // over. With deltaMovement that 1 must survive, within a tolerance for float sums.
        shake.Shake(0.5f, 15f, Amount, deltaMovement);
        Run(game, 10);
        mover.Enabled = false;
        Run(game, 30);

        Assert.False(shake.IsShaking);
        if (deltaMovement) Assert.Equal(Rest + 10 * step, cam.LocalPosition, new Vector3Tolerance(1e-4f));
        else Assert.Equal(Rest, cam.LocalPosition);
    }

    [Fact]
    public void OverlappingShakesEndAtRestAfterTheLastOne()
    {
        using var game = NewGame();
        var (cam, shake) = MainCamera(game);
        shake.Shake(0.75f, 15f, Amount, true);
        Run(game, 20);
        // This starts at frame 20, while the first shake would end near frame 45. At frame 50 only
        // the second can still be running, and at frame 66, 46 frames after its start, it must be
        // over.
        shake.Shake(0.75f, 15f, Amount, true);
        Run(game, 30);
        Assert.True(shake.IsShaking);
        Run(game, 16);
        Assert.False(shake.IsShaking);
        Assert.Equal(Rest, cam.LocalPosition);
    }

    [Fact]
    public void TheCurveScalesTheShake()
    {
        using var game = NewGame();
        var (cam, shake) = MainCamera(game);
        shake.Shake(1f, 15f, Amount, true, AnimationCurve.Constant(0f));
        // Thirty frames are half of the 1 s shake, so it still counts as running although the zero
        // curve leaves no offset.
        for (int i = 0; i < 30; i++)
        {
            game.Step();
            Assert.Equal(Rest, cam.LocalPosition);
        }
        Assert.True(shake.IsShaking);
    }

    [Fact]
    public void SwitchingTheShakeOffPutsTheCameraBackAtOnce()
    {
        using var game = NewGame();
        var (cam, shake) = MainCamera(game);
        shake.Shake(2f, 15f, Amount, true);
        Run(game, 10);
        Assert.NotEqual(Rest, cam.LocalPosition);

        shake.Enabled = false;

        // No frame has run since the switch, so setting Enabled must itself restore the position.
        Assert.Equal(Rest, cam.LocalPosition);
        shake.Shake(2f, 15f, Amount, true); // ignored while off
        Run(game, 10);
        Assert.Equal(Rest, cam.LocalPosition);
    }

    [Fact]
    public void ACurveRunsThroughItsKeys()
    {
        Assert.Equal(1f, AnimationCurve.FadeOut.Evaluate(-1f));
        Assert.Equal(0.5f, AnimationCurve.FadeOut.Evaluate(0.5f), 5);
        Assert.Equal(0f, AnimationCurve.FadeOut.Evaluate(2f));
        Assert.True(AnimationCurve.FadeOut.Evaluate(0.25f) > 0.75f); // smooth: flat at the start, unlike a line
        // A quarter of the way from 0 to 2 gives a quarter of 1.2.
        Assert.Equal(0.3f, AnimationCurve.Linear(0f, 0f, 2f, 1.2f).Evaluate(0.5f), 5);
    }
}

/// <summary>Moves its object along +x by a fixed amount every frame (someone else moving the camera).</summary>
internal sealed class Mover : Component
{
    public Vector3 PerFrame;
    protected internal override void OnFrame() => Owner.LocalPosition += PerFrame;
}
