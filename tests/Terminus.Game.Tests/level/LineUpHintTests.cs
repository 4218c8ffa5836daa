using System.Numerics;
using Terminus.Game.content;
using Terminus.Game.level;

namespace Terminus.Game.Tests.level;

/// <summary>The words under the clock tell a driver which way each end of the bus still has to go.</summary>
public class LineUpHintTests
{
    private const float S = Layout.SensorOffset;

    [Theory]
    // Both sensors over their pads.
    [InlineData(0f, 0f, 0f, "FRONT \u2713    \u00b7    REAR \u2713")]
    [InlineData(0.3f, -0.3f, 0.5f, "FRONT \u2713    \u00b7    REAR \u2713")]
    // The bus stands left of the bay at the rear only: the rear must go right.
    [InlineData(0f, -0.6f, 0f, "FRONT \u2713    \u00b7    REAR \u2192 0.6 m")]
    // Right of the bay at both ends.
    [InlineData(0.5f, 0.8f, 0f, "FRONT \u2190 0.5 m    \u00b7    REAR \u2190 0.8 m")]
    // Short of the bay or past it: the way along comes first, then the side of the end that leads.
    [InlineData(-0.6f, 0f, -1.2f, "\u2191  PULL FORWARD 1.2 m  \u00b7  FRONT \u2192 0.6 m")]
    [InlineData(0.2f, -0.9f, -1.2f, "\u2191  PULL FORWARD 1.2 m")]
    [InlineData(0f, 0f, 2.04f, "\u2193  BACK UP 2.0 m")]
    [InlineData(0.7f, 0.5f, 2.04f, "\u2193  BACK UP 2.0 m  \u00b7  REAR \u2190 0.5 m")]
    public void Says_what_is_left_to_do(float frontX, float rearX, float along, string words)
    {
        var moves = LineUpHint.Measure(new Vector3(frontX, 0, S + along), new Vector3(rearX, 0, -S + along));
        Assert.Equal(words, LineUpHint.Words(moves));
    }

    [Fact]
    public void A_tick_means_the_marks_at_that_end_are_met()
    {
        // Just inside the real tolerance still asks for a move, so a tick never shows on an end that is not met.
        float edge = Layout.LateralTolerance - 0.01f;
        var moves = LineUpHint.Measure(new Vector3(edge, 0, S), new Vector3(0, 0, -S));
        Assert.NotEqual(0, moves.FrontRight);
    }
}
