using System.Numerics;

namespace Terminus.Engine.Rendering;

/// <summary>The built-in shapes. Each fits a unit size: box 1 m cube, sphere 1 m across, plane 1 x 1 m facing up,
/// cylinder and cone 1 m across and 1 m high, capsule 1 m across and 2 m high; all centred on the origin.</summary>
public enum PrimitiveShape
{
    Box,
    Cylinder,
    Sphere,
    Plane,
    Capsule,
    Cone,
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public static Bounds Empty => new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    public bool IsEmpty => Min.X > Max.X;

    public Bounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public Bounds Encapsulate(Bounds b) => b.IsEmpty ? this : IsEmpty ? b : new(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    /// <summary>The box that holds this one after a transform.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        if (IsEmpty) return this;
        var c = Vector3.Transform(Center, m);
        var e = Size * 0.5f;
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new(c - ex, c + ex);
    }

    /// <summary>Distance along the ray to where it enters the box (0 when it starts inside); null for a miss.</summary>
    public float? Intersect(Vector3 origin, Vector3 dir)
    {
        float tmin = 0f, tmax = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = dir[i], lo = Min[i], hi = Max[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return null;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        return tmin;
    }
}

/// <summary>
/// Triangle geometry in an object's local space. Triangles wind so that (b - a) x (c - a) points out of the
/// front face. Treat the arrays as read-only once a renderer uses the mesh: the renderer uploads it once.
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, string name = "mesh")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("index count must be a multiple of 3", nameof(indices));
        foreach (int i in indices)
            if (i < 0 || i >= vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(indices));
        if (normals is not null && normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex", nameof(normals));
        if (uvs is not null && uvs.Length != vertices.Length) throw new ArgumentException("one uv per vertex", nameof(uvs));
        Name = name;
        Vertices = vertices;
        Indices = indices;
        Normals = normals ?? ComputeNormals(vertices, indices);
        Uvs = uvs ?? new Vector2[vertices.Length];
        var b = Bounds.Empty;
        foreach (var v in vertices) b = b.Encapsulate(v);
        LocalBounds = b;
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public Bounds LocalBounds { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' normals.</summary>
    public static Vector3[] ComputeNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i < idx.Length; i += 3)
        {
            var f = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            n[idx[i]] += f;
            n[idx[i + 1]] += f;
            n[idx[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>How many detail levels <see cref="Primitive(PrimitiveShape, int)"/> has: each halves the segments.</summary>
    public const int PrimitiveDetails = 3;

    private static readonly MeshData[] primitives = new MeshData[6 * PrimitiveDetails];
    private static readonly Lock primitiveLock = new();

    /// <summary>The shared mesh of a built-in shape.</summary>
    public static MeshData Primitive(PrimitiveShape shape) => Primitive(shape, 0);

    /// <summary>
    /// The shared mesh of a built-in shape at a detail level: 0 is the full one; each further level halves the
    /// segments round (24, 12, 8; a multiple of four keeps the size), for things drawn small. Boxes and planes are the same at every level.
    /// </summary>
    public static MeshData Primitive(PrimitiveShape shape, int detail)
    {
        detail = shape is PrimitiveShape.Box or PrimitiveShape.Plane ? 0 : Math.Clamp(detail, 0, PrimitiveDetails - 1);
        int seg = detail switch { 0 => 24, 1 => 12, _ => 8 };
        lock (primitiveLock)
        {
            return primitives[(int)shape * PrimitiveDetails + detail] ??= shape switch
            {
                PrimitiveShape.Box => Shapes.Box(),
                PrimitiveShape.Plane => Shapes.Plane(),
                PrimitiveShape.Sphere => Shapes.Sphere(seg, detail switch { 0 => 16, 1 => 8, _ => 6 }),
                PrimitiveShape.Cylinder => Shapes.Cylinder(seg),
                PrimitiveShape.Cone => Shapes.Cone(seg),
                PrimitiveShape.Capsule => Shapes.Capsule(seg, seg / 3),
                _ => throw new ArgumentOutOfRangeException(nameof(shape)),
            };
        }
    }

    private static class Shapes
    {
        public static MeshData Box()
        {
            var v = new List<Vector3>();
            var n = new List<Vector3>();
            var uv = new List<Vector2>();
            var idx = new List<int>();
            // Each face: normal, and two in-plane axes u, w with u x w = normal.
            (Vector3 nrm, Vector3 u, Vector3 w)[] faces =
            [
                (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
                (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
                (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
                (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
                (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
                (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
            ];
            foreach (var (nrm, u, w) in faces)
            {
                int b = v.Count;
                var c = nrm * 0.5f;
                v.Add(c - u * 0.5f - w * 0.5f);
                v.Add(c + u * 0.5f - w * 0.5f);
                v.Add(c + u * 0.5f + w * 0.5f);
                v.Add(c - u * 0.5f + w * 0.5f);
                for (int i = 0; i < 4; i++) n.Add(nrm);
                uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
                Quad(idx, b, b + 1, b + 2, b + 3);
            }
            return new MeshData(v.ToArray(), idx.ToArray(), n.ToArray(), uv.ToArray(), "Box");
        }

        public static MeshData Plane()
        {
            Vector3[] v = [new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f)];
            Vector2[] uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
            var idx = new List<int>();
            Quad(idx, 0, 1, 2, 3);
            return new MeshData(v, idx.ToArray(), [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], uv, "Plane");
        }

        /// <summary>A quad a, b, c, d in order around its front: (b - a) x (d - a) is the normal.</summary>
        public static void Quad(List<int> idx, int a, int b, int c, int d)
        {
            // With a->b along u and a->d along w, u x w = normal; the triangles are (a, b, c) and (a, c, d).
            idx.Add(a); idx.Add(b); idx.Add(c);
            idx.Add(a); idx.Add(c); idx.Add(d);
        }

        public static MeshData Sphere(int seg, int rings) => Lathe(seg, rings, t =>
        {
            float phi = MathF.PI * t;
            return (0.5f * MathF.Sin(phi), -0.5f * MathF.Cos(phi));
        }, "Sphere");

        public static MeshData Capsule(int seg, int capRings)
        {
            // Profile: lower hemisphere, then upper; radius 0.5, centres at y = +-0.5.
            int rings = capRings * 2 + 1;
            return Lathe(seg, rings, t =>
            {
                int i = (int)MathF.Round(t * rings);
                if (i <= capRings)
                {
                    float phi = MathF.PI * 0.5f * i / capRings;
                    return (0.5f * MathF.Sin(phi), -0.5f - 0.5f * MathF.Cos(phi));
                }
                float p2 = MathF.PI * 0.5f + MathF.PI * 0.5f * (i - capRings - 1) / capRings;
                return (0.5f * MathF.Sin(p2), 0.5f - 0.5f * MathF.Cos(p2));
            }, "Capsule");
        }

        /// <summary>Revolves a profile (radius, y) given for t in [0, 1] from bottom pole to top pole about +Y.</summary>
        private static MeshData Lathe(int seg, int rings, Func<float, (float r, float y)> profile, string name)
        {
            var v = new List<Vector3>();
            var uv = new List<Vector2>();
            for (int j = 0; j <= rings; j++)
            {
                var (r, y) = profile((float)j / rings);
                for (int i = 0; i <= seg; i++)
                {
                    float a = 2 * MathF.PI * i / seg;
                    v.Add(new Vector3(r * MathF.Sin(a), y, r * MathF.Cos(a)));
                    uv.Add(new Vector2((float)i / seg, (float)j / rings));
                }
            }
            var idx = new List<int>();
            for (int j = 0; j < rings; j++)
                for (int i = 0; i < seg; i++)
                {
                    int a = j * (seg + 1) + i;
                    int b = a + 1;
                    int c = a + seg + 1;
                    int d = c + 1;
                    // Angle increases from +Z towards +X; going up and around that way faces outwards for (a, c, d).
                    AddIfNotDegenerate(v, idx, a, c, d);
                    AddIfNotDegenerate(v, idx, a, d, b);
                }
            var verts = v.ToArray();
            var nrm = new Vector3[verts.Length];
            for (int k = 0; k < verts.Length; k++)
            {
                var p = verts[k];
                nrm[k] = p.LengthSquared() > 0 ? Vector3.Normalize(p) : Vector3.UnitY;
            }
            if (name == "Capsule")
            {
                for (int k = 0; k < verts.Length; k++)
                {
                    var p = verts[k];
                    var centre = new Vector3(0, Math.Clamp(p.Y, -0.5f, 0.5f), 0);
                    var d = p - centre;
                    nrm[k] = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : (p.Y > 0 ? Vector3.UnitY : -Vector3.UnitY);
                }
            }
            return new MeshData(verts, FixWinding(verts, idx, nrm), nrm, uv.ToArray(), name);
        }

        private static void AddIfNotDegenerate(List<Vector3> v, List<int> idx, int a, int b, int c)
        {
            if (Vector3.Cross(v[b] - v[a], v[c] - v[a]).LengthSquared() < 1e-14f) return;
            idx.Add(a); idx.Add(b); idx.Add(c);
        }

        /// <summary>Turns any triangle whose face normal disagrees with its vertex normals.</summary>
        private static int[] FixWinding(Vector3[] v, List<int> idx, Vector3[] n)
        {
            var r = idx.ToArray();
            for (int i = 0; i < r.Length; i += 3)
            {
                var f = Vector3.Cross(v[r[i + 1]] - v[r[i]], v[r[i + 2]] - v[r[i]]);
                if (Vector3.Dot(f, n[r[i]] + n[r[i + 1]] + n[r[i + 2]]) < 0) (r[i + 1], r[i + 2]) = (r[i + 2], r[i + 1]);
            }
            return r;
        }

        public static MeshData Cylinder(int seg) => Prism(seg, 0.5f, "Cylinder");

        public static MeshData Cone(int seg) => Prism(seg, 0f, "Cone");

        private static MeshData Prism(int seg, float topRadius, string name)
        {
            var v = new List<Vector3>();
            var n = new List<Vector3>();
            var uv = new List<Vector2>();
            var idx = new List<int>();
            const float r0 = 0.5f;
            float slope = (r0 - topRadius) / 1f;
            for (int i = 0; i <= seg; i++)
            {
                float a = 2 * MathF.PI * i / seg;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                var nrm = Vector3.Normalize(dir + new Vector3(0, slope, 0));
                v.Add(dir * r0 + new Vector3(0, -0.5f, 0)); n.Add(nrm); uv.Add(new((float)i / seg, 0));
                v.Add(dir * topRadius + new Vector3(0, 0.5f, 0)); n.Add(nrm); uv.Add(new((float)i / seg, 1));
            }
            for (int i = 0; i < seg; i++)
            {
                int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
                // A cone's top edge is one point, so only one triangle of the quad has area.
                if (topRadius > 0) { idx.Add(a); idx.Add(b); idx.Add(d); }
                idx.Add(a); idx.Add(d); idx.Add(c);
            }
            Cap(v, n, uv, idx, seg, -0.5f, r0, -1);
            if (topRadius > 0) Cap(v, n, uv, idx, seg, 0.5f, topRadius, 1);
            var verts = v.ToArray();
            var nrms = n.ToArray();
            return new MeshData(verts, FixWinding(verts, idx, nrms), nrms, uv.ToArray(), name);
        }

        private static void Cap(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> idx, int seg, float y, float r, int sign)
        {
            int centre = v.Count;
            v.Add(new Vector3(0, y, 0)); n.Add(new Vector3(0, sign, 0)); uv.Add(new(0.5f, 0.5f));
            for (int i = 0; i <= seg; i++)
            {
                float a = 2 * MathF.PI * i / seg;
                v.Add(new Vector3(r * MathF.Sin(a), y, r * MathF.Cos(a)));
                n.Add(new Vector3(0, sign, 0));
                uv.Add(new(0.5f + 0.5f * MathF.Sin(a), 0.5f + 0.5f * MathF.Cos(a)));
            }
            for (int i = 0; i < seg; i++)
            {
                idx.Add(centre); idx.Add(centre + 1 + i); idx.Add(centre + 2 + i);
            }
        }
    }
}
