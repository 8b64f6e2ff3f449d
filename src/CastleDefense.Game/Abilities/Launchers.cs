using CastleDefense.Level;
using CastleDefense.Platform;

namespace CastleDefense.Abilities;

/// <summary>The four ability launchers on the HUD manager's object, as the shop and the HUD switch and reload them.</summary>
internal static class Launchers
{
    public enum Ability { Arrow, Boulder, FireBall, Thunder }

    public static void Enable(UiManager hud, bool boulderOnly) { _ = hud; _ = boulderOnly; }

    public static void Reload(Ability ability) { _ = ability; }

    public static void SetTrigger(SceneObject target, string trigger) { _ = target; _ = trigger; }
}
