namespace Terminus.Engine;

/// <summary>A scene that can be loaded by index: its name and the builder that fills it.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>Loads scenes by index. A load asked for during a frame happens at the very end of it.</summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly IReadOnlyList<SceneDefinition> definitions;
    private int? requested;
    private SceneDefinition? requestedExtra;

    internal SceneManager(Runtime runtime, IReadOnlyList<SceneDefinition> definitions)
    {
        this.runtime = runtime;
        this.definitions = definitions;
    }

    public Scene? Current { get; private set; }

    /// <summary>Index of the current scene; -1 for a scene outside the registry (a test track, a gallery).</summary>
    public int CurrentIndex => Current?.Index ?? -1;

    public int Count => definitions.Count;

    public SceneDefinition Definition(int index) => definitions[index];

    /// <summary>Raised after a new scene has gone live.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Raised before the old scene's objects are destroyed.</summary>
    public event Action<Scene>? Unloading;

    /// <summary>Asks for a scene by index; it replaces the current one at the end of the frame.</summary>
    public void Load(int index)
    {
        if (index < 0 || index >= definitions.Count)
        {
            runtime.Log.Warning($"Scene index {index} does not exist; staying in scene {CurrentIndex}");
            return;
        }
        requested = index;
        requestedExtra = null;
    }

    /// <summary>Asks for a scene that is not in the numbered order (development scenes).</summary>
    public void Load(SceneDefinition definition)
    {
        requested = -1;
        requestedExtra = definition;
    }

    internal bool HasRequest => requested is not null;

    internal void ApplyRequest()
    {
        if (requested is not int index) return;
        var extra = requestedExtra;
        requested = null;
        requestedExtra = null;
        if (extra is not null) Switch(extra, -1);
        else Switch(definitions[index], index);
    }

    /// <summary>Replaces the current scene now; hosts use it once before the first frame.</summary>
    public void LoadImmediately(int index) => Switch(definitions[index], index);

    public void LoadImmediately(SceneDefinition definition) => Switch(definition, -1);

    private void Switch(SceneDefinition def, int index)
    {
        var old = Current;
        if (old is not null)
        {
            Unloading?.Invoke(old);
            runtime.DestroyScene(old);
        }
        var scene = new Scene(runtime, def.Name, index);
        Current = scene;
        runtime.Lifecycle.Clear();
        def.Build(scene);
        scene.IsLive = true;
        runtime.Lifecycle.MarkOrderDirty();
        foreach (var o in scene.AllObjects().ToArray())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray()) runtime.Lifecycle.Awaken(c);
        }
        Loaded?.Invoke(scene);
    }
}
