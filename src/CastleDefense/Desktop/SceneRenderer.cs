using System.Diagnostics;
using System.Numerics;
using CastleDefense.Platform;
using Raylib_cs;
using PMaterial = CastleDefense.Platform.Material;
using RMaterial = Raylib_cs.Material;

namespace CastleDefense.Desktop;

/// <summary>What the renderer did in the last frame, for benchmarks and tests.</summary>
/// <param name="DrawCalls">Draw calls of the 3D scene; the HUD goes through Raylib's own batch.</param>
/// <param name="Instances">Mesh renderers drawn.</param>
/// <param name="Triangles">Triangles submitted, contact shadows included.</param>
/// <param name="Batches">Groups of renderers sharing mesh and material.</param>
/// <param name="MeshesOnGpu">Meshes uploaded and kept.</param>
/// <param name="CollectMilliseconds">What walking the scene and grouping the renderers kept this thread from drawing (the walk
/// runs on workers while the scenery around the field is handed to the GL).</param>
/// <param name="CpuMilliseconds">The whole 3D pass on the CPU, collecting included (a software GL rasterises part of it here).</param>
/// <param name="BesideStep">The scenery was drawn while the game stepped on another thread (see <see cref="DesktopWindow"/>).</param>
/// <param name="DrawnAgain">The step moved the camera or the light, or changed the scenery, so what was drawn beside it was
/// cleared and drawn again.</param>
public readonly record struct RenderStats(int DrawCalls, int Instances, long Triangles, int Batches, int MeshesOnGpu,
    double CollectMilliseconds, double CpuMilliseconds, bool BesideStep = false, bool DrawnAgain = false);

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

    internal sealed class GpuMesh
    {
        public Mesh Mesh;
        public bool Valid;
        public long LastUsed;
        public int Triangles;
        public Vector3 Center, Extents;   // local bounding box
    }

    internal sealed class Batch
    {
        public required MeshData Data;
        public required PMaterial Material;
        public required GpuMesh Gpu;
        public DrawGroup Group;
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

    /// <summary>Where a batch comes from, so the floor loop can time each kind on its own.</summary>
    internal enum DrawGroup { Scene, Shadows, Scenery, SeeThroughScenery, Sky }

    private static readonly PMaterial Fallback = new("default", new Rgba(200, 200, 200));

    // Contact shadows: a soft dark disc on the ground under every solid thing that stands on it.
    // The battlefield is flat at y = 0. Only things no wider than MaxBlobFootprint and not flat cast
    // one, so the ground, walls and decals do not; see-through and glowing materials never do.
    private const float GroundY = 0f;
    private const float MaxBlobHeight = 2f;
    private const float MaxBlobFootprint = 4f;
    private static readonly PMaterial BlobMaterial = new("contact shadow", new Rgba(0, 0, 0, 110)) { Emission = 1f };
    private static readonly MeshData BlobMesh = MakeBlob();

    // A mesh with a coarser form (MeshData.Far) is drawn in it where a metre spans fewer pixels than this:
    // a soldier's head there is some ten pixels tall and reads the same with a third of the triangles.
    private const float FarPixelsPerMetre = 26f;
    private Vector3 _eye;
    private float _farDistance2 = float.PositiveInfinity;
    private Batch? _blobs;

    private readonly GameLog _log;
    private readonly ParticleRenderer _particles = new();
    private RMaterial _single;
    private RMaterial _instanced;
    private RMaterial _shadow;
    private readonly ShaderSlots _singleSlots;
    private readonly ShaderSlots _instancedSlots;
    private readonly Dictionary<MeshData, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(MeshData, PMaterial), Batch> _batches = new();
    private readonly List<Batch> _frameBatches = new();
    private readonly List<Batch> _drawOrder = new();
    private long _frame;
    private bool _disposed;

    public SceneRenderer(GameLog log)
    {
        _log = log;
        _single = MakeMaterial(Shaders.SingleVertex, Shaders.Fragment, instanced: false);
        _instanced = MakeMaterial(Shaders.InstancedVertex, Shaders.Fragment, instanced: true);
        _shadow = MakeMaterial(Shaders.ShadowVertex, Shaders.ShadowFragment, instanced: true);
        _singleSlots = new ShaderSlots(_single.Shader);
        _instancedSlots = new ShaderSlots(_instanced.Shader);
    }

    public RenderStats LastStats { get; private set; }

    /// <summary>Whether solid pieces standing on the ground get a soft contact shadow.</summary>
    public bool ContactShadows { get; set; } = true;

    /// <summary>The land, sky and props around the field: a few merged meshes drawn with the scene.</summary>
    public SceneryLayer Scenery { get; } = new();

    private static RMaterial MakeMaterial(string vertex, string fragment, bool instanced)
    {
        Shader sh = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Raylib hands back its default shader when ours does not compile.
        if (!Raylib.IsShaderValid(sh) || sh.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The scene shader did not compile (see the GL messages above).");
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
        ViewMovedInLastStep = Prepare(game, camera);
        BeginCollect(game, camera);
        long t1 = Stopwatch.GetTimestamp();
        DrawAhead();
        Finish(game, camera, Stopwatch.GetTimestamp() - t0, t1 - t0);
    }

    /// <summary>Whether the last frame's view (the camera, the light, the background) was not the one of the frame
    /// before: a camera that shakes moves with every step until the shake ends, and what was drawn beside those steps
    /// would only be drawn again, so the window steps first while it does.</summary>
    public bool ViewMovedInLastStep { get; private set; }

    /// <summary>
    /// Begins a frame drawn while the game steps on another thread: queues the scenery and takes the view through
    /// <paramref name="camera"/> as it stands before the step. Then <see cref="DrawBesideStep"/> draws the
    /// scenery's solid part on this thread while <see cref="Gather"/> walks the scene on the step's thread once the
    /// step is done, and <see cref="FinishAfterStep"/> draws the rest. False, with nothing begun, when the scene has
    /// no solid scenery to draw ahead: the frame is then drawn whole after the step.
    /// </summary>
    public bool BeginBesideStep(Game game, Platform.Camera camera)
    {
        long t0 = Stopwatch.GetTimestamp();
        var scenery = Scenery.Parts(game);
        bool any = false;
        for (int i = 0; i < scenery.Count && !any; i++) any = GroupOf(scenery[i].Material) == DrawGroup.Scenery;
        if (!any) return false;
        Prepare(game, camera);
        _aheadScenery = scenery;
        _aheadTicks = Stopwatch.GetTimestamp() - t0;
        return true;
    }

    /// <inheritdoc cref="BeginBesideStep"/>
    public void DrawBesideStep()
    {
        long t0 = Stopwatch.GetTimestamp();
        DrawAhead();
        // Handed to the GL at once: a software GL fills the land's pixels on its own threads while the step goes on,
        // and then sorts the rest of the scene into tiles it has already let go of.
        Rlgl.DrawRenderBatchActive();
        Flush();
        _aheadTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>The walk of the scene for a frame begun with <see cref="BeginBesideStep"/>, on the thread that just
    /// stepped the game (the scene stands still until the frame is drawn); this thread draws meanwhile.</summary>
    public void Gather(Game game)
    {
        if (Platform.Camera.Main(game) is not { } camera) return;
        BeginCollect(game, camera, onWorkers: false);
        WalkAndQueue();
        _gathered = true;
    }

    /// <summary>Ends a frame begun with <see cref="BeginBesideStep"/> and gathered: when the step left the camera, the
    /// light and the scenery as they were, only the rest of the scene is drawn over the scenery; otherwise the
    /// picture is cleared with <paramref name="background"/> and drawn whole again. <paramref name="camera"/> is
    /// the one after the step; null leaves the picture cleared.</summary>
    public void FinishAfterStep(Game game, Platform.Camera? camera, Color background)
    {
        long t0 = Stopwatch.GetTimestamp();
        if (camera == null || !_gathered || !ReferenceEquals(Scenery.Parts(game), _aheadScenery))
        {
            // The scene changed under the step (another level, no camera): nothing drawn ahead holds.
            End3D();
            _gathered = false;
            _merged = false;
            Raylib.ClearBackground(background);
            if (camera == null) return;
            Draw(game, camera);
            LastStats = LastStats with { BesideStep = true, DrawnAgain = true };
            ViewMovedInLastStep = true;
            return;
        }
        bool again = TakeView(game, camera);
        ViewMovedInLastStep = again;
        if (again)
        {
            End3D();
            Raylib.ClearBackground(background);
            DrawAhead();
        }
        Finish(game, camera, _aheadTicks + Stopwatch.GetTimestamp() - t0, 0);
        LastStats = LastStats with { BesideStep = true, DrawnAgain = again };
    }

    /// <summary>Takes the view, projection, light and background the frame is drawn with from <paramref name="camera"/>
    /// and the scene's light; true when they differ from those taken before.</summary>
    private bool TakeView(Game game, Platform.Camera camera)
    {
        Vector2 screen = game.Ui.ScreenSize;
        float aspect = screen.X / MathF.Max(1f, screen.Y);
        var view = camera.ViewMatrix;
        var projection = RaylibConvert.GlPerspective(camera.FieldOfView, aspect, Platform.Camera.NearPlane, Platform.Camera.FarPlane);
        var light = LightOf(DirectionalLight.Main(game));
        bool changed = view != _view || projection != _projection || light != _light || camera.Background != _background;
        (_view, _projection, _light, _background) = (view, projection, light, camera.Background);
        return changed;
    }

    private bool _gathered;
    private long _aheadTicks;
    private IReadOnlyList<Content.SceneryPart>? _aheadScenery;
    private Rgba _background;

    /// <summary>Starts a frame: the scenery queued (its solid batches taken for <see cref="DrawAhead"/>), the
    /// camera's view and the light taken; true when they are not those of the frame before.</summary>
    private bool Prepare(Game game, Platform.Camera camera)
    {
        _frame++;
        foreach (var b in _frameBatches) b.Count = 0;
        _frameBatches.Clear();
        if (!ContactShadows) _blobs = null;
        else if (_blobs != null) _blobs.Count = 0;
        else _blobs = new Batch { Data = BlobMesh, Material = BlobMaterial, Gpu = GetMesh(BlobMesh), Group = DrawGroup.Shadows };

        var scenery = Scenery.Parts(game);
        for (int i = 0; i < scenery.Count; i++)
        {
            var part = scenery[i];
            Add(part.Mesh, part.Material, Matrix4x4.Identity, GroupOf(part.Material));
        }
        _early.Clear();
        foreach (var b in _frameBatches)
            if (b.Group == DrawGroup.Scenery && b.Material.Color.A == 255) _early.Add((b, b.Transforms, b.Count));
        return TakeView(game, camera);
    }

    /// <summary>Where a piece of the scenery goes in the draw order: the sky, the see-through pieces, or the solid land.</summary>
    private static DrawGroup GroupOf(PMaterial material) =>
        ReferenceEquals(material, Content.Scenery.Sky) ? DrawGroup.Sky
        : material.Color.A < 255 ? DrawGroup.SeeThroughScenery : DrawGroup.Scenery;

    /// <summary>Loads the camera and the light, and hands the scenery's solid batches to the GL: they stand still and
    /// need nothing of the walk, so they go while the scene is walked. They lead the solid things' draw order.</summary>
    private void DrawAhead()
    {
        Begin3D(_view, _projection);
        ApplyLight(_light);
        for (int i = 0; i < _early.Count; i++)
        {
            var (b, transforms, count) = _early[i];
            DrawBatch(b, transforms, count);
        }
    }

    /// <summary>Waits for the walk (or walks here), then draws the rest of the scene after the scenery drawn ahead,
    /// and hands the frame to the GL. <paramref name="ticks"/> is the pass's time on this thread so far,
    /// <paramref name="collectTicks"/> what gathering took of it.</summary>
    private void Finish(Game game, Platform.Camera camera, long ticks, long collectTicks)
    {
        int calls = 0, instances = 0; long triangles = 0;
        int early = _early.Count;
        for (int i = 0; i < early; i++)
        {
            var (b, _, count) = _early[i];
            calls++;
            instances += count;
            triangles += (long)b.Gpu.Triangles * count;
        }
        _early.Clear();
        long t0 = Stopwatch.GetTimestamp();
        EndCollect();
        long t1 = Stopwatch.GetTimestamp();

        int seeThrough = Order(_frameBatches, _blobs, _drawOrder);
        for (int i = early; i < _drawOrder.Count; i++)
        {
            var b = _drawOrder[i];
            if (i == seeThrough) Rlgl.DisableDepthMask();
            DrawBatch(b);
            calls++;
            if (b.Group != DrawGroup.Shadows) instances += b.Count;
            triangles += (long)b.Gpu.Triangles * b.Count;
        }
        if (seeThrough == _drawOrder.Count) Rlgl.DisableDepthMask();
        if (_particles.Draw(game, camera)) calls++;
        Rlgl.EnableDepthMask();
        End3D();
        // Hand the scene to the GL now: a software GL fills its pixels on its own threads while the HUD is drawn.
        Flush();

        if (_frame % EvictAfterFrames == 0) Evict();
        double ms = 1000.0 / Stopwatch.Frequency;
        LastStats = new RenderStats(calls, instances, triangles, _frameBatches.Count, _meshes.Count,
            (collectTicks + t1 - t0) * ms, (ticks + Stopwatch.GetTimestamp() - t0) * ms);
    }

    /// <summary>
    /// Puts the frame's batches in the order they are drawn and returns where the see-through ones begin. The
    /// land and props around the field come first: they are drawn while the scene is still being walked, and
    /// they lie mostly beside the field rather than behind its crowd. The software GL skips the shading of a
    /// pixel already covered by something nearer, so the rest of the solid things go roughly near to far: the
    /// scene's pieces (soldiers, castle, stands, field), then the sky dome, where only the pixels nothing covers
    /// are left. See-through things follow without depth writes, so they do not hide each other: the contact
    /// shadows first, then the scene's as they were met, then the scenery's.
    /// </summary>
    internal static int Order(List<Batch> batches, Batch? shadows, List<Batch> into)
    {
        into.Clear();
        foreach (var group in SolidOrder)
            foreach (var b in batches)
                if (b.Group == group && b.Material.Color.A == 255) into.Add(b);
        int seeThrough = into.Count;
        if (shadows is { Count: > 0 }) into.Add(shadows);
        // The scene's see-through things before the scenery's, as the walk meets them before the scenery.
        foreach (var b in batches)
            if (b.Material.Color.A < 255 && b.Group != DrawGroup.SeeThroughScenery) into.Add(b);
        foreach (var b in batches)
            if (b.Material.Color.A < 255 && b.Group == DrawGroup.SeeThroughScenery) into.Add(b);
        return seeThrough;
    }

    private static readonly DrawGroup[] SolidOrder = [DrawGroup.Scenery, DrawGroup.Scene, DrawGroup.Sky];

    // ---------- gathering ----------

    /// <summary>Roots per piece of the scene walked on its own; below two pieces' worth the walk stays on this thread.</summary>
    private const int RootsPerChunk = 48;

    /// <summary>A run of the scene's roots walked on its own, on a worker thread when the scene is big: what it
    /// found to draw (the batch, already looked up, and the world matrix as Raylib takes it) and its contact
    /// shadows, both in the order the walk met them.</summary>
    private sealed class Chunk
    {
        public int From, To;
        public Entry[] Entries = new Entry[256];
        public int Count;
        public Bounds[] ShadowBoxes = new Bounds[32];
        public int ShadowCount;
        public bool Missed;
    }

    /// <summary>A chunk's findings while it is walked, kept on the walking thread's stack: the chunks' own fields
    /// are written once at the end, so threads do not keep taking each other's cache lines.</summary>
    private struct Walk
    {
        public Entry[] Entries;
        public int Count;
        public Bounds[] Boxes;
        public int BoxCount;
        public bool Missed;

        public void Push(Batch b, in Matrix4x4 raylibWorld)
        {
            if (Count == Entries.Length) Array.Resize(ref Entries, Entries.Length * 2);
            ref var e = ref Entries[Count++];
            e.Batch = b;
            e.World = raylibWorld;
        }

        public void Box(in Bounds box)
        {
            if (BoxCount == Boxes.Length) Array.Resize(ref Boxes, Boxes.Length * 2);
            Boxes[BoxCount++] = box;
        }
    }

    private struct Entry
    {
        public Batch Batch;
        public Matrix4x4 World;
    }

    private readonly List<Chunk> _chunks = new();
    // Spreads the chunks over this thread and the pool's workers as Parallel.For would, without its allocations.
    private readonly ChunkRunner _walkers = new();
    private readonly List<(MeshData, PMaterial)> _missing = new();
    private IReadOnlyList<SceneObject> _roots = Array.Empty<SceneObject>();
    private Action<int>? _walkChunk;

    /// <summary>Starts the frame's gathering through <paramref name="camera"/>: the walk of the scene set going on
    /// workers when the scene is big and <paramref name="onWorkers"/> (otherwise it is walked at
    /// <see cref="EndCollect"/> or by <see cref="Gather"/>); unless it meets a mesh and material for the first
    /// time, the workers also queue what they found. Until then nothing may add a batch (the walk reads them) or touch
    /// the frame's queue: the scenery drawn meanwhile is drawn from what <see cref="_early"/> took of it.</summary>
    private void BeginCollect(Game game, Platform.Camera camera, bool onWorkers = true)
    {
        float pixelsPerMetreAtOne = MathF.Max(1f, game.Ui.ScreenSize.Y) / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        float farDistance = pixelsPerMetreAtOne / FarPixelsPerMetre;
        _farDistance2 = farDistance * farDistance;
        _eye = camera.Position;

        // The scene is only read here (nothing steps meanwhile), so runs of roots can be walked at the same time;
        // their findings are then queued in the order of the roots, as one walk would have met them.
        var roots = _roots = game.Scene.Roots;
        int chunks = Math.Clamp(roots.Count / RootsPerChunk, 1, 4 * Environment.ProcessorCount);
        while (_chunks.Count < chunks) _chunks.Add(new Chunk());
        for (int c = 0; c < chunks; c++)
        {
            _chunks[c].From = (int)((long)roots.Count * c / chunks);
            _chunks[c].To = (int)((long)roots.Count * (c + 1) / chunks);
        }
        _chunkCount = chunks;
        _merged = false;
        _walkChunk ??= WalkChunk;
        if (onWorkers && chunks > 1) (_walking ??= new PoolWork(WalkAndQueue)).Start();
    }

    /// <summary>Walks the scene and, unless it met a mesh and material for the first time, queues what it found.</summary>
    private void WalkAndQueue()
    {
        WalkAll();
        if (AnyMissed()) return;
        QueueFound();
        _merged = true;
    }

    private int _chunkCount;
    private bool _merged;
    private PoolWork? _walking;
    /// <summary>The scenery's solid batches as queued, drawn while the scene is walked.</summary>
    private readonly List<(Batch Batch, Matrix4x4[] Transforms, int Count)> _early = new();

    private void WalkAll()
    {
        if (_chunkCount == 1) WalkChunk(0);
        else _walkers.Run(_chunkCount, _walkChunk!);
    }

    private bool AnyMissed()
    {
        for (int c = 0; c < _chunkCount; c++) if (_chunks[c].Missed) return true;
        return false;
    }

    /// <summary>Waits for the walk <see cref="BeginCollect"/> started (or walks here, unless <see cref="Gather"/>
    /// did), makes the batches it met
    /// for the first time, and queues what it found in the order of the roots.</summary>
    private void EndCollect()
    {
        if (_walking is { Running: true }) _walking.Wait();
        else if (!_gathered) WalkAll();
        _gathered = false;
        if (!_merged)
        {
            if (AnyMissed())
            {
                // A mesh and material met for the first time: its batch (and the mesh's upload) is made here, on the
                // GL's thread, and the walk done again.
                _missing.Clear();
                for (int c = 0; c < _chunkCount; c++) if (_chunks[c].Missed) FindMissing(_chunks[c]);
                foreach (var (data, material) in _missing) Batched(data, material, DrawGroup.Scene);
                WalkAll();
            }
            QueueFound();
        }
        _merged = false;
        _roots = Array.Empty<SceneObject>();
    }

    /// <summary>Queues what the walk found, chunk by chunk in the order of the roots, and the contact shadows.</summary>
    private void QueueFound()
    {
        int chunks = _chunkCount;
        for (int c = 0; c < chunks; c++)
        {
            var chunk = _chunks[c];
            for (int i = 0; i < chunk.Count; i++)
            {
                ref var e = ref chunk.Entries[i];
                Queue(e.Batch, e.World);
                e.Batch = null!;
            }
            chunk.Count = 0;
        }
        if (_blobs != null)
            for (int c = 0; c < chunks; c++)
                for (int i = 0; i < _chunks[c].ShadowCount; i++) AddBlob(_chunks[c].ShadowBoxes[i]);
    }

    private void WalkChunk(int index)
    {
        var chunk = _chunks[index];
        var walk = new Walk { Entries = chunk.Entries, Boxes = chunk.ShadowBoxes };
        var roots = _roots;
        for (int i = chunk.From; i < chunk.To; i++)
        {
            var r = roots[i];
            if (r.ActiveInHierarchy) Visit(ref walk, r, Local(r));
        }
        chunk.Entries = walk.Entries;
        chunk.Count = walk.Count;
        chunk.ShadowBoxes = walk.Boxes;
        chunk.ShadowCount = walk.BoxCount;
        chunk.Missed = walk.Missed;
    }

    /// <summary>The renderers of a chunk whose mesh and material have no batch yet (the walk left them out).</summary>
    private void FindMissing(Chunk chunk)
    {
        for (int i = chunk.From; i < chunk.To; i++)
        {
            var r = _roots[i];
            if (r.ActiveInHierarchy) Find(r, Local(r));
        }

        void Find(SceneObject o, in Matrix4x4 world)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (Drawn(comps[i], world, out var drawn, out var m, out _) && !_batches.ContainsKey((drawn, m)) && !_missing.Contains((drawn, m)))
                    _missing.Add((drawn, m));
            var children = o.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].ActiveInHierarchy) Find(children[i], Local(children[i]) * world);
        }
    }

    /// <summary>Whether the component is a renderer with something to draw, and then which form of its mesh
    /// (the coarser one far from the camera), in which material and where.</summary>
    private bool Drawn(Component component, in Matrix4x4 world, out MeshData drawn, out PMaterial material, out Matrix4x4 placed)
    {
        if (component is MeshRenderer { IsActiveAndEnabled: true, Mesh: { } mesh } r && mesh.TriangleCount > 0)
        {
            var offset = r.MeshOffset;
            placed = offset.IsIdentity ? world : offset * world;
            material = r.Flash ?? r.Material ?? Fallback;
            drawn = mesh.Far is { } far && Vector3.DistanceSquared(placed.Translation, _eye) > _farDistance2 ? far : mesh;
            return true;
        }
        drawn = null!; material = null!; placed = default;
        return false;
    }

    /// <summary>Queues the object's renderers and its children's into the chunk, and returns the world bounds of
    /// the solid pieces below it. A subtree that fits the footprint of a contact shadow casts one shadow for all
    /// its pieces (a soldier gets one, not one per limb); a wider one leaves its compact parts' shadows.
    /// Runs on worker threads: it only reads the scene and the batches.</summary>
    private Bounds Visit(ref Walk walk, SceneObject o, in Matrix4x4 world)
    {
        int mark = walk.BoxCount;
        var bounds = Bounds.Empty;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!Drawn(comps[i], world, out var drawn, out var m, out var placed)) continue;
            if (!_batches.TryGetValue((drawn, m), out var b))
            {
                walk.Missed = true;
                continue;
            }
            walk.Push(b, RaylibConvert.ToRaylib(placed));
            var gpu = b.Gpu;
            if (gpu.Valid && _blobs != null && m.Color.A == 255 && m.Emission < 0.5f)
            {
                var box = Bounds.Of(gpu.Center, gpu.Extents, placed);
                bounds = bounds.Union(box);
                walk.Box(box);
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.ActiveInHierarchy) bounds = bounds.Union(Visit(ref walk, c, Local(c) * world));
        }
        if (walk.BoxCount - mark > 1 && bounds.Footprint <= MaxBlobFootprint)
        {
            walk.BoxCount = mark;
            walk.Box(bounds);
        }
        return bounds;
    }

    /// <summary>An axis-aligned box in world space.</summary>
    private readonly record struct Bounds(Vector3 Min, Vector3 Max)
    {
        public static readonly Bounds Empty = new(new Vector3(float.MaxValue), new Vector3(float.MinValue));
        public float Footprint => MathF.Max(Max.X - Min.X, Max.Z - Min.Z);
        public Bounds Union(in Bounds o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

        /// <summary>World bounds of a local box: the centre transformed, the extents through the absolute matrix.</summary>
        public static Bounds Of(Vector3 center, Vector3 e, in Matrix4x4 m)
        {
            Vector3 c = Vector3.Transform(center, m);
            var w = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds(c - w, c + w);
        }
    }

    /// <summary>The object's local matrix (scale, then rotation, then translation), built without the two
    /// general matrix products of <see cref="SceneObject.LocalMatrix"/>.</summary>
    private static Matrix4x4 Local(SceneObject o)
    {
        var m = Matrix4x4.CreateFromQuaternion(o.LocalRotation);
        Vector3 s = o.LocalScale, p = o.LocalPosition;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        return m;
    }

    /// <summary>Queues one renderer drawn outside the scene walk (the scenery).</summary>
    private void Add(MeshData data, PMaterial material, in Matrix4x4 world, DrawGroup group) =>
        Queue(Batched(data, material, group), RaylibConvert.ToRaylib(world));

    /// <summary>The batch of a mesh and material, made (and the mesh uploaded) the first time they meet.</summary>
    private Batch Batched(MeshData data, PMaterial material, DrawGroup group)
    {
        if (!_batches.TryGetValue((data, material), out var b))
        {
            b = new Batch { Data = data, Material = material, Gpu = GetMesh(data), Group = group };
            _batches[(data, material)] = b;
        }
        return b;
    }

    /// <summary>Adds one instance to its batch; a mesh that cannot be drawn is only kept from being released.</summary>
    private void Queue(Batch b, in Matrix4x4 raylibWorld)
    {
        if (b.LastUsed != _frame)
        {
            b.LastUsed = _frame;
            b.Gpu.LastUsed = _frame;
        }
        if (!b.Gpu.Valid) return;
        if (b.Count == 0) _frameBatches.Add(b);
        if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Transforms.Length * 2);
        b.Transforms[b.Count++] = raylibWorld;
    }

    private static void Append(Batch b, in Matrix4x4 world)
    {
        if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Transforms.Length * 2);
        b.Transforms[b.Count++] = RaylibConvert.ToRaylib(world);
    }

    private void AddBlob(in Bounds box)
    {
        float bottom = box.Min.Y - GroundY, top = box.Max.Y - GroundY;
        if (bottom < -0.3f || bottom > MaxBlobHeight || top < 0.15f || box.Footprint > MaxBlobFootprint) return;
        // Higher up, the shadow shrinks; a round piece gets a round one, a long one an oval.
        Vector3 c = (box.Min + box.Max) / 2f;
        float ex = (box.Max.X - box.Min.X) / 2f, ez = (box.Max.Z - box.Min.Z) / 2f, r = MathF.Max(ex, ez);
        float shrink = 1f - 0.6f * MathF.Max(0f, bottom) / MaxBlobHeight;
        float rx = MathF.Max(ex, r * 0.6f) * 1.35f * shrink, rz = MathF.Max(ez, r * 0.6f) * 1.35f * shrink;
        Append(_blobs!, Matrix4x4.CreateScale(rx, 1f, rz) * Matrix4x4.CreateTranslation(c.X, GroundY + 0.02f, c.Z));
    }

    /// <summary>The square around a unit disc in the x-z plane, facing up: two triangles, the shadow shader
    /// draws the disc in it, opaque black in the middle fading to clear at the rim.</summary>
    private static MeshData MakeBlob() => new("contact shadow",
        [new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1)],
        [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        // Counter-clockwise seen from above.
        [0, 3, 2, 0, 2, 1]);

    // ---------- drawing ----------

    private void DrawBatch(Batch b) => DrawBatch(b, b.Transforms, b.Count);

    private void DrawBatch(Batch b, Matrix4x4[] transforms, int count)
    {
        if (b.Group == DrawGroup.Shadows)
        {
            _shadow.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(b.Material.Color);
            Raylib.DrawMeshInstanced(b.Gpu.Mesh, _shadow, transforms, count);
            return;
        }
        bool one = count == 1;
        ref RMaterial m = ref one ? ref _single : ref _instanced;
        var slots = one ? _singleSlots : _instancedSlots;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(b.Material.Color);
        Raylib.SetShaderValue(m.Shader, slots.Emission, Math.Clamp(b.Material.Emission, 0f, 1f), ShaderUniformDataType.Float);
        if (one) Raylib.DrawMesh(b.Gpu.Mesh, m, transforms[0]);
        else Raylib.DrawMeshInstanced(b.Gpu.Mesh, m, transforms, count);
    }

    /// <summary>The light as the shader takes it: unit direction, colour times intensity, ambient.</summary>
    internal readonly record struct LightValues(Vector3 Direction, Vector3 Color, Vector3 Ambient);

    private static LightValues LightOf(DirectionalLight? light)
    {
        Vector3 dir = -Vector3.UnitY, color = Vector3.Zero, ambient = Vector3.One;
        if (light != null)
        {
            var d = light.Direction;
            dir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitY;
            color = RaylibConvert.ToVector3(light.Color, MathF.Max(0f, light.Intensity));
            ambient = RaylibConvert.ToVector3(light.Ambient);
        }
        return new LightValues(dir, color, ambient);
    }

    private void ApplyLight(in LightValues light)
    {
        Apply(_single.Shader, _singleSlots, light);
        Apply(_instanced.Shader, _instancedSlots, light);

        static void Apply(Shader sh, in ShaderSlots s, in LightValues l)
        {
            Raylib.SetShaderValue(sh, s.LightDir, l.Direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, s.LightColor, l.Color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, s.Ambient, l.Ambient, ShaderUniformDataType.Vec3);
        }
    }

    // ---------- the floor: one drawn frame kept and drawn again without the game ----------

    private Matrix4x4 _view, _projection;
    private LightValues _light;

    /// <summary>The instances of one drawn frame, grouped and ordered as they were drawn, with the camera and the light.</summary>
    internal sealed class CapturedFrame
    {
        public required Matrix4x4 View, Projection;
        public required LightValues Light;
        public required List<Batch> Batches;
        public int FirstSeeThrough;
        public int DrawCalls, Instances;
        public long Triangles;
    }

    /// <summary>Copies what the last <see cref="Draw"/> sent to the GPU (particles aside), to be drawn again
    /// by <see cref="DrawCaptured"/> while this renderer still holds the meshes.</summary>
    public CapturedFrame Capture()
    {
        var f = new CapturedFrame { View = _view, Projection = _projection, Light = _light, Batches = new List<Batch>(_drawOrder.Count) };
        f.FirstSeeThrough = Order(_frameBatches, _blobs, f.Batches);
        for (int i = 0; i < f.Batches.Count; i++)
        {
            var b = f.Batches[i] = Copy(f.Batches[i]);
            f.DrawCalls++;
            if (b.Group != DrawGroup.Shadows) f.Instances += b.Count;
            f.Triangles += (long)b.Gpu.Triangles * b.Count;
        }
        return f;

        static Batch Copy(Batch b) => new() { Data = b.Data, Material = b.Material, Gpu = b.Gpu, Group = b.Group, Transforms = b.Transforms[..b.Count], Count = b.Count };
    }

    /// <summary>The kinds of batch the floor loop also times on their own, each with what it draws.</summary>
    internal static readonly (string Name, Func<DrawGroup, bool> Drawn)[] FloorParts =
    [
        ("nothing (clear and swap)", _ => false),
        ("soldiers, castle, stands and field", g => g == DrawGroup.Scene),
        ("contact shadows", g => g == DrawGroup.Shadows),
        ("scenery land and props", g => g == DrawGroup.Scenery),
        ("see-through scenery", g => g == DrawGroup.SeeThroughScenery),
        ("sky", g => g == DrawGroup.Sky),
        ("all but the sky", g => g != DrawGroup.Sky),
    ];

    /// <summary>Draws a captured frame with nothing else around it: the same meshes, instances, shader and
    /// passes as the game's frame, without walking a scene. <paramref name="only"/> keeps some kinds of batch.</summary>
    public (int DrawCalls, long Triangles) DrawCaptured(CapturedFrame f, Func<DrawGroup, bool>? only = null)
    {
        int calls = 0; long triangles = 0;
        void Draw(Batch b)
        {
            if (only != null && !only(b.Group)) return;
            DrawBatch(b);
            calls++;
            triangles += (long)b.Gpu.Triangles * b.Count;
        }
        Begin3D(f.View, f.Projection);
        ApplyLight(f.Light);
        for (int i = 0; i < f.Batches.Count; i++)
        {
            if (i == f.FirstSeeThrough) Rlgl.DisableDepthMask();
            Draw(f.Batches[i]);
        }
        Rlgl.EnableDepthMask();
        End3D();
        Flush();
        return (calls, triangles);
    }

    // glFlush, which Raylib does not wrap, from the system's GL library; null where it cannot be found.
    private static readonly delegate* unmanaged<void> GlFlush = FindGlFlush();

    private static delegate* unmanaged<void> FindGlFlush()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in libraries)
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib)
                && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glFlush", out var flush))
                return (delegate* unmanaged<void>)flush;
        return null;
    }

    private static void Flush()
    {
        if (GlFlush != null) GlFlush();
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
        else
        {
            g.Mesh = Upload(data);
            g.Valid = true;
            g.Triangles = data.TriangleCount;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var p in data.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            if (data.Positions.Length > 0) { g.Center = (min + max) / 2f; g.Extents = (max - min) / 2f; }
        }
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
        // A dictionary's entries may be removed while it is walked, so neither is copied first.
        foreach (var (key, b) in _batches)
            if (b.LastUsed < cutoff) _batches.Remove(key);
        foreach (var (data, g) in _meshes)
        {
            if (g.LastUsed >= cutoff || g == _blobs?.Gpu) continue;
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
        Scenery.Detach();
        foreach (var g in _meshes.Values) if (g.Valid) Raylib.UnloadMesh(g.Mesh);
        _meshes.Clear();
        _batches.Clear();
        _frameBatches.Clear();
        _particles.Dispose();
        Raylib.UnloadMaterial(_single);
        Raylib.UnloadMaterial(_instanced);
        Raylib.UnloadMaterial(_shadow);
    }
}
