using System.Collections;
using System.Runtime.CompilerServices;

namespace Numora.Engine.Core;

/// <summary>
/// Behaviour attached to an object. The engine calls Awake, OnEnable, Start, Update, OnDisable and
/// OnDestroy in the usual order, all on the main thread.
/// </summary>
public abstract class Script : Component
{
    private bool _enabled = true;
    private Dictionary<string, Action<object?>>? _receivers;

    internal bool Awoken;
    internal bool Started;
    /// <summary>OnEnable has run and OnDisable has not.</summary>
    internal bool Running;
    internal bool InUpdateList;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (gameObject != null && gameObject.IsLive) App.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && gameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Whether this script wants a per-frame call; scripts that never update stay off the frame loop.</summary>
    protected virtual bool WantsUpdate => true;

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationQuit() => OnApplicationQuit();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal bool RunsEveryFrame => WantsUpdate;

    // Delayed calls. The name identifies the request for CancelInvoke and IsInvoking.
    public void Invoke(Action action, float delay, [CallerArgumentExpression(nameof(action))] string name = "") =>
        App.Scheduler.Add(this, CallName(name), delay, 0f, action);

    public void Invoke(string name, float delay, Action action) => App.Scheduler.Add(this, name, delay, 0f, action);

    /// <summary>
    /// A delayed call that, when it runs, cancels every other pending request of the same name:
    /// several requests before it runs give one run, at the earliest requested time.
    /// </summary>
    public void InvokeCollapsed(Action action, float delay, [CallerArgumentExpression(nameof(action))] string name = "")
    {
        string key = CallName(name);
        App.Scheduler.Add(this, key, delay, 0f, () => { CancelInvoke(key); action(); });
    }

    // "Tick", "this.Tick" and "probe.Tick" all name the method Tick.
    private static string CallName(string expression) => expression[(expression.LastIndexOf('.') + 1)..];

    public void InvokeRepeating(string name, float delay, float rate, Action action) =>
        App.Scheduler.Add(this, name, delay, Math.Max(rate, 0.0001f), action);

    public void CancelInvoke(string name) => App.Scheduler.Cancel(this, name);
    public void CancelInvoke() => App.Scheduler.CancelAll(this);
    public bool IsInvoking(string name) => App.Scheduler.IsPending(this, name);

    // Waiting routines: yield null for one frame, WaitForSeconds for game time, WaitForSecondsRealtime for wall time.
    public Routine StartCoroutine(IEnumerator routine) => App.Scheduler.StartRoutine(this, routine);
    public void StopCoroutine(Routine routine) => routine.Stop();
    public void StopAllCoroutines() => App.Scheduler.StopRoutines(this);

    /// <summary>Registers a receiver for a named message sent with <see cref="GameObject.SendMessage"/>.</summary>
    protected void RegisterMessage(string message, Action<object?> receiver) =>
        (_receivers ??= new())[message] = receiver;

    internal bool TryReceive(string message, object? argument)
    {
        if (_receivers == null || !_receivers.TryGetValue(message, out var receiver)) return false;
        receiver(argument);
        return true;
    }
}
