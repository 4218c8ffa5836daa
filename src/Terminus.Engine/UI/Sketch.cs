using System.Numerics;
using Terminus.Engine.Rendering;

namespace Terminus.Engine.UI;

/// <summary>How a stroke's points join up.</summary>
public enum StrokeKind
{
    /// <summary>One line through every point in order.</summary>
    Strip,
    /// <summary>Separate lines between points 0-1, 2-3, and so on.</summary>
    Segments,
}

/// <summary>Lines of a <see cref="Sketch"/>, in drawing units. Refill <see cref="Points"/> in place: its room is kept.</summary>
public sealed class Stroke
{
    public List<Vector2> Points { get; } = new();
    public StrokeKind Kind { get; set; }
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Line width in drawing units, so it grows and shrinks with the sketch's scale.</summary>
    public float Width { get; set; } = 1f;

    public bool Visible { get; set; } = true;
}

public enum MarkerShape
{
    Dot,
    /// <summary>A triangle pointing along the marker's direction.</summary>
    Arrow,
    Square,
}

/// <summary>A symbol at a point of a <see cref="Sketch"/>, of a fixed size on screen whatever the scale.</summary>
public sealed class Marker
{
    public Vector2 Position { get; set; }

    /// <summary>Where an arrow points, in drawing units; need not be of unit length.</summary>
    public Vector2 Direction { get; set; } = Vector2.UnitY;

    public MarkerShape Shape { get; set; }

    /// <summary>Size across in canvas units.</summary>
    public float Size { get; set; } = 12f;

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>A rim drawn around the symbol; fully transparent for none.</summary>
    public Rgba Outline { get; set; } = new(0, 0, 0, 0);

    /// <summary>A marker that falls outside the view is drawn at the view's edge, towards where it lies.</summary>
    public bool ClampToEdge { get; set; }

    public bool Visible { get; set; } = true;
}

/// <summary>
/// A view onto a flat drawing of lines and markers (a map, a plot), clipped to the element's rectangle. Drawing
/// units have y pointing up. <see cref="Center"/> appears at <see cref="Pivot"/> of the rectangle, a drawing unit
/// spans <see cref="Scale"/> canvas units, and the drawing is turned anticlockwise on screen by <see cref="Rotation"/>.
/// </summary>
public sealed class Sketch : Behaviour
{
    public List<Stroke> Strokes { get; } = new();
    public List<Marker> Markers { get; } = new();

    public Vector2 Center { get; set; }

    /// <summary>Where in the rectangle the centre appears, as fractions (0,0 top left).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Canvas units per drawing unit.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Radians, anticlockwise on screen.</summary>
    public float Rotation { get; set; }

    /// <summary>Keeps lines and markers this many canvas units inside the rectangle's border.</summary>
    public float Inset { get; set; } = 4f;

    public Stroke AddStroke(StrokeKind kind, Rgba color, float width)
    {
        var s = new Stroke { Kind = kind, Color = color, Width = width };
        Strokes.Add(s);
        return s;
    }

    public Marker AddMarker(MarkerShape shape, Rgba color, float size)
    {
        var m = new Marker { Shape = shape, Color = color, Size = size };
        Markers.Add(m);
        return m;
    }

    /// <summary>Where a drawing point lands in a rectangle, in that rectangle's units (y down).</summary>
    public Vector2 ToRect(Vector2 point, UIRect rect, float unitsPerCanvasUnit = 1f)
    {
        var d = Turn(point - Center) * (Scale * unitsPerCanvasUnit);
        return new Vector2(rect.X + rect.Width * Pivot.X + d.X, rect.Y + rect.Height * Pivot.Y - d.Y);
    }

    /// <summary>A drawing direction as a unit direction on screen (y down).</summary>
    public Vector2 DirectionOnScreen(Vector2 direction)
    {
        var d = Turn(direction);
        float len = d.Length();
        return len > 1e-6f ? new Vector2(d.X, -d.Y) / len : new Vector2(0, -1);
    }

    private Vector2 Turn(Vector2 v)
    {
        float c = MathF.Cos(Rotation), s = MathF.Sin(Rotation);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }
}
