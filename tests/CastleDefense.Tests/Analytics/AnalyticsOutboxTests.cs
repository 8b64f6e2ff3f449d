using System.Reflection;
using System.Text.Json;
using CastleDefense.Analytics;
using CastleDefense.Desktop;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Analytics;

/// <summary>The real executable, its key given through the environment: what reaches the outbox, and where the key never goes.</summary>
public class AnalyticsOutboxTests
{
    /// <summary>The key baked into this build, if its builder gave one; the environment overrides it.</summary>
    private static string? Baked => typeof(FlurryStart).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == AnalyticsKey.Name)?.Value;

    [Theory]
    [InlineData("Q7ZK2M9XW4TB8RNC5VJH")]
    [InlineData("q7zk2m9xw4tb8rnc5vjh")]   // not upper case: taken, recorded as no valid key
    [InlineData(null)]
    public void AShortSessionLeavesExactlyTheListedCallsInTheOutboxAndTheKeyNowhere(string? key)
    {
        using var dir = new TempDir();
        string saves = dir.File("saves");
        string trace = dir.File("trace.jsonl");
        string script = dir.File("script.txt");
        // Level 1 opens at 0.5 s; the restart button opens it again 0.5 s after its click.
        File.WriteAllText(script, "1.5 click RestartButton\n");
        var r = Executable.Run(
            new[] { "--headless", "--save-dir", saves, "--seconds", "3", "--seed", "4", "--script", script, "--trace", trace },
            new Dictionary<string, string?> { [AnalyticsKey.Name] = key });
        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}: {r.Stderr}");

        string outboxText = File.ReadAllText(Path.Combine(saves, AnalyticsOutbox.FileName));
        var outbox = outboxText.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        string Call(JsonElement e) => $"{e.GetProperty("client").GetString()} {e.GetProperty("call").GetString()}";
        var expected = AnalyticsStartupTests.StartUpCalls.Concat(new[] { "game-analytics progression", "game-analytics progression" }).ToArray();
        Assert.Equal(expected, outbox.Select(Call));
        Assert.All(outbox[^2..], e =>
        {
            Assert.Equal("start", e.GetProperty("status").GetString());
            Assert.Equal("1", e.GetProperty("level").GetString());
        });

        // The trace saw the same calls with the same arguments.
        var traced = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("type").GetString() == "analytics").ToArray();
        Assert.Equal(outbox.Select(Call), traced.Select(Call));
        for (int i = 0; i < outbox.Length; i++)
        {
            var a = outbox[i].EnumerateObject().Where(p => p.Name != "utc").Select(p => p.ToString());
            var b = traced[i].EnumerateObject().Where(p => p.Name is not ("frame" or "time" or "type")).Select(p => p.ToString());
            Assert.Equal(a, b);
        }

        bool valid = MobileAgentClient.IsValidKey(AnalyticsKey.Resolve(key, Baked));
        Assert.Equal(valid, outbox.Single(e => Call(e) == "mobile-agent start").GetProperty("validKey").GetBoolean());
        string log = File.ReadAllText(Path.Combine(saves, Session.LogFileName));
        Assert.Equal(valid ? 0 : 1, log.Split('\n').Count(l => l.Contains("no valid API key")));

        if (key != null)
            foreach (var (what, text) in new[] { ("outbox", outboxText), ("trace", File.ReadAllText(trace)), ("log", log), ("stdout", r.Stdout), ("stderr", r.Stderr) })
                Assert.False(text.Contains(key, StringComparison.OrdinalIgnoreCase), $"the key shows in the {what}");
    }
}
