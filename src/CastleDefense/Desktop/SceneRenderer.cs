using System.Diagnostics;
using System.Numerics;
using CastleDefense.Platform;
using Raylib_cs;
using PMaterial = CastleDefense.Platform.Material;
using RMaterial = Raylib_cs.Material;

namespace CastleDefense.Desktop;

/// <summary>What the renderer did in the last frame, for benchmarks and tests.</summary>
public readonly record struct RenderStats(int DrawCalls, int Instances, long Triangles, int Batches, int MeshesOnGpu, double CpuMilliseconds);

/// <summary>
/// Draws the scene's mesh renderers lit in 3D. Each <see cref="MeshData"/> goes to the GPU once (cached by
/// reference); every frame the renderers are grouped by mesh and material, and a group of several is one
/// instanced draw call. World matrices are accumulated top-down while walking the scene, so nested objects
/// cost one matrix product each.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Meshes and batches unused for this many frames are released (scene changes, one-off meshes).</summary>
    private const int EvictAfterFrames = 600;

    private sealed class GpuMesh
    {
        public Mesh Mesh;
        public bool Valid;
        public long LastUsed;
        public int Triangles;
    }

    private sealed class Batch
    {
        public required MeshData Data;
        public required PMaterial Material;
        public required GpuMesh Gpu;
        public Matrix4x4[] Transforms = new Matrix4x4[4];
        public int Count;
        public long LastUsed;
    }

    private readonly struct ShaderSlots
    {
        public readonly int LightDir, LightColor, Ambient, Emission;
        public ShaderSlots(Shader s)
        {
            LightDir = Raylib.GetShaderLocation(s, "lightDir");
            LightColor = Raylib.GetShaderLocation(s, "lightColor");
            Ambient = Raylib.GetShaderLocation(s, "ambient");
            Emission = Raylib.GetShaderLocation(s, "emission");
        }
    }

    private static readonly PMaterial Fallback = new("default", new Rgba(200, 200, 200));

    private readonly GameLog _log;
    private RMaterial _single;
    private RMaterial _instanced;
    private readonly ShaderSlots _singleSlots;
    private readonly ShaderSlots _instancedSlots;
    private readonly Dictionary<MeshData, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(MeshData, PMaterial), Batch> _batches = new();
    private readonly List<Batch> _frameBatches = new();
    private long _frame;
    private bool _disposed;

    public SceneRenderer(GameLog log)
    {
        _log = log;
        _single = MakeMaterial(Shaders.SingleVertex, instanced: false);
        _instanced = MakeMaterial(Shaders.InstancedVertex, instanced: true);
        _singleSlots = new ShaderSlots(_single.Shader);
        _instancedSlots = new ShaderSlots(_instanced.Shader);
    }

    public RenderStats LastStats { get; private set; }

    private static RMaterial MakeMaterial(string vertex, bool instanced)
    {
        Shader sh = Raylib.LoadShaderFromMemory(vertex, Shaders.Fragment);
        if (!Raylib.IsShaderValid(sh)) throw new InvalidOperationException("The scene shader did not compile (see the GL messages above).");
        sh.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(sh, "mvp");
        sh.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(sh, "colDiffuse");
        if (instanced)
        {
            sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(sh, "instanceTransform");
            sh.Locs[(int)ShaderLocationIndex.MatrixNormal] = -1;
        }
        else
        {
            sh.Locs[(int)ShaderLocationIndex.MatrixModel] = -1;
            sh.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(sh, "matNormal");
        }
        RMaterial m = Raylib.LoadMaterialDefault();
        m.Shader = sh;
        return m;
    }

    /// <summary>Draws the scene through <paramref name="camera"/>; call between BeginDrawing and the HUD.</summary>
    public void Draw(Game game, Platform.Camera camera)
    {
        long t0 = Stopwatch.GetTimestamp();
        _frame++;
        Collect(game);

        Vector2 screen = game.Ui.ScreenSize;
        float aspect = screen.X / MathF.Max(1f, screen.Y);
        Begin3D(camera.ViewMatrix, RaylibConvert.GlPerspective(camera.FieldOfView, aspect, Platform.Camera.NearPlane, Platform.Camera.FarPlane));
        SetLight(DirectionalLight.Main(game));

        int calls = 0, instances = 0; long triangles = 0;
        // Opaque first, then see-through materials without depth writes so they do not hide each other.
        for (int pass = 0; pass < 2; pass++)
        {
            bool transparent = pass == 1;
            if (transparent) Rlgl.DisableDepthMask();
            foreach (var b in _frameBatches)
            {
                if ((b.Material.Color.A < 255) != transparent) continue;
                DrawBatch(b);
                calls++;
                instances += b.Count;
                triangles += (long)b.Gpu.Triangles * b.Count;
            }
            if (transparent) Rlgl.EnableDepthMask();
        }
        End3D();

        if (_frame % EvictAfterFrames == 0) Evict();
        LastStats = new RenderStats(calls, instances, triangles, _frameBatches.Count, _meshes.Count,
            (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
    }

    // ---------- gathering ----------

    private void Collect(Game game)
    {
        foreach (var b in _frameBatches) b.Count = 0;
        _frameBatches.Clear();
        var roots = game.Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.ActiveInHierarchy) Visit(r, r.LocalMatrix);
        }
    }

    private void Visit(SceneObject o, in Matrix4x4 world)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MeshRenderer { IsActiveAndEnabled: true, Mesh: { } mesh } r && mesh.TriangleCount > 0)
                Add(mesh, r.Material ?? Fallback, r.MeshOffset * world);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.ActiveInHierarchy) Visit(c, c.LocalMatrix * world);
        }
    }

    private void Add(MeshData data, PMaterial material, in Matrix4x4 world)
    {
        if (!_batches.TryGetValue((data, material), out var b))
        {
            b = new Batch { Data = data, Material = material, Gpu = GetMesh(data) };
            _batches[(data, material)] = b;
        }
        b.LastUsed = _frame;
        b.Gpu.LastUsed = _frame;
        if (!b.Gpu.Valid) return;
        if (b.Count == 0) _frameBatches.Add(b);
        if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Transforms.Length * 2);
        b.Transforms[b.Count++] = RaylibConvert.ToRaylib(world);
    }

    // ---------- drawing ----------

    private void DrawBatch(Batch b)
    {
        bool one = b.Count == 1;
        ref RMaterial m = ref one ? ref _single : ref _instanced;
        var slots = one ? _singleSlots : _instancedSlots;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(b.Material.Color);
        Raylib.SetShaderValue(m.Shader, slots.Emission, Math.Clamp(b.Material.Emission, 0f, 1f), ShaderUniformDataType.Float);
        if (one) Raylib.DrawMesh(b.Gpu.Mesh, m, b.Transforms[0]);
        else Raylib.DrawMeshInstanced(b.Gpu.Mesh, m, b.Transforms, b.Count);
    }

    private void SetLight(DirectionalLight? light)
    {
        Vector3 dir = -Vector3.UnitY, color = Vector3.Zero, ambient = Vector3.One;
        if (light != null)
        {
            var d = light.Direction;
            dir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitY;
            color = RaylibConvert.ToVector3(light.Color, MathF.Max(0f, light.Intensity));
            ambient = RaylibConvert.ToVector3(light.Ambient);
        }
        Apply(_single.Shader, _singleSlots);
        Apply(_instanced.Shader, _instancedSlots);

        void Apply(Shader sh, in ShaderSlots s)
        {
            Raylib.SetShaderValue(sh, s.LightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, s.LightColor, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, s.Ambient, ambient, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>Loads the camera's view and projection into rlgl, as BeginMode3D does for a Raylib camera.</summary>
    private static void Begin3D(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(view));
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    // ---------- meshes on the GPU ----------

    private GpuMesh GetMesh(MeshData data)
    {
        if (_meshes.TryGetValue(data, out var g)) return g;
        g = new GpuMesh { LastUsed = _frame };
        string? problem = Check(data);
        if (problem != null) _log.Warning($"mesh '{data.Name}' is not drawn: {problem}");
        else { g.Mesh = Upload(data); g.Valid = true; g.Triangles = data.TriangleCount; }
        _meshes[data] = g;
        return g;
    }

    private static string? Check(MeshData d)
    {
        foreach (int i in d.Indices)
            if ((uint)i >= (uint)d.Positions.Length) return $"index {i} is outside its {d.Positions.Length} vertices";
        return null;
    }

    /// <summary>Copies the mesh into Raylib's buffers and uploads it. Raylib indexes with 16 bits, so a mesh
    /// with more vertices than that is expanded into separate triangles.</summary>
    private static Mesh Upload(MeshData d)
    {
        bool indexed = d.Positions.Length <= ushort.MaxValue + 1;
        int vertexCount = indexed ? d.Positions.Length : d.Indices.Length;
        var mesh = new Mesh(vertexCount, d.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        if (d.Colors != null) mesh.AllocColors();
        if (indexed) mesh.AllocIndices();

        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var col = d.Colors != null ? mesh.ColorsAs<Color>() : default;
        if (indexed)
        {
            d.Positions.AsSpan().CopyTo(pos);
            d.Normals.AsSpan().CopyTo(nrm);
            if (d.Colors != null) for (int i = 0; i < d.Colors.Length; i++) col[i] = RaylibConvert.ToRaylib(d.Colors[i]);
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < d.Indices.Length; i++) idx[i] = (ushort)d.Indices[i];
        }
        else
        {
            for (int i = 0; i < d.Indices.Length; i++)
            {
                int v = d.Indices[i];
                pos[i] = d.Positions[v];
                nrm[i] = d.Normals[v];
                if (d.Colors != null) col[i] = RaylibConvert.ToRaylib(d.Colors[v]);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private void Evict()
    {
        long cutoff = _frame - EvictAfterFrames;
        foreach (var (key, b) in _batches.ToArray())
            if (b.LastUsed < cutoff) _batches.Remove(key);
        foreach (var (data, g) in _meshes.ToArray())
        {
            if (g.LastUsed >= cutoff) continue;
            bool stillBatched = false;
            foreach (var b in _batches.Values) if (b.Gpu == g) { stillBatched = true; break; }
            if (stillBatched) continue;
            if (g.Valid) Raylib.UnloadMesh(g.Mesh);
            _meshes.Remove(data);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var g in _meshes.Values) if (g.Valid) Raylib.UnloadMesh(g.Mesh);
        _meshes.Clear();
        _batches.Clear();
        _frameBatches.Clear();
        Raylib.UnloadMaterial(_single);
        Raylib.UnloadMaterial(_instanced);
    }
}
