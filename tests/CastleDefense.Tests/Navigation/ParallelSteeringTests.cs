using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.MatchFixture;

namespace CastleDefense.Tests.Navigation;

/// <summary>
/// A big crowd's steering is shared out between threads. Every agent reads only the substep's snapshot of
/// its neighbours and writes only its own state, so the shared-out run must be the one-thread run to the
/// bit: the same wave played twice, once each way, puts every soldier at exactly the same place.
/// </summary>
public class ParallelSteeringTests
{
    private const int WaveSize = 900;

    /// <summary>Where every soldier stands and faces after each checkpoint, in the scene's order.</summary>
    private static List<(Vector3 Position, Quaternion Rotation)[]> Play(bool parallel, out int mostAgents)
    {
        var def = Basic() with { Castle = new CastleSetup(Vector3.Zero, 1_000_000f, new Vector3(0, 9, 0), 7) };
        using var t = Open(def.WithSpawnPoints(Ring(6, 26f)).WithWave(WaveSize, spawnDelay: 0.01f, posVariant: 4f));
        t.Game.Trace.Listener = null;
        t.Game.Navigation.ParallelSteering = parallel;
        var checkpoints = new List<(Vector3, Quaternion)[]>();
        mostAgents = 0;
        // The wave spawns, walks in from six sides and packs around the castle, pressing and queueing.
        for (int second = 0; second < 12; second++)
        {
            for (int f = 0; f < 60; f++)
            {
                t.Step();
                mostAgents = Math.Max(mostAgents, t.Game.Navigation.AgentCount);
            }
            checkpoints.Add(t.Soldiers().Select(s => (s.Position, s.Rotation)).ToArray());
        }
        return checkpoints;
    }

    [Fact]
    public void ABigWaveSteeredOnManyThreadsStandsExactlyWhereOneThreadPutsIt()
    {
        var shared = Play(parallel: true, out int most);
        var alone = Play(parallel: false, out _);

        Assert.True(most >= NavigationSystem.ParallelSteeringFrom, $"only {most} agents walked at once: the steering was never shared out");
        Assert.Equal(alone.Count, shared.Count);
        for (int c = 0; c < alone.Count; c++)
        {
            Assert.Equal(alone[c].Length, shared[c].Length);
            for (int i = 0; i < alone[c].Length; i++)
            {
                // Bit for bit, not within a tolerance: a race or an order-dependent sum shows here.
                Assert.True(alone[c][i].Position.Equals(shared[c][i].Position) && alone[c][i].Rotation.Equals(shared[c][i].Rotation),
                    $"second {c + 1}, soldier {i}: {shared[c][i]} shared out, {alone[c][i]} on one thread");
            }
        }
        // The crowd did press together: at the end half of it stands within 20 m of the castle's centre.
        var distances = alone[^1].Select(s => new Vector2(s.Position.X, s.Position.Z).Length()).Order().ToArray();
        Assert.True(distances.Length > 0 && distances[distances.Length / 2] < 20f, "the wave never gathered at the castle");
    }
}
