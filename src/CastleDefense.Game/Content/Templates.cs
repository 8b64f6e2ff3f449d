/*
 * Builds the object trees for enemies, projectiles, effects and the coin icon, mostly as Template
 * values that wrap a builder function. Pivot, Part and Torso are the common steps: a pivot is an
 * empty joint, a part is a mesh on it, and the torso is a separate body node. Soldiers and giants
 * use the same node names because one method writes the clips for both and addresses nodes by
 * path, such as "Rig/LegL". Renaming or moving a node therefore means changing the clips too.
 * Graphs, materials and templates sit in static fields, so a change to one of these shared objects
 * reaches its other users.
 */
using System.Numerics;
using CastleDefense.Abilities;
using CastleDefense.Economy;
using CastleDefense.Enemies;
using CastleDefense.Platform;

namespace CastleDefense.Content;

/// <summary>
/// The recipes the level clones from: soldiers, giants, the four projectiles, their impact effects and the
/// coin icon. Meshes, materials, clips and animation graphs are built once and shared by every clone.
/// </summary>
public static class Templates
{
    /// <summary>
    /// Collision group of foot soldiers: a soldier's body never touches another soldier's. Walkers pass
    /// through the bodies lying on the field and thrown bodies land on the field, the castle and the stands
    /// but not on each other, so hundreds of fallen soldiers cost no pile of contacts.
    /// </summary>
    public const int SoldierGroup = 1;

    /// <summary>
    /// Skin, leather and steel colours are the same for all soldier looks; a look brings its own
    /// team and trim colours.
    /// </summary>
    private static readonly Rgba Skin = new(234, 196, 160);
    private static readonly Rgba Dark = new(60, 52, 48);
    private static readonly Rgba Steel = new(180, 186, 196);

    // ---------- animation ----------

    private static Quaternion RotX(float deg) => VectorMath.Euler(deg, 0, 0);

    /// <summary>The soldier's clips: walk, strike (blow event at 0.35 s), cheer and fall.</summary>
    public static readonly AnimationGraph SoldierGraph = BuildSoldierGraph(nameof(EnemyMovement.ParticlePlay), 1.4f, 0.6f);

    /// <summary>The giant's clips: the blow event is the castle strike, slower and heavier.</summary>
    public static readonly AnimationGraph GiantGraph = BuildSoldierGraph(nameof(Enemies.Giant.CastleParticlePlay), 2.2f, 1.2f);

    /// <summary>
    /// Builds a four-state graph whose strike timing is set by the caller. With length 1.4 and blow
    /// 0.6 the weapon is drawn back until 0.48 s, lands at 0.6 s and returns by 1.4 s; the giant's
    /// 2.2 and 1.2 give 0.96, 1.2 and 2.2. blowAt must lie between 0 and strikeLength to keep the
    /// keys in order. strikeEvent is a method name, passed through nameof so that a rename carries
    /// over.
    /// </summary>
    private static AnimationGraph BuildSoldierGraph(string strikeEvent, float strikeLength, float blowAt)
    {
        // Rig and Body are siblings, so the torso gets the same position keys as the rig;
        // otherwise it would part from the head and legs. The legs swing in opposite phase, and
        // the bob peaks at 0.15 and 0.45 s, midway between their extremes. Last keys repeat the
        // first so the loop closes without a jump.
        var walk = AnimationClip.Create("walk", 0.6f).Looping()
            .Position("Rig", (0f, Vector3.Zero), (0.15f, new Vector3(0, 0.06f, 0)), (0.3f, Vector3.Zero), (0.45f, new Vector3(0, 0.06f, 0)), (0.6f, Vector3.Zero))
            .Position("Body", (0f, Vector3.Zero), (0.15f, new Vector3(0, 0.06f, 0)), (0.3f, Vector3.Zero), (0.45f, new Vector3(0, 0.06f, 0)), (0.6f, Vector3.Zero))
            .Rotation("Rig/LegL", (0f, RotX(25)), (0.3f, RotX(-25)), (0.6f, RotX(25)))
            .Rotation("Rig/LegR", (0f, RotX(-25)), (0.3f, RotX(25)), (0.6f, RotX(-25)))
            .Rotation("Rig/Weapon", (0f, RotX(-10)), (0.3f, RotX(10)), (0.6f, RotX(-10)))
            .Build();
        // The weapon ends at the -70 degrees it started from, so repeated blows join smoothly. The
        // 0.12 lunge peaks at the moment of the event. These offsets are not multiplied by the
        // enemy's scale, so a giant lunges as far as a soldier.
        var strike = AnimationClip.Create("strike", strikeLength).Looping()
            .Rotation("Rig/Weapon", (0f, RotX(-70)), (blowAt * 0.8f, RotX(-95)), (blowAt, RotX(40)), (strikeLength, RotX(-70)))
            .Position("Body", (0f, Vector3.Zero), (blowAt, new Vector3(0, 0, 0.12f)), (strikeLength, Vector3.Zero))
            .Position("Rig", (0f, Vector3.Zero), (blowAt, new Vector3(0, 0, 0.12f)), (strikeLength, Vector3.Zero))
            .Event(blowAt, strikeEvent)
            .Build();
        var cheer = AnimationClip.Create("cheer", 0.5f).Looping()
            .Position("Rig", (0f, Vector3.Zero), (0.2f, new Vector3(0, 0.45f, 0)), (0.5f, Vector3.Zero))
            .Position("Body", (0f, Vector3.Zero), (0.2f, new Vector3(0, 0.45f, 0)), (0.5f, Vector3.Zero))
            .Rotation("Rig/Weapon", (0f, RotX(-150)), (0.25f, RotX(-170)), (0.5f, RotX(-150)))
            .Build();
        // The one clip without Looping. It starts from the rest pose and turns just the legs and
        // weapon, leaving Rig and Body without position keys.
        var fall = AnimationClip.Create("fall", 0.4f)
            .Rotation("Rig/LegL", (0f, Quaternion.Identity), (0.4f, RotX(-60)))
            .Rotation("Rig/LegR", (0f, Quaternion.Identity), (0.4f, RotX(-70)))
            .Rotation("Rig/Weapon", (0f, Quaternion.Identity), (0.4f, RotX(-120)))
            .Build();
        // Attack is accepted from Walk alone, so a late attack trigger does not pull an enemy out
        // of Fall or Victory, which name no source state. No trigger leads back to Walk: once
        // attacking, the strike loops and raises its event on each pass until Fall or Victory
        // arrives.
        return AnimationGraph.Create()
            .State("Walk", walk).State("Attack", strike).State("Victory", cheer).State("Fall", fall)
            .Default("Walk")
            .OnTrigger(Triggers.Fall, "Fall")
            .OnTrigger(Triggers.Victory, "Victory")
            .OnTrigger(Triggers.Attack, "Attack", from: "Walk", fadeSeconds: 0.1f)
            .Build();
    }

    // ---------- enemies ----------

    // By look, not by kind: two contents may dress the same kind differently.
    private static readonly Dictionary<SoldierLook, (Material Team, Material Trim, Material Skin, Material Dark, Material Steel)> Materials = new();

    private static (Material Team, Material Trim, Material Skin, Material Dark, Material Steel) MaterialsOf(SoldierLook look)
    {
        // The lock makes lookup and insert one step, so two builders asking for an equal look at
        // once get the same set of materials and the dictionary is not changed by two threads
        // together.
        lock (Materials)
        {
            // The first request for a look creates five materials; later ones reuse them. Even
            // skin, leather and steel are made per look, so sharing holds between soldiers of one
            // look. Nothing here removes an entry.
            if (!Materials.TryGetValue(look, out var m))
                Materials[look] = m = (new Material(look.Kind, look.Team), new Material(look.Kind + "Trim", look.Trim),
                    new Material("Skin", Skin), new Material("Leather", Dark), new Material("Steel", Steel));
            return m;
        }
    }

    /// <summary>
    /// Position and size are relative to the parent, and size is a scale on a shared mesh. Callers
    /// multiply both by the enemy's scale themselves, since the root stays unscaled.
    /// </summary>
    private static SceneObject Part(Game game, SceneObject parent, string name, MeshData mesh, Material material, Vector3 at, Vector3 size, bool skinned = false)
    {
        var o = new SceneObject(game, name) { LocalPosition = at, LocalScale = size };
        MeshRenderer r = skinned ? new SkinnedMeshRenderer() : new MeshRenderer();
        r.Mesh = mesh;
        r.Material = material;
        o.Add(r);
        parent.AddChild(o);
        return o;
    }

    /// <summary>
    /// Child 1, the skinned body the death look repaints. Its object rests at the root like the rig, because
    /// the clips move it by small offsets from there (a bob, a lunge, a jump); the box sits at its height
    /// through the mesh offset, so the clips do not drop it to the feet.
    /// </summary>
    private static SceneObject Torso(Game game, SceneObject root, Material material, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(game, "Body");
        // System.Numerics applies the left matrix first: the box is scaled, then lifted. In the
        // reverse order the lift would be scaled as well, and at scale 1 a centre height of 1.05
        // would shrink to 1.05 × 0.72, about 0.76.
        o.Add(new SkinnedMeshRenderer { Mesh = Primitives.Box, Material = material, MeshOffset = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center) });
        root.AddChild(o);
        return o;
    }

    /// <summary>
    /// An empty node placed at a joint. Clips rotate this node, so the parts under it swing about
    /// the joint and not about their own middle.
    /// </summary>
    private static SceneObject Pivot(Game game, SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(game, name) { LocalPosition = at };
        parent.AddChild(o);
        return o;
    }

    /// <summary>A soldier: child 0 the rig (head, legs, weapon, shield), child 1 the body the death look repaints.</summary>
    public static Template Soldier(SoldierLook look, float speed) => new(look.Kind, game =>
    {
        var m = MaterialsOf(look);
        float s = look.Scale;
        var root = new SceneObject(game, look.Kind) { Tag = Tags.Enemy, Layer = Layers.Enemy };
        // Child order matters: the rig goes in first and the torso second, giving indices 0 and 1.
        // Further body parts belong under the rig, where they also follow its bob and lunge.
        var rig = Pivot(game, root, "Rig", Vector3.Zero);
        Torso(game, root, m.Team, new Vector3(0, 1.05f, 0) * s, new Vector3(0.62f, 0.72f, 0.38f) * s);
        Part(game, rig, "Head", Primitives.LowSphere, m.Skin, new Vector3(0, 1.62f, 0) * s, new Vector3(0.42f) * s);
        Part(game, rig, "Helmet", Primitives.LowCone, m.Trim, new Vector3(0, 1.9f, 0) * s, new Vector3(0.44f, 0.3f, 0.44f) * s);
        // The hip sits at 0.7 and the leg box, 0.7 long, is centred 0.35 below it. Its top
        // therefore meets the hip and its foot reaches the ground at 0. Change the three numbers
        // together.
        var legL = Pivot(game, rig, "LegL", new Vector3(-0.15f, 0.7f, 0) * s);
        Part(game, legL, "Leg", Primitives.Box, m.Dark, new Vector3(0, -0.35f, 0) * s, new Vector3(0.2f, 0.7f, 0.24f) * s);
        var legR = Pivot(game, rig, "LegR", new Vector3(0.15f, 0.7f, 0) * s);
        Part(game, legR, "Leg", Primitives.Box, m.Dark, new Vector3(0, -0.35f, 0) * s, new Vector3(0.2f, 0.7f, 0.24f) * s);
        // The pivot is made for both kinds of weapon, so the clips find "Rig/Weapon" whichever
        // branch follows.
        var weapon = Pivot(game, rig, "Weapon", new Vector3(0.42f, 1.1f, 0.05f) * s);
        if (look.Spear)
        {
            Part(game, weapon, "Shaft", Primitives.LowCylinder, m.Dark, new Vector3(0, 0.3f, 0.1f) * s, new Vector3(0.06f, 1.7f, 0.06f) * s);
            Part(game, weapon, "Tip", Primitives.LowCone, m.Steel, new Vector3(0, 1.25f, 0.1f) * s, new Vector3(0.14f, 0.25f, 0.14f) * s);
        }
        else
        {
            Part(game, weapon, "Blade", Primitives.Box, m.Steel, new Vector3(0, 0.35f, 0.12f) * s, new Vector3(0.08f, 0.75f, 0.04f) * s);
            Part(game, weapon, "Guard", Primitives.Box, m.Trim, new Vector3(0, 0f, 0.12f) * s, new Vector3(0.24f, 0.05f, 0.06f) * s);
            // The shield hangs on the rig and not on the weapon pivot, so it does not swing with
            // the blade. Spear carriers get none.
            Part(game, rig, "Shield", Primitives.Box, m.Trim, new Vector3(-0.4f, 1.05f, 0.12f) * s, new Vector3(0.08f, 0.55f, 0.45f) * s);
        }

        var agent = root.Add(new NavigationAgent());
        // The level's speed is multiplied by the look's factor: 3 with a factor of 0.8 gives 2.4.
        agent.Speed = speed * look.SpeedFactor;
        agent.Acceleration = 10f;
        agent.TurningSpeed = 360f;
        agent.Radius = 0.4f * s;
        agent.StoppingDistance = 0.2f;
        var body = root.Add(new RigidBody());
        // While kinematic, the body is not pushed by forces, so the navigation agent decides where
        // a walking soldier goes. The mass takes effect when the body is made dynamic.
        body.IsKinematic = true;
        body.Mass = look.Mass;
        body.CollisionGroup = SoldierGroup;
        // A thrown soldier that has come to rest sleeps soon: hundreds lie on the field in a late wave.
        body.SleepDelay = 0.4f;
        // Two capsules are used: a slightly larger general one and a slimmer one marked SolidOnly.
        // In both the centre is half the height, 0.95 for 1.9 and 0.9 for 1.8, which puts the
        // lower end at the feet. Keep that ratio when changing a height.
        var query = root.Add(new CapsuleCollider());
        query.Radius = 0.38f * s; query.Height = 1.9f * s; query.Center = new Vector3(0, 0.95f * s, 0);
        var solid = root.Add(new CapsuleCollider());
        solid.Radius = 0.34f * s; solid.Height = 1.8f * s; solid.Center = new Vector3(0, 0.9f * s, 0);
        solid.SolidOnly = true;
        var anim = root.Add(new AnimationController());
        anim.Graph = SoldierGraph;
        // The strike event in SoldierGraph names a method of this component, so the graph and
        // EnemyMovement belong together. The movement also needs the controller, which is why that
        // is created first.
        var move = root.Add(new EnemyMovement());
        move.anim = anim;
        return root;
    });

    /// <summary>
    /// Giants share these three materials, so editing one repaints all giants; to change a single
    /// giant, assign it another material.
    /// </summary>
    private static readonly Material GiantSkin = new("GiantSkin", new Rgba(120, 150, 90));
    private static readonly Material GiantCloth = new("GiantCloth", new Rgba(120, 84, 50));
    private static readonly Material GiantClub = new("GiantClub", new Rgba(96, 70, 44));

    /// <summary>A giant waiting at <paramref name="start"/>, with its trigger volume for stands, the castle and removal volumes.</summary>
    public static SceneObject Giant(Game game, string name, Vector3 start, float speed, SceneObject route)
    {
        // The scale is multiplied into positions and sizes and not set on the root. The head
        // centre, for example, ends at 1.65 × 2.3, about 3.8.
        const float s = 2.3f;
        var root = new SceneObject(game, name) { Tag = Tags.Giant, Layer = Layers.Enemy, Position = start };
        var rig = Pivot(game, root, "Rig", Vector3.Zero);
        Torso(game, root, GiantCloth, new Vector3(0, 1.05f, 0) * s, new Vector3(0.75f, 0.8f, 0.5f) * s);
        Part(game, rig, "Head", Primitives.LowSphere, GiantSkin, new Vector3(0, 1.65f, 0) * s, new Vector3(0.48f) * s);
        var legL = Pivot(game, rig, "LegL", new Vector3(-0.18f, 0.7f, 0) * s);
        Part(game, legL, "Leg", Primitives.Box, GiantSkin, new Vector3(0, -0.35f, 0) * s, new Vector3(0.26f, 0.7f, 0.3f) * s);
        var legR = Pivot(game, rig, "LegR", new Vector3(0.18f, 0.7f, 0) * s);
        Part(game, legR, "Leg", Primitives.Box, GiantSkin, new Vector3(0, -0.35f, 0) * s, new Vector3(0.26f, 0.7f, 0.3f) * s);
        var weapon = Pivot(game, rig, "Weapon", new Vector3(0.5f, 1.15f, 0.05f) * s);
        Part(game, weapon, "Club", Primitives.Cylinder, GiantClub, new Vector3(0, 0.35f, 0.15f) * s, new Vector3(0.16f, 0.9f, 0.16f) * s);

        var body = root.Add(new RigidBody());
        body.IsKinematic = true;
        body.Mass = 60f;
        var volume = root.Add(new CapsuleCollider());
        // Where a soldier has its general capsule, a giant has a trigger, which reports overlaps
        // without blocking. It is wider than the solid capsule, 1.27 against 1.04 after scaling,
        // so an overlap is reported before the solid shape touches.
        volume.IsTrigger = true;
        volume.Radius = 0.55f * s; volume.Height = 2.0f * s; volume.Center = new Vector3(0, 1.0f * s, 0);
        var solid = root.Add(new CapsuleCollider());
        solid.Radius = 0.45f * s; solid.Height = 1.9f * s; solid.Center = new Vector3(0, 0.95f * s, 0);
        solid.SolidOnly = true;
        var anim = root.Add(new AnimationController());
        anim.Graph = GiantGraph;
        // A giant gets no NavigationAgent: its speed and route go straight to the Giant component.
        // That component also has the method named by the strike event in GiantGraph.
        var giant = root.Add(new Giant());
        giant.speed = speed;
        giant.wayPointsHolder = route;
        return root;
    }

    // ---------- projectiles ----------

    private static readonly Material ArrowWood = new("ArrowWood", new Rgba(150, 110, 60));
    private static readonly Material ArrowTip = new("ArrowTip", new Rgba(200, 205, 215));
    private static readonly Material Stone = new("Boulder", new Rgba(128, 120, 112));
    private static readonly Material Fire = new("Fire", new Rgba(255, 140, 30)) { Emission = 0.9f };
    private static readonly Material FireCore = new("FireCore", new Rgba(255, 230, 120)) { Emission = 1f };
    private static readonly Material Bolt = new("Bolt", new Rgba(170, 220, 255)) { Emission = 1f };

    /// <summary>
    /// A property and not a field, so a caller gets a fresh burst on each read and can alter it
    /// without touching other effects. The same holds for the three bursts below. End colours have
    /// alpha 0, so particles fade out instead of vanishing.
    /// </summary>
    public static ParticleBurst Dust => new()
    {
        Count = 26, Lifetime = 0.9f, MinSpeed = 2f, MaxSpeed = 6f, StartSize = 0.5f, EndSize = 0.1f,
        StartColor = new Rgba(190, 170, 140, 230), EndColor = new Rgba(150, 140, 120, 0), Gravity = new Vector3(0, -6f, 0), SpreadAngle = 70f,
    };

    /// <summary>
    /// Gravity points up here, so flames rise while dust, sparks and splinters fall.
    /// </summary>
    public static ParticleBurst Flames => new()
    {
        Count = 34, Lifetime = 0.8f, MinSpeed = 2f, MaxSpeed = 7f, StartSize = 0.6f, EndSize = 0.1f,
        StartColor = new Rgba(255, 200, 60, 255), EndColor = new Rgba(200, 40, 10, 0), Gravity = new Vector3(0, 2f, 0), SpreadAngle = 80f,
    };

    public static ParticleBurst Sparks => new()
    {
        Count = 30, Lifetime = 0.6f, MinSpeed = 4f, MaxSpeed = 10f, StartSize = 0.35f, EndSize = 0.05f,
        StartColor = new Rgba(220, 240, 255, 255), EndColor = new Rgba(120, 170, 255, 0), Gravity = new Vector3(0, -4f, 0), SpreadAngle = 85f,
    };

    public static ParticleBurst Splinters => new()
    {
        Count = 10, Lifetime = 0.5f, MinSpeed = 1.5f, MaxSpeed = 4f, StartSize = 0.25f, EndSize = 0.05f,
        StartColor = new Rgba(200, 170, 120, 255), EndColor = new Rgba(160, 130, 90, 0), Gravity = new Vector3(0, -9f, 0), SpreadAngle = 60f,
    };

    public static Template Effect(string name, ParticleBurst burst) => new(name, game =>
    {
        var o = new SceneObject(game, name);
        var fx = o.Add(new ParticleEffect());
        fx.Burst = burst;
        // The effect starts as soon as its object is enabled, so whoever clones the template need
        // not start it.
        fx.PlayWhenEnabled = true;
        return o;
    });

    // The blasts' looks: debris, dust, flames, smoke and sparks sized to the blast radius, a shock ring, and
    // for the thunder bolt a lightning strike.
    public static readonly Template BoulderImpact = Presentation.BlastFeedback.BoulderImpact;
    public static readonly Template FireImpact = Presentation.BlastFeedback.FireImpact;
    public static readonly Template ThunderImpact = Presentation.BlastFeedback.ThunderImpact;

    /// <summary>The arrow volley: shafts 1 to 5 (child 3 is the impact effect), shown up to the upgrade level.</summary>
    public static readonly Template Arrow = new("Arrow", game =>
    {
        var root = new SceneObject(game, "Arrow");
        SceneObject Shaft(int i)
        {
            // Spreads five shafts over two rows by index: 0, 1 and 2 stand at x -0.35, 0 and 0.35
            // on the lower row, 3 and 4 at -0.35 and 0 on the row 0.3 higher. Odd indices sit 0.2
            // further back. i / 3 is integer division, which gives the row.
            var offset = new Vector3((i % 3 - 1) * 0.35f, (i / 3) * 0.3f, -0.2f * (i % 2));
            var shaft = new SceneObject(game, $"Shaft{i + 1}") { LocalPosition = offset };
            // The cylinder's length runs along Y; turning it 90 degrees about X lays it along Z.
            // It then reaches 0.6 forward, and the tip centred at 0.65 overlaps its end.
            Part(game, shaft, "Wood", Primitives.Cylinder, ArrowWood, Vector3.Zero, new Vector3(0.06f, 1.2f, 0.06f)).LocalRotation = RotX(90);
            Part(game, shaft, "Tip", Primitives.Cone, ArrowTip, new Vector3(0, 0, 0.65f), new Vector3(0.14f, 0.22f, 0.14f)).LocalRotation = RotX(90);
            // Shafts start hidden; the Arrows component receives them in order to show as many as
            // the upgrade level calls for.
            shaft.SetActive(false);
            root.AddChild(shaft);
            return shaft;
        }
        // Shaft adds its object to the root as it runs, so the order of these calls sets the child
        // indices. The impact object has to come between the third and fourth shaft to become
        // child 3. The array leaves it out and so keeps the shafts in upgrade order.
        var s0 = Shaft(0); var s1 = Shaft(1); var s2 = Shaft(2);
        var impact = new SceneObject(game, "Impact");
        impact.Add(new ParticleEffect()).Burst = Splinters;
        root.AddChild(impact);
        var s3 = Shaft(3); var s4 = Shaft(4);
        root.Add(new Arrows()).arrowSizeOrder = new[] { s0, s1, s2, s3, s4 };
        return root;
    });

    /// <summary>
    /// Builds the boulder or the fire ball: five spheres of growing size, one physics body and the
    /// component that drives the shot. The fire flag adds glowing cores and a trail, and picks
    /// FireBall over Boulders; both get the same size list and impact template.
    /// </summary>
    private static SceneObject Ball(Game game, string name, Material material, Template impact, bool fire)
    {
        var root = new SceneObject(game, name);
        var sizes = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            // Diameters run 0.9, 1.05, 1.2, 1.35 and 1.5 for i from 0 to 4.
            float d = 0.9f + 0.15f * i;
            var v = Part(game, root, $"Size{i + 1}", Primitives.Sphere, material, Vector3.Zero, new Vector3(d));
            // The core is a child of the scaled sphere, so 0.6 is a share of its size: 0.9 across
            // inside the largest ball.
            if (fire) Part(game, v, "Core", Primitives.Sphere, FireCore, Vector3.Zero, new Vector3(0.6f));
            v.SetActive(false);
            sizes[i] = v;
        }
        var body = root.Add(new RigidBody());
        body.IsKinematic = true;
        body.Mass = 20f;
        // The collider belongs to the root and keeps radius 0.5 whichever sphere is shown, so
        // upgrades change the look and not the contact size.
        root.Add(new SphereCollider()).Radius = 0.5f;
        if (fire)
        {
            var trail = root.Add(new ParticleEffect());
            // Count 0 means no opening burst; the trail comes from steady emission. At 40
            // particles a second living 0.5 s, about 20 exist at once, well under the cap of 40.
            trail.Burst = new ParticleBurst
            {
                Count = 0, Looping = true, EmissionRate = 40, Lifetime = 0.5f, MinSpeed = 0.2f, MaxSpeed = 1f, StartSize = 0.5f, EndSize = 0.05f,
                StartColor = new Rgba(255, 170, 40, 230), EndColor = new Rgba(160, 40, 10, 0), Gravity = new Vector3(0, 1.5f, 0), SpreadAngle = 180f, MaxParticles = 40,
            };
            trail.PlayWhenEnabled = true;
            var f = root.Add(new FireBall());
            f.fireBallSizeOrder = sizes;
            f.crackEffect = impact;
        }
        else
        {
            var b = root.Add(new Boulders());
            b.boulderSizeOrder = sizes;
            b.crackEffect = impact;
        }
        return root;
    }

    /// <summary>
    /// BoulderImpact is read when the builder runs, not when this field is set.
    /// </summary>
    public static readonly Template Boulder = new("Boulder", game => Ball(game, "Boulder", Stone, BoulderImpact, fire: false));
    /// <summary>
    /// The template and its root object are named "FireBall", unlike the field, so a lookup by name
    /// must use that.
    /// </summary>
    public static readonly Template FireBallShot = new("FireBall", game => Ball(game, "FireBall", Fire, FireImpact, fire: true));

    /// <summary>The thunder bolt: it stays at the launch point while its end point flies; a beam joins the two.</summary>
    public static readonly Template ThunderBolt = new("ThunderBolt", game =>
    {
        var root = new SceneObject(game, "ThunderBolt");
        var end = new SceneObject(game, "EndPoint");
        Part(game, end, "Glow", Primitives.Sphere, Bolt, Vector3.Zero, new Vector3(0.7f));
        // Body and collider sit on the end point because that is the part that flies; the root
        // holds no physics of its own and can stay at the launch point.
        var body = end.Add(new RigidBody());
        body.IsKinematic = true;
        body.Mass = 5f;
        end.Add(new SphereCollider()).Radius = 0.3f;
        root.AddChild(end);
        // The beam is a child of the root and not of the end point, so the flying end does not
        // drag it along. Configure is given both ends and the beam.
        var beam = Part(game, root, "Beam", Primitives.Cylinder, Bolt, Vector3.Zero, new Vector3(0.18f, 1f, 0.18f));
        var t = root.Add(new Thunder());
        t.endPointGameObject = end;
        t.crackEffect = ThunderImpact;
        root.Add(new Presentation.Beam()).Configure(root, end, beam);
        return root;
    });

    // ---------- coins ----------

    /// <summary>The coin icon that flies to the counter.</summary>
    public static readonly Template CoinIcon = new("CoinIcon", game =>
    {
        var o = new SceneObject(game, "CoinIcon");
        // With FollowsLayout off, the layout does not hold the icon in place, which leaves it free
        // to fly to the counter.
        o.Add(new IconImage { Icon = Icons.Coin, IconColor = new Rgba(255, 210, 60), RefSize = new Vector2(34, 34), FollowsLayout = false, Color = Rgba.Clear });
        o.Add(new CoinMove());
        o.Add(new Presentation.CoinIconLook());
        return o;
    });
}
