using Raylib_cs;

namespace Terminus.Rendering;

/// <summary>
/// Rounded panels and their rims from small images of one corner's curve, stretched in nine patches: nine quads a
/// panel instead of a fan of triangles for every corner, which a software GL sets up one by one on the drawing
/// thread. The images are made once for each radius and rim width (to half a pixel), with edges softened over a
/// pixel.
/// </summary>
internal sealed class RoundedPatches : IDisposable
{
    private readonly Dictionary<(int radius2, int thick2), (Texture2D texture, int corner)> images = new();

    /// <summary>A rounded rectangle filled with <paramref name="col"/>; false when it is too small for its corners.</summary>
    public bool Fill(Rectangle d, float radius, Color col)
    {
        var (tex, c) = Image((int)MathF.Round(radius * 2), 0);
        if (d.Width < 2 * c || d.Height < 2 * c) return false;
        Patches(tex, c, d, col, centre: true);
        return true;
    }

    /// <summary>A line <paramref name="thick"/> wide round the outside of a rounded rectangle.</summary>
    public bool Rim(Rectangle d, float radius, float thick, Color col)
    {
        int t2 = Math.Max(1, (int)MathF.Round(thick * 2));
        var (tex, c) = Image((int)MathF.Round(radius * 2), t2);
        float t = t2 / 2f;
        var outer = new Rectangle(d.X - t, d.Y - t, d.Width + 2 * t, d.Height + 2 * t);
        if (outer.Width < 2 * c || outer.Height < 2 * c) return false;
        Patches(tex, c, outer, col, centre: false);
        return true;
    }

    private static void Patches(Texture2D tex, int c, Rectangle d, Color col, bool centre)
    {
        float n = tex.Width;
        Span<float> xs = [d.X, d.X + c, d.X + d.Width - c, d.X + d.Width];
        Span<float> ys = [d.Y, d.Y + c, d.Y + d.Height - c, d.Y + d.Height];
        Span<float> us = [0, c / n, (c + 1) / n, 1];
        // Begin first: switching draw mode resets the batch's texture.
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if ((i == 1 && j == 1 && !centre) || xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                Rlgl.TexCoord2f(us[i], us[j]);
                Rlgl.Vertex2f(xs[i], ys[j]);
                Rlgl.TexCoord2f(us[i], us[j + 1]);
                Rlgl.Vertex2f(xs[i], ys[j + 1]);
                Rlgl.TexCoord2f(us[i + 1], us[j + 1]);
                Rlgl.Vertex2f(xs[i + 1], ys[j + 1]);
                Rlgl.TexCoord2f(us[i + 1], us[j]);
                Rlgl.Vertex2f(xs[i + 1], ys[j]);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// White with coverage in alpha: a square 2c + 1 texels across holding a rounded rectangle of half the given
    /// radius (outer radius and width for a rim, whose inside is clear), its one middle row and column stretched.
    /// </summary>
    private (Texture2D texture, int corner) Image(int radius2, int thick2)
    {
        if (images.TryGetValue((radius2, thick2), out var found)) return found;
        float radius = radius2 / 2f, thick = thick2 / 2f;
        float outerRadius = radius + thick;
        int c = Math.Max(1, (int)MathF.Ceiling(outerRadius));
        int n = 2 * c + 1;
        var pixels = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float cover = Inside(px, py, 0, n, outerRadius);
                if (thick2 > 0) cover -= Inside(px, py, thick, n - thick, radius);
                int i = (y * n + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(cover, 0f, 1f) * 255);
            }
        Texture2D tex;
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
        }
        // Nearest: the patches are laid on whole pixels' worth of the image and must not blur into each other.
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return images[(radius2, thick2)] = (tex, c);
    }

    /// <summary>How much of a pixel centred at (x, y) lies inside the rounded square from lo to hi on both axes.</summary>
    private static float Inside(float x, float y, float lo, float hi, float radius)
    {
        float half = (hi - lo) / 2, mid = (lo + hi) / 2;
        float r = MathF.Min(radius, half);
        float qx = MathF.Abs(x - mid) - (half - r), qy = MathF.Abs(y - mid) - (half - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        float sd = outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
        return Math.Clamp(0.5f - sd, 0f, 1f);
    }

    public void Dispose()
    {
        foreach (var (tex, _) in images.Values) Raylib.UnloadTexture(tex);
        images.Clear();
    }
}
