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
}
