using CastleDefense.Platform;

namespace CastleDefense.Level;

/// <summary>The castle (its match logic arrives with physics).</summary>
public sealed class CastleScript : Component
{
    public static CastleScript? instance { get => Instances.Of<CastleScript>(); set => Instances.Register(value); }
    public bool disableEveryThing;
    protected override void OnCreated() => instance = this;
}
