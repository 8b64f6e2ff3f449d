/*
 * Builds a viewer scene for the poses in HandRig.NamedPoses. BuildGraph gives each pose a state
 * and a trigger of the same name, and handanimations.Keys pairs keys with trigger names, so pose
 * names, triggers and key table have to agree. Build makes the camera, light and ground, then the
 * hand with its props on the wrist, then the sign and the text panels. Last, the camera gets a
 * PoseViewer that holds the hand's animation controller and the caption.
 */
using System.Numerics;
using System.Text;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Content;

/// <summary>
/// The hand-pose showcase, a scene outside the level build list: the posable hand on a plinth with its
/// 25 poses, the four props it can hold, a sign that keeps facing the camera and a list of the keys.
/// </summary>
public static class HandPoseScene
{
    public const string Name = "HandPoses";

    private static readonly Material Plinth = new("Plinth", new Rgba(120, 116, 132));
    private static readonly Material Wood = new("SignWood", new Rgba(150, 104, 62));
    private static readonly Material Paint = new("SignPaint", new Rgba(245, 230, 190));
    private static readonly Material Ink = new("SignInk", new Rgba(70, 110, 200));
    private static readonly Material Cuff = new("PoseCuff", new Rgba(90, 90, 110));
    private static readonly Material Plastic = new("ControllerPlastic", new Rgba(46, 48, 56));
    private static readonly Material Accent = new("ControllerAccent", new Rgba(90, 170, 230)) { Emission = 0.4f };
    private static readonly Material StickWood = new("Stick", new Rgba(176, 128, 76));

    /// <summary>The posable hand's graph: one state per pose, each reached from any state by its trigger.</summary>
    public static readonly AnimationGraph Graph = BuildGraph();

    /// <summary>
    /// Adds all states before the transitions that lead to them. A pose added to NamedPoses gets
    /// its state and trigger here without further work.
    /// </summary>
    private static AnimationGraph BuildGraph()
    {
        var b = AnimationGraph.Create();
        foreach (var (name, pose) in HandRig.NamedPoses) b.State(name, HandRig.Hold(name, pose));
        // NamedPoses must hold an entry called "Idle"; the caption in Build starts with the same
        // word.
        b.Default("Idle");
        foreach (var (name, _) in HandRig.NamedPoses) b.OnTrigger(name, name, fadeSeconds: 0.18f);
        return b.Build();
    }

    public static void Build(Game game)
    {
        var scene = game.Scene;
        // Shared by the camera's setup and the PoseViewer, so the view turns about the point it
        // first looks at.
        var target = new Vector3(0, 1.7f, 0);
        var camera = SceneAssembly.AddCamera(game, new CameraSetup(new Vector3(1.2f, 2.6f, 5.6f), target, 45), new Rgba(60, 64, 82));
        SceneAssembly.AddLight(game, new LightSetup(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f)), new Rgba(255, 244, 228), new Rgba(96, 100, 124)));
        SceneAssembly.AddGround(game, new FieldLook(new Vector2(24, 24), new Rgba(82, 96, 78)));

        var plinth = scene.Create("Plinth");
        var pr = plinth.Add<MeshRenderer>();
        pr.Mesh = Primitives.Cylinder; pr.Material = Plinth;
        // Scale comes first, then the lift: a height of 0.8 raised by 0.4 stands on the ground and
        // ends at 0.8, just under the wrist at 0.95. In the other order the lift would be scaled
        // too, to 0.32, and the plinth would sink.
        pr.MeshOffset = Matrix4x4.CreateScale(1.1f, 0.8f, 1.1f) * Matrix4x4.CreateTranslation(0, 0.4f, 0);

        // The hand faces the camera: its palm (+z) looks down the camera's side of the scene.
        var hand = HandRig.Build(game, "PosableHand", Cuff, 1f, HandRig.NamedPoses[0].Pose);
        hand.Position = new Vector3(0, 0.95f, 0);
        // The props hang on the wrist so that they follow its motion. The rig must contain this
        // child; a null would fail in the first prop builder, at AddChild.
        var wrist = hand.FindChild(HandRig.Wrist)!;
        var vive = ViveController(game, wrist);
        var oculus = OculusController(game, wrist);
        var stickUp = Stick(game, wrist, "StickUp", Quaternion.Identity);
        // A quarter turn about x lays the same shaft along z, out of the palm, where StickUp keeps
        // it upright.
        var stickFront = Stick(game, wrist, "StickFront", VectorMath.Euler(90, 0, 0));
        var anim = hand.Add<AnimationController>();
        anim.Graph = Graph;
        hand.Add(new handanimations { ViveController = vive, OculusController = oculus, StickUp = stickUp, StickFront = stickFront });
        // HandRig.Build returns a hand outside the scene, unlike scene.Create, so it has to be
        // added; by now its props and components are in place.
        scene.Add(hand);

        Sign(game, new Vector3(2.9f, 0, -1.4f));

        var canvas = scene.Create("Canvas");
        var panel = SceneAssembly.AddPanel(game, canvas, "KeysPanel", new Vector2(190, 360), new Vector2(340, 640), new Rgba(24, 28, 40, 200));
        panel.Anchor = new Vector2(0, 0.5f);
        var keys = SceneAssembly.AddLabel(game, panel.Owner, "KeyList", KeyList(), new Vector2(0, 0), new Vector2(320, 620), 17);
        keys.Align = TextAlign.Left;
        keys.Bold = false;
        var captionPanel = SceneAssembly.AddPanel(game, canvas, "PosePanel", new Vector2(640, 44), new Vector2(420, 56), new Rgba(24, 28, 40, 200));
        captionPanel.Anchor = new Vector2(0.5f, 0);
        // Starts with the graph's default state, so the caption is right before a key is pressed.
        var caption = SceneAssembly.AddLabel(game, captionPanel.Owner, "PoseName", "Idle", Vector2.Zero, new Vector2(420, 56), 30);

        camera.Owner.Add(new PoseViewer { target = target, hand = anim, caption = caption });
    }

    /// <summary>The key list: one line per key, then the view keys.</summary>
    public static string KeyList()
    {
        var text = new StringBuilder("Keys\n");
        // Read from the key table, so a new binding shows up by itself. The view keys below are
        // fixed text and must be edited by hand if those controls change.
        foreach (var (key, trigger) in handanimations.Keys) text.Append(key).Append("   ").Append(trigger).Append('\n');
        text.Append("\nLeft / Right  turn the view\nUp / Down  closer / further\nEsc  quit");
        return text.ToString();
    }

    /// <summary>
    /// Adds one mesh as a child of the parent. A missing rotation means none.
    /// </summary>
    private static SceneObject Part(Game game, SceneObject parent, string name, MeshData mesh, Material material, Vector3 at, Vector3 size, Quaternion? rotation = null)
    {
        var o = new SceneObject(game, name) { LocalPosition = at, LocalRotation = rotation ?? Quaternion.Identity };
        var r = o.Add<MeshRenderer>();
        // The size goes into the mesh offset, not the object, so it is applied before the rotation
        // and is measured along the part's own axes.
        r.Mesh = mesh; r.Material = material; r.MeshOffset = Matrix4x4.CreateScale(size);
        parent.AddChild(o);
        return o;
    }

    /// <summary>Where a held prop's grip sits: inside the curled fingers, in front of the palm.</summary>
    private static readonly Vector3 Grip = new(0, 0.78f, 0.3f);

    /// <summary>
    /// The rotation belongs to the stick, not the shaft, so the shaft turns about the grip point
    /// and sticks out 1.2 on both sides of it.
    /// </summary>
    private static SceneObject Stick(Game game, SceneObject wrist, string name, Quaternion rotation)
    {
        var stick = new SceneObject(game, name) { LocalPosition = Grip, LocalRotation = rotation };
        Part(game, stick, "Shaft", Primitives.Cylinder, StickWood, Vector3.Zero, new Vector3(0.16f, 2.4f, 0.16f));
        wrist.AddChild(stick);
        return stick;
    }

    /// <summary>A wand controller: a grip with a round head opening above the hand.</summary>
    private static SceneObject ViveController(Game game, SceneObject wrist)
    {
        var c = new SceneObject(game, "ViveController") { LocalPosition = Grip };
        Part(game, c, "Grip", Primitives.Cylinder, Plastic, Vector3.Zero, new Vector3(0.22f, 0.8f, 0.26f));
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10;
            // The ring stands upright in the x-y plane with its centre at 0.72. The lowest boxes
            // (i = 7 and 8) sit at about 0.397, level with the grip's top at 0.4, so head and grip
            // join.
            var at = new Vector3(MathF.Cos(a) * 0.34f, 0.72f + MathF.Sin(a) * 0.34f, 0.05f);
            // The extra quarter turn lays each box's long side along the ring: at i = 0 the box is
            // at the +x side and runs up and down. Ten boxes are about 0.21 apart, so their 0.2
            // lengths nearly touch.
            Part(game, c, $"Rim{i + 1}", Primitives.Box, Plastic, at, new Vector3(0.2f, 0.12f, 0.14f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a + MathF.PI / 2));
        }
        // The quarter turn about x makes the disc's flat side face the front, inside the ring.
        Part(game, c, "Pad", Primitives.Cylinder, Accent, new Vector3(0, 0.5f, 0.16f), new Vector3(0.14f, 0.03f, 0.14f), VectorMath.Euler(90, 0, 0));
        wrist.AddChild(c);
        return c;
    }

    /// <summary>A ring controller: a short grip with a tracking ring looping round the knuckles.</summary>
    private static SceneObject OculusController(Game game, SceneObject wrist)
    {
        var c = new SceneObject(game, "OculusController") { LocalPosition = Grip };
        Part(game, c, "Grip", Primitives.Cylinder, Plastic, Vector3.Zero, new Vector3(0.2f, 0.56f, 0.22f));
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            // This ring lies flat in the x-z plane, moved 0.1 forward.
            var at = new Vector3(MathF.Cos(a) * 0.42f, 0.42f, 0.1f + MathF.Sin(a) * 0.42f);
            // The angle is negated because a positive turn about y runs from z towards x, against
            // the way the positions advance. At i = 3 the turn is 0 and the box lies along x at
            // the ring's front.
            Part(game, c, $"Ring{i + 1}", Primitives.Box, Plastic, at, new Vector3(0.22f, 0.08f, 0.08f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a + MathF.PI / 2));
        }
        // The grip ends at 0.28 and this disc is 0.04 thick, so centred at 0.3 it rests on top.
        Part(game, c, "Face", Primitives.Cylinder, Accent, new Vector3(0, 0.3f, 0.0f), new Vector3(0.24f, 0.04f, 0.24f));
        wrist.AddChild(c);
        return c;
    }

    /// <summary>A signpost whose board keeps facing the camera, painted with a raised hand.</summary>
    private static void Sign(Game game, Vector3 at)
    {
        var post = game.Scene.Create("Signpost");
        post.Position = at;
        var pr = post.Add<MeshRenderer>();
        pr.Mesh = Primitives.Cylinder; pr.Material = Wood;
        // Scaled, then raised by half its height, so the post runs from 0 to 1.7. The board's
        // lower edge is at 1.625, so the two overlap and show no gap.
        pr.MeshOffset = Matrix4x4.CreateScale(0.12f, 1.7f, 0.12f) * Matrix4x4.CreateTranslation(0, 0.85f, 0);
        var board = new SceneObject(game, "SignBoard") { LocalPosition = new Vector3(0, 2.1f, 0) };
        Part(game, board, "Board", Primitives.Box, Wood, Vector3.Zero, new Vector3(1.3f, 0.95f, 0.08f));
        // Each layer's front lies ahead of the one behind: board 0.04, paint 0.055, ink 0.07.
        // Fronts at equal depth would flicker.
        Part(game, board, "Face", Primitives.Box, Paint, new Vector3(0, 0, 0.045f), new Vector3(1.16f, 0.81f, 0.02f));
        Part(game, board, "Palm", Primitives.Box, Ink, new Vector3(0, -0.12f, 0.06f), new Vector3(0.3f, 0.3f, 0.02f));
        // The fourth finger is shorter and set lower, so that its foot (0) still sinks into the
        // palm, whose top is at 0.03, as the others' feet (0.01) do.
        for (int i = 0; i < 4; i++)
            Part(game, board, $"Finger{i + 1}", Primitives.Box, Ink, new Vector3(-0.11f + i * 0.075f, 0.12f - (i == 3 ? 0.04f : 0), 0.06f), new Vector3(0.055f, i == 3 ? 0.16f : 0.22f, 0.02f));
        Part(game, board, "Thumb", Primitives.Box, Ink, new Vector3(-0.19f, -0.08f, 0.06f), new Vector3(0.05f, 0.16f, 0.02f), VectorMath.Euler(0, 0, 35));
        // Sits on the board rather than the post, so the post stays still while the board turns.
        board.Add<BillBoard>();
        board.SetParent(post, keepWorld: false);
    }
}
