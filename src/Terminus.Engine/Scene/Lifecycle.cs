/*
 * Moves behaviours through create, enable, start, step and disable, using the flags stored on each
 * Behaviour to decide which call is owed. Awaken creates and enables a component and queues its
 * start; Runtime.Frame then calls RunPendingStarts, DispatchPhysicsStep for each physics step, and
 * DispatchFrame. The two dispatch lists hold only components whose type overrides the step, and
 * are rebuilt lazily once the order is marked dirty. Exceptions from these calls end up in
 * ReportFault, which thins out repeats.
 */
using System.Reflection;

namespace Terminus.Engine;

/// <summary>
/// Delivers lifecycle steps to behaviours and keeps the scene-ordered dispatch lists.
/// Every call into behaviour code goes through <see cref="Guard"/> so one failing step never stops the loop.
/// </summary>
public sealed class Lifecycle
{
    private readonly Runtime runtime;
    private readonly List<Behaviour> startQueue = new();
    // Refilled in place when the scene's structure changes (a passenger comes or goes), so that leaves no garbage.
    private readonly List<Behaviour> frameList = new();
    private readonly List<Behaviour> physicsList = new();
    private readonly Stack<SceneObject> walk = new();
    private bool orderDirty = true;
    /// <summary>
    /// Keyed by fault text: the frame it was last logged, and below, how many repeats have been
    /// held back since.
    /// </summary>
    private readonly Dictionary<string, long> lastFaultFrame = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> suppressedFaults = new(StringComparer.Ordinal);

    /// <summary>Identical faults are logged at most once per this many frames.</summary>
    public const int FaultRepeatFrames = 300;

    /// <summary>
    /// Shared by all runtimes, since the answer depends on the type alone; hence the lock around
    /// its use.
    /// </summary>
    private static readonly Dictionary<Type, (bool frame, bool physics)> overrides = new();

    internal Lifecycle(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// Only raises a flag, so it can be called while a dispatch loop is walking its list; the next
    /// dispatch does the rebuild.
    /// </summary>
    internal void MarkOrderDirty() => orderDirty = true;

    /// <summary>Brings a component to life if its object is active and it is enabled.</summary>
    internal void Awaken(Behaviour b)
    {
        if (!b.Object.ActiveInHierarchy || b.Object.IsDestroyed) return;
        if (!b.Created)
        {
            // Set before the call, so an OnCreate that toggles Enabled and re-enters Awaken is not
            // run twice. OnCreate does not depend on Enabled, which is checked only further down.
            b.Created = true;
            Guard(b, "OnCreate", static x => x.CallCreate());
            // OnCreate may have deactivated its own object.
            if (!b.Object.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.Live)
        {
            // Set before OnEnable, so a behaviour that disables itself there is seen as live by
            // Sleep and gets its OnDisable.
            b.Live = true;
            Guard(b, "OnEnable", static x => x.CallEnable());
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                startQueue.Add(b);
            }
        }
    }

    internal void Sleep(Behaviour b, bool stopRoutines = true)
    {
        // Only a live behaviour gets OnDisable, which keeps it paired with OnEnable. Switching
        // Enabled off passes stopRoutines as false, so routines outlast that.
        if (b.Live)
        {
            b.Live = false;
            Guard(b, "OnDisable", static x => x.CallDisable());
        }
        if (stopRoutines) runtime.Routines.StopRoutinesOnly(b);
    }

    internal void RunPendingStarts()
    {
        // Starts may activate more objects; those join the queue and start in this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            // Cleared even if the start is then skipped, so a behaviour that has gone to sleep can
            // be queued again by its next Awaken.
            b.StartQueued = false;
            EnsureStarted(b);
        }
        startQueue.Clear();
    }

    private void EnsureStarted(Behaviour b)
    {
        if (b.Started || !b.Live) return;
        // Set before the call, so an OnStart that throws is not tried again.
        b.Started = true;
        b.StartQueued = false;
        Guard(b, "OnStart", static x => x.CallStart());
    }

    internal void DispatchPhysicsStep()
    {
        Rebuild();
        var list = physicsList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Live) continue;
            // Catches behaviours awakened after RunPendingStarts, so OnStart still comes before
            // their first step. Live is tested again because OnStart may disable its own
            // behaviour.
            if (!b.Started) EnsureStarted(b);
            if (!b.Live) continue;
            Guard(b, "OnPhysicsStep", static x => x.CallPhysicsStep());
        }
    }

    internal void DispatchFrame()
    {
        Rebuild();
        var list = frameList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Live) continue;
            if (!b.Started) EnsureStarted(b);
            if (!b.Live) continue;
            Guard(b, "OnFrame", static x => x.CallFrame());
        }
    }

    private void Rebuild()
    {
        if (!orderDirty) return;
        orderDirty = false;
        frameList.Clear();
        physicsList.Clear();
        var scene = runtime.Scenes.Current;
        if (scene is null) return;
        // In scene order: each object, then its children, as the scene's own walk goes.
        walk.Clear();
        // Pushed in reverse because a stack pops the last item first. With roots A and D, and B
        // and C under A, the visit order is A, B, C, D.
        for (int i = scene.RootList.Count - 1; i >= 0; i--) walk.Push(scene.RootList[i]);
        while (walk.TryPop(out var o))
        {
            foreach (var c in o.Components)
            {
                var (f, p) = Overrides(c.GetType());
                if (f) frameList.Add(c);
                if (p) physicsList.Add(c);
            }
            for (int i = o.ChildList.Count - 1; i >= 0; i--) walk.Push(o.ChildList[i]);
        }
    }

    private static (bool frame, bool physics) Overrides(Type t)
    {
        lock (overrides)
        {
            if (overrides.TryGetValue(t, out var v)) return v;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            // GetMethod finds the most derived version, so a declaring type other than Behaviour
            // means the step is overridden. A class overriding just OnFrame yields (true, false).
            bool Overridden(string name) => t.GetMethod(name, flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour);
            v = (Overridden("OnFrame"), Overridden("OnPhysicsStep"));
            overrides[t] = v;
            return v;
        }
    }

    /// <summary>Runs one behaviour step, logging and swallowing any exception it throws.</summary>
    public void Guard(Behaviour b, string step, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
#pragma warning disable CA1031 // a faulty component must never stop the loop
        catch (Exception e)
#pragma warning restore CA1031
        {
            ReportFault(b, step, e);
        }
    }

    /// <summary>
    /// Takes the extra value as an argument so the callback can be a static lambda with no captured
    /// state, as RunDue does for delayed calls.
    /// </summary>
    public void Guard<TArg>(Behaviour b, string step, TArg arg, Action<Behaviour, TArg> call)
    {
        try
        {
            call(b, arg);
        }
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            ReportFault(b, step, e);
        }
    }

    internal void ReportFault(Behaviour b, string step, Exception e)
    {
        // The message is part of the key, so a text that changes each time counts as a new fault
        // and is logged each time.
        string key = $"{b.GetType().FullName}.{step}: {e.GetType().Name}: {e.Message}";
        long frame = runtime.Clock.FrameCount;
        // A fault thrown once every frame and logged at frame 100 is counted over frames 101 to
        // 399, then logged at 400 with "(and 299 more times)".
        if (lastFaultFrame.TryGetValue(key, out long last) && frame - last < FaultRepeatFrames)
        {
            suppressedFaults[key] = suppressedFaults.GetValueOrDefault(key) + 1;
            return;
        }
        lastFaultFrame[key] = frame;
        suppressedFaults.Remove(key, out int repeats);
        string more = repeats > 0 ? $" (and {repeats} more times)" : "";
        runtime.Log.Error($"{b.Object?.Name}: {step} failed: {e.GetType().Name}: {e.Message}{more}\n{e.StackTrace}");
    }

    /// <summary>
    /// Fault history is kept; the dirty flag makes the next dispatch refill both lists from the
    /// current scene.
    /// </summary>
    internal void Clear()
    {
        startQueue.Clear();
        frameList.Clear();
        physicsList.Clear();
        orderDirty = true;
    }
}
