/*
 * Culls world-space boxes against two volumes: the camera's perspective view and the box covered
 * by the sun's shadow map. Each struct is built from a position and direction axes, which must be
 * unit length and perpendicular, and then answers Intersects without changing. Boxes that only
 * touch a boundary count as inside.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Terminus.Engine.Rendering;

namespace Terminus.Rendering;

/// <summary>Six inward-facing planes of a perspective view, in engine world space.</summary>
internal readonly struct Frustum
{
    [InlineArray(6)]
    private struct Planes
    {
        private Vector4 first;
    }

    private readonly Planes planes;

    public Frustum(Vector3 pos, Vector3 f, Vector3 r, Vector3 u, float fovDeg, float aspect, float near, float far)
    {
        float tv = MathF.Tan(fovDeg * 0.5f * MathF.PI / 180f);
        float th = tv * aspect;
        // A plane holds (n, d) with n·x + d >= 0 inside. Side normals tilt towards f: at depth 10
        // with th = 1, the first side plane keeps points whose r offset is at least -10.
        planes[0] = Plane(f, pos + f * near);
        planes[1] = Plane(-f, pos + f * far);
        planes[2] = Plane(Vector3.Normalize(r + f * th), pos);
        planes[3] = Plane(Vector3.Normalize(-r + f * th), pos);
        planes[4] = Plane(Vector3.Normalize(u + f * tv), pos);
        planes[5] = Plane(Vector3.Normalize(-u + f * tv), pos);
    }

    private static Vector4 Plane(Vector3 n, Vector3 p) => new(n, -Vector3.Dot(n, p));

    public bool Intersects(in Bounds b)
    {
        foreach (var p in planes)
        {
            // Takes the corner furthest along the plane's normal; if even that is behind, the
            // whole box is out. A box near a frustum corner can pass while outside, never the
            // reverse.
            var v = new Vector3(p.X > 0 ? b.Max.X : b.Min.X, p.Y > 0 ? b.Max.Y : b.Min.Y, p.Z > 0 ? b.Max.Z : b.Min.Z);
            if (p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0) return false;
        }
        return true;
    }
}

/// <summary>The box the sun's shadow map covers, as a world-to-light-space matrix and extents.</summary>
internal readonly struct ShadowBox
{
    public readonly Matrix4x4 WorldToLight;
    public readonly float Half;
    public readonly float Depth;

    public ShadowBox(Vector3 centre, Vector3 lr, Vector3 lu, Vector3 ld, float half, float depth)
    {
        // Laid out for row vectors: a point p maps to (p - centre) dotted with lr, lu and ld.
        WorldToLight = new Matrix4x4(
            lr.X, lu.X, ld.X, 0,
            lr.Y, lu.Y, ld.Y, 0,
            lr.Z, lu.Z, ld.Z, 0,
            -Vector3.Dot(centre, lr), -Vector3.Dot(centre, lu), -Vector3.Dot(centre, ld), 1);
        Half = half;
        Depth = depth;
    }

    public bool Intersects(in Bounds world)
    {
        var b = world.Transformed(WorldToLight);
        return b.Max.X >= -Half && b.Min.X <= Half && b.Max.Y >= -Half && b.Min.Y <= Half && b.Max.Z >= -Depth && b.Min.Z <= Depth;
    }
}
