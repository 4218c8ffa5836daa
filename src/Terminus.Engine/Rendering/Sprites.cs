using System.Numerics;

namespace Terminus.Engine.Rendering;

/// <summary>An RGBA image, top row first, premultiplied by nothing. Read-only once handed to a renderer.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("sprite size must be positive");
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixels must hold width x height RGBA values");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Paints a sprite from a coverage function over [0,1]^2 (y down), anti-aliased by 4x4 supersampling.</summary>
    public static Sprite Paint(string name, int size, Func<Vector2, Rgba> shade)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        var c = shade(new Vector2((x + (sx + 0.5f) / 4f) / size, (y + (sy + 0.5f) / 4f) / size));
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                int i = (y * size + x) * 4;
                // Average colour weighted by coverage so edges do not darken.
                var col = a > 0 ? new Rgba(r / a, g / a, b / a, a / 16f) : Rgba.Clear;
                var (br, bg, bb, ba) = col.ToBytes();
                px[i] = br; px[i + 1] = bg; px[i + 2] = bb; px[i + 3] = ba;
            }
        return new Sprite(name, size, size, px);
    }
}

/// <summary>
/// One runtime's sprite resources by name. The engine's own shapes ("white", "circle", "ring", "drop", "arrow") are
/// painted on first use; content defines its own sprites on the runtime it builds for. Nothing is shared between
/// runtimes.
/// </summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Sprite> loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Sprite>> painters = new(StringComparer.Ordinal);

    public static IReadOnlyList<string> BuiltInNames { get; } = ["white", "circle", "ring", "drop", "arrow"];

    /// <summary>The runtime's sprite library, made on first use.</summary>
    public static SpriteLibrary Of(Runtime runtime)
    {
        var lib = runtime.GetService<SpriteLibrary>();
        if (lib is null)
        {
            lib = new SpriteLibrary();
            runtime.SetService(lib);
        }
        return lib;
    }

    /// <summary>The sprite with this name, or null when there is none.</summary>
    public Sprite? Load(string name)
    {
        if (loaded.TryGetValue(name, out var s)) return s;
        s = painters.TryGetValue(name, out var paint) ? paint() : BuiltIn(name);
        if (s is not null) loaded[name] = s;
        return s;
    }

    /// <summary>Whether a sprite of this name can be loaded.</summary>
    public bool Has(string name) => loaded.ContainsKey(name) || painters.ContainsKey(name) || BuiltInNames.Contains(name);

    /// <summary>Names a sprite that is painted when first loaded.</summary>
    public void Define(string name, Func<Sprite> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        painters[name] = paint;
        loaded.Remove(name);
    }

    public void Register(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        loaded[sprite.Name] = sprite;
    }

    private static Sprite? BuiltIn(string name) => name switch
    {
        "white" => new Sprite("white", 4, 4, Enumerable.Repeat((byte)255, 64).ToArray()),
        "circle" => Sprite.Paint(name, 64, p => Vector2.Distance(p, new(0.5f, 0.5f)) <= 0.47f ? Rgba.White : Rgba.Clear),
        "ring" => Sprite.Paint(name, 64, p =>
        {
            float d = Vector2.Distance(p, new(0.5f, 0.5f));
            return d <= 0.47f && d >= 0.36f ? Rgba.White : Rgba.Clear;
        }),
        "drop" => Sprite.Paint(name, 32, p =>
        {
            // A teardrop: a circle below, narrowing to a point above.
            var c = new Vector2(0.5f, 0.64f);
            float d = Vector2.Distance(p, c);
            bool body = d <= 0.28f || (p.Y < c.Y && p.Y > 0.08f && MathF.Abs(p.X - 0.5f) <= 0.28f * (p.Y - 0.08f) / (c.Y - 0.08f));
            return body ? new Rgba(0.7f, 0.82f, 1f) : Rgba.Clear;
        }),
        "arrow" => Sprite.Paint(name, 128, p =>
        {
            // Points to the top of the image, which is forward when laid on the ground.
            bool head = p.Y >= 0.08f && p.Y <= 0.5f && MathF.Abs(p.X - 0.5f) <= (p.Y - 0.08f) / 0.42f * 0.4f;
            bool shaft = p.Y > 0.49f && p.Y <= 0.92f && MathF.Abs(p.X - 0.5f) <= 0.14f;
            return head || shaft ? new Rgba(1f, 0.85f, 0.15f) : Rgba.Clear;
        }),
        _ => null,
    };
}

public enum SpriteMode
{
    /// <summary>Always faces the camera, upright.</summary>
    Billboard,
    /// <summary>Lies flat on the ground under the object, its top towards the object's forward axis.</summary>
    GroundDecal,
}

/// <summary>Draws a sprite at its object in the 3D scene.</summary>
public sealed class SpriteRenderer : RenderComponent
{
    public Sprite? Sprite { get; set; }
    public Rgba Tint { get; set; } = Rgba.White;

    /// <summary>Width and height in metres (before the object's scale).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public SpriteMode Mode { get; set; } = SpriteMode.Billboard;

    /// <summary>Loads a sprite by name; unknown names leave no sprite and log a warning.</summary>
    public SpriteRenderer Use(string spriteName)
    {
        Sprite = SpriteLibrary.Of(Runtime).Load(spriteName);
        if (Sprite is null) Runtime.Log.Warning($"No sprite named \"{spriteName}\"");
        return this;
    }

    private protected override void Register(RenderRegistry r) => r.Sprites.Add(this);

    private protected override void Unregister(RenderRegistry r) => r.Sprites.Remove(this);
}
