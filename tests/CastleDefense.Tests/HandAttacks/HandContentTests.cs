/*
 * Checks hands as data and as scene objects: that a faulty "hands" entry stops loading with a
 * precise ContentException, and that good entries become hands placed and set up as the level
 * says. The loading tests work on a temporary copy of the repository's content, in which WithHands
 * replaces the hands of one level. The scene tests open a level in TestGame, one from the default
 * content and one from HandFixture, and inspect the stands and the hands parented to them.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using CastleDefense.Content;
using CastleDefense.HandAttacks;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.HandAttacks;

/// <summary>Hands in the level files: how they are checked and where the scene puts them.</summary>
public class HandContentTests
{
    /// <summary>
    /// Builds a complete content folder whose only change is the hands of level 4, so an error on
    /// loading can be traced to handsJson. Call it once per TempDir, since File.Copy throws when
    /// the destination already exists.
    /// </summary>
    private static string WithHands(TempDir dir, string handsJson)
    {
        string content = dir.File("content");
        foreach (var file in Directory.EnumerateFiles(TestGame.RepoContentDir(), "*.json", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, so levels end up where the loader and the
            // edit below look for them.
            string dest = Path.Combine(content, Path.GetRelativePath(TestGame.RepoContentDir(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
        string level = Path.Combine(content, "levels", "level-04.json");
        var json = JsonNode.Parse(File.ReadAllText(level))!.AsObject();
        // The text may be any valid JSON, not just a list; the last row of BadHands depends on
        // that.
        json["hands"] = JsonNode.Parse(handsJson);
        File.WriteAllText(level, json.ToJsonString());
        return content;
    }

    /// <summary>
    /// Each row breaks one rule and keeps the rest valid, so the field reported is not a matter of
    /// which check runs first. The index in the field name is that of the faulty entry: in the row
    /// with two hands on stand 1 the second is blamed, hence hands[1].
    /// </summary>
    public static TheoryData<string, string, string> BadHands => new()
    {
        // hands, the field named, the problem
        { """[{ "stand": 6, "kind": "flick", "delay": 3, "power": 5, "radius": 5 }]""", "hands[0].stand", "from 0 to 5 (the level has 6 stands), not 6" },
        { """[{ "stand": -1, "kind": "flick", "delay": 3, "power": 5, "radius": 5 }]""", "hands[0].stand", "not -1" },
        { """[{ "stand": 1, "kind": "flick", "delay": 3, "power": 5, "radius": 5 }, { "stand": 1, "kind": "punch", "delay": 3, "power": 5, "radius": 5 }]""", "hands[1].stand", "stand 1 already holds hands[0]" },
        { """[{ "stand": 1, "kind": "slap", "delay": 3, "power": 5, "radius": 5 }]""", "hands[0].kind", "\"flick\", \"punch\" or \"swipe\", not \"slap\"" },
        { """[{ "stand": 1, "kind": "punch", "power": 5, "radius": 5 }]""", "hands[0].delay", "is missing" },
        { """[{ "stand": 1, "kind": "punch", "delay": 3, "power": -5, "radius": 5 }]""", "hands[0].power", "between 0 and 100000" },
        { """[{ "stand": 1, "kind": "swipe", "delay": 3, "power": 5, "radius": 0 }]""", "hands[0].radius", "between 0.5 and 30" },
        { """[{ "stand": 1, "kind": "swipe", "delay": "soon", "power": 5, "radius": 4 }]""", "hands[0].delay", "must be a number" },
        { """[{ "stand": 1, "kind": "swipe", "delay": 3, "power": 5, "radius": 4, "speed": 2 }]""", "hands[0].speed", "not a known field" },
        { """{ "stand": 1 }""", "hands", "must be a list" },
    };

    [Theory]
    [MemberData(nameof(BadHands))]
    public void ABadHandStopsTheGameNamingTheFileTheFieldAndTheProblem(string hands, string field, string problem)
    {
        using var dir = new TempDir();
        var content = WithHands(dir, hands);
        var e = Assert.Throws<ContentException>(() => GameContent.Load(content));
        // Only the end is compared, because the folder in front of it is a temporary one.
        Assert.EndsWith("level-04.json", e.File);
        Assert.Equal(field, e.Field);
        // The expected text is a fragment of the message, so wording around it may change without
        // breaking the rows.
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void EachHandRisesFromTheTopOfItsStandFacingAwayFromTheCastle()
    {
        using var t = new TestGame(startScene: 6);
        t.Step();
        var def = t.Content.Level(6);
        var stands = t.Game.Scene.FindAllByTag("AbilityStand");
        foreach (var setup in def.Hands)
        {
            // The stand number indexes the tagged objects in the order the scene returns them, so
            // that order must match the level's list of stands.
            var stand = stands[setup.Stand];
            var hand = Assert.Single(stand.Children, c => c.Name.EndsWith("Hand", StringComparison.Ordinal));
            // The with expression binds before the subtraction, so only the castle's height is
            // dropped, not that of the stand.
            var outward = Vector3.Normalize(stand.Position - def.Castle.Position with { Y = 0 });
            Assert.Equal(stand.Position + new Vector3(0, HandAssembly.StandTop, 0), hand.Position);
            // For unit vectors a dot product above 0.999 allows the hand to be turned about 2.6
            // degrees from straight outward.
            Assert.True(Vector3.Dot(hand.Forward, outward) > 0.999f, $"{hand.Name} on stand {setup.Stand} looks along {hand.Forward}");
            Assert.NotNull(hand.Get<AnimationController>()!.Graph);
            Assert.True(hand.FindChild(HandRig.Wrist)!.ChildCount >= 5 + 3, "a hand needs a palm and five digits");
            // One setting per kind is compared, enough to show that the entry's values reached the
            // script of the matching hand.
            switch (setup.Kind)
            {
                case HandKind.Flick: Assert.Equal(setup.Delay, hand.Get<FlickScript>()!.flickDelayTime); break;
                case HandKind.Punch: Assert.Equal(setup.Radius, hand.Get<PunchScript>()!.expRadius); break;
                default: Assert.Equal(setup.Power, hand.Get<SwipeScript>()!.power); break;
            }
        }
    }

    [Fact]
    public void AHandKeepsItsRhythmOnAStandAGiantHasKnockedOver()
    {
        // A delay of 0.5 s holds no whole second, so sweeps follow each other closely and several
        // fit into the 5 s counted below.
        var content = HandFixture.Content(HandFixture.Hand(HandKind.Swipe, delay: 0.5f, power: 160f));
        using var t = new TestGame(content, startScene: 1);
        t.Step();
        var stand = t.Game.Scene.FindAllByTag("AbilityStand")[0];
        var body = stand.Get<RigidBody>()!;
        // A kinematic body ignores impulses, so this must come before AddImpulse for the stand to
        // move at all.
        body.IsKinematic = false;
        stand.Get<Collider>()!.Enabled = false;
        body.AddImpulse(new Vector3(0, 60, -90));
        t.StepSeconds(3);
        var swipe = SwipeScript.instance!;
        var sweeps = 0;
        // Starting from the current state keeps a sweep already under way from being counted; only
        // changes from off to on count.
        bool was = swipe.isSwipeActivated;
        for (int i = 0; i < 300; i++)
        {
            t.Step();
            if (swipe.isSwipeActivated && !was) sweeps++;
            was = swipe.isSwipeActivated;
        }
        Assert.True(sweeps >= 2, $"only {sweeps} sweeps in 5 s on a fallen stand");
        // The hand must have left its first place, which proves that the stand really moved and
        // that the sweeps were not counted on an upright one.
        Assert.NotEqual(HandFixture.Stand + new Vector3(0, HandAssembly.StandTop, 0), swipe.Owner.Position);
    }
}
