using System.Numerics;
using System.Text.Json;
using CastleDefense.Content;
using CastleDefense.Platform;

namespace CastleDefense.Tests.Support;

/// <summary>
/// A headless game for scenario tests: the real scenes and build list, fixed 1/60 s frames, a seeded
/// random source, and a trace of everything the run did kept in memory.
/// </summary>
public sealed class TestGame : IDisposable
{
    public const float Dt = 1f / 60f;

    public TestGame(GameContent? content = null, KeyValueStore? store = null, int seed = 12345, int startScene = 0)
    {
        Content = content ?? RepoContent();
        Game = new Game(store ?? new KeyValueStore(), seed);
        Game.Log.ToConsole = false;
        Game.Trace.Listener = line => Events.Add(JsonDocument.Parse(line).RootElement.Clone());
        SceneAssembly.Install(Game, Content);
        Game.SceneManager.LoadScene(startScene);
    }

    public Game Game { get; }
    public GameContent Content { get; }
    public List<JsonElement> Events { get; } = new();
    public KeyValueStore Store => Game.Store;
    public int Scene => Game.SceneManager.ActiveBuildIndex;

    public static string RepoContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, GameContent.SettingsFile)) && Directory.Exists(Path.Combine(c, GameContent.LevelFolder))) return c;
        }
        throw new InvalidOperationException("content folder not found above " + AppContext.BaseDirectory);
    }

    public static GameContent RepoContent() => GameContent.Load(RepoContentDir());

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Game.Step(Dt);
    }

    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Dt));

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void StepUntil(Func<bool> condition, double maxSeconds = 10, string? what = null)
    {
        int limit = (int)(maxSeconds / Dt);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.Fail($"timed out after {maxSeconds} s waiting for {what ?? "the condition"}");
    }

    /// <summary>Steps until the scene with this build index is open.</summary>
    public void StepUntilScene(int buildIndex, double maxSeconds = 5) =>
        StepUntil(() => Scene == buildIndex && !Game.SceneManager.IsLoadPending, maxSeconds, $"build index {buildIndex}");

    /// <summary>Taps the centre of the UI element on the object named <paramref name="name"/> (press, hold a frame, release).</summary>
    public void Click(string name)
    {
        var o = Game.Scene.FindByName(name) ?? throw new InvalidOperationException($"no object {name}");
        var ui = o.Get<UiElement>() ?? throw new InvalidOperationException($"{name} is not a UI element");
        Tap(ui.Rect.Center);
    }

    /// <summary>Shows a panel (as the match outcome would) and presses one of its buttons.</summary>
    public void ClickOnPanel(string panel, string button)
    {
        CloseShop();
        var o = Game.Scene.FindByName(panel) ?? throw new InvalidOperationException($"no panel {panel}");
        o.SetActive(true);
        Step();
        Click(button);
    }

    /// <summary>Closes the upgrade menu if it is open, by a tap on the field, and waits until it has gone.</summary>
    public void CloseShop()
    {
        if (CastleDefense.Economy.Upgrades.instance is not { isUpgradePanelShowed: true }) return;
        Tap(new Vector2(60, 420));
        StepSeconds(1.6);
    }

    /// <summary>The next-level button of the victory panel.</summary>
    public void PressNext() => ClickOnPanel("WinPanel", "NextLevelButton");

    /// <summary>The retry button of the defeat panel.</summary>
    public void PressRetry() => ClickOnPanel("FailPanel", "RetryButton");

    public void Tap(Vector2 at)
    {
        Game.Input.SetFinger(0, at, true);
        Step(2);
        Game.Input.SetFinger(0, at, false);
        Step();
    }

    public T Find<T>(string name) where T : class =>
        Game.Scene.FindByName(name)?.Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {name}");

    public IEnumerable<JsonElement> EventsOf(string type) => Events.Where(e => e.GetProperty("type").GetString() == type);

    public void Dispose() => Game.Dispose();
}

/// <summary>A temporary folder removed after the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "castledefense-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
