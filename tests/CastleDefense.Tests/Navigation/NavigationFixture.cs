/*
 * Builds and runs a small headless game for the navigation tests. Box, Circle and Agent create
 * scene objects and record them in Obstacles and Agents, which the tests and DistanceToObstacles
 * read back in creation order. Step then advances the game in fixed frames, during which
 * FollowTarget renews its agent's destination. The distance methods work out footprints from the
 * objects' transforms alone, independently of the walkability grid they help to check.
 */
using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Tests.Navigation;

/// <summary>Gives its agent the target object's position as destination every frame, as the soldiers do.</summary>
internal sealed class FollowTarget : Component
{
    public SceneObject? Target;
    protected internal override void OnFrame()
    {
        // Needs a NavigationAgent on the same object, which is why Agent adds that component
        // first. A null Target leaves the destination untouched.
        if (Target != null) Get<NavigationAgent>()!.Destination = Target.Position;
    }
}

/// <summary>A headless field: a 100 x 100 m area centred on the origin, obstacles and agents.</summary>
internal sealed class NavigationField : IDisposable
{
    public const float Half = 50f;
    public readonly Game Game;
    public readonly List<(SceneObject Object, NavigationObstacle Obstacle)> Obstacles = new();
    public readonly List<NavigationAgent> Agents = new();

    public NavigationField(int seed = 1, bool area = true, float cellSize = 0.5f)
    {
        Game = new Game(seed: seed);
        Game.Log.ToConsole = false;
        if (area) Game.Navigation.SetArea(new Vector2(-Half, -Half), new Vector2(Half, Half), cellSize);
    }

    public NavigationSystem Navigation => Game.Navigation;

    public SceneObject Box(string name, Vector3 position, Vector2 size, float yawDegrees = 0f)
    {
        var o = Game.Scene.Create(name);
        o.Position = position;
        o.Rotation = VectorMath.Euler(0f, yawDegrees, 0f);
        // The size's X runs along the object's Right and its Y along Forward, as
        // DistanceToFootprint assumes.
        Obstacles.Add((o, o.Add<NavigationObstacle>().AsBox(size)));
        return o;
    }

    public SceneObject Circle(string name, Vector3 position, float radius)
    {
        var o = Game.Scene.Create(name);
        o.Position = position;
        Obstacles.Add((o, o.Add<NavigationObstacle>().AsCircle(radius)));
        return o;
    }

    /// <summary>The castle: a 16 x 16 m box at the origin.</summary>
    public SceneObject Castle() => Box("Castle", Vector3.Zero, new Vector2(16f, 16f));

    public NavigationAgent Agent(Vector3 position, SceneObject? follow = null, float speed = 3.5f, float radius = 0.5f)
    {
        var o = Game.Scene.Create($"Agent{Agents.Count}");
        o.Position = position;
        var a = o.Add<NavigationAgent>();
        a.Speed = speed;
        a.Acceleration = 8f;
        a.Radius = radius;
        if (follow != null) o.Add<FollowTarget>().Target = follow;
        Agents.Add(a);
        return a;
    }

    /// <summary>Agents in a row along each of the four edges, 5 m in, with seeded jitter.</summary>
    public void FromFourSides(int count, SceneObject follow)
    {
        // Integer division: a count that is not a multiple of 4 is rounded down, so 10 gives 8
        // agents.
        int perSide = count / 4;
        float edge = Half - 5f;
        for (int side = 0; side < 4; side++)
            for (int n = 0; n < perSide; n++)
            {
                // Centres the row on the edge. With 200 agents, 50 a side stand 1.8 m apart from
                // -44.1 to 44.1, and jitter of 0.3 m keeps neighbours at least 1.2 m apart.
                float along = -edge + (n + 0.5f) * (2f * edge / perSide) + Game.Random.Range(-0.3f, 0.3f);
                float across = edge + Game.Random.Range(-0.5f, 0.5f);
                Vector3 p = side switch
                {
                    0 => new Vector3(along, 0f, -across),
                    1 => new Vector3(along, 0f, across),
                    2 => new Vector3(-across, 0f, along),
                    _ => new Vector3(across, 0f, along),
                };
                Agent(p, follow);
            }
    }

    /// <summary>Distance from a point to the nearest obstacle footprint (0 inside one).</summary>
    public float DistanceToObstacles(Vector3 p)
    {
        // Stays at infinity when there are no obstacles. Disabled obstacles still count, since
        // Enabled is not looked at.
        float best = float.PositiveInfinity;
        foreach (var (o, ob) in Obstacles) best = MathF.Min(best, DistanceToFootprint(o, ob, p));
        return best;
    }

    public static float DistanceToFootprint(SceneObject o, NavigationObstacle ob, Vector3 p)
    {
        Vector2 d = new(p.X - o.Position.X, p.Z - o.Position.Z);
        if (ob.Shape == ObstacleShape.Circle) return MathF.Max(0f, d.Length() - ob.Radius);
        Vector3 right = o.Right, forward = o.Forward;
        // Turns the offset into the box's own axes and keeps only what sticks out beyond each half
        // size. For an unrotated 4 x 4 box at the origin, the point (5, 0, 6) gives 3 and 4, so 5
        // m; inside, both are 0.
        float qx = MathF.Max(MathF.Abs(d.X * right.X + d.Y * right.Z) - ob.Size.X / 2f, 0f);
        float qz = MathF.Max(MathF.Abs(d.X * forward.X + d.Y * forward.Z) - ob.Size.Y / 2f, 0f);
        return MathF.Sqrt(qx * qx + qz * qz);
    }

    public void Step(int frames = 1)
    {
        // Sixty frames make one second of game time, however long they take to compute.
        for (int f = 0; f < frames; f++) Game.Step(1f / 60f);
    }

    public void Dispose() => Game.Dispose();
}
