using System.Numerics;

namespace CastleDefense.Platform;

/// <summary>How a surface looks: a base colour, an optional glow and whether it is lit.</summary>
public sealed class Material
{
    public Material(string name, Rgba color) { Name = name; Color = color; }
    public string Name { get; }
    public Rgba Color { get; set; }
    /// <summary>Added light, 0 (none) to 1 (fully self-lit).</summary>
    public float Emission { get; set; }
    public override string ToString() => $"material {Name}";
}

/// <summary>
/// Triangle mesh data. The host uploads each instance once and draws every renderer that shares it
/// in one instanced call, so build a mesh once and share it.
/// </summary>
public sealed class MeshData
{
    public MeshData(string name, Vector3[] positions, Vector3[] normals, int[] indices, Rgba[]? colors = null)
    {
        if (positions.Length != normals.Length) throw new ArgumentException("one normal per vertex");
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException("one colour per vertex");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in triangles");
        Name = name; Positions = positions; Normals = normals; Indices = indices; Colors = colors;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Rgba[]? Colors { get; }
    public int[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;
    /// <summary>A coarser form of the same shape, drawn instead where the piece is far from the camera and a few
    /// pixels tall; null draws this mesh at every distance.</summary>
    public MeshData? Far { get; init; }
    public override string ToString() => $"mesh {Name} ({TriangleCount} triangles)";
}

/// <summary>Draws a mesh with a material at its object's world transform.</summary>
public class MeshRenderer : Component
{
    public MeshData? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>Extra transform of the mesh relative to its object (for meshes modelled off-centre).</summary>
    public Matrix4x4 MeshOffset { get; set; } = Matrix4x4.Identity;
    /// <summary>Drawn in place of <see cref="Material"/> while set: a brief flash of a struck thing that leaves
    /// its own material as it is.</summary>
    public Material? Flash { get; set; }
}

/// <summary>A renderer whose material killing attacks swap for the death look; soldiers carry it on child 1.</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
}

/// <summary>The scene's sun: a direction (its object's forward) and colours.</summary>
public sealed class DirectionalLight : Component
{
    public Rgba Color { get; set; } = new(255, 246, 230);
    public float Intensity { get; set; } = 1f;
    public Rgba Ambient { get; set; } = new(110, 120, 140);
    public Vector3 Direction => Owner.Forward;

    public static DirectionalLight? Main(Game game) => game.Scene.Lights.Count > 0 ? game.Scene.Lights[^1] : null;

    protected internal override void OnEnabled() => Game.Scene.Lights.Add(this);
    protected internal override void OnDisabled() => Game.Scene.Lights.Remove(this);
}
