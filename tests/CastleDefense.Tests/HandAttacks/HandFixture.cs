using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Enemies;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.HandAttacks;

/// <summary>
/// A small level for the hands: the castle in the middle, three stands at 12 m (the first straight south
/// of it, its hand facing south), no shop and a wave whose first soldier comes only after a minute, so
/// the soldiers a test places are the only ones on the field.
/// </summary>
internal static class HandFixture
{
    public static readonly Vector3 Stand = new(0, 0, -12);

    public static GameContent Content(params HandSetup[] hands)
    {
        var basic = GameContent.Simple(3);
        var level = basic.Level(1) with
        {
            Stands = new[] { Stand, new Vector3(12, 0, 0), new Vector3(-12, 0, 0) },
            Hands = hands,
            Shop = ShopMode.None,
            Wave = new WaveSetup(40, 60f, 0f, new[] { SoldierKinds.Footman }, false, 3.2f),
        };
        return new GameContent(basic.Settings, new[] { level, basic.Level(2), basic.Level(3) });
    }

    /// <summary>The level open, after its first frame.</summary>
    public static TestGame Start(int seed, params HandSetup[] hands)
    {
        var t = new TestGame(Content(hands), seed: seed, startScene: 1);
        t.Step();
        return t;
    }

    public static HandSetup Hand(HandKind kind, float delay = 3f, float power = 5f, float radius = 5f) => new(0, kind, delay, power, radius);

    /// <summary>A point <paramref name="ahead"/> metres in front of the hand on the first stand, <paramref name="side"/> to its right.</summary>
    public static Vector3 InFront(float ahead, float side = 0f) => Stand + new Vector3(-side, 0, -ahead);

    private static readonly Template Footman = Templates.Soldier(SoldierLook.Plain(SoldierKinds.Footman), 3.2f);

    /// <summary>A soldier at <paramref name="at"/>, walking to the castle as a spawned one does.</summary>
    public static SceneObject Soldier(TestGame t, Vector3 at) => t.Game.Scene.Clone(Footman, at, Quaternion.Identity);

    /// <summary>A soldier that stays where it is put (its walking switched off), for attacks that come later.</summary>
    public static SceneObject Standing(TestGame t, Vector3 at)
    {
        var o = Soldier(t, at);
        o.Get<NavigationAgent>()!.Enabled = false;
        o.Get<EnemyMovement>()!.Enabled = false;
        return o;
    }

    /// <summary>A waiting giant at <paramref name="at"/> (its walking switched off).</summary>
    public static SceneObject Giant(TestGame t, Vector3 at)
    {
        var route = t.Game.Scene.Create("Route");
        var giant = Templates.Giant(t.Game, "Giant", at, 2f, route);
        giant.Get<Giant>()!.Enabled = false;
        return t.Game.Scene.Add(giant);
    }

    /// <summary>Something tagged "Enemy" with a collider, a navigation agent and the walking behaviour but no rigid body.</summary>
    public static SceneObject Bodiless(TestGame t, Vector3 at)
    {
        var o = new SceneObject(t.Game, "Bodiless") { Tag = "Enemy", Position = at };
        var c = o.Add<CapsuleCollider>();
        c.Radius = 0.4f; c.Height = 1.9f; c.Center = new Vector3(0, 0.95f, 0);
        o.Add<NavigationAgent>().Speed = 0.01f;
        o.Add<EnemyMovement>();
        return t.Game.Scene.Add(o);
    }

    public static bool Thrown(SceneObject soldier) => soldier.Get<RigidBody>() is { IsKinematic: false };

    /// <summary>Enemies still to defeat.</summary>
    public static int Count => EnemySpawner.instance!.count;

    public static int CoinIcons(TestGame t) => t.Game.Scene.FindByName("Canvas")!.Children.Count(c => c.Name == "CoinIcon");

    public static int Coins => CastleDefense.Economy.Coin.instance!._coinCount;

    public static string[] ValueLines(TestGame t) => t.Game.Log.Recent.Where(l => l.StartsWith("value = ", StringComparison.Ordinal)).ToArray();

    /// <summary>Steps until the game clock reaches <paramref name="time"/>.</summary>
    public static void StepTo(TestGame t, double time)
    {
        while (t.Game.Clock.Time < time - 1e-6) t.Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds and returns the frames it took.</summary>
    public static int FramesUntil(TestGame t, Func<bool> condition, double maxSeconds = 10)
    {
        int limit = (int)(maxSeconds / TestGame.Dt);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return i;
            t.Step();
        }
        throw new Xunit.Sdk.XunitException($"the condition did not hold within {maxSeconds} s");
    }

    public static int Sounds(TestGame t, string source) =>
        t.EventsOf("sound").Count(e => e.GetProperty("source").GetString() == source);
}
