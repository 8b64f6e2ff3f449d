using System.Text.Json;

namespace CastleDefense.Platform;

/// <summary>The three analytics clients of one run; every call they take lands in the <see cref="Outbox"/>.</summary>
public sealed class AnalyticsServices
{
    internal AnalyticsServices(Game game)
    {
        Outbox = new AnalyticsOutbox(game);
        GameAnalytics = new GameAnalyticsClient(Outbox);
        SocialNetwork = new SocialNetworkClient(Outbox);
        MobileAgent = new MobileAgentClient(Outbox, game.Log);
    }

    public AnalyticsOutbox Outbox { get; }
    public GameAnalyticsClient GameAnalytics { get; }
    public SocialNetworkClient SocialNetwork { get; }
    public MobileAgentClient MobileAgent { get; }
}

/// <summary>How far a player got with a level, as the game-analytics service counts it.</summary>
public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>The game-analytics service: initialisation and level progression events.</summary>
public sealed class GameAnalyticsClient
{
    public const string ClientName = "game-analytics";
    private readonly AnalyticsOutbox _outbox;

    internal GameAnalyticsClient(AnalyticsOutbox outbox) { _outbox = outbox; }

    public bool IsInitialized { get; private set; }

    /// <summary>How often the game asked to initialise (every wrapper copy asks).</summary>
    public int InitializeCalls { get; private set; }

    public void Initialize()
    {
        InitializeCalls++;
        IsInitialized = true;
        _outbox.Record(ClientName, "initialise");
    }

    /// <summary>One progression event for <paramref name="level"/>, with no score.</summary>
    public void Progression(ProgressionStatus status, string level)
    {
        ArgumentNullException.ThrowIfNull(level);
        _outbox.Record(ClientName, "progression", j =>
        {
            j.WriteString("status", StatusText(status));
            j.WriteString("level", level);
        });
    }

    public static string StatusText(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        _ => "fail",
    };
}

/// <summary>
/// The social network's client: initialisation with a completion callback and a hide-the-game callback,
/// app activations and named app events with parameters. Initialisation completes at once; whether it
/// succeeds is <see cref="InitializationSucceeds"/> (a test can make it fail).
/// </summary>
public sealed class SocialNetworkClient
{
    public const string ClientName = "social-network";
    private readonly AnalyticsOutbox _outbox;
    private Action<bool>? _hideGame;

    internal SocialNetworkClient(AnalyticsOutbox outbox) { _outbox = outbox; }

    public bool IsInitialized { get; private set; }

    /// <summary>Whether the next initialisation succeeds.</summary>
    public bool InitializationSucceeds { get; set; } = true;

    /// <summary>Initialises the client and then calls <paramref name="onInitialized"/>; <paramref name="onHideGame"/>
    /// is what the client calls when it covers the game with its own screen (true: the game is shown again).</summary>
    public void Initialize(Action onInitialized, Action<bool> onHideGame)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        ArgumentNullException.ThrowIfNull(onHideGame);
        _hideGame = onHideGame;
        IsInitialized = InitializationSucceeds;
        _outbox.Record(ClientName, "initialise", j => j.WriteBoolean("succeeded", IsInitialized));
        onInitialized();
    }

    /// <summary>Drops <paramref name="onHideGame"/> if it is the callback given at initialisation: the wrapper
    /// that gave it is going away, and the client outlives scenes, so it must not keep the wrapper alive.</summary>
    public void ForgetHideGame(Action<bool> onHideGame)
    {
        if (_hideGame == onHideGame) _hideGame = null;
    }

    /// <summary>The client covers or uncovers the game (its overlay opened or closed).</summary>
    public void CoverGame(bool gameShown) => _hideGame?.Invoke(gameShown);

    public void ActivateApp() => _outbox.Record(ClientName, "activate-app");

    /// <summary>A named app event with its parameters and, optionally, a value to sum.</summary>
    public void AppEvent(string name, IReadOnlyDictionary<string, string> parameters, float? valueToSum = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        _outbox.Record(ClientName, "app-event", j =>
        {
            j.WriteString("name", name);
            if (valueToSum is float v) j.WriteNumber("valueToSum", v);
            WriteParameters(j, parameters);
        });
    }

    internal static void WriteParameters(Utf8JsonWriter j, IReadOnlyDictionary<string, string>? parameters)
    {
        if (parameters == null) return;
        j.WriteStartObject("parameters");
        foreach (var (k, v) in parameters) j.WriteString(k, v);
        j.WriteEndObject();
    }
}

public enum AgentLogLevel { Error, Warning, Info, Debug, Verbose }

/// <summary>What the mobile agent can measure about the app's performance.</summary>
[Flags]
public enum AgentPerformanceMetrics
{
    None = 0,
    StartupTime = 1,
    ScreenTime = 2,
    NetworkTime = 4,
    ResourceUse = 8,
    All = StartupTime | ScreenTime | NetworkTime | ResourceUse,
}

/// <summary>The mobile agent's options, given before it starts.</summary>
public sealed record AgentConfiguration(bool CrashReporting, bool Logging, AgentLogLevel LogLevel, bool Messaging, AgentPerformanceMetrics PerformanceMetrics);

public enum AgentGender { Unknown, Female, Male }

/// <summary>What the agent says about an event it was given.</summary>
public enum AgentEventStatus { Recorded, NotStarted }

/// <summary>A push message the agent delivers to the game.</summary>
public sealed record AgentMessage(string Title, string Body);

/// <summary>What the game hears from the agent's messaging.</summary>
public interface IAgentMessagingListener
{
    /// <summary>A message arrived; true when the game shows it itself.</summary>
    bool NotificationReceived(AgentMessage message);
    /// <summary>The player opened a message; true when the game handles it itself.</summary>
    bool NotificationClicked(AgentMessage message);
    void NotificationCancelled(AgentMessage message);
    /// <summary>The device's messaging token changed.</summary>
    void TokenRefreshed(string token);
    /// <summary>A message from some other sender reached the agent.</summary>
    void OtherSenderNotification();
}

/// <summary>
/// The mobile analytics agent: configuration, a start with the game's API key, version texts, user data,
/// a messaging listener and events (plain or timed) that answer with a status. The key is checked
/// (20 upper-case letters and digits) and never kept, logged or recorded; without a valid one the agent
/// still takes every call, records that it has no valid key and says so in one log line.
/// </summary>
public sealed class MobileAgentClient
{
    public const string ClientName = "mobile-agent";
    public const int KeyLength = 20;

    /// <summary>The agent's own user property that marks a registered user.</summary>
    public const string RegisteredUserProperty = "registered-user";

    private readonly AnalyticsOutbox _outbox;
    private readonly GameLog _log;
    private readonly HashSet<string> _timed = new(StringComparer.Ordinal);
    private bool _toldNoKey;

    internal MobileAgentClient(AnalyticsOutbox outbox, GameLog log) { _outbox = outbox; _log = log; }

    public int AgentVersion => 1;
    public string ReleaseVersion => "1.0.0";

    public AgentConfiguration? Configuration { get; private set; }
    public bool IsStarted { get; private set; }
    public bool HasValidKey { get; private set; }
    public IAgentMessagingListener? MessagingListener { get; private set; }

    /// <summary>Timed events started and not yet ended.</summary>
    public IReadOnlyCollection<string> OpenTimedEvents => _timed;

    public static bool IsValidKey(string? key)
    {
        if (key is not { Length: KeyLength }) return false;
        foreach (char c in key)
            if (c is not (>= 'A' and <= 'Z' or >= '0' and <= '9')) return false;
        return true;
    }

    public void Configure(AgentConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        Configuration = configuration;
        _outbox.Record(ClientName, "configure", j =>
        {
            j.WriteBoolean("crashReporting", configuration.CrashReporting);
            j.WriteBoolean("logging", configuration.Logging);
            j.WriteString("logLevel", configuration.LogLevel.ToString());
            j.WriteBoolean("messaging", configuration.Messaging);
            j.WriteString("performanceMetrics", configuration.PerformanceMetrics.ToString());
        });
    }

    /// <summary>Starts the agent with <paramref name="apiKey"/>. The key is only checked, never kept.</summary>
    public void Start(string? apiKey)
    {
        HasValidKey = IsValidKey(apiKey);
        IsStarted = true;
        _outbox.Record(ClientName, "start", j => j.WriteBoolean("validKey", HasValidKey));
        if (HasValidKey || _toldNoKey) return;
        _toldNoKey = true;
        string why = string.IsNullOrEmpty(apiKey) ? "none is set" : $"the one set is not {KeyLength} upper-case letters and digits";
        _log.Info($"Mobile analytics agent: no valid API key ({why}; see FLURRY_API_KEY); events are recorded without one");
    }

    public void SetAge(int age) => _outbox.Record(ClientName, "set-age", j => j.WriteNumber("age", age));

    public void SetGender(AgentGender gender) => _outbox.Record(ClientName, "set-gender", j => j.WriteString("gender", gender.ToString()));

    public void SetReportLocation(bool report) => _outbox.Record(ClientName, "set-report-location", j => j.WriteBoolean("report", report));

    public void SetUserProperty(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        _outbox.Record(ClientName, "set-user-property", j => { j.WriteString("name", name); j.WriteString("value", value); });
    }

    public void SetMessagingListener(IAgentMessagingListener listener)
    {
        MessagingListener = listener ?? throw new ArgumentNullException(nameof(listener));
        _outbox.Record(ClientName, "set-messaging-listener", j => j.WriteString("listener", listener.GetType().Name));
    }

    public AgentEventStatus LogEvent(string name) => LogEvent(name, null, timed: false);

    /// <summary>Records an event; a timed one stays open until <see cref="EndTimedEvent"/>.</summary>
    public AgentEventStatus LogEvent(string name, IReadOnlyDictionary<string, string>? parameters, bool timed)
    {
        ArgumentNullException.ThrowIfNull(name);
        var status = IsStarted ? AgentEventStatus.Recorded : AgentEventStatus.NotStarted;
        if (timed && IsStarted) _timed.Add(name);
        _outbox.Record(ClientName, "log-event", j =>
        {
            j.WriteString("name", name);
            j.WriteBoolean("timed", timed);
            SocialNetworkClient.WriteParameters(j, parameters);
            j.WriteString("status", status.ToString());
        });
        return status;
    }

    public void EndTimedEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        bool wasOpen = _timed.Remove(name);
        _outbox.Record(ClientName, "end-timed-event", j => { j.WriteString("name", name); j.WriteBoolean("wasOpen", wasOpen); });
    }
}
