/*
 * Stores a colour as four floats that are not range-checked, so scaling or multiplying may push
 * them outside 0 to 1 until ToBytes clamps them through B8. Hex text passes through FromHex into
 * FromBytes, which divides by 255. Values are immutable, so each operation returns a new colour.
 */
namespace Terminus.Engine.Rendering;

/// <summary>A linear colour with alpha, components nominally 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba Red = new(0.85f, 0.12f, 0.1f);
    public static readonly Rgba Green = new(0.15f, 0.7f, 0.2f);
    public static readonly Rgba Blue = new(0.15f, 0.35f, 0.85f);
    public static readonly Rgba Yellow = new(1f, 0.82f, 0.1f);
    public static readonly Rgba Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0-255 bytes, as colour pickers give them.</summary>
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a hex string "#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8)) throw new FormatException($"colour '{hex}' is not #rrggbb or #rrggbbaa");
        // Here i is a character offset, not a channel number: in "ff8000", P(2) reads "80" and
        // gives 128. A non-hex digit throws FormatException.
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        return FromBytes(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Alpha stays as it is, so brightness changes without altering opacity.
    /// </summary>
    public Rgba Scaled(float k) => new(R * k, G * k, B * k, A);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Without the clamp, t outside 0 to 1 would extrapolate past a or b.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Clamped 0-255 bytes.</summary>
    public (byte r, byte g, byte b, byte a) ToBytes() => (B8(R), B8(G), B8(B), B8(A));

    /// <summary>
    /// Clamping before the byte cast prevents wrap-around: 1.2 becomes 306, then 255, not 50.
    /// </summary>
    private static byte B8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
