namespace CastleDefense.Platform;

/// <summary>
/// Lists lent for one piece of work, such as walking what a physics query found while the hits it causes
/// run (and may query again). Kept per thread, as one game runs on one thread. A list comes back empty, so
/// it never keeps the objects of an unloaded scene alive.
/// </summary>
/// <example><code>
/// using (var found = ListPool&lt;Collider&gt;.Rent())
/// {
///     Game.Physics.OverlapSphere(centre, radius, found.List);
///     foreach (var c in found) ...
/// }
/// </code></example>
public static class ListPool<T>
{
    [ThreadStatic] private static Stack<List<T>>? _free;

    public static Lease Rent()
    {
        var free = _free ??= new Stack<List<T>>();
        return new Lease(free.Count > 0 ? free.Pop() : new List<T>());
    }

    /// <summary>A lent list; disposing it gives the list back.</summary>
    public readonly struct Lease : IDisposable
    {
        internal Lease(List<T> list) { List = list; }

        public List<T> List { get; }

        public List<T>.Enumerator GetEnumerator() => List.GetEnumerator();

        public void Dispose()
        {
            List.Clear();
            (_free ??= new Stack<List<T>>()).Push(List);
        }
    }
}
