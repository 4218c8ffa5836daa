using System.Numerics;
using Terminus.Engine.Rendering;

namespace Terminus.Rendering;

/// <summary>
/// Coarser meshes for things drawn small. A software rasteriser pays for every triangle that reaches a pixel
/// block, so a round shape a few pixels across is drawn with the fewest segments whose outline stays within about a
/// pixel of the full one, and a thing smaller than a pixel or so is not drawn at all.
/// </summary>
internal static class MeshDetail
{
    /// <summary>How far a view's outline may move, in pixels, for fewer triangles.</summary>
    public const float ViewTolerance = 1.25f;

    /// <summary>The same for the sun's shadow map, in its texels: the filtered shadow edge is softer than that.</summary>
    public const float ShadowTolerance = 2.5f;

    /// <summary>Things whose whole extent covers fewer pixels than this are left out.</summary>
    public const float SmallestDrawn = 0.8f;

    private static readonly Dictionary<MeshData, PrimitiveShape> Round = new(ReferenceEqualityComparer.Instance)
    {
        [MeshData.Primitive(PrimitiveShape.Sphere)] = PrimitiveShape.Sphere,
        [MeshData.Primitive(PrimitiveShape.Cylinder)] = PrimitiveShape.Cylinder,
        [MeshData.Primitive(PrimitiveShape.Cone)] = PrimitiveShape.Cone,
        [MeshData.Primitive(PrimitiveShape.Capsule)] = PrimitiveShape.Capsule,
    };

    /// <summary>How far each level's outline falls inside the true circle, as a fraction of the radius.</summary>
    private static readonly float[] Sag = [1 - MathF.Cos(MathF.PI / 24), 1 - MathF.Cos(MathF.PI / 12), 1 - MathF.Cos(MathF.PI / 8)];

    public static bool HasLevels(MeshData mesh) => Round.ContainsKey(mesh);

    /// <summary>The mesh at a detail level (the mesh itself when it has no levels).</summary>
    public static MeshData Level(MeshData mesh, int detail) => Round.TryGetValue(mesh, out var shape) ? MeshData.Primitive(shape, detail) : mesh;

    /// <summary>
    /// The mesh to draw for a thing of this scale seen at <paramref name="pixelsPerMetre"/> (the focal length over
    /// the distance, or one over a shadow texel's size).
    /// </summary>
    public static MeshData For(MeshData mesh, Vector3 scale, float pixelsPerMetre, float tolerance)
    {
        if (!Round.TryGetValue(mesh, out var shape)) return mesh;
        scale = Vector3.Abs(scale);
        // Round about the local up axis; a sphere's rings bend along it too.
        float radius = 0.5f * MathF.Max(scale.X, scale.Z);
        if (shape == PrimitiveShape.Sphere) radius = MathF.Max(radius, 0.5f * scale.Y);
        float px = radius * pixelsPerMetre;
        int level = 0;
        while (level + 1 < MeshData.PrimitiveDetails && Sag[level + 1] * px <= tolerance) level++;
        return MeshData.Primitive(shape, level);
    }

    /// <summary>True when a box this big covers too few pixels to be worth its triangles.</summary>
    public static bool TooSmall(in Bounds world, float pixelsPerMetre)
    {
        var s = world.Size;
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z)) * pixelsPerMetre < SmallestDrawn;
    }
}
