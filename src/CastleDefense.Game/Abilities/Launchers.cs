/*
 * Turns a touch on the world into a shot of one of the four aimed abilities. Each controller keeps
 * its own fields, exposes them through explicit ILauncher members and hands itself to LaunchRules
 * from OnFrame. A touch only arms the launcher; a later frame casts the ray, spawns the
 * projectile, spends a charge and disarms. OnFirstFrame has to run before any shot, because it
 * loads the charges and finds the spawn point that the spawn dereferences. RayHitPos is the
 * hand-over to the projectile, which takes it as its target.
 */
using System.Numerics;
using CastleDefense.Economy;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Abilities;

/// <summary>
/// What the launcher rules need of one launcher. The four launchers keep their own field names; the
/// shared steps below reach them through this view, and the family's constants through <see cref="Info"/>,
/// so the rules exist once.
/// </summary>
internal interface ILauncher
{
    AbilityInfo Info { get; }
    bool IsShooting { get; set; }
    /// <summary>
    /// False until Frame has made the button interactable once. Setting it back to false makes
    /// Frame unlock the button again.
    /// </summary>
    bool ButtonChecked { get; set; }
    Vector3 RayHitPos { get; set; }
    /// <summary>
    /// Charges left. The controllers route the setter through maxCharges, so a write also updates
    /// the number on the HUD label.
    /// </summary>
    int Charges { get; set; }
    int StarLevel { set; }
    /// <summary>
    /// Lit from index 0 upwards, one per level.
    /// </summary>
    SceneObject[] Stars { get; }
    void UpdateUpgradeLevel();
    /// <summary>Runs as the ray hits, before the shot is made.</summary>
    void BeforeFire() { }
    SceneObject SpawnShot(Vector3 hitPoint);
}

/// <summary>The launcher rules: arming on a touch that begins on the world, firing on a later frame when the ray hits layer 8.</summary>
internal static class LaunchRules
{
    /// <summary>
    /// Firing stands before arming, so a touch that arms in this frame fires in the next one at the
    /// earliest. If the ray misses, the launcher stays armed and later frames try again with the
    /// pointer's position at that time.
    /// </summary>
    public static void Frame(Component c, ILauncher l)
    {
        var game = c.Game;
        var hud = UiManager.instance!;
        if (hud.isVictory || hud.isDefeat) return;
        var info = l.Info;
        var button = info.Button(hud);
        // Done once only; repeating it every frame would undo the lock that the last charge puts
        // on the button below.
        if (!l.ButtonChecked)
        {
            if (button != null) button.Interactable = true;
            l.ButtonChecked = true;
        }
        // The unlock above also serves launchers that are not selected. An armed launcher that
        // loses its selection stays armed and can fire when selected again.
        if (!info.Selected(hud)) return;
        var input = game.Input;
        var cam = game.MainCamera!;
        var ray = cam.ScreenPointToRay(input.PointerPosition);
        if (l.IsShooting && game.Physics.Raycast(ray, float.PositiveInfinity, Layers.AimMask, out var hit))
        {
            // Only the boulder launcher gives this a body, for the tutorial; the others use the
            // interface's empty default.
            l.BeforeFire();
            game.Log.Info(LayerLine(hit.Object.Layer));
            l.SpawnShot(hit.Point);
            // ProjectileRules.SetUp copies this point as the shot's target, so that set-up has to
            // run after this line and not inside SpawnShot.
            l.RayHitPos = hit.Point;
            if (info.LogsHitObject)
            {
                game.Log.Info(hit.Object.Name);
                game.Log.Info("hit");
            }
            if (AudioManager.instance is { } audio) info.ShotCue(audio);
            l.Charges = Saturating.Subtract(l.Charges, 1);
            // The last charge locks the button. It stays locked in the following frames because
            // ButtonChecked is already true. The count check guards child index 4, which needs at
            // least five children.
            if (l.Charges == 0 && button != null)
            {
                if (button.Owner.ChildCount > 4) button.Owner.GetChild(4).SetActive(false);
                button.Interactable = false;
            }
            // One touch gives one shot; the next needs a new touch.
            l.IsShooting = false;
        }
        // Leaves before GetTouch(0), which needs at least one touch.
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        // Only the first touch counts, and only in the frame it begins, so a finger held down
        // after a shot does not arm the launcher again. A touch that starts on the UI, such as on
        // the ability's own button, never arms.
        if (!input.IsPointerOverUi(touch.FingerId) && touch.Phase == TouchPhase.Began && l.Charges != 0) l.IsShooting = true;
    }

    // The "layer == n" log line of every shot, made once per layer instead of formatted per shot.
    private static readonly string[] LayerLines = Enumerable.Range(0, 32).Select(n => $"layer == {n}").ToArray();

    /// <summary>
    /// The cast to uint turns a negative layer into a huge number (-1 becomes 4294967295), so one
    /// comparison covers both ends of the table. Layers outside 0..31 are formatted on the spot.
    /// </summary>
    private static string LayerLine(int layer) => (uint)layer < (uint)LayerLines.Length ? LayerLines[layer] : $"layer == {layer}";

    /// <summary>
    /// Loads charges and level from the store and falls back to the scene's start values. It needs
    /// a registered UpgradeCacheValues instance. The controllers call it on their first frame, and
    /// it is public on them so that it can be run again after the store changes.
    /// </summary>
    public static void UpdateUpgradeLevel(Component c, ILauncher l)
    {
        var store = c.Game.Store;
        var info = l.Info;
        var start = info.Start(UpgradeCacheValues.instance!);
        // A stored 0 counts as missing for every ability, so a saved count of 0 comes back as the
        // start charges. A stored -1 becomes the start value for the arrow but is kept for the
        // other three.
        bool Missing(int v) => info.NegativeCountsAsMissing ? v <= 0 : v == 0;
        int charges = store.GetInt(info.Keys.Charges);
        l.Charges = charges;
        if (Missing(charges)) l.Charges = start.Charges;
        int level = store.GetInt(info.Keys.Level);
        if (Missing(level)) level = start.Level;
        l.StarLevel = level;
        // Stars are only switched on here: a call with a lower level leaves the higher ones lit. A
        // level above the array's length stops at its end, so level 7 with five stars lights five.
        for (int i = 0; i < level && i < l.Stars.Length; i++) l.Stars[i].SetActive(true);
    }

    /// <summary>
    /// Places the clone at the launch point first, because the look direction is measured from the
    /// clone's own position to the hit point. With activate false the clone keeps the active state
    /// that Clone gave it.
    /// </summary>
    public static SceneObject Spawn(Game game, Template prefab, SceneObject launchPoint, Vector3 hitPoint, bool activate)
    {
        var clone = game.Scene.Clone(prefab, launchPoint.Position, launchPoint.Rotation);
        if (activate) clone.SetActive(true);
        clone.Rotation = VectorMath.LookRotation(hitPoint - clone.Position);
        return clone;
    }
}

/// <summary>
/// Arrow launcher. It holds the state and the prefab, while LaunchRules decides when to fire.
/// </summary>
public sealed class ArrowController : Component, ILauncher
{
    /// <summary>
    /// Goes through the Instances registry, not a static field of its own; AbilityInfo.Arrow finds
    /// its launcher here.
    /// </summary>
    public static ArrowController? instance { get => Instances.Of<ArrowController>(); set => Instances.Register(value); }

    public bool isShooting;
    public Template? arrowPrefab;
    public SceneObject? arrowGameObject;
    public Vector3 rayHitPos;
    /// <summary>
    /// Where the shots start. In spite of the name all four launchers look up the same tag and
    /// spawn from it.
    /// </summary>
    public SceneObject? thunderPoint;
    public int mask = Layers.AimMask;
    public bool isArrowCheck;
    public SceneObject[] levelStars = Array.Empty<SceneObject>();
    public int level;
    public UiLabel? arrowCharges;
    public int _maxCharges;

    /// <summary>
    /// The charges left, not an upper limit: every shot lowers it. Writing _maxCharges directly
    /// would leave the label showing the old number.
    /// </summary>
    public int maxCharges { get => _maxCharges; set { _maxCharges = value; arrowCharges?.ShowNumber(value); } }

    protected override void OnCreated() => instance = this;
    protected override void OnFirstFrame() { UpdateUpgradeLevel(); thunderPoint = Game.Scene.FindByTag(Tags.ThunderPoint); }
    protected override void OnFrame() => LaunchRules.Frame(this, this);
    public void UpdateUpgradeLevel() => LaunchRules.UpdateUpgradeLevel(this, this);
    /// <summary>
    /// Needs the prefab to be set and thunderPoint to be found. arrowGameObject keeps only the
    /// latest arrow.
    /// </summary>
    public SceneObject Arrow(Vector3 hitPoint) => arrowGameObject = LaunchRules.Spawn(Game, arrowPrefab!, thunderPoint!, hitPoint, activate: true);

    AbilityInfo ILauncher.Info => AbilityInfo.Arrow;
    bool ILauncher.IsShooting { get => isShooting; set => isShooting = value; }
    bool ILauncher.ButtonChecked { get => isArrowCheck; set => isArrowCheck = value; }
    Vector3 ILauncher.RayHitPos { get => rayHitPos; set => rayHitPos = value; }
    int ILauncher.Charges { get => maxCharges; set => maxCharges = value; }
    int ILauncher.StarLevel { set => level = value; }
    SceneObject[] ILauncher.Stars => levelStars;
    SceneObject ILauncher.SpawnShot(Vector3 hitPoint) => Arrow(hitPoint);
}

/// <summary>
/// Boulder launcher, with the same layout as the arrow's; its one extra step reports the shot to
/// the tutorial.
/// </summary>
public sealed class BoulderController : Component, ILauncher
{
    public static BoulderController? instance { get => Instances.Of<BoulderController>(); set => Instances.Register(value); }

    public bool isShooting;
    public Template? boulderPrefab;
    public SceneObject? boulderGameObject;
    public Vector3 rayHitPos;
    public SceneObject? thunderPoint;
    public int mask = Layers.AimMask;
    public bool isBoulderCheck;
    public UiLabel? boulderCharges;
    public int _maxCharges;
    public SceneObject[] levelStars = Array.Empty<SceneObject>();
    public int level;

    public int maxCharges { get => _maxCharges; set { _maxCharges = value; boulderCharges?.ShowNumber(value); } }

    protected override void OnCreated() => instance = this;
    protected override void OnFirstFrame() { UpdateUpgradeLevel(); thunderPoint = Game.Scene.FindByTag(Tags.ThunderPoint); }
    protected override void OnFrame() => LaunchRules.Frame(this, this);
    public void UpdateUpgradeLevel() => LaunchRules.UpdateUpgradeLevel(this, this);
    public SceneObject Boulder(Vector3 hitPoint) => boulderGameObject = LaunchRules.Spawn(Game, boulderPrefab!, thunderPoint!, hitPoint, activate: true);

    AbilityInfo ILauncher.Info => AbilityInfo.Boulder;
    bool ILauncher.IsShooting { get => isShooting; set => isShooting = value; }
    bool ILauncher.ButtonChecked { get => isBoulderCheck; set => isBoulderCheck = value; }
    Vector3 ILauncher.RayHitPos { get => rayHitPos; set => rayHitPos = value; }
    int ILauncher.Charges { get => maxCharges; set => maxCharges = value; }
    int ILauncher.StarLevel { set => level = value; }
    SceneObject[] ILauncher.Stars => levelStars;
    /// <summary>
    /// Marks the boulder as shot only in a tutorial level with a live Tutorial. It runs after the
    /// ray has hit, so a miss does not count.
    /// </summary>
    void ILauncher.BeforeFire()
    {
        if (Upgrades.instance is { isTutorialLevel: true } && Tutorial.instance is { } t) t.isBoulderShoot = true;
    }
    SceneObject ILauncher.SpawnShot(Vector3 hitPoint) => Boulder(hitPoint);
}

/// <summary>
/// Fireball launcher. Fireballs in flight read flightRate from the registered instance every frame,
/// so changing it also affects those already launched.
/// </summary>
public sealed class FireBallController : Component, ILauncher
{
    public static FireBallController? instance { get => Instances.Of<FireBallController>(); set => Instances.Register(value); }

    public bool isShooting;
    public Template? fireBallPrefab;
    /// <summary>The level's fixed flight rate of every fireball (a share of the remaining way per second).</summary>
    public float flightRate = Abilities.FireBall.FlightRate;
    public SceneObject? fireBallGameObject;
    public Vector3 rayHitPos;
    public SceneObject? thunderPoint;
    public int mask = Layers.AimMask;
    public bool isFireBallCheck;
    public UiLabel? fireBallCharges;
    public int _maxCharges;
    public SceneObject[] levelStars = Array.Empty<SceneObject>();
    public int level;

    public int maxCharges { get => _maxCharges; set { _maxCharges = value; fireBallCharges?.ShowNumber(value); } }

    protected override void OnCreated() => instance = this;
    protected override void OnFirstFrame() { UpdateUpgradeLevel(); thunderPoint = Game.Scene.FindByTag(Tags.ThunderPoint); }
    protected override void OnFrame() => LaunchRules.Frame(this, this);
    public void UpdateUpgradeLevel() => LaunchRules.UpdateUpgradeLevel(this, this);
    public SceneObject FireBall(Vector3 hitPoint) => fireBallGameObject = LaunchRules.Spawn(Game, fireBallPrefab!, thunderPoint!, hitPoint, activate: true);

    AbilityInfo ILauncher.Info => AbilityInfo.FireBall;
    bool ILauncher.IsShooting { get => isShooting; set => isShooting = value; }
    bool ILauncher.ButtonChecked { get => isFireBallCheck; set => isFireBallCheck = value; }
    Vector3 ILauncher.RayHitPos { get => rayHitPos; set => rayHitPos = value; }
    int ILauncher.Charges { get => maxCharges; set => maxCharges = value; }
    int ILauncher.StarLevel { set => level = value; }
    SceneObject[] ILauncher.Stars => levelStars;
    SceneObject ILauncher.SpawnShot(Vector3 hitPoint) => FireBall(hitPoint);
}

/// <summary>
/// Thunder launcher. Unlike the other three it spawns its shot without activating it.
/// </summary>
public sealed class ThunderController : Component, ILauncher
{
    public static ThunderController? instance { get => Instances.Of<ThunderController>(); set => Instances.Register(value); }

    public bool isShooting;
    public Template? thunderPrefab;
    public SceneObject? thunderGameObject;
    public Vector3 rayHitPos;
    public SceneObject? thunderPoint;
    public int mask = Layers.AimMask;
    public bool isThunderCheck;
    public UiLabel? thunderCharges;
    public int _maxCharges;
    public SceneObject[] levelStars = Array.Empty<SceneObject>();
    public int level;

    public int maxCharges { get => _maxCharges; set { _maxCharges = value; thunderCharges?.ShowNumber(value); } }

    protected override void OnCreated() => instance = this;
    protected override void OnFirstFrame() { UpdateUpgradeLevel(); thunderPoint = Game.Scene.FindByTag(Tags.ThunderPoint); }
    protected override void OnFrame() => LaunchRules.Frame(this, this);
    public void UpdateUpgradeLevel() => LaunchRules.UpdateUpgradeLevel(this, this);
    /// <summary>
    /// With activate false the clone is not switched on here, so its active state is whatever Clone
    /// leaves.
    /// </summary>
    public SceneObject ThunderBolt(Vector3 hitPoint) => thunderGameObject = LaunchRules.Spawn(Game, thunderPrefab!, thunderPoint!, hitPoint, activate: false);

    AbilityInfo ILauncher.Info => AbilityInfo.Thunder;
    bool ILauncher.IsShooting { get => isShooting; set => isShooting = value; }
    bool ILauncher.ButtonChecked { get => isThunderCheck; set => isThunderCheck = value; }
    Vector3 ILauncher.RayHitPos { get => rayHitPos; set => rayHitPos = value; }
    int ILauncher.Charges { get => maxCharges; set => maxCharges = value; }
    int ILauncher.StarLevel { set => level = value; }
    SceneObject[] ILauncher.Stars => levelStars;
    SceneObject ILauncher.SpawnShot(Vector3 hitPoint) => ThunderBolt(hitPoint);
}

/// <summary>The four launchers on the HUD manager's object, as the shop and the HUD switch them.</summary>
internal static class Launchers
{
    /// <summary>Switches the launchers on the HUD's object on, in the order arrow, boulder, fireball, thunder bolt.</summary>
    public static void Enable(UiManager hud, bool boulderOnly)
    {
        var o = hud.Owner;
        // Switches nothing off: launchers that are already enabled stay enabled in the
        // boulder-only case too.
        if (boulderOnly)
        {
            if (o.Get<BoulderController>() is { } b) b.Enabled = true;
            return;
        }
        if (o.Get<ArrowController>() is { } a) a.Enabled = true;
        if (o.Get<BoulderController>() is { } bo) bo.Enabled = true;
        if (o.Get<FireBallController>() is { } f) f.Enabled = true;
        if (o.Get<ThunderController>() is { } t) t.Enabled = true;
    }

    /// <summary>
    /// Each launcher is optional on the object. Only Enabled is written here; charges and an armed
    /// state are not reset.
    /// </summary>
    public static void Disable(SceneObject hud)
    {
        if (hud.Get<ArrowController>() is { } a) a.Enabled = false;
        if (hud.Get<BoulderController>() is { } b) b.Enabled = false;
        if (hud.Get<FireBallController>() is { } f) f.Enabled = false;
        if (hud.Get<ThunderController>() is { } t) t.Enabled = false;
    }
}
