/*
 * Feeds damaged level files and input scripts to the game's executable and judges the exit code
 * and the error output. Each theory runs six cases per kind of damage in parallel; a case damages
 * one input in its own temporary folder, runs one frame and reduces the outcome to a problem text
 * or null. Problems are collected under a lock and asserted after the loop, so one run reports
 * them all. Seeds come from the kind of damage and the case number, which makes a failing case
 * repeatable whatever the thread order.
 */
using System.Text;
using System.Text.Json.Nodes;
using CastleDefense.Desktop;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Endurance;

/// <summary>
/// Level files and input scripts damaged at random (cut short, bytes flipped, fields deleted, values of the
/// wrong type) are rejected by the real executable with one line naming the file and the problem and the
/// content or script exit code, never with a stack trace.
/// </summary>
public sealed class DamagedFileTests
{
    /// <summary>
    /// The numeric values go into the random seeds, so reordering the members changes which cases
    /// are run.
    /// </summary>
    public enum Damage { Truncate, FlipByte, DeleteField, WrongType }

    private const int CasesPerDamage = 6;

    /// <summary>
    /// A new kind of damage has to be added here too, and needs its own branch in both switches,
    /// whose last branch treats anything else as WrongType.
    /// </summary>
    public static TheoryData<Damage> Damages => new() { Damage.Truncate, Damage.FlipByte, Damage.DeleteField, Damage.WrongType };

    // Fields without which a level cannot be built (the optional ones, such as the name, the stands, the hands and the settings with defaults, are left alone).
    private static readonly string[][] RequiredFields =
    {
        new[] { "castle" }, new[] { "wave" }, new[] { "field" }, new[] { "camera" }, new[] { "spawnPoints" },
        new[] { "wave", "totalCount" }, new[] { "castle", "position" }, new[] { "field", "size" }, new[] { "camera", "position" }, new[] { "wave", "spawnDelay" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedLevelFileIsRejectedWithItsNameAndNoStackTrace(Damage damage)
    {
        string source = TestGame.RepoContentDir();
        // GetFiles promises no order, so the ordinal sort is what makes a seed pick the same file
        // on each machine.
        var levels = Directory.GetFiles(Path.Combine(source, "levels"), "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var failures = new List<string>();
        Parallel.For(0, CasesPerDamage, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            // Each case has its own generator because Random must not be shared between threads.
            // FlipByte case 3 gets seed 103.
            var random = new Random(100 * (int)damage + i);
            using var content = new TempDir();
            using var save = new TempDir();
            // The whole content is copied so that one file can be damaged while the rest stays
            // valid and the source folder is not touched.
            CopyFolder(source, content.Path);
            string victim = levels[random.Next(levels.Length)];
            string name = Path.GetFileName(victim);
            string target = Path.Combine(content.Path, "levels", name);
            File.WriteAllBytes(target, Damaged(File.ReadAllBytes(victim), damage, random, out string what));

            var r = Executable.Run(new[] { "--headless", "--frames", "1", "--content", content.Path, "--save-dir", save.Path });
            // The first match names the problem, so a stack trace is reported ahead of a wrong
            // exit code. "   at " is how .NET begins a stack frame. Trim removes the final line
            // break, which would otherwise count as a second line.
            string? problem =
                r.Stderr.Contains("   at ", StringComparison.Ordinal) ? "a stack trace" :
                r.ExitCode != ExitCodes.Content ? $"exit code {r.ExitCode}" :
                !r.Stderr.Contains(name, StringComparison.Ordinal) ? "no file name" :
                r.Stderr.Trim().Split('\n').Length != 1 ? "more than one line" :
                File.Exists(Path.Combine(save.Path, "progress.json")) ? "saved progress was written" :
                null;
            if (problem != null) lock (failures) failures.Add($"{name} ({what}): {problem}; stderr: {r.Stderr.Trim()}");
        });
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static byte[] Damaged(byte[] bytes, Damage damage, Random random, out string what)
    {
        switch (damage)
        {
            case Damage.Truncate:
            {
                // Anywhere before the closing brace leaves the document unfinished.
                int end = Array.LastIndexOf(bytes, (byte)'}');
                // The upper bound of Next is exclusive, so at least one byte stays and the last
                // brace is always lost: with the brace at 500 the cut lies between 1 and 499.
                int cut = random.Next(1, end);
                what = $"cut at byte {cut}";
                return bytes[..cut];
            }
            case Damage.FlipByte:
            {
                // The top bit of a byte outside the strings: a byte that no JSON text can hold there.
                var outside = OutsideStrings(bytes);
                int at = outside[random.Next(outside.Count)];
                var copy = (byte[])bytes.Clone();
                // Flipping the top bit turns an ASCII byte into a non-ASCII one: '{' is 0x7B and
                // becomes 0xFB.
                copy[at] ^= 0x80;
                what = $"byte {at} flipped";
                return copy;
            }
            case Damage.DeleteField:
            {
                // Comments are skipped because the parser rejects them by default, which would
                // fail the test before any damage is done.
                var root = JsonNode.Parse(bytes, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
                var path = RequiredFields[random.Next(RequiredFields.Length)];
                var parent = root;
                // Stops at the object that holds the last name of the path, since Remove works on
                // the parent.
                for (int i = 0; i < path.Length - 1; i++) parent = parent[path[i]]!.AsObject();
                parent.Remove(path[^1]);
                what = $"{string.Join('.', path)} deleted";
                return Encoding.UTF8.GetBytes(root.ToJsonString());
            }
            default:
            {
                var root = JsonNode.Parse(bytes, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
                var fields = new List<(JsonObject Parent, string Name, string Path)>();
                Collect(root, "", fields);
                var (parent, fieldName, fieldPath) = fields[random.Next(fields.Count)];
                var old = parent[fieldName];
                // The order of the branches matters: once strings and booleans are taken, a
                // remaining JsonValue is a number. A JSON null is a C# null here and falls to the
                // last branch together with objects.
                parent[fieldName] = old switch
                {
                    JsonValue v when v.TryGetValue<string>(out _) => JsonValue.Create(12),
                    JsonValue v when v.TryGetValue<bool>(out _) => JsonValue.Create("yes"),
                    JsonValue => JsonValue.Create("many"),
                    JsonArray => JsonValue.Create(true),
                    _ => new JsonArray(1, 2),
                };
                what = $"{fieldPath} of the wrong type";
                return Encoding.UTF8.GetBytes(root.ToJsonString());
            }
        }
    }

    /// <summary>
    /// Lists each field at any depth, containers as well as plain values, with its parent so that
    /// the caller can replace it in place. A field b in the first element of array a gets the path
    /// "a[0].b".
    /// </summary>
    private static void Collect(JsonNode? node, string path, List<(JsonObject, string, string)> into)
    {
        if (node is JsonObject o)
            foreach (var (k, v) in o.ToList())
            {
                into.Add((o, k, path + k));
                Collect(v, path + k + ".", into);
            }
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++) Collect(a[i], $"{path.TrimEnd('.')}[{i}].", into);
    }

    /// <summary>
    /// Returns the positions outside quoted strings, leaving out the quotes too: {"a":1} gives 0,
    /// 4, 5 and 6.
    /// </summary>
    private static List<int> OutsideStrings(byte[] bytes)
    {
        var list = new List<int>();
        bool inString = false;
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            if (inString)
            {
                // Skips the escaped byte, so that \" does not end the string.
                if (b == '\\') i++;
                else if (b == '"') inString = false;
                continue;
            }
            if (b == '"') { inString = true; continue; }
            list.Add(i);
        }
        return list;
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders are created first because File.Copy does not create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    // ---------- scripts ----------

    private static readonly string[] GoodScript =
    {
        "# a short game", "0.5 click NextLevelButton", "@40 tap 640 360", "1.0 tapworld 0 0 0", "1.2 down 100 200",
        "1.3 move 120 220", "1.4 up", "1.5 key Space", "2.0 key Digit2",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedScriptIsRejectedWithItsNameAndLineAndNoStackTrace(Damage damage)
    {
        var failures = new List<string>();
        Parallel.For(0, CasesPerDamage, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            // Starting at 700 keeps these seeds apart from those of the level files.
            var random = new Random(700 + 100 * (int)damage + i);
            using var dir = new TempDir();
            var lines = GoodScript.ToArray();
            int victim = random.Next(1, lines.Length);
            var parts = lines[victim].Split(' ');
            lines[victim] = damage switch
            {
                Damage.Truncate => parts[0],                                                   // the time alone
                Damage.FlipByte => FlipInVerb(parts, random),                                  // the command's name
                Damage.DeleteField => string.Join(' ', parts.Where((_, k) => k != (parts.Length > 2 ? parts.Length - 1 : 0))),
                _ => string.Join(' ', parts.Select((p, k) => k == 0 ? "soon" : k >= 2 && p.All(c => char.IsDigit(c)) ? "far" : p)),
            };
            string script = dir.File("input.txt");
            File.WriteAllLines(script, lines);
            var r = Executable.Run(new[] { "--headless", "--frames", "1", "--script", script, "--save-dir", dir.File("save") });
            // Messages count lines from 1, so damage at index 2 must be reported as
            // "input.txt:3:".
            string? problem =
                r.Stderr.Contains("   at ", StringComparison.Ordinal) ? "a stack trace" :
                r.ExitCode != ExitCodes.Script ? $"exit code {r.ExitCode}" :
                !r.Stderr.Contains($"input.txt:{victim + 1}:", StringComparison.Ordinal) ? "no file and line" :
                null;
            if (problem != null) lock (failures) failures.Add($"line '{lines[victim]}': {problem}; stderr: {r.Stderr.Trim()}");
        });
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Latin1 turns each byte into one character, so the flipped byte survives as a letter: "tap"
    /// can become "ôap". Decoding as UTF-8 would put a replacement character there.
    /// </summary>
    private static string FlipInVerb(string[] parts, Random random)
    {
        var verb = Encoding.UTF8.GetBytes(parts[1]);
        verb[random.Next(verb.Length)] ^= 0x80;
        parts[1] = Encoding.Latin1.GetString(verb);
        return string.Join(' ', parts);
    }
}
