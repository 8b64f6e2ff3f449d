using CastleDefense.Platform;

namespace CastleDefense.Level;

/// <summary>The in-level HUD and referee of the match.</summary>
public sealed class UiManager : Component
{
    public static UiManager? instance { get => Instances.Of<UiManager>(); set => Instances.Register(value); }

    protected override void OnCreated() => instance = this;
}
