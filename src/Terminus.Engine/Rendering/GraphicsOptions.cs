namespace Terminus.Engine.Rendering;

/// <summary>
/// The picture-quality switches a player can trade for speed. The window host reads
/// <see cref="Runtime.Graphics"/> every frame and applies whatever changed.
/// </summary>
public sealed record GraphicsOptions
{
    public bool Shadows { get; init; } = true;
    public int ShadowResolution { get; init; } = 1024;
    /// <summary>
    /// Edge smoothing; only a post pass when the window has no real multisampling. Off by default: on a software
    /// rasteriser that pass costs more than drawing the whole scene at the window's full size.
    /// </summary>
    public bool Smoothing { get; init; }
    /// <summary>
    /// The 3D scene is drawn at this fraction of the window (0.5 to 1); the UI always at full size. Full by default:
    /// stretching a smaller scene to the window costs about what the pixels it saves would.
    /// </summary>
    public float RenderScale { get; init; } = 1f;
    /// <summary>Metres; fog closes before it so nothing pops.</summary>
    public float ViewDistance { get; init; } = 320f;
    public bool Fullscreen { get; init; }
    public bool Vsync { get; init; } = true;
    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FrameCap { get; init; } = 60;

    public static GraphicsOptions Default { get; } = new();

    public static GraphicsOptions Low { get; } = new()
    {
        Shadows = false,
        Smoothing = false,
        RenderScale = 1f,
        ViewDistance = 200f,
    };
}
