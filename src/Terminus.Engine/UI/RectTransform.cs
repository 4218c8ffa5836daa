using System.Numerics;

namespace Terminus.Engine.UI;

/// <summary>A rectangle in canvas units: origin top left, y down.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public UIRect Scaled(float k, Vector2 offset) => new(X * k + offset.X, Y * k + offset.Y, Width * k, Height * k);
}

/// <summary>
/// Places a UI element inside its parent's rectangle. Anchors are fractions of the parent (0,0 top left,
/// 1,1 bottom right); with both anchors equal the element has a fixed <see cref="SizeDelta"/> and its pivot sits
/// at the anchor plus <see cref="AnchoredPosition"/>; with anchors apart it stretches, and the size delta is
/// added to the stretched size. All lengths are in canvas units of the 1280 x 720 reference screen.
/// </summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>A modal panel: while it is active, pointer presses outside it reach nothing beneath it.</summary>
    public bool Modal { get; set; }

    /// <summary>The laid-out rectangle in canvas units, as of the last layout.</summary>
    public UIRect Rect { get; internal set; }

    /// <summary>How much the objects' own scales shrink or grow this element, as of the last layout (text follows it).</summary>
    public float DrawScale { get; internal set; } = 1f;

    /// <summary>The laid-out rectangle in window pixels, as of the last layout.</summary>
    public UIRect ScreenRect { get; internal set; }

    /// <summary>Computes this element's rectangle inside a parent rectangle.</summary>
    public UIRect Resolve(UIRect parent)
    {
        var pSize = new Vector2(parent.Width, parent.Height);
        var aMin = new Vector2(parent.X, parent.Y) + AnchorMin * pSize;
        var aMax = new Vector2(parent.X, parent.Y) + AnchorMax * pSize;
        var size = aMax - aMin + SizeDelta;
        var pivotAt = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
        var min = pivotAt - Pivot * size;
        return new UIRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>A fixed-size element: anchor and pivot at the same fraction, then offset from there.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>Stretches over the parent with margins on each side.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }
}

/// <summary>Common anchor points.</summary>
public static class Anchor
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}
