namespace Terminus.Engine.Rendering;

/// <summary>Procedural surface patterns the renderer paints in the shader, so no texture files are needed.</summary>
public enum TexturePattern
{
    None = 0,
    /// <summary>A grid of window panes in <see cref="Material.PatternColor"/> on the base colour wall.</summary>
    Windows = 1,
    /// <summary>Diagonal stripes alternating the two colours.</summary>
    Stripes = 2,
    /// <summary>Lane markings on a road surface: edge lines and a dashed centre line along local Z.</summary>
    RoadMarkings = 3,
    Checker = 4,
    /// <summary>A noisy blend of the two colours, for lawns and verges.</summary>
    Grass = 5,
    Bricks = 6,
}

/// <summary>
/// How a surface looks. Shared by reference: renderers with the same mesh and the same material are drawn
/// in one instanced batch, so share materials where looks are equal. Static geometry bakes the material when merged.
/// </summary>
public sealed class Material
{
    public Material() { }

    public Material(Rgba baseColor) => BaseColor = baseColor;

    public string Name { get; set; } = "";
    public Rgba BaseColor { get; set; } = Rgba.White;
    public TexturePattern Pattern { get; set; }

    /// <summary>The pattern's second colour (window glass, stripes, lane paint, checks).</summary>
    public Rgba PatternColor { get; set; } = Rgba.White;

    /// <summary>Size in metres of one pattern repeat (one window bay, one checker square).</summary>
    public float PatternScale { get; set; } = 1f;

    /// <summary>Light the surface gives off by itself, added after lighting; black for none.</summary>
    public Rgba Emissive { get; set; } = Rgba.Black;

    /// <summary>Strength of the sun's highlight, 0 matte to 1 glossy.</summary>
    public float Specular { get; set; } = 0.15f;

    public bool IsEmissive => Emissive.R > 0 || Emissive.G > 0 || Emissive.B > 0;

    public static Material Solid(Rgba color) => new(color);

    public static Material Patterned(Rgba baseColor, TexturePattern pattern, Rgba patternColor, float scale = 1f) =>
        new(baseColor) { Pattern = pattern, PatternColor = patternColor, PatternScale = scale };

    public static Material Glowing(Rgba color, float strength = 1f) =>
        new(color) { Emissive = color.Scaled(strength), Specular = 0 };

    public override string ToString() => Name.Length > 0 ? Name : $"Material({BaseColor}, {Pattern})";
}
