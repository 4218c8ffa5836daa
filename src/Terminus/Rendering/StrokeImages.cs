using System.Numerics;
using Raylib_cs;
using Terminus.Engine.UI;

namespace Terminus.Rendering;

/// <summary>
/// Long sketch strokes that stay the same (a town's roads on the minimap) drawn once into an image at the size they
/// show, then laid on the screen as one turned quad each frame instead of hundreds of lines and joins. A stroke
/// is drawn into its image once it has stood unchanged for half a second; a change of its points, width or zoom
/// draws it directly again until it settles.
/// </summary>
internal sealed class StrokeImages : IDisposable
{
    /// <summary>Strokes with fewer points cost less drawn directly.</summary>
    private const int MinPoints = 24;
    /// <summary>Images wider or taller than this are not made: the stroke is drawn directly.</summary>
    private const int MaxSide = 2048;
    /// <summary>Frames a stroke must stand unchanged before its image is made: a route redrawn as the bus moves never is.</summary>
    private const int SettleFrames = 30;
    /// <summary>Frames an image may go unused before it is let go.</summary>
    private const int KeepFrames = 120;

    private sealed class Entry
    {
        public int Count;
        public double Sum;
        public StrokeKind Kind;
        public float Width, PixelsPerUnit;
        public int Unchanged;
        public RenderTexture2D Target;
        public Vector2 Min, Max;
        public int LastFrame;
    }

    private readonly Dictionary<Stroke, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Stroke> stale = new();
    private int frame;

    /// <summary>
    /// Draws the stroke from its image (made now if it has settled) inside <paramref name="clip"/>; false when it
    /// must be drawn directly this frame.
    /// </summary>
    public bool Draw(Stroke stroke, Sketch sk, UIRect r, float k, float width, UIRect clip)
    {
        var pts = stroke.Points;
        if (pts.Count < MinPoints) return false;
        float ppu = sk.Scale * k;
        double sum = 0;
        for (int i = 0; i < pts.Count; i++) sum += (pts[i].X * 1.618 + pts[i].Y) * (i + 1);
        if (!entries.TryGetValue(stroke, out var e)) entries[stroke] = e = new Entry();
        e.LastFrame = frame;
        bool same = e.Count == pts.Count && e.Sum == sum && e.Kind == stroke.Kind && e.Width == width && e.PixelsPerUnit == ppu;
        if (!same)
        {
            (e.Count, e.Sum, e.Kind, e.Width, e.PixelsPerUnit, e.Unchanged) = (pts.Count, sum, stroke.Kind, width, ppu, 0);
            Release(e);
            return false;
        }
        if (e.Unchanged < SettleFrames && ++e.Unchanged == SettleFrames && !Build(e, stroke, width, ppu, clip)) return false;
        if (e.Target.Id == 0) return false;
        Lay(e, sk, r, k, stroke.Color);
        return true;
    }

    /// <summary>Lets go of images whose strokes were not drawn for a while (their scene is gone).</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % KeepFrames != 0) return;
        stale.Clear();
        foreach (var (s, e) in entries)
            if (frame - e.LastFrame > KeepFrames)
            {
                Release(e);
                stale.Add(s);
            }
        foreach (var s in stale) entries.Remove(s);
    }

    private static bool Build(Entry e, Stroke stroke, float width, float ppu, UIRect clip)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in stroke.Points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // Room for the line's half width and a pixel of filtering round the edge.
        float pad = (width / 2 + 2) / ppu;
        min -= new Vector2(pad);
        max += new Vector2(pad);
        int w = (int)MathF.Ceiling((max.X - min.X) * ppu), h = (int)MathF.Ceiling((max.Y - min.Y) * ppu);
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide) return false;
        max = min + new Vector2(w, h) / ppu;
        (e.Min, e.Max) = (min, max);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        e.Target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(e.Target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Target.Texture, TextureWrap.Clamp);
        Raylib.BeginTextureMode(e.Target);
        Raylib.ClearBackground(new Color(255, 255, 255, 0));
        // White at full strength: the stroke's colour and transparency are laid on as a tint.
        UiRenderer.StrokeLines(stroke, new UiRenderer.StrokeMapping(min, max.Y, ppu), width, Color.White, 0, 0, w, h);
        Raylib.EndTextureMode();
        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
        return true;
    }

    /// <summary>The image as one quad, its corners placed through the sketch's view (turned and moved with it).</summary>
    private static void Lay(Entry e, Sketch sk, UIRect r, float k, Engine.Rendering.Rgba color)
    {
        var (cr, cg, cb, ca) = color.ToBytes();
        // Corners anticlockwise in drawing units; the image's rows run up from its bottom edge, as drawing units do.
        var p0 = sk.ToRect(new Vector2(e.Min.X, e.Min.Y), r, k);
        var p1 = sk.ToRect(new Vector2(e.Max.X, e.Min.Y), r, k);
        var p2 = sk.ToRect(new Vector2(e.Max.X, e.Max.Y), r, k);
        var p3 = sk.ToRect(new Vector2(e.Min.X, e.Max.Y), r, k);
        // Begin first: switching draw mode resets the batch's texture.
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(e.Target.Texture.Id);
        Rlgl.Color4ub(cr, cg, cb, ca);
        // Screen y runs down while drawing y runs up: this winding is the one raylib's own quads use.
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Sent now, so nothing drawn next in the same mode takes this texture.
        Rlgl.DrawRenderBatchActive();
    }

    private static void Release(Entry e)
    {
        if (e.Target.Id == 0) return;
        Raylib.UnloadRenderTexture(e.Target);
        e.Target = default;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Release(e);
        entries.Clear();
    }
}
