using System.Globalization;
using CastleDefense.Analytics;
using CastleDefense.Enemies;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Level;

/// <summary>
/// The in-level HUD and the referee of the match: ability selection, pause, restart, the castle health
/// widgets, and after all updates of every frame the two outcome tests that schedule victory (2 s) or
/// defeat (1 s). The first step to come due decides; later ones find the match decided and do nothing.
/// </summary>
public sealed class UiManager : Component
{
    public static UiManager? instance { get => Instances.Of<UiManager>(); set => Instances.Register(value); }

    public bool isPaused;
    public UiLabel? pausedText;
    public Material? deathMat;
    public bool isVictory;
    public bool isDefeat;
    public UiButton? arrowButton, boulderButton, fireBallButton, thunderButton;
    public bool isArrowActivated, isBoulderActivated, isFireBallActivated, isThunderActivated;
    public SceneObject? winPanel;
    public SceneObject? failPanel;
    public UiSlider? castleHealthSlider;
    public UiLabel? castleHealthValueText;

    protected override void OnCreated() => instance = this;

    protected override void OnEnabled() => SetLaunchersEnabled(false);

    /// <summary>Switches the four ability launchers on this object on or off.</summary>
    internal void SetLaunchersEnabled(bool on)
    {
        if (on) Abilities.Launchers.Enable(this, boulderOnly: false); else Abilities.Launchers.Disable(Owner);
    }

    protected override void OnFirstFrame()
    {
        for (int i = 0; i < AbilityButtonCount; i++) if (AbilityButton(i) is { } b) b.Interactable = false;
        pausedText?.Owner.SetActive(false);
        winPanel?.SetActive(false);
        failPanel?.SetActive(false);
    }

    internal const int AbilityButtonCount = 4;

    /// <summary>The ability buttons by index (arrow, boulder, fire ball, thunder), read from the fields each
    /// time so that walking them allocates nothing.</summary>
    internal UiButton? AbilityButton(int index) => index switch
    {
        0 => arrowButton,
        1 => boulderButton,
        2 => fireBallButton,
        3 => thunderButton,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    protected override void OnAfterUpdates()
    {
        if (EnemySpawner.instance is { count: 0 }) CallLater(nameof(CallVictory), 2f);
        if (CastleScript.instance is { disableEveryThing: true }) CallLater(nameof(CallDefeat), 1f);
    }

    public void Victory()
    {
        if (EnemySpawner.instance!.count == 0) CallLater(nameof(CallVictory), 2f);
    }

    public void Defeat()
    {
        if (CastleScript.instance!.disableEveryThing) CallLater(nameof(CallDefeat), 1f);
    }

    public void CallVictory()
    {
        if (isVictory || isDefeat) return;
        pluginScript.Instance?.LevelCompleted(LevelString);
        LevelManager.instance!.LevelSave();
        Economy.Coin.instance?.SaveLevelCoins();
        winPanel?.SetActive(true);
        isVictory = true;
        Game.Trace.Event("outcome", j => j.WriteString("result", "victory"));
    }

    public void CallDefeat()
    {
        if (isDefeat || isVictory) return;
        pluginScript.Instance?.LevelFail(LevelString);
        failPanel?.SetActive(true);
        isDefeat = true;
        Game.Trace.Event("outcome", j => j.WriteString("result", "defeat"));
    }

    /// <summary>The level as analytics knows it: the scene's bare build index.</summary>
    private string LevelString => Game.SceneManager.ActiveBuildIndex.ToString(CultureInfo.InvariantCulture);

    public void ArrowAbility() => Select(ref isArrowActivated, arrowButton);

    public void BoulderAbility()
    {
        if (Economy.Upgrades.instance is { isTutorialLevel: true } && Tutorial.instance is { } tutorial) tutorial.isPressed = true;
        Select(ref isBoulderActivated, boulderButton);
    }

    public void FireBallAbility() => Select(ref isFireBallActivated, fireBallButton);
    public void ThunderAbility() => Select(ref isThunderActivated, thunderButton);

    private void Select(ref bool flag, UiButton? button)
    {
        isArrowActivated = isBoulderActivated = isFireBallActivated = isThunderActivated = false;
        flag = true;
        Game.Haptics.Impact(HapticStrength.Medium);
        AudioManager.instance?.PopUp();
        for (int i = 0; i < AbilityButtonCount; i++)
            if (AbilityButton(i) is { } b && b.Owner.ChildCount > 4) b.Owner.GetChild(4).SetActive(b == button);
    }

    public void Restart()
    {
        AudioManager.instance?.Button();
        CallLater(nameof(LoadScene), 0.5f);
    }

    public void LoadScene() => Game.SceneManager.LoadScene(Game.SceneManager.ActiveBuildIndex);

    public void Pause()
    {
        if (!isPaused)
        {
            AudioManager.instance?.Button();
            Game.Clock.TimeScale = 0f;
            pausedText?.Owner.SetActive(true);
            isPaused = true;
        }
        else
        {
            Game.Clock.TimeScale = 1f;
            AudioManager.instance?.Button();
            pausedText?.Owner.SetActive(false);
            isPaused = false;
        }
    }
}
