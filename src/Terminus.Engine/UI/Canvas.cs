using System.Numerics;

namespace Terminus.Engine.UI;

/// <summary>
/// The root of a screen-space UI. Its subtree is laid out in canvas units of a reference screen and scaled to
/// the window, blending between fitting the width and the height by <see cref="Match"/> (0 width, 1 height).
/// Canvases with a higher sort order draw on top and get the pointer first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceSize { get; set; } = new(1280, 720);
    public float Match { get; set; } = 0.5f;
    public int SortOrder { get; set; }

    /// <summary>Canvas units to window pixels.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The whole canvas in canvas units.</summary>
    public UIRect Rect { get; internal set; } = new(0, 0, 1280, 720);

    public float ScaleFor(Vector2 screen)
    {
        float sw = MathF.Max(1, screen.X) / ReferenceSize.X;
        float sh = MathF.Max(1, screen.Y) / ReferenceSize.Y;
        float m = Math.Clamp(Match, 0f, 1f);
        return MathF.Pow(2f, MathF.Log2(sw) * (1 - m) + MathF.Log2(sh) * m);
    }

    protected internal override void OnEnable() => UISystem.For(Runtime).Canvases.Add(this);

    protected internal override void OnDisable() => UISystem.For(Runtime).Canvases.Remove(this);
}
