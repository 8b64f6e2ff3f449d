/*
 * Checks which clip each audio cue plays, on which source, with which haptic tap, and when a cue
 * is dropped. The tests call AudioManager in a running level and read the game's event log, which
 * Effects reduces to short strings in the order things happened. Cues are called by name through
 * reflection, so one table can drive a single test. The last test looks at the clips themselves
 * and needs no game.
 */
using CastleDefense.Presentation;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Presentation;

public class AudioManagerTests
{
    /// <summary>
    /// The event log is cleared after two steps, so sounds made while the level starts do not count
    /// as effects of the cue under test.
    /// </summary>
    private static TestGame InLevel()
    {
        var t = new TestGame(startScene: 2);
        t.Step(2);
        t.Events.Clear();
        return t;
    }

    /// <summary>Sounds and taps, in the order they happened.</summary>
    private static List<string> Effects(TestGame t) => t.Events
        .Where(e => e.GetProperty("type").GetString() is "sound" or "haptic")
        .Select(e => e.GetProperty("type").GetString() == "haptic"
            ? "tap:" + e.GetProperty("strength").GetString()
            : e.GetProperty("source").GetString() + ":" + e.GetProperty("clip").GetString())
        .ToList();

    /// <summary>
    /// The names must match AudioManager's public methods exactly: for an unknown name GetMethod
    /// returns null and the test fails at Invoke. A new cue needs a row here and a higher clip
    /// count in the last test.
    /// </summary>
    public static TheoryData<string, string, string, string> Cues => new()
    {
        // cue, source object, clip, tap (none / before / after)
        { "Button", "AudioManager", "buttonSound", "none" },
        { "UpgradeBtn", "AudioManager", "upgradeSound", "after" },
        { "StartClick", "AudioManager", "startSound", "before" },
        { "PopUp", "AudioManager", "popUpSound", "none" },
        { "EnemyMurmuring", "EnemySource", "enemyMurmerSound", "none" },
        { "CoinAdd", "CoinSource", "coinAddSound", "none" },
        { "BoulderShoot", "AudioManager", "boulderShootSound", "before" },
        { "BoulderHit", "AudioManager", "boulderHitSound", "none" },
        { "ArrowShoot", "AudioManager", "arrowShootSound", "before" },
        { "ArrowHit", "AudioManager", "arrowHitSound", "none" },
        { "Punch", "PunchSource", "punchSound", "none" },
        { "Flick", "FlickSource", "flickSound", "none" },
        { "Swipe", "SwipeSource", "swipeSound", "none" },
        { "CastleExplosion", "AudioManager", "castleExplosionSound", "none" },
        { "EnemyAttack", "EnemyAttackSource", "enemyAttackSound", "before" },
        { "AbilityStandSelect", "AudioManager", "abilityStandSelectSound", "before" },
        { "EnemyHit", "AudioManager", "enemyHitSound", "before" },
        { "ThunderShoot", "AudioManager", "thunderShootSound", "none" },
        { "ThunderHit", "AudioManager", "thunderHitSound", "none" },
        { "FireBallShoot", "AudioManager", "fireBallShootSound", "none" },
        { "FireBallHit", "AudioManager", "fireBallHitSound", "none" },
        { "NotEnoughCoins", "AudioManager", "notEnoughCoinsSound", "none" },
    };

    [Theory]
    [MemberData(nameof(Cues))]
    public void EachCuePlaysItsClipOnItsSourceWithItsTap(string cue, string source, string clip, string tap)
    {
        using var t = InLevel();
        typeof(AudioManager).GetMethod(cue)!.Invoke(AudioManager.instance, null);
        string sound = $"{source}:{clip}";
        var expected = tap switch
        {
            "before" => new[] { "tap:medium", sound },
            "after" => new[] { sound, "tap:medium" },
            _ => new[] { sound },
        };
        // The whole list is compared, so an extra sound, a missing tap or a swapped order fails
        // too.
        Assert.Equal(expected, Effects(t));
    }

    [Theory]
    [InlineData("EnemyMurmuring", true)]
    [InlineData("CoinAdd", true)]
    [InlineData("Punch", true)]
    [InlineData("Flick", true)]
    [InlineData("EnemyAttack", true)]
    [InlineData("Swipe", false)]
    [InlineData("ArrowShoot", false)]
    public void GuardedCuesDropRequestsWhileTheirSourcePlays(string cue, bool guarded)
    {
        using var t = InLevel();
        var play = () => typeof(AudioManager).GetMethod(cue)!.Invoke(AudioManager.instance, null);
        play();
        // Counts taps as well as sounds, so the later checks work in multiples of it. EnemyAttack
        // gives 2 and must reach 4 after the wait; ArrowShoot gives 2 and must reach 6 after three
        // calls.
        int afterFirst = Effects(t).Count;
        play();
        // The second call comes in the same frame as the first and the third one step later, so
        // the guard must hold both at once and across frames.
        t.Step();
        play();
        if (guarded)
        {
            Assert.Equal(afterFirst, Effects(t).Count); // neither sound nor tap
            t.StepSeconds(2);                           // every clip is shorter than that
            play();
            Assert.Equal(afterFirst * 2, Effects(t).Count);
        }
        else
        {
            Assert.Equal(afterFirst * 3, Effects(t).Count); // one-shots on a source overlap freely
        }
    }

    [Fact]
    public void SoundsRunOnRealTimeSoAPauseDoesNotHoldAGuardedSourceBusy()
    {
        using var t = InLevel();
        AudioManager.instance!.CoinAdd();
        t.Game.Clock.TimeScale = 0;
        // Game time stands still here, so the second coin sound is heard only if the source's busy
        // time runs out in real time.
        t.StepSeconds(1);
        AudioManager.instance.CoinAdd();
        Assert.Equal(2, Effects(t).Count);
    }

    [Fact]
    public void EveryCueHasItsOwnDistinctClip()
    {
        var clips = CueSounds.Clips.Values.ToList();
        Assert.Equal(22, clips.Count);
        // The upper limit of 1.8 s keeps each clip below the two seconds that the guard test waits
        // for a source to become free.
        Assert.All(clips, c => Assert.InRange(c.Duration, 0.05f, 1.8f));
        // Clips are told apart by their first 400 samples, rounded to three decimals. Two clips
        // that differ only later would count as the same.
        Assert.Equal(22, clips.Select(c => string.Join(",", c.Samples.Take(400).Select(s => MathF.Round(s, 3)))).Distinct().Count());
    }
}
