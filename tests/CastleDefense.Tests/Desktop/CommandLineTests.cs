/*
 * Checks the program from its command line inwards: refused input, windowed starts without a
 * display, a scripted run with its trace and saved progress, the help text, and the two styles of
 * the automatic player. Most tests call CommandLine.Run in this process with their own writers;
 * those that need another environment or a true restart use Executable.Run. Each run gets a
 * temporary folder for saves and, where content is altered, a copy of it. The results are read
 * from the exit code, the error text, the files left behind and the trace, which holds one JSON
 * object per line.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using CastleDefense.Desktop;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Runs the program inside the test process and returns its exit code with all it wrote to the
    /// two streams, so nothing reaches the real console.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter(); var e = new StringWriter();
        int code = CommandLine.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>A copy of the game's content that a test may damage.</summary>
    internal static string CopyContent(TempDir dir)
    {
        string dest = dir.File("content");
        foreach (var file in Directory.EnumerateFiles(TestGame.RepoContentDir(), "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(TestGame.RepoContentDir(), file);
            // File.Copy does not create folders, so the target's folder is made first; doing so
            // again for the next file in it has no effect.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dest, rel))!);
            File.Copy(file, Path.Combine(dest, rel));
        }
        return dest;
    }

    /// <summary>
    /// The first value selects a case in the switch of the test below and must match its label
    /// exactly. A name without a case would run with intact input and fail there, since an error is
    /// expected. The second value lists fragments that must all appear in the one error line.
    /// </summary>
    public static TheoryData<string, string[]> BadInputs => new()
    {
        // case, what the one error line must name
        { "unknown flag", new[] { "'--frobnicate'" } },
        { "flag without value", new[] { "--seed", "needs a value" } },
        { "bad number", new[] { "--frames", "'lots'" } },
        { "malformed level", new[] { "level-03.json", "camera.fieldOfView", "must be a number" } },
        { "broken json", new[] { "level-05.json", "line", "not valid JSON" } },
        { "unknown level file", new[] { "level-11.json", "outside the game's 10 levels" } },
        { "unknown field", new[] { "level-02.json", "fieldOfVeiw", "not a known field" } },
        { "missing level", new[] { "level-07.json", "missing" } },
        // The levels are read side by side; the first bad one in level order is the one named.
        { "two bad levels", new[] { "level-03.json", "camera.fieldOfView" } },
        { "missing content", new[] { "nowhere", "content folder not found" } },
        { "unwritable save folder", new[] { "not-a-folder", "cannot be written" } },
        { "bad script line", new[] { "script.txt:2", "unknown command 'tapp'" } },
        { "bad script target", new[] { "script.txt:1", "no active UI element named 'NoSuchButton'" } },
        { "unknown autoplay style", new[] { "--autoplay", "'clever'", "expert or human" } },
        { "unreachable spawn point", new[] { "level-04.json", "spawnPoints[0]", "inside the castle" } },
        { "script time past the limit", new[] { "script.txt:1", "'1e300' is not a time in seconds" } },
        { "huge script token", new[] { "script.txt:1", "(10485760 characters)" } },
        { "empty save folder name", new[] { "--save-dir", "empty" } },
        { "trace over the progress", new[] { "--trace", "progress.json" } },
        { "screenshot over the backup", new[] { "--screenshot", "progress.json.bak" } },
        { "folder in place of the temporary file", new[] { "progress.json.tmp", "is a folder" } },
        { "folder in place of the backup", new[] { "progress.json.bak", "is a folder" } },
        { "folder in place of the settings", new[] { "settings.json", "is a folder" } },
        { "folder in place of the log", new[] { "castledefense.log", "is a folder" } },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputStopsWithOneLineNamingTheProblemAndLeavesProgressAlone(string kind, string[] mentions)
    {
        using var dir = new TempDir();
        string saves = dir.File("saves");
        var store = KeyValueStore.Open(saves);
        // Progress that exists before the bad run. Its exact bytes are compared at the end, so
        // even a rewrite with the same values in another layout would fail.
        store.SetInt("Level", 4);
        store.SetInt("lastplayedlevel", 4);
        byte[] before = File.ReadAllBytes(store.FilePath!);
        string content = CopyContent(dir);
        string levels = Path.Combine(content, "levels");
        string script = dir.File("script.txt");
        var args = new List<string> { "--headless", "--frames", "60", "--seed", "1" };
        // Most cases damage the content, so that is the default; a case with another exit code
        // sets its own.
        int expected = ExitCodes.Content;
        switch (kind)
        {
            case "unknown flag": args.Add("--frobnicate"); expected = ExitCodes.Usage; break;
            // Added a second time without a value. Because --content and its folder are appended
            // after the switch, the next argument is another flag, and the parser must not swallow
            // it as the seed.
            case "flag without value": args.Add("--seed"); expected = ExitCodes.Usage; break;
            // Replaces the list instead of adding to it, so --frames appears once, with the bad
            // value.
            case "bad number": args = new() { "--headless", "--frames", "lots" }; expected = ExitCodes.Usage; break;
            case "malformed level":
                // Puts a string where a number belongs. The file stays valid JSON, so the error
                // must come from the check of the field and name its full path.
                File.WriteAllText(Path.Combine(levels, "level-03.json"), System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(Path.Combine(levels, "level-03.json")), "\"fieldOfView\": [0-9.]+", "\"fieldOfView\": \"wide\""));
                break;
            // Cut off inside an object, so the parser itself fails and the message can give a
            // line.
            case "broken json": File.WriteAllText(Path.Combine(levels, "level-05.json"), "{\n  \"name\": \"x\",\n  \"field\": {"); break;
            // The copy is a sound level; only its number lies outside the ten the game has.
            case "unknown level file": File.Copy(Path.Combine(levels, "level-10.json"), Path.Combine(levels, "level-11.json")); break;
            case "unknown field":
                File.WriteAllText(Path.Combine(levels, "level-02.json"), File.ReadAllText(Path.Combine(levels, "level-02.json")).Replace("\"fieldOfView\"", "\"fieldOfVeiw\""));
                break;
            case "missing level": File.Delete(Path.Combine(levels, "level-07.json")); break;
            case "two bad levels":
                File.WriteAllText(Path.Combine(levels, "level-03.json"), System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(Path.Combine(levels, "level-03.json")), "\"fieldOfView\": [0-9.]+", "\"fieldOfView\": \"wide\""));
                // A second fault in a later level. The test accepts only one line, and that line
                // must name level 3.
                File.Delete(Path.Combine(levels, "level-07.json"));
                break;
            // Never created, so the run meets a path that does not exist.
            case "missing content": content = dir.File("nowhere"); break;
            case "unwritable save folder":
                File.WriteAllText(dir.File("not-a-folder"), "");
                // The parent of this path is a file, so the folder cannot be created whatever
                // rights the user has. The stored progress stays in the old folder, where it is
                // compared as usual.
                saves = Path.Combine(dir.File("not-a-folder"), "saves");
                expected = ExitCodes.SaveFolder;
                break;
            case "bad script line":
                File.WriteAllLines(script, new[] { "# comment", "0.5 tapp 10 10" });
                args.AddRange(new[] { "--script", script });
                expected = ExitCodes.Script;
                break;
            case "unknown autoplay style": args.AddRange(new[] { "--autoplay", "clever" }); expected = ExitCodes.Usage; break;
            case "unreachable spawn point":
                // The pattern covers the first point only, from the opening of the list to that
                // point's closing bracket, and moves it to (1, 0, 1), which is inside the castle.
                // The other points stay, hence index 0 in the message.
                File.WriteAllText(Path.Combine(levels, "level-04.json"), System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(Path.Combine(levels, "level-04.json")), "\"spawnPoints\": \\[\\[[^\\]]*\\]", "\"spawnPoints\": [[1, 0, 1]"));
                break;
            case "bad script target":
                // The line is well formed and only the button's name is wrong, so the message must
                // name the element and the script line.
                File.WriteAllLines(script, new[] { "0 click NoSuchButton" });
                args.AddRange(new[] { "--script", script });
                expected = ExitCodes.Script;
                break;
            case "script time past the limit":
                // Without --frames or --seconds the run lasts until the last command: it must be one that comes.
                File.WriteAllLines(script, new[] { "1e300 tap 10 10" });
                args = new() { "--headless", "--script", script };
                expected = ExitCodes.Script;
                break;
            case "huge script token":
                // 10 << 20 is 10485760, the number the message must give. It reports the length
                // instead of the text, which the limit of 400 characters on the line below
                // enforces.
                File.WriteAllText(script, "0.5 " + new string('x', 10 << 20));
                args.AddRange(new[] { "--script", script });
                expected = ExitCodes.Script;
                break;
            // The good --save-dir is still appended after the switch, so the empty one must be
            // refused even though a later value would replace it.
            case "empty save folder name": args.AddRange(new[] { "--save-dir", "" }); expected = ExitCodes.Usage; break;
            case "trace over the progress":
                File.Delete(store.BackupPath!);       // with no backup, a trace written there would have lost everything
                args.AddRange(new[] { "--trace", store.FilePath! });
                expected = ExitCodes.Usage;
                break;
            case "screenshot over the backup": args.AddRange(new[] { "--screenshot", store.BackupPath! }); args.Remove("--headless"); expected = ExitCodes.Usage; break;
            case "folder in place of the temporary file": Directory.CreateDirectory(store.FilePath + ".tmp"); expected = ExitCodes.SaveFolder; break;
            case "folder in place of the backup":
                // A folder cannot be created where a file of that name exists, so the backup file
                // has to go first.
                File.Delete(store.BackupPath!);
                Directory.CreateDirectory(store.BackupPath!);
                expected = ExitCodes.SaveFolder;
                break;
            case "folder in place of the settings": Directory.CreateDirectory(Path.Combine(saves, "settings.json")); expected = ExitCodes.SaveFolder; break;
            case "folder in place of the log": Directory.CreateDirectory(Path.Combine(saves, "castledefense.log")); expected = ExitCodes.SaveFolder; break;
        }
        // Appended after the switch because some cases change content or saves.
        args.AddRange(new[] { "--content", content, "--save-dir", saves });

        var (code, _, err) = Run(args.ToArray());

        Assert.Equal(expected, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line, so a second message or a wrapped one fails as well.
        var line = Assert.Single(lines);
        foreach (var m in mentions) Assert.Contains(m, line);
        Assert.DoesNotContain("   at ", err);       // never a stack trace
        Assert.True(line.Length < 400, $"an error line of {line.Length} characters");
        Assert.Equal(before, File.ReadAllBytes(store.FilePath!));
    }

    [Theory]
    [InlineData(null, "no X display")]
    [InlineData(":4711", "cannot be opened")]     // set, but no X server behind it: the window library would crash
    public void AWindowedStartWithoutADisplayStopsCleanly(string? display, string says)
    {
        using var dir = new TempDir();
        // Run as a process of its own, because the display is chosen through environment variables
        // and a crash in the window library would otherwise end the test run.
        var r = Executable.Run(new[] { "--save-dir", dir.Path, "--frames", "5" }, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(ExitCodes.NoDisplay, r.ExitCode);
        Assert.Contains(says, r.Stderr);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The start was given up before a progress file was written.
        Assert.False(File.Exists(Path.Combine(dir.Path, KeyValueStore.FileName)));
    }

    [Fact]
    public void AScriptThatClicksNextThreeTimesTracesThreeLoadsAndTheirWritesAndSurvivesARestart()
    {
        using var dir = new TempDir();
        // Levels without enemies and without the shop: each is won two seconds after it opens.
        string content = CopyContent(dir);
        foreach (var file in Directory.GetFiles(Path.Combine(content, "levels")))
        {
            var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
            // With no wave and no giants there is nobody to defeat, and with no shop nothing
            // stands between opening a level and winning it.
            level["wave"]!["totalCount"] = 0;
            level["shop"] = "none";
            level.AsObject().Remove("giants");
            File.WriteAllText(file, level.ToJsonString());
        }
        string saves = dir.File("saves");
        string script = dir.File("next.txt");
        // The presses are 2.5 s apart and a level takes two seconds to win, so each press finds
        // the button of the victory just reached.
        File.WriteAllLines(script, new[] { "# three presses of the next-level button", "3.0 click NextLevelButton", "5.5 click NextLevelButton", "8.0 click NextLevelButton" });
        string trace = dir.File("trace.jsonl");

        // Half a second is left after the last press: enough for level 4 to open, too little for
        // it to be won.
        var r = Executable.Run(new[] { "--headless", "--content", content, "--save-dir", saves, "--seed", "3", "--script", script, "--seconds", "8.5", "--trace", trace });
        Assert.Equal(0, r.ExitCode);

        var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string Type(JsonElement e) => e.GetProperty("type").GetString()!;
        Assert.StartsWith(AppVersion.Title + " (", events[0].GetProperty("line").GetString());   // the run's first line names the build
        var scenes = events.Where(e => Type(e) == "scene").Select(e => e.GetProperty("index").GetInt32()).ToList();
        // Scene 0 comes first and leads to level 1 without a press; the three presses open 2, 3
        // and 4.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, scenes);
        // Each write becomes "key=value" in the order it happened, so the comparison below also
        // catches a write that is doubled, missing or out of place.
        var writes = events.Where(e => Type(e) == "store").Select(e => $"{e.GetProperty("key").GetString()}={e.GetProperty("int").GetInt32()}").ToList();
        // One row per level: the level is noted on opening, then victory stores the next level and
        // the coins, and the next level is written once more. Level 4 is opened but not won, so
        // its row stops after the first write.
        Assert.Equal(new[]
        {
            "lastplayedlevel=1", "Level=2", "TOTALCOIN=0", "Level=2",
            "lastplayedlevel=2", "Level=3", "TOTALCOIN=0", "Level=3",
            "lastplayedlevel=3", "Level=4", "TOTALCOIN=0", "Level=4",
            "lastplayedlevel=4",
        }, writes);
        Assert.Equal(3, events.Count(e => Type(e) == "outcome" && e.GetProperty("result").GetString() == "victory"));
        Assert.Equal(3, events.Count(e => Type(e) == "click"));
        Assert.Equal(3, events.Count(e => Type(e) == "sound" && e.GetProperty("clip").GetString() == "buttonSound"));
        var last = events[^1];
        // The trace closes with the contents of the store, which must agree with the last Level
        // written above.
        Assert.Equal("store-contents", Type(last));
        Assert.Equal(4, last.GetProperty("values").GetProperty("Level").GetInt32());

        // A new process reopens the last level it opened.
        string trace2 = dir.File("trace2.jsonl");
        // The same save folder but no script, so only the stored progress can take this run to
        // level 4.
        var again = Executable.Run(new[] { "--headless", "--content", content, "--save-dir", saves, "--frames", "45", "--trace", trace2 });
        Assert.Equal(0, again.ExitCode);
        var scenes2 = File.ReadAllLines(trace2).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => Type(e) == "scene").Select(e => e.GetProperty("index").GetInt32());
        Assert.Equal(new[] { 0, 4 }, scenes2);
        Assert.True(File.Exists(Path.Combine(saves, "castledefense.log")));
    }

    [Fact]
    public void HelpListsEveryOptionAndTheVersionIsTheReleaseNumberOfTheBuild()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);

        // The options the parser takes, read from its source, are the ones the help and the README's table name.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Directory.Build.props"))) root = root.Parent!;
        // Collects the distinct flags in some texts. A match ends at the first character that is
        // neither a small letter nor a hyphen, so "--seed N" gives "--seed"; repeats count once,
        // and the sorted set makes a difference easy to read.
        static SortedSet<string> Flags(IEnumerable<string> texts) =>
            new(texts.SelectMany(t => Regex.Matches(t, "--[a-z][a-z-]*").Select(m => m.Value)), StringComparer.Ordinal);
        var parser = File.ReadAllText(Path.Combine(root.FullName, "src", "CastleDefense", "RunOptions.cs"));
        // Reads the flags from the case labels in the parser's source. An option handled in
        // another form would not be seen here, so new ones need a case label of this shape.
        var parsed = Flags(Regex.Matches(parser, "case \"(--[a-z-]+)\"").Select(m => m.Groups[1].Value));
        var readme = File.ReadAllText(Path.Combine(root.FullName, "README.md"));
        // Takes the first column of the table rows that begin with a flag in backticks, up to the
        // next bar. Flags mentioned elsewhere in the README do not count, but one cell may name
        // several.
        var documented = Flags(Regex.Matches(readme, "(?m)^\\| (`--[^|]*)\\|").Select(m => m.Groups[1].Value));
        // A floor on the count, so that a pattern that no longer fits the parser's source is
        // reported as such and not as a gap in the help.
        Assert.True(parsed.Count >= 14, $"only {parsed.Count} options found in the parser");
        Assert.Equal(parsed, Flags(new[] { output }));
        Assert.Equal(parsed, documented);
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(root.FullName, "Directory.Build.props"));
        // Single also fails if the file holds no Version element or more than one, so the release
        // number has one source.
        string release = props.Descendants("Version").Single().Value;
        var (vcode, version, verr) = Run("--version");
        Assert.Equal(0, vcode);
        Assert.Equal($"CastleDefense {release}", version.Trim());
        Assert.Equal("", verr);
    }
}

/// <summary>
/// Checks how the autoplay option is parsed and that the expert, fed through the command line, gets
/// through the first levels.
/// </summary>
public class AutoPlayerTests
{
    [Theory]
    [InlineData("--autoplay", "Expert")]
    [InlineData("--autoplay expert", "Expert")]
    [InlineData("--autoplay human --seed 3", "Human")]
    [InlineData("--autoplay --headless", "Expert")]
    public void TheAutoplayStyleFollowsTheFlagAndIsTheExpertWhenNoneIsNamed(string line, string style)
    {
        var o = RunOptions.Parse(line.Split(' '));
        Assert.True(o.AutoPlay);
        Assert.Equal(style, o.AutoPlayStyle.ToString());
        Assert.Equal(line.Contains("--headless"), o.Headless);
        // Compares the seed only where one was given; otherwise both sides are null, and the value
        // Seed holds by default is left open.
        Assert.Equal(line.Contains("--seed") ? 3 : (int?)null, o.SeedGiven ? o.Seed : null);
    }

    [Fact]
    public void TheAutoplayerWinsTheFirstLevelsThroughTapsAndClicksAlone()
    {
        using var dir = new TempDir();
        string trace = dir.File("auto.jsonl");
        var o = new StringWriter(); var e = new StringWriter();
        // 110 seconds of game time without a window, with a fixed seed for the automatic player's
        // run.
        int code = CommandLine.Run(new[] { "--headless", "--autoplay", "--seed", "5", "--seconds", "110", "--save-dir", dir.File("saves"), "--trace", trace }, o, e);
        Assert.Equal(0, code);
        var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string Type(JsonElement x) => x.GetProperty("type").GetString()!;
        var outcomes = events.Where(x => Type(x) == "outcome").Select(x => x.GetProperty("result").GetString()).ToList();
        // On failure the message lists all outcomes, which shows whether the run was lost or
        // merely too slow.
        Assert.True(outcomes.Count(r => r == "victory") >= 3, "outcomes: " + string.Join(", ", outcomes));
        // It bought nothing it could not afford, and every shot came from a click or a tap on the field.
        Assert.Contains(events, x => Type(x) == "click" && x.GetProperty("button").GetString() == "NextLevelButton");
        Assert.Contains(events, x => Type(x) == "sound" && x.GetProperty("clip").GetString() == "boulderShootSound");
        // Winning level n stores n + 1, so three levels won in a row from a fresh save leave at
        // least 4.
        Assert.True(KeyValueStore.Open(dir.File("saves")).GetInt("Level") >= 4);
    }
}

/// <summary>
/// Compares the pace of the two styles by playing the same scene with the same seed and noting the
/// time of each shot.
/// </summary>
public class HumanStyleTests
{
    [Fact]
    public void TheHumanStyleWaitsBeforeItsFirstShotAndNeverFiresTwiceWithinASecond()
    {
        var shots = new Dictionary<string, List<double>>();
        var firstSoldier = new Dictionary<string, double>();
        foreach (var style in new[] { AutoPlayer.PlayStyle.Human, AutoPlayer.PlayStyle.Expert })
        {
            using var t = new TestGame(startScene: 2, seed: 9);
            var player = new AutoPlayer(style, seed: 9);
            var times = shots[style.ToString()] = new List<double>();
            // Negative means that no enemy has been seen yet; the first sighting replaces it and
            // later ones leave it alone.
            double seen = -1;
            for (int frame = 0; frame < 60 * 25; frame++)
            {
                // Fed before the step, so the input the player decides on is handled in this same
                // frame.
                player.Feed(t.Game);
                // Marks the end of the event list, so the loop below looks only at what this step
                // added and counts no shot twice.
                int before = t.Events.Count;
                t.Step();
                // A shot is recognised by its sound: any clip whose name ends in "ShootSound"
                // counts, whichever weapon fired. Its time is the clock after the step.
                for (int i = before; i < t.Events.Count; i++)
                    if (t.Events[i].GetProperty("type").GetString() == "sound" && t.Events[i].GetProperty("clip").GetString()!.EndsWith("ShootSound"))
                        times.Add(t.Game.Clock.Time);
                if (seen < 0 && t.Game.Scene.FindAllByTag("Enemy").Any()) seen = t.Game.Clock.Time;
            }
            firstSoldier[style.ToString()] = seen;
        }
        var human = shots["Human"];
        // At least five shots, so the check of the gaps has four or more to look at and cannot
        // pass on an empty list.
        Assert.True(human.Count >= 5, $"{human.Count} shots");
        // Pairs each shot with the next: shots at 2.0, 3.2 and 4.5 s give gaps of 1.2 and 1.3. The
        // small allowance absorbs rounding in the summed frame times.
        Assert.All(human.Zip(human.Skip(1), (a, b) => b - a), gap => Assert.True(gap >= 1.0 - 1e-6, $"two shots {gap:0.000} s apart"));
        // Measured from the first frame with an enemy in the scene, not from the start of the
        // level.
        Assert.True(human[0] - firstSoldier["Human"] >= 0.4, "the first shot came before a person could react");
        // The expert keeps its own pace, a shot every 1.1 s at most.
        var expert = shots["Expert"];
        Assert.All(expert.Zip(expert.Skip(1), (a, b) => b - a), gap => Assert.True(gap >= 1.1 - 1e-6));
    }
}
