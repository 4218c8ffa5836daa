using System.Numerics;
using Terminus.Game.content;
using Terminus.Game.content.town;

namespace Terminus.Game.level;

/// <summary>
/// The line a bus's rear axle should follow along a planned <see cref="Route"/>: its lane centres, each turn on
/// the tightest circle the bus holds comfortably (tangent to the lane in and the lane out, so the body sweeps the
/// least of the corner), a gentle S off the kerb where it starts in a bay, and the pull-in S along the bay's entry
/// taper to the spot where the rear axle stands when the bus is parked. A point every
/// <see cref="Spacing"/> metres, with its distance along and the speed its bend allows. Filled in place.
/// </summary>
public sealed class LanePath
{
    public const float Spacing = 0.5f;

    /// <summary>Sideways pull a bend is taken at, m/s².</summary>
    public const float LateralAcceleration = 2.4f;

    /// <summary>The pull-in S (and the pull-out from a bay): its length along the road, metres, at most and at least.</summary>
    public const float PullInLength = 14f, PullInMinimum = 9f;

    /// <summary>The rear axle runs straight along the bay this far before it stops, so the bus is square in it.</summary>
    public const float BayStraight = 5f;

    public List<Vector3> Points { get; } = new(1024);
    public List<float> Distances { get; } = new(1024);

    /// <summary>The fastest each point's bend allows, m/s.</summary>
    public List<float> BendSpeed { get; } = new(1024);

    /// <summary>Where along the path the rear axle stops (the bus parked), metres.</summary>
    public float StopAt { get; private set; }

    /// <summary>Junctions on the way: where along the path the bus enters each, and the cell.</summary>
    public List<(float Entry, int Column, int Row)> Junctions { get; } = new(16);

    public float Length => Distances.Count > 0 ? Distances[^1] : 0f;

    private readonly List<Vector3> nodes = new(256);

    /// <summary>
    /// Builds the path for <paramref name="route"/> from a rear axle at <paramref name="rearAxle"/>, for a bus turning
    /// on <paramref name="turnRadius"/> whose rear axle is <paramref name="rearAxleZ"/> along it from its centre.
    /// </summary>
    public void Build(TownMap map, Route route, Vector3 rearAxle, float turnRadius, float rearAxleZ)
    {
        Points.Clear();
        Distances.Clear();
        BendSpeed.Clear();
        Junctions.Clear();
        nodes.Clear();
        if (!route.Found || route.Steps.Count == 0) return;
        float lane = Layout.LaneWidth / 2f;
        float half = map.CellSize / 2f;
        var steps = route.Steps;
        rearAxle.Y = 0;
        nodes.Add(rearAxle);

        // Off the kerb onto the lane line of the first step, if the bus stands beside it.
        var s0 = steps[0];
        var f0 = TownGrid.Direction(s0.Heading);
        var r0 = TownGrid.Direction(TownGrid.TurnRight(s0.Heading));
        var c0 = TownGrid.CellCentre(map, s0.Column, s0.Row);
        float side = Vector3.Dot(rearAxle - c0, r0) - lane;
        float along0 = Vector3.Dot(rearAxle - c0, f0);
        float room = FirstTurnAlong(map, steps, turnRadius, lane, c0, f0, half);
        if (MathF.Abs(side) > 0.4f)
        {
            float len = Math.Clamp(MathF.Min(PullInLength, room - along0 - 1f), 4f, PullInLength);
            AddS(c0 + f0 * along0 + r0 * lane, f0, r0, side, 0f, len);
        }

        for (int i = 0; i < steps.Count - 1; i++)
        {
            var s = steps[i];
            var exit = steps[i + 1].Heading;
            var turn = RoutePlanner.TurnBetween(s.Heading, exit);
            var centre = TownGrid.CellCentre(map, s.Column, s.Row);
            var f = TownGrid.Direction(s.Heading);
            var r = TownGrid.Direction(TownGrid.TurnRight(s.Heading));
            if (RoutePlanner.IsJunction(map.At(s.Column, s.Row))) MarkJunction(centre - f * half + r * lane, s);
            if (turn == Turn.Straight) continue;
            if (turn == Turn.Around)
            {
                var pivot = centre + f * (half - Layout.LaneWidth);
                nodes.Add(pivot + r * lane);
                for (int k = 1; k <= 8; k++)
                {
                    float a = MathF.PI * k / 8f;
                    nodes.Add(pivot + r * (lane * MathF.Cos(a)) + f * (lane * MathF.Sin(a)));
                }
                continue;
            }
            var o = TownGrid.Direction(exit);
            // Where the lane line in meets the lane line out; the circle touches both.
            var x = centre + r * lane + f * (turn == Turn.Right ? -lane : lane);
            var hub = x - f * turnRadius + o * turnRadius;
            for (int k = 0; k <= 12; k++)
            {
                float a = MathF.PI / 2f * k / 12f;
                nodes.Add(hub + (x - f * turnRadius - hub) * MathF.Cos(a) + (x + o * turnRadius - hub) * MathF.Sin(a));
            }
        }

        // Into the bay: lane line, S across the taper, straight along the bay to the stop and on past it.
        var bay = route.Target;
        var b = bay.Centre(map);
        var bf = TownGrid.Direction(bay.Facing);
        var br = new Vector3(bf.Z, 0, -bf.X);
        var goal = steps[^1];
        var laneLine = TownGrid.CellCentre(map, goal.Column, goal.Row) + br * lane;
        float laneSide = Vector3.Dot(laneLine - b, br);
        float last = Vector3.Dot(nodes[^1] - b, bf);
        float lastSide = Vector3.Dot(nodes[^1] - b, br);
        float stop = rearAxleZ;
        float sEnd = stop - BayStraight;
        float sStart = sEnd - PullInLength;
        if (sStart < last + 0.5f)
        {
            // Short of room after the last turn: a long, shallow S matters more than a long straight, since the
            // steeper the S, the further a long front overhang sweeps over the stop's pavement.
            sStart = last + 0.5f;
            float space = stop - 1f - sStart;
            sEnd = sStart + Math.Clamp(space, PullInMinimum, PullInLength);
        }
        // Already beside the lane (in this bay, or pulling in from where the bus stands): S from where it is.
        float from = MathF.Abs(lastSide - laneSide) > 0.4f ? lastSide : laneSide;
        AddS(b + bf * sStart, bf, br, from, 0f, MathF.Max(1f, sEnd - sStart));
        nodes.Add(b + bf * stop);
        nodes.Add(b + bf * (stop + 15f));

        Resample();
        StopAt = ProjectOnto(b + bf * stop);
    }

    /// <summary>Along the first step's heading from its cell centre: where the first turn begins (or far, if none soon).</summary>
    private static float FirstTurnAlong(TownMap map, List<LaneState> steps, float radius, float lane, Vector3 c0, Vector3 f0, float half)
    {
        for (int i = 0; i < steps.Count - 1; i++)
        {
            if (steps[i + 1].Heading == steps[0].Heading) continue;
            var c = TownGrid.CellCentre(map, steps[i].Column, steps[i].Row);
            var turn = RoutePlanner.TurnBetween(steps[i].Heading, steps[i + 1].Heading);
            return Vector3.Dot(c - c0, f0) + (turn == Turn.Right ? -lane : lane) - radius;
        }
        return float.MaxValue;
    }

    private void MarkJunction(Vector3 entryPoint, LaneState s) => pendingJunctions.Add((entryPoint, s.Column, s.Row));

    private readonly List<(Vector3 At, int Column, int Row)> pendingJunctions = new(16);

    /// <summary>A cosine S along <paramref name="f"/> from <paramref name="start"/> (on the reference line), sideways from one offset to another.</summary>
    private void AddS(Vector3 start, Vector3 f, Vector3 r, float fromSide, float toSide, float length)
    {
        int n = Math.Max(4, (int)(length / 1f));
        for (int k = 0; k <= n; k++)
        {
            float t = k / (float)n;
            float side = fromSide + (toSide - fromSide) * (1f - MathF.Cos(MathF.PI * t)) / 2f;
            nodes.Add(start + f * (length * t) + r * side);
        }
    }

    private void Resample()
    {
        // Drop nodes that double back on the line (a turn whose start lies behind the bus).
        Points.Add(nodes[0]);
        for (int i = 1; i < nodes.Count; i++)
        {
            var a = Points[^1];
            var bnode = nodes[i];
            float d = Vector3.Distance(a, bnode);
            if (d < 1e-3f) continue;
            if (i + 1 < nodes.Count && Points.Count >= 2)
            {
                var dirPrev = Vector3.Normalize(a - Points[^2]);
                if (Vector3.Dot(bnode - a, dirPrev) < 0f && d < 3f) continue;
            }
            int n = Math.Max(1, (int)MathF.Ceiling(d / Spacing));
            for (int k = 1; k <= n; k++) Points.Add(Vector3.Lerp(a, bnode, k / (float)n));
        }
        Distances.Add(0f);
        for (int i = 1; i < Points.Count; i++) Distances.Add(Distances[i - 1] + Vector3.Distance(Points[i - 1], Points[i]));
        for (int i = 0; i < Points.Count; i++)
        {
            int a = Math.Max(0, i - 3), c = Math.Min(Points.Count - 1, i + 3);
            float k = 0f;
            if (c - a >= 2)
            {
                var d1 = Points[i] - Points[a];
                var d2 = Points[c] - Points[i];
                float l1 = d1.Length(), l2 = d2.Length();
                if (l1 > 1e-3f && l2 > 1e-3f)
                {
                    float cross = (d1.X * d2.Z - d1.Z * d2.X) / (l1 * l2);
                    float dot = Vector3.Dot(d1, d2) / (l1 * l2);
                    k = MathF.Abs(MathF.Atan2(cross, dot)) / ((l1 + l2) / 2f);
                }
            }
            BendSpeed.Add(k > 1e-4f ? MathF.Sqrt(LateralAcceleration / k) : 99f);
        }
        foreach (var (at, col, row) in pendingJunctions) Junctions.Add((ProjectOnto(at), col, row));
        pendingJunctions.Clear();
    }

    /// <summary>The distance along the path of the point nearest to <paramref name="p"/>.</summary>
    public float ProjectOnto(Vector3 p)
    {
        int seg = 0;
        return Project(p, ref seg, out _, float.MaxValue);
    }

    /// <summary>The distance along of the point nearest <paramref name="p"/>, searching on from segment <paramref name="segment"/>.</summary>
    public float Project(Vector3 p, ref int segment, out float offPath, float lookAhead = 30f)
    {
        offPath = float.MaxValue;
        if (Points.Count < 2) return 0f;
        int from = Math.Clamp(segment - 4, 0, Points.Count - 2);
        float limit = Distances[Math.Clamp(segment, 0, Points.Count - 1)] + lookAhead;
        float best = 0f;
        int bestSeg = from;
        var q = new Vector2(p.X, p.Z);
        for (int i = from; i < Points.Count - 1 && Distances[i] <= limit; i++)
        {
            var a = new Vector2(Points[i].X, Points[i].Z);
            var ab = new Vector2(Points[i + 1].X, Points[i + 1].Z) - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector2.Distance(q, a + ab * t);
            if (d < offPath)
            {
                offPath = d;
                bestSeg = i;
                best = Distances[i] + (Distances[i + 1] - Distances[i]) * t;
            }
        }
        segment = bestSeg;
        return best;
    }

    /// <summary>The point at a distance along; <paramref name="segment"/> is a search hint.</summary>
    public Vector3 PointAt(float distance, ref int segment)
    {
        if (Points.Count == 0) return Vector3.Zero;
        if (Points.Count == 1) return Points[0];
        int i = Math.Clamp(segment, 0, Points.Count - 2);
        while (i > 0 && Distances[i] > distance) i--;
        while (i < Points.Count - 2 && Distances[i + 1] < distance) i++;
        segment = i;
        float len = Distances[i + 1] - Distances[i];
        float t = len > 1e-6f ? Math.Clamp((distance - Distances[i]) / len, 0f, 1f) : 0f;
        return Vector3.Lerp(Points[i], Points[i + 1], t);
    }
}
