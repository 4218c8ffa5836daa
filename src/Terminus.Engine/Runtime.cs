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

/// <summary>Something sampled once at the very start of a frame (device input).</summary>
public interface IFrameSampler
{
    void Sample();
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
    }

    public Clock Clock { get; } = new();
    public Log Log { get; }
    public GameRandom Random { get; }
    public IProgressStore Store { get; }
    public IPlatform Platform { get; }
    public Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }

    /// <summary>The physics world, once one is attached.</summary>
    public IPhysicsStepper? Physics { get; set; }

    public List<IFrameSampler> Samplers { get; } = new();

    /// <summary>Called after the deferred changes of each frame (renderer bookkeeping, audio).</summary>
    public event Action? FrameEnded;

    /// <summary>Optional subsystems (input, audio, UI) registered by type.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Service<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is attached to this runtime");

    /// <summary>
    /// Runs one frame. The order is fixed:
    /// 1. devices are sampled;
    /// 2. OnStart of behaviours that have not started;
    /// 3. 0..n fixed physics steps: OnPhysicsStep of every live behaviour, then the world step with its callbacks;
    /// 4. OnFrame of every live behaviour in scene order;
    /// 5. routines and delayed calls whose wait has run out;
    /// 6. deferred destroys, then a requested scene load;
    /// 7. the progress store is flushed if it changed; the host renders after this returns.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        int steps = Clock.BeginFrame(unscaledDelta);
        for (int i = 0; i < Samplers.Count; i++) Samplers[i].Sample();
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
        FrameEnded?.Invoke();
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
