namespace CastleDefense.Platform;

/// <summary>
/// The build list (index 0 the start-up scene, then the levels) and scene loading. A load requested
/// during a frame takes effect at the start of the next one: every object that does not survive
/// scene loads is removed and the new scene is assembled. Scenes outside the build list (tools,
/// showcases) are registered and opened by name; while one is open the build index is -1.
/// </summary>
public sealed class SceneManager
{
    private readonly Game _game;
    private readonly SortedDictionary<int, (string Name, Action<Game> Assemble)> _build = new();
    private readonly Dictionary<string, Action<Game>> _named = new(StringComparer.Ordinal);
    private int? _pending;
    private string? _pendingName;

    internal SceneManager(Game game) { _game = game; }

    /// <summary>Build index of the scene that is open, or -1 before the first load and in a named scene.</summary>
    public int ActiveBuildIndex { get; private set; } = -1;

    public string ActiveSceneName { get; private set; } = "";

    public int SceneCount => _build.Count;

    /// <summary>Raised after a scene has been assembled (hosts and tools listen).</summary>
    public event Action<int>? SceneLoaded;

    /// <summary>Raised when a load starts, while the open scene (its build index given) is still whole.</summary>
    public event Action<int>? SceneUnloading;

    public void Register(int buildIndex, string name, Action<Game> assemble) => _build[buildIndex] = (name, assemble);

    public bool Has(int buildIndex) => _build.ContainsKey(buildIndex);

    /// <summary>Registers a scene outside the build list, opened only by <see cref="LoadScene(string)"/>.</summary>
    public void RegisterNamed(string name, Action<Game> assemble)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _named[name] = assemble ?? throw new ArgumentNullException(nameof(assemble));
    }

    public bool HasNamed(string name) => _named.ContainsKey(name);

    /// <summary>Requests the named scene outside the build list; it opens at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!_named.ContainsKey(name))
            throw new ArgumentException($"No scene is named '{name}'; the named scenes are {string.Join(", ", _named.Keys)}.", nameof(name));
        _pending = null;
        _pendingName = name;
    }

    public string NameOf(int buildIndex) => _build[buildIndex].Name;

    /// <summary>Requests the scene with this build index; it opens at the start of the next frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_build.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"No scene has build index {buildIndex}; the build list holds {string.Join(", ", _build.Keys)}.");
        _pending = buildIndex;
        _pendingName = null;
    }

    public bool IsLoadPending => _pending.HasValue || _pendingName != null;

    internal void ApplyPendingLoad()
    {
        if (_pending is int i) Load(i, _build[i].Name, _build[i].Assemble);
        else if (_pendingName is string n) Load(-1, n, _named[n]);
    }

    // Kept out of ApplyPendingLoad, which runs every frame: the trace lambda captures index and name,
    // and the closure for captured locals is allocated on entry to the method that declares them.
    private void Load(int index, string name, Action<Game> assemble)
    {
        _pending = null;
        _pendingName = null;
        SceneUnloading?.Invoke(ActiveBuildIndex);
        _game.Scene.Unload();
        _game.Scheduler.DropRemoved();
        _game.OnSceneUnloaded();
        ActiveBuildIndex = index;
        ActiveSceneName = name;
        // Every scene opens running: a level left while paused or in slow motion does not pass that on.
        _game.Clock.TimeScale = 1f;
        _game.Trace.Event("scene", j => { j.WriteNumber("index", index); j.WriteString("name", name); });
        assemble(_game);
        SceneLoaded?.Invoke(index);
    }
}
