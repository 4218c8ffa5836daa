using System.Numerics;
using Raylib_cs;
using Terminus.Engine.Rendering;

namespace Terminus.Rendering;

/// <summary>
/// A merged piece of static geometry: under 65,535 vertices, one spatial cell, baked in world space, with coarser
/// copies for when it is seen from further away.
/// </summary>
internal sealed class StaticChunk
{
    /// <summary>The full mesh; <see cref="Levels"/>[i] is drawn from <see cref="StaticBatcher.LevelFrom"/>[i] metres on.</summary>
    public Mesh Mesh => Levels[0];
    public Mesh[] Levels = [];
    public Bounds Bounds;
    public bool CastShadows;
    public int Renderers;

    /// <summary>Holds something bigger than a cell (the ground): drawn after the rest, so nearer surfaces hide it first.</summary>
    public bool Large;

    /// <summary>The one surface pattern in this chunk: each pattern draws with its own program.</summary>
    public int Kind;

    /// <summary>The level for a viewpoint this far from the nearest point of the chunk.</summary>
    public Mesh At(float distance)
    {
        int i = Levels.Length - 1;
        while (i > 0 && distance < StaticBatcher.LevelFrom[i]) i--;
        return Levels[i];
    }

    public void Unload()
    {
        for (int i = 0; i < Levels.Length; i++)
            if (i == 0 || Levels[i].VaoId != Levels[i - 1].VaoId) Raylib.UnloadMesh(Levels[i]);
        Levels = [];
    }
}

/// <summary>Bakes static renderers into chunked world-space meshes, the material carried per vertex.</summary>
internal static unsafe class StaticBatcher
{
    public const int MaxVertices = 65_000;
    public const float CellSize = 48f;

    /// <summary>Shadow casters are merged in smaller cells: the sun's map covers only a little of the town.</summary>
    public const float CasterCellSize = 24f;

    /// <summary>Lower than this throws no shadow worth its triangles (road surface, kerbs, paving).</summary>
    public const float FlatCaster = 0.3f;

    /// <summary>Distances in metres from which a chunk's coarser levels are drawn.</summary>
    public static readonly float[] LevelFrom = [0f, 30f, 60f, 120f];

    private sealed class Builder(bool positionsOnly = false)
    {
        public readonly bool PositionsOnly = positionsOnly;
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

    /// <param name="pixelsPerRadian">The view's focal length in pixels, for choosing what the far levels leave out.</param>
    public static List<StaticChunk> Build(IReadOnlyList<MeshRenderer> renderers, float pixelsPerRadian, Action<string> warn)
    {
        var cells = new Dictionary<(int, int, bool, int), List<List<MeshRenderer>>>();
        foreach (var r in renderers)
        {
            var mesh = r.Mesh;
            if (mesh.Vertices.Length > MaxVertices)
            {
                warn($"{r.Object.Name}: a static mesh of {mesh.Vertices.Length} vertices is too large to merge; it is not drawn");
                continue;
            }
            var wb = r.WorldBounds;
            var c = wb.Center;
            bool large = MathF.Max(wb.Size.X, wb.Size.Z) > CellSize;
            int kind = Math.Clamp((int)r.Material.Pattern, 0, LitPrograms.Kinds - 1);
            var key = large
                ? (int.MinValue, 0, r.CastShadows, kind)
                : ((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize), r.CastShadows, kind);
            AddTo(cells, key, r);
        }
        var chunks = new List<StaticChunk>();
        foreach (var (key, lists) in cells)
            foreach (var list in lists)
            {
                bool large = key.Item1 == int.MinValue;
                var levels = new Mesh[large ? 1 : LevelFrom.Length];
                MeshData?[]? previous = null;
                var bounds = Bounds.Empty;
                for (int l = 0; l < levels.Length; l++)
                {
                    float ppm = l == 0 ? float.PositiveInfinity : pixelsPerRadian / LevelFrom[l];
                    var meshes = new MeshData?[list.Count];
                    for (int i = 0; i < list.Count; i++)
                    {
                        var r = list[i];
                        if (l > 0 && MeshDetail.TooSmall(r.WorldBounds, ppm)) continue;
                        meshes[i] = l == 0 ? r.Mesh : MeshDetail.For(r.Mesh, r.Transform.LossyScale, ppm, MeshDetail.ViewTolerance);
                    }
                    if (previous is not null && meshes.AsSpan().SequenceEqual(previous))
                    {
                        levels[l] = levels[l - 1];
                        continue;
                    }
                    var b = new Builder();
                    for (int i = 0; i < list.Count; i++)
                        if (meshes[i] is { } m) Append(b, list[i], m);
                    levels[l] = Upload(b, positionsOnly: false);
                    if (l == 0) bounds = b.Bounds;
                    previous = meshes;
                }
                chunks.Add(new StaticChunk { Levels = levels, Bounds = bounds, CastShadows = key.Item3, Renderers = list.Count, Large = large, Kind = key.Item4 });
            }
        return chunks;
    }

    /// <summary>
    /// What throws the sun's shadows: positions only, every pattern together, in small cells, flat things left out
    /// and round ones as coarse as the shadow map's texels allow.
    /// </summary>
    public static List<StaticChunk> BuildCasters(IReadOnlyList<MeshRenderer> renderers, float texel)
    {
        var cells = new Dictionary<(int, int, bool, int), List<List<MeshRenderer>>>();
        foreach (var r in renderers)
        {
            var wb = r.WorldBounds;
            if (!r.CastShadows || r.Mesh.Vertices.Length > MaxVertices || wb.Size.Y <= FlatCaster || MeshDetail.TooSmall(wb, 1f / texel)) continue;
            var c = wb.Center;
            bool large = MathF.Max(wb.Size.X, wb.Size.Z) > CasterCellSize;
            AddTo(cells, large ? (int.MinValue, 0, true, 0) : ((int)MathF.Floor(c.X / CasterCellSize), (int)MathF.Floor(c.Z / CasterCellSize), true, 0), r);
        }
        var casters = new List<StaticChunk>();
        foreach (var (key, lists) in cells)
            foreach (var list in lists)
            {
                var b = new Builder(positionsOnly: true);
                foreach (var r in list) Append(b, r, MeshDetail.For(r.Mesh, r.Transform.LossyScale, 1f / texel, MeshDetail.ShadowTolerance));
                casters.Add(new StaticChunk { Levels = [Upload(b, positionsOnly: true)], Bounds = b.Bounds, CastShadows = true, Renderers = list.Count, Large = key.Item1 == int.MinValue });
            }
        return casters;
    }

    /// <summary>Adds a renderer to its cell, starting a new chunk of the cell when the last would pass the vertex limit.</summary>
    private static void AddTo<TKey>(Dictionary<TKey, List<List<MeshRenderer>>> cells, TKey key, MeshRenderer r) where TKey : notnull
    {
        if (!cells.TryGetValue(key, out var lists)) cells[key] = lists = [[]];
        var list = lists[^1];
        int n = r.Mesh.Vertices.Length;
        foreach (var o in list) n += o.Mesh.Vertices.Length;
        if (list.Count > 0 && n > MaxVertices) lists.Add(list = []);
        list.Add(r);
    }

    private static void Append(Builder b, MeshRenderer r, MeshData mesh)
    {
        var m = r.Transform.LocalToWorld;
        var wb = mesh.LocalBounds.Transformed(m);
        int baseIndex = b.Pos.Count;
        b.Bounds = b.Bounds.Encapsulate(wb);
        b.Renderers++;
        if (b.PositionsOnly)
        {
            foreach (var lp in mesh.Vertices) b.Pos.Add(Vector3.Transform(lp, m));
            foreach (int i in mesh.Indices) b.Idx.Add((ushort)(baseIndex + i));
            return;
        }
        var mat = r.Material;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        var scale = r.Transform.LossyScale;
        float ps = MathF.Max(1e-4f, mat.PatternScale);
        uint col = Pack(mat.BaseColor);
        var tz = PackRgb(mat.Emissive);
        var tw = PackRgb(mat.PatternColor);
        var uv2 = new Vector2((float)mat.Pattern, mat.Specular);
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

    /// <summary>
    /// Hands the baked arrays to the GL and frees raylib's copies of the vertices: nothing reads them back, and the
    /// town's would otherwise stay resident twice. The indices stay: raylib draws indexed only while it holds them.
    /// </summary>
    private static Mesh Upload(Builder b, bool positionsOnly)
    {
        int n = b.Pos.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = b.Idx.Count / 3 };
        mesh.Vertices = Copy(b.Pos, 3);
        if (!positionsOnly)
        {
            mesh.Normals = Copy(b.Nrm, 3);
            mesh.TexCoords = Copy(b.Uv, 2);
            mesh.TexCoords2 = Copy(b.Uv2, 2);
            mesh.Tangents = Copy(b.Tan, 4);
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++) ((uint*)mesh.Colors)[i] = b.Col[i];
        }
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(b.Idx.Count * 2));
        for (int i = 0; i < b.Idx.Count; i++) mesh.Indices[i] = b.Idx[i];
        Raylib.UploadMesh(ref mesh, false);
        Free(ref mesh.Vertices);
        Free(ref mesh.Normals);
        Free(ref mesh.TexCoords);
        Free(ref mesh.TexCoords2);
        Free(ref mesh.Tangents);
        Raylib.MemFree(mesh.Colors);
        mesh.Colors = null;
        return mesh;
    }

    private static void Free(ref float* p)
    {
        if (p is not null) Raylib.MemFree(p);
        p = null;
    }

    private static float* Copy<T>(List<T> src, int floats) where T : unmanaged =>
        Copy<T>(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(src), floats);

    private static float* Copy<T>(ReadOnlySpan<T> src, int floats) where T : unmanaged
    {
        var p = (float*)Raylib.MemAlloc((uint)(src.Length * floats * 4));
        fixed (T* s = src) Buffer.MemoryCopy(s, p, src.Length * floats * 4L, src.Length * floats * 4L);
        return p;
    }

    /// <summary>Uploads a movable mesh once: positions, normals and uvs.</summary>
    public static Mesh UploadShared(MeshData d)
    {
        int n = d.Vertices.Length;
        var mesh = new Mesh { VertexCount = n, TriangleCount = d.Indices.Length / 3 };
        // Straight from the mesh's arrays: a mesh first seen mid-drive (a passenger) leaves no garbage.
        mesh.Vertices = Copy<Vector3>(d.Vertices, 3);
        mesh.Normals = Copy<Vector3>(d.Normals, 3);
        mesh.TexCoords = Copy<Vector2>(d.Uvs, 2);
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(d.Indices.Length * 2));
        for (int i = 0; i < d.Indices.Length; i++) mesh.Indices[i] = (ushort)d.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        // The GL holds its own copy now.
        Free(ref mesh.Vertices);
        Free(ref mesh.Normals);
        Free(ref mesh.TexCoords);
        return mesh;
    }
}
