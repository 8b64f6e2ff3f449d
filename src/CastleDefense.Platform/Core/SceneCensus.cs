namespace CastleDefense.Platform;

/// <summary>
/// What the services of a game hold at one moment: live objects, pending delayed calls and routines, physics
/// bodies and colliders, navigation agents, animation controllers, particle effects and camera shakes, and how
/// many of those still belong to removed objects. Soak runs take one after every scene load to show that
/// nothing of the previous scene stayed behind.
/// </summary>
public readonly record struct SceneCensus(
    int LiveObjects,
    int PendingCalls,
    int Routines,
    int Bodies,
    int Colliders,
    int Agents,
    int Obstacles,
    int Controllers,
    int Effects,
    int Shakes,
    int StaleBodies,
    int StaleAgents,
    int StaleControllers,
    int StaleEffects,
    int StalePending)
{
    /// <summary>Entries of any service that still point at removed objects.</summary>
    public int Stale => StaleBodies + StaleAgents + StaleControllers + StaleEffects + StalePending;

    public static SceneCensus Of(Game game) => new(
        game.Scene.LiveObjectCount,
        game.Scheduler.PendingCount,
        game.Scheduler.RoutineCount,
        game.Physics.BodyCount,
        game.Physics.ColliderCount,
        game.Navigation.AgentCount,
        game.Navigation.ObstacleCount,
        game.Animation.ControllerCount,
        game.Effects.ParticleEffects.Count,
        game.Effects.ShakeCount,
        game.Physics.StaleBodyCount(),
        game.Navigation.StaleCount(),
        game.Animation.StaleCount(),
        game.Effects.StaleCount(),
        game.Scheduler.StaleCount());

    /// <summary>The counts that a freshly assembled scene fixes; two loads of the same scene give the same ones.</summary>
    /// <remarks>A method, not a property: the printed form of a census lists its properties, and one that
    /// returns a census would print itself without end.</remarks>
    public SceneCensus WithoutStale() => this with { StaleBodies = 0, StaleAgents = 0, StaleControllers = 0, StaleEffects = 0, StalePending = 0 };
}
