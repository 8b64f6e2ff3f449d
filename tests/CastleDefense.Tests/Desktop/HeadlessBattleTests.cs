/*
 * Plays a whole battle without a window: a script closes the upgrade menu, picks the boulder and
 * throws it at a camp of soldiers, and the trace file is then checked event by event. The level is
 * altered in a copy of the content so that a single shot can win it. Trace lines are read in file
 * order, so comparing their indexes checks the order of cause and effect from the opening cue to
 * the stored total.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Desktop;

public class HeadlessBattleTests
{
    /// <summary>A copy of the game's content with level 3's wave gathered at one camp of slow soldiers.</summary>
    private static string ContentWithACamp(TempDir dir)
    {
        string dest = dir.File("content");
        foreach (var file in Directory.EnumerateFiles(TestGame.RepoContentDir(), "*", SearchOption.AllDirectories))
        {
            // The path relative to the content folder keeps the subfolders in the copy. File.Copy
            // does not overwrite, so the target must be new.
            string rel = Path.GetRelativePath(TestGame.RepoContentDir(), file);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dest, rel))!);
            File.Copy(file, Path.Combine(dest, rel));
        }
        string path = Path.Combine(dest, "levels", "level-03.json");
        var level = JsonNode.Parse(File.ReadAllText(path))!;
        // The only spawn point, and the same spot the script taps with tapworld; move both
        // together or the boulder misses the camp.
        level["spawnPoints"] = new JsonArray(new JsonArray(-6, 0, -17));
        // Three soldiers with short delays, little spread and low speed are still close together
        // when the boulder lands, so one blast can reach them all.
        level["wave"]!["totalCount"] = 3;
        level["wave"]!["spawnDelay"] = 0.3;
        level["wave"]!["posVariant"] = 0.5;
        level["wave"]!["soldierSpeed"] = 0.2;
        // Without giants the three soldiers are all there is to defeat, which the countdown from 3
        // to 0 relies on.
        level.AsObject().Remove("giants");
        File.WriteAllText(path, level.ToJsonString());
        return dest;
    }

    [Fact]
    public void AScriptedBoulderShotOnASoldierCampKillsItAndTheTraceShowsShotHitCountCoinsAndTheSavedTotal()
    {
        using var dir = new TempDir();
        string content = ContentWithACamp(dir);
        string script = dir.File("battle.txt");
        File.WriteAllLines(script, new[]
        {
            "# close the upgrade menu on the field, pick the boulder, throw it at the camp",
            "0.5 tap 60 420",
            "1.0 click BoulderButton",
            "2.5 tapworld -6 0 -17",
        });
        string trace = dir.File("trace.jsonl");

        // The throw comes at 2.5 of the 8 seconds, which leaves 5.5 for the flight, the coins and
        // the victory.
        var r = Executable.Run(new[] { "--headless", "--scene", "3", "--content", content, "--save-dir", dir.File("saves"), "--seed", "5",
            "--script", script, "--seconds", "8", "--trace", trace });
        Assert.True(r.ExitCode == 0, r.Stderr);

        var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string Type(JsonElement e) => e.GetProperty("type").GetString()!;
        // Gives the index of the first matching event, and fails with the name of the missing one
        // so that a broken chain shows where it stopped.
        int First(Func<JsonElement, bool> match, string what)
        {
            int i = events.FindIndex(e => match(e));
            Assert.True(i >= 0, $"the trace has no {what}");
            return i;
        }
        bool Sound(JsonElement e, string clip) => Type(e) == "sound" && e.GetProperty("clip").GetString() == clip;

        int start = First(e => Sound(e, "startSound"), "start cue of the closing touch");
        int click = First(e => Type(e) == "click" && e.GetProperty("button").GetString() == "BoulderButton", "click on the boulder button");
        int shot = First(e => Sound(e, "boulderShootSound"), "shot cue");
        int hit = First(e => Sound(e, "boulderHitSound"), "hit cue");
        Assert.True(start < click && click < shot && shot < hit);
        Assert.Single(events, e => Sound(e, "boulderShootSound"));

        // The count: three to come, then all three at once in the blast's frame.
        var left = events.Where(e => Type(e) == "enemies").Select(e => (Left: e.GetProperty("left").GetInt32(), Frame: e.GetProperty("frame").GetInt64())).ToList();
        Assert.Equal(3, left[0].Left);
        // After the opening 3 there must be exactly these three reports, in this order; a repeated
        // or skipped count fails.
        Assert.Equal(new[] { 2, 1, 0 }, left.Skip(1).Select(x => x.Left));
        long hitFrame = events[hit].GetProperty("frame").GetInt64();
        Assert.All(left.Skip(1), x => Assert.Equal(hitFrame, x.Frame));

        // Coins arrive, then the victory stores their total once.
        int coin = First(e => Sound(e, "coinAddSound"), "coin cue");
        int victory = First(e => Type(e) == "outcome" && e.GetProperty("result").GetString() == "victory", "victory");
        Assert.True(hit < coin && coin < victory);
        var totals = events.Where(e => Type(e) == "store" && e.GetProperty("key").GetString() == "TOTALCOIN").ToList();
        // One store event for the whole run: a total written coin by coin would fail here even if
        // it ended at 30.
        var saved = Assert.Single(totals);
        Assert.Equal(30, saved.GetProperty("int").GetInt32());
        Assert.True(events.IndexOf(saved) > coin);
        Assert.Contains(events, e => Type(e) == "log" && e.GetProperty("line").GetString() == "layer == 8");

        // The trace must end with the store's contents, which shows what was really kept after the
        // single events above.
        var stored = events[^1];
        Assert.Equal("store-contents", Type(stored));
        Assert.Equal(30, stored.GetProperty("values").GetProperty("TOTALCOIN").GetInt32());
        // Level 3 was played, so winning it moves the stored level on to 4.
        Assert.Equal(4, stored.GetProperty("values").GetProperty("Level").GetInt32());
        Assert.False(stored.GetProperty("values").TryGetProperty("boulderMaxCharges", out _));   // the charges used belong to the level
    }
}
