/*
 * Turns one level definition into a playable scene, in a single pass driven by Build. Build lays
 * down the camera, light and ground, then the HUD with its managers, then the castle, stands,
 * spawn points, giants and volumes, and last the wave, tutorial and menus. The order matters:
 * widgets must exist before the managers that hold them, and spawn points must exist before the
 * spawner looks them up by tag. Objects are tied together by tags, layers, parenting and
 * references set here, so a renamed tag or moved block can break a link without a compile error.
 * The private helpers each build one kind of object.
 */
using System.Numerics;
using CastleDefense.Abilities;
using CastleDefense.Economy;
using CastleDefense.Enemies;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Content;

/// <summary>
/// Builds a level scene from its definition: the field, the castle of stacked pieces, the ring of ability
/// stands, spawn points, giants with their routes, removal volumes, the launch point, the HUD and the
/// managers, with every tuned value taken from the level file.
/// </summary>
public static class LevelAssembly
{
    /// <summary>
    /// Castle pieces alternate StoneLight and StoneDark so that neighbouring blocks and storeys can
    /// be told apart.
    /// </summary>
    private static readonly Material StoneLight = new("CastleStone", new Rgba(196, 186, 170));
    private static readonly Material StoneDark = new("CastleStoneDark", new Rgba(160, 150, 138));
    private static readonly Material Roof = new("CastleRoof", new Rgba(170, 62, 50));
    private static readonly Material Wood = new("Wood", new Rgba(130, 92, 56));
    private static readonly Material StandStone = new("StandStone", new Rgba(150, 146, 160));
    private static readonly Material StandTop = new("StandTop", new Rgba(212, 176, 90));
    private static readonly Material Tent = new("Tent", new Rgba(220, 210, 180));
    /// <summary>
    /// This field hides the banner type of the same name inside the class, which is why Build has
    /// to write Presentation.Banner to reach that type.
    /// </summary>
    private static readonly Material Banner = new("Banner", new Rgba(180, 40, 40));
    private static readonly Material Pit = new("Pit", new Rgba(52, 40, 32));
    private static readonly Material Water = new("Water", new Rgba(60, 120, 200, 210)) { Emission = 0.15f };
    private static readonly Material Death = new("Death", new Rgba(70, 70, 76));

    /// <summary>
    /// Expects at least one soldier kind in the wave, since the first one becomes the default
    /// prefab, and at least one spawn point when the shop mode is Tutorial. A null levelNames makes
    /// the level map fall back to numbered names.
    /// </summary>
    public static void Build(Game game, LevelDefinition def, GameSettings settings, IReadOnlyList<string>? levelNames = null)
    {
        var scene = game.Scene;
        // The field is centred on the origin, and Size is two-dimensional: its X is the width
        // along world X and its Y is the depth along world Z. A 40 by 30 field therefore runs from
        // -20 to 20 in X and from -15 to 15 in Z.
        var half = def.Field.Size / 2;
        game.Navigation.SetArea(-half, half, 0.5f);

        var camera = SceneAssembly.AddCamera(game, def.Camera, def.Sky);
        camera.Owner.Add(CameraFraming.For(def.Camera.Position, def.Camera.LookAt, def.Camera.FieldOfView, def.SpawnPoints, def.Wave.PosVariant,
            def.Stands, def.Castle.Position, def.Castle.Size, def.Castle.HealthBar));
        camera.Owner.Add<CameraShake>();
        SceneAssembly.AddLight(game, def.Light);
        scene.Create(Place.ObjectName).Add(new Place { level = def });
        var ground = SceneAssembly.AddGround(game, def.Field, def.SpawnPoints, def.Castle.Position);
        ground.Layer = Layers.Ground;
        var groundCollider = ground.Add<BoxCollider>();
        // The box is 1 thick and its centre is lowered by 0.5, so its upper face lies exactly at
        // the ground object's own height. Changing the thickness means changing the centre by half
        // as much.
        groundCollider.Size = new Vector3(def.Field.Size.X, 1, def.Field.Size.Y);
        groundCollider.Center = new Vector3(0, -0.5f, 0);
        SceneAssembly.AddAudio(game);

        // ---------- HUD and managers ----------
        var w = Hud.Build(game);
        var hudObject = scene.Create("HUD", w.Canvas);
        // Receives the buttons and panels but no ability controllers; those sit on the same object
        // and are attached just ahead of it.
        var hud = new UiManager
        {
            pausedText = w.PausedText, deathMat = Death,
            arrowButton = w.Arrow.Button, boulderButton = w.Boulder.Button, fireBallButton = w.FireBall.Button, thunderButton = w.Thunder.Button,
            winPanel = w.WinPanel, failPanel = w.FailPanel, castleHealthSlider = w.HealthBar, castleHealthValueText = w.HealthValue,
        };
        var arrow = new ArrowController { arrowPrefab = Templates.Arrow, levelStars = w.Arrow.Stars, arrowCharges = w.Arrow.Charges };
        var boulder = new BoulderController { boulderPrefab = Templates.Boulder, levelStars = w.Boulder.Stars, boulderCharges = w.Boulder.Charges };
        // The fireball is the only ability given a tuned number here, its flight rate. Power,
        // radius, speed and charges for the four abilities travel through the UpgradeCacheValues
        // filled in further down.
        var fireBall = new FireBallController { fireBallPrefab = Templates.FireBallShot, flightRate = def.FireBallFlightRate, levelStars = w.FireBall.Stars, fireBallCharges = w.FireBall.Charges };
        var thunder = new ThunderController { thunderPrefab = Templates.ThunderBolt, levelStars = w.Thunder.Stars, thunderCharges = w.Thunder.Charges };
        hudObject.Add(arrow); hudObject.Add(boulder); hudObject.Add(fireBall); hudObject.Add(thunder);
        hudObject.Add(hud);
        hudObject.Add(new Coin { coinCountText = w.CoinCount, coinPrefab = Templates.CoinIcon, targetPrefab = w.CoinTarget, parentCanvas = w.Canvas });

        w.Arrow.Button.Clicked += hud.ArrowAbility;
        w.Boulder.Button.Clicked += hud.BoulderAbility;
        w.FireBall.Button.Clicked += hud.FireBallAbility;
        w.Thunder.Button.Clicked += hud.ThunderAbility;
        w.RestartButton.Clicked += hud.Restart;
        // Takes the button's first child as the icon, so Hud has to keep the icon's panel at index
        // 0 of the fast-forward button.
        var fastForward = hudObject.Add(new FastForward { button = w.FastForwardButton, icon = w.FastForwardButton.Owner.GetChild(0).Get<UiPanel>() });
        w.FastForwardButton.Clicked += fastForward.Toggle;
        // Gets the button objects rather than the handlers, so the shortcuts and the mouse share
        // one set of widgets.
        hudObject.Add(new KeyboardShortcuts
        {
            arrow = w.Arrow.Button, boulder = w.Boulder.Button, fireBall = w.FireBall.Button, thunder = w.Thunder.Button,
            pause = w.PauseButton, restart = w.RestartButton, fastForward = w.FastForwardButton,
        });
        hudObject.Add(new LevelResult { panel = w.Result });

        var levelManager = scene.Create("LevelManager").Add(new LevelManager { totalLevels = settings.TotalLevels, levelNo = w.LevelLabel });
        w.NextButton.Clicked += levelManager.NextLevel;
        w.RetryButton.Clicked += levelManager.RetryLevel;

        // Carries the level's starting values for each ability. It goes onto the same object as
        // Upgrades and is attached before it.
        var cache = new UpgradeCacheValues();
        cache.arrowValues = new() { arrowPower = def.Arrow.Power, explsionRadius = def.Arrow.Radius, speed = def.Arrow.Speed, maxCharges = def.Arrow.Charges, level = def.Arrow.Level };
        cache.boulderValues = new() { boulderPower = def.Boulder.Power, explsionRadius = def.Boulder.Radius, speed = def.Boulder.Speed, maxCharges = def.Boulder.Charges, level = def.Boulder.Level };
        cache.fireBallValues = new() { firePower = def.FireBall.Power, explsionRadius = def.FireBall.Radius, speed = def.FireBall.Speed, maxCharges = def.FireBall.Charges, level = def.FireBall.Level };
        cache.thunderValues = new() { thunderPower = def.Thunder.Power, explsionRadius = def.Thunder.Radius, speed = def.Thunder.Speed, maxCharges = def.Thunder.Charges, level = def.Thunder.Level };
        var upgradesObject = scene.Create("UpgradeManager");
        upgradesObject.Add(cache);
        var shop = w.Shop;
        shop.Menu.Add<AnimationController>().Graph = MenuGraph;
        // The shop mode becomes two flags: None sets only dontShowUpgrade, Tutorial sets only
        // isTutorialLevel, and another mode leaves both false, which is the ordinary shop.
        var upgrades = new Upgrades
        {
            dontShowUpgrade = def.Shop == ShopMode.None,
            isTutorialLevel = def.Shop == ShopMode.Tutorial,
            upgradeMenu = shop.Menu,
        };
        upgrades.arrow = new Upgrades.Arrow { arrowBtn = shop.Arrow.Buy, upgradeStars = shop.Arrow.Stars, requiredGoldText = shop.Arrow.Price, handIndicator = shop.Arrow.HandIndicator };
        upgrades.boulder = new Upgrades.Boulder { boulderBtn = shop.Boulder.Buy, upgradeStars = shop.Boulder.Stars, requiredGoldText = shop.Boulder.Price, handIndicator = shop.Boulder.HandIndicator };
        upgrades.fireBall = new Upgrades.FireBall { fireBallBtn = shop.FireBall.Buy, upgradeStars = shop.FireBall.Stars, requiredGoldText = shop.FireBall.Price, handIndicator = shop.FireBall.HandIndicator };
        upgrades.thunder = new Upgrades.Thunder { thunderBtn = shop.Thunder.Buy, upgradeStars = shop.Thunder.Stars, requiredGoldText = shop.Thunder.Price, handIndicator = shop.Thunder.HandIndicator };
        upgradesObject.Add(upgrades);
        // The notice hears a press before the purchase does, so it sees the coins the purchase will test.
        var notice = upgradesObject.Add(new ShopNotice
        {
            notice = shop.Notice,
            prices = new UiLabel?[] { shop.Arrow.Price, shop.Boulder.Price, shop.FireBall.Price, shop.Thunder.Price },
            nextLevel = new UiLabel?[] { shop.Arrow.NextLevel, shop.Boulder.NextLevel, shop.FireBall.NextLevel, shop.Thunder.NextLevel },
        });
        // Delegates run in the order they were added, so these four subscriptions have to stay
        // above the four purchase handlers below. Swapped, the notice would judge a press by the
        // coins left after the purchase.
        shop.Arrow.Buy.Clicked += () => notice.Pressed(ShopNotice.Path.Arrow);
        shop.Boulder.Buy.Clicked += () => notice.Pressed(ShopNotice.Path.Boulder);
        shop.FireBall.Buy.Clicked += () => notice.Pressed(ShopNotice.Path.FireBall);
        shop.Thunder.Buy.Clicked += () => notice.Pressed(ShopNotice.Path.Thunder);
        shop.Arrow.Buy.Clicked += upgrades.ArrowUpgrade;
        shop.Boulder.Buy.Clicked += upgrades.BoulderUpgrade;
        shop.FireBall.Buy.Clicked += upgrades.FireBallUpgrade;
        shop.Thunder.Buy.Clicked += upgrades.ThunderUpgrade;

        // ---------- the field ----------
        BuildCastle(game, def.Castle);
        BuildStands(game, def);
        HandAssembly.Place(game, def);

        foreach (var (p, i) in def.SpawnPoints.Select((p, i) => (p, i)))
        {
            var point = scene.Create($"SpawnPoint{i + 1}");
            // The tag is how the spawner gets its points: the wave block below collects them with
            // FindAllByTag while it builds the spawner, so a point created after that block would
            // not be in its array.
            point.Tag = Tags.EnemySpawnPoint;
            point.Position = p;
            Camp(game, point, p, def.Castle.Position);
        }

        var holder = scene.Create("GiantHolder");
        // Gathers the giants under one tagged parent. The spawner is given no list of giants, only
        // a flag and a delay, and the giants are built even when the level has them disabled.
        holder.Tag = Tags.GiantHolder;
        for (int i = 0; i < def.Giants.Giants.Count; i++)
        {
            var g = def.Giants.Giants[i];
            var route = scene.Create($"GiantRoute{i + 1}");
            // Waypoints are created as children in the order the level lists them, so child order
            // is route order. A giant without a route still gets an empty route object.
            for (int k = 0; k < g.Route.Count; k++) scene.Create($"WayPoint{k + 1}", route).Position = g.Route[k];
            var giant = Templates.Giant(game, $"Giant{i + 1}", g.Start, g.Speed, route);
            // A giant with no route faces the castle instead of its first waypoint.
            var firstTarget = g.Route.Count > 0 ? g.Route[0] : def.Castle.Position;
            // Dropping the height keeps the giant upright on uneven points: from (10, 0, 0) to a
            // waypoint at (10, 0.5, -4) the facing is (0, 0, -4).
            var face = firstTarget - g.Start; face.Y = 0;
            giant.Rotation = VectorMath.LookRotation(face);
            holder.AddChild(giant);
        }

        for (int i = 0; i < def.KillVolumes.Count; i++)
        {
            var v = def.KillVolumes[i];
            // The pit slab is 0.06 thick and the water slab below is 0.05, so where the two
            // overlap at the same height their top faces do not share a plane and flicker.
            var o = Volume(game, $"KillVolume{i + 1}", v, Pit, 0.06f);
            o.Add<KillCount>();
        }
        for (int i = 0; i < def.GiantRemovalVolumes.Count; i++)
        {
            var o = Volume(game, $"GiantRemoval{i + 1}", def.GiantRemovalVolumes[i], Water, 0.05f);
            // Unlike a kill volume, this one carries no script; the layer is what marks it.
            o.Layer = Layers.GiantRemoval;
        }

        var launch = scene.Create("LaunchPoint");
        // The object is named LaunchPoint but tagged ThunderPoint, so a lookup by tag has to use
        // the latter.
        launch.Tag = Tags.ThunderPoint;
        launch.Position = def.LaunchPoint;
        // Height is kept here, unlike for the giants, so a raised point tilts down at the castle:
        // from (0, 10, -20) to a castle at the origin the direction is (0, -10, 20).
        launch.Rotation = VectorMath.LookRotation(def.Castle.Position - def.LaunchPoint);

        // ---------- the wave ----------
        var kinds = def.Wave.Soldiers.Select(k => Templates.Soldier(settings.LookOf(k), def.Wave.SoldierSpeed)).ToArray();
        // Two flags are narrowed against the lists they depend on. Random choice is on only with
        // more than one soldier kind, and giants only when the level enables them and lists at
        // least one.
        scene.Create("EnemySpawner").Add(new EnemySpawner
        {
            spawnRandom = def.Wave.SpawnRandom && kinds.Length > 1,
            enemyPrefab = kinds[0],
            enemyPrefabRandom = kinds,
            spawnPoint = scene.FindAllByTag(Tags.EnemySpawnPoint),
            totalCount = def.Wave.TotalCount,
            spawnDelay = def.Wave.SpawnDelay,
            posVariant = def.Wave.PosVariant,
            peopleCount = w.EnemiesLeft,
            isGiantEnabled = def.Giants.Enabled && def.Giants.Giants.Count > 0,
            giantSpawnDelay = def.Giants.SpawnDelay,
        });

        if (def.Shop == ShopMode.Tutorial) BuildTutorial(game, def, w);
        // The level's name drops in as the level opens: a plaque hanging from the top bar whose caption line
        // takes the level label's place and look, so the label reads on while the name is shown below it.
        var title = Presentation.Banner.Build(game, w.Canvas, "LevelNameBanner", new Vector2(640, 57), new Vector2(440, 86));
        title.caption.FontSize = 30;
        title.caption.Bold = true;
        title.captionColor = Rgba.White;
        scene.Create("LevelTitle").Add(new LevelTitle { banner = title, levelName = def.Name, levelLabel = w.LevelLabel });
        GamepadHints.Build(game, w.Canvas);
        var settingsPanel = SettingsPanel.Build(game, w.Canvas);
        // Without supplied names, three total levels give "Level 1", "Level 2" and "Level 3".
        var names = levelNames ?? Enumerable.Range(1, settings.TotalLevels).Select(i => $"Level {i}").ToArray();
        var menus = PauseMenu.Build(game, w.Canvas, settingsPanel, w.PauseButton, names);
        // The pause button opens the pause menu, which pauses the match as the button always did.
        w.PauseButton.Clicked += menus.TogglePause;
        w.WinLevelMapButton.Clicked += menus.OpenLevelMap;
        AimMarker.Build(game);
        LevelFeedback.Install(game, w, def);
    }

    /// <summary>The menu's closing animation: it shrinks away in a third of a second.</summary>
    private static readonly AnimationGraph MenuGraph = AnimationGraph.Create()
        .State("Open", AnimationClip.Create("open", 1f).Looping().Scale("", (0f, Vector3.One), (1f, Vector3.One)).Build())
        .State("Close", AnimationClip.Create("close", 0.35f).Scale("", (0f, Vector3.One), (0.1f, new Vector3(1.05f)), (0.35f, new Vector3(0.01f))).Build())
        .OnTrigger(Triggers.Close, "Close")
        .Build();

    /// <summary>The castle: a trigger volume and a keep, walls and towers of pieces that stand until it falls.</summary>
    internal static SceneObject BuildCastle(Game game, CastleSetup setup, bool inMatch = true)
    {
        var scene = game.Scene;
        // The castle is square and s is its side; walls, towers and keep are placed from it,
        // relative to the root at the centre of the base.
        float s = setup.Size;
        var root = scene.Create("Castle");
        root.Tag = Tags.EnemyTarget;
        root.Position = setup.Position;
        var volume = root.Add<BoxCollider>();
        volume.IsTrigger = true;
        // The trigger reaches 0.9 beyond the walls on each side while the navigation obstacle
        // reaches only 0.3. With s = 8 the walls end at 4.0, the obstacle at 4.3 and the trigger
        // at 4.9, so a walker steered around the obstacle is already inside the trigger. Keep the
        // trigger the larger of the two.
        volume.Size = new Vector3(s + 1.8f, 3f, s + 1.8f);
        volume.Center = new Vector3(0, 1.5f, 0);
        root.Add<NavigationObstacle>().AsBox(new Vector2(s + 0.6f, s + 0.6f));

        var pieces = scene.Create("BrokenPieces", root);
        // A small space between neighbours in a stack, so that their colliders do not start out
        // touching. The height formulas below add one gap per piece underneath plus one under the
        // lowest.
        const float gap = 0.02f;
        // Counts across walls, towers and keep, so names stay unique. With s = 8 there are 72 wall
        // blocks, 24 tower pieces and 5 keep pieces, 101 in total.
        int n = 0;
        // Makes one physics piece whose size drives the mesh, the collider and the mass together.
        // Without a mesh it is a box; the cone roofs still collide as boxes.
        void Piece(Vector3 local, Vector3 size, Material m, MeshData? mesh = null)
        {
            var o = scene.Create($"Piece{++n}", pieces);
            o.LocalPosition = local;
            var r = o.Add<MeshRenderer>();
            r.Mesh = mesh ?? Primitives.Box;
            r.Material = m;
            // The scale goes into the mesh offset and not onto the object, so the collider, which
            // is given the full size itself, is not scaled a second time.
            r.MeshOffset = Matrix4x4.CreateScale(size);
            var body = o.Add<RigidBody>();
            // Kinematic bodies ignore gravity and pushes, which holds the stack still until
            // something releases them.
            body.IsKinematic = true;
            // Mass grows with volume on top of a base of 5, so small pieces are not too light. A
            // tower drum of 1.6 by 0.6 by 1.6 has volume 1.536 and weighs 38.4 + 5 = 43.4.
            body.Mass = 25f * size.X * size.Y * size.Z + 5f;
            body.Friction = 0.7f;
            o.Add<BoxCollider>().Size = size;
        }

        // Walls: three courses of blocks along each side, the corners left to the towers.
        float wallH = 0.7f, towerW = 1.6f;
        // This equals the distance between the centres of two neighbouring towers: with s = 8 it
        // is 6.4, from -3.2 to 3.2.
        float inner = s - towerW;                  // wall length between towers
        // Picks the count that brings blocks closest to 1.1 wide, never fewer than two, and then
        // stretches them to fill the wall exactly. For 6.4 the quotient is 5.8, giving 6 blocks of
        // about 1.07.
        int blocks = Math.Max(2, (int)MathF.Round(inner / 1.1f));
        float bw = inner / blocks;
        for (int side = 0; side < 4; side++)
        {
            for (int course = 0; course < 3; course++)
                for (int b = 0; b < blocks; b++)
                {
                    // The centre of block b, counted from the wall's negative end; six blocks over
                    // 6.4 run from about -2.67 to 2.67, symmetric about the middle.
                    float along = -inner / 2 + bw * (b + 0.5f);
                    // Course 0 is centred at 0.37 and tops out at 0.72; course 1 is centred at
                    // 1.09 and starts at 0.74, which leaves the gap of 0.02.
                    float y = wallH * (course + 0.5f) + gap * (course + 1);
                    // Sides 0 and 1 run along X and sides 2 and 3 along Z. The 0.35 is half the
                    // wall's thickness, which sets the outer face flush with s / 2; it must follow
                    // the 0.7 used for the block size.
                    var local = side switch
                    {
                        0 => new Vector3(along, y, s / 2 - 0.35f),
                        1 => new Vector3(along, y, -s / 2 + 0.35f),
                        2 => new Vector3(s / 2 - 0.35f, y, along),
                        _ => new Vector3(-s / 2 + 0.35f, y, along),
                    };
                    var size = side < 2 ? new Vector3(bw - gap, wallH, 0.7f) : new Vector3(0.7f, wallH, bw - gap);
                    // Adding the course to the block index shifts the pattern by one in each row,
                    // giving a checkerboard instead of stripes.
                    Piece(local, size, (b + course) % 2 == 0 ? StoneLight : StoneDark);
                }
        }
        // Corner towers: five drums and a roof each.
        for (int t = 0; t < 4; t++)
        {
            // The index picks the corner: its parity chooses the X side and its half chooses the Z
            // side, so 0 to 3 give (-,-), (+,-), (-,+) and (+,+). Pulling in by half a tower's
            // width keeps the outer faces on the castle's edge.
            float x = (t % 2 == 0 ? -1 : 1) * (s / 2 - towerW / 2), z = (t < 2 ? -1 : 1) * (s / 2 - towerW / 2);
            for (int k = 0; k < 5; k++)
                Piece(new Vector3(x, 0.6f * k + 0.3f + gap * (k + 1), z), new Vector3(towerW, 0.6f, towerW), k % 2 == 0 ? StoneLight : StoneDark);
            // The fifth drum ends at 3.1 and the roof, 1.1 tall and centred at 3.67, starts at
            // 3.12. A change in drum height or count has to be carried into the 3.0 and the six
            // gaps here.
            Piece(new Vector3(x, 3.0f + 0.55f + gap * 6, z), new Vector3(towerW + 0.2f, 1.1f, towerW + 0.2f), Roof, Primitives.Cone);
        }
        // The keep in the middle: four storeys and a roof.
        float keep = MathF.Min(2.6f, s - 2 * towerW - 0.4f);
        for (int k = 0; k < 4; k++)
            Piece(new Vector3(0, 0.9f * k + 0.45f + gap * (k + 1), 0), new Vector3(keep, 0.9f, keep), k % 2 == 0 ? StoneDark : StoneLight);
        // Four storeys end at 3.68 and this roof starts at 3.7, so the 3.6 and the five gaps
        // depend on the loop above.
        Piece(new Vector3(0, 3.6f + 0.8f + gap * 5, 0), new Vector3(keep + 0.3f, 1.6f, keep + 0.3f), Roof, Primitives.Cone);

        var dust = scene.Create("DamageEffect", root);
        dust.LocalPosition = new Vector3(0, 2.2f, -s / 2);
        dust.Rotation = VectorMath.LookRotation(Vector3.UnitY);
        var effect = dust.Add<ParticleEffect>();
        // The with expression makes a changed copy, leaving the shared dust template as it is for
        // other effects.
        effect.Burst = Templates.Dust with { Count = 14, MinSpeed = 1f, MaxSpeed = 3f };

        // With inMatch false the castle is scenery: it has the same pieces, trigger and dust, but
        // no script to track health or bring it down.
        if (inMatch) root.Add(new CastleScript { brokenPieceHolder = pieces, damageParticle = effect, health = setup.Health, healthBarPos = setup.HealthBar });
        return root;
    }

    /// <summary>The ring of ability stands, each with the point a giant walks to before it throws the stand.</summary>
    private static void BuildStands(Game game, LevelDefinition def)
    {
        var scene = game.Scene;
        for (int i = 0; i < def.Stands.Count; i++)
        {
            var p = def.Stands[i];
            var stand = scene.Create($"AbilityStand{i + 1}");
            stand.Tag = Tags.AbilityStand;
            stand.Position = p;
            var body = stand.Add<RigidBody>();
            body.IsKinematic = true;
            // Light enough for a giant's throw (impulse 1.5 up, 1.5 × the offset sideways) to send it flying.
            body.Mass = 1f;
            // Spans 0.02 to 1.42 in height, which matches the underside of the pedestal and the
            // upper face of the top disc.
            var box = stand.Add<BoxCollider>();
            box.Size = new Vector3(1.6f, 1.4f, 1.6f);
            box.Center = new Vector3(0, 0.72f, 0);
            // A thrown stand has its collider switched off; this one keeps it landing on the field.
            var solid = stand.Add<BoxCollider>();
            // Slightly smaller than the first box on the sides and top, but with the same
            // underside at 0.02, so the stand rests at the same height on either one.
            solid.Size = new Vector3(1.5f, 1.3f, 1.5f);
            solid.Center = new Vector3(0, 0.67f, 0);
            solid.SolidOnly = true;
            stand.Add<NavigationObstacle>().AsCircle(1.0f);
            var pedestal = scene.Create("Pedestal", stand);
            var r = pedestal.Add<MeshRenderer>();
            r.Mesh = Primitives.Cylinder; r.Material = StandStone;
            // System.Numerics applies the left matrix first, so the mesh is scaled and then
            // lifted; reversed, the lift would be scaled too. The pedestal fills 0.02 to 1.22 and
            // the top disc sits on it from 1.22 to 1.42.
            r.MeshOffset = Matrix4x4.CreateScale(1.5f, 1.2f, 1.5f) * Matrix4x4.CreateTranslation(0, 0.62f, 0);
            var top = scene.Create("Top", stand);
            var tr = top.Add<MeshRenderer>();
            tr.Mesh = Primitives.Cylinder; tr.Material = StandTop;
            tr.MeshOffset = Matrix4x4.CreateScale(1.8f, 0.2f, 1.8f) * Matrix4x4.CreateTranslation(0, 1.32f, 0);
            var outward = p - def.Castle.Position; outward.Y = 0;
            // Normalizing a zero vector gives NaN, so a stand placed right at the castle's centre
            // falls back to +Z.
            outward = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : Vector3.UnitZ;
            var target = scene.Create("GiantTargets", stand);
            // The point lies 1.5 from the stand's centre on the side away from the castle, which
            // is 0.5 clear of the stand's own obstacle circle, so a giant can reach it. For a
            // castle at the origin and a stand at (6, 0, 0) it is (7.5, 0, 0).
            target.Position = p + outward * 1.5f;
        }
    }

    /// <summary>A tent and a banner just behind a spawn point, away from the castle.</summary>
    private static void Camp(Game game, SceneObject point, Vector3 p, Vector3 castle)
    {
        // Uses the same flattened direction and +Z fallback as the stands. With the castle at the
        // origin, a spawn point at (0, 0, -20) puts the camp at (0, 0, -22.5). The camp has
        // renderers only and no colliders, so it cannot block soldiers.
        var away = p - castle; away.Y = 0;
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitZ;
        var camp = game.Scene.Create("Camp", point);
        camp.Position = p + away * 2.5f;
        var tent = camp.Add<MeshRenderer>();
        tent.Mesh = Primitives.Cone; tent.Material = Tent;
        tent.MeshOffset = Matrix4x4.CreateScale(2.2f, 1.8f, 2.2f) * Matrix4x4.CreateTranslation(0, 0.9f, 0);
        var pole = game.Scene.Create("Banner", camp);
        pole.LocalPosition = new Vector3(1.4f, 0, 0);
        var pr = pole.Add<MeshRenderer>();
        pr.Mesh = Primitives.Box; pr.Material = Wood;
        pr.MeshOffset = Matrix4x4.CreateScale(0.08f, 2.6f, 0.08f) * Matrix4x4.CreateTranslation(0, 1.3f, 0);
        var flag = game.Scene.Create("Flag", pole);
        var fr = flag.Add<MeshRenderer>();
        fr.Mesh = Primitives.Box; fr.Material = Banner;
        // The flag hangs from 2.05 to 2.55, just under the pole's tip at 2.6, and extends 0.8 to
        // one side of it.
        fr.MeshOffset = Matrix4x4.CreateScale(0.04f, 0.5f, 0.8f) * Matrix4x4.CreateTranslation(0, 2.3f, 0.4f);
    }

    /// <summary>
    /// Builds a trigger box whose position marks the centre of its base, drawn as a thin slab on
    /// the floor. The size's height affects only the trigger: a size of (4, 3, 4) catches things
    /// from 0 to 3 above the base while the slab stays as thin as the given thickness. The caller
    /// adds the script or layer that gives the volume its meaning.
    /// </summary>
    private static SceneObject Volume(Game game, string name, Volume v, Material look, float thickness)
    {
        var o = game.Scene.Create(name);
        o.Position = v.Position;
        var c = o.Add<BoxCollider>();
        c.IsTrigger = true;
        c.Size = v.Size;
        c.Center = new Vector3(0, v.Size.Y / 2, 0);
        var r = o.Add<MeshRenderer>();
        r.Mesh = Primitives.Box; r.Material = look;
        r.MeshOffset = Matrix4x4.CreateScale(v.Size.X, thickness, v.Size.Z) * Matrix4x4.CreateTranslation(0, thickness / 2, 0);
        return o;
    }

    /// <summary>The tutorial's volume on the first soldiers' path, its hand indicator and its objective panel.</summary>
    private static void BuildTutorial(Game game, LevelDefinition def, Hud.Widgets w)
    {
        var scene = game.Scene;
        var from = def.SpawnPoints[0];
        var to = def.Castle.Position;
        // A little under halfway along the straight line from the first spawn point to the castle:
        // from z = -20 to 0 it lands at z = -11. The height is then set to 0, whatever the two
        // ends have.
        var at = Vector3.Lerp(from, to, 0.45f);
        var o = scene.Create("Tutorial");
        o.Position = new Vector3(at.X, 0, at.Z);
        var c = o.Add<BoxCollider>();
        c.IsTrigger = true;
        // The object is not rotated, so the long side of 14 lies along world X and the volume cuts
        // across a path that runs mainly along Z.
        c.Size = new Vector3(14, 3, 2.5f);
        c.Center = new Vector3(0, 1.5f, 0);

        var objective = Hud.Panel(game, w.Canvas, "Objective", new Vector2(640, 130), new Vector2(520, 50), Hud.PanelColor, new Vector2(0.5f, 0));
        Hud.Label(game, objective.Owner, "ObjectiveText", "Stop the soldiers before they reach the castle!", Vector2.Zero, new Vector2(520, 50), 22);
        var hand = Hud.Icon(game, w.Canvas, "TutorialHand", Icons.Hand, new Vector2(575, 540), new Vector2(70, 70), Rgba.White);
        hand.Anchor = new Vector2(0.5f, 1);
        var handAnim = hand.Owner.Add<AnimationController>();
        handAnim.Graph = HandGraph;
        o.Add(new Tutorial { abilityButton = w.Boulder.Button, handIndicator = hand.Owner, handAnimator = handAnim, objective = objective.Owner });
        // The first lesson is the boulder alone: the other abilities stay off the bar.
        w.Arrow.Button.Owner.SetActive(false);
        w.FireBall.Button.Owner.SetActive(false);
        w.Thunder.Button.Owner.SetActive(false);
    }

    /// <summary>The pointing hand's tap: a quick press and release in scale.</summary>
    private static readonly AnimationGraph HandGraph = AnimationGraph.Create()
        .State("Tap", AnimationClip.Create("tap", 0.8f).Looping()
            .Scale("", (0f, Vector3.One), (0.3f, new Vector3(0.8f)), (0.5f, Vector3.One), (0.8f, Vector3.One)).Build())
        .Build();
}
