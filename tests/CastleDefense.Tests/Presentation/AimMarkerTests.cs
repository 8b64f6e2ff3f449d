/*
 * Checks that the aim ring tells the player the truth: where it appears, how large it is, and that
 * the blast lands beneath it. Both classes start scene 2 and project a known field point to the
 * screen, so the expected ring position needs no separate ray calculation. The first covers when
 * the ring is shown and its size; the second fires each ability and compares the ring with the
 * object that carries the blast.
 */
using System.Numerics;
using CastleDefense.Abilities;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Presentation;

public class AimMarkerTests
{
    [Fact]
    public void TheRingShowsTheSelectedAbilitysBlastRadiusWhereThePointerMeetsTheField()
    {
        using var t = new TestGame(startScene: 2);
        t.Step(2);
        var ring = t.Game.Scene.FindByName("AimRing")!;
        var cam = t.Game.MainCamera!;
        var field = cam.WorldToScreenPoint(new Vector3(6, 0, -10));
        t.Game.Input.MovePointer(new Vector2(field.X, field.Y));
        t.Step();
        Assert.False(ring.ActiveSelf);                       // nothing selected yet

        t.Click("FireBallButton");
        // The pointer goes back to the field point after the click, so the ring is judged there
        // and not at the button.
        t.Game.Input.MovePointer(new Vector2(field.X, field.Y));
        t.Step();
        Assert.True(ring.ActiveSelf);
        Assert.Equal(6f, ring.Position.X, 1);
        Assert.Equal(-10f, ring.Position.Z, 1);
        Assert.Equal(t.Content.Level(2).FireBall.Radius, ring.LocalScale.X, 3);

        var button = t.Find<CastleDefense.Platform.UiButton>("ArrowButton").Rect.Center;
        t.Game.Input.MovePointer(button);                    // over the HUD: no ring
        t.Step();
        Assert.False(ring.ActiveSelf);
    }
}

public class AimRingTruthTests
{
    /// <summary>The object whose position is the blast centre of the ability's last shot.</summary>
    private static SceneObject? Moving(string button) => button switch
    {
        "ArrowButton" => ArrowController.instance?.arrowGameObject,
        "BoulderButton" => BoulderController.instance?.boulderGameObject,
        "FireBallButton" => FireBallController.instance?.fireBallGameObject,
        _ => ThunderController.instance?.thunderGameObject?.Get<Thunder>()?.endPointGameObject,
    };

    /// <summary>Each ability aimed at three points, near and far: the blast lands under the ring's centre.</summary>
    [Theory]
    [InlineData("ArrowButton")]
    [InlineData("BoulderButton")]
    [InlineData("FireBallButton")]
    [InlineData("ThunderButton")]
    public void TheBlastLandsUnderTheRingWhereverItIsAimed(string button)
    {
        // Each aim gets a new game, so no earlier shot or its leftover state can affect the next
        // one.
        foreach (var aim in new[] { new Vector3(3, 0, 8), new Vector3(-4, 0, -14), new Vector3(20, 0, 20) })
        {
            using var t = new TestGame(startScene: 2);
            t.Step(2);
            var ring = t.Game.Scene.FindByName("AimRing")!;
            t.Click(button);
            var screen = t.Game.MainCamera!.WorldToScreenPoint(aim);
            var at = new Vector2(screen.X, screen.Y);
            t.Game.Input.MovePointer(at);
            t.Step();
            Assert.True(ring.ActiveSelf);
            // Read before firing, so the blast is compared with what was shown while aiming.
            var shown = ring.Position;

            // Fire, and watch the shot until it blasts: where it is then is where the blast is.
            t.Events.Clear();
            t.Game.Input.SetFinger(0, at, true);
            t.Step(2);
            t.Game.Input.SetFinger(0, at, false);
            Vector3? blast = null;
            for (int i = 0; i < 120 && blast == null; i++)
            {
                t.Step();
                // A clip name ending in HitSound marks the blast, and the position is read in that
                // same step, before the object can move on. If there is no object, blast stays
                // null and the loop goes on until the 120 steps run out and the null check fails.
                if (t.EventsOf("sound").Any(e => e.GetProperty("clip").GetString()!.EndsWith("HitSound"))) blast = Moving(button)?.Position;
            }
            Assert.NotNull(blast);
            // Height is left out: only the distance along the ground, x and z, counts.
            float off = Vector2.Distance(new Vector2(shown.X, shown.Z), new Vector2(blast!.Value.X, blast.Value.Z));
            Assert.True(off < 0.35f, $"{button} aimed at {aim}: the ring at ({shown.X:0.00}, {shown.Z:0.00}), the blast {off:0.00} m away");
        }
    }
}
