namespace Numora.Engine.Core;

/// <summary>Runs the scripts' life cycle: awake, enable, start, update, disable, destroy.</summary>
public sealed class Lifecycle
{
    private readonly EngineApp _app;
    private readonly List<Script> _updating = new();
    private List<Script> _pendingStart = new();
    // The scripts being started this frame; swapped with the pending list, so a script that waits (on an
    // inactive object) costs no new array each frame.
    private List<Script> _starting = new();
    private readonly List<Component> _destroyQueue = new();
    private bool _updatingDirty;

    internal Lifecycle(EngineApp app) => _app = app;

    public int UpdatingCount => _updating.Count;

    /// <summary>Brings a freshly built subtree to life: awake and enable its active scripts in tree order.</summary>
    internal void Activate(GameObject root)
    {
        MarkLive(root);
        if (root.ActiveInHierarchy) WakeSubtree(root);
    }

    private static void MarkLive(GameObject go)
    {
        go.IsLive = true;
        foreach (var child in go.ChildList) MarkLive(child);
    }

    private void WakeSubtree(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var c in go.ComponentList.ToArray()) if (c is Script s && !s.IsDestroyed) Wake(s);
        foreach (var child in go.ChildList.ToArray()) WakeSubtree(child);
    }

    private void Wake(Script s)
    {
        if (!s.Awoken)
        {
            s.Awoken = true;
            Call(s, "Awake", static x => x.RunAwake());
            if (s.IsDestroyed) return;
        }
        if (s.enabled && !s.Running && s.gameObject.ActiveInHierarchy)
        {
            s.Running = true;
            Call(s, "OnEnable", static x => x.RunOnEnable());
            if (!s.Started && !s.IsDestroyed) _pendingStart.Add(s);
            if (s.RunsEveryFrame && !s.InUpdateList) { s.InUpdateList = true; _updating.Add(s); }
        }
    }

    private void Sleep(Script s)
    {
        if (!s.Running) return;
        s.Running = false;
        _updatingDirty = true;
        Call(s, "OnDisable", static x => x.RunOnDisable());
    }

    internal void ComponentAdded(Component c)
    {
        if (c is Script s && c.gameObject.ActiveInHierarchy) Wake(s);
    }

    internal void EnabledChanged(Script s)
    {
        if (s.IsDestroyed) return;
        if (s.enabled) { if (s.gameObject.ActiveInHierarchy) Wake(s); }
        else Sleep(s);
    }

    internal void ActiveChanged(GameObject go, bool active)
    {
        if (active) WakeSubtree(go);
        else SleepSubtree(go);
    }

    private void SleepSubtree(GameObject go)
    {
        foreach (var c in go.ComponentList.ToArray()) if (c is Script s) Sleep(s);
        foreach (var child in go.ChildList.ToArray()) SleepSubtree(child);
    }

    internal void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.ChildList.ToArray()) DestroyObject(child);
        foreach (var c in go.ComponentList.ToArray()) DestroyComponentNow(c);
        go.IsDestroyed = true;
        if (go.Parent != null) go.Parent.ChildList.Remove(go); else _app.Tree.RemoveRoot(go);
        _app.Tree.MarkOrderDirty();
    }

    /// <summary>
    /// From now on the component is gone for lookups, updates and delayed calls; its OnDisable and OnDestroy
    /// run and it leaves its object at the end of the frame, so nobody's callback is cut short by it.
    /// </summary>
    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        _updatingDirty = true;
        _destroyQueue.Add(c);
    }

    /// <summary>Finishes the components destroyed during the frame.</summary>
    internal void FlushDestroyed()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyComponentNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Removed) return;
        c.Removed = true;
        if (c is Script s)
        {
            Sleep(s);
            if (s.Awoken) Call(s, "OnDestroy", static x => x.RunOnDestroy());
            _app.Scheduler.Forget(s);
            _updatingDirty = true;
        }
        c.IsDestroyed = true;
        c.gameObject.RemoveComponent(c);
    }

    /// <summary>Start for scripts that have not started, then Update for every running script.</summary>
    internal void RunUpdate()
    {
        if (_pendingStart.Count > 0)
        {
            var starting = _pendingStart;
            (_pendingStart, _starting) = (_starting, _pendingStart);
            foreach (var s in starting)
            {
                if (s.IsDestroyed || s.Started || !s.Running) { if (!s.IsDestroyed && !s.Started) _pendingStart.Add(s); continue; }
                s.Started = true;
                Call(s, "Start", static x => x.RunStart());
            }
            starting.Clear();
        }

        int count = _updating.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _updating[i];
            if (!s.Running || !s.Started || s.IsDestroyed) { if (s.IsDestroyed || !s.Running) _updatingDirty = true; continue; }
            try { s.RunUpdate(); }
            catch (Exception e) { _app.Log.Error($"Update of {s.GetType().Name} on '{s.gameObject.Path}' failed: {e}"); }
        }

        if (_updatingDirty)
        {
            _updatingDirty = false;
            _updating.RemoveAll(static s =>
            {
                if (s.IsDestroyed || !s.Running) { s.InUpdateList = false; return true; }
                return false;
            });
        }
    }

    internal void Broadcast(Action<Script> call, string what)
    {
        foreach (var root in _app.Tree.Roots.ToArray()) BroadcastTo(root, call, what);
    }

    private void BroadcastTo(GameObject go, Action<Script> call, string what)
    {
        foreach (var c in go.ComponentList.ToArray())
            if (c is Script s && s.Running && !s.IsDestroyed) Call(s, what, call);
        foreach (var child in go.ChildList.ToArray()) BroadcastTo(child, call, what);
    }

    private void Call(Script s, string what, Action<Script> call)
    {
        try { call(s); }
        catch (Exception e) { _app.Log.Error($"{what} of {s.GetType().Name} on '{s.gameObject.Path}' failed: {e}"); }
    }
}
