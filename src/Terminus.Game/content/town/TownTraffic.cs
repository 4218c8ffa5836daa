using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Navigation;
using Terminus.Game.traffic;
using P = Terminus.Game.content.town.TownPalette;

namespace Terminus.Game.content.town;

/// <summary>
/// The town's living part: each crossroad's light cycle, and cars on the map's routes with their stop points.
/// </summary>
internal static class TownTraffic
{
    /// <summary>Light timings per crossroad, in map order: (green of heads 0 and 2, green of heads 1 and 3, yellow), seconds.
    /// Unequal, so the crossroads drift apart and do not all change together. Short, as on a quiet town's grid: a
    /// four-way cycle of 9-10 s greens kept a bus at a red for up to 34 s, half a minute of every level.</summary>
    public static readonly (float green, float otherGreen, float yellow)[] Timings =
    [
        (6f, 5.5f, 1.5f), (5.5f, 6.5f, 1.5f), (6.5f, 5.5f, 1.5f), (5.5f, 5f, 2f), (5f, 6f, 1.5f),
    ];

    /// <summary>Cars per route, in map order; further routes get two.</summary>
    public static readonly int[] CarsPerRoute = [4, 4, 3, 3, 3, 3];

    /// <summary>Radius of the lane's curve through a right turn and a left turn, m.</summary>
    public const float RightTurnRadius = 5f;
    public const float LeftTurnRadius = 7f;

    /// <summary>Least distance between two cars placed on the routes at the start, centre to centre, m.</summary>
    public const float SpawnSpacing = 10f;

    public static void WireSignals(IReadOnlyList<TownCrossroad> crossroads)
    {
        for (int i = 0; i < crossroads.Count; i++)
        {
            var x = crossroads[i];
            var (green, other, yellow) = Timings[i % Timings.Length];
            x.Object.AddComponent(new ChowkSignalManager
            {
                signalChowkType = x.Approaches == 3 ? 3 : 4,
                greenLightDelay = green,
                RedLightDelay = other,
                YellowLightDelay = yellow,
            });
            for (int h = 0; h < x.Object.ChildCount; h++)
                x.Object.GetChild(h)!.FindChild("StopSensor")?.AddComponent<StopSensor>();
        }
    }

    /// <summary>The lane path of a route: straight legs in the right-hand lane, curved through every turn.</summary>
    public static List<Vector3> Path(TownMap map, TrafficRoute route)
    {
        var k = route.Corners;
        var pts = new List<Vector3>();
        for (int i = 0; i < k.Count; i++)
        {
            var into = HeadingOf(k[(i + k.Count - 1) % k.Count], k[i]);
            var outOf = HeadingOf(k[i], k[(i + 1) % k.Count]);
            var centre = TownGrid.CellCentre(map, k[i].Column, k[i].Row);
            var din = TownGrid.Direction(into);
            var dout = TownGrid.Direction(outOf);
            if (into == outOf)
            {
                pts.Add(centre + TownGrid.Direction(TownGrid.TurnRight(into)) * (Layout.LaneWidth / 2f));
                continue;
            }
            // Where the two lane centre lines meet, then a curve from one to the other through it.
            var meet = centre + TownGrid.Direction(TownGrid.TurnRight(into)) * (Layout.LaneWidth / 2f)
                + TownGrid.Direction(TownGrid.TurnRight(outOf)) * (Layout.LaneWidth / 2f);
            float radius = outOf == TownGrid.TurnRight(into) ? RightTurnRadius : LeftTurnRadius;
            var a = meet - din * radius;
            var b = meet + dout * radius;
            const int steps = 8;
            for (int s = 0; s <= steps; s++)
            {
                float t = s / (float)steps;
                float u = 1f - t;
                pts.Add(a * (u * u) + meet * (2f * u * t) + b * (t * t));
            }
        }
        return pts;
    }

    /// <summary>
    /// How far behind the bus's stop line a car waits, m. A bus turning right sweeps its outer front corner over the
    /// inbound lane of the arm it turns into, out to about 17 m from the crossroad's centre for the coach: a car
    /// waiting there at the painted line would stand in its way, and the bus could never make that turn while
    /// the arm has red.
    /// </summary>
    public const float CarStopSetBack = 11.5f;

    /// <summary>The stop lines the route crosses: one on each signalled crossroad it enters, with that approach's head.</summary>
    public static StopPoint[] Stops(TownMap map, TrafficRoute route, IReadOnlyList<TownCrossroad> crossroads)
    {
        var stops = new List<StopPoint>();
        foreach (var (x, y, travel) in Entries(map, route))
        {
            var cross = crossroads.FirstOrDefault(q => q.Column == x && q.Row == y);
            if (cross is null) continue;
            var side = TownGrid.Opposite(travel);
            var head = cross.Object.GetChild(HeadIndex(map, x, y, side));
            if (head is null) continue;
            var centre = TownGrid.CellCentre(map, x, y);
            stops.Add(new StopPoint(WaitingPlace(map, x, y, travel), TownGrid.Direction(travel), head, centre, map.CellSize / 2f));
        }
        return stops.ToArray();
    }

    /// <summary>Where the route's cars give way to the bus: before every junction it enters, signalled or not.</summary>
    public static GiveWayPoint[] GiveWays(TownMap map, TrafficRoute route)
    {
        var points = new List<GiveWayPoint>();
        foreach (var (x, y, travel) in Entries(map, route))
            if (level.RoutePlanner.IsJunction(map.At(x, y)))
                points.Add(new GiveWayPoint(WaitingPlace(map, x, y, travel), TownGrid.Direction(travel), TownGrid.CellCentre(map, x, y)));
        return points.ToArray();
    }

    private static Vector3 WaitingPlace(TownMap map, int x, int y, Heading travel) =>
        TownGrid.CellCentre(map, x, y) + TownGrid.Direction(TownGrid.Opposite(travel)) * (map.CellSize / 2f - 0.35f + CarStopSetBack)
        + TownGrid.Direction(TownGrid.TurnRight(travel)) * (Layout.LaneWidth / 2f);

    /// <summary>Every cell the route drives into, in order, with the heading it enters on.</summary>
    private static IEnumerable<(int Column, int Row, Heading Travel)> Entries(TownMap map, TrafficRoute route)
    {
        var k = route.Corners;
        for (int i = 0; i < k.Count; i++)
        {
            var (c, r) = k[i];
            var (nc, nr) = k[(i + 1) % k.Count];
            var travel = HeadingOf(k[i], k[(i + 1) % k.Count]);
            int steps = Math.Abs(nc - c) + Math.Abs(nr - r);
            for (int s = 1; s <= steps; s++)
                yield return (c + Math.Sign(nc - c) * s, r + Math.Sign(nr - r) * s, travel);
        }
    }

    /// <summary>Heads are numbered north, east, south, west, skipping an arm that is not there.</summary>
    public static int HeadIndex(TownMap map, int column, int row, Heading side)
    {
        int index = 0;
        foreach (var h in TownGrid.Headings)
        {
            if (h == side) return index;
            var (nc, nr) = TownGrid.Step(column, row, h);
            if (TownMap.IsRoad(map.At(nc, nr))) index++;
        }
        return index;
    }

    public static Heading HeadingOf((int Column, int Row) from, (int Column, int Row) to) =>
        to.Column > from.Column ? Heading.East : to.Column < from.Column ? Heading.West : to.Row < from.Row ? Heading.North : Heading.South;

    /// <summary>Puts the routes' cars on the road, spread along each route and clear of each other.</summary>
    /// <remarks>With <paramref name="carCount"/> given, that many cars are shared out over the routes in turn.</remarks>
    public static List<SceneObject> Cars(SceneObject traffic, TownMap map, IReadOnlyList<TownCrossroad> crossroads, int? carCount = null)
    {
        var flow = traffic.AddComponent<TrafficFlow>();
        var cars = new List<SceneObject>();
        var placed = new List<Vector3>();
        for (int ri = 0; ri < map.Routes.Count; ri++)
        {
            var route = map.Routes[ri];
            var path = Path(map, route);
            var stops = Stops(map, route, crossroads);
            var giveWays = GiveWays(map, route);
            float length = 0f;
            for (int i = 0; i < path.Count; i++) length += Vector3.Distance(path[i], path[(i + 1) % path.Count]);
            int routes = map.Routes.Count;
            int count = carCount is { } total ? total / routes + (ri < total % routes ? 1 : 0) : ri < CarsPerRoute.Length ? CarsPerRoute[ri] : 2;
            for (int n = 0; n < count; n++)
            {
                float s0 = length * (n + 0.31f * ri) / count;
                for (float tries = 0; tries < length; tries += 2f)
                {
                    var (at, next) = PointAt(path, (s0 + tries) % length);
                    if (placed.Any(p => Vector3.DistanceSquared(p, at) < SpawnSpacing * SpawnSpacing)) continue;
                    placed.Add(at);
                    int id = cars.Count;
                    var car = TownProps.TrafficCar(traffic, $"TrafficCar {id}", path, at, next,
                        P.CarPaint[(id * 3 + 1) % P.CarPaint.Length], body: id % 3);
                    flow.Add(car.GetComponent<WaypointFollower>()!, stops, giveWays);
                    cars.Add(car);
                    break;
                }
            }
        }
        return cars;
    }

    /// <summary>The point at arc length <paramref name="s"/> along a closed path, and the index of the waypoint after it.</summary>
    public static (Vector3 at, int next) PointAt(List<Vector3> path, float s)
    {
        for (int i = 0; i < path.Count; i++)
        {
            var a = path[i];
            var b = path[(i + 1) % path.Count];
            float d = Vector3.Distance(a, b);
            if (s <= d) return (d > 1e-4f ? a + (b - a) * (s / d) : a, (i + 1) % path.Count);
            s -= d;
        }
        return (path[0], 1 % path.Count);
    }
}
