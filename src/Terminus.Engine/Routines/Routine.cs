/*
 * Spreads behaviour code over several frames by moving an IEnumerator body forward one MoveNext at
 * a time. Start runs a body at once up to its first yield, Schedule then parks it in the pending
 * list, and RunDue, called from Runtime.Frame after the OnFrame dispatch, resumes whatever has
 * waited long enough. Delayed calls share that list and are told apart by a non-null Delayed. An
 * entry leaves pending before its code runs, so a Stop arriving at that moment works through
 * IsRunning alone.
 */
using System.Collections;

namespace Terminus.Engine.Routines;

/// <summary>Yield this from a routine to wait a number of seconds of game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);
}

/// <summary>A running timed routine; yield null to wait one frame, or a <see cref="WaitSeconds"/>.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body, Action? delayed)
    {
        Owner = owner;
        Body = body;
        Delayed = delayed;
    }

    public Behaviour Owner { get; }
    internal IEnumerator Body { get; }
    internal Action? Delayed { get; }
    /// <summary>
    /// Both limits must be met before RunDue picks the entry: game time has reached ResumeAt and
    /// the frame count has reached NotBeforeFrame.
    /// </summary>
    internal double ResumeAt;
    internal long NotBeforeFrame;
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Runs routines and delayed calls on game time, after the frame step.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Routine> pending = new();
    private readonly List<Routine> due = new();

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int PendingCount => pending.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body, null);
        // The caller still gets a handle here, already finished, and the body is never entered.
        if (!owner.Object.ActiveInHierarchy || owner.Object.IsDestroyed)
        {
            // Routines do not run on inactive objects.
            r.IsRunning = false;
            return r;
        }
        Advance(r);
        return r;
    }

    internal void Delay(Behaviour owner, Action action, float seconds)
    {
        // The empty body only fills the constructor's slot: RunDue handles Delayed first and never
        // advances it. Unlike Start, this accepts a call from an inactive object.
        var r = new Routine(owner, EmptyEnumerator.Instance, action);
        Schedule(r, seconds);
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        pending.Remove(r);
    }

    internal void StopAll(Behaviour owner)
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].Owner != owner) continue;
            pending[i].IsRunning = false;
            pending.RemoveAt(i);
        }
    }

    /// <summary>Deactivation stops routines but leaves delayed calls standing.</summary>
    internal void StopRoutinesOnly(Behaviour owner)
    {
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var r = pending[i];
            if (r.Owner != owner || r.Delayed is not null) continue;
            r.IsRunning = false;
            pending.RemoveAt(i);
        }
    }

    internal void Clear()
    {
        foreach (var r in pending) r.IsRunning = false;
        pending.Clear();
    }

    internal void RunDue()
    {
        if (pending.Count == 0) return;
        double now = runtime.Clock.Time;
        long frame = runtime.Clock.FrameCount;
        due.Clear();
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            // The small tolerance absorbs rounding in summed frame times: with ResumeAt 2.5, a
            // clock at 2.4999995 already counts as due.
            if (frame >= r.NotBeforeFrame && now + 1e-6 >= r.ResumeAt) due.Add(r);
        }
        if (due.Count == 0) return;
        // The whole batch leaves pending before anything runs, because Advance may add the same
        // routine again for its next wait.
        foreach (var r in due) pending.Remove(r);
        foreach (var r in due)
        {
            // An earlier entry of this batch may have stopped this one.
            if (!r.IsRunning) continue;
            if (r.Delayed is not null)
            {
                r.IsRunning = false;
                if (r.Owner.Object.IsDestroyed) continue;
                runtime.Lifecycle.Guard(r.Owner, "delayed call", r.Delayed, static (_, a) => a());
                continue;
            }
            Advance(r);
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
#pragma warning disable CA1031 // a faulty routine ends; the loop goes on
        catch (Exception e)
#pragma warning restore CA1031
        {
            r.IsRunning = false;
            runtime.Lifecycle.ReportFault(r.Owner, "routine", e);
            return;
        }
        // The body may have stopped this routine (StopAllRoutines on its own behaviour).
        if (!r.IsRunning) return;
        if (!more)
        {
            r.IsRunning = false;
            return;
        }
        // Anything yielded other than a WaitSeconds, a nested enumerator included, waits just one
        // frame.
        float seconds = r.Body.Current is WaitSeconds w ? w.Seconds : 0f;
        Schedule(r, seconds);
    }

    private void Schedule(Routine r, float seconds)
    {
        r.ResumeAt = runtime.Clock.Time + Math.Max(0f, seconds);
        // Without the extra frame, a routine started in OnFrame that yields null would resume in
        // the same frame's RunDue. Yielding null at time 4, frame 10 gives ResumeAt 4 and
        // NotBeforeFrame 11.
        r.NotBeforeFrame = runtime.Clock.FrameCount + 1;
        r.IsRunning = true;
        pending.Add(r);
    }

    private sealed class EmptyEnumerator : IEnumerator
    {
        public static readonly EmptyEnumerator Instance = new();
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }
}
