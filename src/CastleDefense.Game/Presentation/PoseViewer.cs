using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// The hand-pose scene's viewer: the left and right arrow keys turn the main camera around the hand
/// (up and down move it closer or further), and a caption names the pose the hand is in.
/// </summary>
public sealed class PoseViewer : Component
{
    /// <summary>Degrees per second while an arrow key is held.</summary>
    public const float TurnSpeed = 70f;
    public const float ZoomSpeed = 2.5f;

    public Vector3 target;
    public AnimationController? hand;
    public UiLabel? caption;

    protected override void OnFrame()
    {
        var input = Game.Input;
        float dt = Game.Clock.RealDeltaTime;
        if (Game.MainCamera is { } camera)
        {
            var o = camera.Owner;
            var offset = o.Position - target;
            float turn = (input.IsDown(Key.Right) ? 1 : 0) - (input.IsDown(Key.Left) ? 1 : 0);
            float zoom = (input.IsDown(Key.Down) ? 1 : 0) - (input.IsDown(Key.Up) ? 1 : 0);
            if (turn != 0 || zoom != 0)
            {
                offset = Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * TurnSpeed * dt * VectorMath.DegToRad));
                float length = Math.Clamp(offset.Length() + zoom * ZoomSpeed * dt, 2.5f, 12f);
                offset = Vector3.Normalize(offset) * length;
                o.Position = target + offset;
                o.Rotation = VectorMath.LookRotation(target - o.Position);
            }
        }
        if (caption != null && hand?.CurrentState is { } state) caption.Text = state.Name;
    }
}
