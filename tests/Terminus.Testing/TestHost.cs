using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;

namespace Terminus.Testing;

/// <summary>
/// A runtime for one test: seeded, its log captured, an in-memory progress store and a headless platform,
/// around scenes the test builds (by default its own scene and an empty one to move on to), with a physics world
/// when asked. Attach further services before <see cref="Start"/>, which loads the first scene.
/// </summary>
public sealed class TestHost
{
    public TestHost(Action<Scene> build, int seed = 1, bool physics = false, IProgressStore? store = null)
        : this([new SceneDefinition("test", build), new SceneDefinition("second", _ => { })], seed, physics, store)
    {
    }

    public TestHost(IReadOnlyList<SceneDefinition> scenes, int seed = 1, bool physics = false, IProgressStore? store = null)
    {
        Log.AddSink(LogLines);
        Platform = new HeadlessPlatform(Log);
        Store = store ?? new MemoryProgressStore();
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            Log = Log,
            Store = Store,
            Platform = Platform,
            Scenes = scenes,
        });
        if (physics) World = PhysicsWorld.Attach(Runtime);
    }

    public Runtime Runtime { get; }
    public Log Log { get; } = new();

    /// <summary>Every line logged so far.</summary>
    public MemoryLogSink LogLines { get; } = new();

    public HeadlessPlatform Platform { get; }
    public IProgressStore Store { get; }

    /// <summary>The physics world, when the host was made with one.</summary>
    public PhysicsWorld? World { get; }

    /// <summary>The scene that is loaded now.</summary>
    public Scene Scene => Runtime.Scenes.Current!;

    /// <summary>Loads a scene at once; its objects are created, not yet started.</summary>
    public TestHost Start(int scene = 0)
    {
        Runtime.Scenes.LoadImmediately(scene);
        return this;
    }

    /// <summary>Runs frames until the condition holds after one, or the game time runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float frameTime = 1f / 60f)
    {
        double until = Runtime.Clock.Time + maxSeconds;
        while (Runtime.Clock.Time < until)
        {
            Runtime.Frame(frameTime);
            if (condition()) return true;
        }
        return false;
    }
}
