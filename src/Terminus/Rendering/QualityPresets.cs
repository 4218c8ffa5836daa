using Terminus.Engine.Rendering;

namespace Terminus.Rendering;

/// <summary>The command line's quality names.</summary>
public static class QualityPresets
{
    /// <summary>The preset's picture switches; the window's own (fullscreen, vsync, frame cap) stay as they were.</summary>
    public static GraphicsOptions For(string name, GraphicsOptions current)
    {
        ArgumentNullException.ThrowIfNull(current);
        var p = name == "low" ? GraphicsOptions.Low : GraphicsOptions.Default;
        return current with
        {
            Shadows = p.Shadows,
            ShadowResolution = p.ShadowResolution,
            Smoothing = p.Smoothing,
            RenderScale = p.RenderScale,
            ViewDistance = p.ViewDistance,
        };
    }
}
