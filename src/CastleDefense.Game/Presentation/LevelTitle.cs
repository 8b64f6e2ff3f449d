using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// Names the place as the level opens: once the first frame has written the level label, the level's
/// name drops in on a banner over the top of the screen, with the label's text above it, and fades after
/// a few seconds. A level without a name shows no banner.
/// </summary>
public sealed class LevelTitle : Component
{
    public Banner banner = null!;
    public string levelName = "";
    public UiLabel? levelLabel;

    /// <summary>Seconds the name stays up, its drop and fade included.</summary>
    public float seconds = 3.4f;

    private bool _shown;

    protected override void OnAfterUpdates()
    {
        if (_shown) return;
        _shown = true;
        if (string.IsNullOrWhiteSpace(levelName)) return;
        banner.Show(levelName, levelLabel?.Text ?? "", seconds);
    }
}
