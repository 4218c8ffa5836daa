using System.Numerics;
using Raylib_cs;
using Terminus.Engine.Rendering;

namespace Terminus.Rendering;

/// <summary>A merged piece of static geometry: under 65,535 vertices, one spatial cell, baked in world space.</summary>
internal sealed class StaticChunk
{
    public Mesh Mesh;
    public Bounds Bounds;
    public bool CastShadows;
    public int Renderers;

    /// <summary>Holds something bigger than a cell (the ground): drawn after the rest, so nearer surfaces hide it first.</summary>
    public bool Large;

    /// <summary>The one surface pattern in this chunk: each pattern draws with its own program.</summary>
    public int Kind;
}

/// <summary>Bakes static renderers into chunked world-space meshes, the material carried per vertex.</summary>
internal static unsafe class StaticBatcher
{
    public const int MaxVertices = 65_000;
    public const float CellSize = 48f;

    private sealed class Builder
    {
        public readonly List<Vector3> Pos = new();
        public readonly List<Vector3> Nrm = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<Vector2> Uv2 = new();
        public readonly List<Vector4> Tan = new();
        public readonly List<uint> Col = new();
        public readonly List<ushort> Idx = new();
        public Bounds Bounds = Bounds.Empty;
        public int Renderers;
    }

    public static List<StaticChunk> Build(IReadOnlyList<MeshRenderer> renderers, Action<string> warn)
    {
        var cells = new Dictionary<(int, int, bool, int), List<Builder>>();
        foreach (var r in renderers)
        {
            var mesh = r.Mesh;
            if (mesh.Vertices.Length > MaxVertices)
            {
                warn($"{r.Object.Name}: a static mesh of {mesh.Vertices.Length} vertices is too large to merge; it is not drawn");
                continue;
            }
            var m = r.Transform.LocalToWorld;
            var wb = mesh.LocalBounds.Transformed(m);
            var c = wb.Center;
            bool large = MathF.Max(wb.Size.X, wb.Size.Z) > CellSize;
            int kind = Math.Clamp((int)r.Material.Pattern, 0, LitPrograms.Kinds - 1);
            var key = large
                ? (int.MinValue, 0, r.CastShadows, kind)
                : ((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize), r.CastShadows, kind);
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = [new Builder()];
            var b = list[^1];
            if (b.Pos.Count + mesh.Vertices.Length > MaxVertices) list.Add(b = new Builder());
            Append(b, r, m, wb);
        }
        var chunks = new List<StaticChunk>();
        foreach (var (key, list) in cells)
            foreach (var b in list)
                if (b.Pos.Count > 0)
                {
                    var chunk = Upload(b, key.Item3);
                    chunk.Large = key.Item1 == int.MinValue;
                    chunk.Kind = key.Item4;
                    chunks.Add(chunk);
                }
        return chunks;
    }

    private static void Append(Builder b, MeshRenderer r, Matrix4x4 m, Bounds wb)
    {
        var mesh = r.Mesh;
        var mat = r.Material;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        var scale = r.Transform.LossyScale;
        float ps = MathF.Max(1e-4f, mat.PatternScale);
        uint col = Pack(mat.BaseColor);
        var tz = PackRgb(mat.Emissive);
        var tw = PackRgb(mat.PatternColor);
        var uv2 = new Vector2((float)mat.Pattern, mat.Specular);
        int baseIndex = b.Pos.Count;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var lp = mesh.Vertices[i];
            var ln = mesh.Normals[i];
            b.Pos.Add(Vector3.Transform(lp, m));
            var wn = Vector3.TransformNormal(ln, nm);
            b.Nrm.Add(wn.LengthSquared() > 0 ? Vector3.Normalize(wn) : Vector3.UnitY);
            b.Uv.Add(mesh.Uvs[i]);
            b.Uv2.Add(uv2);
            var pc = MetricCoords(lp * scale, ln) / ps;
            b.Tan.Add(new Vector4(pc.X, pc.Y, tz, tw));
            b.Col.Add(col);
        }
        foreach (int i in mesh.Indices) b.Idx.Add((ushort)(baseIndex + i));
        b.Bounds = b.Bounds.Encapsulate(wb);
        b.Renderers++;
    }

    /// <summary>The same face-plane coordinates the instanced shader computes.</summary>
    public static Vector2 MetricCoords(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.X >= a.Y && a.X >= a.Z) return new Vector2(p.Z * MathF.Sign(n.X), p.Y);
        if (a.Z >= a.Y) return new Vector2(-p.X * MathF.Sign(n.Z), p.Y);
        return new Vector2(p.X, p.Z);
    }

    public static float PackRgb(Rgba c)
    {
        var (r, g, b, _) = c.ToBytes();
        return r * 65536f + g * 256f + b;
    }

    private static uint Pack(Rgba c)
    {
        var (r, g, b, a) = c.ToBytes();
        return (uint)(r | (g << 8) | (b << 16) | (a << 24));
    }

    private static StaticChunk Upload(Builder b, bool shadows)
    {
        int n = b.Pos.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = b.Idx.Count / 3 };
        mesh.Vertices = Copy(b.Pos, 3);
        mesh.Normals = Copy(b.Nrm, 3);
        mesh.TexCoords = Copy(b.Uv, 2);
        mesh.TexCoords2 = Copy(b.Uv2, 2);
        mesh.Tangents = Copy(b.Tan, 4);
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++) ((uint*)mesh.Colors)[i] = b.Col[i];
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(b.Idx.Count * 2));
        for (int i = 0; i < b.Idx.Count; i++) mesh.Indices[i] = b.Idx[i];
        Raylib.UploadMesh(ref mesh, false);
        return new StaticChunk { Mesh = mesh, Bounds = b.Bounds, CastShadows = shadows, Renderers = b.Renderers };
    }

    private static float* Copy<T>(List<T> src, int floats) where T : unmanaged
    {
        var p = (float*)Raylib.MemAlloc((uint)(src.Count * floats * 4));
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(src);
        fixed (T* s = span) Buffer.MemoryCopy(s, p, src.Count * floats * 4L, src.Count * floats * 4L);
        return p;
    }

    /// <summary>Uploads a movable mesh once: positions, normals and uvs.</summary>
    public static Mesh UploadShared(MeshData d)
    {
        int n = d.Vertices.Length;
        var mesh = new Mesh { VertexCount = n, TriangleCount = d.Indices.Length / 3 };
        mesh.Vertices = Copy(new List<Vector3>(d.Vertices), 3);
        mesh.Normals = Copy(new List<Vector3>(d.Normals), 3);
        mesh.TexCoords = Copy(new List<Vector2>(d.Uvs), 2);
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(d.Indices.Length * 2));
        for (int i = 0; i < d.Indices.Length; i++) mesh.Indices[i] = (ushort)d.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
