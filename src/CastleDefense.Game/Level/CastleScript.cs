using CastleDefense.Platform;

namespace CastleDefense.Level;

/// <summary>
/// The castle: its health, the HUD health bar, the first attacker's arrival and the fall that ends the
/// match (<see cref="disableEveryThing"/>).
/// </summary>
public sealed class CastleScript : Component
{
    public static CastleScript? instance { get => Instances.Of<CastleScript>(); set => Instances.Register(value); }

    public SceneObject? brokenPieceHolder;
    public bool isCameraMoving;
    public bool disableEveryThing;
    public float health;
    public SceneObject[] brokenParticles = Array.Empty<SceneObject>();
    public System.Numerics.Vector3 healthBarPos;

    protected override void OnCreated() => instance = this;
}
