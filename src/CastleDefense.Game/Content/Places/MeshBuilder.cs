using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Content;

/// <summary>
/// Gathers many small shapes into few big meshes with vertex colours, so static scenery costs a draw call
/// per mesh instead of one per piece. A mesh is closed and a new one begun before it would pass the 16-bit
/// index range the renderer uploads in one piece.
/// </summary>
public sealed class MeshBuilder
{
    public const int MaxVertices = 65000;

    private readonly string _name;
    private readonly List<MeshData> _done = new();
    private readonly List<Vector3> _pos = new(), _nrm = new();
    private readonly List<Rgba> _col = new();
    private readonly List<int> _idx = new();

    /// <summary>Colours are passed through this before they are stored (distance haze, for example).</summary>
    public Func<Vector3, Rgba, Rgba>? Tint { get; set; }

    public MeshBuilder(string name) { _name = name; }

    public int VertexCount => _pos.Count;

    /// <summary>Makes room for <paramref name="vertices"/> more in the current mesh, closing it first if needed.</summary>
    public void Reserve(int vertices)
    {
        if (_pos.Count + vertices > MaxVertices && _pos.Count > 0) Close();
    }

    /// <summary>One flat-shaded triangle, counter-clockwise seen from its front.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Rgba color)
    {
        Reserve(3);
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int v = _pos.Count;
        Add(a, n, color); Add(b, n, color); Add(c, n, color);
        _idx.Add(v); _idx.Add(v + 1); _idx.Add(v + 2);
    }

    /// <summary>A flat-shaded triangle turned to face away from <paramref name="inside"/>.</summary>
    public void TriangleOut(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Rgba color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) (b, c) = (c, b);
        Triangle(a, b, c, color);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>A smooth-shaded vertex for <see cref="Index"/>; returns its number in the current mesh.</summary>
    public int Vertex(Vector3 p, Vector3 normal, Rgba color)
    {
        int v = _pos.Count;
        Add(p, normal, color);
        return v;
    }

    public void Index(int a, int b, int c) { _idx.Add(a); _idx.Add(b); _idx.Add(c); }

    /// <summary>A triangle of vertices made with <see cref="Vertex"/>, wound to face <paramref name="toward"/>.</summary>
    public void IndexFacing(int a, int b, int c, Vector3 toward)
    {
        var n = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        if (Vector3.Dot(n, toward) < 0) (b, c) = (c, b);
        Index(a, b, c);
    }

    private void Add(Vector3 p, Vector3 n, Rgba c)
    {
        _pos.Add(p);
        _nrm.Add(n);
        _col.Add(Tint != null ? Tint(p, c) : c);
    }

    /// <summary>Closes the current mesh (if it holds anything).</summary>
    public void Close()
    {
        if (_idx.Count == 0) { _pos.Clear(); _nrm.Clear(); _col.Clear(); return; }
        _done.Add(new MeshData($"{_name} {_done.Count + 1}", _pos.ToArray(), _nrm.ToArray(), _idx.ToArray(), _col.ToArray()));
        _pos.Clear(); _nrm.Clear(); _col.Clear(); _idx.Clear();
    }

    /// <summary>Every mesh built, the current one closed.</summary>
    public IReadOnlyList<MeshData> Finish()
    {
        Close();
        return _done;
    }
}
