using System.Numerics;
using CastleDefense.Platform;
using Xunit.Abstractions;

namespace CastleDefense.Tests.Navigation;

/// <summary>A crowd walking to the castle from all sides, past the stands.</summary>
public class NavigationCrowdTests
{
    private readonly ITestOutputHelper _out;
    public NavigationCrowdTests(ITestOutputHelper output) { _out = output; }

    [Theory, InlineData(1), InlineData(7)]
    public void CrowdFromFourSidesEndsAroundTheCastleWithoutEnteringObstaclesOrPilingUp(int seed)
    {
        using var field = new NavigationField(seed: seed);
        var castle = field.Castle();
        field.Box("StandNorth", new Vector3(0f, 0f, 24f), new Vector2(4f, 2f), yawDegrees: 30f);
        field.Box("StandEast", new Vector3(26f, 0f, 3f), new Vector2(2f, 6f), yawDegrees: -15f);
        field.Circle("RockSouthWest", new Vector3(-18f, 0f, -20f), 2.5f);
        field.Circle("RockWest", new Vector3(-25f, 0f, 0f), 1.5f);
        field.FromFourSides(200, castle);
        var (castleObject, castleObstacle) = field.Obstacles[0];

        // An agent's centre may come up to half a cell's diagonal (cells of 0.5 m) closer than its radius.
        float allowed = 0.5f - 0.5f * 0.5f * MathF.Sqrt(2f) - 1e-3f;
        float closest = float.PositiveInfinity;
        for (int frame = 0; frame < 1800; frame++)
        {
            field.Step();
            foreach (var a in field.Agents)
            {
                float d = field.DistanceToObstacles(a.Owner.Position);
                closest = MathF.Min(closest, d);
                Assert.True(d >= allowed, $"frame {frame}: {a.Owner.Name} at {a.Owner.Position} is {d:0.000} m from an obstacle");
                Assert.True(field.Navigation.IsWalkable(a.Owner.Position), $"frame {frame}: {a.Owner.Name} ended the step in a blocked cell at {a.Owner.Position}");
            }
        }

        var fromWall = field.Agents.Select(a => NavigationField.DistanceToFootprint(castleObject, castleObstacle, a.Owner.Position)).ToArray();
        float farthest = fromWall.Max();
        int nearWall = fromWall.Count(d => d < 3f);
        float tightest = float.PositiveInfinity;
        for (int i = 0; i < field.Agents.Count; i++)
            for (int j = i + 1; j < field.Agents.Count; j++)
                tightest = MathF.Min(tightest, Vector3.Distance(field.Agents[i].Owner.Position, field.Agents[j].Owner.Position));
        _out.WriteLine($"closest to an obstacle {closest:0.000}, farthest from the castle {farthest:0.00}, within 3 m {nearWall}, tightest pair {tightest:0.000}");

        // 200 agents fill about three rows around the castle's 17 m square. Heaps in front of the faces
        // would leave some 30 agents beyond 3 m and reach out more than 5 m.
        Assert.True(farthest <= 5f, $"an agent ended {farthest:0.00} m from the castle");
        Assert.True(nearWall >= 180, $"only {nearWall} agents are within 3 m of the castle's wall");
        Assert.True(tightest >= 0.8f, $"two agents ended {tightest:0.000} m apart");
        Assert.Equal(1, field.Navigation.FieldBuilds);
    }
}
