using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace CastleDefense.Platform;

/// <summary>
/// The live objects of the current scene, their components' hooks, tag lookup, cloning and removal.
/// </summary>
public sealed class SceneGraph
{
    /// <summary>Which per-frame hooks each component type overrides, found once per type.</summary>
    private static readonly ConcurrentDictionary<Type, FrameHooks> Overrides = new();

    [Flags]
    private enum FrameHooks : byte { None = 0, Frame = 1, AfterUpdates = 2 }

    private readonly Game _game;
    internal readonly List<SceneObject> _roots = new();
    // The roots whose trees hold a widget, in the roots' order: the layout visits these, not a late wave's
    // hundreds of soldiers.
    internal readonly List<SceneObject> _widgetRoots = new();
    // The live objects of every tag but the untagged, in creation order. Most objects (every part of every
    // soldier) are untagged and nothing looks for them by tag; a search for the untagged walks the scene.
    private readonly Dictionary<string, List<SceneObject>> _byTag = new();
    private readonly List<Component> _frameHooks = new();
    private readonly List<Component> _afterHooks = new();
    private readonly Queue<Component> _startQueue = new();
    private readonly List<SceneObject> _removals = new();
    private readonly List<Component> _createdScratch = new();
    private readonly List<SceneObject> _unregistering = new();
    private long _nextId;
    private int _liveObjects;
    private bool _hooksDirty;
    private int _removedFrameHooks, _removedAfterHooks;   // removed components still in the hook lists

    internal SceneGraph(Game game) { _game = game; }

    internal readonly List<Camera> Cameras = new();
    internal readonly List<DirectionalLight> Lights = new();

    internal long NextObjectId() => ++_nextId;

    /// <summary>Root objects in creation order; the renderer and the UI walk the scene from here.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    public int LiveObjectCount => _liveObjects;

    // ---------- creating ----------

    /// <summary>Creates an empty live object at the scene root (or under <paramref name="parent"/>).</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(_game, name);
        if (parent != null) o.SetParent(parent, keepWorld: false);
        if (!o.IsLive) Add(o);
        return o;
    }

    /// <summary>Makes a detached tree live: its components are created, then enabled where active.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.IsLive) return root;
        if (root.IsRemoved) throw new InvalidOperationException($"'{root.Name}' was removed and cannot come back.");
        if (root.Parent != null && !root.Parent.IsLive)
            throw new InvalidOperationException($"'{root.Name}' hangs under a detached parent; add the parent's tree instead.");
        // Created hooks see the whole tree, then enabled hooks run. The tree's components are listed after those
        // of any Add under way (a created hook may add a tree of its own), and taken off again at the end.
        var created = _createdScratch;
        int from = created.Count;
        Register(root);
        int to = created.Count;
        try
        {
            for (int i = from; i < to; i++) { var c = created[i]; c._created = true; c.OnCreated(); }
            for (int i = from; i < to; i++) RefreshComponent(created[i]);
        }
        finally
        {
            created.RemoveRange(from, created.Count - from);
        }
        return root;
    }

    private void Register(SceneObject o)
    {
        if (o._widgetsInTree != 0) _game.Ui.Changed();
        o.IsLive = true;
        _liveObjects++;
        if (o.Parent == null) AddRoot(o);
        IndexTag(o, o.Tag);
        foreach (var c in o._components) Track(c);
        foreach (var child in o._children) Register(child);
    }

    private void Track(Component c)
    {
        var hooks = HooksOf(c.GetType());
        c._frameHooks = (byte)hooks;
        if ((hooks & FrameHooks.Frame) != 0) _frameHooks.Add(c);
        if ((hooks & FrameHooks.AfterUpdates) != 0) _afterHooks.Add(c);
        _createdScratch.Add(c);
    }

    private static FrameHooks HooksOf([DynamicallyAccessedMembers(Operations.Members)] Type t)
    {
        if (Overrides.TryGetValue(t, out var hooks)) return hooks;
        hooks = (Overridden(t, nameof(Component.OnFrame)) ? FrameHooks.Frame : FrameHooks.None)
              | (Overridden(t, nameof(Component.OnAfterUpdates)) ? FrameHooks.AfterUpdates : FrameHooks.None);
        Overrides.TryAdd(t, hooks);
        return hooks;
    }

    private static bool Overridden([DynamicallyAccessedMembers(Operations.Members)] Type t, string hook) =>
        t.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.DeclaringType != typeof(Component);

    internal void ComponentAdded(Component c)
    {
        Track(c);
        _createdScratch.RemoveAt(_createdScratch.Count - 1);
        c._created = true;
        c.OnCreated();
        RefreshComponent(c);
    }

    /// <summary>Clones <paramref name="template"/> at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Clone(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var root = template.Build(_game);
        root.Position = position;
        root.Rotation = rotation;
        if (parent != null) root.SetParent(parent, keepWorld: true);
        if (!root.IsLive) Add(root);
        return root;
    }

    // ---------- enabled state and hooks ----------

    internal void RefreshComponent(Component c)
    {
        if (!c._created) return;
        var o = c.Owner;
        bool effective = c.Enabled && o.ActiveInHierarchy && o.IsLive && !c._removed;
        if (!o.ActiveInHierarchy || c._removed) c._activationEpoch++;
        if (effective == c._effective) return;
        c._effective = effective;
        if (c is UiElement) _game.Ui.Changed();
        if (effective)
        {
            if (!c._started && !c._startQueued) { c._startQueued = true; _startQueue.Enqueue(c); }
            c.OnEnabled();
        }
        else
        {
            c.OnDisabled();
        }
    }

    internal void RunFirstFrames()
    {
        while (_startQueue.TryDequeue(out var c))
        {
            c._startQueued = false;
            if (c._started || c._removed) continue;
            if (!c._effective) continue; // queued again when it next becomes enabled
            c._started = true;
            c.OnFirstFrame();
        }
    }

    internal void RunFrame()
    {
        int n = _frameHooks.Count;
        for (int i = 0; i < n; i++)
        {
            if (i + 4 < n) Prefetch.Object(_frameHooks[i + 4]);
            var c = _frameHooks[i];
            if (c._effective && c._started) c.OnFrame();
        }
    }

    internal void RunAfterUpdates()
    {
        int n = _afterHooks.Count;
        for (int i = 0; i < n; i++)
        {
            if (i + 4 < n) Prefetch.Object(_afterHooks[i + 4]);
            var c = _afterHooks[i];
            if (c._effective && c._started) c.OnAfterUpdates();
        }
    }

    // ---------- tags ----------

    private void IndexTag(SceneObject o, string tag)
    {
        if (tag == SceneObject.Untagged) return;
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<SceneObject>();
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > o.Id) i--;
        list.Insert(i, o);
    }

    internal void Retag(SceneObject o, string oldTag, string newTag)
    {
        if (_byTag.TryGetValue(oldTag, out var list)) Unindex(list, o);
        IndexTag(o, newTag);
    }

    /// <summary>Takes the object out of its tag's list, which is in creation order: found by halving, not by
    /// comparing it with every object of the tag (a late wave's soldiers share one).</summary>
    private static void Unindex(List<SceneObject> list, SceneObject o)
    {
        long id = o.Id;
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long at = list[mid].Id;
            if (at == id)
            {
                if (ReferenceEquals(list[mid], o)) list.RemoveAt(mid);
                return;
            }
            if (at < id) lo = mid + 1; else hi = mid - 1;
        }
    }

    /// <summary>The first active object with this tag, in creation order; null when there is none.</summary>
    public SceneObject? FindByTag(string tag)
    {
        if (tag == SceneObject.Untagged) return Untagged().FirstOrDefault();
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list) if (o.ActiveInHierarchy && !o.IsRemovalPending) return o;
        return null;
    }

    /// <summary>All active objects with this tag, in creation order.</summary>
    public SceneObject[] FindAllByTag(string tag)
    {
        if (tag == SceneObject.Untagged) return Untagged().ToArray();
        if (!_byTag.TryGetValue(tag, out var list)) return Array.Empty<SceneObject>();
        return list.Where(o => o.ActiveInHierarchy && !o.IsRemovalPending).ToArray();
    }

    /// <summary>The active untagged objects, in creation order, found by a walk of the scene.</summary>
    private List<SceneObject> Untagged()
    {
        var found = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            if (o.Tag == SceneObject.Untagged && o.ActiveInHierarchy && !o.IsRemovalPending) found.Add(o);
            foreach (var c in o._children) Walk(c);
        }
        foreach (var r in _roots) Walk(r);
        found.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return found;
    }

    /// <summary>The first live object with this name anywhere in the scene, active or not (tools and scripts).</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindByName(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o._children)
        {
            var f = FindByName(c, name);
            if (f != null) return f;
        }
        return null;
    }

    // ---------- removal ----------

    /// <summary>Removes the object and its children at the end of this frame.</summary>
    public void Remove(SceneObject o)
    {
        if (o.IsRemoved || o.IsRemovalPending) return;
        o.IsRemovalPending = true;
        _removals.Add(o);
    }

    /// <summary>Removes the object after <paramref name="seconds"/> of game time.</summary>
    public void Remove(SceneObject o, float seconds)
    {
        if (seconds <= 0f) { Remove(o); return; }
        _game.Scheduler.RemoveLater(o, seconds);
    }

    internal void ApplyRemovals()
    {
        if (_removals.Count == 0 && !_hooksDirty) return;
        for (int i = 0; i < _removals.Count; i++) Destroy(_removals[i]);
        _removals.Clear();
        // A removed component stays in its hook lists, stepped over as not enabled, until the removed are an
        // eighth of a list: closing the gaps of hundreds of hooks for the few soldiers a frame removes cost more.
        if (_removedFrameHooks > _frameHooks.Count / 8) { _frameHooks.RemoveAll(static c => c._removed); _removedFrameHooks = 0; }
        if (_removedAfterHooks > _afterHooks.Count / 8) { _afterHooks.RemoveAll(static c => c._removed); _removedAfterHooks = 0; }
        _hooksDirty = false;
    }

    private void Destroy(SceneObject o)
    {
        if (o.IsRemoved) return;
        if (o.IsLive)
        {
            if (o.Parent == null) RemoveRoot(o, fromEnd: false);
            else if (!o.Parent.IsRemoved)
            {
                o.Parent.CountWidgets(-o._widgetsInTree);
                o.Parent._children.Remove(o);
            }
        }
        Unregister(o);
    }

    private void Unregister(SceneObject o)
    {
        // The children are copied first, since a removal hook may change the list. They go to one shared
        // scratch list instead of an array per removed object: each level of the tree appends its copy
        // after its parent's and takes it off again before returning.
        int from = _unregistering.Count;
        _unregistering.AddRange(o._children);
        int to = _unregistering.Count;
        try
        {
            for (int i = from; i < to; i++) Unregister(_unregistering[i]);
        }
        finally
        {
            _unregistering.RemoveRange(from, _unregistering.Count - from);
        }
        foreach (var c in o._components)
        {
            if (c._effective) { c._effective = false; c.OnDisabled(); }
            c._removed = true;
            if ((c._frameHooks & (byte)FrameHooks.Frame) != 0) _removedFrameHooks++;
            if ((c._frameHooks & (byte)FrameHooks.AfterUpdates) != 0) _removedAfterHooks++;
            c._activationEpoch++;
            c.OnRemoved();
        }
        if (_byTag.TryGetValue(o.Tag, out var list)) Unindex(list, o);
        if (o._widgetsInTree != 0) _game.Ui.Changed();
        if (o.IsLive) _liveObjects--;
        o.IsLive = false;
        o.IsRemoved = true;
        o.IsRemovalPending = true;
        _hooksDirty = true;
    }

    internal void RootChanged(SceneObject o, bool wasRoot)
    {
        if (wasRoot && o.Parent != null) RemoveRoot(o, fromEnd: true);
        else if (!wasRoot && o.Parent == null) AddRoot(o);
    }

    private void AddRoot(SceneObject o)
    {
        o._inRoots = true;
        _roots.Add(o);
        if (o._widgetsInTree != 0) WidgetRootChanged(o);
    }

    /// <summary>A root's tree came to hold widgets, or holds none any more, or the root joined or left the roots.</summary>
    internal void WidgetRootChanged(SceneObject root)
    {
        bool belongs = root._inRoots && root._widgetsInTree != 0;
        if (belongs == root._isWidgetRoot) return;
        root._isWidgetRoot = belongs;
        var list = _widgetRoots;
        if (!belongs)
        {
            for (int i = list.Count - 1; i >= 0; i--)
                if (ReferenceEquals(list[i], root)) { list.RemoveAt(i); return; }
            return;
        }
        // Mostly the newest root, made with its widgets (a coin icon); a root that comes to hold widgets later
        // goes before the widget roots behind it in the roots' order.
        int behind = 0;
        for (int i = _roots.Count - 1; i >= 0 && !ReferenceEquals(_roots[i], root); i--)
            if (_roots[i]._isWidgetRoot) behind++;
        list.Insert(list.Count - behind, root);
    }

    /// <summary>Takes a root out of the list, keeping the others' order. Found by reference, looking first
    /// where it most likely is: a root that moves under a parent was mostly made this frame (a coin icon put
    /// under the HUD), at the end of a late wave's list of hundreds; a root removed is mostly an old one.</summary>
    private void RemoveRoot(SceneObject o, bool fromEnd)
    {
        var roots = _roots;
        int n = roots.Count;
        for (int k = 0; k < n; k++)
        {
            int i = fromEnd ? n - 1 - k : k;
            if (ReferenceEquals(roots[i], o))
            {
                roots.RemoveAt(i);
                o._inRoots = false;
                if (o._isWidgetRoot) WidgetRootChanged(o);
                return;
            }
        }
    }

    /// <summary>Removes every object that is not marked to survive scene loads, at once.</summary>
    internal void Unload()
    {
        foreach (var r in _roots.ToArray())
        {
            if (r._survivesSceneLoad) continue;
            RemoveRoot(r, fromEnd: false);
            Unregister(r);
        }
        foreach (var o in _removals) if (!o.IsRemoved && !o.Root._survivesSceneLoad) Unregister(o);
        _removals.RemoveAll(o => o.IsRemoved);
        _frameHooks.RemoveAll(static c => c._removed);
        _afterHooks.RemoveAll(static c => c._removed);
        _removedFrameHooks = _removedAfterHooks = 0;
        while (_startQueue.Count > 0 && _startQueue.Peek()._removed) _startQueue.Dequeue();
        _hooksDirty = false;
    }
}
