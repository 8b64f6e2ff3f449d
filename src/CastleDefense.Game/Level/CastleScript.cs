using System.Numerics;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Level;

/// <summary>
/// The castle: its health, the HUD health bar, the first attacker's arrival and the fall that ends the
/// match. Attackers apply <see cref="Hit"/> themselves; the castle only notices when health is gone.
/// </summary>
public sealed class CastleScript : Component
{
    public static CastleScript? instance { get => Instances.Of<CastleScript>(); set => Instances.Register(value); }

    /// <summary>Health of a castle whose scene gives none.</summary>
    public const float DefaultHealth = 200f;

    public SceneObject? brokenPieceHolder;
    public ParticleEffect? damageParticle;
    public bool isCameraMoving;
    public bool disableEveryThing;
    public float health;
    public SceneObject[] brokenParticles = Array.Empty<SceneObject>();
    public Vector3 healthBarPos;

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        instance = this;
        brokenParticles = brokenPieceHolder?.Children.ToArray() ?? Array.Empty<SceneObject>();
        CastleHealthUpdate();
    }

    public void CastleHealthUpdate()
    {
        if (health == 0f) health = DefaultHealth;
        var hud = UiManager.instance!;
        if (hud.castleHealthSlider is { } slider)
        {
            slider.MaxValue = health;
            slider.Value = health;
            PlaceHealthBar(slider);
        }
        if (hud.castleHealthValueText is { } label) label.Text = health.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private Vector2 _barPlacedFor;

    /// <summary>Puts the health bar at the screen point of <see cref="healthBarPos"/>. The bar does not follow the
    /// camera, but a window whose size changes moves that point, so it is placed again then.</summary>
    private void PlaceHealthBar(UiSlider slider)
    {
        _barPlacedFor = Game.Ui.ScreenSize;
        if (Game.MainCamera is { } cam) slider.Owner.Position = cam.WorldToScreenPoint(healthBarPos);
    }

    protected override void OnAfterUpdates()
    {
        if (Game.Ui.ScreenSize != _barPlacedFor && UiManager.instance?.castleHealthSlider is { } slider) PlaceHealthBar(slider);
    }

    /// <summary>The hit rule every attacker applies per blow.</summary>
    public static void Hit(CastleScript castle, float damage)
    {
        var hud = UiManager.instance!;
        castle.health -= damage;
        if (hud.castleHealthSlider != null) hud.castleHealthSlider.Value = castle.health;
        if (castle.health <= 0f)
        {
            castle.health = 0f;
            if (hud.castleHealthValueText != null) hud.castleHealthValueText.Text = "0";
        }
    }

    protected override void OnTriggerEntered(Component other)
    {
        if (!isCameraMoving && other.Owner.Tag is Tags.Enemy or Tags.Giant) isCameraMoving = true;
    }

    protected override void OnFrame()
    {
        if (!isCameraMoving || health > 0f) return;
        isCameraMoving = false;
        AudioManager.instance?.CastleExplosion();
        health = 0f;
        foreach (var piece in brokenParticles)
        {
            if (piece.Get<RigidBody>() is { } body) body.IsKinematic = false;
            if (Get<Collider>() is { } own) own.Enabled = false;
            disableEveryThing = true;
        }
    }
}
