/*
 * Checks the navigation agents' walking rules with one agent or a small crowd on a
 * NavigationField, which builds the game, hands out agents and steps the frames. Tests set a
 * destination or a target object, step a number of frames and compare positions, velocities and
 * rotations. Where navigation must not touch an agent, values are compared exactly; where it
 * steers, a tolerance is allowed. field.Agents keeps the agents in the order they were made, even
 * after they are stopped or removed, and the tests rely on those indexes.
 */
using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Tests.Navigation;

/// <summary>One agent or a few: stopping, time scale, limits, facing, arrival, registration.</summary>
public class NavigationAgentTests
{
    /// <summary>
    /// The limits per frame are worked out with this, so it must equal the time one field.Step()
    /// advances.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The three ways an agent can leave the navigation, each of which must give up its hold on the
    /// object's transform.
    /// </summary>
    public enum StopBy { DisablingTheAgent, DeactivatingTheObject, RemovingTheObject }

    [Theory]
    [InlineData(StopBy.DisablingTheAgent)]
    [InlineData(StopBy.DeactivatingTheObject)]
    [InlineData(StopBy.RemovingTheObject)]
    public void StoppedAgentHaltsAtOnceAndItsTransformIsLeftAloneWhileOthersWalkOn(StopBy how)
    {
        using var field = new NavigationField();
        var target = field.Game.Scene.Create("Target");
        target.Position = new Vector3(30f, 0f, 0f);
        // Five lanes 4 m apart, at z from -8 to 8, all walking towards +x.
        for (int n = 0; n < 5; n++) field.Agent(new Vector3(-30f, 0f, -8f + 4f * n), target);
        field.Step(60);
        var stopped = field.Agents[0]; // the first slot: the others are moved into it
        var walker = field.Agents[4];
        // The agent must be in full walk first, or its halt would prove nothing.
        Assert.True(stopped.Velocity.Length() > 3f);

        Vector3 where = stopped.Owner.Position;
        switch (how)
        {
            case StopBy.DisablingTheAgent: stopped.Enabled = false; break;
            case StopBy.DeactivatingTheObject: stopped.Owner.SetActive(false); break;
            case StopBy.RemovingTheObject: field.Game.Scene.Remove(stopped.Owner); break;
        }
        if (how != StopBy.RemovingTheObject) Assert.Equal(Vector3.Zero, stopped.Velocity);
        field.Step();
        // A removal takes effect at the end of the frame; disabling stops the agent before the next step.
        if (how != StopBy.RemovingTheObject) Assert.Equal(where, stopped.Owner.Position);
        // What the physics or an attack does to the body afterwards must stay as it is.
        var placed = stopped.Owner.Position + new Vector3(0f, 1.5f, 0.25f);
        // Lifted, shifted and tilted in ways walking would not produce, so any later write by the
        // navigation shows up in the exact comparison below.
        stopped.Owner.Position = placed;
        stopped.Owner.Rotation = VectorMath.Euler(20f, 75f, 0f);
        Quaternion turned = stopped.Owner.Rotation;
        Vector3 walkerBefore = walker.Owner.Position;

        field.Step(120);

        Assert.Equal(placed, stopped.Owner.Position);
        Assert.Equal(turned, stopped.Owner.Rotation);
        Assert.Equal(Vector3.Zero, stopped.Velocity);
        // Five were registered and one has left, whichever way it went.
        Assert.Equal(4, field.Navigation.AgentCount);
        Assert.True(walker.Owner.Position.X - walkerBefore.X > 5f, "the others keep walking");
    }

    [Fact]
    public void ReenabledAgentStartsFromRestWhereItStands()
    {
        using var field = new NavigationField();
        var target = field.Game.Scene.Create("Target");
        target.Position = new Vector3(30f, 0f, 0f);
        var agent = field.Agent(new Vector3(-30f, 0f, 0f), target);
        field.Step(60);
        agent.Enabled = false;
        var standing = new Vector3(-10f, 0f, 5f);
        // Moved while disabled: after enabling it must go on from here and not jump back to where
        // it was stopped.
        agent.Owner.Position = standing;
        field.Step(10);

        agent.Enabled = true;
        field.Step();

        // From rest, one step can add at most acceleration times the step's length. A velocity
        // kept from before the stop would exceed that.
        Assert.True(agent.Velocity.Length() <= agent.Acceleration * Dt + 1e-4f, $"velocity {agent.Velocity} right after enabling");
        Assert.True(Vector3.Distance(standing, agent.Owner.Position) < 0.01f);
        field.Step(60);
        Assert.True(agent.Owner.Position.X > standing.X + 2f);
    }

    [Fact]
    public void AgentsRemovedFromTheMiddleOfTheCrowdLeaveTheOthersOnTheirOwnWay()
    {
        using var field = new NavigationField();
        var west = field.Game.Scene.Create("West");
        west.Position = new Vector3(-35f, 0f, 30f);
        var east = field.Game.Scene.Create("East");
        east.Position = new Vector3(35f, 0f, 30f);
        // Registered in turns, so removals move agents of one group into slots of the other.
        for (int n = 0; n < 12; n++)
            field.Agent(new Vector3((n % 2 == 0 ? -30f : 30f) + 2f * (n / 2) - 5f, 0f, -30f), n % 2 == 0 ? west : east);
        field.Step(30);
        // The first, the last and two neighbours from the middle leave, by all three ways. They
        // stay in field.Agents, so the set is needed to skip them at the end.
        var gone = new HashSet<NavigationAgent> { field.Agents[0], field.Agents[5], field.Agents[6], field.Agents[11] };
        field.Agents[0].Enabled = false;
        field.Agents[5].Owner.SetActive(false);
        field.Game.Scene.Remove(field.Agents[6].Owner);
        field.Agents[11].Enabled = false;

        field.Step(1500);

        for (int n = 0; n < field.Agents.Count; n++)
        {
            var a = field.Agents[n];
            if (gone.Contains(a)) continue;
            // Even indexes were sent west and odd ones east; an agent that took over another's
            // destination when slots moved would end about 70 m off.
            var own = n % 2 == 0 ? west : east;
            // Four agents remain for each destination and cannot all stand on one point, hence the
            // 2.5 m.
            Assert.True(Vector3.Distance(a.Owner.Position, own.Position) < 2.5f, $"{a.Owner.Name} ended at {a.Owner.Position}, its destination is {own.Position}");
        }
    }

    [Fact]
    public void AtTimeScaleZeroAgentsStandStillAndWalkOnAfterwards()
    {
        using var field = new NavigationField();
        var castle = field.Castle();
        field.FromFourSides(40, castle);
        // A knot of agents still pushing apart: nothing may move them while time stands still either.
        for (int n = 0; n < 8; n++) field.Agent(new Vector3(-20f, 0f, 20f), castle);
        field.Step(5);
        // Copied into an array at once; a lazy query would read the later positions and compare
        // them with themselves.
        var before = field.Agents.Select(a => (a.Owner.Position, a.Owner.Rotation)).ToArray();

        field.Game.Clock.TimeScale = 0f;
        field.Step(90);
        Assert.Equal(before, field.Agents.Select(a => (a.Owner.Position, a.Owner.Rotation)).ToArray());

        field.Game.Clock.TimeScale = 1f;
        field.Step(30);
        // The first forty are the walkers; the knot of eight made after them is left out, as its
        // agents begin on one spot and must first push apart. Zip pairs by index and ends with the
        // shorter list.
        var walkers = field.Agents.Take(40).Zip(before);
        Assert.All(walkers, p => Assert.True(Vector3.Distance(p.First.Owner.Position, p.Second.Position) > 1f));
    }

    [Theory]
    [InlineData(-40f, -30f, 35f, 20f)]
    [InlineData(40f, 10f, -42f, -3f)]
    [InlineData(-5f, 40f, 2f, -41f)]
    public void InTheOpenAnAgentWalksAStraightLine(float fromX, float fromZ, float toX, float toZ)
    {
        using var field = new NavigationField();
        var agent = field.Agent(new Vector3(fromX, 0f, fromZ));
        var from = new Vector2(fromX, fromZ);
        var line = Vector2.Normalize(new Vector2(toX, toZ) - from);
        agent.Destination = new Vector3(toX, 0f, toZ);
        float worst = 0f;
        // Ends on arrival, or after 1800 frames, which is 30 seconds, so an agent that never
        // arrives fails instead of looping on.
        for (int frame = 0; frame < 1800 && !agent.HasArrived; frame++)
        {
            field.Step();
            var d = new Vector2(agent.Owner.Position.X, agent.Owner.Position.Z) - from;
            // The cross product with the unit direction is the distance from the line. With the
            // line (1, 0) and an offset of (5, 0.05) it gives 0.05, however far the agent has
            // come.
            worst = MathF.Max(worst, MathF.Abs(d.X * line.Y - d.Y * line.X));
        }
        Assert.True(agent.HasArrived);
        Assert.True(worst < 0.1f, $"strayed {worst:0.000} m from the straight line");
    }

    [Theory]
    [InlineData(3.5f, 8f, 360f)]
    [InlineData(6f, 2f, 90f)]
    [InlineData(1f, 20f, 30f)]
    public void SpeedAccelerationAndTurningStayWithinTheAgentsLimits(float speed, float acceleration, float turning)
    {
        using var field = new NavigationField();
        var target = field.Game.Scene.Create("Target");
        target.Position = new Vector3(-30f, 0f, 0f);
        var agent = field.Agent(new Vector3(20f, 0f, 0f), target, speed);
        agent.Acceleration = acceleration;
        agent.TurningSpeed = turning;
        // It starts facing away from where it must go: +z, the destination lies at -x.
        Vector3 lastVelocity = Vector3.Zero;
        Quaternion lastRotation = agent.Owner.Rotation;
        // Ten seconds: even the slowest turner, at 30 degrees per second, needs about 3 for its
        // quarter turn.
        for (int frame = 0; frame < 600; frame++)
        {
            field.Step();
            Vector3 v = agent.Velocity;
            Assert.True(v.Length() <= speed + 1e-3f, $"frame {frame}: speed {v.Length()}");
            // For the first case the bound is 8 / 60, about 0.13 m/s per frame. The difference of
            // vectors is measured, so a sharp change of direction at constant speed counts too.
            Assert.True((v - lastVelocity).Length() <= acceleration * Dt + 1e-3f, $"frame {frame}: speed change {(v - lastVelocity).Length()}");
            // At 360 degrees per second a frame may turn 6 degrees; the 0.05 allows for rounding
            // in the angle.
            Assert.True(VectorMath.Angle(lastRotation, agent.Owner.Rotation) <= turning * Dt + 0.05f, $"frame {frame}: turned {VectorMath.Angle(lastRotation, agent.Owner.Rotation)} degrees");
            lastVelocity = v;
            lastRotation = agent.Owner.Rotation;
        }
        Assert.True(Vector3.Dot(agent.Owner.Forward, -Vector3.UnitX) > 0.99f, $"faces {agent.Owner.Forward}");
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(2f, true)]
    [InlineData(5f, true)]
    [InlineData(0f, false)]
    [InlineData(2f, false)]
    public void AgentStopsAtItsStoppingDistanceAndKeepsItsHeight(float stoppingDistance, bool area)
    {
        using var field = new NavigationField(area: area);
        var agent = field.Agent(new Vector3(-20f, 2.5f, 3f));
        agent.StoppingDistance = stoppingDistance;
        var destination = new Vector3(15f, 0f, -4f);
        agent.Destination = destination;
        Assert.False(agent.HasArrived);

        field.Step(900);

        Vector3 p = agent.Owner.Position;
        // Measured on the ground plane, because the agent stays at height 2.5 while its
        // destination lies at 0.
        float distance = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(destination.X, destination.Z));
        Assert.True(agent.HasArrived);
        // For a stopping distance of 2 this accepts 1.7 to 2.3, so stopping too early fails as
        // well as too late. For 0 the lower bound is negative and just the upper one matters.
        Assert.InRange(distance, stoppingDistance - 0.3f, stoppingDistance + 0.3f);
        Assert.True(agent.Velocity.Length() < 0.05f, $"still moving at {agent.Velocity}");
        Assert.InRange(agent.RemainingDistance, 0f, stoppingDistance + 0.5f);
        Assert.Equal(2.5f, p.Y);
    }

    [Fact]
    public void AgentWithoutADestinationStandsAndOneWhoseDestinationIsClearedBrakes()
    {
        using var field = new NavigationField();
        var idle = field.Agent(new Vector3(-10f, 0f, 10f));
        var walker = field.Agent(new Vector3(-10f, 0f, -10f));
        walker.Destination = new Vector3(30f, 0f, -10f);
        field.Step(60);
        Assert.Equal(new Vector3(-10f, 0f, 10f), idle.Owner.Position);
        // Standing without a destination does not count as having arrived.
        Assert.False(idle.HasArrived);

        walker.ClearDestination();
        field.Step(60);
        // A second is given for braking, and it must end at exactly zero, not at a small remaining
        // drift.
        Assert.Equal(Vector3.Zero, walker.Velocity);
        Assert.False(walker.HasDestination);
    }

    [Fact]
    public void SettingsOutsideTheirRangeAreRejected()
    {
        using var field = new NavigationField();
        var agent = field.Agent(Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.Speed = -1f);
        // NaN fails every ordered comparison, so a plain test for less than zero would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.Acceleration = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.Radius = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.Destination = new Vector3(float.PositiveInfinity, 0f, 0f));
        // The first corner's x of 5 lies beyond the second's -5, though the other axis is in
        // order. Assert.Throws wants the exact type, so the out-of-range exception used above
        // would not do here.
        Assert.Throws<ArgumentException>(() => field.Navigation.SetArea(new Vector2(5f, 5f), new Vector2(-5f, 10f)));
    }
}
