/*
 * Paints the banner and the full-screen ad with immediate raylib calls, from state read off the ad
 * host on each call; the class itself holds only colours. Draw decides what is showing: DrawBanner
 * works out its own strip, while DrawFullScreen takes its rectangles from the layout for the
 * current screen size. Text is cut or wrapped by measuring it in raylib's default font, which is
 * loaded with the window. Later calls paint over earlier ones, so the order of the draws is the
 * stacking order.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Terminus.Game.services;

namespace Terminus.Rendering;

/// <summary>
/// Draws the house ads over the finished frame (the banner strip, the full-screen card or video), where
/// <see cref="AdLayout"/> puts them; <see cref="AdInputGate"/> routes the presses to them inside the frame.
/// </summary>
public static class AdOverlayDrawer
{
    /// <summary>
    /// Alpha 190 of 255 is about three quarters opaque, so the game stays faintly visible behind
    /// the card.
    /// </summary>
    private static readonly Color Shade = new(0, 0, 0, 190);
    private static readonly Color Card = new(250, 246, 235, 255);
    private static readonly Color Ink = new(30, 34, 44, 255);
    private static readonly Color Accent = new(230, 150, 20, 255);
    private static readonly Color Quiet = new(120, 124, 134, 255);
    private static readonly Color BannerBack = new(24, 70, 120, 255);

    /// <summary>Draws the banner and any full-screen ad; call between BeginDrawing and EndDrawing, after the game's own UI.</summary>
    public static void Draw(AdHost host, int screenW, int screenH)
    {
        ArgumentNullException.ThrowIfNull(host);
        // A visible banner without a promotion draws nothing.
        if (host.VisibleBanner is { Promotion: { } promo } banner) DrawBanner(banner, promo, screenW, screenH);
        // Comes second so that the shade also dims a banner showing at the same time.
        if (host.Overlay is { } ad) DrawFullScreen(ad, screenW, screenH);
    }

    private static void DrawBanner(BannerView banner, HousePromotion promo, int screenW, int screenH)
    {
        int h = banner.HeightFor(screenH), w = banner.WidthFor(screenW);
        int x = (screenW - w) / 2, y = banner.Position == AdPosition.Top ? 0 : screenH - h;
        Raylib.DrawRectangle(x, y, w, h, BannerBack);
        int size = Math.Max(10, h * 2 / 5);
        string line = promo.Title + "  -  " + promo.CallToAction;
        // The text starts 12 in and may take w - 80, so it ends 68 before the right edge, 32 short
        // of the "AD" mark.
        Raylib.DrawText(Fit(line, w - 80, size), x + 12, y + (h - size) / 2, size, Color.White);
        Raylib.DrawText("AD", x + w - 36, y + (h - size) / 2, size, Accent);
    }

    private static void DrawFullScreen(AdOverlay ad, int screenW, int screenH)
    {
        var l = AdLayout.For(screenW, screenH);
        var c = l.Card;
        Raylib.DrawRectangle(0, 0, screenW, screenH, Shade);
        Raylib.DrawRectangle(c.X, c.Y, c.W, c.H, Card);
        Raylib.DrawRectangle(c.X, c.Y, c.W, Math.Max(6, c.H / 40), Accent);
        int pad = Math.Max(12, c.H / 20);
        // Sizes follow the card's height with a floor for small windows: a height of 440 gives
        // padding 22, title 44 and text 20.
        int titleSize = Math.Max(20, c.H / 10), textSize = Math.Max(14, c.H / 22);
        Raylib.DrawText(ad.IsVideo ? "VIDEO AD" : "AD", c.X + pad, c.Y + pad, Math.Max(10, textSize * 3 / 4), Quiet);
        int y = c.Y + pad * 2 + textSize;
        // Title lines give up the close button's width as well as the padding; the body text below
        // uses the full padded width.
        foreach (string line in Wrap(ad.Title, c.W - 2 * pad - l.Close.W, titleSize))
        {
            Raylib.DrawText(line, c.X + pad, y, titleSize, Ink);
            y += titleSize + 4;
        }
        y += pad / 2;
        foreach (string line in Wrap(ad.Text, c.W - 2 * pad, textSize))
        {
            Raylib.DrawText(line, c.X + pad, y, textSize, Ink);
            y += textSize + 4;
        }

        if (ad.CallToActionAvailable) Button(l.CallToAction, ad.CallToAction, Accent, Color.White);
        if (ad.IsVideo && !ad.VideoFinished)
        {
            var p = l.Progress;
            Raylib.DrawRectangle(p.X, p.Y, p.W, p.H, Quiet);
            // The share played: length 20 with 5 remaining gives 0.75, so a 400-wide bar fills to
            // 300. A length of zero counts as fully played, which avoids the division.
            double played = ad.VideoLength > 0 ? 1 - ad.VideoRemaining / ad.VideoLength : 1;
            Raylib.DrawRectangle(p.X, p.Y, (int)(p.W * Math.Clamp(played, 0, 1)), p.H, Accent);
            // Rounded up, so 4.2 shows as 5 and 0 appears only once no time remains.
            string left = Math.Ceiling(ad.VideoRemaining).ToString(CultureInfo.InvariantCulture) + " s";
            Raylib.DrawText(left, c.X + pad, l.Skip.Y + (l.Skip.H - textSize) / 2, textSize, Ink);
            if (ad.SkipAvailable) Button(l.Skip, "Skip >", Ink, Color.White);
            else
            {
                string wait = "Skip in " + Math.Ceiling(ad.SkipIn).ToString(CultureInfo.InvariantCulture);
                Raylib.DrawText(wait, l.Skip.X, l.Skip.Y + (l.Skip.H - textSize) / 2, textSize, Quiet);
            }
        }
        // The close box and the countdown to it exclude each other; a video that cannot be closed
        // yet shows neither.
        if (ad.CloseVisible)
        {
            var x = l.Close;
            Raylib.DrawRectangle(x.X, x.Y, x.W, x.H, Ink);
            int s = x.H * 3 / 5;
            Raylib.DrawText("X", x.X + (x.W - Raylib.MeasureText("X", s)) / 2, x.Y + (x.H - s) / 2, s, Color.White);
        }
        else if (!ad.IsVideo)
        {
            string wait = Math.Ceiling(ad.CloseIn).ToString(CultureInfo.InvariantCulture);
            Raylib.DrawText(wait, l.Close.X + l.Close.W / 3, l.Close.Y + l.Close.H / 5, l.Close.H * 3 / 5, Quiet);
        }
    }

    private static void Button(AdLayout.Rect r, string label, Color back, Color ink)
    {
        Raylib.DrawRectangle(r.X, r.Y, r.W, r.H, back);
        int s = Math.Max(12, r.H * 2 / 5);
        string text = Fit(label, r.W - 12, s);
        Raylib.DrawText(text, r.X + (r.W - Raylib.MeasureText(text, s)) / 2, r.Y + (r.H - s) / 2, s, ink);
    }

    /// <summary>
    /// Returns the text whole if it fits, otherwise drops characters from the end until it fits
    /// with the dots added. At least one character is kept, so in a very narrow space the result
    /// can still be wider than asked.
    /// </summary>
    private static string Fit(string text, int width, int size)
    {
        if (Raylib.MeasureText(text, size) <= width) return text;
        while (text.Length > 1 && Raylib.MeasureText(text + "...", size) > width) text = text[..^1];
        return text + "...";
    }

    /// <summary>
    /// Fills each line greedily with whole words. Runs of spaces collapse to one, and empty text
    /// gives no lines.
    /// </summary>
    private static List<string> Wrap(string text, int width, int size)
    {
        var lines = new List<string>();
        string current = "";
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string next = current.Length == 0 ? word : current + " " + word;
            // The length check stops an over-wide first word from adding an empty line; such a
            // word is not broken and overruns the width.
            if (current.Length > 0 && Raylib.MeasureText(next, size) > width)
            {
                lines.Add(current);
                current = word;
            }
            else current = next;
        }
        // The loop adds a line only when the next word overflows it, so the last one is still
        // pending here.
        if (current.Length > 0) lines.Add(current);
        return lines;
    }
}
