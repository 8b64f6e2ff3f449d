using System.Reflection;
using CastleDefense.Platform;

namespace CastleDefense.Analytics;

/// <summary>
/// The mobile-agent wrapper: on its first frame it configures and starts the agent with the game's API
/// key, reports the agent's versions, sets the user data, registers its messaging listener and logs the
/// two start-up events. It also offers three level events with fixed names.
/// </summary>
public sealed class FlurryStart : Component
{
    public static FlurryStart? instance { get => Instances.Of<FlurryStart>(); set => Instances.Register(value); }

    /// <summary>The agent's API key, from the build's setting (see <see cref="AnalyticsKey"/>). Never logged.</summary>
    public string? FLURRY_API_KEY = AnalyticsKey.FromBuild();

    private const string TimedEvent = "Vorta Event Params Timed";

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        var agent = Game.Analytics.MobileAgent;
        agent.Configure(new AgentConfiguration(CrashReporting: true, Logging: true, AgentLogLevel.Verbose, Messaging: true, AgentPerformanceMetrics.All));
        agent.Start(FLURRY_API_KEY);

        Game.Log.Info("AgentVersion: " + agent.AgentVersion);
        Game.Log.Info("ReleaseVersion: " + agent.ReleaseVersion);

        agent.SetAge(36);
        agent.SetGender(AgentGender.Female);
        agent.SetReportLocation(true);
        agent.SetUserProperty(MobileAgentClient.RegisteredUserProperty, "True");

        agent.SetMessagingListener(new MyMessagingListener());

        var status = agent.LogEvent("Vorta Event");
        Game.Log.Info("Log Vorta Event status: " + status);
        status = agent.LogEvent(TimedEvent, new Dictionary<string, string> { ["Author"] = "Flurry", ["Status"] = "Registered" }, timed: true);
        Game.Log.Info("Log Vorta Event with parameters timed status: " + status);
        agent.EndTimedEvent(TimedEvent);
    }

    public void LevelStart(string levelname) => LevelEvent("LevelStart", levelname);
    public void LevelComplete(string levelname) => LevelEvent("LevelComplete", levelname);
    public void LevelFail(string levelname) => LevelEvent("LevelFail", levelname);

    private void LevelEvent(string name, string level) =>
        Game.Analytics.MobileAgent.LogEvent(name, new Dictionary<string, string> { ["Level"] = level }, timed: false);

    /// <summary>Writes what the agent's messaging reports to the log; the game handles no message itself.</summary>
    public sealed class MyMessagingListener : IAgentMessagingListener
    {
        private static void Log(string line) => Platform.Game.CurrentOrNull?.Log.Info(line);

        public bool NotificationReceived(AgentMessage message)
        {
            Log("Flurry Messaging Notification Received: " + message.Title);
            return false;
        }

        public bool NotificationClicked(AgentMessage message)
        {
            Log("Flurry Messaging Notification Clicked: " + message.Title);
            return false;
        }

        public void NotificationCancelled(AgentMessage message) => Log("Flurry Messaging Notification Cancelled: " + message.Title);

        // The token itself is private to the device and is not written.
        public void TokenRefreshed(string token) => Log("Flurry Messaging Token Refresh: ");

        public void OtherSenderNotification() => Log("Flurry Messaging Non-Flurry Notification.");
    }
}

/// <summary>
/// Where the mobile agent's API key comes from: the environment variable FLURRY_API_KEY at run time, else
/// the value baked into this assembly at build time (the MSBuild property of the same name). Neither is
/// ever committed, logged or recorded.
/// </summary>
public static class AnalyticsKey
{
    public const string Name = "FLURRY_API_KEY";

    public static string? FromBuild() =>
        Resolve(Environment.GetEnvironmentVariable(Name),
            typeof(AnalyticsKey).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == Name)?.Value);

    /// <summary>The run-time value wins over the baked one; blank values count as absent.</summary>
    public static string? Resolve(string? environment, string? baked) =>
        !string.IsNullOrWhiteSpace(environment) ? environment.Trim()
        : !string.IsNullOrWhiteSpace(baked) ? baked.Trim()
        : null;
}
