using Terminus.Game.content.town;

namespace Terminus.Tests.Cli;

/// <summary>The launcher reads the town whole before it opens anything; a fault is one line for the terminal.</summary>
public class TownCheckTests
{
    [Fact]
    public void The_shipped_town_passes_the_launch_check_and_a_broken_one_is_one_line()
    {
        Assert.Null(Launcher.TownProblem(TownMaps.LoadDefault));
        string? problem = Launcher.TownProblem(() => TownMapParser.ParseTown("grid\n.X.\nend", TownMaps.FileName));
        Assert.Equal("content/town/town.map:2:2: unknown cell 'X'; expected one of '.' ',' '#' 't' '=' '|' '+' 'T' '*' 'B' 'w'", problem);
    }
}
