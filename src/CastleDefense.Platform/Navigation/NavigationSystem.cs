namespace CastleDefense.Platform;

/// <summary>Moves navigation agents towards their destinations.</summary>
public sealed class NavigationSystem
{
    private readonly Game _game;
    internal NavigationSystem(Game game) { _game = game; }

    internal void Step(float deltaTime) { _ = _game; _ = deltaTime; }

    internal void Clear() { }
}
