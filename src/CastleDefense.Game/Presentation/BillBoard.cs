using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>Keeps its object facing the main camera: every frame its forward points at the camera, world up as up.</summary>
public sealed class BillBoard : Component
{
    protected override void OnFrame()
    {
        // Looked up every frame: the camera may move, and the main camera may change.
        if (Game.MainCamera is not { } camera) return;
        Owner.Rotation = VectorMath.LookRotation(camera.Position - Owner.Position, Vector3.UnitY);
    }
}
