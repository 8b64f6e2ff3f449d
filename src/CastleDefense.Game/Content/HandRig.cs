using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Content;

/// <summary>
/// The hand model every hand of the game is built from: a wrist pivot carrying a cuff, a palm, a thumb
/// and four fingers of two joints each, all from primitives. In the hand's own axes the fingers point up
/// (+y), the palm faces forward (+z) and the thumb sits on the −x side. Clips pose it by rotating the
/// joints: a finger's curl bends it towards the palm, its spread turns it away from the middle finger.
/// </summary>
public static class HandRig
{
    public const string Wrist = "Wrist";
    public static readonly string[] Digits = { "Thumb", "Index", "Middle", "Ring", "Pinky" };

    /// <summary>Where a digit's base joint sits on the palm, its two segment lengths and its thickness.</summary>
    private readonly record struct DigitShape(Vector3 Base, float First, float Second, float Width, float SpreadSign);

    private static readonly Dictionary<string, DigitShape> Shapes = new()
    {
        ["Thumb"] = new(new Vector3(-0.44f, 0.28f, 0.06f), 0.38f, 0.32f, 0.24f, 1f),
        ["Index"] = new(new Vector3(-0.33f, 0.95f, 0f), 0.40f, 0.34f, 0.20f, 1f),
        ["Middle"] = new(new Vector3(-0.11f, 0.96f, 0f), 0.44f, 0.37f, 0.21f, 0.25f),
        ["Ring"] = new(new Vector3(0.11f, 0.95f, 0f), 0.41f, 0.35f, 0.20f, -1f),
        ["Pinky"] = new(new Vector3(0.33f, 0.92f, 0f), 0.32f, 0.28f, 0.17f, -1.4f),
    };

    /// <summary>The thumb's lean away from the fingers when it rests, in degrees.</summary>
    private const float ThumbRest = 40f;

    /// <summary>One digit's pose in degrees: the base joint's curl, the middle joint's curl, the spread.</summary>
    public readonly record struct Digit(float Curl, float TipCurl, float Spread = 0f);

    /// <summary>A pose of the five digits.</summary>
    public sealed record Pose(Digit Thumb, Digit Index, Digit Middle, Digit Ring, Digit Pinky)
    {
        public Digit this[string digit] => digit switch
        {
            "Thumb" => Thumb,
            "Index" => Index,
            "Middle" => Middle,
            "Ring" => Ring,
            _ => Pinky,
        };

        /// <summary>All four fingers the same, with the thumb given.</summary>
        public static Pose Fingers(Digit thumb, Digit fingers) => new(thumb, fingers, fingers, fingers, fingers);
    }

    public static readonly Material Skin = new("HandSkin", new Rgba(238, 198, 162));
    public static readonly Material Nail = new("HandNail", new Rgba(250, 222, 206));

    private static Quaternion Rot(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * VectorMath.DegToRad);

    /// <summary>The rotation of a digit's base joint for <paramref name="pose"/>.</summary>
    public static Quaternion BaseRotation(string digit, Digit pose)
    {
        if (digit == "Thumb")
        {
            // Curling swings the thumb from its lean over the front of the palm.
            return Rot(Vector3.UnitZ, ThumbRest + pose.Spread - 0.8f * pose.Curl) * Rot(Vector3.UnitX, 0.55f * pose.Curl);
        }
        return Rot(Vector3.UnitZ, Shapes[digit].SpreadSign * pose.Spread) * Rot(Vector3.UnitX, pose.Curl);
    }

    public static Quaternion TipRotation(Digit pose) => Rot(Vector3.UnitX, pose.TipCurl);

    /// <summary>Adds the joint tracks of a sequence of poses to a clip: one rotation track per joint.</summary>
    public static AnimationClip.Builder Poses(this AnimationClip.Builder clip, params (float Time, Pose Pose)[] keys)
    {
        foreach (var digit in Digits)
        {
            clip.Rotation($"{Wrist}/{digit}", keys.Select(k => (k.Time, BaseRotation(digit, k.Pose[digit]))).ToArray());
            clip.Rotation($"{Wrist}/{digit}/Tip", keys.Select(k => (k.Time, TipRotation(k.Pose[digit]))).ToArray());
        }
        return clip;
    }

    /// <summary>A clip that holds one pose, for a graph's pose states.</summary>
    public static AnimationClip Hold(string name, Pose pose, float seconds = 1f) =>
        AnimationClip.Create(name, seconds).Looping().Poses((0f, pose), (seconds, pose)).Build();

    /// <summary>
    /// Builds a detached hand: the root (where the game puts its components) and under it the wrist
    /// pivot, scaled by <paramref name="scale"/>, with the cuff, the palm and the digits.
    /// </summary>
    public static SceneObject Build(Game game, string name, Material cuff, float scale, Pose rest)
    {
        var root = new SceneObject(game, name);
        var wrist = Child(game, root, Wrist, Vector3.Zero);
        wrist.LocalScale = new Vector3(scale);
        Mesh(Child(game, wrist, "Cuff", Vector3.Zero), Primitives.Cylinder, cuff, new Vector3(0.8f, 0.7f, 0.52f), new Vector3(0, -0.3f, 0));
        Mesh(Child(game, wrist, "Palm", Vector3.Zero), Primitives.Box, Skin, new Vector3(0.92f, 0.96f, 0.34f), new Vector3(0, 0.5f, 0));
        Mesh(Child(game, wrist, "Heel", Vector3.Zero), Primitives.Sphere, Skin, new Vector3(0.9f, 0.42f, 0.4f), new Vector3(0, 0.12f, 0));
        foreach (var digit in Digits)
        {
            var s = Shapes[digit];
            var joint = Child(game, wrist, digit, s.Base);
            joint.LocalRotation = BaseRotation(digit, rest[digit]);
            Mesh(joint, Primitives.Cylinder, Skin, new Vector3(s.Width, s.First + s.Width * 0.3f, s.Width * 0.95f), new Vector3(0, s.First / 2, 0));
            var tip = Child(game, joint, "Tip", new Vector3(0, s.First, 0));
            tip.LocalRotation = TipRotation(rest[digit]);
            Mesh(tip, Primitives.Cylinder, Skin, new Vector3(s.Width * 0.92f, s.Second, s.Width * 0.88f), new Vector3(0, s.Second / 2, 0));
            var end = Child(game, tip, "End", new Vector3(0, s.Second, 0));
            Mesh(end, Primitives.Sphere, Skin, new Vector3(s.Width * 0.92f), Vector3.Zero);
            var nail = Child(game, tip, "Nail", new Vector3(0, s.Second * 0.7f, -s.Width * 0.36f));
            Mesh(nail, Primitives.Box, Nail, new Vector3(s.Width * 0.6f, s.Second * 0.4f, 0.04f), Vector3.Zero);
        }
        return root;
    }

    private static SceneObject Child(Game game, SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(game, name) { LocalPosition = at };
        parent.AddChild(o);
        return o;
    }

    private static void Mesh(SceneObject o, MeshData mesh, Material material, Vector3 size, Vector3 offset)
    {
        var r = o.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.MeshOffset = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset);
    }

    // ---------- poses shared by the hands ----------

    private static Digit D(float curl, float tip, float spread = 0f) => new(curl, tip, spread);
    private static readonly Digit Folded = D(95, 105);
    private static readonly Digit TuckedThumb = D(58, 38);
    private static readonly Digit Straight = D(0, 0, 4);

    public static readonly Pose Relaxed = Pose.Fingers(D(15, 10, 5), D(15, 15, 3));
    public static readonly Pose Fist = Pose.Fingers(D(62, 42), Folded);
    public static readonly Pose Flat = Pose.Fingers(D(8, 0, 6), D(0, 0, 2));
    /// <summary>The flick's wind-up: the index curled tight behind the thumb.</summary>
    public static readonly Pose FlickReady = new(D(60, 45), D(110, 100), D(78, 80), D(78, 80), D(78, 80));
    /// <summary>The flick's release: the index snapped straight.</summary>
    public static readonly Pose FlickRelease = new(D(45, 30), D(-15, -8), D(72, 75), D(72, 75), D(72, 75));

    /// <summary>The 25 poses of the posable hand, by trigger name.</summary>
    public static readonly IReadOnlyList<(string Name, Pose Pose)> NamedPoses = new (string, Pose)[]
    {
        ("Idle", Pose.Fingers(D(10, 5), D(8, 8, 2))),
        ("Point", new(TuckedThumb, Straight, Folded, Folded, Folded)),
        ("GrabLarge", Pose.Fingers(D(35, 20, 15), D(45, 40, 6))),
        ("GrabSmall", new(D(50, 30), D(60, 60), D(55, 55), D(50, 50), D(45, 45))),
        ("GrabStickUp", Pose.Fingers(D(55, 30), D(85, 80))),
        ("GrabStickFront", Pose.Fingers(D(55, 30), D(85, 80))),
        ("ThumbUp", new(D(-12, 0, 10), Folded, Folded, Folded, Folded)),
        ("Fist", Fist),
        ("Gun", new(D(-5, 0, 25), Straight, Folded, Folded, Folded)),
        ("GunShoot", new(D(50, 20), Straight, Folded, Folded, Folded)),
        ("PushButton", new(TuckedThumb, D(12, 8), Folded, Folded, Folded)),
        ("Spread", Pose.Fingers(D(0, 0, 25), D(0, 0, 12))),
        ("MiddleFinger", new(TuckedThumb, Folded, Straight, Folded, Folded)),
        ("Peace", new(TuckedThumb, D(0, 0, 12), D(0, 0, 8), Folded, Folded)),
        ("OK", new(D(45, 30), D(58, 58), D(5, 5, 6), D(5, 5, 6), D(5, 5, 8))),
        ("Phone", new(D(-5, 0, 30), Folded, Folded, Folded, D(0, 0, 20))),
        ("Rock", new(TuckedThumb, Straight, Folded, Folded, D(0, 0, 10))),
        ("Natural", Relaxed),
        ("Number3", new(TuckedThumb, Straight, Straight, Straight, Folded)),
        ("Number4", new(D(62, 42), Straight, Straight, Straight, Straight)),
        ("Number3V2", new(D(-5, 0, 25), Straight, Straight, Folded, Folded)),
        ("HoldViveController", new(D(35, 20), D(50, 40), D(70, 60), D(70, 60), D(70, 60))),
        ("PressTriggerViveController", new(D(35, 20), D(75, 60), D(70, 60), D(70, 60), D(70, 60))),
        ("HoldOculusController", new(D(25, 10), D(40, 30), D(75, 70), D(75, 70), D(75, 70))),
        ("PressTriggerOculusController", new(D(25, 10), D(70, 60), D(75, 70), D(75, 70), D(75, 70))),
    };
}
