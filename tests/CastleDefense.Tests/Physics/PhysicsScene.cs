using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Tests.Physics;

/// <summary>Counts the contact hooks its object receives, with the other collider of each.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<Component> Entered = new();
    public readonly List<Component> Collided = new();

    protected internal override void OnTriggerEntered(Component other) => Entered.Add(other);
    protected internal override void OnCollision(Component other) => Collided.Add(other);
}

/// <summary>Builds small physics scenes in a fresh game and steps them with the fixed frame time.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public readonly Game Game = new(seed: 1);

    public PhysicsWorld Physics => Game.Physics;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Game.Step(1f / 60f);
    }

    public SceneObject Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0)
    {
        var o = Game.Scene.Create(name);
        o.Position = position;
        o.Rotation = rotation ?? Quaternion.Identity;
        o.Layer = layer;
        o.Add<BoxCollider>().Size = size;
        return o;
    }

    public SceneObject Sphere(string name, Vector3 position, float radius, int layer = 0)
    {
        var o = Game.Scene.Create(name);
        o.Position = position;
        o.Layer = layer;
        o.Add<SphereCollider>().Radius = radius;
        return o;
    }

    public SceneObject Ground() => Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));

    /// <summary>A walking soldier: kinematic body, capsule 1.8 m tall standing on y = 0.</summary>
    public SceneObject Soldier(string name, Vector3 feet)
    {
        var o = Game.Scene.Create(name);
        o.Position = feet;
        var rb = o.Add<RigidBody>();
        rb.IsKinematic = true;
        rb.Mass = 80f;
        var capsule = o.Add<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        return o;
    }

    public void Dispose() => Game.Dispose();
}
