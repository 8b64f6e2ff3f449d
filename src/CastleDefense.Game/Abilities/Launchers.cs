using System.Numerics;
using CastleDefense.Economy;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Abilities;

/// <summary>
/// What the launcher rules need of one launcher. The four launchers keep their own field names; the
/// shared steps below reach them through this view, so the rules exist once.
/// </summary>
internal interface ILauncher
{
    bool IsShooting { get; set; }
    bool ButtonChecked { get; set; }
    Vector3 RayHitPos { set; }
    int Charges { get; set; }
    int StarLevel { set; }
    SceneObject[] Stars { get; }
    UiButton? Button { get; }
    bool Selected { get; }
    string ChargesKey { get; }
    string LevelKey { get; }
    /// <summary>The arrow takes a stored value of 0 or below as missing; the others only 0.</summary>
    bool NegativeCountsAsMissing { get; }
    (int Charges, int Level) StartValues { get; }
    bool LogsHitObject { get; }
    void BeforeFire();
    SceneObject SpawnShot(Vector3 hitPoint);
    void ShotCue();
}

/// <summary>The launcher rules: arming on a touch that begins on the world, firing on a later frame when the ray hits layer 8.</summary>
internal static class LaunchRules
{
    /// <summary>Layer mask of the aiming ray: layer 8 only.</summary>
    public const int AimMask = 1 << 8;

    public static void Frame(Component c, ILauncher l)
    {
        var game = c.Game;
        var hud = UiManager.instance!;
        if (hud.isVictory || hud.isDefeat) return;
        if (!l.ButtonChecked)
        {
            if (l.Button != null) l.Button.Interactable = true;
            l.ButtonChecked = true;
        }
        if (!l.Selected) return;
        var input = game.Input;
        var cam = game.MainCamera!;
        var ray = cam.ScreenPointToRay(input.PointerPosition);
        if (l.IsShooting && game.Physics.Raycast(ray, float.PositiveInfinity, AimMask, out var hit))
        {
            l.BeforeFire();
            game.Log.Info(LayerLine(hit.Object.Layer));
            l.SpawnShot(hit.Point);
            l.RayHitPos = hit.Point;
            if (l.LogsHitObject)
            {
                game.Log.Info(hit.Object.Name);
                game.Log.Info("hit");
            }
            l.ShotCue();
            l.Charges -= 1;
            if (l.Charges == 0 && l.Button != null)
            {
                if (l.Button.Owner.ChildCount > 4) l.Button.Owner.GetChild(4).SetActive(false);
                l.Button.Interactable = false;
            }
            l.IsShooting = false;
        }
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (!input.IsPointerOverUi(touch.FingerId) && touch.Phase == TouchPhase.Began && l.Charges != 0) l.IsShooting = true;
    }

    // The "layer == n" log line of every shot, made once per layer instead of formatted per shot.
    private static readonly string[] LayerLines = Enumerable.Range(0, 32).Select(n => $"layer == {n}").ToArray();

    private static string LayerLine(int layer) => (uint)layer < (uint)LayerLines.Length ? LayerLines[layer] : $"layer == {layer}";

    public static void UpdateUpgradeLevel(Component c, ILauncher l)
    {
        var store = c.Game.Store;
        var start = l.StartValues;
        bool Missing(int v) => l.NegativeCountsAsMissing ? v <= 0 : v == 0;
        int charges = store.GetInt(l.ChargesKey);
        l.Charges = charges;
        if (Missing(charges)) l.Charges = start.Charges;
        int level = store.GetInt(l.LevelKey);
        if (Missing(level)) level = start.Level;
        l.StarLevel = level;
        for (int i = 0; i < level && i < l.Stars.Length; i++) l.Stars[i].SetActive(true);
    }

    public static SceneObject Spawn(Game game, Template prefab, SceneObject launchPoint, Vector3 hitPoint, bool activate)
    {
        var clone = game.Scene.Clone(prefab, launchPoint.Position, launchPoint.Rotation);
        if (activate) clone.SetActive(true);
        clone.Rotation = VectorMath.LookRotation(hitPoint - clone.Position);
        return clone;
    }
}

public sealed class ArrowController : Component, ILauncher
{
    public static ArrowController? instance { get => Instances.Of<ArrowController>(); set => Instances.Register(value); }

    public bool isShooting;
    public Template? arrowPrefab;
    public SceneObject? arrowGameObject;
    public Vector3 rayHitPos;
    public SceneObject? thunderPoint;
    public int mask = LaunchRules.AimMask;
    public bool isArrowCheck;
    public SceneObject[] levelStars = Array.Empty<SceneObject>();
    public int level;
    public UiLabel? arrowCharges;
    public int _maxCharges;

    public int maxCharges { get => _maxCharges; set { _maxCharges = value; arrowCharges?.ShowNumber(value); } }

    protected override void OnCreated() => instance = this;
    protected override void OnFirstFrame() { UpdateUpgradeLevel(); thunderPoint = Game.Scene.FindByTag("ThunderPoint"); }
    protected override void OnFrame() => LaunchRules.Frame(this, this);
    public void UpdateUpgradeLevel() => LaunchRules.UpdateUpgradeLevel(this, this);
    public SceneObject Arrow(Vector3 hitPoint) => arrowGameObject = LaunchRules.Spawn(Game, arrowPrefab!, thunderPoint!, hitPoint, activate: true);

    bool ILauncher.IsShooting { get => isShooting; set => isShooting = value; }
    bool ILauncher.ButtonChecked { get => isArrowCheck; set => isArrowCheck = value; }
    Vector3 ILauncher.RayHitPos { set => rayHitPos = value; }
    int ILauncher.Charges { get => maxCharges; set => maxCharges = value; }
    int ILauncher.StarLevel { set => level = value; }
    SceneObject[] ILauncher.Stars => levelStars;
    UiButton? ILauncher.Button => UiManager.instance!.arrowButton;
    bool ILauncher.Selected => UiManager.instance!.isArrowActivated;
    string ILauncher.ChargesKey => "arrowMaxCharges";
    string ILauncher.LevelKey => "arrowUpgradeLevel";
    bool ILauncher.NegativeCountsAsMissing => true;
    (int, int) ILauncher.StartValues { get { var v = UpgradeCacheValues.instance!.arrowValues; return (v.maxCharges, v.level); } }
    bool ILauncher.LogsHitObject => true;
    void ILauncher.BeforeFire() { }
    SceneObject ILauncher.SpawnShot(Vector3 hitPoint) => Arrow(hitPoint);
    void ILauncher.ShotCue() => AudioManager.instance?.ArrowShoot();
}

public sealed class BoulderController : Component, ILauncher
{
    public static BoulderController? instance { get => Instances.Of<BoulderController>(); set => Instances.Register(value); }

    public bool isShooting;
    public Template? boulderPrefab;
    public SceneObject? boulderGameObject;
    public Vector3 rayHitPos;
    public SceneObject? thunderPoint;
    public int mask = LaunchRules.AimMask;
    public bool isBoulderCheck;
    public UiLabel? boulderCharges;
    public int _maxCharges;
    public SceneObject[] levelStars = Array.Empty<SceneObject>();
    public int level;

    public int maxCharges { get => _maxCharges; set { _maxCharges = value; boulderCharges?.ShowNumber(value); } }

    protected override void OnCreated() => instance = this;
    protected override void OnFirstFrame() { UpdateUpgradeLevel(); thunderPoint = Game.Scene.FindByTag("ThunderPoint"); }
    protected override void OnFrame() => LaunchRules.Frame(this, this);
    public void UpdateUpgradeLevel() => LaunchRules.UpdateUpgradeLevel(this, this);
    public SceneObject Boulder(Vector3 hitPoint) => boulderGameObject = LaunchRules.Spawn(Game, boulderPrefab!, thunderPoint!, hitPoint, activate: true);

    bool ILauncher.IsShooting { get => isShooting; set => isShooting = value; }
    bool ILauncher.ButtonChecked { get => isBoulderCheck; set => isBoulderCheck = value; }
    Vector3 ILauncher.RayHitPos { set => rayHitPos = value; }
    int ILauncher.Charges { get => maxCharges; set => maxCharges = value; }
    int ILauncher.StarLevel { set => level = value; }
    SceneObject[] ILauncher.Stars => levelStars;
    UiButton? ILauncher.Button => UiManager.instance!.boulderButton;
    bool ILauncher.Selected => UiManager.instance!.isBoulderActivated;
    string ILauncher.ChargesKey => "boulderMaxCharges";
    string ILauncher.LevelKey => "boulderUpgradeLevel";
    bool ILauncher.NegativeCountsAsMissing => false;
    (int, int) ILauncher.StartValues { get { var v = UpgradeCacheValues.instance!.boulderValues; return (v.maxCharges, v.level); } }
    bool ILauncher.LogsHitObject => true;
    void ILauncher.BeforeFire()
    {
        if (Upgrades.instance is { isTutorialLevel: true } && Tutorial.instance is { } t) t.isBoulderShoot = true;
    }
    SceneObject ILauncher.SpawnShot(Vector3 hitPoint) => Boulder(hitPoint);
    void ILauncher.ShotCue() => AudioManager.instance?.BoulderShoot();
}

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
    public int mask = LaunchRules.AimMask;
    public bool isFireBallCheck;
    public UiLabel? fireBallCharges;
    public int _maxCharges;
    public SceneObject[] levelStars = Array.Empty<SceneObject>();
    public int level;

    public int maxCharges { get => _maxCharges; set { _maxCharges = value; fireBallCharges?.ShowNumber(value); } }

    protected override void OnCreated() => instance = this;
    protected override void OnFirstFrame() { UpdateUpgradeLevel(); thunderPoint = Game.Scene.FindByTag("ThunderPoint"); }
    protected override void OnFrame() => LaunchRules.Frame(this, this);
    public void UpdateUpgradeLevel() => LaunchRules.UpdateUpgradeLevel(this, this);
    public SceneObject FireBall(Vector3 hitPoint) => fireBallGameObject = LaunchRules.Spawn(Game, fireBallPrefab!, thunderPoint!, hitPoint, activate: true);

    bool ILauncher.IsShooting { get => isShooting; set => isShooting = value; }
    bool ILauncher.ButtonChecked { get => isFireBallCheck; set => isFireBallCheck = value; }
    Vector3 ILauncher.RayHitPos { set => rayHitPos = value; }
    int ILauncher.Charges { get => maxCharges; set => maxCharges = value; }
    int ILauncher.StarLevel { set => level = value; }
    SceneObject[] ILauncher.Stars => levelStars;
    UiButton? ILauncher.Button => UiManager.instance!.fireBallButton;
    bool ILauncher.Selected => UiManager.instance!.isFireBallActivated;
    string ILauncher.ChargesKey => "fireBallMaxCharges";
    string ILauncher.LevelKey => "fireBallUpgradeLevel";
    bool ILauncher.NegativeCountsAsMissing => false;
    (int, int) ILauncher.StartValues { get { var v = UpgradeCacheValues.instance!.fireBallValues; return (v.maxCharges, v.level); } }
    bool ILauncher.LogsHitObject => true;
    void ILauncher.BeforeFire() { }
    SceneObject ILauncher.SpawnShot(Vector3 hitPoint) => FireBall(hitPoint);
    void ILauncher.ShotCue() => AudioManager.instance?.FireBallShoot();
}

public sealed class ThunderController : Component, ILauncher
{
    public static ThunderController? instance { get => Instances.Of<ThunderController>(); set => Instances.Register(value); }

    public bool isShooting;
    public Template? thunderPrefab;
    public SceneObject? thunderGameObject;
    public Vector3 rayHitPos;
    public SceneObject? thunderPoint;
    public int mask = LaunchRules.AimMask;
    public bool isThunderCheck;
    public UiLabel? thunderCharges;
    public int _maxCharges;
    public SceneObject[] levelStars = Array.Empty<SceneObject>();
    public int level;

    public int maxCharges { get => _maxCharges; set { _maxCharges = value; thunderCharges?.ShowNumber(value); } }

    protected override void OnCreated() => instance = this;
    protected override void OnFirstFrame() { UpdateUpgradeLevel(); thunderPoint = Game.Scene.FindByTag("ThunderPoint"); }
    protected override void OnFrame() => LaunchRules.Frame(this, this);
    public void UpdateUpgradeLevel() => LaunchRules.UpdateUpgradeLevel(this, this);
    public SceneObject ThunderBolt(Vector3 hitPoint) => thunderGameObject = LaunchRules.Spawn(Game, thunderPrefab!, thunderPoint!, hitPoint, activate: false);

    bool ILauncher.IsShooting { get => isShooting; set => isShooting = value; }
    bool ILauncher.ButtonChecked { get => isThunderCheck; set => isThunderCheck = value; }
    Vector3 ILauncher.RayHitPos { set => rayHitPos = value; }
    int ILauncher.Charges { get => maxCharges; set => maxCharges = value; }
    int ILauncher.StarLevel { set => level = value; }
    SceneObject[] ILauncher.Stars => levelStars;
    UiButton? ILauncher.Button => UiManager.instance!.thunderButton;
    bool ILauncher.Selected => UiManager.instance!.isThunderActivated;
    string ILauncher.ChargesKey => "thunderMaxCharges";
    string ILauncher.LevelKey => "thunderUpgradeLevel";
    bool ILauncher.NegativeCountsAsMissing => false;
    (int, int) ILauncher.StartValues { get { var v = UpgradeCacheValues.instance!.thunderValues; return (v.maxCharges, v.level); } }
    bool ILauncher.LogsHitObject => false;
    void ILauncher.BeforeFire() { }
    SceneObject ILauncher.SpawnShot(Vector3 hitPoint) => ThunderBolt(hitPoint);
    void ILauncher.ShotCue() => AudioManager.instance?.ThunderShoot();
}

/// <summary>The four launchers on the HUD manager's object, as the shop and the HUD switch and reload them.</summary>
internal static class Launchers
{
    public enum Ability { Arrow, Boulder, FireBall, Thunder }

    /// <summary>Switches the launchers on the HUD's object on, in the order arrow, boulder, fireball, thunder bolt.</summary>
    public static void Enable(UiManager hud, bool boulderOnly)
    {
        var o = hud.Owner;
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

    public static void Disable(SceneObject hud)
    {
        if (hud.Get<ArrowController>() is { } a) a.Enabled = false;
        if (hud.Get<BoulderController>() is { } b) b.Enabled = false;
        if (hud.Get<FireBallController>() is { } f) f.Enabled = false;
        if (hud.Get<ThunderController>() is { } t) t.Enabled = false;
    }

    /// <summary>The launcher of an ability reloads its charges and level after a purchase.</summary>
    public static void Reload(Ability ability)
    {
        switch (ability)
        {
            case Ability.Arrow: ArrowController.instance?.UpdateUpgradeLevel(); break;
            case Ability.Boulder: BoulderController.instance?.UpdateUpgradeLevel(); break;
            case Ability.FireBall: FireBallController.instance?.UpdateUpgradeLevel(); break;
            case Ability.Thunder: ThunderController.instance?.UpdateUpgradeLevel(); break;
        }
    }
}
