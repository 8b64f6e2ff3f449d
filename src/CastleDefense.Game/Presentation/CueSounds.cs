using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// The game's sounds, synthesized in code, one designed clip per cue: a plucked bow string, heavy thuds,
/// a fire's crackle, a thunder clap, a coin chime, a crowd's murmur and so on. Built once per process and
/// shared (clips are immutable); every clip is normalised to the same loudness.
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
        void Add(string name, float[] samples, float loudness = 0.6f) => d[name] = Finish(name, samples, loudness);

        // Interface: short, clean and friendly.
        Add("buttonSound", Mix(Sine(0.07f, 1046, 8), Sine(0.07f, 2093, 12, 0.25f)), 0.45f);
        Add("popUpSound", Sweep(0.13f, 520, 1320, 5), 0.45f);
        Add("startSound", Concat(Sine(0.09f, 659, 4), Sine(0.09f, 880, 4), Mix(Sine(0.25f, 1175, 3), Sine(0.25f, 1760, 4, 0.3f))), 0.5f);
        Add("upgradeSound", Concat(Bell(0.1f, 784), Bell(0.1f, 988), Bell(0.1f, 1175), Bell(0.35f, 1568)), 0.55f);
        // A refused purchase: two low, dull steps down, over before a second press.
        Add("notEnoughCoinsSound", Concat(Mix(Sine(0.09f, 233, 3), Sine(0.09f, 466, 5, 0.3f)), Mix(Sine(0.14f, 175, 4), Sine(0.14f, 350, 6, 0.3f))), 0.45f);
        Add("abilityStandSelectSound", Mix(Sweep(0.16f, 300, 620, 5), Noise(0.16f, 3, 60, 0.15f)), 0.45f);

        // Coins: two bright bell partials, a short sparkle.
        Add("coinAddSound", Concat(Bell(0.07f, 1976), Bell(0.22f, 2637)), 0.45f);

        // Enemies: a murmur of many voices; a dull blow; a grunt.
        Add("enemyMurmerSound", Murmur(1.0f), 0.35f);
        Add("enemyAttackSound", Mix(Thud(0.22f, 140, 9), Noise(0.12f, 29, 1400, 0.5f)), 0.55f);
        Add("enemyHitSound", Mix(Sweep(0.2f, 260, 120, 6), Noise(0.1f, 31, 900, 0.3f)), 0.5f);

        // Arrow: the bow string's pluck, then a whoosh; the hit a wooden thock.
        Add("arrowShootSound", Mix(Pluck(0.35f, 196, 0.996f), Whoosh(0.3f, 7, 0.35f)), 0.6f);
        Add("arrowHitSound", Mix(Thud(0.12f, 420, 25), Noise(0.05f, 13, 3000, 0.6f)), 0.5f);

        // Boulder: a catapult's creak and swing; a heavy impact with a low thump and rubble.
        Add("boulderShootSound", Mix(Whoosh(0.45f, 17, 0.7f), Thud(0.2f, 90, 10, 0.6f)), 0.6f);
        Add("boulderHitSound", Mix(Thud(0.7f, 55, 5), Rubble(0.7f, 19)), 0.75f);

        // Fireball: a roaring whoosh with crackle; the hit a burst of flame.
        Add("fireBallShootSound", Mix(Whoosh(0.5f, 41, 0.8f), Crackle(0.5f, 43, 30, 0.35f)), 0.6f);
        Add("fireBallHitSound", Mix(Noise(0.8f, 47, 700, 0.8f, decay: 3.5f), Crackle(0.8f, 53, 60, 0.6f), Thud(0.3f, 70, 8, 0.5f)), 0.7f);

        // Thunder bolt: an electric zap; the hit a sharp crack rolling into a rumble.
        Add("thunderShootSound", Mix(Zap(0.4f), Noise(0.4f, 37, 4000, 0.25f, decay: 6)), 0.55f);
        Add("thunderHitSound", Mix(Noise(0.08f, 59, 8000, 1f, decay: 20), Noise(1.3f, 61, 180, 1.2f, decay: 2.2f), Crackle(0.6f, 67, 90, 0.4f)), 0.8f);

        // Hands: a flick's snap, a punch's thump, a swipe's swish.
        Add("flickSound", Mix(Noise(0.08f, 71, 5000, 0.8f, decay: 30), Sweep(0.18f, 1400, 500, 9, 0.5f)), 0.5f);
        Add("punchSound", Mix(Thud(0.3f, 75, 9), Noise(0.1f, 73, 1200, 0.5f, decay: 25)), 0.65f);
        Add("swipeSound", Whoosh(0.32f, 79, 1f), 0.5f);

        // The castle falls: a long crash of stones.
        Add("castleExplosionSound", Mix(Thud(1.6f, 40, 2.2f), Rubble(1.6f, 83), Noise(1.6f, 89, 300, 0.6f, decay: 2)), 0.85f);
        return d;
    }

    // ---------- building blocks (each returns samples at SampleRate) ----------

    private static int N(float seconds) => Math.Max(1, (int)(seconds * SampleRate));

    private static float[] Sine(float seconds, float hz, float decay, float gain = 1f)
    {
        var s = new float[N(seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = gain * MathF.Sin(2 * MathF.PI * hz * t) * MathF.Exp(-decay * t / seconds);
        }
        return s;
    }

    /// <summary>A bell: a few inharmonic partials with a fast attack and a ringing tail.</summary>
    private static float[] Bell(float seconds, float hz) =>
        Mix(Sine(seconds, hz, 4), Sine(seconds, hz * 2.76f, 7, 0.35f), Sine(seconds, hz * 5.4f, 11, 0.15f));

    private static float[] Sweep(float seconds, float from, float to, float decay, float gain = 1f)
    {
        var s = new float[N(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float u = i / (float)s.Length;
            float hz = from + (to - from) * u;
            phase += 2 * Math.PI * hz / SampleRate;
            s[i] = gain * (float)Math.Sin(phase) * MathF.Exp(-decay * u);
        }
        return s;
    }

    /// <summary>A low thud: a sine falling in pitch under a fast decay.</summary>
    private static float[] Thud(float seconds, float hz, float decay, float gain = 1f)
    {
        var s = new float[N(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float u = i / (float)s.Length;
            phase += 2 * Math.PI * hz * (1.6f - 0.6f * u) / SampleRate;
            s[i] = gain * (float)Math.Sin(phase) * MathF.Exp(-decay * u);
        }
        return s;
    }

    /// <summary>Noise through a low-pass of <paramref name="cutoff"/> Hz, decaying.</summary>
    private static float[] Noise(float seconds, int seed, float cutoff, float gain, float decay = 8f)
    {
        var s = new float[N(seconds)];
        float a = 1f - MathF.Exp(-2 * MathF.PI * cutoff / SampleRate), y = 0;
        var rng = new Random(seed);
        for (int i = 0; i < s.Length; i++)
        {
            float u = i / (float)s.Length;
            y += a * ((float)rng.NextDouble() * 2 - 1 - y);
            s[i] = gain * y * MathF.Exp(-decay * u) * (cutoff < 1000 ? 3f : 1f);
        }
        return s;
    }

    /// <summary>A whoosh: noise whose brightness and loudness swell and fade.</summary>
    private static float[] Whoosh(float seconds, int seed, float gain)
    {
        var s = new float[N(seconds)];
        var rng = new Random(seed);
        float y = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float u = i / (float)s.Length;
            float env = MathF.Sin(MathF.PI * MathF.Pow(u, 0.6f));
            float cutoff = 400 + 2600 * env;
            float a = 1f - MathF.Exp(-2 * MathF.PI * cutoff / SampleRate);
            y += a * ((float)rng.NextDouble() * 2 - 1 - y);
            s[i] = gain * y * env * 2f;
        }
        return s;
    }

    /// <summary>A plucked string (Karplus–Strong): a burst of noise circulating through a damped delay line.</summary>
    private static float[] Pluck(float seconds, float hz, float damping)
    {
        var s = new float[N(seconds)];
        int period = Math.Max(2, (int)(SampleRate / hz));
        var line = new float[period];
        var rng = new Random(5);
        for (int i = 0; i < period; i++) line[i] = (float)rng.NextDouble() * 2 - 1;
        for (int i = 0; i < s.Length; i++)
        {
            int k = i % period;
            float next = line[(k + 1) % period];
            s[i] = line[k];
            line[k] = damping * 0.5f * (line[k] + next);
        }
        return s;
    }

    /// <summary>Sparse random clicks, as of burning wood.</summary>
    private static float[] Crackle(float seconds, int seed, float perSecond, float gain)
    {
        var s = new float[N(seconds)];
        var rng = new Random(seed);
        double p = perSecond / SampleRate;
        for (int i = 0; i < s.Length; i++)
        {
            if (rng.NextDouble() >= p) continue;
            float amp = gain * (0.4f + 0.6f * (float)rng.NextDouble());
            int len = 20 + rng.Next(60);
            for (int k = 0; k < len && i + k < s.Length; k++)
                s[i + k] += amp * MathF.Exp(-k / 8f) * ((float)rng.NextDouble() * 2 - 1);
        }
        return s;
    }

    /// <summary>Tumbling stones: many short low knocks thinning out.</summary>
    private static float[] Rubble(float seconds, int seed)
    {
        var s = new float[N(seconds)];
        var rng = new Random(seed);
        for (int i = 0; i < s.Length; i += 1 + rng.Next(SampleRate / 25))
        {
            float u = i / (float)s.Length;
            if (rng.NextDouble() < u) continue;
            float hz = 120 + rng.Next(260);
            float amp = 0.5f * (1 - u);
            int len = SampleRate / 20;
            for (int k = 0; k < len && i + k < s.Length; k++)
                s[i + k] += amp * MathF.Sin(2 * MathF.PI * hz * k / SampleRate) * MathF.Exp(-k / (len / 5f));
        }
        return s;
    }

    /// <summary>An electric zap: a buzzing square wave sliding down with jitter.</summary>
    private static float[] Zap(float seconds)
    {
        var s = new float[N(seconds)];
        var rng = new Random(97);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float u = i / (float)s.Length;
            float hz = 900 - 650 * u + (float)rng.NextDouble() * 120;
            phase += hz / SampleRate;
            s[i] = (phase % 1 < 0.5 ? 0.5f : -0.5f) * MathF.Exp(-3 * u);
        }
        return s;
    }

    /// <summary>A crowd's murmur: several low voices of drifting pitch over breathy noise.</summary>
    private static float[] Murmur(float seconds)
    {
        var s = Noise(seconds, 101, 500, 0.25f, decay: 0);
        var rng = new Random(103);
        for (int v = 0; v < 6; v++)
        {
            float baseHz = 110 + rng.Next(90), wobble = 0.5f + (float)rng.NextDouble() * 2, start = (float)rng.NextDouble() * 0.3f;
            double phase = 0;
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)SampleRate;
                if (t < start) continue;
                float hz = baseHz * (1 + 0.06f * MathF.Sin(2 * MathF.PI * wobble * t));
                phase += 2 * Math.PI * hz / SampleRate;
                float syllable = 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * (3 + v) * t);
                s[i] += 0.08f * syllable * (float)(Math.Sin(phase) + 0.3 * Math.Sin(2 * phase));
            }
        }
        for (int i = 0; i < s.Length; i++) s[i] *= MathF.Sin(MathF.PI * i / s.Length);
        return s;
    }

    private static float[] Mix(params float[][] parts)
    {
        var s = new float[parts.Max(p => p.Length)];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) s[i] += p[i];
        return s;
    }

    private static float[] Concat(params float[][] parts)
    {
        var s = new float[parts.Sum(p => p.Length)];
        int o = 0;
        foreach (var p in parts) { p.CopyTo(s, o); o += p.Length; }
        return s;
    }

    /// <summary>Normalises the clip to its loudness (RMS-balanced, peak-limited) and fades its ends against clicks.</summary>
    private static AudioClip Finish(string name, float[] s, float loudness)
    {
        double sum = 0; float peak = 1e-6f;
        foreach (var x in s) { sum += x * x; peak = MathF.Max(peak, MathF.Abs(x)); }
        float rms = (float)Math.Sqrt(sum / s.Length) + 1e-6f;
        float gain = MathF.Min(loudness * 0.35f / rms, 0.9f / peak);
        int fade = Math.Min(s.Length / 4, SampleRate / 200);
        for (int i = 0; i < s.Length; i++)
        {
            float edge = fade == 0 ? 1 : MathF.Min(1f, MathF.Min(i, s.Length - 1 - i) / (float)fade);
            s[i] *= gain * edge;
        }
        return new AudioClip(name, s, SampleRate);
    }
}
