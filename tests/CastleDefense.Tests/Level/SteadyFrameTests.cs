using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Enemies;
using CastleDefense.HandAttacks;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.MatchFixture;

namespace CastleDefense.Tests.Level;

/// <summary>
/// Steady play allocates nothing: once every soldier stands at the castle and strikes it, or the bodies a blast
/// threw lie on the field, a frame in which the scene gains no object allocates no managed memory on the thread
/// that steps the game, at the headless frame time and at a window's. Allocation is counted, not timed, so the
/// result does not depend on the machine.
/// </summary>
[Collection(AllocationCollection.Name)]
public class SteadyFrameTests
{
    private const int SoldierCount = 16;

    /// <summary>
    /// A wave of sixteen standing at the castle, which has health for hours; a punching hand on a stand far
    /// from their way, striking the empty air; the settings panel open on volumes between 0 and 100 %; a
    /// finger held over the sky.
    /// </summary>
    private static TestGame StrikingCrowd()
    {
        var def = Basic() with
        {
            Castle = new CastleSetup(Vector3.Zero, 1_000_000f, new Vector3(0, 9, 0), 7),
            Stands = new[] { new Vector3(22, 0, 22) },
            Hands = new[] { new HandSetup(0, HandKind.Punch, 1f, 5f, 1.5f) },
        };
        var t = Open(def.WithSpawnPoints(Ring(4, 14f)).WithWave(SoldierCount, spawnDelay: 0.1f, posVariant: 1f));
        t.Game.Trace.Listener = null;   // a written trace allocates its lines; play does not
        t.Game.Settings.MasterVolume = 0.35f;
        t.Game.Settings.EffectsVolume = 0.6f;
        // The panel is shown as it is drawn over play, without the menus' pause, so the wave keeps striking.
        t.Game.Scene.FindByName("SettingsPanel")!.SetActive(true);
        t.Game.Input.SetFinger(0, new Vector2(400, 4), true);
        t.StepUntil(() => Spawner.spawnCount >= SoldierCount / 4 && t.Soldiers().Length == SoldierCount
                          && t.Soldiers().All(s => s.Get<EnemyMovement>()!.isAttacking), 30, "the whole wave striking the castle");
        // Every soldier strikes a few times, every cue and tap has gone out, the hand has punched: first uses are behind us.
        t.StepSeconds(5);
        return t;
    }

    /// <summary>Frame times the game is stepped with: the headless 1/60 s, and a window's, which hold two or three
    /// fixed steps, or a fraction of one, and change from frame to frame.</summary>
    public static TheoryData<string> FrameTimes => new() { "fixed", "window", "uneven" };

    private static float FrameTime(string kind, int frame) => kind switch
    {
        "window" => 1f / 30f,
        // 12 to 45 ms, as a drawn frame of a late wave takes.
        "uneven" => 0.012f + 0.033f * ((frame * 7919) % 101) / 100f,
        _ => TestGame.Dt,
    };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void ACrowdStrikingTheCastleWithAPunchingHandAllocatesNothingPerFrame(string frameTimes)
    {
        using var t = StrikingCrowd();
        var game = t.Game;
        var punch = PunchScript.instance!.animator!;
        float health = Castle.health;
        int taps = game.Haptics.TapCount, sounds = game.Audio.PlayedCount, punches = 0;
        bool wasPunching = punch.IsIn("Punch");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 600; f++)
        {
            game.Step(FrameTime(frameTimes, f));
            bool punching = punch.IsIn("Punch");
            if (punching && !wasPunching) punches++;
            wasPunching = punching;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The frames did what steady play does: blows on the castle, attack cues with their taps, punches.
        Assert.True(Castle.health < health - 100 * EnemyMovement.Damage, $"castle health {health} -> {Castle.health}");
        Assert.True(game.Haptics.TapCount > taps && game.Audio.PlayedCount > sounds, "no cue or tap in the measured frames");
        Assert.True(punches >= 3, $"{punches} punches in the measured frames");
        Assert.Equal(SoldierCount, t.Soldiers().Length);
        Assert.Equal("35%", t.Find<UiLabel>("MasterVolumeValue").Text);
    }

    [Fact]
    public void SoldiersReachingTheCastleAndStrikingForTheFirstTimeAllocateNothing()
    {
        // Eight soldiers spawn 8 m from the castle and eight 24 m away, all within the first second: the near
        // ones arrive and strike first (the first uses of every hook), the far ones arrive while we count.
        var def = Basic() with { Castle = new CastleSetup(Vector3.Zero, 1_000_000f, new Vector3(0, 9, 0), 7) };
        using var t = Open(def.WithSpawnPoints(new Vector3(0, 0, -8), new Vector3(0, 0, 24)).WithWave(16, spawnDelay: 0.1f, posVariant: 0.5f));
        t.Game.Trace.Listener = null;
        int Attacking() => t.Soldiers().Count(s => s.Get<EnemyMovement>()!.isAttacking);
        t.StepUntil(() => Attacking() == 8, 10, "the near soldiers at the castle");
        t.StepSeconds(1.5);
        Assert.Equal(16, t.Soldiers().Length);
        Assert.Equal(8, Attacking());
        float health = Castle.health;

        var game = t.Game;
        var movements = t.Soldiers().Select(s => s.Get<EnemyMovement>()!).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 8 * 60; f++) game.Step(TestGame.Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(movements, m => Assert.True(m.isAttacking, $"{m.Owner.Name} did not reach the castle"));
        // Each of the sixteen struck at least once in the counted frames, the late ones for the first time.
        Assert.True(Castle.health <= health - 16 * EnemyMovement.Damage, $"castle health {health} -> {Castle.health}");
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void BodiesKnockedOutByABlastAllocateNothingWhileTheyLieOnTheField(string frameTimes)
    {
        // Twelve soldiers thrown by one boulder: they tumble, land, flash, squash and spring back, and drop their
        // coins, which fly to the counter; then the bodies lie on the field until their removal, while the other
        // twelve of the wave walk on far from them and from the stands.
        using var t = Field.OpenBattle(24, l => l with { SpawnPoints = new[] { Field.Camp, new Vector3(20, 0, -24) } });
        t.Game.Trace.Listener = null;
        var near = Field.Alive(t).Where(s => Vector3.Distance(s.Position, Field.Camp) < 4f).ToList();
        Assert.Equal(12, near.Count);
        t.Shoot(Ability.Boulder, Field.Centre(near));
        t.StepUntil(() => near.All(s => !s.Get<RigidBody>()!.IsKinematic), 3, "the blast");
        double blast = t.Now();
        t.StepSeconds(3.8);
        Assert.Empty(Field.CoinIcons(t));
        var game = t.Game;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 30; f++) game.Step(FrameTime(frameTimes, f));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(t.Now() < blast + KnockOut.RemovalDelay, "the bodies were removed while counting");
        Assert.All(near, s => Assert.False(s.IsRemoved, $"{s.Name} was removed"));
        Assert.Equal(12, Field.Alive(t).Count);
    }
}
