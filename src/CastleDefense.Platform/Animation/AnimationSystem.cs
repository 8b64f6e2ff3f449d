namespace CastleDefense.Platform;

/// <summary>Advances animation controllers and fires their events.</summary>
public sealed class AnimationSystem
{
    private readonly Game _game;
    internal AnimationSystem(Game game) { _game = game; }

    internal void Advance(float deltaTime) { _ = _game; _ = deltaTime; }

    internal void Clear() { }
}
