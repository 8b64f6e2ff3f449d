using CastleDefense.Platform;
using Raylib_cs;

namespace CastleDefense.Desktop;

/// <summary>
/// Plays the game's clips on the sound card. Each clip becomes one Raylib sound on first use, with a few
/// aliases so one-shots of the same clip overlap. Without an audio device the output stays silent and
/// says so once in the log.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>How many copies of one clip can sound at the same time.</summary>
    public const int VoicesPerClip = 4;

    private sealed class Voices
    {
        public required Sound[] Sounds;   // [0] is the loaded sound, the rest are aliases of it
        public int Next;
    }

    private readonly Dictionary<AudioClip, Voices?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly bool _ready;
    private bool _disposed;

    public RaylibAudioOutput(GameLog log) : this(log, OpenDevice()) { }

    /// <summary>An output on a device opened before (<see cref="OpenDevice"/>, which may run on another thread
    /// while the window opens: it needs neither the window nor the game).</summary>
    public RaylibAudioOutput(GameLog log, bool deviceReady)
    {
        _ready = deviceReady;
        if (!_ready) log.Info("No audio device found: the game runs silent.");
    }

    /// <summary>Opens the sound card; false when there is none. Each output closes it again when disposed.</summary>
    public static bool OpenDevice()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    public bool IsReady => _ready && !_disposed;

    /// <summary>Samples per music buffer: Raylib keeps two, so the music runs about this far ahead of the frame.</summary>
    public const int MusicBlock = 4096;
    private AudioStream _music;
    private bool _musicOpen;
    private int _musicRate;
    private readonly float[] _musicBuffer = new float[MusicBlock];

    /// <summary>
    /// Keeps the music's stream fed: refills each buffer the device has finished with from <paramref name="music"/>.
    /// Called once a frame; the stream opens at the rate of the first track the music plays.
    /// </summary>
    public void PumpMusic(MusicPlayer music, int sampleRate)
    {
        if (!IsReady) return;
        if (!_musicOpen)
        {
            Raylib.SetAudioStreamBufferSizeDefault(MusicBlock);
            _music = Raylib.LoadAudioStream((uint)sampleRate, 32, 1);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            if (!Raylib.IsAudioStreamValid(_music)) { _musicOpen = true; _musicRate = -1; return; }
            _musicRate = sampleRate;
            _musicOpen = true;
            Raylib.PlayAudioStream(_music);
        }
        if (_musicRate <= 0) return;
        while (Raylib.IsAudioStreamProcessed(_music))
        {
            music.Render(_musicBuffer, _musicRate);
            fixed (float* p = _musicBuffer) Raylib.UpdateAudioStream(_music, p, MusicBlock);
        }
    }

    public void Play(AudioClip clip, float volume)
    {
        if (!IsReady || volume <= 0f) return;
        if (!_clips.TryGetValue(clip, out var v)) _clips[clip] = v = Load(clip);
        if (v == null) return;

        // A free voice if there is one, otherwise the next in turn, which restarts.
        int n = v.Sounds.Length, pick = v.Next;
        for (int i = 0; i < n; i++)
        {
            int k = (v.Next + i) % n;
            if (!Raylib.IsSoundPlaying(v.Sounds[k])) { pick = k; break; }
        }
        v.Next = (pick + 1) % n;
        Sound s = v.Sounds[pick];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
    }

    private static Voices? Load(AudioClip clip)
    {
        if (clip.Samples.Length == 0) return null;
        short[] pcm = RaylibConvert.ToPcm16(clip.Samples);
        Sound sound;
        fixed (short* p = pcm)
        {
            // Raylib copies the samples into the device's format; the managed buffer can go afterwards.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        // An alias of an invalid sound crashes Raylib, so never make one.
        if (!Raylib.IsSoundValid(sound)) return null;
        var sounds = new Sound[VoicesPerClip];
        sounds[0] = sound;
        for (int i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(sound);
        return new Voices { Sounds = sounds };
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _clips.Values)
        {
            if (v == null) continue;
            for (int i = 1; i < v.Sounds.Length; i++) Raylib.UnloadSoundAlias(v.Sounds[i]);
            Raylib.UnloadSound(v.Sounds[0]);
        }
        _clips.Clear();
        if (_musicOpen && _musicRate > 0) Raylib.UnloadAudioStream(_music);
        Raylib.CloseAudioDevice();
    }
}
