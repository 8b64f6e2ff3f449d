/*
 * Runs the start-up scene, and single analytics components on their own, and checks what reaches
 * the trace, the log and the outbox file. Calls flattens traced events to "client call" strings,
 * which the tests compare with StartUpCalls; the outbox test of the real executable builds its
 * expectation on that same list, so a change to the start-up order is made there once. Scene tests
 * go through TestGame and must step it before events appear, while listener and key tests build a
 * bare Game with just the component they need.
 */
using System.Text.Json;
using CastleDefense.Analytics;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Analytics;

/// <summary>What the three wrappers pass to their clients when the game starts.</summary>
public class AnalyticsStartupTests
{
    /// <summary>
    /// Keeps the order of the events, so comparing the result checks sequence as well as content.
    /// GetProperty throws when a name is absent, so an analytics event without "client" or "call"
    /// fails the test here.
    /// </summary>
    private static string[] Calls(IEnumerable<JsonElement> analytics) =>
        analytics.Select(e => $"{e.GetProperty("client").GetString()} {e.GetProperty("call").GetString()}").ToArray();

    /// <summary>The calls the start-up scene makes, in order.</summary>
    public static readonly string[] StartUpCalls =
    {
        "game-analytics initialise",
        "social-network initialise",
        "social-network activate-app",
        "mobile-agent configure",
        "mobile-agent start",
        "mobile-agent set-age",
        "mobile-agent set-gender",
        "mobile-agent set-report-location",
        "mobile-agent set-user-property",
        "mobile-agent set-messaging-listener",
        "mobile-agent log-event",
        "mobile-agent log-event",
        "mobile-agent end-timed-event",
    };

    /// <summary>
    /// One step is enough for the whole start-up sequence. The order is asserted first, because the
    /// later checks pick events by their index in StartUpCalls: 5 is set-age, 8 set-user-property,
    /// 10 and 11 the two log-event calls, 12 end-timed-event. Inserting a call into the list shifts
    /// these indexes.
    /// </summary>
    [Fact]
    public void TheStartUpSceneStartsTheThreeClientsInTheirOrderWithTheFixedSettings()
    {
        using var t = new TestGame();
        t.Step();
        var events = t.EventsOf("analytics").ToArray();
        Assert.Equal(StartUpCalls, Calls(events));

        var agent = t.Game.Analytics.MobileAgent;
        Assert.Equal(new AgentConfiguration(true, true, AgentLogLevel.Verbose, true, AgentPerformanceMetrics.All), agent.Configuration);
        Assert.IsType<FlurryStart.MyMessagingListener>(agent.MessagingListener);
        // Holds because call 12 ends the timed event that call 11 opened, under the same name.
        Assert.Empty(agent.OpenTimedEvents);
        Assert.Equal(36, events[5].GetProperty("age").GetInt32());
        Assert.Equal("Female", events[6].GetProperty("gender").GetString());
        Assert.True(events[7].GetProperty("report").GetBoolean());
        Assert.Equal("True", events[8].GetProperty("value").GetString());
        Assert.Equal("Vorta Event", events[10].GetProperty("name").GetString());
        // The plain event leaves the property out altogether; an empty "parameters" object would
        // fail here.
        Assert.False(events[10].TryGetProperty("parameters", out _));
        var timed = events[11];
        Assert.Equal("Vorta Event Params Timed", timed.GetProperty("name").GetString());
        Assert.True(timed.GetProperty("timed").GetBoolean());
        Assert.Equal("Flurry", timed.GetProperty("parameters").GetProperty("Author").GetString());
        Assert.Equal("Registered", timed.GetProperty("parameters").GetProperty("Status").GetString());
        Assert.Equal("Vorta Event Params Timed", events[12].GetProperty("name").GetString());

        // Narrows the log to the agent's own lines, so other start-up messages may come and go,
        // while the number and order of these four are fixed.
        var lines = t.Game.Log.Recent.Where(l => l.StartsWith("AgentVersion", StringComparison.Ordinal) || l.StartsWith("ReleaseVersion", StringComparison.Ordinal) || l.StartsWith("Log Vorta", StringComparison.Ordinal));
        Assert.Equal(new[]
        {
            "AgentVersion: 1",
            "ReleaseVersion: 1.0.0",
            "Log Vorta Event status: Recorded",
            "Log Vorta Event with parameters timed status: Recorded",
        }, lines);
    }

    /// <summary>
    /// The first step has already initialised the social client, so a later FaceBookScript skips
    /// that call and goes straight to the activation.
    /// </summary>
    [Fact]
    public void ASocialWrapperCreatedOnceTheClientRunsOnlyReportsAnActivation()
    {
        using var t = new TestGame();
        t.Step();
        // Counted before the second wrapper exists, so that Skip(before) leaves just the calls
        // this wrapper causes. No step follows Add: the wrapper has to report while it is being
        // added.
        int before = t.EventsOf("analytics").Count();
        t.Game.Scene.Create("MoreAnalytics").Add<FaceBookScript>();
        Assert.Equal(new[] { "social-network activate-app" }, Calls(t.EventsOf("analytics").Skip(before)));
    }

    [Fact]
    public void AFailedSocialInitialisationIsOnlyLoggedAndTheGameGoesOn()
    {
        using var t = new TestGame();
        // Has to be set before the first step, since that step runs the start-up scene and its
        // initialisation. Reaching scene 1 afterwards shows that the failure does not stop the
        // game.
        t.Game.Analytics.SocialNetwork.InitializationSucceeds = false;
        t.StepUntilScene(1);
        Assert.Contains("Failed to Initialize the Facebook SDK", t.Game.Log.Recent);
        Assert.DoesNotContain("social-network activate-app", Calls(t.EventsOf("analytics")));
    }

    /// <summary>
    /// Columns: case name for the failure message, delivery of the message, the complete log line,
    /// and the listener's return value. The void methods are wrapped to return null, which stands
    /// for "no answer" and is distinct from false. The token case expects a line that ends after
    /// the colon, so the token text itself must stay out of the log.
    /// </summary>
    public static TheoryData<string, Func<IAgentMessagingListener, object?>, string, bool?> Messages => new()
    {
        { "received", l => l.NotificationReceived(new AgentMessage("Gift", "...")), "Flurry Messaging Notification Received: Gift", false },
        { "clicked", l => l.NotificationClicked(new AgentMessage("Gift", "...")), "Flurry Messaging Notification Clicked: Gift", false },
        { "cancelled", l => { l.NotificationCancelled(new AgentMessage("Gift", "...")); return null; }, "Flurry Messaging Notification Cancelled: Gift", null },
        { "token", l => { l.TokenRefreshed("tok-8f2c91"); return null; }, "Flurry Messaging Token Refresh: ", null },
        { "other sender", l => { l.OtherSenderNotification(); return null; }, "Flurry Messaging Non-Flurry Notification.", null },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void TheMessagingListenerOnlyWritesItsLogLine(string kind, Func<IAgentMessagingListener, object?> deliver, string line, bool? handled)
    {
        // The listener is handed no game, yet its line is expected in this one's log, so the game
        // has to exist before the message is delivered.
        using var game = new Game();
        game.Log.ToConsole = false;
        var result = deliver(new FlurryStart.MyMessagingListener());
        Assert.Equal(handled, (bool?)result);
        // SequenceEqual demands that the line is the log's whole content: a second message, or one
        // written by creating the game, fails as well.
        Assert.True(game.Log.Recent.SequenceEqual(new[] { line }), $"{kind}: the log holds {string.Join(" | ", game.Log.Recent)}");
    }

    /// <summary>
    /// Only 20 characters of upper-case letters and digits pass here. Whatever the verdict, the
    /// agent still starts; validity shows in HasValidKey, in the "validKey" field and in the single
    /// log line.
    /// </summary>
    [Theory]
    [InlineData("Q7ZK2M9XW4TB8RNC5VJH", true)]
    [InlineData("Q7ZK2M9XW4TB8RNC5VJ", false)]     // 19 characters
    [InlineData("Q7ZK2M9XW4TB8RNC5VJHX", false)]   // 21
    [InlineData("q7zk2m9xw4tb8rnc5vjh", false)]    // lower case
    [InlineData("Q7ZK2M9XW4TB8RNC5VJ!", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void TheKeyIsCheckedButNeverLoggedTracedOrWritten(string? key, bool valid)
    {
        using var dir = new TempDir();
        using var game = new Game { SaveFolder = dir.Path };
        game.Log.ToConsole = false;
        var trace = new List<string>();
        // Attached before either component is added, so the trace holds the calls of both starts.
        game.Trace.Listener = trace.Add;
        game.Scene.Create("Agent").Add(new FlurryStart { FLURRY_API_KEY = key });
        game.Step();
        // A second agent in the same game shows what repeats and what does not: the calls are made
        // again, the warning about the key is not.
        game.Scene.Create("AgentAgain").Add(new FlurryStart { FLURRY_API_KEY = key });
        game.Step();

        var agent = game.Analytics.MobileAgent;
        Assert.Equal(valid, agent.HasValidKey);
        var starts = trace.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("type").GetString() == "analytics" && e.GetProperty("call").GetString() == "start").ToArray();
        Assert.Equal(2, starts.Length);
        Assert.All(starts, s => Assert.Equal(valid, s.GetProperty("validKey").GetBoolean()));
        var noKey = game.Log.Recent.Where(l => l.Contains("no valid API key")).ToArray();
        Assert.Equal(valid ? 0 : 1, noKey.Length);   // one line a run, however often the agent starts

        // Read while the game is still undisposed, so the lines must be on disk by then.
        // StartUpCalls has ten mobile-agent entries, hence 20 lines for two starts.
        string outbox = File.ReadAllText(Path.Combine(dir.Path, AnalyticsOutbox.FileName));
        // Each start-up repeats the agent's calls in full, and every one of them reaches the outbox.
        Assert.Equal(2 * StartUpCalls.Count(c => c.StartsWith(MobileAgentClient.ClientName, StringComparison.Ordinal)), outbox.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // A null or empty key has nothing to search for, and every string contains the empty
        // string, so the checks below could not hold for it.
        if (!string.IsNullOrEmpty(key))
        {
            Assert.DoesNotContain(key, outbox);
            Assert.DoesNotContain(trace, l => l.Contains(key));
            Assert.DoesNotContain(game.Log.Recent, l => l.Contains(key));
        }
    }

    /// <summary>
    /// The environment's key wins once trimmed: " RUNTIMEKEY0000000001\n" comes back without its
    /// space and line break. A blank one counts as absent and lets the baked key through, and with
    /// neither the result is null, not an empty string.
    /// </summary>
    [Theory]
    [InlineData("RUNTIMEKEY0000000001", "BAKEDKEY000000000001", "RUNTIMEKEY0000000001")]
    [InlineData(null, "BAKEDKEY000000000001", "BAKEDKEY000000000001")]
    [InlineData("  ", "BAKEDKEY000000000001", "BAKEDKEY000000000001")]
    [InlineData(" RUNTIMEKEY0000000001\n", null, "RUNTIMEKEY0000000001")]
    [InlineData(null, null, null)]
    [InlineData("", "", null)]
    public void TheEnvironmentOverridesTheKeyBakedIntoTheBuild(string? environment, string? baked, string? expected) =>
        Assert.Equal(expected, AnalyticsKey.Resolve(environment, baked));
}
