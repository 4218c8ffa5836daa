using Terminus.Engine.Platform;
using Terminus.Engine.Routines;
using Terminus.Engine.Storage;
using Terminus.Engine.Time;

namespace Terminus.Engine;

/// <summary>Something that runs once per physics step after the behaviours' own steps (the physics world).</summary>
public interface IPhysicsStepper
{
    /// <summary>Advances the world by dt and delivers the contact and trigger callbacks it produced.</summary>
    void Step(float dt);
}

/// <summary>Something run once at the start of every frame, at its <see cref="SampleStage"/>, before any behaviour.</summary>
public interface IFrameSampler
{
    void Sample();
}

/// <summary>Something run once at the end of every frame, at its <see cref="EndStage"/>.</summary>
public interface IFrameEndHook
{
    void FrameEnded();
}

/// <summary>
/// Where a sampler runs at the start of a frame, before any behaviour. Each subsystem has its own stage, so the
/// order is the same whoever was attached first; within one stage, samplers run in the order they were added.
/// </summary>
public enum SampleStage
{
    /// <summary>
    /// Devices are read into the frame's input state: held keys with their edges, pointer, pad, axes. A full-screen
    /// overlay that takes the input (an ad on screen) stands in front of the device and sees the same reading first.
    /// </summary>
    Input = 0,
    /// <summary>Real-time services (the ads' clock and their timers).</summary>
    Services = 1,
    /// <summary>The pointer is routed to UI buttons and clickable objects; their handlers fire here.</summary>
    Interface = 2,
}

/// <summary>Where an end-of-frame hook runs, after the deferred changes and the store flush.</summary>
public enum EndStage
{
    /// <summary>Sounding sources advance by the frame's real length and are mixed.</summary>
    Audio = 0,
    /// <summary>Last: the host's own bookkeeping.</summary>
    Host = 1,
}

public sealed class RuntimeOptions
{
    public int Seed { get; init; } = 1;
    public IProgressStore? Store { get; init; }
    public Log? Log { get; init; }
    public IPlatform? Platform { get; init; }
    public IReadOnlyList<SceneDefinition> Scenes { get; init; } = [];
}

/// <summary>
/// One running game: the clock, the scene, the services, and the frame loop that drives them.
/// </summary>
public sealed class Runtime
{
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Behaviour> destroyComponentQueue = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly List<IFrameSampler> samplers = new();
    private readonly List<int> samplerStages = new();
    private readonly List<IFrameEndHook> endHooks = new();
    private readonly List<int> endStages = new();

    public Runtime(RuntimeOptions options)
    {
        Log = options.Log ?? new Log();
        Log.UseFrameCounter(() => Clock.FrameCount);
        Random = new GameRandom(options.Seed);
        Store = options.Store ?? new MemoryProgressStore();
        Platform = options.Platform ?? new HeadlessPlatform(Log);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this, options.Scenes);
        Samplers = samplers.AsReadOnly();
        EndHooks = endHooks.AsReadOnly();
    }

    public Clock Clock { get; } = new();
    public Log Log { get; }
    public GameRandom Random { get; }
    public IProgressStore Store { get; }
    public IPlatform Platform { get; }
    public Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }

    /// <summary>Picture quality the window host applies; headless runs ignore it.</summary>
    public Rendering.GraphicsOptions Graphics { get; set; } = Rendering.GraphicsOptions.Default;

    /// <summary>The physics world, once one is attached.</summary>
    public IPhysicsStepper? Physics { get; set; }

    /// <summary>The frame's samplers in the order they run (by stage).</summary>
    public IReadOnlyList<IFrameSampler> Samplers { get; }

    /// <summary>The end-of-frame hooks in the order they run (by stage).</summary>
    public IReadOnlyList<IFrameEndHook> EndHooks { get; }

    /// <summary>Runs a sampler at its stage of every frame, after those already at that stage.</summary>
    public void AddSampler(SampleStage stage, IFrameSampler sampler) => Insert(samplers, samplerStages, (int)stage, sampler);

    public bool RemoveSampler(IFrameSampler sampler) => Remove(samplers, samplerStages, sampler);

    /// <summary>Runs a hook at its stage at the end of every frame, after those already at that stage.</summary>
    public void AddEndHook(EndStage stage, IFrameEndHook hook) => Insert(endHooks, endStages, (int)stage, hook);

    public bool RemoveEndHook(IFrameEndHook hook) => Remove(endHooks, endStages, hook);

    private static void Insert<T>(List<T> list, List<int> stages, int stage, T item) where T : class
    {
        ArgumentNullException.ThrowIfNull(item);
        int at = stages.Count;
        while (at > 0 && stages[at - 1] > stage) at--;
        list.Insert(at, item);
        stages.Insert(at, stage);
    }

    private static bool Remove<T>(List<T> list, List<int> stages, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return false;
        list.RemoveAt(i);
        stages.RemoveAt(i);
        return true;
    }

    /// <summary>Subsystems (input, audio, UI, ads) registered by type when the runtime is wired.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>A service that may be absent (an optional picker); null when it is.</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>A service the caller cannot work without: a missing one is an error naming it, raised where it is wired.</summary>
    public T Service<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException(
            $"No {typeof(T).Name} is attached to this runtime: attach one when the runtime is built, before the scene that needs it loads");

    /// <summary>
    /// Runs one frame. The order is fixed:
    /// 1. the samplers, by <see cref="SampleStage"/>: devices are read into the input state (a full-screen overlay
    ///    in front of them takes the input while it is up), real-time services move on, the pointer is routed to
    ///    the UI (button and clickable handlers fire here);
    /// 2. OnStart of behaviours that have not started;
    /// 3. 0..n fixed physics steps: OnPhysicsStep of every live behaviour, then the world step with its callbacks;
    /// 4. OnFrame of every live behaviour in scene order;
    /// 5. routines and delayed calls whose wait has run out;
    /// 6. deferred destroys, then a requested scene load;
    /// 7. the progress store is flushed if it changed;
    /// 8. the end hooks, by <see cref="EndStage"/>: audio, then the host's bookkeeping.
    /// The host renders after this returns.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        int steps = Clock.BeginFrame(unscaledDelta);
        var sampling = samplers;
        for (int i = 0; i < sampling.Count; i++) sampling[i].Sample();
        Lifecycle.RunPendingStarts();
        for (int s = 0; s < steps; s++)
        {
            Clock.InPhysicsStep = true;
            try
            {
                Lifecycle.DispatchPhysicsStep();
                Physics?.Step(Clock.FixedStep);
            }
            finally
            {
                Clock.InPhysicsStep = false;
            }
        }
        Lifecycle.DispatchFrame();
        Routines.RunDue();
        ApplyDeferred();
        Store.Flush();
        var ending = endHooks;
        for (int i = 0; i < ending.Count; i++) ending[i].FrameEnded();
    }

    /// <summary>Runs frames at a fixed length; the headless host and tests use it.</summary>
    public void RunFrames(int count, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Frame(frameTime);
    }

    /// <summary>Runs frames until at least the given seconds of game time have passed, or the game is paused (game time then stands still).</summary>
    public void RunFor(float seconds, float frameTime = 1f / 60f)
    {
        double until = Clock.Time + seconds - 1e-6;
        while (Clock.Time < until)
        {
            Frame(frameTime);
            if (Clock.TimeScale <= 0f) return;
        }
    }

    internal void DestroyDeferred(SceneObject o)
    {
        if (o.DestroyPending || o.IsDestroyed) return;
        o.DestroyPending = true;
        destroyQueue.Add(o);
    }

    internal void DestroyDeferred(Behaviour b)
    {
        if (!destroyComponentQueue.Contains(b)) destroyComponentQueue.Add(b);
    }

    private void ApplyDeferred()
    {
        if (destroyComponentQueue.Count > 0)
        {
            var comps = destroyComponentQueue.ToArray();
            destroyComponentQueue.Clear();
            foreach (var b in comps)
            {
                if (b.Object is null || b.Object.IsDestroyed) continue;
                TearDown(b);
                b.Object.RemoveComponentInternal(b);
            }
        }
        if (destroyQueue.Count > 0)
        {
            var objs = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in objs)
            {
                if (o.IsDestroyed) continue;
                DestroyTree(o);
                o.DetachForDestroy();
                o.Scene.StructureChanged();
            }
        }
        if (Scenes.HasRequest) Scenes.ApplyRequest();
    }

    internal void DestroyScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) DestroyTree(root);
        scene.RootList.Clear();
        scene.IsLive = false;
        destroyQueue.Clear();
        destroyComponentQueue.Clear();
    }

    private void DestroyTree(SceneObject o)
    {
        foreach (var c in o.Components.ToArray()) TearDown(c);
        foreach (var child in o.Children.ToArray()) DestroyTree(child);
        o.IsDestroyed = true;
    }

    private void TearDown(Behaviour b)
    {
        Lifecycle.Sleep(b);
        Routines.StopAll(b);
        if (b.Created) Lifecycle.Guard(b, "OnDestroy", static x => x.CallDestroy());
    }
}
