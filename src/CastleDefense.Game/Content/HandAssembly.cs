/*
 * Turns the "hands" list of a level file into attack hands on the level's ability stands.
 * HandSetup.ReadList checks the entries and throws at the first bad one. Place needs the stands to
 * be in the scene already; it builds one hand per setup, aims it away from the castle and parents
 * it to its stand. Each builder joins a rig, an animation controller and an attack script. A
 * trigger starts the attack clip, and the clip's events call the script's methods by name, so the
 * time constants decide both the motion and the moment of the hit.
 */
using System.Numerics;
using CastleDefense.HandAttacks;
using CastleDefense.Platform;

namespace CastleDefense.Content;

/// <summary>
/// The order must match HandSetup.KindNames, because ReadList casts a name's index straight to this
/// type: "punch" is found at index 1 and becomes Punch.
/// </summary>
public enum HandKind { Flick, Punch, Swipe }

/// <summary>
/// One hand on an ability stand, as a level file places it: the stand's index in "stands", the kind,
/// the delay between attacks (whole seconds count for the flick and the swipe), the power of the throw
/// and the reach in metres (the size of the flick's and the swipe's volumes, the punch's and the
/// swipe's blast radius).
/// </summary>
public sealed record HandSetup(int Stand, HandKind Kind, float Delay, float Power, float Radius)
{
    /// <summary>
    /// Spellings accepted in a level file, in HandKind order. The lookup is case-sensitive, so
    /// "Punch" is rejected.
    /// </summary>
    private static readonly string[] KindNames = { "flick", "punch", "swipe" };

    /// <summary>Reads the optional "hands" list of a level file with <paramref name="standCount"/> stands.</summary>
    public static IReadOnlyList<HandSetup> ReadList(JsonFields level, int standCount)
    {
        var list = new List<HandSetup>();
        // Maps a stand index to the list position of the hand that claimed it, so the error for a
        // second claim can name the first: if hands[0] and hands[2] both ask for stand 1, the
        // message points at hands[0].
        var taken = new Dictionary<int, int>();
        var items = level.Objects("hands");
        for (int i = 0; i < items.Count; i++)
        {
            var h = items[i];
            int stand = h.Int("stand");
            // Tested before the range, since with no stands the range message would read "from 0
            // to -1".
            if (standCount == 0) throw h.Error("stand", "the level has no stands to put a hand on");
            if (stand < 0 || stand >= standCount)
                throw h.Error("stand", $"must be a stand index from 0 to {standCount - 1} (the level has {standCount} stands), not {stand}");
            if (taken.TryGetValue(stand, out int other)) throw h.Error("stand", $"stand {stand} already holds hands[{other}]");
            taken[stand] = i;
            string kindText = h.String("kind");
            int kind = Array.IndexOf(KindNames, kindText);
            if (kind < 0) throw h.Error("kind", $"must be \"flick\", \"punch\" or \"swipe\", not \"{kindText}\"");
            list.Add(new HandSetup(stand, (HandKind)kind,
                h.Number("delay", min: 0, max: 600),
                h.Number("power", min: 0, max: 100000),
                h.Number("radius", min: 0.5f, max: 30)));
            // Comes after the reads of all five fields of the entry, so that a field counts as
            // unknown only if none of them asked for it.
            h.RejectUnknown();
        }
        return list;
    }
}

/// <summary>
/// Builds the three attack hands and puts them on their stands: each rises from the stand's top facing
/// away from the castle, with its animation controller, its clips (whose events open and close the hit
/// volume) and its attack component.
/// </summary>
public static class HandAssembly
{
    /// <summary>Height of a stand's top, where the wrist sits.</summary>
    public const float StandTop = 1.42f;
    /// <summary>
    /// Size passed to HandRig.Build for all three attack hands; the pose showcase builds its hand
    /// at 1.
    /// </summary>
    public const float HandScale = 1.35f;

    /// <summary>
    /// FlickLength is both the clip's duration and its last key. FlickHitTime is a key as well as
    /// the event's time, so it must stay between the neighbouring keys at 0.35 and 0.75.
    /// </summary>
    public const float FlickLength = 1.0f, FlickHitTime = 0.45f;
    /// <summary>
    /// The impact is a key of the position and the rotation and also the event's time; it must stay
    /// between the keys at 0.4 and 0.8, and the length above 0.8.
    /// </summary>
    public const float PunchLength = 1.0f, PunchImpactTime = 0.55f;
    /// <summary>
    /// The hit time is only an event here, not a key: it falls just after the hand has swung out to
    /// -80° at 0.3. The length must stay above the key at 1.0.
    /// </summary>
    public const float SwipeLength = 1.2f, SwipeHitTime = 0.35f;

    private static readonly Material FlickCuff = new("FlickCuff", new Rgba(70, 110, 200));
    private static readonly Material PunchCuff = new("PunchCuff", new Rgba(196, 56, 48));
    private static readonly Material SwipeCuff = new("SwipeCuff", new Rgba(64, 160, 92));
    private static readonly Material Pebble = new("FlickPebble", new Rgba(150, 140, 128));

    /// <summary>Puts the level's hands on its stands.</summary>
    public static void Place(Game game, LevelDefinition def)
    {
        if (def.Hands.Count == 0) return;
        var stands = game.Scene.FindAllByTag(Tags.AbilityStand);
        foreach (var setup in def.Hands)
        {
            // The level's index is used directly on the tag search's result, so the stands must
            // come back in the order in which the level numbers them.
            var stand = stands[setup.Stand];
            var outward = stand.Position - def.Castle.Position;
            outward.Y = 0;
            // A stand straight above or below the castle's position, within about a millimetre,
            // has no outward direction. Normalizing a zero vector would give NaN, so such a hand
            // faces +z.
            outward = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : Vector3.UnitZ;
            var hand = Build(game, setup);
            hand.LocalPosition = new Vector3(0, StandTop, 0);
            // The hand turns with its parent, so the stand's own rotation is cancelled first:
            // stand * inverse(stand) * look leaves just the look direction in the world.
            hand.LocalRotation = Quaternion.Inverse(stand.Rotation) * VectorMath.LookRotation(outward);
            // The position and rotation above are already relative to the stand, so they must be
            // kept as local values when the parent is set.
            hand.SetParent(stand, keepWorld: false);
        }
    }

    /// <summary>A detached hand of the setup's kind.</summary>
    public static SceneObject Build(Game game, HandSetup setup) => setup.Kind switch
    {
        HandKind.Flick => Flick(game, setup),
        HandKind.Punch => Punch(game, setup),
        _ => Swipe(game, setup),
    };

    private static SceneObject Point(Game game, SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(game, name) { LocalPosition = at };
        parent.AddChild(o);
        return o;
    }

    /// <summary>
    /// Adds a trigger box in the hand's local space. It starts disabled; the builders pass it to
    /// the attack script, which is told of the attack's course by the clip's events.
    /// </summary>
    private static BoxCollider Volume(SceneObject hand, Vector3 size, Vector3 centre)
    {
        var box = hand.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = centre;
        box.Enabled = false;   // live only while an attack lasts
        return box;
    }

    // ---------- flick ----------

    private static Quaternion Lean(float degrees) => VectorMath.Euler(degrees, 0, 0);

    /// <summary>
    /// The hand leans back to -25° by 0.35 s, then snaps to 22° while the fingers open, all within
    /// 0.1 s, and the stone leaves on that key. The clip starts and ends on the idle's first key
    /// (-5°, FlickReady), so the return to Idle doesn't jump. The events carry method names as
    /// text; nameof makes a renamed script method a compile error instead of an event that finds
    /// nothing. The trigger names no source state, unlike the punch's, which is taken from Idle
    /// alone.
    /// </summary>
    public static readonly AnimationGraph FlickGraph = AnimationGraph.Create()
        .State("Idle", AnimationClip.Create("flick-idle", 2f).Looping()
            .Rotation(HandRig.Wrist, (0f, Lean(-5)), (1f, Lean(-9)), (2f, Lean(-5)))
            .Poses((0f, HandRig.FlickReady), (2f, HandRig.FlickReady))
            .Build())
        .State("Flick", AnimationClip.Create("flick", FlickLength)
            .Rotation(HandRig.Wrist, (0f, Lean(-5)), (0.35f, Lean(-25)), (FlickHitTime, Lean(22)), (0.75f, Lean(12)), (FlickLength, Lean(-5)))
            .Poses((0f, HandRig.FlickReady), (0.35f, HandRig.FlickReady), (FlickHitTime, HandRig.FlickRelease), (0.75f, HandRig.FlickRelease), (FlickLength, HandRig.FlickReady))
            .Event(FlickHitTime, nameof(FlickScript.CrackEffectOn))
            .Event(FlickLength, nameof(FlickScript.DisableActivated))
            .Build())
        .OnTrigger(Triggers.Flick, "Flick", fadeSeconds: 0.05f)
        .OnEnd("Flick", "Idle")
        .Build();

    /// <summary>
    /// Builds the throwing hand. The radius shapes the volume and the aim point but isn't passed to
    /// the script, which gets the box and the points instead.
    /// </summary>
    public static SceneObject Flick(Game game, HandSetup setup)
    {
        var hand = HandRig.Build(game, "FlickHand", FlickCuff, HandScale, HandRig.FlickReady);
        float r = setup.Radius;
        // A wide strip in front of the stand: soldiers pass the stands more to the side than head on.
        var box = Volume(hand, new Vector3(r * 1.5f, 3f, r), new Vector3(0, -0.2f, r / 2 + 0.3f));
        var start = Point(game, hand, "ProjectilePoint", new Vector3(-0.45f, 1.65f, 0.35f));
        var target = Point(game, hand, "ProjectilePointTarget", new Vector3(0, -1.1f, r * 0.85f));
        // The pebble can take over the start point's local position because both are children of
        // the hand.
        var pebble = Point(game, hand, "Pebble", start.LocalPosition);
        var pr = pebble.Add<MeshRenderer>();
        pr.Mesh = Primitives.Sphere;
        pr.Material = Pebble;
        pr.MeshOffset = Matrix4x4.CreateScale(0.38f);
        // Hidden until a throw needs it; the script holds the reference.
        pebble.SetActive(false);
        var trail = Point(game, hand, "DirectionalEffect", new Vector3(0, 0.5f, 0.5f));
        var effect = trail.Add<ParticleEffect>();
        effect.Burst = Templates.Dust with { Count = 8 };
        hand.Add<AnimationController>().Graph = FlickGraph;
        hand.Add(new FlickScript
        {
            power = setup.Power, projectile = pebble, projectilePoint = start, projectilePointTarget = target,
            boxColl = box, directionalEffect = effect, flickDelayTime = setup.Delay,
        });
        return hand;
    }

    // ---------- punch ----------

    public static readonly AnimationGraph PunchGraph = AnimationGraph.Create()
        .State("Idle", AnimationClip.Create("punch-idle", 1.6f).Looping()
            .Position(HandRig.Wrist, (0f, Vector3.Zero), (0.8f, new Vector3(0, 0.08f, 0)), (1.6f, Vector3.Zero))
            .Rotation(HandRig.Wrist, (0f, Lean(-4)), (0.8f, Lean(-8)), (1.6f, Lean(-4)))
            .Poses((0f, HandRig.Fist), (1.6f, HandRig.Fist))
            .Build())
        .State("Punch", AnimationClip.Create("punch", PunchLength)
            .Position(HandRig.Wrist, (0f, Vector3.Zero), (0.4f, new Vector3(0, 0.55f, -0.35f)), (PunchImpactTime, new Vector3(0, -0.3f, 0.55f)),
                (0.8f, new Vector3(0, -0.25f, 0.5f)), (PunchLength, Vector3.Zero))
            .Rotation(HandRig.Wrist, (0f, Lean(-4)), (0.4f, Lean(-40)), (PunchImpactTime, Lean(108)), (0.8f, Lean(100)), (PunchLength, Lean(-4)))
            .Poses((0f, HandRig.Fist), (PunchLength, HandRig.Fist))
            .Event(PunchImpactTime, nameof(PunchScript.CrackEffectOn))
            .Build())
        .OnTrigger(Triggers.Punch, "Punch", from: "Idle", fadeSeconds: 0.05f)
        .OnEnd("Punch", "Idle")
        .Build();

    /// <summary>What the punch leaves at each body it throws.</summary>
    public static readonly Template Splash = Templates.Effect("Splash", new ParticleBurst
    {
        Count = 22, Lifetime = 0.7f, MinSpeed = 2f, MaxSpeed = 5f, StartSize = 0.35f, EndSize = 0.05f,
        StartColor = new Rgba(255, 246, 200, 255), EndColor = new Rgba(255, 190, 70, 0), Gravity = new Vector3(0, -9f, 0), SpreadAngle = 180f,
    });

    /// <summary>
    /// Builds the striking hand. It has no trigger volume, so its clip carries just the impact
    /// event and none to end the attack; the radius goes to the script as the blast's reach. The
    /// crack effect sits at a fixed offset, whatever the radius.
    /// </summary>
    public static SceneObject Punch(Game game, HandSetup setup)
    {
        var hand = HandRig.Build(game, "PunchHand", PunchCuff, HandScale, HandRig.Fist);
        var crack = Point(game, hand, "CrackEffect", new Vector3(0, -1.2f, 2.2f));
        // Pitches the point by -90° so that its +z axis, level before, points up from the ground.
        crack.LocalRotation = VectorMath.Euler(-90, 0, 0);
        var effect = crack.Add<ParticleEffect>();
        effect.Burst = Templates.Dust with { Count = 30, MaxSpeed = 7f };
        hand.Add<AnimationController>().Graph = PunchGraph;
        hand.Add(new PunchScript
        {
            crackEffect = effect, expRadius = setup.Radius, power = setup.Power, splashPrefab = Splash, punchDelayTime = setup.Delay,
        });
        return hand;
    }

    // ---------- swipe ----------

    /// <summary>The sweeping hand turned palm sideways, leaning out by 65°, swung to <paramref name="yaw"/>.</summary>
    private static Quaternion Sweep(float yaw) =>
        VectorMath.Euler(0, yaw, 0) * VectorMath.Euler(65, 0, 0) * VectorMath.Euler(0, 90, 0);

    /// <summary>
    /// Sweep's factors apply from right to left: the palm turns sideways, the hand leans out by
    /// 65°, then the yaw carries it round. The hand winds up to -80°, passes straight ahead (yaw 0)
    /// at 0.55 s and reaches 80° at 0.8 s. The hit event comes early in that pass and the closing
    /// event on the last frame. The first and last keys equal the idle's first key, so the change
    /// back is smooth.
    /// </summary>
    public static readonly AnimationGraph SwipeGraph = AnimationGraph.Create()
        .State("Idle", AnimationClip.Create("swipe-idle", 2f).Looping()
            .Rotation(HandRig.Wrist, (0f, VectorMath.Euler(-4, -6, 0)), (1f, VectorMath.Euler(-4, 6, 0)), (2f, VectorMath.Euler(-4, -6, 0)))
            .Poses((0f, HandRig.Flat), (2f, HandRig.Flat))
            .Build())
        .State("Swipe", AnimationClip.Create("swipe", SwipeLength)
            .Rotation(HandRig.Wrist, (0f, VectorMath.Euler(-4, -6, 0)), (0.15f, Sweep(-40)), (0.3f, Sweep(-80)), (0.55f, Sweep(0)), (0.8f, Sweep(80)),
                (1.0f, Sweep(40)), (SwipeLength, VectorMath.Euler(-4, -6, 0)))
            .Poses((0f, HandRig.Flat), (SwipeLength, HandRig.Flat))
            .Event(SwipeHitTime, nameof(SwipeScript.CrackEffectOn))
            .Event(SwipeLength, nameof(SwipeScript.DisableActivated))
            .Build())
        .OnTrigger(Triggers.Swipe, "Swipe", fadeSeconds: 0.05f)
        .OnEnd("Swipe", "Idle")
        .Build();

    /// <summary>
    /// Builds the sweeping hand. The radius is used twice: it sizes the trigger box and goes to the
    /// script as the blast radius, so changing it alters both.
    /// </summary>
    public static SceneObject Swipe(Game game, HandSetup setup)
    {
        var hand = HandRig.Build(game, "SwipeHand", SwipeCuff, HandScale, HandRig.Flat);
        float r = setup.Radius;
        // The ground the sweep passes over: wide and shallow, mostly inside the blast's reach from 2 below the hand.
        var box = Volume(hand, new Vector3(r * 1.5f, 2.6f, r * 0.65f), new Vector3(0, -0.4f, r * 0.325f + 0.3f));
        hand.Add<AnimationController>().Graph = SwipeGraph;
        hand.Add(new SwipeScript { boxColl = box, power = setup.Power, swipeDelayTime = setup.Delay, expRadius = setup.Radius });
        return hand;
    }
}
