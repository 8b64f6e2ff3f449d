using System.Numerics;
using CastleDefense.Level;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// The tutorial level's guidance: when the first soldier walks into its volume the game drops to slow
/// motion and shows the ability button and a pointing hand; once the button is pressed the hand glides to
/// the soldier; after the shot the hand goes and normal speed returns.
/// </summary>
public sealed class Tutorial : Component
{
    public static Tutorial? instance { get => Instances.Of<Tutorial>(); set => Instances.Register(value); }

    /// <summary>How fast the hand glides to the enemy, in screen pixels per second of game time.</summary>
    public const float HandSpeed = 10000f;

    public UiButton? abilityButton;
    public SceneObject? handIndicator;
    public SceneObject? collidedEnemy;
    public Vector3 refPos;
    public bool isHandAnimationOn;
    public AnimationController? handAnimator;
    public bool isPressed;
    public bool isCollided;
    public bool isBoulderShoot;
    public SceneObject? objective;

    private Vector3 _lastTarget;

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        if (handIndicator != null)
        {
            refPos = handIndicator.Position;
            // From here on the hand is moved by position, not by the layout.
            if (handIndicator.Get<UiElement>() is { } ui) ui.FollowsLayout = false;
            handIndicator.SetActive(false);
        }
        abilityButton?.Owner.SetActive(false);
    }

    protected override void OnTriggerEntered(Component other)
    {
        if (isCollided || other.Owner.Tag != Tags.Enemy) return;
        isHandAnimationOn = true;
        collidedEnemy = other.Owner;
        Game.Clock.TimeScale = 0.1f;
        if (abilityButton != null)
        {
            abilityButton.Owner.SetActive(true);
            abilityButton.Interactable = true;
        }
        handIndicator?.SetActive(true);
        isCollided = true;
    }

    protected override void OnFrame()
    {
        var hud = UiManager.instance!;
        if (hud.isVictory || hud.isDefeat)
        {
            objective?.SetActive(false);
            handIndicator?.SetActive(false);
            return;
        }
        if (isBoulderShoot)
        {
            handIndicator?.SetActive(false);
            Game.Clock.TimeScale = 1f;
        }
        if (handAnimator != null) handAnimator.Enabled = isHandAnimationOn;
        if (!isPressed || handIndicator == null) return;
        // The guided soldier may be gone (another attack removed it): the hand stays on its last point.
        if (collidedEnemy is { IsRemoved: false } enemy && Game.MainCamera is { } cam) _lastTarget = cam.WorldToScreenPoint(enemy.Position);
        var target = _lastTarget;
        float d = Vector3.Distance(handIndicator.Position, target);
        isHandAnimationOn = false;
        handIndicator.Position = VectorMath.MoveTowards(handIndicator.Position, target, HandSpeed * Game.Clock.DeltaTime);
        if (d < 100f) isHandAnimationOn = true;
    }
}
