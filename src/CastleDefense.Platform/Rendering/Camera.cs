using System.Numerics;

namespace CastleDefense.Platform;

/// <summary>A ray with a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its object's forward. The last enabled main camera is the one
/// the game and the host use. Screen points are pixels from the top left with, as z, the depth in front
/// of the camera, in the same pixels the UI uses.
/// </summary>
public sealed class Camera : Component
{
    public const float NearPlane = 0.05f;
    public const float FarPlane = 1000f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 50f;
    public bool IsMain { get; set; } = true;
    public Rgba Background { get; set; } = new(135, 180, 220);

    public static Camera? Main(Game game) => game.Scene.Cameras.Count > 0 ? game.Scene.Cameras[^1] : null;

    protected internal override void OnEnabled() { if (IsMain) Game.Scene.Cameras.Add(this); }
    protected internal override void OnDisabled() => Game.Scene.Cameras.Remove(this);

    public Vector3 Position => Owner.Position;
    public Vector3 Forward => Owner.Forward;

    /// <summary>Camera up, perpendicular to forward, as close to world up as the view allows.</summary>
    public Vector3 Up => Owner.Up;

    private Vector2 Screen => Game.Ui.ScreenSize;

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Position, Position + Forward, Up);

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Screen.X / MathF.Max(1f, Screen.Y), NearPlane, FarPlane);

    /// <summary>World point to screen pixels (top left origin); z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        float depth = Vector3.Dot(world - Position, Forward);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx + 1f) * 0.5f * Screen.X, (1f - ny) * 0.5f * Screen.Y, depth);
    }

    /// <summary>The ray from the camera through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / Screen.X * 2f - 1f;
        float ny = 1f - screen.Y / Screen.Y * 2f;
        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = Screen.X / MathF.Max(1f, Screen.Y);
        // Right-handed view: x to the screen's right, y up, looking along forward.
        Vector3 right = Vector3.Normalize(Vector3.Cross(Forward, Up));
        Vector3 dir = Forward + right * (nx * tanHalf * aspect) + Up * (ny * tanHalf);
        return new Ray(Position, Vector3.Normalize(dir));
    }
}
