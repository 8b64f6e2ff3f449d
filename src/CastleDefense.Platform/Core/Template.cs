namespace CastleDefense.Platform;

/// <summary>
/// A recipe for an object tree: a named factory that builds a fresh, detached tree with its tuned
/// values. Cloning runs the factory, places the root and adds the tree to the scene.
/// </summary>
public sealed class Template
{
    private readonly Func<Game, SceneObject> _build;

    public Template(string name, Func<Game, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public SceneObject Build(Game game) => _build(game);

    public override string ToString() => $"template {Name}";
}
