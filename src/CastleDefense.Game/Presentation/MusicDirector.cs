using CastleDefense.Economy;
using CastleDefense.Level;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// Chooses the level's music: the calm theme while the shop is open, the battle theme once the fight is on,
/// its intensity rising with the soldiers walking on the field (giants count for several), and at the end the
/// victory or defeat stinger over a return to the calm theme. The sound cues are not its business.
/// </summary>
public sealed class MusicDirector : Component
{
    /// <summary>Soldiers on the field at which the battle theme plays all its layers.</summary>
    public const int FullField = 40;
    /// <summary>What a walking giant counts as.</summary>
    public const int GiantWeight = 8;

    public SceneObject? giantHolder;
    /// <summary>A scene without a match (the title): the calm theme only.</summary>
    public bool calmOnly;

    private bool _ended;
    private float _intensity;

    protected override void OnAfterUpdates()
    {
        var music = Game.Audio.Music;
        if (calmOnly)
        {
            music.Play(MusicScore.Calm, fadeSeconds: 2f);
            return;
        }
        var hud = UiManager.instance;
        if (!_ended && hud != null && (hud.isVictory || hud.isDefeat))
        {
            _ended = true;
            music.PlayStinger(hud.isVictory ? MusicScore.Victory : MusicScore.Defeat);
            music.Play(MusicScore.Calm, fadeSeconds: 3f);
            return;
        }
        if (_ended) return;
        bool shop = Upgrades.instance is { isUpgradePanelShowed: true };
        if (shop)
        {
            music.Play(MusicScore.Calm, fadeSeconds: 1f);
            return;
        }
        music.Play(MusicScore.Battle, fadeSeconds: 1.5f);
        float field = Game.Navigation.AgentCount + GiantWeight * WalkingGiants();
        float target = Math.Clamp(field / FullField, 0f, 1f);
        // Rises quickly, falls slowly, so a blast that clears the field lets the music breathe out.
        float rate = target > _intensity ? 1.5f : 0.25f;
        _intensity += (target - _intensity) * MathF.Min(1f, Game.Clock.RealDeltaTime * rate);
        music.Intensity = _intensity;
    }

    private int WalkingGiants()
    {
        if (giantHolder == null) return 0;
        int n = 0;
        var giants = giantHolder.Children;
        for (int i = 0; i < giants.Count; i++)
            if (giants[i].ActiveInHierarchy && giants[i].Get<Enemies.Giant>() is { Enabled: true }) n++;
        return n;
    }
}
