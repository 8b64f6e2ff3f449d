/*
 * Loads, sells and displays four ability upgrades through one shared set of routines: IPath gives
 * them uniform access to the differing records, and AbilityInfo supplies the storage keys, start
 * values, base price and speed step. OnFirstFrame chooses between tutorial, shop and immediate
 * play, and of these the shop opening fills the records from Game.Store through SetUp. The public
 * upgrade methods lead to Purchase, which spends from the Coin wallet and stores the new figures,
 * so the wallet and UpgradeCacheValues must be registered before these routines run. OnFrame waits
 * for the closing touch, while OnAfterUpdates refreshes the affordability hints.
 */
using CastleDefense.Abilities;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Economy;

/// <summary>
/// The upgrade shop opened at the start of a level: four upgrade paths (arrow, boulder, fireball,
/// thunder bolt) with stars, doubling prices and growing tuning values, each stored at once. A touch
/// that begins on the world outside the UI closes it and lets play begin.
/// </summary>
public sealed class Upgrades : Component
{
    public static Upgrades? instance { get => Instances.Of<Upgrades>(); set => Instances.Register(value); }

    /// <summary>
    /// Read once, in OnFirstFrame, and only if isTutorialLevel is false; changing it later does not
    /// open or close the shop.
    /// </summary>
    public bool dontShowUpgrade;
    public SceneObject? upgradeMenu;
    /// <summary>
    /// Gates the closing touch in OnFrame. It turns false at that touch, 1.5 s before the menu
    /// object itself is hidden.
    /// </summary>
    public bool isUpgradePanelShowed;
    public bool isTutorialLevel;
    /// <summary>
    /// Levels count from 1 when nothing is stored, so a limit of 5 means four purchases on a path.
    /// </summary>
    public int maxUpgradeLevel = 5;
    public Arrow arrow = new();
    public Boulder boulder = new();
    public FireBall fireBall = new();
    public Thunder thunder = new();

    /// <summary>What the shop's rules need of one ability's path, whatever the record calls its fields.</summary>
    internal interface IPath
    {
        UiButton? Button { get; }
        SceneObject[] Stars { get; }
        /// <summary>
        /// Setting this goes through the record's own property, so the price label is redrawn along
        /// with the value.
        /// </summary>
        int Price { get; set; }
        bool HandIndicator { set; }
        float Radius { get; set; }
        float Power { get; set; }
        float Speed { get; set; }
        int Level { get; set; }
        int Charges { get; set; }
    }

    /// <summary>
    /// The IPath members are implemented explicitly: they are reachable only through an IPath
    /// reference and forward to the fields here, so both views always show the same state.
    /// </summary>
    public sealed class Arrow : IPath
    {
        public UiButton? arrowBtn;
        public SceneObject[] upgradeStars = Array.Empty<SceneObject>();
        public int _requiredGoldForArrowUpgrade;
        public UiLabel? requiredGoldText;
        public bool _ishandIndicatorOn;
        public SceneObject? handIndicator;
        public float explosionRadius;
        public float arrowPower;
        public float speed;
        public int upgradeLevel;
        public int maxCharges;

        /// <summary>
        /// Assign through this property, not the underscore field, or the label keeps the old
        /// number. A record without a label still holds its price.
        /// </summary>
        public int RequiredGoldForArrowUpgrade { get => _requiredGoldForArrowUpgrade; set { _requiredGoldForArrowUpgrade = value; requiredGoldText?.ShowNumber(value); } }
        public bool IsHandIndicatorOn { get => _ishandIndicatorOn; set { _ishandIndicatorOn = value; handIndicator?.SetActive(value); } }

        UiButton? IPath.Button => arrowBtn;
        SceneObject[] IPath.Stars => upgradeStars;
        int IPath.Price { get => RequiredGoldForArrowUpgrade; set => RequiredGoldForArrowUpgrade = value; }
        bool IPath.HandIndicator { set => IsHandIndicatorOn = value; }
        float IPath.Radius { get => explosionRadius; set => explosionRadius = value; }
        float IPath.Power { get => arrowPower; set => arrowPower = value; }
        float IPath.Speed { get => speed; set => speed = value; }
        int IPath.Level { get => upgradeLevel; set => upgradeLevel = value; }
        int IPath.Charges { get => maxCharges; set => maxCharges = value; }
    }

    /// <summary>
    /// Same shape as Arrow, with boulderPower behind IPath.Power. A value added to IPath has to be
    /// mapped in each of the four records.
    /// </summary>
    public sealed class Boulder : IPath
    {
        public UiButton? boulderBtn;
        public SceneObject[] upgradeStars = Array.Empty<SceneObject>();
        public int _requiredGoldForBoulderUpgrade;
        public UiLabel? requiredGoldText;
        public bool _ishandIndicatorOn;
        public SceneObject? handIndicator;
        public float explosionRadius;
        public float boulderPower;
        public float speed;
        public int upgradeLevel;
        public int maxCharges;

        public int RequiredGoldForBoulderUpgrade { get => _requiredGoldForBoulderUpgrade; set { _requiredGoldForBoulderUpgrade = value; requiredGoldText?.ShowNumber(value); } }
        public bool IsHandIndicatorOn { get => _ishandIndicatorOn; set { _ishandIndicatorOn = value; handIndicator?.SetActive(value); } }

        UiButton? IPath.Button => boulderBtn;
        SceneObject[] IPath.Stars => upgradeStars;
        int IPath.Price { get => RequiredGoldForBoulderUpgrade; set => RequiredGoldForBoulderUpgrade = value; }
        bool IPath.HandIndicator { set => IsHandIndicatorOn = value; }
        float IPath.Radius { get => explosionRadius; set => explosionRadius = value; }
        float IPath.Power { get => boulderPower; set => boulderPower = value; }
        float IPath.Speed { get => speed; set => speed = value; }
        int IPath.Level { get => upgradeLevel; set => upgradeLevel = value; }
        int IPath.Charges { get => maxCharges; set => maxCharges = value; }
    }

    public sealed class FireBall : IPath
    {
        public UiButton? fireBallBtn;
        public SceneObject[] upgradeStars = Array.Empty<SceneObject>();
        public int _requiredGoldForFireBallUpgrade;
        public UiLabel? requiredGoldText;
        public bool _ishandIndicatorOn;
        public SceneObject? handIndicator;
        public float explosionRadius;
        public float firePower;
        public float speed;
        public int upgradeLevel;
        public int maxCharges;

        public int RequiredGoldForFireBallUpgrade { get => _requiredGoldForFireBallUpgrade; set { _requiredGoldForFireBallUpgrade = value; requiredGoldText?.ShowNumber(value); } }
        public bool IsHandIndicatorOn { get => _ishandIndicatorOn; set { _ishandIndicatorOn = value; handIndicator?.SetActive(value); } }

        UiButton? IPath.Button => fireBallBtn;
        SceneObject[] IPath.Stars => upgradeStars;
        int IPath.Price { get => RequiredGoldForFireBallUpgrade; set => RequiredGoldForFireBallUpgrade = value; }
        bool IPath.HandIndicator { set => IsHandIndicatorOn = value; }
        float IPath.Radius { get => explosionRadius; set => explosionRadius = value; }
        float IPath.Power { get => firePower; set => firePower = value; }
        float IPath.Speed { get => speed; set => speed = value; }
        int IPath.Level { get => upgradeLevel; set => upgradeLevel = value; }
        int IPath.Charges { get => maxCharges; set => maxCharges = value; }
    }

    public sealed class Thunder : IPath
    {
        public UiButton? thunderBtn;
        public SceneObject[] upgradeStars = Array.Empty<SceneObject>();
        public int _requiredGoldForThunderUpgrade;
        public UiLabel? requiredGoldText;
        public bool _ishandIndicatorOn;
        public SceneObject? handIndicator;
        public float explosionRadius;
        public float thunderPower;
        public float speed;
        public int upgradeLevel;
        public int maxCharges;

        public int RequiredGoldForThunderUpgrade { get => _requiredGoldForThunderUpgrade; set { _requiredGoldForThunderUpgrade = value; requiredGoldText?.ShowNumber(value); } }
        public bool IsHandIndicatorOn { get => _ishandIndicatorOn; set { _ishandIndicatorOn = value; handIndicator?.SetActive(value); } }

        UiButton? IPath.Button => thunderBtn;
        SceneObject[] IPath.Stars => upgradeStars;
        int IPath.Price { get => RequiredGoldForThunderUpgrade; set => RequiredGoldForThunderUpgrade = value; }
        bool IPath.HandIndicator { set => IsHandIndicatorOn = value; }
        float IPath.Radius { get => explosionRadius; set => explosionRadius = value; }
        float IPath.Power { get => thunderPower; set => thunderPower = value; }
        float IPath.Speed { get => speed; set => speed = value; }
        int IPath.Level { get => upgradeLevel; set => upgradeLevel = value; }
        int IPath.Charges { get => maxCharges; set => maxCharges = value; }
    }

    /// <summary>
    /// Built on first use and then kept. Replacing a record object after that would leave the old
    /// one in this array, while SetUp and Purchase would work on the new one.
    /// </summary>
    private IPath[] Paths => _paths ??= new IPath[] { arrow, boulder, fireBall, thunder };
    private IPath[]? _paths;

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        // The tutorial flag wins over dontShowUpgrade. Only the boulder launcher is enabled, and
        // stored upgrades are not read into the records here.
        if (isTutorialLevel)
        {
            isUpgradePanelShowed = false;
            Launchers.Enable(UiManager.instance!, boulderOnly: true);
        }
        else if (!dontShowUpgrade)
        {
            isUpgradePanelShowed = true;
            upgradeMenu?.SetActive(true);
            DisabledUi();
            SettingUpArrowUpgrade();
            SettingUpBoulderUpgrade();
            SettingUpFireBallUpgrade();
            SettingUpThunderUpgrade();
            // Has to follow the four set-ups, which load the levels. Purchase disables a button
            // only at the moment the limit is reached, so a path completed in an earlier level
            // needs it done again here.
            foreach (var p in Paths)
                if (p.Level == maxUpgradeLevel && p.Button != null) p.Button.Interactable = false;
        }
        else
        {
            Launchers.Enable(UiManager.instance!, boulderOnly: false);
        }
    }

    public void SettingUpArrowUpgrade() => SetUp(arrow, AbilityInfo.Arrow);
    public void SettingUpBoulderUpgrade() => SetUp(boulder, AbilityInfo.Boulder);
    public void SettingUpFireBallUpgrade() => SetUp(fireBall, AbilityInfo.FireBall);
    public void SettingUpThunderUpgrade() => SetUp(thunder, AbilityInfo.Thunder);

    /// <summary>
    /// Fills a record from the store, falling back to the scene's start values for tuning figures
    /// that have no entry yet.
    /// </summary>
    private void SetUp(IPath path, AbilityInfo info)
    {
        var store = Game.Store;
        var keys = info.Keys;
        var start = info.Start(UpgradeCacheValues.instance!);
        int price = store.GetInt(keys.Price, 0);
        path.Price = price;
        path.Level = store.GetInt(keys.Level, 1);
        // A price of 0 means none has been stored yet. The base price is then shown and written
        // back, so the next load finds it.
        if (price == 0)
        {
            path.Price = info.BasePrice;
            store.SetInt(keys.Price, info.BasePrice);
        }
        // These fallbacks are not written to the store, so until the first purchase a path follows
        // the start values of whichever level is loaded.
        path.Speed = store.GetFloat(keys.Speed, start.Speed);
        path.Power = store.GetFloat(keys.Power, start.Power);
        path.Radius = store.GetFloat(keys.Radius, start.Radius);
        path.Charges = store.GetInt(keys.Charges, start.Charges);
        if (info.ChargeLog != null) Game.Log.Debug(string.Format(info.ChargeLog, start.Charges));
        UpdateUpgradeLevel(path.Level, path.Stars);
    }

    public void ArrowUpgrade() => Purchase(arrow, AbilityInfo.Arrow);
    public void BoulderUpgrade() => Purchase(boulder, AbilityInfo.Boulder);
    public void FireBallUpgrade() => Purchase(fireBall, AbilityInfo.FireBall);
    public void ThunderUpgrade() => Purchase(thunder, AbilityInfo.Thunder);

    /// <summary>
    /// Buys one step. With 300 coins and a price of 100, the wallet drops to 200 and the next price
    /// is 200; a second purchase leaves 0 coins and a price of 400.
    /// </summary>
    private void Purchase(IPath path, AbilityInfo info)
    {
        var wallet = Coin.instance!;
        int price = path.Price;
        // An exact balance is enough; with less, nothing changes and no sound plays.
        if (wallet.TotalCoinCount < price) return;
        wallet.TotalCoinCount = Saturating.Subtract(wallet.TotalCoinCount, price);
        // A plain int product could wrap to a negative price, which any balance would meet in the
        // check above.
        path.Price = Saturating.Multiply(price, 2);
        var store = Game.Store;
        // Stored together with the raised price; otherwise the wallet would reload the unspent
        // total the next time it starts.
        store.SetInt(StoreKeys.TotalCoin, wallet.TotalCoinCount);
        var keys = info.Keys;
        store.SetInt(keys.Price, path.Price);
        // Only the speed step depends on the ability. The four purchases from level 1 to 5 add 20
        // power, 1.0 radius and 20 charges in total.
        path.Speed += info.SpeedStep; store.SetFloat(keys.Speed, path.Speed);
        path.Power += 5f; store.SetFloat(keys.Power, path.Power);
        path.Radius += 0.25f; store.SetFloat(keys.Radius, path.Radius);
        path.Level = Saturating.Add(path.Level, 1); store.SetInt(keys.Level, path.Level);
        path.Charges = Saturating.Add(path.Charges, 5); store.SetInt(keys.Charges, path.Charges);
        // Needs the level already raised: buying at level 4 gives 5, which equals the default
        // limit and disables the button.
        CheckForMaxLevelReached(path.Level, maxUpgradeLevel, path.Button);
        // Called once the record and store both hold the new figures, so a launcher reading either
        // one gets current values.
        info.Launcher()?.UpdateUpgradeLevel();
        UpdateUpgradeLevel(path.Level, path.Stars);
        AudioManager.instance?.UpgradeBtn();
    }

    /// <summary>
    /// Lights stars from the first up to the level and never turns one off. With five stars, level
    /// 3 lights indexes 0 to 2, and a level above 5 stops at the array's end.
    /// </summary>
    public void UpdateUpgradeLevel(int level, SceneObject[] stars)
    {
        for (int i = 0; i < level && i < stars.Length; i++) stars[i].SetActive(true);
    }

    /// <summary>
    /// The maxUpgradeLevel parameter hides the field of the same name, so the caller decides the
    /// limit. A missing button is skipped.
    /// </summary>
    public void CheckForMaxLevelReached(int currentUpgradedLevel, int maxUpgradeLevel, UiButton? btn)
    {
        if (currentUpgradedLevel == maxUpgradeLevel && btn != null) btn.Interactable = false;
    }

    public void DisabledUi() => SetAbilityButtons(false);
    public void EnabledUi() => SetAbilityButtons(true);

    /// <summary>
    /// Switches the whole button object on or off, unlike Interactable, which leaves it in place.
    /// Empty slots are skipped.
    /// </summary>
    private static void SetAbilityButtons(bool active)
    {
        var hud = UiManager.instance!;
        for (int i = 0; i < UiManager.AbilityButtonCount; i++) hud.AbilityButton(i)?.Owner.SetActive(active);
    }

    /// <summary>
    /// Scheduled by name from OnFrame, so it must stay callable without arguments.
    /// </summary>
    public void CloseUpgradeMenu() => upgradeMenu?.SetActive(false);

    protected override void OnFrame()
    {
        var input = Game.Input;
        if (!isUpgradePanelShowed || input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        // Only the start of a touch counts, so a finger already resting on the screen when the
        // shop opens does not close it. Touches on the UI are left to the shop's buttons.
        if (touch.Phase != TouchPhase.Began || input.IsPointerOverUi(touch.FingerId)) return;
        AudioManager.instance?.StartClick();
        upgradeMenu?.Get<AnimationController>()?.SetTrigger(Triggers.Close);
        Launchers.Enable(UiManager.instance!, boulderOnly: false);
        EnabledUi();
        // Cleared at once so that a second touch during the closing delay cannot run these steps
        // again.
        isUpgradePanelShowed = false;
        // The menu object stays active for 1.5 s so the close animation triggered above has time
        // to show.
        CallLater(nameof(CloseUpgradeMenu), 1.5f);
    }

    /// <summary>
    /// Compares balance and price each frame, so the hints follow both arriving coins and purchases
    /// without either having to notify the shop. The test matches the one in Purchase: after paying
    /// 100 out of 150, the remaining 50 is below the new price of 200 and the hint goes off. A
    /// missing wallet counts as 0 coins.
    /// </summary>
    protected override void OnAfterUpdates()
    {
        int coins = Coin.instance?._coinCount ?? 0;
        foreach (var p in Paths) p.HandIndicator = coins >= p.Price;
    }
}
