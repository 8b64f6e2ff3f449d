/*
 * Walks through the guided first shot: a soldier enters the tutorial volume, time slows, a hand
 * points at the boulder button and then at the soldier, and the shot brings back full speed. The
 * tests start from TutorialLevel, step until WaitForGuidance sees the trigger, and read the
 * progress from the flags on the static Tutorial instance. They also check what must not start the
 * guidance and what ends it early.
 */
using System.Numerics;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Presentation;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Presentation;

public class TutorialTests
{
    /// <summary>
    /// The fixed seed keeps the run repeatable, which matters because the tests wait for particular
    /// soldiers to arrive.
    /// </summary>
    private static TestGame TutorialLevel()
    {
        var t = new TestGame(startScene: 1, seed: 4);
        t.Step(2);
        return t;
    }

    private static CastleDefense.Presentation.Tutorial Guide => CastleDefense.Presentation.Tutorial.instance!;

    private static void WaitForGuidance(TestGame t) => t.StepUntil(() => Guide.isCollided, 40, "the first soldier at the tutorial volume");

    [Fact]
    public void OnlyTheFirstSoldierStartsTheGuidance()
    {
        using var t = TutorialLevel();
        Assert.False(t.Game.Scene.FindByName("BoulderButton")!.ActiveSelf);   // hidden until the first soldier arrives
        t.StepUntil(() => t.Game.Scene.FindAllByTag("Enemy").Length > 0, 10, "the first soldier");
        // Taken before the volume is reached, so the later checks can prove that the guidance
        // holds on to this same soldier and does not swap to a newer one.
        var first = t.Game.Scene.FindAllByTag("Enemy")[0];
        WaitForGuidance(t);
        Assert.Same(first, Guide.collidedEnemy);
        Assert.Equal(0.1f, t.Game.Clock.TimeScale, 4);
        Assert.True(t.Find<UiButton>("BoulderButton").Interactable);
        Assert.True(t.Game.Scene.FindByName("TutorialHand")!.ActiveSelf);
        // Later soldiers walk through the same volume and change nothing.
        t.StepUntil(() => t.Game.Scene.FindAllByTag("Enemy").Length >= 3, 60, "more soldiers");
        // Leaves the later soldiers time to reach the volume too; counting them alone would not
        // show that they passed through it.
        t.StepSeconds(20);
        Assert.Same(first, Guide.collidedEnemy);
    }

    [Fact]
    public void AGiantInTheVolumeDoesNotStartIt()
    {
        using var t = TutorialLevel();
        var volume = t.Game.Scene.FindByName("Tutorial")!;
        var giant = t.Game.Scene.Create("Giant");
        giant.Tag = "Giant";
        giant.Position = volume.Position + new Vector3(0, 0, 8);
        // Kinematic, so that physics does not move the body and its path is only what the loop
        // below sets.
        giant.Add<RigidBody>().IsKinematic = true;
        var c = giant.Add<CapsuleCollider>();
        c.Radius = 1f; c.Height = 4f; c.Center = new Vector3(0, 2, 0);
        for (int i = 0; i < 60; i++)
        {
            // i / 59 runs from exactly 0 to exactly 1 over the 60 frames, so the giant enters from
            // 8 units away and ends at the centre of the volume. A collider of the wrong kind has
            // then truly overlapped it.
            giant.Position = Vector3.Lerp(volume.Position + new Vector3(0, 0, 8), volume.Position, i / 59f);
            t.Step();
        }
        Assert.False(Guide.isCollided);
        Assert.Equal(1f, t.Game.Clock.TimeScale);
    }

    [Fact]
    public void AfterThePressTheHandFollowsTheWalkingSoldierAndAfterTheShotTimeRunsAtFullSpeed()
    {
        using var t = TutorialLevel();
        WaitForGuidance(t);
        t.Click("BoulderButton");
        Assert.True(Guide.isPressed);
        var hand = t.Game.Scene.FindByName("TutorialHand")!;
        var cam = t.Game.MainCamera!;
        t.Step(30);
        var enemy = Guide.collidedEnemy!;
        var s1 = cam.WorldToScreenPoint(enemy.Position);
        // The hand's position is in screen coordinates, so it can be compared directly with the
        // soldier's projected position; the distance must stay under 2.
        Assert.True(Vector2.Distance(new Vector2(hand.Position.X, hand.Position.Y), new Vector2(s1.X, s1.Y)) < 2f, "the hand sits on the soldier");
        var before = hand.Position;
        t.Step(60);                                              // the soldier walks on (slowly, in slow motion)
        var s2 = cam.WorldToScreenPoint(enemy.Position);
        // Shows that the hand has moved at all; being near the soldier would prove little if
        // neither had moved.
        Assert.NotEqual(before, hand.Position);
        Assert.True(Vector2.Distance(new Vector2(hand.Position.X, hand.Position.Y), new Vector2(s2.X, s2.Y)) < 2f, "the hand follows");

        // Fire at the soldier: the hand goes and time runs at 1 on every frame, even after a pause.
        var aim = new Vector2(s2.X, s2.Y);
        // Aims at the soldier's latest projected position, since the earlier one is out of date
        // after 60 frames of walking.
        t.Tap(aim);
        t.StepUntil(() => Guide.isBoulderShoot, 2, "the boulder shot");
        // One more frame after the flag is set lets the hand disappear and the clock return to 1.
        t.Step();
        Assert.False(hand.ActiveSelf);
        Assert.Equal(1f, t.Game.Clock.TimeScale);
        // After the shot the time scale is held at 1, so even a pause is undone by the next step,
        // and the loop checks each of 120 frames for a slip.
        UiManager.instance!.Pause();
        t.Step();
        Assert.Equal(1f, t.Game.Clock.TimeScale);
        for (int i = 0; i < 120; i++) { t.Step(); Assert.Equal(1f, t.Game.Clock.TimeScale); }
    }

    [Fact]
    public void TheOutcomeHidesTheObjectiveAndTheHandEvenWithoutAShot()
    {
        using var t = TutorialLevel();
        WaitForGuidance(t);
        Assert.True(t.Game.Scene.FindByName("Objective")!.ActiveSelf);
        // The match ends while the guidance still waits for the button, so the outcome itself has
        // to clear the objective and the hand.
        UiManager.instance!.CallDefeat();
        t.Step();
        Assert.False(t.Game.Scene.FindByName("Objective")!.ActiveSelf);
        Assert.False(t.Game.Scene.FindByName("TutorialHand")!.ActiveSelf);
    }
}
