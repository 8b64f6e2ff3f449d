/*
 * Plays the flick hand in a running level and checks its wait, its hit volume, its pebble and the
 * fate of the soldiers it catches. Each test opens a level through HandFixture.Start, which has
 * already run one frame when it returns, then steps the game and reads the hand's state through
 * FlickScript.instance. The hand must therefore be read after Start. Frame counts and clock times
 * are compared with small margins, because state can only be seen between frames.
 */
using System.Numerics;
using CastleDefense.Content;
using CastleDefense.HandAttacks;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.HandAttacks.HandFixture;

namespace CastleDefense.Tests.HandAttacks;

public class FlickTests
{
    /// <summary>
    /// Looked up again on each use, so no test keeps a reference to the hand of an earlier level.
    /// </summary>
    private static FlickScript Flick => FlickScript.instance!;

    [Theory]
    [InlineData(3.7f, 180)]   // only whole seconds count: 3 s
    [InlineData(0.5f, 0)]     // below 1 s: the first waiting frame, the level's first frame
    public void TheFirstFlickWaitsTheWholeSecondsOfTheDelayFromTheLevelsFirstFrame(float delay, int frames)
    {
        using var t = Start(1, Hand(HandKind.Flick, delay));
        // Start has already run one frame, so a delay with no whole second in it may give 0 here,
        // while 3.7 s gives 180 frames at 60 a second. The upper bound allows one frame more.
        int waited = FramesUntil(t, () => Flick.isFlickActivated);
        Assert.InRange(waited, frames, frames + 1);
    }

    [Fact]
    public void TheFlickTheLevelOpensWithOpensAndClosesTheVolumeWithoutLeavingTheWait()
    {
        using var t = Start(1, Hand(HandKind.Flick, 3.7f));
        var box = Flick.boxColl!;
        Assert.False(box.Enabled);
        t.StepSeconds(HandAssembly.FlickHitTime + 0.1);
        Assert.True(box.Enabled);                      // the clip's hit moment
        Assert.False(Flick.isFlickActivated);
        // Together with the step above this makes FlickLength + 0.1 s, just past the end of the
        // clip.
        t.StepSeconds(HandAssembly.FlickLength - HandAssembly.FlickHitTime);
        Assert.False(box.Enabled);                     // the clip's end
        Assert.InRange(Flick.timer, 1.0f, 1.2f);       // the wait ran all along
    }

    [Fact]
    public void ThePebbleWaitsHiddenAtItsPointFliesAtFiftyAndStaysAtItsTargetUntilTheFlickEnds()
    {
        using var t = Start(1, Hand(HandKind.Flick, 2f, radius: 6f));
        var pebble = Flick.projectile!;
        // These frames lie well inside the 2 s wait, so the pebble must still be inactive.
        t.Step(5);
        Assert.False(pebble.ActiveSelf);
        Assert.Equal(Flick.projectilePoint!.Position, pebble.Position);
        FramesUntil(t, () => Flick.isFlickActivated);
        Assert.True(pebble.ActiveSelf);
        Assert.Equal(Flick.projectilePoint!.Position, pebble.Position);   // it starts on the next frame
        var target = Flick.projectilePointTarget!.Position;
        float before = Vector3.Distance(pebble.Position, target);
        t.Step();
        // One frame moves the pebble by speed times frame time, straight at the target, so the
        // distance shrinks by exactly that much.
        Assert.Equal(before - FlickScript.ProjectileSpeed * TestGame.Dt, Vector3.Distance(pebble.Position, target), 3);
        t.StepSeconds(0.4);
        // Exact equality holds only if the flight stops on the target instead of overshooting it
        // by part of a frame's travel.
        Assert.Equal(target, pebble.Position);
        FramesUntil(t, () => !Flick.isFlickActivated);
        // One more frame lets the pebble be hidden and put back after the flag has dropped.
        t.Step();
        Assert.False(pebble.ActiveSelf);
        Assert.Equal(Flick.projectilePoint!.Position, pebble.Position);
    }

    [Fact]
    public void SoldiersCaughtTogetherEachGetTheirOwnThrowCoinAndRemovalWhileTheSoundPlaysOnce()
    {
        const float power = 5f;
        using var t = Start(11, Hand(HandKind.Flick, 3f, power));
        // The points differ in distance and side but lie close together, so that one opening of
        // the volume catches all four. These soldiers walk, unlike those made by Standing.
        var soldiers = new[] { InFront(2.5f, -1.5f), InFront(3.5f, 0), InFront(2.5f, 1.5f), InFront(4.5f, 0.5f) }.Select(p => Soldier(t, p)).ToArray();
        int before = Count;

        // The level's opening flick opens the volume with all four walking inside it.
        FramesUntil(t, () => soldiers.Any(Thrown), 1.5);
        double hitTime = t.Game.Clock.Time;
        // No frame is stepped between the first throw and this check, so all four must have been
        // caught in the same frame.
        Assert.All(soldiers, s => Assert.True(Thrown(s), $"{s.Name} was not caught with the others"));

        var lines = ValueLines(t);
        // One logged line per throw. The loop below pairs line i with soldier i, so it relies on
        // the throws being logged in the order the soldiers were placed.
        Assert.Equal(soldiers.Length, lines.Length);
        var forward = Flick.Owner.Forward;
        var right = Flick.Owner.Right;
        for (int i = 0; i < soldiers.Length; i++)
        {
            var s = soldiers[i];
            int index = int.Parse(lines[i]["value = ".Length..]);
            Assert.InRange(index, 0, 5);
            // The impulse shows as the velocity of the frame it was given in: direction by index, a lift of 10 to 14.
            var rb = s.Get<RigidBody>()!;
            // Velocity times mass gives back the impulse, whatever the soldier weighs. This must
            // be read before another step, or gravity and contacts would change it.
            var v = rb.Velocity * rb.Mass;
            // Diagonals are not normalised: with power 5, index 0 gives 12.5 along forward, while
            // index 1 gives 12.5 along forward and 12.5 along right, about 17.7 in all.
            var d = index switch { 0 => forward, 1 => forward + right, 2 => forward - right, 3 => right - forward, 4 => -right, _ => right };
            Assert.Equal(d.X * 2.5f * power, v.X, 2);
            Assert.Equal(d.Z * 2.5f * power, v.Z, 2);
            float lift = v.Y / power;
            Assert.InRange(lift, 9.99f, 14.01f);
            // The lift is a whole number before it is multiplied by power, so with power 5 the
            // upward impulse is 50, 55, 60, 65 or 70.
            Assert.Equal(MathF.Round(lift), lift, 2);
            Assert.False(s.Get<NavigationAgent>()!.Enabled);
            Assert.False(s.Get<CastleDefense.Enemies.EnemyMovement>()!.Enabled);
            Assert.False(s.Get<Collider>()!.Enabled);
            Assert.Same(UiManager.instance!.deathMat, s.GetChild(1).Get<SkinnedMeshRenderer>()!.Material);
            Assert.True(s.Get<AnimationController>()!.IsIn("Fall"));
        }
        Assert.True(lines.Distinct().Count() > 1, "four throws all went the same way: " + string.Join(", ", lines));
        Assert.Equal(before - soldiers.Length, Count);
        Assert.Equal(1, Sounds(t, "FlickSource"));

        // The two checks bracket the delay: two frames before it there is no icon, one frame after
        // it there is one for each soldier.
        t.StepSeconds(FlickScript.CoinDelay - 2 * TestGame.Dt);
        Assert.Equal(0, CoinIcons(t));
        t.StepSeconds(3 * TestGame.Dt);
        Assert.Equal(soldiers.Length, CoinIcons(t));
        t.StepSeconds(2.5);
        Assert.Equal(10 * soldiers.Length, Coins);

        // Steps to a time on the game clock, counted from the hit, so the coin steps above do not
        // shift the 6 s mark.
        StepTo(t, hitTime + 6 - 0.05);
        Assert.All(soldiers, s => Assert.False(s.IsRemoved));
        StepTo(t, hitTime + 6 + 0.05);
        Assert.All(soldiers, s => Assert.True(s.IsRemoved));
    }
}
