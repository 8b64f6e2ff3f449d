/*
 * Registers a builder for the start-up scene, the hand-pose showcase and the levels, and holds the
 * small factory methods that scenes are put together from. Install passes delegates, so objects
 * are made when a delegate is invoked and not by Install's own code. The start-up scene is
 * assembled here, while level scenes go on to LevelAssembly. The Add methods work on whatever
 * game.Scene is at that moment, so the scene being built must already be current when they are
 * called. They return the new object or component so that the caller can go on adjusting it.
 */
using System.Numerics;
using CastleDefense.Analytics;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Content;

/// <summary>
/// Builds the game's scenes from its content: build index 0 is the start-up scene, 1 to totalLevels the
/// levels, each assembled from its level file. The hand-pose showcase is a named scene outside the list.
/// </summary>
public static class SceneAssembly
{
    public const string StartSceneName = "Start";
    public const string HandPosesSceneName = HandPoseScene.Name;

    /// <summary>Registers every scene of <paramref name="content"/> in the game's build list.</summary>
    public static void Install(Game game, GameContent content)
    {
        game.SceneManager.Register(0, StartSceneName, g => BuildStartScene(g));
        game.SceneManager.RegisterNamed(HandPosesSceneName, HandPoseScene.Build);
        // Display names follow the order of content.Levels, not the build index. A null or empty
        // name falls back to the index, so an unnamed level with index 3 shows as "Level 3".
        // ToArray fixes the list once, and the level delegates share that one array.
        var names = content.Levels.Select(l => string.IsNullOrEmpty(l.Name) ? $"Level {l.BuildIndex}" : l.Name).ToArray();
        foreach (var level in content.Levels)
        {
            var def = level;
            // The scene is registered as "Level N" even when the level has a display name, so
            // lookups by scene name must use the number. content.Settings is read when the
            // delegate runs, not when it is registered.
            game.SceneManager.Register(def.BuildIndex, $"Level {def.BuildIndex}", g => LevelAssembly.Build(g, def, content.Settings, names));
        }
    }

    // ---------- start-up scene ----------

    public static void BuildStartScene(Game game)
    {
        var scene = game.Scene;
        AddCamera(game, new CameraSetup(new Vector3(0, 12, 20), new Vector3(0, 4.5f, 0), 45), new Rgba(58, 92, 140));
        AddLight(game, new LightSetup(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.5f)), new Rgba(255, 240, 220), new Rgba(90, 100, 130)));
        // One FieldLook feeds the ground mesh and the Place definition, so the two agree on size
        // and colour. The light values have no such shared variable: they are written out again in
        // the Place below and must be edited in both places to stay equal.
        var field = new FieldLook(new Vector2(40, 40), new Rgba(86, 140, 66));
        AddGround(game, field);
        // The title's castle stands in open country under a morning sky.
        scene.Create(Place.ObjectName).Add(new Place
        {
            level = new LevelDefinition
            {
                File = "(start-up scene)", BuildIndex = 0, Field = field, Sky = new Rgba(170, 200, 230),
                Light = new LightSetup(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.5f)), new Rgba(255, 240, 220), new Rgba(90, 100, 130)),
                SpawnPoints = Array.Empty<Vector3>(),
                Place = PlaceLook.For(field.Color, 7) with { SkyTop = new Rgba(52, 92, 160), Forest = 140 },
            },
        });
        // The castle on its field, so the title has something to stand over.
        LevelAssembly.BuildCastle(game, new CastleSetup(new Vector3(0, 0, 2), 200, new Vector3(0, 8, 0), 7), inMatch: false).Tag = SceneObject.Untagged;

        var canvas = scene.Create("Canvas");
        var title = AddLabel(game, canvas, "Title", "CastleDefense", new Vector2(640, 140), new Vector2(900, 110), 84);
        title.Color = new Rgba(255, 236, 170);
        var sub = AddLabel(game, canvas, "Subtitle", "Defend the castle", new Vector2(640, 215), new Vector2(600, 50), 30);
        sub.Color = new Rgba(235, 240, 255);

        // The analytics wrappers start with the game; the game-analytics one stays for the whole run.
        scene.Create("GameAnalytics").Add<pluginScript>();
        // These two wrappers share an object apart from GameAnalytics, so a change to the lifetime
        // of one object leaves the other alone.
        var analytics = scene.Create("Analytics");
        analytics.Add<FaceBookScript>();
        analytics.Add<FlurryStart>();

        scene.Create("MainMenu").Add<MainMenuScript>();
        // calmOnly is set in the initializer, so it already holds when the component is attached.
        scene.Create("Music").Add(new MusicDirector { calmOnly = true });
    }

    // ---------- level scenes ----------

    public static void BuildLevel(Game game, LevelDefinition def, GameSettings settings) => LevelAssembly.Build(game, def, settings);

    // ---------- building blocks ----------

    public static Camera AddCamera(Game game, CameraSetup setup, Rgba sky)
    {
        var o = game.Scene.Create("Main Camera");
        o.Position = setup.Position;
        // The view direction is target minus position, so the two points must differ. The start-up
        // camera at (0, 12, 20) looking at (0, 4.5, 0) gets (0, -7.5, -20), about 21 degrees below
        // level.
        o.Rotation = VectorMath.LookRotation(setup.LookAt - setup.Position);
        var cam = o.Add<Camera>();
        cam.FieldOfView = setup.FieldOfView;
        cam.Background = sky;
        return cam;
    }

    public static DirectionalLight AddLight(Game game, LightSetup setup)
    {
        var o = game.Scene.Create("Sun");
        // A look rotation needs an up vector that is not parallel to the direction. Once Y passes
        // 0.99, within about 8 degrees of vertical for a unit vector, Z takes over as up. The
        // start-up light has Y of about -0.84 and keeps Y as up. The test relies on a normalised
        // direction.
        o.Rotation = VectorMath.LookRotation(setup.Direction, MathF.Abs(setup.Direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var light = o.Add<DirectionalLight>();
        light.Color = setup.Color;
        light.Ambient = setup.Ambient;
        return light;
    }

    /// <summary>The ground: tiles of grass in the field's colour, worn paths from <paramref name="spawnPoints"/> to the castle.</summary>
    public static SceneObject AddGround(Game game, FieldLook look, IReadOnlyList<Vector3>? spawnPoints = null, Vector3 castle = default)
    {
        var o = game.Scene.Create("Ground");
        var r = o.Add<MeshRenderer>();
        // Null spawn points become an empty list, so the mesh is built without path starts, as in
        // the start-up scene. The field colour goes into the mesh, which is why the material below
        // is plain white.
        r.Mesh = FieldMesh.Build(look.Size, look.Color, spawnPoints ?? Array.Empty<Vector3>(), castle);
        r.Material = new Material("Field", Rgba.White);
        return o;
    }

    public static MeshRenderer AddBox(Game game, SceneObject parent, string name, Vector3 localPosition, Vector3 size, Rgba color)
    {
        var o = game.Scene.Create(name, parent);
        o.LocalPosition = localPosition;
        o.LocalScale = size;
        var r = o.Add<MeshRenderer>();
        r.Mesh = Primitives.Box;
        // A new material per call means that recolouring one box leaves the others as they are,
        // although they share the box mesh.
        r.Material = new Material(name, color);
        return r;
    }

    /// <summary>The audio manager with its main source and the six sources of its own cues.</summary>
    public static AudioManager AddAudio(Game game)
    {
        var o = game.Scene.Create("AudioManager");
        o.Add<AudioSource>();
        var m = new AudioManager();
        AudioSource Source(string name) => game.Scene.Create(name, o).Add<AudioSource>();
        m.punchSource = Source("PunchSource");
        m.flickSource = Source("FlickSource");
        m.swipeSource = Source("SwipeSource");
        m.coinSource = Source("CoinSource");
        m.enemySource = Source("EnemySource");
        m.enemyAttackSource = Source("EnemyAttackSource");
        // Fills the public AudioClip fields by reflection, using the field's own name as the cue
        // name. A new public clip field is therefore filled without a change here, and renaming
        // one changes which cue is requested. Properties and non-public fields are passed over.
        foreach (var field in typeof(AudioManager).GetFields())
            if (field.FieldType == typeof(AudioClip)) field.SetValue(m, CueSounds.Get(field.Name));
        // The manager is attached last, when its sources and clips are already in place.
        o.Add(m);
        return m;
    }

    public static UiPanel AddPanel(Game game, SceneObject parent, string name, Vector2 refPosition, Vector2 refSize, Rgba color)
    {
        var o = game.Scene.Create(name, parent);
        var p = new UiPanel { RefPosition = refPosition, RefSize = refSize, Color = color };
        return o.Add(p);
    }

    public static UiLabel AddLabel(Game game, SceneObject parent, string name, string text, Vector2 refPosition, Vector2 refSize, float fontSize)
    {
        var o = game.Scene.Create(name, parent);
        return o.Add(new UiLabel { Text = text, RefPosition = refPosition, RefSize = refSize, FontSize = fontSize });
    }

    public static UiButton AddButton(Game game, SceneObject parent, string name, string text, Vector2 refPosition, Vector2 refSize, Vector2 anchor)
    {
        var o = game.Scene.Create(name, parent);
        var b = o.Add(new UiButton
        {
            RefPosition = refPosition, RefSize = refSize, Anchor = anchor,
            Color = new Rgba(232, 168, 56), PressedColor = new Rgba(190, 130, 40), Outline = new Rgba(80, 50, 20),
        });
        // The label is a child of the button with zero offset and the same size. A button named
        // "Play" gets a child "PlayLabel"; the method returns the button, so the label has to be
        // reached through the object tree.
        var label = AddLabel(game, o, name + "Label", text, Vector2.Zero, refSize, 24);
        label.Color = new Rgba(40, 24, 10);
        label.Shadow = false;
        return b;
    }
}
