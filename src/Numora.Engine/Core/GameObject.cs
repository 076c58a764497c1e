/*
 * Holds one node of the scene tree: its links to parent, children and components, its active flag,
 * and its transform. Setters write local state, then tell App.Tree that something moved or that
 * the order is stale; once the object is live, activity changes and new components are also passed
 * to App.Lifecycle. World transforms are pulled rather than pushed: a move raises a version
 * number, and the next read of WorldMatrix walks up the parents and rebuilds what is out of date.
 * Searches skip destroyed children and components, because these can stay listed for a while after
 * being marked.
 */
using System.Numerics;

namespace Numora.Engine.Core;

/// <summary>A named node of the scene tree with a local transform and components.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private GameObject? _parent;
    private int _depth;
    /// <summary>
    /// Only X and Y reach LocalMatrix, yet a change in Z alone still counts as a move.
    /// </summary>
    private Vector3 _position;
    private Vector3 _scale = Vector3.One;
    private float _rotation;
    // The world transform is kept until this object or one above it moves: each object remembers which
    // version of its own transform and of its parent's world it was built from.
    private int _localVersion;
    private int _worldVersion;
    /// <summary>
    /// Versions start at 0, so -1 matches none and forces the first read of WorldMatrix to build.
    /// </summary>
    private int _builtFromLocal = -1;
    private int _builtFromParent = -1;
    private GameObject? _builtUnder;
    private Matrix3x2 _world = Matrix3x2.Identity;

    internal GameObject(EngineApp app, string name)
    {
        App = app;
        Name = name;
    }

    public EngineApp App { get; }
    public string Name { get; set; }
    public GameObject? Parent => _parent;
    /// <summary>
    /// A read-only view of the live list: reparenting a child while enumerating it makes the
    /// enumeration throw, so copy it first.
    /// </summary>
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public Vector3 LocalPosition
    {
        get => _position;
        set { if (_position != value) { _position = value; Moved(); } }
    }

    public Vector3 LocalScale
    {
        get => _scale;
        set { if (_scale != value) { _scale = value; Moved(); } }
    }

    /// <summary>Degrees about the screen axis, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _rotation;
        set { if (_rotation != value) { _rotation = value; Moved(); } }
    }

    /// <summary>
    /// Raises only this object's version; descendants are not visited and notice the move when
    /// their own WorldMatrix is next read.
    /// </summary>
    private void Moved()
    {
        _localVersion++;
        App.Tree.MarkChanged();
    }
    public bool IsPersistent { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Set when the object was created and its scripts have been awoken (or are due to be).</summary>
    internal bool IsLive { get; set; }

    /// <summary>Draw order among siblings: higher draws later, on top.</summary>
    public int Depth
    {
        get => _depth;
        set { if (_depth != value) { _depth = value; App.Tree.MarkOrderDirty(); } }
    }

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// The recursion applies the destroyed check to every ancestor too, so a destroyed parent makes
    /// its whole subtree inactive at once.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (_parent == null || _parent.ActiveInHierarchy) && !IsDestroyed;

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool isActive = ActiveInHierarchy;
        // Under an inactive parent the flag flips but the effective state stays false both times,
        // so Lifecycle hears nothing.
        if (wasActive != isActive && IsLive) App.Lifecycle.ActiveChanged(this, isActive);
        App.Tree.MarkOrderDirty();
    }

    /// <summary>
    /// The local transform is kept, so the object generally shifts in the world when its new
    /// parent's transform differs.
    /// </summary>
    public void SetParent(GameObject? parent)
    {
        if (parent == _parent) return;
        // Starts at the new parent itself, so parenting an object to itself is refused as well. It
        // runs before any list is touched, so a throw leaves the tree as it was.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Path}' cannot become a child of its own descendant '{parent!.Path}'");
        // Must be read before _parent changes, since the answer depends on the old chain.
        bool wasActive = ActiveInHierarchy;
        // A new object starts as a root, so it always leaves one list for another.
        if (_parent != null) _parent._children.Remove(this); else App.Tree.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this); else App.Tree.AddRoot(this);
        App.Tree.MarkOrderDirty();
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive && IsLive) App.Lifecycle.ActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        // RemoveComponent leaves gameObject set, so a component that was removed cannot be
        // attached again either.
        if (component.gameObject != null) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        _components.Add(component);
        App.Tree.MarkOrderDirty();
        // An object still being built is not live, so its components join silently.
        if (IsLive) App.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        App.Tree.MarkOrderDirty();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// Depth first, own components before the children's. Without includeInactive, an inactive
    /// object hides everything below it.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is T own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is T found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>A descendant by path ("Board/Grid") or, failing that, by name anywhere below.</summary>
    public GameObject? Find(string pathOrName)
    {
        if (pathOrName.Contains('/'))
        {
            GameObject? node = this;
            foreach (var part in pathOrName.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                // Takes the first live child of that name and never backtracks: with two children
                // named "Board", "Board/Grid" fails if only the second holds "Grid".
                node = node.Child(part);
                if (node == null) return null;
            }
            return node;
        }
        return FindDescendant(pathOrName);
    }

    public GameObject? Child(string name)
    {
        foreach (var c in _children) if (c.Name == name && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// Depth first: a match deep under the first child wins over a direct second child of the same
    /// name.
    /// </summary>
    private GameObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var deeper = c.FindDescendant(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Sends a named message with one argument to every script on this object that registered a receiver.</summary>
    public bool SendMessage(string message, object? argument = null)
    {
        bool handled = false;
        // Loops over a copy, so a receiver may add or remove components. IsDestroyed is tested at
        // each turn, which skips a script that an earlier receiver destroyed.
        foreach (var c in _components.ToArray())
            if (c is Script s && !s.IsDestroyed && s.TryReceive(message, argument)) handled = true;
        if (!handled) App.Log.Warn($"message '{message}' to '{Path}' has no receiver");
        return handled;
    }

    /// <summary>The local-to-world transform: scale, then rotate, then translate, up the parent chain.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var parent = _parent;
            // Must come before the parent's version is read, as this call may rebuild the parent
            // and raise that version.
            var parentWorld = parent == null ? Matrix3x2.Identity : parent.WorldMatrix;
            int parentVersion = parent?._worldVersion ?? 0;
            // The parent reference is compared as well because two parents can have equal version
            // numbers. Example: a parent at world version 1 moves; reading the child rebuilds the
            // parent to 2, the child still remembers 1, and so it rebuilds too.
            if (_builtFromLocal != _localVersion || _builtUnder != parent || _builtFromParent != parentVersion)
            {
                // Local comes first because Matrix3x2 transforms row vectors: position (10, 0)
                // under an unrotated root at (100, 0) with scale 2 lands at (120, 0).
                _world = LocalMatrix * parentWorld;
                _builtFromLocal = _localVersion;
                _builtUnder = parent;
                _builtFromParent = parentVersion;
                _worldVersion++;
            }
            return _world;
        }
    }

    /// <summary>Scale, then rotate, then translate.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_scale.X, _scale.Y)
        * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(_position.X, _position.Y);

    public Vector2 WorldPosition => Vector2.Transform(Vector2.Zero, WorldMatrix);

    internal List<GameObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    public override string ToString() => Path;
}
