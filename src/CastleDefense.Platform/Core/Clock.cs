namespace CastleDefense.Platform;

/// <summary>
/// Game time. Every delay, routine, animation and physics step runs on <see cref="Time"/>,
/// which advances by the real frame time (capped) times <see cref="TimeScale"/>.
/// </summary>
public sealed class Clock
{
    /// <summary>Longest real frame time that is simulated in one frame; a stall beyond it is dropped.</summary>
    public const float MaxFrameTime = 0.1f;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds since the run started.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the run started (sounds and UI run on it).</summary>
    public double RealTime { get; private set; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled (but capped) seconds of the current frame.</summary>
    public float RealDeltaTime { get; private set; }

    public long Frame { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    internal void Advance(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f) realSeconds = 0f;
        RealDeltaTime = MathF.Min(realSeconds, MaxFrameTime);
        DeltaTime = RealDeltaTime * _timeScale;
        RealTime += RealDeltaTime;
        Time += DeltaTime;
        Frame++;
    }
}
