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

    public void Impact(HapticStrength strength)
    {
        TapCount++;
        _game.Trace.Event("haptic", j => j.WriteString("strength", strength.ToString().ToLowerInvariant()));
        _game.Log.Debug($"haptic tap {strength.ToString().ToLowerInvariant()}");
        Tapped?.Invoke(strength);
    }
}
