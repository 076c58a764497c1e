using System.Collections;

namespace Numora.Engine.Core;

/// <summary>Delayed and repeating calls and waiting routines, all run on the main thread in game time.</summary>
public sealed class Scheduler
{
    internal sealed class Timer
    {
        public Script Owner = null!;
        public string Name = "";
        public float Due;
        public float Rate;
        public Action Action = null!;
        public long Order;
        public bool Cancelled;
    }

    private readonly EngineApp _app;
    private readonly List<Timer> _timers = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Timer> _due = new();
    private List<(string Name, Task Task, Action Then)> _awaited = new();
    private List<(string Name, Task Task, Action Then)> _spareAwaited = new();
    private long _order;

    internal Scheduler(EngineApp app) => _app = app;

    public int PendingCount => _timers.Count;

    internal DelayedCall Add(Script owner, string name, float delay, float rate, Action action)
    {
        var timer = new Timer { Owner = owner, Name = name, Due = _app.Time.Time + Math.Max(0, delay), Rate = rate, Action = action, Order = _order++ };
        _timers.Add(timer);
        return new DelayedCall(this, timer);
    }

    internal void Cancel(Timer timer)
    {
        if (timer.Cancelled) return;
        timer.Cancelled = true;
        _timers.Remove(timer);
    }

    internal void CancelAll(Script owner)
    {
        foreach (var t in _timers) if (t.Owner == owner) t.Cancelled = true;
        _timers.RemoveAll(t => t.Cancelled);
    }

    /// <summary>
    /// Runs <paramref name="then"/> on the main thread in the first frame that finds the task done (it looks
    /// at the task itself, finished well or not), so work that runs elsewhere (a process, the disk) reports
    /// back without a frame ever waiting for it.
    /// </summary>
    public void WhenDone(string name, Task task, Action then) => _awaited.Add((name, task, then));

    internal Routine StartRoutine(Script owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // The routine runs up to its first wait at once, as callers expect; whatever it waits for, it goes on
        // in a later frame at the earliest, even when started before this frame's routines run.
        routine.LastStepFrame = _app.Time.FrameCount;
        if (routine.Step(_app.Time.Time, _app.Time.UnscaledTime)) _routines.Add(routine);
        return routine;
    }

    internal void StopRoutines(Script owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
    }

    /// <summary>Drops everything owned by a destroyed script.</summary>
    internal void Forget(Script owner)
    {
        CancelAll(owner);
        StopRoutines(owner);
    }

    internal void Run()
    {
        float now = _app.Time.Time;
        float real = _app.Time.UnscaledTime;

        if (_timers.Count > 0)
        {
            _due.Clear();
            foreach (var t in _timers) if (t.Due <= now) _due.Add(t);
            if (_due.Count > 1) _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            foreach (var t in _due)
            {
                if (t.Cancelled || t.Owner.IsDestroyed) { t.Cancelled = true; continue; }
                if (t.Rate > 0) t.Due += t.Rate; else t.Cancelled = true;
                try { t.Action(); }
                catch (Exception e) { _app.Log.Error($"delayed call '{t.Name}' on '{t.Owner.gameObject.Path}' failed: {e}"); }
            }
            if (_due.Count > 0) _timers.RemoveAll(static t => t.Cancelled);
        }

        if (_awaited.Count > 0) RunFinished();

        if (_routines.Count > 0)
        {
            for (int i = 0; i < _routines.Count; i++)
            {
                var r = _routines[i];
                if (r.IsDone || r.Owner.IsDestroyed || !r.Owner.gameObject.ActiveInHierarchy) { r.Stop(); continue; }
                if (r.LastStepFrame == _app.Time.FrameCount) continue;
                if (r.ResumeAtGameTime > now || r.ResumeAtRealTime > real) continue;
                if (r.ResumeWhen != null) { if (!r.ResumeWhen()) continue; r.ResumeWhen = null; }
                r.LastStepFrame = _app.Time.FrameCount;
                try { r.Step(now, real); }
                catch (Exception e) { r.Stop(); _app.Log.Error($"routine on '{r.Owner.gameObject.Path}' failed: {e}"); }
            }
            _routines.RemoveAll(static r => r.IsDone);
        }
    }

    private void RunFinished()
    {
        // What a callback awaits in turn goes to the fresh list and is looked at next frame.
        var awaited = _awaited;
        (_awaited, _spareAwaited) = (_spareAwaited, awaited);
        foreach (var entry in awaited)
        {
            if (!entry.Task.IsCompleted) { _awaited.Add(entry); continue; }
            try { entry.Then(); }
            catch (Exception e) { _app.Log.Error($"'{entry.Name}' after its task failed: {e}"); }
        }
        awaited.Clear();
    }
}
