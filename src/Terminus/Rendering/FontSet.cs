using Raylib_cs;

namespace Terminus.Rendering;

/// <summary>
/// The UI's fonts: DejaVu Sans (regular and bold) from the usual system places, loaded large with smooth
/// filtering so scaled text stays crisp; raylib's built-in font when none is found.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const int AtlasSize = 72;

    private static readonly string[] Folders =
    [
        Path.Combine(AppContext.BaseDirectory, "assets", "fonts"),
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/local/share/fonts",
        "/usr/share/fonts/truetype",
        "/Library/Fonts",
        "C:\\Windows\\Fonts",
    ];

    public Font Regular { get; }
    public Font Bold { get; }
    public bool IsFallback { get; }

    private readonly bool ownsRegular, ownsBold;

    public FontSet(Action<string>? log = null)
    {
        var regular = TryLoad("DejaVuSans.ttf");
        var bold = TryLoad("DejaVuSans-Bold.ttf");
        if (regular is Font r)
        {
            Regular = r;
            ownsRegular = true;
        }
        else
        {
            Regular = Raylib.GetFontDefault();
            IsFallback = true;
            log?.Invoke("DejaVu Sans was not found; the UI uses raylib's built-in font");
        }
        if (bold is Font b)
        {
            Bold = b;
            ownsBold = true;
        }
        else Bold = Regular;
    }

    private static Font? TryLoad(string file)
    {
        foreach (var dir in Folders)
        {
            var path = Path.Combine(dir, file);
            if (!File.Exists(path)) continue;
            // Latin-1 plus a few symbols the UI uses.
            var cps = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2022, 0x2026, 0x2190, 0x2192, 0x2191, 0x2193, 0x20AC, 0x2713]).ToArray();
            var f = Raylib.LoadFontEx(path, AtlasSize, cps, cps.Length);
            if (!Raylib.IsFontValid(f)) continue;
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            DropGlyphImages(f);
            return f;
        }
        return null;
    }

    /// <summary>
    /// Lets go of each glyph's own image: they only went into the atlas, and text is drawn and measured from the
    /// atlas and the glyphs' boxes.
    /// </summary>
    private static unsafe void DropGlyphImages(Font f)
    {
        for (int i = 0; i < f.GlyphCount; i++)
        {
            Raylib.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image.Data = null;
        }
    }

    public void Dispose()
    {
        if (ownsRegular) Raylib.UnloadFont(Regular);
        if (ownsBold) Raylib.UnloadFont(Bold);
    }
}
