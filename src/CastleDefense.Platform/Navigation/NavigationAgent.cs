using System.Numerics;

namespace CastleDefense.Platform;

/// <summary>
/// Walks its object over the ground to <see cref="Destination"/>: on the flow field of the navigation
/// area when the level has set one (<see cref="NavigationSystem.SetArea"/>), otherwise straight at it.
/// The agent moves the object's world x and z and turns it to face where it walks; the height is left
/// as it is. While the component is disabled the agent is off the crowd: it stops where it stands
/// and leaves the object's transform alone. Moving the object yourself (a spawn, a teleport) is
/// picked up at the next step.
/// </summary>
public sealed class NavigationAgent : Component
{
    internal int _slot = -1;
    internal int _serial;
    private Vector3 _destination;
    private bool _hasDestination;
    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _turningSpeed = 360f;
    private float _stoppingDistance;
    private float _radius = 0.5f;
    internal bool _arrived;
    internal float _remaining = float.PositiveInfinity;

    /// <summary>Where to walk to (its height is ignored). Setting the value it already has costs nothing.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set
        {
            if (_hasDestination && value == _destination) return;
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A destination must be a finite point.");
            _destination = value;
            _hasDestination = true;
            if (_slot >= 0) Game.Navigation.DestinationChanged(this);
        }
    }

    public bool HasDestination => _hasDestination;

    /// <summary>Forgets the destination: the agent brakes and stands until it gets a new one.</summary>
    public void ClearDestination()
    {
        if (!_hasDestination) return;
        _hasDestination = false;
        if (_slot >= 0) Game.Navigation.DestinationChanged(this);
    }

    /// <summary>Top walking speed, metres per second.</summary>
    public float Speed
    {
        get => _speed;
        set { _speed = NonNegative(value, nameof(Speed)); if (_slot >= 0) Game.Navigation.SettingsChanged(this); }
    }

    /// <summary>How fast the agent speeds up, slows down and changes direction, metres per second squared.</summary>
    public float Acceleration
    {
        get => _acceleration;
        set { _acceleration = NonNegative(value, nameof(Acceleration)); if (_slot >= 0) Game.Navigation.SettingsChanged(this); }
    }

    /// <summary>How fast the object turns to face its walking direction, degrees per second (0: it never turns).</summary>
    public float TurningSpeed
    {
        get => _turningSpeed;
        set { _turningSpeed = NonNegative(value, nameof(TurningSpeed)); if (_slot >= 0) Game.Navigation.SettingsChanged(this); }
    }

    /// <summary>The agent stops once the remaining path is this short.</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set { _stoppingDistance = NonNegative(value, nameof(StoppingDistance)); if (_slot >= 0) Game.Navigation.SettingsChanged(this); }
    }

    /// <summary>Radius of the agent's body on the ground: others keep this far away, obstacles are grown by it.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            float r = NonNegative(value, nameof(Radius));
            if (r == 0f) throw new ArgumentOutOfRangeException(nameof(Radius), value, "An agent needs a radius above 0.");
            _radius = r;
            if (_slot >= 0) Game.Navigation.SettingsChanged(this);
        }
    }

    /// <summary>Current walking velocity on the ground (zero while disabled).</summary>
    public Vector3 Velocity => _slot >= 0 ? Game.Navigation.VelocityOf(_slot) : Vector3.Zero;

    /// <summary>Walking on the crowd: enabled on an active object.</summary>
    public bool IsWalking => _slot >= 0;

    /// <summary>Within the stopping distance of the destination, or, for a destination inside an
    /// obstacle, at that obstacle's edge. Updated by each navigation step.</summary>
    public bool HasArrived => _slot >= 0 ? Game.Navigation.ArrivedOf(_slot) : _arrived;

    /// <summary>Length of the path still to walk, as of the last step; infinite when there is no
    /// destination or no way to it.</summary>
    public float RemainingDistance => _slot >= 0 ? Game.Navigation.RemainingOf(_slot) : _remaining;

    protected internal override void OnEnabled() => Game.Navigation.Register(this);
    protected internal override void OnDisabled() => Game.Navigation.Unregister(this);

    private static float NonNegative(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0f)
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite value of 0 or more.");
        return value;
    }
}
