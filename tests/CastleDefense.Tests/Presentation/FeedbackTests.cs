/*
 * Checks the visual feedback for castle damage, knockouts, blasts, coins and the victory panel.
 * Most tests open a match, cause one event and compare the look right after it with the look once
 * the effect's time has run out. The second half matters as much as the first: scales, positions
 * and materials must return to exactly what they were, or repeated effects would add up. Durations
 * come from the feedback classes' own constants where these are available, so tuning them does not
 * break the waits.
 */
using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Economy;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Presentation;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.Field;
using static CastleDefense.Tests.Support.MatchFixture;

namespace CastleDefense.Tests.Presentation;

/// <summary>The answers on screen to blows, kills, blasts and coins; none of them may change what the rules do.</summary>
public class FeedbackTests
{
    private static CastleFeedback CastleLook(TestGame t) => t.Game.Scene.FindByName("Feedback")!.Get<CastleFeedback>()!;

    [Fact]
    public void TheReadoutFollowsEveryBlowWhileTheCastlesLabelKeepsItsFullStrengthUntilZero()
    {
        using var t = Open(Basic().WithWave(0));
        var now = t.Find<UiLabel>("CastleHealthNow");
        Assert.Equal("200", now.Text);
        Assert.Equal("200", t.HealthLabel());
        // The bar's resting place is taken before the first blow, since it is the reference for
        // both the shake and its end.
        var home = t.HealthSlider().Owner.Position;

        CastleScript.Hit(Castle, 5);
        t.Step();
        // The two texts differ on purpose: 200 - 5 = 195 shows in the readout, while the castle's
        // own label stays at 200.
        Assert.Equal("195", now.Text);
        Assert.Equal("200", t.HealthLabel());
        Assert.True(CastleLook(t).Flashing);
        Assert.True(CastleLook(t).Shaking);
        Assert.NotEqual(home, t.HealthSlider().Owner.Position);

        // The shake ends with the bar exactly where the castle placed it, and the flash is gone.
        t.StepSeconds(CastleFeedback.ShakeSeconds + 0.1);
        Assert.Equal(home, t.HealthSlider().Owner.Position);
        Assert.False(CastleLook(t).Flashing);
        Assert.All(Castle.brokenParticles, p => Assert.Null(p.Get<MeshRenderer>()!.Flash));

        // A blow below zero: both read 0; the readout never shows a negative number.
        CastleScript.Hit(Castle, 250);
        // 195 - 250 is below zero, so this covers the clamp to 0 in the readout and the moment
        // when the label finally changes.
        t.Step();
        Assert.Equal("0", now.Text);
        Assert.Equal("0", t.HealthLabel());
    }

    [Fact]
    public void TheVignetteComesOnlyUnderHeavyAttackAndFadesAfterwards()
    {
        using var t = Open(Basic().WithWave(0));
        var look = CastleLook(t);
        Castle.isCameraMoving = true;
        // A light attack: one soldier's blow every 1.4 s.
        for (int i = 0; i < 3; i++) { CastleScript.Hit(Castle, 5); t.StepSeconds(1.4); }
        // Three blows of 5, one every 1.4 s, cost about 3.6 health a second. The crowd below costs
        // about 50 a second, so the limit for a heavy attack must lie between the two.
        Assert.False(look.HeavyAttack);
        Assert.False(t.Game.Scene.FindByName("Vignette")!.ActiveSelf);

        // A crowd at the gate: ten blows a second.
        for (int i = 0; i < 20; i++) { CastleScript.Hit(Castle, 5); t.StepSeconds(0.1); }
        Assert.True(look.HeavyAttack);
        Assert.True(t.Game.Scene.FindByName("Vignette")!.ActiveSelf);
        Assert.True(look.Glow > 0.5f);

        // No blows fall during these six seconds, so the measured attack has to die down by itself
        // and take the vignette with it.
        t.StepSeconds(6);
        Assert.False(look.HeavyAttack);
        Assert.False(t.Game.Scene.FindByName("Vignette")!.ActiveSelf);
    }

    [Fact]
    public void AKnockedOutSoldierFlashesAndSquashesThenShowsTheDeathLookAtItsOwnSize()
    {
        using var t = OpenBattle(3);
        // The list is taken before the shot, because afterwards Alive no longer returns these
        // soldiers and there would be no way to reach the body.
        var soldiers = Alive(t);
        t.Shoot(Ability.Boulder, Centre(soldiers));
        t.StepUntil(() => Alive(t).Count == 0, 6, "the blast");
        var body = soldiers[0];
        var skin = body.GetChild(1).Get<SkinnedMeshRenderer>()!;
        // The rule's death look is on at once; the flash is drawn over it.
        Assert.Same(UiManager.instance!.deathMat, skin.Material);
        // The flash has its own slot beside Material. Clearing it uncovers the death look, so
        // nothing has to be restored and the rule's material is not overwritten.
        Assert.Same(KnockOutFeedback.FlashMaterial, skin.Flash);
        Assert.NotEqual(Vector3.One, body.GetChild(0).LocalScale);

        t.StepSeconds(KnockOutFeedback.SquashSeconds + 0.05);
        Assert.Null(skin.Flash);
        Assert.Same(UiManager.instance!.deathMat, skin.Material);
        Assert.Equal(Vector3.One, body.GetChild(0).LocalScale);
        Assert.Equal(Vector3.One, body.GetChild(1).LocalScale);
        // Finished knockouts must also leave the feedback's active count, not merely look
        // finished.
        Assert.Equal(0, KnockOutFeedback.instance!.ActiveCount);
    }

    /// <summary>
    /// The scale is the radius divided by 3, with an upper limit of 2.5: a radius of 6 gives 2,
    /// while 40 would give 13.3 and is held at 2.5.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(6f, 2f)]
    [InlineData(40f, 2.5f)]
    public void ABlastsEffectsAreSizedToItsRadius(float radius, float scale)
    {
        using var t = Open(Basic().WithWave(0));
        var fx = t.Game.Scene.Clone(BlastFeedback.BoulderImpact, new Vector3(2, 0.5f, 3), VectorMath.Euler(-90, 0, 0));
        BlastFeedback.PlayOn(fx, radius);
        var look = fx.Get<BlastFeedback>()!;
        Assert.All(look.effects.Concat(look.groundEffects), e => Assert.Equal(scale, e.Scale, 3));
        var ring = look.groundEffects[0];
        // The effect was created at height 0.5, yet the ring must lie just above the ground, so
        // ground effects do not keep the height of the blast.
        Assert.Equal(0.06f, ring.Owner.Position.Y, 3);
        // Compares a live particle with the burst's start size, which shows that the scale was in
        // force when the particle was made and was applied just once.
        Assert.Equal(ring.Burst.StartSize * scale, ring.Particles[0].Size, 3);
        // Played once: its first frame does not play it again.
        int live = look.effects.Sum(e => e.LiveCount);
        // A second play on the first frame would add particles and raise the live count.
        t.Step();
        Assert.Equal(live, look.effects.Sum(e => e.LiveCount));
    }

    [Fact]
    public void AThunderBoltStrikesWithAJaggedBoltThatFlickersOutAndLeavesTheGameRandomAlone()
    {
        // Two games with the same setup get the same shot. The first runs ahead to the end of the
        // strike, and the second is later stepped to the same frame number.
        using var a = OpenBattle(3);
        using var b = OpenBattle(3);
        var centre = Centre(Alive(a));
        a.Shoot(Ability.Thunder, centre);
        b.Shoot(Ability.Thunder, centre);
        a.StepUntil(() => a.Game.Scene.FindByName("ThunderImpact") != null, 6, "the impact");
        var strike = a.Game.Scene.FindByName("ThunderImpact")!.GetInChildren<LightningStrike>()!;
        a.Step();
        Assert.True(strike.Visible);
        // Inactive segments are left out, so the count and the spread describe only the bolt on
        // show.
        var bolts = strike.Owner.Children.Where(c => c.Name == "BoltCore" && c.ActiveSelf).Select(c => c.Position).ToList();
        Assert.True(bolts.Count >= LightningStrike.MainSegments);
        // Jagged: the segments do not all lie on one vertical line.
        Assert.True(bolts.Max(p => p.X) - bolts.Min(p => p.X) > 0.5f);
        a.StepSeconds(LightningStrike.Seconds + 0.1);
        Assert.False(strike.Visible);
        // The bolt draws on its own random stream: both runs stay in step.
        b.StepUntil(() => b.Game.Clock.Frame == a.Game.Clock.Frame, 8);
        Assert.Equal(a.Game.Random.Range(0, 1000000), b.Game.Random.Range(0, 1000000));
    }

    [Fact]
    public void TheVictoryPanelArrivesWithMotionWhileItsButtonStaysWhereItIsClicked()
    {
        using var t = Open(Basic().WithWave(0));
        var panel = Referee.winPanel!;
        var title = t.Find<UiLabel>("WinPanelTitle");
        var button = t.Find<UiButton>("NextLevelButton");
        var backing = panel.Get<UiPanel>()!;

        panel.SetActive(true);
        t.Step();
        // These are values copied one step into the entrance, to be compared with the same objects
        // after they have settled.
        var early = (Title: title.RefPosition, Alpha: backing.Color.A, Button: button.Rect.Center);
        Assert.True(panel.Get<PanelEntrance>()!.Entering);
        t.StepSeconds(PanelEntrance.Seconds + 0.05);
        Assert.False(panel.Get<PanelEntrance>()!.Entering);

        Assert.True(early.Title.Y < title.RefPosition.Y, "the title drops in from above");
        Assert.True(early.Alpha < backing.Color.A, "the backing fades in");
        // The button must not take part in the motion, otherwise a click aimed at it during the
        // entrance could miss.
        Assert.Equal(early.Button, button.Rect.Center);

        // Shown again (a second showing in the same scene), it comes in the same way and settles at the same place.
        var settled = title.RefPosition;
        panel.SetActive(false);
        t.Step();
        panel.SetActive(true);
        t.Step();
        Assert.True(title.RefPosition.Y < settled.Y);
        t.StepSeconds(PanelEntrance.Seconds + 0.05);
        // Settling at exactly the same place shows that the second entrance started from the
        // title's true position and not from one shifted by the first.
        Assert.Equal(settled, title.RefPosition);
    }

    [Fact]
    public void EachCoinRisesAsPlusItsValueWhereItStartsAndTheCounterJumpsWhenItLands()
    {
        using var t = OpenBattle(2);
        t.Shoot(Ability.Boulder, Centre(Alive(t)));
        t.StepUntil(() => CoinIcons(t).Count > 0, 6, "the first coin");
        // Only active popups count, and there must be one for each coin icon on screen at this
        // moment.
        var popups = Coin.instance!.parentCanvas!.Children.Where(o => o.Name == "CoinPopup" && o.ActiveSelf).ToList();
        Assert.Equal(CoinIcons(t).Count, popups.Count);
        Assert.All(popups, p => Assert.Equal("+" + Coin.CoinValue, p.Get<UiLabel>()!.Text));
        var first = CoinIcons(t)[0].Position;
        // Screen y grows downwards, so the popup has to be above the coin icon and within one unit
        // of it sideways.
        Assert.Contains(popups, p => MathF.Abs(p.Position.X - first.X) < 1f && p.Position.Y < first.Y);

        // The total is read while coins are still in flight, so the first increase after this
        // marks a landing.
        int before = Coin.instance!.TotalCoinCount;
        var look = t.Game.Scene.FindByName("Feedback")!.Get<CoinFeedback>()!;
        t.StepUntil(() => Coin.instance!.TotalCoinCount > before, 4, "a coin landing");
        t.Step();
        Assert.True(look.Bumping);
        Assert.True(Coin.instance!.targetPrefab!.LocalScale.X > 1f);
        // Long enough for the counter's jump and the popups to end. The icon's scale must return
        // to exactly one, or each landing would leave it a little larger.
        t.StepSeconds(1.5);
        Assert.False(look.Bumping);
        Assert.Equal(Vector3.One, Coin.instance!.targetPrefab!.LocalScale);
        Assert.Equal(0, look.LiveCount);
    }
}
