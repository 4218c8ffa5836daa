/*
 * Checks the route lines of a town map, first as text and then in the running town. The parser
 * tests put a route under a tiny map and look at the corners read, or at the line, column and
 * message of the error. The last test loads the real town and counts how varied its traffic is.
 */
using Terminus.Engine.Navigation;
using Terminus.Game.content.town;
using Terminus.Game.Tests.Scenes;

namespace Terminus.Game.Tests.traffic;

public class RouteMapTests
{
    private const string Ring = "grid\n*=*\n|.|\n*=*\nend\n";

    [Fact]
    public void A_route_line_lists_the_cells_where_the_route_turns()
    {
        var map = TownMapParser.Parse(Ring + "route 0 0 2 0 2 2 0 2", "t.map");
        Assert.Equal([(0, 0), (2, 0), (2, 2), (0, 2)], map.Routes.Single().Corners);
    }

    /// <summary>
    /// Columns count from 1 and point at the number at fault: in the third row x is the 17th
    /// character. In the fourth the closing leg from 2 2 back to 0 0 would be diagonal, and the
    /// corner it starts from, at 15, is blamed. Too few numbers, or an odd count, blame the whole
    /// line at 1.
    /// </summary>
    [Theory]
    [InlineData(Ring + "route 0 0 2 0", 6, 1, "three corners at least")]
    [InlineData(Ring + "route 0 0 2 0 2 2 0 2 1", 6, 1, "three corners at least")]
    [InlineData(Ring + "route 0 0 2 0 2 x 0 2", 6, 17, "expected a whole number")]
    [InlineData(Ring + "route 0 0 2 0 2 2", 6, 15, "must run along one row or one column")]
    [InlineData(Ring + "route 1 1 2 1 2 2", 6, 7, "is not a road cell")]
    [InlineData("grid\n*.*\n|.|\n*=*\nend\nroute 0 0 2 0 2 2 0 2", 6, 7, "leaves the road at 1 0")]
    public void A_bad_route_line_is_told_with_its_line_and_column(string text, int line, int column, string problem)
    {
        var e = Assert.Throws<TownMapException>(() => TownMapParser.Parse(text, "t.map"));
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_town_runs_sixteen_cars_at_least_on_six_routes_at_least_in_varied_bodies_and_colours()
    {
        var rig = TownRig.Load();
        var cars = rig.Town.TrafficCars;
        Assert.True(rig.Town.Map.Routes.Count >= 6);
        Assert.True(cars.Count >= 16);
        // Cars on one route carry the same waypoints, so joining these into text and counting the
        // different texts counts the routes in use.
        Assert.True(cars.Select(c => string.Join(";", c.GetComponent<NavigationAgent>()!.Waypoints)).Distinct().Count() >= 6);
        Assert.True(cars.Select(c => c.GetChild(0)!.GetComponent<Engine.Rendering.MeshRenderer>()!.Material).Distinct().Count() >= 4);
        Assert.True(cars.Select(c => c.FindChild("Cabin")!.Transform.LocalScale.Z).Distinct().Count() >= 3);
    }
}
