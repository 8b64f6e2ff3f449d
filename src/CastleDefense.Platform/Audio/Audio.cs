namespace CastleDefense.Platform;

/// <summary>A sound in memory: mono 32-bit float samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Duration => Samples.Length / (float)SampleRate;

    public override string ToString() => $"clip {Name} ({Duration:0.00} s)";
}

/// <summary>Where sounds go: the desktop host plays them through the sound card; headless runs drop them.</summary>
public interface IAudioOutput
{
    void Play(AudioClip clip, float volume);
}

/// <summary>The audio service of a run: the output and the volume settings.</summary>
public sealed class AudioSystem
{
    private readonly Game _game;
    internal AudioSystem(Game game)
    {
        _game = game;
        Music = new MusicPlayer(game);
    }

    /// <summary>The music: what the game wants playing, mixed by the host.</summary>
    public MusicPlayer Music { get; }

    public IAudioOutput? Output { get; set; }

    public int PlayedCount { get; private set; }

    internal void Played(AudioSource source, AudioClip clip, float volume)
    {
        PlayedCount++;
        if (_game.Trace.Enabled) TraceSound(source, clip);
        Output?.Play(clip, volume * _game.Settings.EffectiveVolume);
    }

    private void TraceSound(AudioSource source, AudioClip clip) =>
        _game.Trace.Event("sound", j => { j.WriteString("source", source.Owner.Name); j.WriteString("clip", clip.Name); });
}

/// <summary>
/// Plays clips as one-shots that mix. It is playing while any one-shot started on it has not finished.
/// Sounds run on unscaled time: pausing the game does not stretch them.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<double> _endTimes = new();

    public float Volume { get; set; } = 1f;

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        double now = Game.Clock.RealTime;
        // Finished one-shots go first, so a source that is never asked whether it plays does not keep every end time.
        DropFinished(now);
        _endTimes.Add(now + clip.Duration);
        Game.Audio.Played(this, clip, Volume * volumeScale);
    }

    public bool IsPlaying
    {
        get
        {
            DropFinished(Game.Clock.RealTime);
            return _endTimes.Count > 0;
        }
    }

    // A loop rather than RemoveAll with a lambda: the lambda would capture the time and allocate on every call.
    private void DropFinished(double now)
    {
        int kept = 0;
        for (int i = 0; i < _endTimes.Count; i++)
            if (_endTimes[i] > now) _endTimes[kept++] = _endTimes[i];
        if (kept < _endTimes.Count) _endTimes.RemoveRange(kept, _endTimes.Count - kept);
    }
}
