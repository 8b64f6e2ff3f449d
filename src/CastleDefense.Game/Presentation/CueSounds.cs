using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// The game's sounds, synthesized in code: each cue a short, distinct clip. Built once per process
/// and shared (clips are immutable).
/// </summary>
public static class CueSounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> All = new(Build);

    /// <summary>The clip for a field name of <see cref="AudioManager"/> ("buttonSound", ...).</summary>
    public static AudioClip Get(string name) => All.Value[name];

    public static IReadOnlyDictionary<string, AudioClip> Clips => All.Value;

    private static IReadOnlyDictionary<string, AudioClip> Build()
    {
        var d = new Dictionary<string, AudioClip>();
        void Add(string name, float seconds, Func<float, float, float> wave) => d[name] = Render(name, seconds, wave);

        Add("buttonSound", 0.08f, (t, u) => Tone(t, 880) * Decay(u, 6));
        Add("upgradeSound", 0.45f, (t, u) => (Tone(t, u < 0.33f ? 523 : u < 0.66f ? 659 : 784) * 0.7f + Tone(t, 1568) * 0.15f) * Decay(u, 2));
        Add("startSound", 0.35f, (t, u) => Tone(t, 440 + 440 * u) * Decay(u, 3));
        Add("popUpSound", 0.12f, (t, u) => Tone(t, 600 + 900 * u) * Decay(u, 4));
        Add("enemyMurmerSound", 0.9f, (t, u) => Noise(t, 3) * 0.35f * Tone(t, 2.5f) * Envelope(u));
        Add("coinAddSound", 0.22f, (t, u) => (Tone(t, 1319) + Tone(t, 1976) * 0.5f) * 0.6f * Decay(u, 5));
        Add("boulderShootSound", 0.35f, (t, u) => (Noise(t, 7) * 0.6f + Tone(t, 90 - 40 * u)) * Decay(u, 4));
        Add("boulderHitSound", 0.6f, (t, u) => (Noise(t, 11) * 0.8f + Tone(t, 55)) * Decay(u, 5));
        Add("arrowShootSound", 0.25f, (t, u) => Tone(t, 330 * (1 + 0.02f * MathF.Sin(t * 90))) * Decay(u, 8));
        Add("arrowHitSound", 0.15f, (t, u) => (Noise(t, 13) * 0.7f + Tone(t, 220)) * Decay(u, 10));
        Add("abilityStandSelectSound", 0.18f, (t, u) => Tone(t, 700) * Decay(u, 5));
        Add("punchSound", 0.25f, (t, u) => (Tone(t, 70) + Noise(t, 17) * 0.5f) * Decay(u, 7));
        Add("flickSound", 0.2f, (t, u) => Tone(t, 1200 - 900 * u) * Decay(u, 6));
        Add("swipeSound", 0.3f, (t, u) => Noise(t, 19) * 0.7f * MathF.Sin(MathF.PI * u));
        Add("castleExplosionSound", 1.4f, (t, u) => (Noise(t, 23) + Tone(t, 40) * 0.8f) * Decay(u, 3));
        Add("enemyAttackSound", 0.2f, (t, u) => (Noise(t, 29) * 0.5f + Tone(t, 160)) * Decay(u, 9));
        Add("enemyHitSound", 0.2f, (t, u) => (Noise(t, 31) * 0.4f + Tone(t, 260 - 120 * u)) * Decay(u, 6));
        Add("thunderShootSound", 0.5f, (t, u) => Noise(t, 37) * (u < 0.1f ? 1f : 0.5f) * Decay(u, 3));
        Add("fireBallShootSound", 0.45f, (t, u) => (Noise(t, 41) * 0.6f + Tone(t, 120 + 80 * u) * 0.4f) * Envelope(u));
        Add("thunderHitSound", 1.1f, (t, u) => (Noise(t, 43) + Tone(t, 35) * 0.7f) * Decay(u, 2.5f));
        Add("fireBallHitSound", 0.7f, (t, u) => (Noise(t, 47) * 0.8f + Tone(t, 70)) * Decay(u, 4));
        return d;
    }

    private static AudioClip Render(string name, float seconds, Func<float, float, float> wave)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        float peak = 1e-6f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = wave(t, i / (float)n);
            peak = MathF.Max(peak, MathF.Abs(s[i]));
        }
        // Same peak loudness for every cue, with a few milliseconds of fade at both ends against clicks.
        float gain = 0.7f / peak;
        int fade = Math.Min(n / 4, SampleRate / 200);
        for (int i = 0; i < n; i++)
        {
            float edge = fade == 0 ? 1 : MathF.Min(1f, MathF.Min(i, n - 1 - i) / (float)fade);
            s[i] *= gain * edge;
        }
        return new AudioClip(name, s, SampleRate);
    }

    private static float Tone(float t, float hz) => MathF.Sin(2 * MathF.PI * hz * t);
    private static float Decay(float u, float rate) => MathF.Exp(-rate * u);
    private static float Envelope(float u) => MathF.Sin(MathF.PI * u);

    /// <summary>Deterministic white noise from the sample time and a seed.</summary>
    private static float Noise(float t, int seed)
    {
        uint x = (uint)(t * SampleRate) * 747796405u + (uint)seed * 2891336453u;
        x ^= x >> 16; x *= 0x7feb352d; x ^= x >> 15; x *= 0x846ca68b; x ^= x >> 16;
        return (x & 0xFFFF) / 32767.5f - 1f;
    }
}
