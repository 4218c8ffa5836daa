using System.Numerics;
using Terminus.Engine.UI;

namespace Terminus.Engine.Tests.UI;

public class SketchTests
{
    private static readonly UIRect Box = new(100, 50, 200, 100);

    // A view centred on (10, 20), two canvas units per drawing unit, turned so that the given drawing direction
    // points up the screen: a point 5 units along that direction lands 10 units above the pivot.
    [Theory]
    [InlineData(0f, 0f, 1f)]          // north up
    [InlineData(90f, 1f, 0f)]         // heading east, east up
    [InlineData(180f, 0f, -1f)]
    [InlineData(-45f, -0.7071068f, 0.7071068f)]
    public void Turning_the_view_by_a_heading_puts_that_heading_up(float degrees, float dx, float dy)
    {
        var s = new Sketch { Center = new Vector2(10, 20), Scale = 2f, Rotation = degrees * MathF.PI / 180f };
        var ahead = s.ToRect(new Vector2(10 + 5 * dx, 20 + 5 * dy), Box);
        Assert.Equal(200f, ahead.X, 3);
        Assert.Equal(100f - 10f, ahead.Y, 3);
        var dir = s.DirectionOnScreen(new Vector2(dx, dy));
        Assert.Equal(0f, dir.X, 4);
        Assert.Equal(-1f, dir.Y, 4);
        // The right of that heading lies to the right on screen.
        var right = s.ToRect(new Vector2(10 + 5 * dy, 20 - 5 * dx), Box);
        Assert.Equal(210f, right.X, 3);
        Assert.Equal(100f, right.Y, 3);
    }

    [Fact]
    public void The_pivot_places_the_centre_inside_the_rectangle_and_the_scale_converts_to_pixels()
    {
        var s = new Sketch { Center = new Vector2(-3, 4), Pivot = new Vector2(0.5f, 0.75f), Scale = 1.5f };
        Assert.Equal(new Vector2(200, 125), s.ToRect(s.Center, Box));
        // Twice the pixels per canvas unit doubles the offsets, not the rectangle.
        var p = s.ToRect(s.Center + new Vector2(4, 0), Box, unitsPerCanvasUnit: 2f);
        Assert.Equal(new Vector2(200 + 12, 125), p);
    }
}
