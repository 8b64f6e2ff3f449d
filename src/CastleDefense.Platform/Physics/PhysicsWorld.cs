namespace CastleDefense.Platform;

/// <summary>Rigid bodies, colliders, triggers and queries of one run.</summary>
public sealed class PhysicsWorld
{
    private readonly Game _game;
    internal PhysicsWorld(Game game) { _game = game; }

    /// <summary>Advances the simulation by the frame's game time in fixed steps and delivers contact hooks.</summary>
    internal void Step(float deltaTime) { _ = _game; _ = deltaTime; }

    internal void Clear() { }
}
