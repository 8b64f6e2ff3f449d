namespace CastleDefense.Platform;

public enum HapticStrength { Light, Medium, Heavy }

/// <summary>Impact taps. A desktop has no vibration motor: a tap is counted, traced and logged at debug level.</summary>
public sealed class Haptics
{
    private readonly Game _game;
    internal Haptics(Game game) { _game = game; }

    public int TapCount { get; private set; }

    /// <summary>Called for every tap (a host with a rumble device could forward it).</summary>
    public event Action<HapticStrength>? Tapped;

    private static readonly string[] Names = { "light", "medium", "heavy" };
    private static readonly string[] LogLines = { "haptic tap light", "haptic tap medium", "haptic tap heavy" };

    public void Impact(HapticStrength strength)
    {
        TapCount++;
        if (_game.Trace.Enabled) TraceTap(strength);
        _game.Log.Debug(LogLines[(int)strength]);
        Tapped?.Invoke(strength);
    }

    private void TraceTap(HapticStrength strength) => _game.Trace.Event("haptic", j => j.WriteString("strength", Names[(int)strength]));
}
