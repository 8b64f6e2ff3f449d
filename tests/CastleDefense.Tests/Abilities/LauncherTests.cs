/*
 * Checks when the four ability launchers arm, fire and spend a charge, by playing simulated
 * touches on a battle scene. A touch that begins on the field arms the selected ability, and a
 * later frame whose pointer ray hits the field fires it, takes one charge and stores the hit
 * point. The tests open a battle, select an ability through its button or the HUD, step frames,
 * then read the launchers back. Those launchers are static instances, so they are read only once a
 * battle is open.
 */
using System.Numerics;
using CastleDefense.Abilities;
using CastleDefense.Content;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.Field;

namespace CastleDefense.Tests.Abilities;

public class LauncherTests
{
    /// <summary>
    /// Public and static so that xUnit's MemberData can find it by name; a theory that names it
    /// runs once per ability.
    /// </summary>
    public static TheoryData<Ability> Abilities => new() { Ability.Arrow, Ability.Boulder, Ability.FireBall, Ability.Thunder };

    private static readonly Dictionary<Ability, string> ShotCue = new()
    {
        [Ability.Arrow] = "arrowShootSound", [Ability.Boulder] = "boulderShootSound",
        [Ability.FireBall] = "fireBallShootSound", [Ability.Thunder] = "thunderShootSound",
    };

    /// <summary>
    /// The launchers are separate singletons, each with its own rayHitPos, so the ability has to
    /// pick one. Thunder is the default arm: an ability added later would be read from the thunder
    /// launcher until it gets an arm of its own.
    /// </summary>
    private static Vector3 HitPos(Ability a) => a switch
    {
        Ability.Arrow => ArrowController.instance!.rayHitPos,
        Ability.Boulder => BoulderController.instance!.rayHitPos,
        Ability.FireBall => FireBallController.instance!.rayHitPos,
        _ => ThunderController.instance!.rayHitPos,
    };

    /// <summary>
    /// Taken by position among the button's children, so a child inserted ahead of it in the HUD
    /// changes what this returns.
    /// </summary>
    private static SceneObject Marker(TestGame t, Ability a) => t.Game.Scene.FindByName(ButtonName(a))!.GetChild(4);

    [Theory]
    [MemberData(nameof(Abilities))]
    public void ATouchThatBeginsOnTheFieldArmsAndTheShotFiresOnTheNextFrameAtThatFramesPointer(Ability a)
    {
        using var t = OpenBattle(3);
        int charges = Charges(a);
        t.Click(ButtonName(a));
        // Drops the events recorded while the battle opened and the button was clicked, leaving
        // those the touch causes.
        t.Events.Clear();
        var began = new Vector3(6, 0, -4);
        var moved = new Vector3(8, 0, -10);

        t.Hold(t.ScreenOf(began));
        Assert.True(Armed(a));
        Assert.Null(LastShot(a));                   // never in the frame the touch begins
        Assert.Equal(0, t.Sounds(ShotCue[a]));

        t.Hold(t.ScreenOf(moved));
        Assert.False(Armed(a));
        Assert.NotNull(LastShot(a));
        // The two pointer positions lie about 6.3 units apart (2 along X, 6 along Z), so a
        // tolerance of 0.05 tells clearly that the shot aimed where the pointer was in the firing
        // frame and not where the touch began.
        Assert.True(Vector3.Distance(moved, HitPos(a)) < 0.05f, $"aimed at {HitPos(a)}, the pointer was over {moved}");
        Assert.Equal(charges - 1, Charges(a));
        Assert.Equal((charges - 1).ToString(), t.Label(ButtonName(a) + "Charges"));
        Assert.Equal(1, t.Sounds(ShotCue[a]));
        Assert.Contains(t.Game.Log.Recent, l => l.Contains("layer == 8"));

        // The clone sets off from the launch point, turned toward the hit point.
        var launch = t.Game.Scene.FindByTag("ThunderPoint")!.Position;
        var shot = LastShot(a)!;
        // Both vectors have length one, so the dot product is the cosine of the angle between
        // them: above 0.999 means less than about 2.6 degrees off. All four abilities start from
        // this point, whatever its tag says.
        Assert.True(Vector3.Dot(shot.Forward, Vector3.Normalize(moved - launch)) > 0.999f);

        // Holding on, or lifting, fires nothing more.
        t.Hold(t.ScreenOf(moved));
        t.Lift();
        t.Step(5);
        Assert.Same(shot, LastShot(a));
        Assert.Equal(charges - 1, Charges(a));
    }

    [Theory]
    [MemberData(nameof(Abilities))]
    public void AShotWhoseRayMissesStaysArmedAndFiresLaterWithoutANewTouch(Ability a)
    {
        using var t = OpenBattle(3);
        int charges = Charges(a);
        // Precondition of the test: the ray through Sky meets nothing on the aim mask at any
        // distance. If scenery ever covered that point, the shot would fire at once and the steps
        // below would prove nothing.
        Assert.False(t.Game.Physics.Raycast(t.Game.MainCamera!.ScreenPointToRay(Sky), float.PositiveInfinity, Layers.AimMask, out _));
        t.Click(ButtonName(a));

        t.Hold(Sky);
        t.Step(30);
        t.Lift();
        t.Step(30);
        // The touch armed the shot, and neither the many missed rays nor the lifted finger
        // disarmed it. A miss costs no charge either.
        Assert.True(Armed(a));
        Assert.Null(LastShot(a));
        Assert.Equal(charges, Charges(a));

        // The pointer alone comes over the field: the armed shot goes.
        var target = new Vector3(-3, 0, -8);
        t.Game.Input.MovePointer(t.ScreenOf(target));
        t.Step();
        Assert.NotNull(LastShot(a));
        Assert.False(Armed(a));
        Assert.True(Vector3.Distance(target, HitPos(a)) < 0.05f);
        Assert.Equal(charges - 1, Charges(a));
    }

    [Fact]
    public void AnArmedShotWaitsWhileAnotherAbilityIsSelectedAndGoesWhenItsOwnIsSelectedAgain()
    {
        using var t = OpenBattle(3);
        t.Click("BoulderButton");
        // A tap on the sky arms without firing, because its ray misses. This is how the test gets
        // a waiting shot to carry across the change of selection.
        t.Tap(Sky);
        Assert.True(BoulderController.instance!.isShooting);

        // The selection changes as the HUD's buttons change it, with the pointer left where it is.
        HudManager.FireBallAbility();
        // The pointer is now over the field, where an armed and selected boulder would fire on the
        // next frame; the selection is all that holds it back during the ten frames.
        t.Game.Input.MovePointer(t.ScreenOf(new Vector3(4, 0, -6)));
        t.Step(10);
        Assert.Null(BoulderController.instance!.boulderGameObject);
        Assert.True(BoulderController.instance!.isShooting);
        Assert.Null(FireBallController.instance!.fireBallGameObject);   // the fireball was never armed

        HudManager.BoulderAbility();
        // One frame is enough: the shot is still armed and the pointer still over the field, so it
        // needs no new touch.
        t.Step();
        Assert.NotNull(BoulderController.instance!.boulderGameObject);
        Assert.False(BoulderController.instance!.isShooting);
        Assert.True(Vector3.Distance(new Vector3(4, 0, -6), BoulderController.instance!.rayHitPos) < 0.05f);
    }

    [Theory]
    [MemberData(nameof(Abilities))]
    public void TheLastChargeHidesTheMarkerAndSwitchesTheButtonOff(Ability a)
    {
        using var t = OpenBattle(3, l => WithStart(l, a, s => s with { Charges = 1 }));
        Assert.Equal("1", t.Label(ButtonName(a) + "Charges"));
        t.Click(ButtonName(a));
        Assert.True(Marker(t, a).ActiveSelf);

        // One tap both arms and fires, so it has to last beyond the frame in which the touch
        // begins, as no shot leaves in that frame.
        t.Tap(t.ScreenOf(new Vector3(4, 0, -6)));
        var shot = LastShot(a);
        Assert.NotNull(shot);
        Assert.Equal("0", t.Label(ButtonName(a) + "Charges"));
        Assert.False(Marker(t, a).ActiveSelf);
        Assert.False(t.Button(ButtonName(a)).Interactable);

        // Still selected, but no touch arms any more.
        t.Tap(t.ScreenOf(new Vector3(-4, 0, -6)));
        Assert.False(Armed(a));
        Assert.Same(shot, LastShot(a));
        Assert.Equal(0, Charges(a));
    }

    [Theory]
    [MemberData(nameof(Abilities))]
    public void ALevelThatStartsWithNoChargesStillOffersTheButtonButNeverArms(Ability a)
    {
        using var t = OpenBattle(3, l => WithStart(l, a, s => s with { Charges = 0 }));
        // The counterpart of the test above: there the shot that spends the last charge switches
        // the button off, while here a count that is zero from the start leaves it on. The
        // button's state therefore can't be taken as a sign that charges remain.
        Assert.True(t.Button(ButtonName(a)).Interactable);
        t.Click(ButtonName(a));
        Assert.True(Marker(t, a).ActiveSelf);
        t.Tap(t.ScreenOf(new Vector3(4, 0, -6)));
        Assert.False(Armed(a));
        Assert.Null(LastShot(a));
    }

    [Fact]
    public void ASecondFingerNeverArms()
    {
        using var t = OpenBattle(3);
        t.Click("BoulderButton");
        var panel = t.Find<UiPanel>("EnemiesLeftPanel").Rect.Center;
        var field = t.ScreenOf(new Vector3(4, 0, -6));

        t.Hold(panel);                              // finger 0 rests on a panel
        for (int i = 0; i < 5; i++)
        {
            t.Game.Input.SetFinger(1, field, true); // finger 1 comes down on the field and stays
            t.Game.Input.SetFinger(0, panel, true);
            t.Step();
            // Arming looks at the first touch, and that one rests on a panel. The check sits
            // inside the loop so that a flag set in one frame and cleared in the next would still
            // be caught.
            Assert.False(BoulderController.instance!.isShooting);
        }
        // Finger 0 lifts: finger 1 is now the first touch, but it began long ago.
        t.Game.Input.SetFinger(0, panel, false);
        t.Game.Input.SetFinger(1, field, true);
        t.Step();
        // A second step, so that a whole frame passes after the one in which finger 0 lifted, with
        // finger 1 still down.
        t.Game.Input.SetFinger(1, field, true);
        t.Step();
        Assert.False(BoulderController.instance!.isShooting);
        Assert.Null(BoulderController.instance!.boulderGameObject);
    }

    [Fact]
    public void ATouchOverTheHudNeverArms()
    {
        using var t = OpenBattle(3);
        t.Click("BoulderButton");
        foreach (var name in new[] { "EnemiesLeftPanel", "CoinCounter", "LevelBanner", "BoulderButton" })
        {
            t.Click(name);
            t.Step(3);
            // Both values are needed: a shot that had armed and then fired would have cleared the
            // flag again, but would have left its boulder behind. The ability's own button is in
            // the list too, since clicking it selects without arming.
            Assert.False(BoulderController.instance!.isShooting);
            Assert.Null(BoulderController.instance!.boulderGameObject);
        }
        Assert.Equal(t.Content.Level(Field.Level).Boulder.Charges, BoulderController.instance!.maxCharges);
    }

    [Theory]
    [InlineData("victory")]
    [InlineData("defeat")]
    public void AfterTheOutcomeAnArmedShotNeverFires(string outcome)
    {
        // Victory: a wave of nobody is won two seconds in. Defeat: a castle of one health point and a soldier beside it.
        using var t = outcome == "victory"
            ? Open(With(l => Battle(l, 0)))
            : OpenBattle(1, l => l with { Castle = l.Castle with { Health = 1 }, Wave = l.Wave with { SoldierSpeed = 3.2f } }, at: new Vector3(0, 0, -8));
        // The shot is armed before the outcome and kept from firing by the sky, so that the
        // outcome finds it waiting.
        t.Click("BoulderButton");
        t.Tap(Sky);
        Assert.True(BoulderController.instance!.isShooting);

        t.StepUntil(() => outcome == "victory" ? HudManager.isVictory : HudManager.isDefeat, 12, outcome);
        // Over the field the waiting shot would normally go within a frame. Sixty frames pass
        // without it, and then a fresh tap tries to arm and fire again.
        t.Game.Input.MovePointer(t.ScreenOf(new Vector3(4, 0, -6)));
        t.Step(60);
        t.Tap(t.ScreenOf(new Vector3(5, 0, -6)));
        Assert.Null(BoulderController.instance!.boulderGameObject);
        Assert.Equal(t.Content.Level(Field.Level).Boulder.Charges, BoulderController.instance!.maxCharges);
        Assert.Equal(0, t.Sounds("boulderShootSound"));
    }

    /// <summary>
    /// The last parameter says whether the level's start value replaces the stored one. Stored -3
    /// is replaced for the arrow but kept for the other three, whose button then reads "-3". Stored
    /// 0 is replaced for the arrow and for thunder, and the fireball's 12 is kept.
    /// </summary>
    [Theory]
    [InlineData(Ability.Arrow, -3, true)]
    [InlineData(Ability.Boulder, -3, false)]
    [InlineData(Ability.FireBall, -3, false)]
    [InlineData(Ability.Thunder, -3, false)]
    [InlineData(Ability.Arrow, 0, true)]
    [InlineData(Ability.Thunder, 0, true)]
    [InlineData(Ability.FireBall, 12, false)]
    public void OnlyTheArrowTakesANegativeStoredCountAsMissing(Ability a, int stored, bool startValue)
    {
        var store = new KeyValueStore();
        store.SetInt(Key(a, "charges"), stored);
        // The level key gets the same number as the count, except in the row with 12, which stores
        // level 4.
        store.SetInt(Key(a, "level"), stored == 12 ? 4 : stored);
        using var t = OpenBattle(3, store: store);
        var start = Start(t.Content.Level(Field.Level), a);

        int charges = startValue ? start.Charges : stored;
        Assert.Equal(charges, Charges(a));
        Assert.Equal(charges.ToString(), t.Label(ButtonName(a) + "Charges"));
        // A kept level of -3 lights no star, and the row with 12 lights four. Where the start
        // value applies, the stars follow the level's own setting.
        int stars = startValue ? start.Level : stored == 12 ? 4 : 0;
        Assert.Equal(stars, t.Game.Scene.FindByName(ButtonName(a) + "Stars")!.Children.Count(s => s.ActiveSelf));
    }

    [Theory]
    [MemberData(nameof(Abilities))]
    public void WhilePausedATouchStillFiresAndTheProjectileWaitsAtTheLaunchPoint(Ability a)
    {
        using var t = OpenBattle(3);
        var launch = t.Game.Scene.FindByTag("ThunderPoint")!.Position;
        // The HUD's own pause (the menu's backdrop would keep the touch off the field).
        CastleDefense.Level.UiManager.instance!.Pause();
        Assert.Equal(0f, t.Game.Clock.TimeScale);

        t.Shoot(a, new Vector3(4, 0, -6));
        var shot = ShotOf(a);
        // Arming and firing go by frames and not by game time, so the charge is spent although the
        // clock stands still.
        Assert.Equal(Start(t.Content.Level(Field.Level), a).Charges - 1, Charges(a));
        t.Step(120);
        Assert.True(Vector3.Distance(launch, shot.Moving.Position) < 1e-4f, $"the shot moved to {shot.Moving.Position} while paused");
        Assert.False(shot.IsHit);
        Assert.True(shot.Root.IsLive);

        // Pause works as a toggle: this second call sets the game going again, and the waiting
        // projectile flies on to its impact.
        CastleDefense.Level.UiManager.instance!.Pause();
        t.StepUntil(() => shot.IsHit, 6, "the impact after the pause");
        Assert.True(float.IsFinite(shot.Moving.Position.X));
    }
}
