/*
 * Tests path finding at two levels. The first theory runs FlowFieldBuilder alone on a random grid
 * and compares each cell with ReferenceCosts, a plain relaxation that needs no queue or visiting
 * order. The remaining tests drive a whole headless game through NavigationField: they place
 * obstacles and agents, step the game in frames of 1/60 s, then read positions, arrival state or
 * the FieldBuilds and GridBuilds counters. Caching shows only in those counters, so an expected
 * count follows from the number of distinct destination cells and obstacle changes in the test.
 * Each fixture belongs to one test and is disposed with it.
 */
using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Tests.Navigation;

/// <summary>The walkability grid, the flow fields and their cache, and the area.</summary>
public class NavigationFieldTests
{
    // ---------- fields ----------

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void FieldCostsAreTheShortestEightWayPaths(int seed, bool goalInsideAnObstacle)
    {
        var grid = new WalkGrid(Vector2.Zero, new Vector2(17f, 11f), 0.5f); // 34 x 22 cells
        var random = new Random(seed);
        for (int c = 0; c < grid.CellCount; c++) grid.Blocked[c] = random.NextDouble() < 0.25;
        // The middle cell: row 11, column 17 of 34, so index 11 * 34 + 17 = 391.
        int goal = (grid.Rows / 2) * grid.Columns + grid.Columns / 2;
        if (goalInsideAnObstacle)
        {
            // Blocks columns 14 to 20 and rows 9 to 13. That is well inside the grid, so the index
            // sums cannot wrap into a neighbouring row, and every way from the goal starts through
            // blocked cells.
            for (int dz = -2; dz <= 2; dz++)
                for (int dx = -3; dx <= 3; dx++) grid.Blocked[goal + dz * grid.Columns + dx] = true;
        }
        else grid.Blocked[goal] = false;

        var field = new FlowField(grid.CellCount);
        new FlowFieldBuilder().Build(grid, field, goal);

        float[] expected = ReferenceCosts(grid, goal);
        for (int c = 0; c < grid.CellCount; c++)
        {
            // Infinity needs its own branch: infinity minus infinity is NaN, which fails any "less
            // than" test even when both sides agree that the cell is unreachable.
            if (float.IsPositiveInfinity(expected[c])) Assert.True(float.IsPositiveInfinity(field.Cost[c]), $"cell {c} should be unreachable");
            else Assert.True(MathF.Abs(expected[c] - field.Cost[c]) < 1e-3f, $"cell {c}: {field.Cost[c]} instead of {expected[c]}");
        }
    }

    /// <summary>Relaxes every move until nothing changes: from open ground to open ground (diagonals
    /// only past open corners), and anywhere out of the goal's own obstacle.</summary>
    private static float[] ReferenceCosts(WalkGrid grid, int goal)
    {
        var cost = Enumerable.Repeat(float.PositiveInfinity, grid.CellCount).ToArray();
        cost[goal] = 0f;
        // Costs only ever go down, so sweeping the cells in index order affects the number of
        // sweeps but not the result. The loop ends after the first sweep that improves nothing.
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int u = 0; u < grid.CellCount; u++)
            {
                if (float.IsPositiveInfinity(cost[u])) continue;
                int ux = u % grid.Columns, uz = u / grid.Columns;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if ((dx == 0 && dz == 0) || !grid.InBounds(ux + dx, uz + dz)) continue;
                        int v = u + dx + dz * grid.Columns;
                        // An open cell never passes its cost to a blocked one. Blocked cells
                        // therefore get a finite cost only through a chain of blocked cells
                        // starting at a blocked goal; obstacles that do not touch that chain stay
                        // at infinity.
                        if (!grid.Blocked[u])
                        {
                            if (grid.Blocked[v]) continue;
                            // A diagonal needs both cells beside it open: going from (3, 3) to (4,
                            // 4) is refused if (4, 3) or (3, 4) is blocked, so a path cannot cut
                            // an obstacle's corner.
                            if (dx != 0 && dz != 0 && (grid.IsBlocked(ux + dx, uz) || grid.IsBlocked(ux, uz + dz))) continue;
                        }
                        // Costs are in metres: with 0.5 m cells a straight move adds 0.5 and a
                        // diagonal about 0.707.
                        float c = cost[u] + (dx != 0 && dz != 0 ? MathF.Sqrt(2f) : 1f) * grid.CellSize;
                        if (c < cost[v] - 1e-6f) { cost[v] = c; changed = true; }
                    }
            }
        }
        return cost;
    }

    /// <summary>
    /// FollowTarget assigns the destination again in each of the 300 frames for all 40 agents. The
    /// castle stands still, so neither an equal destination nor an unchanged obstacle may trigger
    /// another build.
    /// </summary>
    [Fact]
    public void GivingTheSameDestinationEveryFrameBuildsOneFieldAndOneGrid()
    {
        using var field = new NavigationField();
        var castle = field.Castle();
        field.FromFourSides(40, castle);
        field.Step(300);
        Assert.Equal(1, field.Navigation.FieldBuilds);
        Assert.Equal(1, field.Navigation.GridBuilds);
    }

    /// <summary>
    /// Cells are 0.5 m wide and counted from -50, so 10.1 lies in the cell from 10.0 to 10.5. The
    /// point (10.4, 10.3) shares it, while x = 10.6 falls into the next one and needs a second
    /// field.
    /// </summary>
    [Theory]
    [InlineData(10.1f, 10.1f, 10.1f, 10.1f, 1)] // the same point
    [InlineData(10.1f, 10.1f, 10.4f, 10.3f, 1)] // another point of the same cell
    [InlineData(10.1f, 10.1f, 10.6f, 10.1f, 2)] // the next cell
    [InlineData(10.1f, 10.1f, -20f, 5f, 2)]
    public void AgentsHeadingIntoTheSameCellShareOneField(float ax, float az, float bx, float bz, int fields)
    {
        using var field = new NavigationField();
        var a = field.Agent(new Vector3(-30f, 0f, -30f));
        var b = field.Agent(new Vector3(30f, 0f, -30f));
        a.Destination = new Vector3(ax, 0f, az);
        b.Destination = new Vector3(bx, 0f, bz);
        field.Step(30);
        Assert.Equal(fields, field.Navigation.FieldBuilds);
    }

    [Fact]
    public void ADestinationThatComesBackFindsItsFieldStillCached()
    {
        using var field = new NavigationField();
        var agent = field.Agent(new Vector3(-30f, 0f, -30f));
        var points = new[] { new Vector3(10f, 0f, 10f), new Vector3(-10f, 0f, 20f), new Vector3(25f, 0f, -5f) };
        // Twelve destination changes over three points must cost three builds. A cache that
        // dropped a field before its point came round again would push the count higher.
        for (int round = 0; round < 4; round++)
            foreach (var p in points) { agent.Destination = p; field.Step(5); }
        Assert.Equal(points.Length, field.Navigation.FieldBuilds);
    }

    // ---------- obstacles and the grid ----------

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(1.2f)]
    public void AgentsKeepTheirRadiusFromObstaclesOnTheWayAround(float radius)
    {
        using var field = new NavigationField();
        field.Box("Wall", new Vector3(0f, 0f, 0f), new Vector2(2f, 30f), yawDegrees: 35f);
        field.Circle("Rock", new Vector3(-12f, 0f, 6f), 2f);
        var target = field.Game.Scene.Create("Target");
        target.Position = new Vector3(20f, 0f, 2f);
        var agents = new[]
        {
            field.Agent(new Vector3(-25f, 0f, 8f), target, radius: radius),
            field.Agent(new Vector3(-20f, 0f, -4f), target, radius: radius),
            field.Agent(new Vector3(-22f, 0f, 1f), target, radius: radius),
        };
        // Walkability is decided per cell, so a centre may be nearer than its radius by half a
        // cell's diagonal, 0.354 m, plus 1 mm for rounding. A radius of 1.2 gives a limit of 0.845
        // m.
        float allowed = radius - 0.5f * 0.5f * MathF.Sqrt(2f) - 1e-3f;
        for (int frame = 0; frame < 1500; frame++)
        {
            field.Step();
            foreach (var a in agents)
            {
                Assert.True(field.DistanceToObstacles(a.Owner.Position) >= allowed, $"frame {frame}: {a.Owner.Name} at {a.Owner.Position}");
                Assert.True(field.Navigation.IsWalkable(a.Owner.Position), $"frame {frame}: {a.Owner.Name} ended the step in a blocked cell at {a.Owner.Position}");
            }
        }
        // Three agents share one target and push each other aside, so they cannot all stand on it.
        // The limit grows with their radius: 3 m for 0.5, 4.4 m for 1.2.
        Assert.All(agents, a => Assert.True(Vector3.Distance(a.Owner.Position, target.Position) < 2f + 2f * radius, $"{a.Owner.Name} ended at {a.Owner.Position}"));
    }

    /// <summary>
    /// The castle's faces lie at 8 m, and an agent of radius 0.5 finds open ground from 8.5 m on,
    /// hence the expected 8.5 and -8.5. The area ends at 50. The 0.6 m tolerance leaves room for
    /// the cell size.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 2f, 8.5f, 2f)]      // inside the castle, near its east face
    [InlineData(-3f, -7.9f, -3f, -8.5f)]  // inside, near the south face
    [InlineData(63f, 10f, 50f, 10f)]      // outside the area
    public void AnAgentStandingInABlockedCellIsPutOnTheNearestOpenGround(float x, float z, float expectedX, float expectedZ)
    {
        using var field = new NavigationField();
        field.Castle();
        var agent = field.Agent(new Vector3(x, 0f, z));
        field.Step();
        Vector3 p = agent.Owner.Position;
        Assert.True(field.Navigation.IsWalkable(p));
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(expectedX, expectedZ)) < 0.6f, $"put at {p}");
    }

    [Fact]
    public void DisablingAnObstacleOpensTheWayAndEnablingItClosesItAgain()
    {
        using var field = new NavigationField();
        var wall = field.Box("Wall", Vector3.Zero, new Vector2(1f, 60f));
        var target = field.Game.Scene.Create("Target");
        target.Position = new Vector3(10f, 0f, 0f);
        var agent = field.Agent(new Vector3(-10f, 0f, 0f), target);

        field.Step(180);
        Assert.True(agent.Owner.Position.X < -0.5f, "the wall is in the way");
        // The wall spans z from -30 to 30, so the way round is about 63 m against 20 m straight
        // through. Three seconds at 3.5 m/s use up at most 10.5 m, which leaves more than 40.
        Assert.True(agent.RemainingDistance > 40f);

        field.Obstacles[0].Obstacle.Enabled = false;
        field.Step(480);
        Assert.True(Vector3.Distance(agent.Owner.Position, target.Position) < 0.5f, $"ended at {agent.Owner.Position}");
        // One build for the first frame and one for the disabled wall; the 480 frames of walking
        // add none.
        Assert.Equal(2, field.Navigation.GridBuilds);

        // The agent has reached the target by now, so it must go back to the far side before the
        // wall closes, or the last check would prove nothing.
        agent.Owner.Position = new Vector3(-10f, 0f, 0f);
        field.Obstacles[0].Obstacle.Enabled = true;
        field.Step(180);
        Assert.True(agent.Owner.Position.X < -0.5f, "the wall is back");
        _ = wall;
    }

    [Fact]
    public void AMovingObstacleIsTakenInOnceItLiesStill()
    {
        using var field = new NavigationField();
        var block = field.Box("Block", new Vector3(0f, 0f, 40f), new Vector2(4f, 4f));
        var agent = field.Agent(new Vector3(-30f, 0f, 0f));
        agent.Destination = new Vector3(30f, 0f, 0f);
        field.Step();
        Assert.Equal(1, field.Navigation.GridBuilds);

        for (int frame = 1; frame <= 40; frame++)
        {
            // One metre per frame carries the block from z = 40 to the origin, right across the
            // agent's straight line. The agent has walked under 2.5 m by then and is still far
            // from it.
            block.Position = new Vector3(0f, 0f, 40f - frame);
            field.Step();
        }
        Assert.Equal(1, field.Navigation.GridBuilds); // not while it flies
        // Half a second at rest must be enough for the block to enter the grid, in a single
        // rebuild.
        field.Step(30);
        Assert.Equal(2, field.Navigation.GridBuilds);

        var (o, ob) = field.Obstacles[0];
        for (int frame = 0; frame < 1200; frame++)
        {
            field.Step();
            Assert.True(NavigationField.DistanceToFootprint(o, ob, agent.Owner.Position) > 0.1f, $"frame {frame}: at {agent.Owner.Position}");
        }
        Assert.True(agent.HasArrived);
    }

    [Fact]
    public void AnAgentThatCannotReachItsDestinationStandsWhereItIs()
    {
        using var field = new NavigationField();
        // A closed square of walls around (20, 20).
        field.Box("N", new Vector3(20f, 0f, 25f), new Vector2(11f, 1f));
        // Each wall is 11 m long and 1 m thick, centred 5 m from (20, 20), so neighbours overlap
        // at the corners and leave no gap, not even a diagonal one.
        field.Box("S", new Vector3(20f, 0f, 15f), new Vector2(11f, 1f));
        field.Box("E", new Vector3(25f, 0f, 20f), new Vector2(1f, 11f));
        field.Box("W", new Vector3(15f, 0f, 20f), new Vector2(1f, 11f));
        var outside = field.Agent(new Vector3(-10f, 0f, -10f));
        outside.Destination = new Vector3(20f, 0f, 20f);
        var inside = field.Agent(new Vector3(19f, 0f, 21f));
        inside.Destination = new Vector3(-30f, 0f, -30f);

        field.Step(120);

        // Exact equality is intended: without a route an agent must not drift at all, whether it
        // is shut out or shut in.
        Assert.Equal(new Vector3(-10f, 0f, -10f), outside.Owner.Position);
        Assert.Equal(new Vector3(19f, 0f, 21f), inside.Owner.Position);
        Assert.All(new[] { outside, inside }, a =>
        {
            Assert.False(a.HasArrived);
            Assert.True(float.IsPositiveInfinity(a.RemainingDistance));
        });
    }

    [Fact]
    public void ADestinationOutsideTheAreaLeadsToItsNearestEdge()
    {
        using var field = new NavigationField();
        var agent = field.Agent(new Vector3(0f, 0f, 0f));
        agent.Destination = new Vector3(80f, 0f, 10f);
        float farthestX = float.NegativeInfinity;
        for (int frame = 0; frame < 1200; frame++)
        {
            field.Step();
            farthestX = MathF.Max(farthestX, agent.Owner.Position.X);
        }
        // Checked over the whole walk and not just at its end, so a brief overshoot past the edge
        // also fails.
        Assert.True(farthestX < NavigationField.Half);
        Assert.True(Vector2.Distance(new Vector2(agent.Owner.Position.X, agent.Owner.Position.Z), new Vector2(50f, 10f)) < 0.6f, $"ended at {agent.Owner.Position}");
    }

    [Fact]
    public void AgentsStartingOnOneSpotSpreadOut()
    {
        using var field = new NavigationField();
        // Identical positions give no direction to push apart in, the hardest case for separation.
        // No agent has a destination, so only separation can move them.
        for (int n = 0; n < 12; n++) field.Agent(new Vector3(5f, 0f, 5f));
        field.Step(180);
        var points = field.Agents.Select(a => a.Owner.Position).ToArray();
        for (int i = 0; i < points.Length; i++)
            for (int j = i + 1; j < points.Length; j++)
                Assert.True(Vector3.Distance(points[i], points[j]) > 0.8f, $"{i} and {j} still overlap: {points[i]} {points[j]}");
    }

    // ---------- the area ----------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALevelLoadDropsTheOldAreaBeforeTheNewLevelSetsItsOwn(bool newLevelSetsAnArea)
    {
        using var field = new NavigationField();
        // The fixture has already set an area with 0.5 m cells. Without a new one HasArea must
        // turn false; with one, 0.25 proves that the new area is in force and was not dropped
        // after the level set it.
        field.Game.SceneManager.Register(1, "Level", g =>
        {
            if (newLevelSetsAnArea) g.Navigation.SetArea(new Vector2(-20f, -20f), new Vector2(20f, 20f), 0.25f);
        });
        field.Game.SceneManager.LoadScene(1);
        field.Step();
        Assert.Equal(newLevelSetsAnArea, field.Navigation.HasArea);
        if (newLevelSetsAnArea) Assert.Equal(0.25f, field.Navigation.CellSize);
    }
}
