namespace Terminus.Engine.Rendering;

/// <summary>
/// The picture-quality switches a player can trade for speed. The window host reads
/// <see cref="Runtime.Graphics"/> every frame and applies whatever changed.
/// </summary>
public sealed record GraphicsOptions
{
    public bool Shadows { get; init; } = true;
    public int ShadowResolution { get; init; } = 1024;
    /// <summary>Edge smoothing; only a post pass when the window has no real multisampling.</summary>
    public bool Smoothing { get; init; } = true;
    /// <summary>The 3D scene is drawn at this fraction of the window (0.5 to 1); the UI always at full size.</summary>
    public float RenderScale { get; init; } = 0.85f;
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
        RenderScale = 0.6f,
        ViewDistance = 200f,
    };
}
