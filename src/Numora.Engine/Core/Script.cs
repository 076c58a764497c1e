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

    // Delayed calls, in game time. Each returns a handle that cancels it; a scope groups calls to cancel together.
    // The name only labels the call in the log when it fails.
    public DelayedCall Invoke(Action action, float delay, CallScope? scope = null,
        [CallerArgumentExpression(nameof(action))] string name = "")
    {
        var call = App.Scheduler.Add(this, name, delay, 0f, action);
        scope?.Track(call);
        return call;
    }

    public DelayedCall InvokeRepeating(Action action, float delay, float rate, CallScope? scope = null,
        [CallerArgumentExpression(nameof(action))] string name = "")
    {
        var call = App.Scheduler.Add(this, name, delay, Math.Max(rate, 0.0001f), action);
        scope?.Track(call);
        return call;
    }

    /// <summary>
    /// A delayed call kept in one slot: while the slot's call is pending, a request for a later time changes
    /// nothing and one for an earlier time moves it there, so several requests give one run, at the earliest.
    /// </summary>
    public void InvokeOnce(ref DelayedCall slot, Action action, float delay, CallScope? scope = null,
        [CallerArgumentExpression(nameof(action))] string name = "")
    {
        if (slot.IsPending && slot.DueAt <= App.Time.Time + Math.Max(0, delay)) return;
        slot.Cancel();
        slot = Invoke(action, delay, scope, name);
    }

    /// <summary>Cancels every delayed call of this script.</summary>
    public void CancelInvoke() => App.Scheduler.CancelAll(this);

    // Waiting routines: yield null for one frame, WaitForSeconds for game time, WaitForSecondsRealtime for wall time.
    // The body runs to its first wait at once; it goes on in a later frame at the earliest.
    public Routine StartCoroutine(IEnumerator routine, CallScope? scope = null)
    {
        var started = App.Scheduler.StartRoutine(this, routine);
        scope?.Track(started);
        return started;
    }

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
