namespace Numora.Engine.Core;

/// <summary>The root objects and the cached draw order of everything active.</summary>
public sealed class SceneTree
{
    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _drawOrder = new();
    private bool _orderDirty = true;

    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) { _roots.Add(go); MarkOrderDirty(); }
    internal void RemoveRoot(GameObject go) { _roots.Remove(go); MarkOrderDirty(); }

    internal void MarkOrderDirty()
    {
        _orderDirty = true;
        Version++;
    }

    /// <summary>
    /// Counts changes to anything drawn: objects moved, shown, hidden, added or removed, and widgets changed.
    /// A window that has drawn this version has nothing new to draw.
    /// </summary>
    public long Version { get; private set; }

    /// <summary>Something drawn changed; the next frame is drawn.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Active objects back to front: tree order, siblings by depth (stable).</summary>
    public IReadOnlyList<GameObject> DrawOrder
    {
        get
        {
            if (_orderDirty)
            {
                _orderDirty = false;
                _drawOrder.Clear();
                AppendSorted(_roots);
            }
            return _drawOrder;
        }
    }

    private void AppendSorted(List<GameObject> siblings)
    {
        bool sorted = true;
        for (int i = 1; i < siblings.Count; i++) if (siblings[i - 1].Depth > siblings[i].Depth) { sorted = false; break; }
        IEnumerable<GameObject> ordered = sorted ? siblings : siblings.OrderBy(s => s.Depth).ToList();
        foreach (var go in ordered)
        {
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            _drawOrder.Add(go);
            if (go.ChildList.Count > 0) AppendSorted(go.ChildList);
        }
    }

    /// <summary>
    /// An object by name anywhere, or by path ("Board/Grid"), whose first part is a root or,
    /// failing that, any object of that name.
    /// </summary>
    public GameObject? Find(string pathOrName)
    {
        if (pathOrName.StartsWith('/')) pathOrName = pathOrName[1..];
        int slash = pathOrName.IndexOf('/');
        string first = slash >= 0 ? pathOrName[..slash] : pathOrName;
        string rest = slash >= 0 ? pathOrName[(slash + 1)..] : "";
        foreach (var r in _roots)
            if (r.Name == first && !r.IsDestroyed && (rest.Length == 0 ? r : r.Find(rest)) is GameObject hit) return hit;
        foreach (var r in _roots)
        {
            if (r.IsDestroyed) continue;
            foreach (var candidate in Named(r, first))
                if ((rest.Length == 0 ? candidate : candidate.Find(rest)) is GameObject hit) return hit;
        }
        return null;
    }

    private static IEnumerable<GameObject> Named(GameObject under, string name)
    {
        foreach (var c in under.Children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) yield return c;
            foreach (var deeper in Named(c, name)) yield return deeper;
        }
    }
}
