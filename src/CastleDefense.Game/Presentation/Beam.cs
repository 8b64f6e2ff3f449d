using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// The thunder bolt's beam between two objects: a jagged, glowing line re-drawn every few hundredths of a
/// second, so the bolt crackles as its end point flies. The template's straight beam object stays hidden.
/// </summary>
public sealed class Beam : Component
{
    public const int Segments = 7;

    private SceneObject? _from, _to, _beam;
    private float _width = 0.18f;
    private BoltLine? _line;
    private uint _random;
    private float _sinceJag = float.MaxValue;

    public void Configure(SceneObject from, SceneObject to, SceneObject beam)
    {
        _from = from; _to = to; _beam = beam;
        _width = beam.LocalScale.X;
    }

    protected override void OnFirstFrame()
    {
        if (_from == null || _to == null) return;
        _beam?.SetActive(false);
        _random = BoltLine.Seed(Game, Owner);
        _line = new BoltLine(Game, Owner, Segments, _width * 0.7f, _width * 4f, BlastFeedback.BoltCore, BlastFeedback.BoltGlow);
    }

    protected override void OnAfterUpdates()
    {
        if (_line == null || _from == null || _to == null) return;
        _sinceJag += Game.Clock.DeltaTime;
        // Re-drawn at least every 0.04 s, and every frame the end point moved far.
        if (_sinceJag < 0.04f && System.Numerics.Vector3.Distance(_line.Point(Segments), _to.Position) < 0.5f) return;
        _sinceJag = 0f;
        _line.Lay(_from.Position, _to.Position, 0.35f, ref _random);
    }
}
