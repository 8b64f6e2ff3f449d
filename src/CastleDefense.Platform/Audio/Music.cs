namespace CastleDefense.Platform;

/// <summary>
/// A piece of music in memory: one or more layers of mono samples, all as long as each other, played together.
/// The layers are made on first need (on a worker thread, so the frame never waits for them) and kept.
/// </summary>
public sealed class MusicTrack
{
    private readonly Func<float[][]> _build;
    private float[][]? _layers;
    private Task? _building;
    private readonly object _gate = new();

    public MusicTrack(string name, int sampleRate, bool loop, Func<float[][]> layers)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        Loop = loop;
        _build = layers;
    }

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Plays round again from its start when it ends (a theme); otherwise it plays once (a stinger).</summary>
    public bool Loop { get; }

    /// <summary>The layers once made, else null.</summary>
    public float[][]? Layers => Volatile.Read(ref _layers);

    /// <summary>Makes the layers now, on this thread, if they are not made yet; returns them.</summary>
    public float[][] Build()
    {
        if (Layers is { } done) return done;
        lock (_gate)
        {
            if (_layers == null)
            {
                var layers = _build();
                if (layers.Length == 0 || layers.Any(l => l.Length != layers[0].Length) || layers[0].Length == 0)
                    throw new InvalidOperationException($"music '{Name}': its layers must be one length and not empty");
                Volatile.Write(ref _layers, layers);
            }
            return _layers;
        }
    }

    /// <summary>Starts making the layers on a worker thread, once.</summary>
    public void Prepare()
    {
        if (Layers != null) return;
        lock (_gate) _building ??= Task.Run(Build);
    }

    public override string ToString() => $"music {Name}";
}

/// <summary>
/// The game's music: one theme at a time, looping, with cross-fades between themes, a level of intensity that
/// brings in a theme's upper layers one after the other, and stingers played once over it (the theme ducks
/// while one sounds). The game says what should play; the host pulls samples through <see cref="Render"/>,
/// which mixes them at the player's music volume, under the effects. Headless runs never render.
/// </summary>
public sealed class MusicPlayer
{
    /// <summary>The music's share of the output at full music volume, so it lies under the effects.</summary>
    public const float MusicShare = 0.45f;
    /// <summary>How far a theme ducks while a stinger sounds.</summary>
    public const float Duck = 0.25f;
    /// <summary>Layer gain change per second as the intensity moves.</summary>
    public const float LayerRate = 0.6f;

    private sealed class Voice
    {
        public required MusicTrack Track;
        public long Position;
        public float Gain, Target, Rate;
        public float[] LayerGains = Array.Empty<float>();
    }

    private readonly Game _game;
    private readonly List<Voice> _themes = new();   // the last is the current one; the others fade out
    private Voice? _stinger;
    private float _intensity;
    private float _duck = 1f;

    internal MusicPlayer(Game game) { _game = game; }

    /// <summary>The theme playing (or fading in) now, or null.</summary>
    public MusicTrack? Current => _themes.Count > 0 && _themes[^1].Target > 0f ? _themes[^1].Track : null;

    /// <summary>The stinger sounding now, or null.</summary>
    public MusicTrack? Stinger => _stinger?.Track;

    /// <summary>0 to 1: how many of the theme's upper layers play (the first layer always does).</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The gain every sample of the music is rendered with: the player's music volume times <see cref="MusicShare"/>.</summary>
    public float Volume => _game.Settings.EffectiveMusicVolume * MusicShare;

    /// <summary>Fades over to <paramref name="track"/> (from its start); the same theme again goes on as it is.</summary>
    public void Play(MusicTrack track, float fadeSeconds = 1.5f)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (Current == track) return;
        float rate = 1f / MathF.Max(0.01f, fadeSeconds);
        foreach (var v in _themes) { v.Target = 0f; v.Rate = rate; }
        _themes.Add(new Voice { Track = track, Gain = 0f, Target = 1f, Rate = rate });
        if (_themes.Count > 3) _themes.RemoveAt(0);
        Traced(track);
    }

    /// <summary>Fades the theme out.</summary>
    public void Stop(float fadeSeconds = 1.5f)
    {
        float rate = 1f / MathF.Max(0.01f, fadeSeconds);
        foreach (var v in _themes) { v.Target = 0f; v.Rate = rate; }
    }

    /// <summary>Plays <paramref name="stinger"/> once over the theme, which ducks until it ends.</summary>
    public void PlayStinger(MusicTrack stinger)
    {
        ArgumentNullException.ThrowIfNull(stinger);
        _stinger = new Voice { Track = stinger, Gain = 1f, Target = 1f, Rate = 1f };
        Traced(stinger);
    }

    private void Traced(MusicTrack track)
    {
        if (_game.Trace.Enabled) _game.Trace.Event("music", j => j.WriteString("track", track.Name));
    }

    /// <summary>
    /// Mixes the next <paramref name="output"/>.Length samples of the music at <paramref name="sampleRate"/>
    /// (the tracks' own rate) into <paramref name="output"/>, replacing what was there. Tracks not made yet start
    /// being made and sound silent until they are ready.
    /// </summary>
    public void Render(Span<float> output, int sampleRate)
    {
        output.Clear();
        float volume = Volume;
        float dt = 1f / sampleRate;
        const int Block = 64;
        for (int start = 0; start < output.Length; start += Block)
        {
            var block = output.Slice(start, Math.Min(Block, output.Length - start));
            float blockSeconds = block.Length * dt;
            float duckTarget = _stinger != null ? Duck : 1f;
            _duck += (duckTarget - _duck) * MathF.Min(1f, blockSeconds * 6f);
            for (int i = _themes.Count - 1; i >= 0; i--)
            {
                var v = _themes[i];
                v.Gain = Toward(v.Gain, v.Target, v.Rate * blockSeconds);
                if (v.Gain <= 0f && v.Target <= 0f) { _themes.RemoveAt(i); continue; }
                Mix(v, block, volume * v.Gain * _duck, blockSeconds, loop: true);
            }
            if (_stinger != null && !Mix(_stinger, block, volume, blockSeconds, loop: false)) _stinger = null;
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    /// <summary>Adds one block of a voice; false once a voice that does not loop has ended.</summary>
    private bool Mix(Voice v, Span<float> block, float gain, float blockSeconds, bool loop)
    {
        var layers = v.Track.Layers;
        if (layers == null)
        {
            v.Track.Prepare();
            return true;
        }
        if (v.LayerGains.Length != layers.Length)
        {
            v.LayerGains = new float[layers.Length];
            for (int k = 0; k < layers.Length; k++) v.LayerGains[k] = LayerTarget(k, layers.Length);
        }
        int length = layers[0].Length;
        for (int k = 0; k < layers.Length; k++)
        {
            v.LayerGains[k] = Toward(v.LayerGains[k], LayerTarget(k, layers.Length), LayerRate * blockSeconds);
            float g = gain * v.LayerGains[k];
            if (g <= 0f) continue;
            var samples = layers[k];
            long p = v.Position;
            for (int i = 0; i < block.Length; i++, p++)
            {
                if (p >= length)
                {
                    if (!loop) break;
                    p -= length;
                }
                block[i] += samples[p] * g;
            }
        }
        v.Position += block.Length;
        if (v.Position >= length)
        {
            if (!loop) return false;
            v.Position -= length;
        }
        return true;
    }

    /// <summary>Layer 0 always plays; the others come in one after the other as the intensity rises.</summary>
    private float LayerTarget(int k, int count) =>
        k == 0 || count == 1 ? 1f : Math.Clamp(_intensity * (count - 1) - (k - 1), 0f, 1f);

    private static float Toward(float x, float target, float step) =>
        x < target ? MathF.Min(target, x + step) : MathF.Max(target, x - step);
}
