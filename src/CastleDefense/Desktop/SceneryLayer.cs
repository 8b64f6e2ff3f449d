using CastleDefense.Content;
using CastleDefense.Platform;

namespace CastleDefense.Desktop;

/// <summary>
/// The scenery around the field for the renderer: when a scene opens it looks for the scene's place and
/// builds that level's scenery once (kept for the rest of the run, so a retry costs nothing), and hands
/// the merged meshes to the renderer every frame. Scenes without a place (the hand-pose showcase, test
/// scenes) have none. Nothing here touches the game.
/// </summary>
internal sealed class SceneryLayer
{
    private readonly Dictionary<LevelDefinition, Scenery> _built = new(ReferenceEqualityComparer.Instance);
    private Game? _game;
    private bool _stale = true;
    private Scenery? _current;

    /// <summary>Whether scenery is drawn at all (the benchmarks compare the two).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The merged meshes of the open scene's scenery; empty when it has none.</summary>
    public IReadOnlyList<SceneryPart> Parts(Game game)
    {
        if (!Enabled) return Array.Empty<SceneryPart>();
        if (!ReferenceEquals(_game, game))
        {
            if (_game != null) _game.SceneManager.SceneLoaded -= OnSceneLoaded;
            _game = game;
            game.SceneManager.SceneLoaded += OnSceneLoaded;
            _stale = true;
        }
        if (_stale)
        {
            _stale = false;
            var place = Place.Of(game);
            _current = place == null ? null : For(place.level);
        }
        return _current?.Parts ?? (IReadOnlyList<SceneryPart>)Array.Empty<SceneryPart>();
    }

    /// <summary>Takes in a level's scenery built elsewhere (on a worker while the window opened), so the first
    /// frame of that level does not build it again.</summary>
    public void Add(LevelDefinition level, Scenery scenery) => _built.TryAdd(level, scenery);

    private Scenery For(LevelDefinition level)
    {
        if (!_built.TryGetValue(level, out var s)) _built[level] = s = Scenery.Build(level);
        return s;
    }

    private void OnSceneLoaded(int index) => _stale = true;

    public void Detach()
    {
        if (_game != null) _game.SceneManager.SceneLoaded -= OnSceneLoaded;
        _game = null;
    }
}
