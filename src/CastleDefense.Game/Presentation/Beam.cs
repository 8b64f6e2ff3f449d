using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>Stretches a unit cylinder between two objects each frame (the thunder bolt's beam).</summary>
public sealed class Beam : Component
{
    private SceneObject? _from, _to, _beam;
    private float _width = 0.18f;

    public void Configure(SceneObject from, SceneObject to, SceneObject beam)
    {
        _from = from; _to = to; _beam = beam;
        _width = beam.LocalScale.X;
    }

    protected override void OnAfterUpdates()
    {
        if (_from == null || _to == null || _beam == null) return;
        Vector3 a = _from.Position, b = _to.Position;
        Vector3 d = b - a;
        float len = d.Length();
        _beam.Position = (a + b) / 2;
        // The cylinder stands along y: turn y onto the beam's direction.
        _beam.Rotation = len > 1e-4f ? VectorMath.LookRotation(d) * VectorMath.Euler(90, 0, 0) : Quaternion.Identity;
        float flicker = 0.75f + 0.25f * MathF.Sin((float)Game.Clock.Time * 60f);
        _beam.LocalScale = new Vector3(_width * flicker, MathF.Max(len, 0.01f), _width * flicker);
    }
}
