using Terminus.Engine.Rendering;

namespace Terminus.Game.settings;

/// <summary>The quality presets: each sets the picture switches; the window's own (fullscreen, vsync, frame cap) stay the player's.</summary>
public static class GraphicsPresets
{
    public const string Low = "low", Medium = "medium", High = "high", Custom = "custom";

    public static IReadOnlyList<string> Names { get; } = [Low, Medium, High];

    public static IReadOnlyList<int> ShadowResolutions { get; } = [512, 1024, 2048];
    public static IReadOnlyList<int> FrameCaps { get; } = [30, 60, 120, 144, 0];
    public const float MinViewDistance = 150f, MaxViewDistance = 600f;

    /// <summary>
    /// Medium keeps the shadows, in a coarser map, and sees less far: the cheapest look that still reads well. The
    /// scene stays at the window's size, since stretching a smaller one up costs what its pixels save.
    /// </summary>
    private static readonly GraphicsOptions MediumOptions = new()
    {
        Shadows = true,
        ShadowResolution = 512,
        Smoothing = false,
        RenderScale = 1f,
        ViewDistance = 260f,
    };

    /// <summary>A preset's picture switches over the window switches of <paramref name="keep"/>.</summary>
    public static GraphicsOptions Apply(string preset, GraphicsOptions keep)
    {
        var p = preset switch
        {
            Low => GraphicsOptions.Low,
            Medium => MediumOptions,
            _ => GraphicsOptions.Default,
        };
        return keep with
        {
            Shadows = p.Shadows,
            ShadowResolution = p.ShadowResolution,
            Smoothing = p.Smoothing,
            RenderScale = p.RenderScale,
            ViewDistance = p.ViewDistance,
        };
    }

    /// <summary>The preset whose picture switches these are, or <see cref="Custom"/>.</summary>
    public static string NameOf(GraphicsOptions g)
    {
        foreach (var n in Names)
            if (Apply(n, g) == g) return n;
        return Custom;
    }
}
