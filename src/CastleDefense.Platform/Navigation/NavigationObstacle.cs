using System.Numerics;

namespace CastleDefense.Platform;

public enum ObstacleShape { Box, Circle }

/// <summary>
/// A static footprint agents walk around (the castle, the stands, rocks): a box of <see cref="Size"/>
/// turned with the object's yaw, or a circle of <see cref="Radius"/>, centred on the object's world
/// position and scaled by its world scale (x and z). Enabling, disabling or resizing an obstacle
/// rebuilds the walkability grid at the next navigation step; an obstacle whose object is moved is
/// taken in at its new place once it has come to rest (a stand knocked over rebuilds the grid once
/// it lies still, not while it flies).
/// </summary>
public sealed class NavigationObstacle : Component
{
    private ObstacleShape _shape = ObstacleShape.Box;
    private Vector2 _size = Vector2.One;
    private float _radius = 0.5f;

    public ObstacleShape Shape
    {
        get => _shape;
        set { if (_shape == value) return; _shape = value; Changed(); }
    }

    /// <summary>Box footprint: width along the object's x axis and depth along its z axis, in metres before scale.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X < 0f || value.Y < 0f)
                throw new ArgumentOutOfRangeException(nameof(Size), value, "An obstacle's size must be finite and not negative.");
            if (_size == value) return;
            _size = value; Changed();
        }
    }

    /// <summary>Circle footprint radius, metres before scale.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(Radius), value, "An obstacle's radius must be finite and not negative.");
            if (_radius == value) return;
            _radius = value; Changed();
        }
    }

    /// <summary>Makes this a box footprint of the given size.</summary>
    public NavigationObstacle AsBox(Vector2 size) { Size = size; Shape = ObstacleShape.Box; return this; }

    /// <summary>Makes this a circle footprint of the given radius.</summary>
    public NavigationObstacle AsCircle(float radius) { Radius = radius; Shape = ObstacleShape.Circle; return this; }

    /// <summary>Where the navigation keeps this obstacle while it is enabled; -1 otherwise.</summary>
    internal int _slot = -1;

    internal ObstacleFootprint Footprint()
    {
        var o = Owner;
        Vector3 p = o.Position, s = o.LossyScale;
        var centre = new Vector2(p.X, p.Z);
        if (_shape == ObstacleShape.Circle)
            return ObstacleFootprint.Circle(centre, _radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)));
        Vector3 f = Vector3.Transform(Vector3.UnitZ, o.Rotation);
        float yaw = f.X * f.X + f.Z * f.Z > 1e-8f ? MathF.Atan2(f.X, f.Z) : 0f;
        return ObstacleFootprint.Box(centre, yaw, new Vector2(_size.X * MathF.Abs(s.X), _size.Y * MathF.Abs(s.Z)) * 0.5f);
    }

    private void Changed()
    {
        if (_slot >= 0) Game.Navigation.ObstaclesChanged();
    }

    protected internal override void OnEnabled() => Game.Navigation.AddObstacle(this);
    protected internal override void OnDisabled() => Game.Navigation.RemoveObstacle(this);
}
