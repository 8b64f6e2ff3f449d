using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// The one place the game makes sound. Each cue plays one clip as a one-shot on one of seven sources;
/// some give a medium haptic tap, before or after the sound; guarded cues do nothing at all while their
/// source still plays (the request is dropped, not queued).
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? instance { get => Instances.Of<AudioManager>(); set => Instances.Register(value); }

    public AudioSource? mainSource;
    public AudioSource? punchSource;
    public AudioSource? flickSource;
    public AudioSource? swipeSource;
    public AudioSource? coinSource;
    public AudioSource? enemySource;
    public AudioSource? enemyAttackSource;

    public AudioClip? buttonSound, upgradeSound, startSound, popUpSound, enemyMurmerSound, coinAddSound,
        boulderShootSound, boulderHitSound, arrowShootSound, arrowHitSound, abilityStandSelectSound,
        punchSound, flickSound, swipeSound, castleExplosionSound, enemyAttackSound, enemyHitSound,
        thunderShootSound, fireBallShootSound, thunderHitSound, fireBallHitSound;

    /// <summary>The shop's answer to a purchase the coins do not cover: a short low buzz, unlike every other cue.</summary>
    public AudioClip? notEnoughCoinsSound;

    private enum Tap { None, Before, After }

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame() => mainSource = Get<AudioSource>();

    public void Button() => Play(mainSource, buttonSound, Tap.None, guarded: false);
    public void UpgradeBtn() => Play(mainSource, upgradeSound, Tap.After, guarded: false);
    public void StartClick() => Play(mainSource, startSound, Tap.Before, guarded: false);
    public void PopUp() => Play(mainSource, popUpSound, Tap.None, guarded: false);
    public void EnemyMurmuring() => Play(enemySource, enemyMurmerSound, Tap.None, guarded: true);
    public void CoinAdd() => Play(coinSource, coinAddSound, Tap.None, guarded: true);
    public void BoulderShoot() => Play(mainSource, boulderShootSound, Tap.Before, guarded: false);
    public void BoulderHit() => Play(mainSource, boulderHitSound, Tap.None, guarded: false);
    public void ArrowShoot() => Play(mainSource, arrowShootSound, Tap.Before, guarded: false);
    public void ArrowHit() => Play(mainSource, arrowHitSound, Tap.None, guarded: false);
    public void Punch() => Play(punchSource, punchSound, Tap.None, guarded: true);
    public void Flick() => Play(flickSource, flickSound, Tap.None, guarded: true);
    public void Swipe() => Play(swipeSource, swipeSound, Tap.None, guarded: false);
    public void CastleExplosion() => Play(mainSource, castleExplosionSound, Tap.None, guarded: false);
    public void EnemyAttack() => Play(enemyAttackSource, enemyAttackSound, Tap.Before, guarded: true);
    public void AbilityStandSelect() => Play(mainSource, abilityStandSelectSound, Tap.Before, guarded: false);
    public void EnemyHit() => Play(mainSource, enemyHitSound, Tap.Before, guarded: false);
    public void ThunderShoot() => Play(mainSource, thunderShootSound, Tap.None, guarded: false);
    public void ThunderHit() => Play(mainSource, thunderHitSound, Tap.None, guarded: false);
    public void FireBallShoot() => Play(mainSource, fireBallShootSound, Tap.None, guarded: false);
    public void FireBallHit() => Play(mainSource, fireBallHitSound, Tap.None, guarded: false);
    public void NotEnoughCoins() => Play(mainSource, notEnoughCoinsSound, Tap.None, guarded: false);

    private void Play(AudioSource? source, AudioClip? clip, Tap tap, bool guarded)
    {
        // A cue asked for before the first frame (when the main source is picked up) plays on the object's own source.
        source ??= mainSource ??= Get<AudioSource>();
        if (source == null || clip == null) return;
        if (guarded && source.IsPlaying) return;
        if (tap == Tap.Before) Game.Haptics.Impact(HapticStrength.Medium);
        source.PlayOneShot(clip);
        if (tap == Tap.After) Game.Haptics.Impact(HapticStrength.Medium);
    }
}
