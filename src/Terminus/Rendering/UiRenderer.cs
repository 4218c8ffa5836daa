using System.Numerics;
using Raylib_cs;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using EImage = Terminus.Engine.UI.Image;

namespace Terminus.Rendering;

/// <summary>Draws the laid-out UI: images (with fills), buttons' pressed look, and text.</summary>
internal sealed class UiRenderer(FontSet fonts, Func<Sprite, Texture2D> textures) : IDisposable
{
    private Texture2D white;
    private readonly StrokeImages strokeImages = new();
    private readonly RoundedPatches patches = new();

    public void Draw(Runtime runtime, int width, int height)
    {
        var ui = runtime.GetService<UISystem>();
        if (ui is null) return;
        ui.Layout(new Vector2(width, height));
        if (white.Id == 0) white = textures(SpriteLibrary.Of(runtime).Load("white")!);
        Rlgl.DisableBackfaceCulling();
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            float k = e.Canvas.Scale;
            var r = e.Rect.ScreenRect;
            if (r.Width <= 0.5f || r.Height <= 0.5f) continue;
            if (e.Image is { IsActiveAndEnabled: true } img)
            {
                // A button's lip and rim reach a little past its box.
                TextsUnder(r.X - 3 * k, r.Y - 3 * k, r.Right + 3 * k, r.Bottom + 6 * k);
                DrawImage(img, r, k, e.Button);
            }
            if (e.Sketch is { IsActiveAndEnabled: true } sketch)
            {
                TextsUnder(r.X, r.Y, r.Right, r.Bottom);
                DrawSketch(sketch, r, k);
            }
            if (e.Text is { IsActiveAndEnabled: true } txt && txt.Chars.Length > 0) Defer(txt, r, k * e.Rect.Scale);
        }
        DrawTexts();
        Rlgl.DrawRenderBatchActive();
        strokeImages.EndFrame();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawImage(EImage img, UIRect r, float k, Button? button)
    {
        var c = img.Color;
        if (button is { IsActiveAndEnabled: true })
        {
            if (button.IsHeld) c *= button.PressedTint;
            else if (button.IsHovered) c = new Rgba(MathF.Min(1, c.R * 1.08f), MathF.Min(1, c.G * 1.08f), MathF.Min(1, c.B * 1.08f), c.A);
            if (!button.Interactable) c = c with { A = c.A * 0.5f };
        }
        var col = ToColor(c);
        float fill = img.FillMethod == FillMethod.None ? 1f : img.FillAmount;
        if (fill <= 0f) return;
        var tex = img.Sprite is null ? white : textures(img.Sprite);
        var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        switch (img.FillMethod)
        {
            case FillMethod.Radial when fill < 1f:
                DrawRadial(tex, dest, fill, img.FillFromEnd, col);
                return;
            case FillMethod.Horizontal:
                if (img.FillFromEnd) { dest.X += dest.Width * (1 - fill); src.X += src.Width * (1 - fill); }
                dest.Width *= fill;
                src.Width *= fill;
                break;
            case FillMethod.Vertical:
                if (!img.FillFromEnd) { dest.Y += dest.Height * (1 - fill); src.Y += src.Height * (1 - fill); }
                dest.Height *= fill;
                src.Height *= fill;
                break;
        }
        if (img.Sprite is null && img.CornerRadius > 0)
        {
            float rad = MathF.Min(img.CornerRadius * k, MathF.Min(dest.Width, dest.Height) * 0.5f);
            float roundness = rad * 2 / MathF.Max(1, MathF.Min(dest.Width, dest.Height));
            bool whole = img.FillMethod == FillMethod.None;
            int corner = CornerSegments(rad);
            // A button stands on a darker lip that it sinks onto while held; panels get a faint rim.
            if (whole && button is { IsActiveAndEnabled: true } && !button.IsHeld)
            {
                var lip = dest with { Y = dest.Y + MathF.Max(2f, 4f * k) };
                var lipColor = ToColor(new Rgba(c.R * 0.45f, c.G * 0.45f, c.B * 0.45f, MathF.Min(1f, c.A * 1.05f)));
                if (!patches.Fill(lip, rad, lipColor)) Raylib.DrawRectangleRounded(lip, roundness, corner, lipColor);
            }
            if (whole && button is { IsHeld: true }) dest.Y += MathF.Max(1f, 2f * k);
            if (!patches.Fill(dest, rad, col)) Raylib.DrawRectangleRounded(dest, roundness, corner, col);
            if (whole && c.A > 0.2f)
            {
                float rim = MathF.Max(1f, 1.5f * k);
                var edge = new Color((byte)255, (byte)255, (byte)255, (byte)(c.A * (button is null ? 22 : 34)));
                if (!patches.Rim(dest, rad, rim, edge)) Raylib.DrawRectangleRoundedLinesEx(dest, roundness, corner, rim, edge);
            }
            return;
        }
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, col);
    }

    /// <summary>
    /// Segments for a quarter circle of this radius in pixels: its edge strays under a quarter pixel from the arc.
    /// Four at least: raylib picks its own, coarser, below that.
    /// </summary>
    internal static int CornerSegments(float radius)
    {
        if (radius <= 1f) return 4;
        float half = MathF.Acos(1f - 0.25f / radius);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 4f / half), 4, 8);
    }

    /// <summary>Lines with round joins and markers, clipped to the element (less its inset).</summary>
    private void DrawSketch(Sketch sk, UIRect r, float k)
    {
        float inset = sk.Inset * k;
        var clip = new UIRect(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset);
        if (clip.Width < 1 || clip.Height < 1) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
        foreach (var stroke in sk.Strokes)
        {
            if (!stroke.Visible || stroke.Points.Count < 2) continue;
            float w = MathF.Max(1f, stroke.Width * sk.Scale * k);
            if (strokeImages.Draw(stroke, sk, r, k, w, clip)) continue;
            // Most of a town's map lies outside the view: those lines are left out here, not clipped by the GL.
            float pad = w;
            StrokeLines(stroke, new StrokeMapping(sk, r, k), w, ToColor(stroke.Color), clip.X - pad, clip.Y - pad, clip.Right + pad, clip.Bottom + pad);
        }
        foreach (var m in sk.Markers)
        {
            if (!m.Visible) continue;
            var at = sk.ToRect(m.Position, r, k);
            float size = m.Size * k;
            if (m.ClampToEdge)
            {
                float margin = size * 0.6f;
                at = new Vector2(Math.Clamp(at.X, clip.X + margin, clip.Right - margin), Math.Clamp(at.Y, clip.Y + margin, clip.Bottom - margin));
            }
            var dir = sk.DirectionOnScreen(m.Direction);
            if (m.Outline.A > 0) DrawMarker(m.Shape, at, dir, size + 4 * k, ToColor(m.Outline));
            DrawMarker(m.Shape, at, dir, size, ToColor(m.Color));
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    /// <summary>From drawing units to pixels: on the screen through the sketch's view, or into a stroke's own image.</summary>
    internal readonly struct StrokeMapping
    {
        private readonly Sketch? sketch;
        private readonly UIRect rect;
        private readonly float k;
        private readonly Vector2 min;
        private readonly float maxY, pixelsPerUnit;

        public StrokeMapping(Sketch sketch, UIRect rect, float k) => (this.sketch, this.rect, this.k) = (sketch, rect, k);

        /// <summary>Into an image whose top left corner is (min.X, maxY) in drawing units.</summary>
        public StrokeMapping(Vector2 min, float maxY, float pixelsPerUnit) => (this.min, this.maxY, this.pixelsPerUnit) = (min, maxY, pixelsPerUnit);

        public Vector2 Apply(Vector2 p) => sketch is not null ? sketch.ToRect(p, rect, k) : new Vector2((p.X - min.X) * pixelsPerUnit, (maxY - p.Y) * pixelsPerUnit);
    }

    /// <summary>A stroke's lines and round joins, leaving out those wholly outside (x0, y0)-(x1, y1).</summary>
    internal static void StrokeLines(Stroke stroke, in StrokeMapping map, float w, Color col, float x0, float y0, float x1, float y1)
    {
        var pts = stroke.Points;
        int step = stroke.Kind == StrokeKind.Segments ? 2 : 1;
        int joinSides = Math.Clamp((int)MathF.Ceiling(w * 1.5f), 8, 36);
        for (int i = 0; i + 1 < pts.Count; i += step)
        {
            var a = map.Apply(pts[i]);
            var b = map.Apply(pts[i + 1]);
            if (MathF.Max(a.X, b.X) < x0 || MathF.Min(a.X, b.X) > x1 || MathF.Max(a.Y, b.Y) < y0 || MathF.Min(a.Y, b.Y) > y1) continue;
            Raylib.DrawLineEx(a, b, w, col);
            if (w > 2.5f)
            {
                // A strip's inner joins are drawn once, at the start of the line that leaves them.
                Raylib.DrawCircleSector(a, w / 2, 0, 360, joinSides, col);
                if (step == 2 || i + 2 >= pts.Count) Raylib.DrawCircleSector(b, w / 2, 0, 360, joinSides, col);
            }
        }
    }

    private static void DrawMarker(MarkerShape shape, Vector2 at, Vector2 dir, float size, Color col)
    {
        float h = size / 2;
        switch (shape)
        {
            case MarkerShape.Arrow:
                var side = new Vector2(-dir.Y, dir.X);
                var tip = at + dir * h * 1.2f;
                var l = at - dir * h * 0.8f + side * h * 0.85f;
                var rt = at - dir * h * 0.8f - side * h * 0.85f;
                var notch = at - dir * h * 0.35f;
                Raylib.DrawTriangle(tip, l, notch, col);
                Raylib.DrawTriangle(tip, notch, rt, col);
                break;
            case MarkerShape.Square:
                Raylib.DrawRectangleV(at - new Vector2(h), new Vector2(size), col);
                break;
            default:
                Raylib.DrawCircleV(at, h, col);
                break;
        }
    }

    /// <summary>A pie from twelve o'clock, clockwise (or anticlockwise), clipped to the rectangle.</summary>
    private static void DrawRadial(Texture2D tex, Rectangle d, float fill, bool reverse, Color col)
    {
        var c = new Vector2(d.X + d.Width / 2, d.Y + d.Height / 2);
        int steps = Math.Max(2, (int)MathF.Ceiling(fill * 64));
        float total = fill * MathF.Tau;
        // Begin first: switching draw mode resets the batch's texture.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var prev = Edge(0);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(total * i / steps);
            Vertex(c);
            Vertex(prev);
            Vertex(next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Flush, or raylib's next textured quad inherits a reset texture when the draw mode switches back.
        Rlgl.DrawRenderBatchActive();

        Vector2 Edge(float a)
        {
            float ang = reverse ? -a : a;
            var dir = new Vector2(MathF.Sin(ang), -MathF.Cos(ang));
            // Out from the centre to the rectangle's border.
            float tx = MathF.Abs(dir.X) > 1e-6f ? d.Width / 2 / MathF.Abs(dir.X) : float.MaxValue;
            float ty = MathF.Abs(dir.Y) > 1e-6f ? d.Height / 2 / MathF.Abs(dir.Y) : float.MaxValue;
            return c + dir * MathF.Min(tx, ty);
        }

        void Vertex(Vector2 p)
        {
            Rlgl.TexCoord2f((p.X - d.X) / d.Width, (p.Y - d.Y) / d.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private readonly record struct PendingText(Text Text, UIRect Rect, float Scale, float X0, float Y0, float X1, float Y1);

    private readonly List<PendingText> pendingTexts = new(128);

    /// <summary>
    /// Texts wait to be drawn together, after the panels, so the GL is not switched between the fonts' and the
    /// panels' images for every element; one waiting under something drawn next goes first.
    /// </summary>
    private void Defer(Text t, UIRect r, float k)
    {
        var font = t.Bold ? fonts.Bold : fonts.Regular;
        float size = MathF.Max(1, t.Size * k);
        var lines = Wrapped(t, font, size, size * 0.02f, r.Width);
        float widest = 0;
        foreach (var (_, _, w) in lines) widest = MathF.Max(widest, w);
        float blockH = size * 1.15f * (lines.Count - 1) + size;
        // Wider or taller than its box only when it overflows; the shadow's offset and a pixel's rounding beside.
        float padX = MathF.Max(0, widest - r.Width) + size * 0.05f + 2, padY = MathF.Max(0, blockH - r.Height) + size * 0.05f + 2;
        pendingTexts.Add(new PendingText(t, r, k, r.X - padX, r.Y - padY, r.Right + padX, r.Bottom + padY));
    }

    private void TextsUnder(float x0, float y0, float x1, float y1)
    {
        foreach (var p in pendingTexts)
            if (p.X0 < x1 && p.X1 > x0 && p.Y0 < y1 && p.Y1 > y0)
            {
                DrawTexts();
                return;
            }
    }

    private void DrawTexts()
    {
        foreach (var p in pendingTexts) DrawText(p.Text, p.Rect, p.Scale);
        pendingTexts.Clear();
    }

    private void DrawText(Text t, UIRect r, float k)
    {
        var font = t.Bold ? fonts.Bold : fonts.Regular;
        float size = MathF.Max(1, t.Size * k);
        float spacing = size * 0.02f;
        var lines = Wrapped(t, font, size, spacing, r.Width);
        float lineH = size * 1.15f;
        float blockH = lineH * (lines.Count - 1) + size;
        int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - blockH) / 2, _ => r.Bottom - blockH };
        var color = ToColor(t.Color);
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f));
        for (int i = 0; i < lines.Count; i++)
        {
            var (start, length, w) = lines[i];
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.Right - w };
            // Whole pixels keep glyph edges sharp.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            var line = Terminated(t.Chars.Slice(start, length));
            if (t.Shadow) DrawLine(font, line, pos + new Vector2(MathF.Max(1, size * 0.05f)), size, spacing, shadow);
            DrawLine(font, line, pos, size, spacing, color);
            y += lineH;
        }
    }

    // raylib takes UTF-8 ending in a zero; words are turned into it here rather than into a new array each time.
    private byte[] utf8 = new byte[256];

    private ReadOnlySpan<byte> Terminated(ReadOnlySpan<char> words)
    {
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(words.Length) + 1;
        if (utf8.Length < most) utf8 = new byte[Math.Max(most, 2 * utf8.Length)];
        int n = System.Text.Encoding.UTF8.GetBytes(words, utf8);
        utf8[n] = 0;
        return utf8.AsSpan(0, n + 1);
    }

    private static unsafe void DrawLine(Font font, ReadOnlySpan<byte> line, Vector2 pos, float size, float spacing, Color color)
    {
        fixed (byte* p = line) Raylib.DrawTextEx(font, (sbyte*)p, pos, size, spacing, color);
    }

    private unsafe float Measure(Font font, ReadOnlySpan<char> words, float size, float spacing)
    {
        fixed (byte* p = Terminated(words)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
    }

    private sealed class Wrapping
    {
        public char[] Seen = [];
        public int SeenLength;
        public float Size, Spacing, Width;
        public uint FontTexture;
        public readonly List<(int start, int length, float width)> Lines = new();
    }

    // Sized for every text of a scene, so one first shown mid-drive (a notice) does not grow it.
    private readonly Dictionary<Text, Wrapping> wrapped = new(256, ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A text's lines (where each starts in its words, how long it is, how wide) worked out again only when its
    /// words, size or box change, and then without making strings.
    /// </summary>
    private List<(int start, int length, float width)> Wrapped(Text t, Font font, float size, float spacing, float width)
    {
        var words = t.Chars;
        if (!wrapped.TryGetValue(t, out var w))
        {
            // Texts of scenes gone by are dropped now and then rather than tracked.
            if (wrapped.Count > 1024) wrapped.Clear();
            wrapped[t] = w = new Wrapping();
        }
        else if (w.Size == size && w.Spacing == spacing && w.Width == width && w.FontTexture == font.Texture.Id
            && words.SequenceEqual(w.Seen.AsSpan(0, w.SeenLength)))
        {
            return w.Lines;
        }
        if (w.Seen.Length < words.Length) w.Seen = new char[Math.Max(words.Length, Math.Max(64, 2 * w.Seen.Length))];
        words.CopyTo(w.Seen);
        (w.SeenLength, w.Size, w.Spacing, w.Width, w.FontTexture) = (words.Length, size, spacing, width, font.Texture.Id);
        w.Lines.Clear();
        var measure = new FontMeasure(this, font, size, spacing);
        Wrap(words, width, ref measure, w.Lines);
        return w.Lines;
    }

    internal interface ILineMeasure
    {
        float Width(ReadOnlySpan<char> line);
    }

    private readonly struct FontMeasure(UiRenderer owner, Font font, float size, float spacing) : ILineMeasure
    {
        public float Width(ReadOnlySpan<char> line) => owner.Measure(font, line, size, spacing);
    }

    /// <summary>Splits at line breaks, then wraps any line wider than the box at spaces.</summary>
    internal static void Wrap<TMeasure>(ReadOnlySpan<char> text, float width, ref TMeasure measure, List<(int start, int length, float width)> into)
        where TMeasure : struct, ILineMeasure
    {
        int from = 0;
        while (true)
        {
            int end = text[from..].IndexOf('\n');
            end = end < 0 ? text.Length : from + end;
            var line = text[from..end];
            float whole = measure.Width(line);
            if (whole <= width || !line.Contains(' '))
            {
                into.Add((from, line.Length, whole));
            }
            else
            {
                // A wrapped line is words joined by the one space between each, so it is a stretch of the text.
                int start = 0, stop = 0, word = 0;
                float taken = 0;
                while (true)
                {
                    int space = line[word..].IndexOf(' ');
                    int wordEnd = space < 0 ? line.Length : word + space;
                    if (stop == start)
                    {
                        (start, stop, taken) = (word, wordEnd, measure.Width(line[word..wordEnd]));
                    }
                    else if (measure.Width(line[start..wordEnd]) is float trial && trial <= width)
                    {
                        (stop, taken) = (wordEnd, trial);
                    }
                    else
                    {
                        into.Add((from + start, stop - start, taken));
                        (start, stop, taken) = (word, wordEnd, measure.Width(line[word..wordEnd]));
                    }
                    if (wordEnd == line.Length) break;
                    word = wordEnd + 1;
                }
                into.Add((from + start, stop - start, taken));
            }
            if (end == text.Length) return;
            from = end + 1;
        }
    }

    private static Color ToColor(Rgba c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    public void Dispose()
    {
        strokeImages.Dispose();
        patches.Dispose();
    }
}
