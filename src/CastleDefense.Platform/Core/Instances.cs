namespace CastleDefense.Platform;

/// <summary>
/// The scene-wide single instances of the game's managers, kept per <see cref="Game"/> so that
/// runs side by side never see each other's. The game's static <c>instance</c> properties read
/// and write the running game's registry.
/// </summary>
public sealed class Instances
{
    // Each type asked for gets a slot number, the same in every game of the process; a game keeps its
    // instances by slot. Hooks read managers many times a frame (the wallet per coin icon in flight), and a
    // slot is one read where a dictionary hashed the type.
    private static int _typesSeen;

    private static class Slot<T> where T : class
    {
        public static readonly int Index = Interlocked.Increment(ref _typesSeen) - 1;
    }

    private object?[] _slots = new object?[32];

    public T? Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        var slots = _slots;
        return (uint)i < (uint)slots.Length ? (T?)slots[i] : null;
    }

    public void Set<T>(T? value) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= _slots.Length)
        {
            if (value == null) return;
            Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        }
        _slots[i] = value;
    }

    /// <summary>After a scene load: forgets the instances whose component went with the scene, so that a
    /// manager the next scene does not have reads as null instead of keeping the old scene alive.</summary>
    internal void DropRemoved()
    {
        var slots = _slots;
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] is Component { _removed: true }) slots[i] = null;
    }

    /// <summary>The running game's instance of <typeparamref name="T"/>, or null.</summary>
    public static T? Of<T>() where T : class => Game.CurrentOrNull?.Instances.Get<T>();

    public static void Register<T>(T? value) where T : class => Game.Current.Instances.Set(value);
}
