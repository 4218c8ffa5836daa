/*
 * Derives the rectangles of a full-screen ad from the screen size alone, so drawing and the press
 * routing in AdInputGate agree for the same size.
 */
using System.Numerics;

namespace Terminus.Game.services;

/// <summary>Where the parts of a full-screen ad sit on a screen of a given size, in pixels: drawn there and pressed there.</summary>
public readonly record struct AdLayout(AdLayout.Rect Card, AdLayout.Rect Close, AdLayout.Rect Skip, AdLayout.Rect CallToAction, AdLayout.Rect Progress)
{
    public readonly record struct Rect(int X, int Y, int W, int H)
    {
        /// <summary>
        /// Left and top edges are inside, right and bottom are outside, so two rectangles that
        /// share an edge never both claim a point.
        /// </summary>
        public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
    }

    public static AdLayout For(int screenW, int screenH)
    {
        // Three fifths of the screen, held between 320 and 900: 1280 gives 768. The lower bound
        // shrinks with the screen, so a 300-pixel one gives a 300-pixel card.
        int cw = Math.Clamp(screenW * 3 / 5, Math.Min(screenW, 320), 900);
        int ch = Math.Clamp(screenH * 3 / 5, Math.Min(screenH, 240), 560);
        int cx = (screenW - cw) / 2, cy = (screenH - ch) / 2;
        int pad = Math.Max(12, ch / 20);
        int closeSize = Math.Max(36, ch / 10);
        var close = new Rect(cx + cw - closeSize - pad / 2, cy + pad / 2, closeSize, closeSize);
        int bw = Math.Max(200, cw / 2), bh = Math.Max(44, ch / 8);
        var cta = new Rect(cx + (cw - bw) / 2, cy + ch - bh - pad * 2, bw, bh);
        int sw = Math.Max(120, cw / 5);
        var skip = new Rect(cx + cw - sw - pad, cy + ch - bh - pad * 2, sw, bh);
        var progress = new Rect(cx + pad, cy + ch - pad, cw - 2 * pad, Math.Max(4, pad / 3));
        return new AdLayout(new Rect(cx, cy, cw, ch), close, skip, cta, progress);
    }
}
