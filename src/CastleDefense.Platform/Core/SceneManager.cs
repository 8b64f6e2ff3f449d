namespace CastleDefense.Platform;

/// <summary>
/// The build list (index 0 the start-up scene, then the levels) and scene loading. A load requested
/// during a frame takes effect at the start of the next one: every object that does not survive
/// scene loads is removed and the new scene is assembled.
/// </summary>
public sealed class SceneManager
{
    private readonly Game _game;
    private readonly SortedDictionary<int, (string Name, Action<Game> Assemble)> _build = new();
    private int? _pending;

    internal SceneManager(Game game) { _game = game; }

    /// <summary>Build index of the scene that is open, or -1 before the first load.</summary>
    public int ActiveBuildIndex { get; private set; } = -1;

    public string ActiveSceneName { get; private set; } = "";

    public int SceneCount => _build.Count;

    /// <summary>Raised after a scene has been assembled (hosts and tools listen).</summary>
    public event Action<int>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<Game> assemble) => _build[buildIndex] = (name, assemble);

    public bool Has(int buildIndex) => _build.ContainsKey(buildIndex);

    public string NameOf(int buildIndex) => _build[buildIndex].Name;

    /// <summary>Requests the scene with this build index; it opens at the start of the next frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_build.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"No scene has build index {buildIndex}; the build list holds {string.Join(", ", _build.Keys)}.");
        _pending = buildIndex;
    }

    public bool IsLoadPending => _pending.HasValue;

    internal void ApplyPendingLoad()
    {
        if (_pending is not int index) return;
        _pending = null;
        Load(index);
    }

    // Kept out of ApplyPendingLoad, which runs every frame: the trace lambda captures index and name,
    // and the closure for captured locals is allocated on entry to the method that declares them.
    private void Load(int index)
    {
        _game.Scene.Unload();
        _game.Scheduler.DropRemoved();
        _game.OnSceneUnloaded();
        var (name, assemble) = _build[index];
        ActiveBuildIndex = index;
        ActiveSceneName = name;
        _game.Trace.Event("scene", j => { j.WriteNumber("index", index); j.WriteString("name", name); });
        assemble(_game);
        SceneLoaded?.Invoke(index);
    }
}
