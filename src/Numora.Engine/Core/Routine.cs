/*
 * Steps enumerator-based routines on behalf of Scheduler. Step advances the innermost enumerator
 * to its next wait and leaves the resume condition in the fields, which Scheduler tests in later
 * frames before it calls Step again.
 */
using System.Collections;

namespace Numora.Engine.Core;

public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>A running waiting routine; nested enumerators run to their end before the outer one goes on.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Script owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    internal Script Owner { get; }
    public bool IsDone { get; private set; }
    internal float ResumeAtGameTime;
    internal float ResumeAtRealTime;
    internal Func<bool>? ResumeWhen;
    internal long LastStepFrame;

    /// <summary>
    /// Only sets the flag; Step reads it before advancing again, and Scheduler removes the routine
    /// on its next pass.
    /// </summary>
    public void Stop() => IsDone = true;

    /// <summary>Runs the routine until its next wait; returns false when finished.</summary>
    internal bool Step(float gameTime, float realTime)
    {
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                // The outer enumerator continues within this same Step, so the end of a nested one
                // costs no frame.
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null: return true;
                // Kept as an absolute time: a 2 s wait yielded at 10 gives 12, and the first frame
                // at or past 12 resumes.
                case WaitForSeconds w: ResumeAtGameTime = gameTime + w.Seconds; return true;
                case WaitForSecondsRealtime r: ResumeAtRealTime = realTime + r.Seconds; return true;
                case WaitUntil u: ResumeWhen = u.Condition; return true;
                case IEnumerator nested: _stack.Push(nested); continue;
                // Any other value waits like null, until the next frame.
                default: return true;
            }
        }
        IsDone = true;
        return false;
    }
}
