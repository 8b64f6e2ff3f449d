using System.Numerics;
using System.Runtime.CompilerServices;

namespace CastleDefense.Platform;

/// <summary>
/// An object of the scene: name, tag, physics layer, active flag, a transform (local position,
/// rotation and scale under an optional parent, with ordered children) and its components.
/// An object built outside the scene is "detached"; <see cref="SceneGraph.Add"/> makes its tree live.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<SceneObject> _children = new();
    internal readonly List<Component> _components = new();
    private SceneObject? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private string _tag = Untagged;
    internal bool _activeInHierarchy = true;
    internal bool _survivesSceneLoad;
    internal int _widgetsInTree;    // UI widgets on this object and its descendants; the layout skips trees without any
    // The animation controller whose finished clip holds its last pose on this object. Any write of the
    // transform ends the hold, and the controller writes its pose again at its next advance.
    internal AnimationController? _poseHolder;
    internal bool _inRoots, _isWidgetRoot;   // in the scene's roots; and among those whose trees hold widgets

    public const string Untagged = "Untagged";

    public SceneObject(Game game, string name)
    {
        Game = game;
        Name = name;
        Id = game.Scene.NextObjectId();
    }

    public Game Game { get; }

    /// <summary>Creation sequence number; tag searches return objects in this order.</summary>
    public long Id { get; }

    public string Name { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            if (IsLive) Game.Scene.Retag(this, _tag, value);
            _tag = value;
        }
    }

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer { get; set; }

    /// <summary>True from <see cref="SceneGraph.Add"/> until the object is removed.</summary>
    public bool IsLive { get; internal set; }

    public bool IsRemoved { get; internal set; }

    /// <summary>Removal has been requested (it takes effect at the end of the frame).</summary>
    public bool IsRemovalPending { get; internal set; }

    // ---------- active flags ----------

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        if (_widgetsInTree != 0) Game.Ui.Changed();
        ActiveSelf = active;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = ActiveSelf && (_parent == null || _parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (IsLive) foreach (var c in _components) Game.Scene.RefreshComponent(c);
        foreach (var child in _children) child.RefreshActive();
    }

    /// <summary>Keeps this object's whole tree alive across scene loads.</summary>
    public void SurviveSceneLoads() => Root._survivesSceneLoad = true;

    /// <summary>Whether this object's tree stays when another scene loads.</summary>
    public bool SurvivesSceneLoads => Root._survivesSceneLoad;

    public SceneObject Root => _parent == null ? this : _parent.Root;

    // ---------- hierarchy ----------

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];

    /// <summary>The first direct child with this name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    internal SceneObject? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var c in _children) if (name.SequenceEqual(c.Name)) return c;
        return null;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the scene root),
    /// keeping its world placement unless <paramref name="keepWorld"/> is false.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be parented under its own child '{parent!.Name}'.");
        // The world placement is worked out only to be kept: a template builds its trees without it.
        Vector3 pos = keepWorld ? Position : default;
        Quaternion rot = keepWorld ? Rotation : default;
        bool wasRoot = _parent == null;
        if (_widgetsInTree != 0) Game.Ui.Changed();
        _parent?.CountWidgets(-_widgetsInTree);
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        parent?.CountWidgets(_widgetsInTree);
        if (IsLive) Game.Scene.RootChanged(this, wasRoot);
        if (keepWorld) { Position = pos; Rotation = rot; }
        RefreshActive();
        if (parent != null && parent.IsLive && !IsLive) Game.Scene.Add(this);
    }

    /// <summary>Adds a detached object (and its tree) as the last child, without lifecycle hooks; for building trees.</summary>
    public SceneObject AddChild(SceneObject child)
    {
        child.SetParent(this, keepWorld: false);
        return child;
    }

    // ---------- transform ----------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            TransformWritten();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            TransformWritten();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            TransformWritten();
        }
    }

    /// <summary>Sets a local rotation that is already normalized (as the setter would leave it), without normalizing it again.</summary>
    internal void SetUnitLocalRotation(Quaternion unit)
    {
        _localRotation = unit;
        TransformWritten();
    }

    /// <summary>After any write of the local transform: it ends a held pose on this object, and the layout
    /// reads it if the tree holds widgets.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TransformWritten()
    {
        if (_poseHolder != null) EndPoseHold();
        if (_widgetsInTree != 0) Game.Ui.Changed();
    }

    private void EndPoseHold()
    {
        _poseHolder!._holding = false;
        _poseHolder = null;
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention).</summary>
    public Matrix4x4 WorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.WorldMatrix);
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, as the product of the local scales (no shear).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    // ---------- components ----------

    public IReadOnlyList<Component> Components => _components;

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.Owner != null) throw new InvalidOperationException("A component belongs to one object.");
        component.Owner = this;
        _components.Add(component);
        if (component is UiElement) CountWidgets(1);
        if (IsLive) Game.Scene.ComponentAdded(component);
        return component;
    }

    /// <summary>Adds <paramref name="delta"/> widgets to the count of this object and its ancestors.</summary>
    internal void CountWidgets(int delta)
    {
        if (delta == 0) return;
        Game.Ui.Changed();
        var o = this;
        while (true)
        {
            o._widgetsInTree += delta;
            if (o._parent == null) break;
            o = o._parent;
        }
        if (o._inRoots) Game.Scene.WidgetRootChanged(o);
    }

    /// <summary>The first component of type <typeparamref name="T"/> (or derived), enabled or not; null when absent.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        var c = Get<T>();
        component = c!;
        return c != null;
    }

    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t) into.Add(t);
    }

    /// <summary>First component of <typeparamref name="T"/> on this object or any descendant, depth first.</summary>
    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => $"{Name} ({Tag})";
}
