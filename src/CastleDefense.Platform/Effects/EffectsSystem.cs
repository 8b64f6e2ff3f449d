namespace CastleDefense.Platform;

/// <summary>Advances particle effects and camera shakes.</summary>
public sealed class EffectsSystem
{
    private readonly Game _game;
    internal EffectsSystem(Game game) { _game = game; }

    internal void Advance(float deltaTime) { _ = _game; _ = deltaTime; }

    internal void Clear() { }
}
