namespace CastleDefense.Platform;

/// <summary>
/// Advances particle effects and camera shakes on game time, once per frame after the animation.
/// At time scale 0 both stand still. Particle storage is pooled: an effect rents its array when it is
/// switched on and gives it back when it is switched off or removed, so cloned impact effects reuse
/// the arrays of earlier ones.
/// </summary>
public sealed class EffectsSystem
{
    private const int MinPoolCapacity = 16;

    private readonly List<ParticleEffect> _effects = new();
    private readonly List<CameraShake> _shakes = new();
    private readonly Dictionary<int, Stack<Particle[]>> _pool = new();

    internal EffectsSystem(Game game) { Game = game; }

    internal Game Game { get; }

    /// <summary>The enabled particle effects on active objects, in the order they were enabled; the host draws these.</summary>
    public IReadOnlyList<ParticleEffect> ParticleEffects => _effects;

    /// <summary>Particles alive in all effects.</summary>
    public int LiveParticleCount
    {
        get
        {
            int n = 0;
            foreach (var e in _effects) n += e.LiveCount;
            return n;
        }
    }

    /// <summary>Camera shakes registered (enabled on active objects).</summary>
    public int ShakeCount => _shakes.Count;

    /// <summary>Effects and shakes whose object has been removed: after a scene load this must be 0.</summary>
    internal int StaleCount()
    {
        int n = 0;
        foreach (var e in _effects) if (e.Owner.IsRemoved) n++;
        foreach (var s in _shakes) if (s.Owner.IsRemoved) n++;
        return n;
    }

    /// <summary>Particle arrays waiting in the pool.</summary>
    public int PooledArrayCount => _pool.Values.Sum(s => s.Count);

    internal void Add(ParticleEffect effect)
    {
        if (effect._registered) return;
        effect._registered = true;
        _effects.Add(effect);
    }

    internal void Remove(ParticleEffect effect)
    {
        if (!effect._registered) return;
        effect._registered = false;
        _effects.Remove(effect);
    }

    internal void Add(CameraShake shake)
    {
        if (shake._registered) return;
        shake._registered = true;
        _shakes.Add(shake);
    }

    internal void Remove(CameraShake shake)
    {
        if (!shake._registered) return;
        shake._registered = false;
        _shakes.Remove(shake);
    }

    internal Particle[] RentParticles(int capacity)
    {
        int size = (int)Math.Max(MinPoolCapacity, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity));
        if (_pool.TryGetValue(size, out var stack) && stack.Count > 0) return stack.Pop();
        return new Particle[size];
    }

    internal void ReturnParticles(Particle[] array)
    {
        if (!_pool.TryGetValue(array.Length, out var stack)) _pool[array.Length] = stack = new Stack<Particle[]>();
        stack.Push(array);
    }

    internal void Advance(float deltaTime)
    {
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime)) return;
        // Neither step calls game code, so the lists cannot change underneath.
        foreach (var e in _effects) e.Simulate(deltaTime);
        foreach (var s in _shakes) s.Advance(deltaTime);
    }

    /// <summary>Removed objects have already switched their effects off; the pool stays for the next scene.</summary>
    internal void Clear() { }
}
