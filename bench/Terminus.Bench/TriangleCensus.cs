/*
 * Accumulates triangle counts per kind of renderer over sampled frames and prints per-frame
 * averages. Sample walks the static and movable renderers against the renderer's last view, and
 * Count adds each one that is visible or casts a shadow to its kind's row. Print divides the sums
 * by the number of samples, so Sample must have run at least once before it.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Rendering;

namespace Terminus.Bench;

/// <summary>
/// Where the triangles are: every renderer the last frame could see or cast a shadow from, counted by kind (its
/// parent's and its own name, digits dropped, and its mesh), with the view's triangles split by distance.
/// </summary>
internal sealed class TriangleCensus
{
    /// <summary>
    /// Upper distance limits, inclusive and ascending; the last one ends the search in Count for
    /// any finite distance.
    /// </summary>
    private static readonly float[] Bands = [40, 80, 160, float.MaxValue];

    private sealed class Row
    {
        public long Shadow;
        public readonly long[] View = new long[Bands.Length];
        public int Samples;
    }

    private readonly Dictionary<string, Row> rows = new(StringComparer.Ordinal);
    private int samples;

    public void Sample(Runtime rt, SceneRenderer renderer)
    {
        samples++;
        var v = renderer.LastView;
        var reg = RenderRegistry.For(rt);
        foreach (var r in reg.Static) Count(r, v, true);
        foreach (var r in reg.Movable) Count(r, v, false);
    }

    private void Count(MeshRenderer r, in SceneRenderer.ViewState v, bool isStatic)
    {
        var b = r.WorldBounds;
        bool seen = v.Frustum.Intersects(b);
        // Tested apart from visibility, so an object outside the view can still count for shadows,
        // and one that passes both tests counts in both columns.
        bool casts = v.Shadows && r.CastShadows && v.ShadowBox.Intersects(b);
        if (!seen && !casts) return;
        // Dropping digits merges numbered copies, so "House12" and "House7" share a row when
        // parent, mesh and static flag also match.
        string key = (isStatic ? "S " : "M ") + Strip(r.Object.Parent?.Name) + "/" + Strip(r.Object.Name) + " (" + r.Mesh.Name + ")";
        if (!rows.TryGetValue(key, out var row)) rows[key] = row = new Row();
        int tris = r.Mesh.Indices.Length / 3;
        if (casts) row.Shadow += tris;
        if (seen)
        {
            // Distance to the nearest point of the bounds, 0 when the eye is inside them. At 100,
            // the loop passes 40 and 80 and stops at band 2.
            float d = Vector3.Distance(v.Eye, Vector3.Clamp(v.Eye, b.Min, b.Max));
            int band = 0;
            while (d > Bands[band]) band++;
            row.View[band] += tris;
        }
        row.Samples++;
    }

    private static string Strip(string? name) => name is null ? "" : new string(name.Where(c => !char.IsDigit(c)).ToArray()).Trim();

    public void Print(TextWriter w)
    {
        w.WriteLine($"triangles per frame by kind over {samples} frames: shadow | view <40 m, <80, <160, beyond");
        long shadow = 0, view = 0;
        foreach (var (key, r) in rows.OrderByDescending(p => p.Value.Shadow + p.Value.View.Sum()).Take(40))
            w.WriteLine($"{r.Shadow / samples,7} | {string.Join(' ', r.View.Select(x => $"{x / samples,6}"))}  {key}");
        // Sums every kind, including those beyond the 40 listed, so the final line can exceed the
        // sum of the printed rows.
        foreach (var r in rows.Values)
        {
            shadow += r.Shadow;
            view += r.View.Sum();
        }
        w.WriteLine($"all kinds: shadow {shadow / samples}, view {view / samples}");
    }
}
