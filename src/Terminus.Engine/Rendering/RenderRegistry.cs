namespace Terminus.Engine.Rendering;

/// <summary>
/// The live (active and enabled) rendering components of a runtime, kept up to date by the components
/// themselves so the renderer never walks the scene. One per runtime, found or made with <see cref="For"/>.
/// </summary>
public sealed class RenderRegistry
{
    public List<MeshRenderer> Movable { get; } = new();
    public List<MeshRenderer> Static { get; } = new();
    public List<DirectionalLight> Suns { get; } = new();
    public List<PointLight> PointLights { get; } = new();
    public List<Lamp> LampLights { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public List<SpriteRenderer> Sprites { get; } = new();
    public List<RainEffect> Rain { get; } = new();
    public List<Atmosphere> Atmospheres { get; } = new();

    /// <summary>Bumped whenever the set of merged (static) renderers changes, so merged meshes are rebuilt.</summary>
    public int StaticVersion { get; private set; }

    public static RenderRegistry For(Runtime runtime)
    {
        var r = runtime.GetService<RenderRegistry>();
        if (r is null)
        {
            r = new RenderRegistry();
            runtime.SetService(r);
        }
        return r;
    }

    internal void Add(MeshRenderer m)
    {
        if (m.MergedIntoStatic)
        {
            Static.Add(m);
            StaticVersion++;
        }
        else Movable.Add(m);
    }

    internal void Remove(MeshRenderer m)
    {
        // A lamp switching off looks in its own list, from the end where switched lamps gather: searching the whole
        // merged town first made a crossroad's light change cost milliseconds in a large town.
        if (!m.MergedIntoStatic && RemoveFromEnd(Movable, m)) return;
        if (RemoveFromEnd(Static, m)) StaticVersion++;
        else RemoveFromEnd(Movable, m);
    }

    private static bool RemoveFromEnd(List<MeshRenderer> list, MeshRenderer m)
    {
        int i = list.LastIndexOf(m);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }

    /// <summary>The camera that draws: the live one with the highest depth; the earliest enabled wins a tie.</summary>
    public Camera? CurrentCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
                if (best is null || c.Depth > best.Depth) best = c;
            return best;
        }
    }

    public DirectionalLight? Sun
    {
        get
        {
            DirectionalLight? best = null;
            foreach (var s in Suns)
                if (best is null || s.Intensity > best.Intensity) best = s;
            return best;
        }
    }

    public Atmosphere? CurrentAtmosphere => Atmospheres.Count > 0 ? Atmospheres[^1] : null;
}

/// <summary>Registers a component in the runtime's <see cref="RenderRegistry"/> while it is live.</summary>
public abstract class RenderComponent : Behaviour
{
    protected RenderRegistry Registry => RenderRegistry.For(Runtime);

    protected internal override void OnEnable() => Register(Registry);

    protected internal override void OnDisable() => Unregister(Registry);

    private protected abstract void Register(RenderRegistry r);

    private protected abstract void Unregister(RenderRegistry r);
}
