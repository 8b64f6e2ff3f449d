namespace CastleDefense.Platform;

/// <summary>
/// The scene-wide single instances of the game's managers, kept per <see cref="Game"/> so that
/// runs side by side never see each other's. The game's static <c>instance</c> properties read
/// and write the running game's registry.
/// </summary>
public sealed class Instances
{
    private readonly Dictionary<Type, object> _map = new();

    public T? Get<T>() where T : class => _map.TryGetValue(typeof(T), out var o) ? (T)o : null;

    public void Set<T>(T? value) where T : class
    {
        if (value == null) _map.Remove(typeof(T)); else _map[typeof(T)] = value;
    }

    /// <summary>After a scene load: forgets the instances whose component went with the scene, so that a
    /// manager the next scene does not have reads as null instead of keeping the old scene alive.</summary>
    internal void DropRemoved()
    {
        List<Type>? gone = null;
        foreach (var (type, value) in _map)
            if (value is Component { _removed: true }) (gone ??= new()).Add(type);
        if (gone != null) foreach (var t in gone) _map.Remove(t);
    }

    /// <summary>The running game's instance of <typeparamref name="T"/>, or null.</summary>
    public static T? Of<T>() where T : class => Game.CurrentOrNull?.Instances.Get<T>();

    public static void Register<T>(T? value) where T : class => Game.Current.Instances.Set(value);
}
