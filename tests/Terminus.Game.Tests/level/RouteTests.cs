/*
 * Checks the planned way to a bay and the words that guide a driver along it. RouteTests plans
 * over the default town: RoutePlanner.Plan fills a Route, whose Steps (cell and heading), Points
 * (the drawn line) and Distances are then checked against the map. RouteAdviceTests plans over
 * tiny maps written as text and compares the sentence from RouteAdvice with the expected one, or
 * coaches a hand-made turn without a route. No scene or runtime is needed, and the loaded town is
 * shared by the tests in RouteTests.
 */
using System.Numerics;
using Terminus.Game.content;
using Terminus.Game.content.town;
using Terminus.Game.level;

namespace Terminus.Game.Tests.level;

public class RouteTests
{
    private static readonly TownMap Town = TownMaps.LoadDefault();

    /// <summary>Every start point and every bay (a bus leaving the pick-up stop) to every bay.</summary>
    public static TheoryData<string, int> Journeys()
    {
        // Origins travel as text such as "bay 3", which From turns back into a position. With 2
        // starts and 3 bays there would be 2 x 3 + 3 x 2 = 12 journeys, since a bay is not paired
        // with itself.
        var data = new TheoryData<string, int>();
        var bays = BaySite.All(Town);
        for (int s = 0; s < Town.Starts.Count; s++)
            for (int b = 0; b < bays.Count; b++)
                data.Add($"start {s}", b);
        for (int a = 0; a < bays.Count; a++)
            for (int b = 0; b < bays.Count; b++)
                if (a != b) data.Add($"bay {a}", b);
        return data;
    }

    /// <summary>
    /// A start gives the centre of its lane, while a bay gives its own centre off the lane, so
    /// those journeys begin with pulling out. The number after the space indexes Town.Starts or
    /// BaySite.All.
    /// </summary>
    private static (Vector3 at, float yaw) From(string from)
    {
        int i = int.Parse(from.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        if (from.StartsWith("start", StringComparison.Ordinal))
        {
            var s = Town.Starts[i];
            return (TownGrid.LaneCentre(Town, s.Column, s.Row, s.Facing), TownGrid.Yaw(s.Facing));
        }
        var bay = BaySite.All(Town)[i];
        return (bay.Centre(Town), TownGrid.Yaw(bay.Facing));
    }

    [Theory]
    [MemberData(nameof(Journeys))]
    public void Every_journey_ends_driving_into_its_bay_in_legal_lanes(string from, int to)
    {
        var planner = new RoutePlanner(Town);
        // The index was counted over BaySite.All, so planner.Bays must keep the same order, or a
        // journey could be planned from a bay to itself.
        var bay = planner.Bays[to];
        var (at, yaw) = From(from);
        var route = new Route();
        Assert.True(planner.Plan(at, yaw, bay, route));

        // Ends at the bay's centre, the last stretch along its facing.
        var pts = route.Points;
        Assert.True(Vector3.Distance(pts[^1], bay.Centre(Town)) < 0.01f);
        // Needs at least two distinct points. A dot product above 0.999 allows about 2.5 degrees
        // between the last stretch and the bay's facing.
        var last = Vector3.Normalize(pts[^1] - pts[^2]);
        Assert.True(Vector3.Dot(last, TownGrid.Direction(bay.Facing)) > 0.999f, $"last stretch runs {last}");
        // The steps end on the road cell beside the bay, in the bay's direction; only the points
        // go on into the bay.
        Assert.Equal(new LaneState(bay.RoadColumn, bay.RoadRow, bay.Facing), route.Steps[^1]);

        // Each move leaves a road cell forwards, turning only at a junction and turning round only where the road ends.
        for (int i = 0; i + 1 < route.Steps.Count; i++)
        {
            var a = route.Steps[i];
            var b = route.Steps[i + 1];
            var cell = Town.At(a.Column, a.Row);
            Assert.True(TownMap.IsRoad(cell));
            var turn = RoutePlanner.TurnBetween(a.Heading, b.Heading);
            // Turning round is a step of its own: the cell stays the same and only the heading
            // flips, so the check for moving to a neighbour is skipped. The cell ahead must not be
            // road.
            if (turn == Turn.Around)
            {
                Assert.Equal((a.Column, a.Row), (b.Column, b.Row));
                Assert.False(TownMap.IsRoad(Town.At(TownGrid.Step(a.Column, a.Row, a.Heading).column, TownGrid.Step(a.Column, a.Row, a.Heading).row)));
                continue;
            }
            // The bus leaves cell a in b's heading, so a turn takes place inside a, and that is
            // the cell which must be a junction. Going from (3, 2) North to (4, 2) East is a right
            // turn in (3, 2).
            Assert.Equal(TownGrid.Step(a.Column, a.Row, b.Heading), (b.Column, b.Row));
            if (turn != Turn.Straight) Assert.True(RoutePlanner.IsJunction(cell), $"turned {turn} in {cell} at {a}");
        }

        // Along straight roads the line keeps to the right of the centre line, away from the merge at the start and the pull-in.
        int seg = 0;
        for (int i = 1; i < pts.Count; i++)
        {
            if (route.Distances[i] < 15f || route.Distances[i] > route.Length - RoutePlanner.PullInStart - 1f) continue;
            var (c, r) = TownGrid.CellAt(Town, pts[i]);
            var cell = Town.At(c, r);
            // Corners and junctions have no single straight centre line to measure from, so only
            // plain road cells are checked.
            if (cell is not (Cell.RoadEW or Cell.RoadNS)) continue;
            // Sampling 5 cm before the point gives the direction of the stretch arriving there,
            // not of the one that leaves it.
            route.PointAt(route.Distances[i] - 0.05f, ref seg, out var dir);
            // Turns the direction a quarter to the right: north (0, 0, 1) gives (1, 0, 0), which
            // is east.
            var right = new Vector3(dir.Z, 0, -dir.X);
            float side = Vector3.Dot(pts[i] - TownGrid.CellCentre(Town, c, r), right);
            // A positive side is right of the centre line; the line must keep at least half a
            // metre from it and stay on the road.
            Assert.True(side > 0.5f && side < TownGrid.HalfRoad, $"point {i} {pts[i]} at {route.Distances[i]} of {route.Length} m lies {side} m right of the centre of {cell} ({c}, {r})");
        }
    }

    [Fact]
    public void A_bus_beyond_the_middle_of_a_crossroad_is_routed_straight_on_not_through_a_turn_behind_it()
    {
        var planner = new RoutePlanner(Town);
        var cross = (column: 7, row: 5);
        // Ties the test to the default map: if this cell stops being a four-way crossing, the
        // failure shows here and not in the routing checks.
        Assert.Equal(Cell.Cross4, Town.At(cross.column, cross.row));
        var route = new Route();
        foreach (var bay in planner.Bays)
        {
            // Three metres beyond the lane's centre point in the cell, heading east, the bus can
            // no longer take a turn there without going back. The next step must therefore be the
            // cell to the east, whichever bay is wanted.
            var at = TownGrid.LaneCentre(Town, cross.column, cross.row, Heading.East) + new Vector3(3f, 0, 0);
            Assert.True(planner.Plan(at, 90f, bay, route));
            Assert.Equal(new LaneState(cross.column + 1, cross.row, Heading.East), route.Steps[1]);
            Assert.True(route.Points[1].X > at.X, "the line starts ahead of the bus");
        }
    }

    [Fact]
    public void A_bus_already_past_the_bay_goes_round_the_block_rather_than_reversing()
    {
        var planner = new RoutePlanner(Town);
        var bay = planner.Bays[0];
        var centre = bay.Centre(Town);
        var facing = TownGrid.Direction(bay.Facing);
        var lane = TownGrid.LaneCentre(Town, bay.RoadColumn, bay.RoadRow, bay.Facing);
        var route = new Route();
        // Five metres past the bay on its own lane, the only forward way back is a loop, expected
        // to be longer than four cells.
        Assert.True(planner.Plan(lane + facing * 5f, TownGrid.Yaw(bay.Facing), bay, route));
        Assert.True(route.Length > 4 * Town.CellSize, $"only {route.Length} m");
        // The same Route is planned into again, so Plan must replace the earlier result. From 12 m
        // before the bay the way is direct and stays under 20 m.
        Assert.True(planner.Plan(lane - facing * 12f, TownGrid.Yaw(bay.Facing), bay, route));
        Assert.True(route.Length < 20f, $"{route.Length} m");
        Assert.True(Vector3.Distance(route.Points[^1], centre) < 0.01f);
    }
}

public class RouteAdviceTests
{
    /// <summary>
    /// Map rows run from north to south and a cell is 14 m wide. In these maps = is road running
    /// east-west, | north-south, + a crossroad, * a corner and B the bay, which is approached with
    /// the bay on the right.
    /// </summary>
    private const string Straight = "cell 14\ngrid\n=======\n...B...\nend";
    private const string Crossroad = "cell 14\ngrid\n...|.....\n...|.....\n===+=====\n...|..B..\n...|.....\nend";
    private const string TwoCrossroads = "cell 14\ngrid\n...|...\n===+===\n...|...\n===+===\n...|B..\nend";
    private const string Corner = "cell 14\ngrid\n.*===\n.|...\nB|...\n.|...\nend";
    private const string DeadEnd = "cell 14\ngrid\n=====\n..B..\nend";

    /// <summary>
    /// Column, row and facing give the start. In Straight the bay is three cells on, about 42 m,
    /// spoken as 40. In DeadEnd the bus heads west but the bay south of the road must be entered
    /// heading east, so it first runs to the end and turns round.
    /// </summary>
    public static TheoryData<string, int, int, Heading, string> Shapes() => new()
    {
        { Straight, 0, 0, Heading.East, "Bus stop on the right in 40 m" },
        { Crossroad, 3, 4, Heading.North, "Turn right at the next crossroad" },
        { Crossroad, 3, 0, Heading.South, "Turn left at the next crossroad" },
        { TwoCrossroads, 3, 0, Heading.South, "Straight on at the next crossroad, then turn left" },
        { TwoCrossroads, 3, 2, Heading.South, "Turn left at the next crossroad" },
        { Corner, 4, 0, Heading.West, "Turn left at the next corner" },
        { DeadEnd, 3, 0, Heading.West, "Turn around where the road ends" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_guidance_names_the_next_manoeuvre(string text, int column, int row, Heading facing, string words)
    {
        var map = TownMapParser.Parse(text, "test.map");
        var planner = new RoutePlanner(map);
        Assert.Single(planner.Bays);
        var route = new Route();
        var at = TownGrid.LaneCentre(map, column, row, facing);
        Assert.True(planner.Plan(at, TownGrid.Yaw(facing), planner.Bays[0], route));
        // This is the straight-line distance to the bay, not the distance left along the route.
        float toSpot = Vector3.Distance(at, planner.Bays[0].Centre(map));
        Assert.Equal(words, RouteAdvice.For(route, 0f, toSpot).Words("Bus stop"));
    }

    [Fact]
    public void Past_the_last_turn_the_words_count_down_to_the_stop_then_say_to_pull_in_and_line_up()
    {
        var map = TownMapParser.Parse(Crossroad, "test.map");
        var planner = new RoutePlanner(map);
        var bay = planner.Bays[0];
        var route = new Route();
        Assert.True(planner.Plan(TownGrid.LaneCentre(map, 3, 4, Heading.North), 0f, bay, route));
        var turn = Assert.Single(route.Crossings);
        Assert.Equal(Turn.Right, turn.Turn);
        // The default of 30 m keeps the bus well away from the bay, so progress along the route
        // decides the words; only the last call brings it within 2 m.
        string At(float progress, float toSpot = 30f) => RouteAdvice.For(route, progress, toSpot).Words("Final stop");
        // Halfway through the turn the words still name it; they move on to the stop only later.
        Assert.Equal("Turn right at the next crossroad", At((turn.Entry + turn.Exit) / 2f));
        // With 22 m of route left the driver hears 20 m, and at 10 m left the words change to
        // pulling in.
        Assert.Equal("Final stop on the right in 20 m", At(route.Length - 22f));
        Assert.Equal("Pull into the final stop on the right", At(route.Length - 10f));
        Assert.Equal("Final stop: line up with the bay", At(route.Length - 2f, toSpot: 2f));
    }

    /// <summary>
    /// With the steering point at -1.7, a rear at -6 is 4.3 m short and hears 3 m; at -3 it is 1.3
    /// m short and hears "now". Speed 6 brings a warning to slow down at -20 and -6, but not at
    /// -40, and at -3 the call to steer comes first. A bus already turned 25 degrees is told to
    /// steer at -8, but not at -30.
    /// </summary>
    [Theory]
    [InlineData(-20f, 0f, 3f, "Turn right at the next crossroad")]
    [InlineData(-6f, 0f, 3f, "Keep straight: steer right in 3 m")]
    [InlineData(-3f, 0f, 3f, "Steer right now")]
    [InlineData(-8f, 25f, 3f, "Steer right now")]
    [InlineData(-30f, 25f, 3f, "Turn right at the next crossroad")] // a swerve well before the junction
    [InlineData(0f, 65f, 3f, "Straighten up")]
    [InlineData(0f, 65f, 2.2f, "Steer right now", 7f)]                // slow on its circle: the bus turns on while the wheel comes back
    [InlineData(0f, 81f, 2.2f, "Straighten up", 7f)]
    [InlineData(0f, 72f, 4.4f, "Straighten up", 7f)]                  // quicker: said earlier
    [InlineData(-20f, 0f, 6f, "Slow down: turn right ahead")]
    [InlineData(-6f, 0f, 6f, "Slow down: turn right ahead")]
    [InlineData(-3f, 0f, 6f, "Steer right now")]
    [InlineData(-40f, 0f, 6f, "Turn right at the next crossroad")]
    public void Through_a_turn_the_words_hold_the_driver_straight_then_say_when_to_steer_and_unwind(float rearAlong, float turned, float speed, string words, float radius = 0f)
    {
        // With a radius, the call to straighten depends on how fast the bus turns. On a 7 m
        // circle, speed 2.2 turns it about 18 degrees a second and 4.4 about 36, so 81 and 72
        // degrees both leave about half a second of a quarter turn.
        var advice = new RouteAdvice(AdviceKind.Turn, Turn.Right, "crossroad");
        Assert.Equal(words, advice.Coached(rearAlong, steerAlong: -1.7f, turned, speed, radius).Words("Bus stop"));
    }

    [Fact]
    public void Only_a_turn_is_coached()
    {
        // Zero distances would place a turn right at its junction, yet advice of another kind must
        // come back equal to what went in.
        var ahead = new RouteAdvice(AdviceKind.Ahead, Metres: 40);
        Assert.Equal(ahead, ahead.Coached(0f, 0f, 0f));
    }
}
