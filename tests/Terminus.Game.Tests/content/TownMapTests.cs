/*
 * Tests the town map text format and the map that ships with the game. The shipped map is held to
 * minimum counts of crossroads, bays and starts, a small valid map is checked cell by cell, and
 * malformed texts must fail with an exact position and message.
 */
using Terminus.Game.content.town;

namespace Terminus.Game.Tests.content;

public class TownMapTests
{
    /// <summary>
    /// Coordinates are zero-based, column first: "0 1" is the left cell of the middle row, a road
    /// running east-west, so a start there may face east.
    /// </summary>
    private const string Good = """
        grid
        .|.
        =+=
        .|B
        end
        start 0 1 east
        """;

    [Fact]
    public void The_shipped_town_has_what_the_game_needs()
    {
        var map = TownMaps.LoadDefault();
        var cells = map.Cells.Cast<Cell>().ToList();
        Assert.True(cells.Count(c => c == Cell.Cross4) >= 2);
        Assert.True(cells.Count(c => c == Cell.Cross3) >= 1);
        Assert.True(cells.Count(c => c == Cell.Bay) >= 6);
        Assert.True(map.Starts.Count >= 3);
        Assert.NotEmpty(map.Rain);
    }

    [Fact]
    public void A_small_map_parses_with_rows_running_north_to_south()
    {
        var map = TownMapParser.Parse(Good, "t.map");
        Assert.Equal((3, 3), (map.Columns, map.Rows));
        Assert.Equal(Cell.Cross4, map.At(1, 1));
        Assert.Equal(Cell.Bay, map.At(2, 2));
        Assert.Equal(new StartPoint(0, 1, Heading.East), map.Starts[0]);
        // The text has no "cell" line, so this is the size the parser supplies itself.
        Assert.Equal(12f, map.CellSize);
    }

    [Theory]
    [InlineData("grid\n.x.\nend", 2, 2, "unknown cell 'x'")]
    [InlineData("grid\n...\n..\nend", 3, 3, "expected 3 like the first row")]
    [InlineData("grid\n...\n", 3, 1, "expected \"end\"")]
    [InlineData("start 0 0 east", 1, 1, "no grid")]
    [InlineData("grid\n.=.\nend\nstart 1 0 north", 4, 1, "face along it")]
    [InlineData("grid\n.=.\nend\nstart 1 0 up", 4, 11, "expected north, east, south or west")]
    [InlineData("grid\n.=.\nend\nstart 1 zero east", 4, 9, "expected a whole number")]
    [InlineData("grid\n.=.\nend\nstart 9 0 east", 4, 1, "outside")]
    [InlineData("grid\n.+.\nend", 2, 2, "four-way crossroad")]
    [InlineData("grid\n=T=\nend", 2, 2, "three-way crossroad")]
    [InlineData("grid\n.B.\nend", 2, 2, "needs a road beside it")]
    [InlineData("grid\n...\nend\nrain 0 0 4 1", 4, 1, "outside the grid")]
    [InlineData("grid\n...\nend\ncell 2", 4, 6, "at least 4")]
    [InlineData("grid\n...\nend\nfog 1", 4, 1, "unknown directive")]
    [InlineData("grid\n...\nend\ngrid\n...\nend", 4, 1, "second")]
    public void A_malformed_map_names_file_line_column_and_what_was_expected(string text, int line, int column, string fragment)
    {
        var e = Assert.Throws<TownMapException>(() => TownMapParser.Parse(text, "bad.map"));
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.Contains(fragment, e.Message);
        Assert.StartsWith($"bad.map:{line}:{column}: ", e.Message);
    }
}
