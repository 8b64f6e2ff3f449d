using System.Numerics;

namespace CastleDefense.Platform;

/// <summary>
/// Shakes its object (the camera's) by offsetting its local position with smooth noise, on game time.
/// Shakes that overlap add up (at most <see cref="MaxShakes"/>; a further one replaces the shake
/// nearest its end). When the last shake ends the object is back at its rest position exactly.
/// </summary>
public sealed class CameraShake : Component
{
    public const int MaxShakes = 4;

    private struct Active
    {
        public float Elapsed, Duration, Speed;
        public Vector3 Amount;
        public AnimationCurve Curve;
        public uint Seed;
    }

    private readonly Active[] _active = new Active[MaxShakes];
    private int _count;
    private bool _engaged;      // the object is displaced from _rest
    private bool _followMoves;  // delta movement of the latest shake
    private Vector3 _rest;
    private Vector3 _applied;   // the local position this component wrote last
    private Vector3 _offset;
    private uint _shakesStarted;
    internal bool _registered;

    /// <summary>The shake component on the main camera's object, or null.</summary>
    public static CameraShake? OfMainCamera(Game game) => game.MainCamera?.Owner.Get<CameraShake>();

    public bool IsShaking => _count > 0;

    /// <summary>The displacement applied now.</summary>
    public Vector3 Offset => _offset;

    /// <summary>Where the object rests once the shaking is over.</summary>
    public Vector3 RestPosition => _engaged ? _rest : Owner.LocalPosition;

    /// <summary>
    /// One shake of <paramref name="duration"/> seconds: on each axis the offset swings about
    /// <paramref name="speed"/> times a second through smooth noise, within ± <paramref name="amount"/>
    /// scaled by <paramref name="curve"/> at the elapsed fraction of the duration (default: a smooth
    /// fade from 1 to 0). With <paramref name="deltaMovement"/> the offset rides on top of wherever other
    /// code moves the object meanwhile, and only the offset is taken away at the end; without it the
    /// object is held at the position it had when the shaking began, plus the offset, and returns there.
    /// Ignored while the component is disabled or its object inactive.
    /// </summary>
    public void Shake(float duration, float speed, Vector3 amount, bool deltaMovement, AnimationCurve? curve = null)
    {
        if (!float.IsFinite(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A shake lasts 0 seconds or more.");
        if (!float.IsFinite(speed) || speed < 0f) throw new ArgumentOutOfRangeException(nameof(speed), speed, "A shake's speed is 0 or more.");
        if (!float.IsFinite(amount.X) || !float.IsFinite(amount.Y) || !float.IsFinite(amount.Z)) throw new ArgumentOutOfRangeException(nameof(amount), amount, "A shake's amount must be finite.");
        if (duration == 0f || !IsActiveAndEnabled) return;
        if (!_engaged)
        {
            _rest = Owner.LocalPosition;
            _applied = _rest;
            _offset = Vector3.Zero;
            _engaged = true;
        }
        else
        {
            FollowMoves();
        }
        _followMoves = deltaMovement;
        int slot = _count < MaxShakes ? _count++ : NearestItsEnd();
        _active[slot] = new Active
        {
            Duration = duration,
            Speed = speed,
            Amount = amount,
            Curve = curve ?? AnimationCurve.FadeOut,
            Seed = SmoothNoise.Hash(++_shakesStarted * 0x9e3779b9u ^ (uint)Owner.Id ^ (uint)Game.Random.Seed),
        };
    }

    /// <summary>Ends every shake now and puts the object at its rest position.</summary>
    public void StopShaking()
    {
        if (!_engaged) return;
        FollowMoves();
        Settle();
    }

    protected internal override void OnEnabled() => Game.Effects.Add(this);

    protected internal override void OnDisabled()
    {
        StopShaking();
        Game.Effects.Remove(this);
    }

    internal void Advance(float dt)
    {
        if (!_engaged) return;
        FollowMoves();
        Vector3 offset = Vector3.Zero;
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var s = ref _active[i];
            s.Elapsed += dt;
            if (s.Elapsed >= s.Duration)
            {
                _active[i] = _active[--_count];
                _active[_count] = default;
                continue;
            }
            offset += Sample(s);
        }
        if (_count == 0)
        {
            Settle();
            return;
        }
        _offset = offset;
        _applied = _rest + offset;
        Owner.LocalPosition = _applied;
    }

    private static Vector3 Sample(in Active s)
    {
        float x = s.Elapsed * s.Speed;
        float fade = s.Curve.Evaluate(s.Elapsed / s.Duration);
        var noise = new Vector3(
            SmoothNoise.Sample(x, s.Seed),
            SmoothNoise.Sample(x, s.Seed + 1u),
            SmoothNoise.Sample(x, s.Seed + 2u));
        return noise * s.Amount * fade;
    }

    /// <summary>With delta movement, whatever moved the object since our last write moves its rest too.</summary>
    private void FollowMoves()
    {
        var current = Owner.LocalPosition;
        if (_followMoves && current != _applied) _rest += current - _applied;
    }

    private void Settle()
    {
        Owner.LocalPosition = _rest;
        Array.Clear(_active);
        _count = 0;
        _offset = Vector3.Zero;
        _engaged = false;
    }

    private int NearestItsEnd()
    {
        int best = 0;
        for (int i = 1; i < _count; i++)
            if (_active[i].Duration - _active[i].Elapsed < _active[best].Duration - _active[best].Elapsed) best = i;
        return best;
    }
}
