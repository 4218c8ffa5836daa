/*
 * Feeds TownMapParser.ParseTown one playable town and then broken variants of it, comparing the
 * position and message of each TownMapException. A fault in a single value or cell points at that
 * spot, while one in the layout as a whole points at the grid line or the start of the text.
 */
using Terminus.Game.content.town;

namespace Terminus.Game.Tests.content;

/// <summary>A town map is checked whole when it is read, and each fault names its file, line and column.</summary>
public class BrokenTownMapTests
{
    // Two bays, a start, every road joined: the smallest town the game can be played in.
    private const string Town = """
        cell 14
        grid
        .|B
        =+=
        B|.
        end
        start 0 1 east
        """;

    [Fact]
    public void The_smallest_playable_town_reads()
    {
        var map = TownMapParser.ParseTown(Town, "town.map");
        // Cast turns the cells into one flat sequence that can be counted.
        Assert.Equal(2, map.Cells.Cast<Cell>().Count(c => c == Cell.Bay));
    }

    [Theory]
    [InlineData("grid\n.|B\n=+=\nB|.\nend", 1, 1, "no start point")]
    [InlineData("cell 14\ngrid\n.|.\n=+=\nB|.\nend\nstart 0 1 east", 2, 1, "1 bus bay;")]
    [InlineData("cell 14\ngrid\n.|.\n=+=\n.|.\nend\nstart 0 1 east", 2, 1, "0 bus bays;")]
    [InlineData("cell 14\ngrid\n.|B.=\n=+=..\nB|...\nend\nstart 0 1 east", 3, 5, "cut off from the road at line 3, column 2")]
    [InlineData("cell 14\ngrid\n.|B.\n=+=.\nB|.=\nend\nstart 0 1 east", 5, 4, "cut off")]
    [InlineData("cell NaN\ngrid\n.|B\n=+=\nB|.\nend\nstart 0 1 east", 1, 6, "expected a number")]
    [InlineData("cell Infinity\ngrid\n.|B\n=+=\nB|.\nend\nstart 0 1 east", 1, 6, "expected a number")]
    [InlineData("cell -14\ngrid\n.|B\n=+=\nB|.\nend\nstart 0 1 east", 1, 6, "at least 4")]
    [InlineData("cell 1e30\ngrid\n.|B\n=+=\nB|.\nend\nstart 0 1 east", 1, 6, "at most 100")]
    [InlineData("cell 14\ngrid\n.|B\n=+=\nB|.\nend\nstart 0 1 east\nrain 2 0 2147483647 1", 8, 1, "reaches outside the grid")]
    [InlineData("cell 14\ngrid\n.|B\n=+=\nB|.\nend\nstart 0 1 east\nrain 0 2 1 2147483647", 8, 1, "reaches outside the grid")]
    [InlineData("cell 14\ngrid\n.|B\n=+=\nB|.\nend\nstart 0 1 east\nrain -1 0 1 1", 8, 6, "a whole number of at least 0")]
    [InlineData("cell 14\ngrid\n.|B\n=+=\nB|.\nend\nstart 99999999999 1 east", 7, 7, "expected a whole number")]
    [InlineData("cell 14\ngrid\n.|B\n=+=\nB|X\nend\nstart 0 1 east", 5, 3, "unknown cell 'X'")]
    public void A_broken_town_names_file_line_column_and_the_fault(string text, int line, int column, string fragment)
    {
        // Throws accepts this exact type only, so an exception leaking from number parsing fails
        // the row.
        var e = Assert.Throws<TownMapException>(() => TownMapParser.ParseTown(text, "town.map"));
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.Contains(fragment, e.Message);
        Assert.StartsWith($"town.map:{line}:{column}: ", e.Message);
    }
}
