using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;

namespace Terminus.Game.content;

/// <summary>The game's own sprites, defined on the runtime whose content uses them.</summary>
public static class GameSprites
{
    /// <summary>The sign over a parking spot: a white P on a blue rounded square.</summary>
    public const string ParkingSign = "parking-p";

    /// <summary>The marker of the final spot: a red dot with a little shine.</summary>
    public const string RedDot = "red-dot";

    public static IReadOnlyList<string> Names { get; } = [ParkingSign, RedDot];

    /// <summary>Defines the game's sprites on a runtime's library, once.</summary>
    public static SpriteLibrary Install(Runtime runtime)
    {
        var lib = SpriteLibrary.Of(runtime);
        if (lib.Has(ParkingSign)) return lib;
        lib.Define(ParkingSign, PaintParkingSign);
        lib.Define(RedDot, PaintRedDot);
        return lib;
    }

    public static Sprite Load(Runtime runtime, string name) =>
        Install(runtime).Load(name) ?? throw new ArgumentException($"the game has no sprite named \"{name}\"", nameof(name));

    private static Sprite PaintRedDot() => Sprite.Paint(RedDot, 64, p =>
    {
        float d = Vector2.Distance(p, new(0.5f, 0.5f));
        if (d > 0.47f) return Rgba.Clear;
        // A little shine towards the top left reads as a lit dot rather than a flat disc.
        float shine = MathF.Max(0, 1 - Vector2.Distance(p, new(0.38f, 0.36f)) / 0.3f);
        return Rgba.Lerp(new Rgba(0.86f, 0.08f, 0.06f), new Rgba(1f, 0.55f, 0.5f), shine * 0.6f);
    });

    private static Sprite PaintParkingSign() => Sprite.Paint(ParkingSign, 128, p =>
    {
        if (!InRoundedSquare(p, 0.06f, 0.14f)) return Rgba.Clear;
        return InLetterP(p) ? Rgba.White : new Rgba(0.1f, 0.36f, 0.8f);
    });

    private static bool InRoundedSquare(Vector2 p, float margin, float radius)
    {
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - margin - radius);
        return Vector2.Max(q, Vector2.Zero).Length() <= radius;
    }

    private static bool InLetterP(Vector2 p)
    {
        bool stem = p.X >= 0.3f && p.X <= 0.42f && p.Y >= 0.2f && p.Y <= 0.8f;
        var c = new Vector2(0.49f, 0.38f);
        float d = Vector2.Distance(p, c);
        bool bowl = p.X >= c.X && d >= 0.075f && d <= 0.18f;
        bool bars = p.X >= 0.36f && p.X <= c.X && ((p.Y >= 0.2f && p.Y <= 0.305f) || (p.Y >= 0.455f && p.Y <= 0.56f));
        return stem || bowl || bars;
    }
}
