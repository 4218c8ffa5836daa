using System.Numerics;

namespace Terminus.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's placement. Objects marked static (or under a static parent)
/// are merged with the other static geometry when the scene loads; the rest are drawn each frame,
/// instanced when they share mesh and material.
/// </summary>
public class MeshRenderer : RenderComponent
{
    private MeshData mesh = MeshData.Primitive(PrimitiveShape.Box);

    public MeshData Mesh
    {
        get => mesh;
        set => mesh = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Material Material { get; set; } = new();
    public bool CastShadows { get; set; } = true;

    /// <summary>Whether the mouse can pick this object for click detection.</summary>
    public bool Pickable { get; set; } = true;

    /// <summary>Set while registered: this renderer was merged into static geometry.</summary>
    public bool MergedIntoStatic { get; private set; }

    public MeshRenderer SetShape(PrimitiveShape shape)
    {
        Mesh = MeshData.Primitive(shape);
        return this;
    }

    /// <summary>The world-space box around the mesh.</summary>
    public Bounds WorldBounds => mesh.LocalBounds.Transformed(Transform.LocalToWorld);

    /// <summary>Where the ray meets the mesh's oriented bounding box, or null.</summary>
    public float? IntersectBounds(Vector3 origin, Vector3 direction)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inv)) return null;
        var lo = Vector3.Transform(origin, inv);
        var ld = Vector3.TransformNormal(direction, inv);
        var t = mesh.LocalBounds.Intersect(lo, ld);
        // The local ray's parameter equals the world one because the direction was transformed with the point.
        return t;
    }

    protected virtual bool CanMerge => true;

    private protected override void Register(RenderRegistry r)
    {
        MergedIntoStatic = CanMerge && IsUnderStatic(Object);
        r.Add(this);
    }

    private protected override void Unregister(RenderRegistry r) => r.Remove(this);

    private static bool IsUnderStatic(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.IsStatic) return true;
        return false;
    }
}

/// <summary>
/// A glowing part (head light, brake light, signal lamp): an emissive mesh that is on while its object is active.
/// Never merged, so switching it costs nothing. With a light range it also lights its surroundings.
/// </summary>
public sealed class Lamp : MeshRenderer
{
    public Lamp()
    {
        CastShadows = false;
        Pickable = false;
    }

    /// <summary>Reach of the light it casts, in metres; 0 glows without lighting anything.</summary>
    public float LightRange { get; set; }

    public float LightIntensity { get; set; } = 1f;

    protected override bool CanMerge => false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (LightRange > 0) Registry.LampLights.Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Registry.LampLights.Remove(this);
    }
}
