using System.Numerics;
using Terminus.Game.content;
using Terminus.Game.content.town;

namespace Terminus.Game.level;

public enum Turn
{
    Straight,
    Right,
    Left,
    /// <summary>Turning back where the road ends.</summary>
    Around,
}

/// <summary>Driving through a road cell in the lane of one heading: the nodes of the road graph.</summary>
public readonly record struct LaneState(int Column, int Row, Heading Heading);

/// <summary>A junction (or a dead end) on a route: where along the route it begins and ends, and what the bus does there.</summary>
public readonly record struct Crossing(float Entry, float Exit, Turn Turn, Cell Cell, int Arms);

/// <summary>
/// A planned route: the lane states passed, a line along the lane centres from the bus into the bay, with
/// distances along it, and the junctions on the way. Filled in place by <see cref="RoutePlanner"/>, so replanning
/// keeps its room.
/// </summary>
public sealed class Route
{
    public List<LaneState> Steps { get; } = new(64);
    public List<Vector3> Points { get; } = new(256);

    /// <summary>Distance along the route of each point, from its first.</summary>
    public List<float> Distances { get; } = new(256);

    public List<Crossing> Crossings { get; } = new(32);

    public bool Found { get; internal set; }
    public BaySite Target { get; internal set; }

    public float Length => Distances.Count > 0 ? Distances[^1] : 0f;

    internal void Clear()
    {
        Steps.Clear();
        Points.Clear();
        Distances.Clear();
        Crossings.Clear();
        Found = false;
    }

    /// <summary>
    /// The distance along the route of the point nearest to <paramref name="p"/> (on the ground), searching from
    /// segment <paramref name="segment"/> a little way back and ahead, and moving it to the segment found.
    /// </summary>
    public float Project(Vector3 p, ref int segment, out float offRoute, float lookAhead = 40f)
    {
        offRoute = float.MaxValue;
        if (Points.Count < 2)
        {
            segment = 0;
            return 0f;
        }
        int from = Math.Clamp(segment - 2, 0, Points.Count - 2);
        float best = 0f;
        int bestSeg = from;
        float limit = Distances[Math.Clamp(segment, 0, Points.Count - 1)] + lookAhead;
        for (int i = from; i < Points.Count - 1 && Distances[i] <= limit; i++)
        {
            var a = Flat(Points[i]);
            var b = Flat(Points[i + 1]);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(Flat(p) - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector2.Distance(Flat(p), a + ab * t);
            if (d < offRoute)
            {
                offRoute = d;
                bestSeg = i;
                best = Distances[i] + (Distances[i + 1] - Distances[i]) * t;
            }
        }
        segment = bestSeg;
        return best;
    }

    /// <summary>The point at a distance along the route and the way the route runs there; <paramref name="segment"/> is a search hint.</summary>
    public Vector3 PointAt(float distance, ref int segment, out Vector3 direction)
    {
        direction = Vector3.UnitZ;
        if (Points.Count == 0) return Vector3.Zero;
        if (Points.Count == 1) return Points[0];
        int i = Math.Clamp(segment, 0, Points.Count - 2);
        while (i > 0 && Distances[i] > distance) i--;
        while (i < Points.Count - 2 && Distances[i + 1] < distance) i++;
        segment = i;
        var a = Points[i];
        var b = Points[i + 1];
        float len = Distances[i + 1] - Distances[i];
        float t = len > 1e-6f ? Math.Clamp((distance - Distances[i]) / len, 0f, 1f) : 0f;
        var d = b - a;
        d.Y = 0;
        if (d.LengthSquared() > 1e-8f) direction = Vector3.Normalize(d);
        return Vector3.Lerp(a, b, t);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>
/// The road graph of a town map and the shortest legal way through it: traffic keeps right, a bus goes straight
/// along a road and may turn left or right (never back) where the map has a junction, and turns round only where a
/// road ends. A route ends driving into a bay along its facing. Pure: no scene, no clock; one planner serves the
/// player's guidance and anything that drives.
/// </summary>
public sealed class RoutePlanner
{
    /// <summary>Metres a turn costs on top of its length, so that of two near-equal ways the simpler wins.</summary>
    public const float TurnPenalty = 6f;

    /// <summary>Turning round where a road ends: a long bus can hardly do it, so only when nothing else is left.</summary>
    public const float AroundPenalty = 1000f;

    /// <summary>Where the pull-in from the lane towards the bay begins, metres behind the bay's centre.</summary>
    public const float PullInStart = 13f;

    /// <summary>The last stretch, straight along the bay's facing, in metres.</summary>
    public const float BayLead = 3f;

    /// <summary>A bus this far behind a bay's centre in its own cell and lane can still pull in without a loop.</summary>
    public const float DirectReach = 3f;

    private readonly TownMap map;
    private readonly float half;
    private readonly float[] cost;
    private readonly int[] previous;
    private readonly bool[] settled;
    private readonly PriorityQueue<int, float> queue = new(256);
    private readonly List<int> path = new(64);
    private readonly List<int> stepStart = new(64);
    private readonly int source;

    public RoutePlanner(TownMap map)
    {
        this.map = map ?? throw new ArgumentNullException(nameof(map));
        half = map.CellSize / 2f;
        int n = map.Rows * map.Columns * 4;
        cost = new float[n + 1];
        previous = new int[n + 1];
        settled = new bool[n + 1];
        source = n;
        Bays = BaySite.All(map);
    }

    public TownMap Map => map;
    public IReadOnlyList<BaySite> Bays { get; }

    public static bool IsJunction(Cell c) => c is Cell.Cross4 or Cell.Cross3 or Cell.Junction;

    public static Turn TurnBetween(Heading from, Heading to) =>
        to == from ? Turn.Straight
        : to == TownGrid.TurnRight(from) ? Turn.Right
        : to == TownGrid.TurnLeft(from) ? Turn.Left
        : Turn.Around;

    /// <summary>The bay whose road cell holds a world point, if any (a parking spot's own position finds its bay).</summary>
    public BaySite? BayAt(Vector3 world)
    {
        var (c, r) = TownGrid.CellAt(map, world);
        foreach (var b in Bays)
        {
            if (b.RoadColumn != c || b.RoadRow != r) continue;
            // Two stops may share a road cell on opposite sides: take the one on the point's side.
            var side = TownGrid.Direction(b.Kerbside);
            if (Vector3.Dot(world - TownGrid.CellCentre(map, c, r), side) > 0) return b;
        }
        return null;
    }

    /// <summary>
    /// The lane state of a bus: the road cell it is in (or the nearest one beside it), and of the headings the
    /// cell allows, the one nearest to where the bus faces.
    /// </summary>
    public LaneState StateAt(Vector3 position, float yaw)
    {
        var (c, r) = TownGrid.CellAt(map, position);
        if (!TownMap.IsRoad(map.At(c, r)))
        {
            float best = float.MaxValue;
            int bc = c, br = r;
            for (int dr = -1; dr <= 1; dr++)
                for (int dc = -1; dc <= 1; dc++)
                {
                    if (!TownMap.IsRoad(map.At(c + dc, r + dr))) continue;
                    float d = Vector3.DistanceSquared(TownGrid.CellCentre(map, c + dc, r + dr), position with { Y = 0 });
                    if (d < best)
                    {
                        best = d;
                        bc = c + dc;
                        br = r + dr;
                    }
                }
            (c, r) = (bc, br);
        }
        var cell = map.At(c, r);
        Heading pick = Heading.North;
        float bestDelta = float.MaxValue;
        foreach (var h in TownGrid.Headings)
        {
            if (cell is Cell.RoadEW or Cell.RoadNS && !TownGrid.RunsAlong(cell, h)) continue;
            float delta = MathF.Abs(Engine.Angles.DeltaAngle(yaw, TownGrid.Yaw(h)));
            if (delta < bestDelta)
            {
                bestDelta = delta;
                pick = h;
            }
        }
        return new LaneState(c, r, pick);
    }

    /// <summary>Plans the shortest legal route from a bus at a position and yaw into a bay; false when there is none.</summary>
    public bool Plan(Vector3 position, float yaw, BaySite bay, Route into)
    {
        into.Clear();
        into.Target = bay;
        var start = StateAt(position, yaw);
        var goal = new LaneState(bay.RoadColumn, bay.RoadRow, bay.Facing);
        var centre = bay.Centre(map);
        var facing = TownGrid.Direction(bay.Facing);
        bool direct = start == goal && Vector3.Dot(position - centre, facing) < -DirectReach;

        path.Clear();
        if (direct)
        {
            path.Add(Index(start));
        }
        else if (!Search(start, goal, PastTurns(start, position)))
        {
            return false;
        }
        foreach (int i in path) into.Steps.Add(StateOf(i));
        Build(into, position, centre, facing, direct);
        into.Found = true;
        return true;
    }

    /// <summary>A bus beyond the middle of a junction can no longer make its turns there.</summary>
    private bool PastTurns(LaneState s, Vector3 position) =>
        IsJunction(map.At(s.Column, s.Row))
        && Vector3.Dot(position - TownGrid.CellCentre(map, s.Column, s.Row), TownGrid.Direction(s.Heading)) > 0f;

    /// <summary>Dijkstra from a virtual source whose edges are the start's exits, so a route may come back round to its own start.</summary>
    private bool Search(LaneState start, LaneState goal, bool straightOn)
    {
        Array.Fill(cost, float.MaxValue);
        Array.Fill(previous, -1);
        Array.Clear(settled);
        queue.Clear();
        int from = Index(start);
        if (!straightOn || !Relax(source, from, straightOnly: true)) Relax(source, from);
        int target = Index(goal);
        while (queue.TryDequeue(out int node, out float c))
        {
            if (settled[node] || c > cost[node]) continue;
            settled[node] = true;
            if (node == target) break;
            Relax(node, node);
        }
        if (previous[target] < 0) return false;
        for (int i = target; i != source; i = previous[i]) path.Add(i);
        path.Add(from);
        path.Reverse();
        return true;
    }

    /// <summary>Offers every legal move out of lane state <paramref name="at"/>, reached with the cost of <paramref name="via"/>.</summary>
    private bool Relax(int via, int at, bool straightOnly = false)
    {
        float baseCost = via == source ? 0f : cost[via];
        var s = StateOf(at);
        bool any = false;
        for (int k = 0; k < (straightOnly ? 1 : 3); k++)
        {
            var h = k switch { 0 => s.Heading, 1 => TownGrid.TurnRight(s.Heading), _ => TownGrid.TurnLeft(s.Heading) };
            if (!CanLeave(s, h)) continue;
            any = true;
            var (nc, nr) = TownGrid.Step(s.Column, s.Row, h);
            Offer(Index(new LaneState(nc, nr, h)), baseCost + CellCost(TurnBetween(s.Heading, h)));
        }
        if (straightOnly) return any;
        if (!any)
            Offer(Index(s with { Heading = TownGrid.Opposite(s.Heading) }), baseCost + CellCost(Turn.Around));
        return true;

        void Offer(int to, float c)
        {
            if (c >= cost[to] || settled[to]) return;
            cost[to] = c;
            // The first hop's predecessor is the start itself, written as the virtual source.
            previous[to] = via;
            queue.Enqueue(to, c);
        }
    }

    /// <summary>Whether a bus in this lane state may drive out of its cell heading <paramref name="h"/>.</summary>
    private bool CanLeave(LaneState s, Heading h)
    {
        var cell = map.At(s.Column, s.Row);
        bool free = IsJunction(cell) || !TownGrid.RunsAlong(cell, s.Heading);
        if (h != s.Heading && !free) return false;
        var (nc, nr) = TownGrid.Step(s.Column, s.Row, h);
        var next = map.At(nc, nr);
        return IsJunction(next) || TownGrid.RunsAlong(next, h);
    }

    private float CellCost(Turn t) => t switch
    {
        Turn.Straight => map.CellSize,
        Turn.Right => MathF.PI / 2f * (half - Layout.LaneWidth / 2f) + TurnPenalty,
        Turn.Left => MathF.PI / 2f * (half + Layout.LaneWidth / 2f) + TurnPenalty,
        _ => MathF.PI * Layout.LaneWidth / 2f + AroundPenalty,
    };

    private int Index(LaneState s) => ((s.Row * map.Columns) + s.Column) * 4 + (int)s.Heading;

    private LaneState StateOf(int i) => new(i / 4 % map.Columns, i / 4 / map.Columns, (Heading)(i % 4));

    /// <summary>The line along the lane centres, turning on quarter circles about the cell corners, then into the bay.</summary>
    private void Build(Route route, Vector3 bus, Vector3 bayCentre, Vector3 facing, bool direct)
    {
        var pts = route.Points;
        var steps = route.Steps;
        stepStart.Clear();
        bus.Y = 0;
        if (!direct)
        {
            for (int i = 0; i < steps.Count - 1; i++)
            {
                var s = steps[i];
                var exit = steps[i + 1].Heading;
                stepStart.Add(pts.Count);
                var centre = TownGrid.CellCentre(map, s.Column, s.Row);
                var din = TownGrid.Direction(s.Heading);
                var entry = centre - din * half + TownGrid.Direction(TownGrid.TurnRight(s.Heading)) * (Layout.LaneWidth / 2f);
                if (pts.Count == 0) pts.Add(entry);
                var turn = TurnBetween(s.Heading, exit);
                if (turn == Turn.Straight)
                {
                    pts.Add(centre + din * half + TownGrid.Direction(TownGrid.TurnRight(exit)) * (Layout.LaneWidth / 2f));
                }
                else if (turn == Turn.Around)
                {
                    // A tight loop just short of the road's end, back into the other lane.
                    var pivot = centre + din * (half - Layout.LaneWidth);
                    var across = TownGrid.Direction(TownGrid.TurnRight(s.Heading)) * (Layout.LaneWidth / 2f);
                    pts.Add(pivot + across);
                    for (int k = 1; k <= 6; k++)
                    {
                        float a = MathF.PI * k / 6f;
                        pts.Add(pivot + across * MathF.Cos(a) + din * (Layout.LaneWidth / 2f * MathF.Sin(a)));
                    }
                    pts.Add(centre - across);
                }
                else
                {
                    var dout = TownGrid.Direction(exit);
                    var corner = centre - din * half + dout * half;
                    var u = entry - corner;
                    var exitPoint = centre + dout * half + TownGrid.Direction(TownGrid.TurnRight(exit)) * (Layout.LaneWidth / 2f);
                    var v = exitPoint - corner;
                    for (int k = 1; k <= 6; k++)
                    {
                        float a = MathF.PI / 2f * k / 6f;
                        pts.Add(corner + u * MathF.Cos(a) + v * MathF.Sin(a));
                    }
                }
            }
        }
        stepStart.Add(pts.Count);

        // Into the bay: off the lane, along the pull-in, straight along the facing to the centre.
        var right = new Vector3(facing.Z, 0, -facing.X);
        var goal = steps[^1];
        var laneLine = TownGrid.CellCentre(map, goal.Column, goal.Row) + right * (Layout.LaneWidth / 2f);
        float Along(Vector3 p) => Vector3.Dot(p - bayCentre, facing);
        bool OnLane(Vector3 p) => MathF.Abs(Vector3.Dot(p - laneLine, right)) < 0.05f;
        while (pts.Count >= 2 && Along(pts[^1]) > -PullInStart && OnLane(pts[^1]) && OnLane(pts[^2]) && Along(pts[^2]) < Along(pts[^1]))
            pts.RemoveAt(pts.Count - 1);
        float laneSide = Vector3.Dot(laneLine - bayCentre, right);
        float a0;
        if (pts.Count == 0)
        {
            // Already in the bay's lane, or in the bay itself: pull in from where the bus stands.
            a0 = MathF.Min(Along(bus), -BayLead - 0.5f);
            laneSide = Vector3.Dot(bus - bayCentre, right);
        }
        else
        {
            a0 = MathF.Min(Along(pts[^1]), -BayLead - 0.5f);
            if (Along(pts[^1]) < -PullInStart)
            {
                pts.Add(bayCentre + facing * -PullInStart + right * laneSide);
                a0 = -PullInStart;
            }
        }
        for (int k = 0; k <= 6; k++)
        {
            float t = k / 6f;
            float smooth = t * t * (3f - 2f * t);
            float along = a0 + (-BayLead - a0) * t;
            var p = bayCentre + facing * along + right * (laneSide * (1f - smooth));
            if (pts.Count == 0 || Vector3.DistanceSquared(p, pts[^1]) > 0.01f) pts.Add(p);
        }
        pts.Add(bayCentre);

        // Begin at the bus, merging onto the line a few metres ahead of the point nearest to it.
        int firstEnd = Math.Min(stepStart.Count > 1 ? stepStart[1] : pts.Count - 1, pts.Count - 1);
        int cut = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < firstEnd; i++)
        {
            float d = DistanceToSegment(bus, pts[i], pts[i + 1]);
            if (d < bestD)
            {
                bestD = d;
                cut = i;
            }
        }
        var flatBus = bus;
        int dropped = cut + 1;
        pts.RemoveRange(0, dropped);
        pts.Insert(0, flatBus);
        for (int i = 0; i < stepStart.Count; i++) stepStart[i] = Math.Max(0, stepStart[i] - dropped + 1);

        var dist = route.Distances;
        dist.Add(0f);
        for (int i = 1; i < pts.Count; i++) dist.Add(dist[i - 1] + Vector3.Distance(pts[i - 1], pts[i]));

        for (int i = 0; i < steps.Count - 1 && !direct; i++)
        {
            var s = steps[i];
            var cell = map.At(s.Column, s.Row);
            var turn = TurnBetween(s.Heading, steps[i + 1].Heading);
            if (!IsJunction(cell) && turn != Turn.Around) continue;
            var (n, e, so, w) = map.RoadNeighbours(s.Column, s.Row);
            int arms = (n ? 1 : 0) + (e ? 1 : 0) + (so ? 1 : 0) + (w ? 1 : 0);
            // A step's first point is where the one before it ended.
            float entry = dist[Math.Clamp(stepStart[i] - 1, 0, dist.Count - 1)];
            float exit = dist[Math.Clamp(stepStart[i + 1] - 1, 0, dist.Count - 1)];
            route.Crossings.Add(new Crossing(entry, exit, turn, cell, arms));
        }
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        ab.Y = 0;
        var ap = p - a;
        ap.Y = 0;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(ap, ab) / len2, 0f, 1f) : 0f;
        return (ap - ab * t).Length();
    }
}
