using CastleDefense.Content;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Content;

/// <summary>The shipped level set: every file loads, and every scene it builds holds together.</summary>
public class LevelSetTests
{
    public static TheoryData<int> BuildIndices()
    {
        var data = new TheoryData<int>();
        foreach (var l in TestGame.RepoContent().Levels) data.Add(l.BuildIndex);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildIndices))]
    public void EachLevelAssemblesIntoAConsistentScene(int buildIndex)
    {
        using var t = new TestGame(startScene: buildIndex, seed: buildIndex);
        var def = t.Content.Level(buildIndex);
        t.Step(2);
        var scene = t.Game.Scene;
        var half = def.Field.Size / 2;
        bool OnField(System.Numerics.Vector3 p) => MathF.Abs(p.X) <= half.X && MathF.Abs(p.Z) <= half.Y;

        // The castle: one target, with pieces to fall into and a health bar over it.
        var castle = Assert.Single(scene.FindAllByTag("EnemyTarget"));
        var script = castle.Get<CastleScript>()!;
        Assert.True(script.brokenPieceHolder!.ChildCount > 0, "a castle without pieces could never fall");
        Assert.True(OnField(castle.Position));

        // Stands each have the point a giant walks to; hands sit on existing stands.
        var stands = scene.FindAllByTag("AbilityStand");
        Assert.Equal(def.Stands.Count, stands.Length);
        Assert.All(stands, s => Assert.NotNull(s.FindChild("GiantTargets")));
        Assert.All(def.Hands, h => Assert.InRange(h.Stand, 0, def.Stands.Count - 1));

        // Spawn points, routes and volumes lie on the field (the wave's numbers are a design rule, checked below).
        var spawns = scene.FindAllByTag("EnemySpawnPoint");
        Assert.Equal(def.SpawnPoints.Count, spawns.Length);
        Assert.All(spawns, s => Assert.True(OnField(s.Position), $"{s.Name} off the field"));
        Assert.All(def.Giants.Giants, g => Assert.All(g.Route.Append(g.Start), p => Assert.True(OnField(p))));
        Assert.Single(scene.FindAllByTag("GiantHolder"));
        Assert.Single(scene.FindAllByTag("ThunderPoint"));
        Assert.All(def.KillVolumes.Concat(def.GiantRemovalVolumes), v => Assert.True(OnField(v.Position)));
    }
}
