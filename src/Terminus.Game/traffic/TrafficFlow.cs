using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Navigation;

namespace Terminus.Game.traffic;

/// <summary>Where a car on a route must stop while a head shows red: the stop line's middle, the way traffic crosses it, the head.</summary>
public readonly record struct StopPoint(Vector3 At, Vector3 Travel, SceneObject Head, Vector3 Centre, float HalfSize);

/// <summary>Where a car on a route waits for the bus to clear a junction: the waiting place, the way traffic crosses it, the junction's centre.</summary>
public readonly record struct GiveWayPoint(Vector3 At, Vector3 Travel, Vector3 Centre);

/// <summary>
/// The town's own driving rules, for every traffic car at once: stop at the line of your own approach on red (and on
/// yellow while you still can), keep a gap behind whatever is on your path ahead (the bus, another car, a car
/// crossing or turning in front), and queue. Each step it tells each car's follower the fastest it may go; the
/// follower stays under that and under the agent's speed, which the sensing components write.
/// </summary>
public sealed class TrafficFlow : Behaviour
{
    /// <summary>Comfortable braking the stopping curves assume, m/s².</summary>
    public const float Braking = 3f;

    /// <summary>Space kept to the car or bus ahead when standing, m.</summary>
    public const float StandingGap = 1.8f;

    /// <summary>How far along its route a car looks ahead, from its front, m.</summary>
    public const float LookAhead = 14f;

    /// <summary>Half the width of the path a car sweeps, with a margin, m.</summary>
    public const float PathHalfWidth = 1.25f;

    public const float CarHalfLength = 2.15f;
    public const float CarHalfWidth = 0.95f;

    /// <summary>Half length and half width of the bus footprint, m.</summary>
    public Vector2 BusHalfSize { get; set; } = new(6f, 1.3f);

    private readonly List<Car> cars = new();
    private SceneObject? bus;
    private Engine.Physics.RigidBody? busBody;
    private int busSearch;

    private sealed class Car(WaypointFollower follower, StopPoint[] stops, GiveWayPoint[] giveWays)
    {
        public readonly WaypointFollower Follower = follower;
        public readonly StopPoint[] Stops = stops;
        public readonly GiveWayPoint[] GiveWays = giveWays;
        public int Blocker = Clear;
        public bool Backing;
        public Vector3 Pos;
        public Vector3 Fwd;
        public int Next = -1;
        public float HeldByBus;
        public float Backed;
    }

    public int CarCount => cars.Count;

    /// <summary>The bus in play, when there is one; looked up now and then, not every step.</summary>
    public SceneObject? Bus => bus is { IsDestroyed: false, ActiveInHierarchy: true } ? bus : null;

    public void Add(WaypointFollower follower, StopPoint[] stops, GiveWayPoint[]? giveWays = null) =>
        cars.Add(new Car(follower, stops, giveWays ?? []));

    /// <summary>The fastest that still stops within <paramref name="gap"/> metres at <see cref="Braking"/>.</summary>
    public static float StoppingSpeed(float gap) => gap <= 0f ? 0f : MathF.Sqrt(2f * Braking * gap);

    // A coarse grid over the cars, rebuilt each step into arrays that are kept, so the step allocates nothing.
    private const float GridCell = 16f;
    private int[] gridHead = [];
    private int gridColumns, gridRows;
    private float gridX0, gridZ0;

    protected override void OnPhysicsStep()
    {
        if (cars.Count == 0) return;
        FindBus();
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var c in cars)
        {
            var t = c.Follower.Transform;
            c.Pos = t.Position;
            var f = t.Forward;
            c.Fwd = Flat(f);
            minX = MathF.Min(minX, c.Pos.X);
            maxX = MathF.Max(maxX, c.Pos.X);
            minZ = MathF.Min(minZ, c.Pos.Z);
            maxZ = MathF.Max(maxZ, c.Pos.Z);
        }
        BuildGrid(minX, minZ, maxX, maxZ);

        Vector3 busPos = default, busFwd = default;
        bool haveBus = bus is { ActiveInHierarchy: true, IsDestroyed: false };
        if (haveBus)
        {
            busPos = bus!.Transform.Position;
            busFwd = Flat(bus.Transform.Forward);
            // The bus claims the junctions it stands in and, while it rolls, the road it will cover before it could stop.
            float rolling = busBody is null ? 0f : MathF.Max(0f, Vector3.Dot(busBody.Velocity, busFwd));
            float reach = rolling < BusRolling ? 0f : rolling * rolling / (2f * Braking) + rolling * ClaimLead;
            claimCentre = busPos + busFwd * (reach / 2f);
            claimHalfLength = BusHalfSize.X + reach / 2f;
            Foresee(busPos, busFwd);
        }
        else lastBusFwd = Vector3.Zero;

        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!car.Follower.IsActiveAndEnabled || car.Follower.Agent is not { } agent || agent.Waypoints.Count == 0) continue;
            float v = car.Follower.CurrentSpeed;
            float permitted = float.PositiveInfinity;
            permitted = MathF.Min(permitted, SignalLimit(car, v, out float line));
            if (haveBus) permitted = MathF.Min(permitted, GiveWayLimit(car, v, busPos, busFwd));
            watchSweep = haveBus && foreseen > 0 && Vector3.DistanceSquared(car.Pos, busPos) < SweepWatch * SweepWatch && !AheadOfBus(car, busPos, busFwd);
            float gap = PathGap(i, car, agent, haveBus, busPos, busFwd, line + BoxClear, out bool standing, out bool byBus);
            bool chained = car.Blocker >= 0 && cars[car.Blocker].Backing && gap < ChainGap;
            car.Backing = GiveWayToBus(i, car, byBus && gap < BusCloseGap, byBus && gap < BusCloseGap + StayBack, chained, haveBus, busPos, busFwd);
            car.Follower.BackingUp = car.Backing ? BackingPace : 0f;
            if (gap < float.PositiveInfinity) permitted = MathF.Min(permitted, StoppingSpeed(gap - StandingGap));
            // Backed away from a bus that cannot pass it: it stays back while the bus stands there, or it would
            // creep up again and box the bus in.
            if (car.Backed > 0f && byBus && gap < BusCloseGap + StayBack) permitted = 0f;
            // Never into a crossroad whose far side is blocked: a car left standing in it would lock the cross traffic.
            if (standing && gap > line && gap < line + BoxClear && v <= StoppingSpeed(line) + 0.3f)
                permitted = MathF.Min(permitted, StoppingSpeed(line));
            car.Follower.Permitted = permitted;
        }
    }

    /// <summary>Room a car needs past a stop line to clear the crossroad and stand behind the car ahead, m.</summary>
    public const float BoxClear = 22f;

    /// <summary>How far past its stop line a car's front must be before a light no longer holds it, m.</summary>
    public const float CommittedPast = 1.5f;

    private float SignalLimit(Car car, float v, out float line)
    {
        float limit = float.PositiveInfinity;
        line = float.NegativeInfinity;
        foreach (var s in car.Stops)
        {
            if (Vector3.Dot(car.Fwd, s.Travel) < 0.6f) continue;
            var rel = s.At - car.Pos;
            float along = Vector3.Dot(rel, s.Travel);
            float gap = along - CarHalfLength - 0.3f;
            // Well past the line the car is committed and drives on; one that crept onto it still stands.
            if (gap < -CommittedPast || gap > 40f) continue;
            gap = MathF.Max(gap, 0f);
            var side = rel - s.Travel * along;
            if (side.X * side.X + side.Z * side.Z > 2.2f * 2.2f) continue;
            if (gap < 8f) line = gap;
            bool red = (s.Head.GetChild(0)?.ActiveSelf ?? false);
            bool yellow = s.Head.GetChild(1)?.ActiveSelf ?? false;
            // On yellow a car stops if it still can without braking harder than it likes; otherwise it clears.
            if (red || (yellow && v <= StoppingSpeed(gap) + 0.3f)) limit = MathF.Min(limit, StoppingSpeed(gap));
        }
        return limit;
    }

    /// <summary>Below this the bus claims only the ground it stands on, m/s.</summary>
    public const float BusRolling = 1.5f;

    /// <summary>Seconds of the bus's travel, on top of its stopping distance, that it claims ahead of itself.</summary>
    public const float ClaimLead = 1.2f;

    /// <summary>Half the side of a junction's box: the road square where the arms cross, with a margin, m.</summary>
    public const float BoxHalf = content.town.TownGrid.HalfRoad + 0.6f;

    private Vector3 claimCentre;
    private float claimHalfLength;

    /// <summary>
    /// A car does not go into a junction the bus stands in, turns through or is about to enter: it waits at the
    /// junction's waiting place, out of the bus's sweep, or, already past it, at the edge of the box. A car ahead
    /// of the bus in its lane, going its way, has the road and drives on.
    /// </summary>
    private float GiveWayLimit(Car car, float v, Vector3 busPos, Vector3 busFwd)
    {
        if (AheadOfBus(car, busPos, busFwd)) return float.PositiveInfinity;
        float limit = float.PositiveInfinity;
        foreach (var g in car.GiveWays)
        {
            if (Vector3.Dot(car.Fwd, g.Travel) < 0.6f) continue;
            float toCentre = Vector3.Dot(g.Centre - car.Pos, g.Travel);
            if (toCentre < BoxHalf || toCentre > 45f) continue;
            var toWait = g.At - car.Pos;
            float along = Vector3.Dot(toWait, g.Travel);
            var side = toWait - g.Travel * along;
            if (side.X * side.X + side.Z * side.Z > 2.2f * 2.2f) continue;
            if (RectDistance(g.Centre, claimCentre, busFwd, claimHalfLength, BusHalfSize.Y) > BoxHalf + 0.5f) continue;
            float gap = along - CarHalfLength - 0.3f;
            if (gap >= -CommittedPast) limit = MathF.Min(limit, StoppingSpeed(MathF.Max(gap, 0f)));
            else
            {
                float box = toCentre - BoxHalf - CarHalfLength - 0.3f;
                if (box > -0.5f && v <= StoppingSpeed(MathF.Max(box, 0f)) + 0.5f) limit = MathF.Min(limit, StoppingSpeed(MathF.Max(box, 0f)));
            }
        }
        return limit;
    }

    private static bool AheadOfBus(Car car, Vector3 busPos, Vector3 busFwd)
    {
        var rel = car.Pos - busPos;
        float ahead = Vector3.Dot(rel, busFwd);
        float across = rel.X * busFwd.Z - rel.Z * busFwd.X;
        return ahead > 0f && MathF.Abs(across) < 2.5f && Vector3.Dot(car.Fwd, busFwd) > 0.7f;
    }

    /// <summary>How far ahead in time the bus's footprint is foreseen, s, and how near a car must be to heed it, m.</summary>
    public const float ForeseeSeconds = 3f;
    public const float SweepWatch = 40f;

    private readonly Vector3[] sweepCentre = new Vector3[6], sweepFwd = new Vector3[6];
    private int foreseen;
    private bool watchSweep;
    private Vector3 lastBusFwd;

    /// <summary>
    /// Where the bus's body will be over the next seconds if it holds its speed and its rate of turn: a bus turning
    /// swings its front over ground its body does not cover yet, and a car must keep out of that too.
    /// </summary>
    private void Foresee(Vector3 busPos, Vector3 busFwd)
    {
        foreseen = 0;
        float dt = Runtime.Clock.DeltaTime;
        float turnRate = 0f;
        if (lastBusFwd != Vector3.Zero && dt > 0f)
            turnRate = MathF.Atan2(lastBusFwd.X * busFwd.Z - lastBusFwd.Z * busFwd.X, Vector3.Dot(lastBusFwd, busFwd)) / dt;
        lastBusFwd = busFwd;
        float speed = busBody is null ? 0f : Vector3.Dot(busBody.Velocity, busFwd);
        if (MathF.Abs(speed) < 0.5f) return;
        var p = busPos;
        var f = busFwd;
        const float step = 0.25f;
        float t = 0f;
        float turn = turnRate * step, cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        while (t < ForeseeSeconds - 1e-3f)
        {
            p += f * (speed * step);
            f = new Vector3(f.X * cos - f.Z * sin, 0f, f.X * sin + f.Z * cos);
            t += step;
            if (((int)MathF.Round(t / step) & 1) == 0)
            {
                sweepCentre[foreseen] = p;
                sweepFwd[foreseen] = f;
                foreseen++;
            }
        }
    }

    /// <summary>Distance from the car's front, along its route, to the first thing on its path; infinity when clear.</summary>
    private float PathGap(int self, Car car, NavigationAgent agent, bool haveBus, Vector3 busPos, Vector3 busFwd, float reach, out bool standing, out bool byBus)
    {
        standing = false;
        byBus = false;
        car.Blocker = Clear;
        var w = agent.Waypoints;
        int n = w.Count;
        var from = car.Pos with { Y = 0 };
        int k = agent.NextWaypoint % n;
        var to = w[k] with { Y = 0 };
        float segLen = Vector3.Distance(from, to);
        float walked = 0f;
        float end = CarHalfLength + MathF.Max(LookAhead, reach);
        Gather(self, car, end + CarHalfLength + PathHalfWidth);
        int guard = 0;
        for (float t = CarHalfLength + 0.5f; t <= end; t += 1f)
        {
            while (walked + segLen < t && guard++ < n + 2)
            {
                walked += segLen;
                from = to;
                k = (k + 1) % n;
                to = w[k] with { Y = 0 };
                segLen = Vector3.Distance(from, to);
            }
            var q = segLen > 1e-4f ? from + (to - from) * ((t - walked) / segLen) : from;
            int by = Blocked(self, q, haveBus, busPos, busFwd);
            if (by != Clear)
            {
                car.Blocker = by;
                standing = by == ByBus || cars[by].Follower.CurrentSpeed < 1f;
                byBus = by == ByBus;
                return t - CarHalfLength;
            }
        }
        return float.PositiveInfinity;
    }

    /// <summary>A car the bus stands this close to, nose on, for <see cref="BusStandOff"/> seconds backs away from it, m.</summary>
    public const float BusCloseGap = 6f;
    public const float BusStandOff = 2f;
    public const float BackingPace = 1.2f;

    /// <summary>Furthest a car backs up for the bus, m.</summary>
    public const float MostBacking = 12f;

    /// <summary>How much further than <see cref="BusCloseGap"/> a car that has backed away keeps from the bus, m.</summary>
    public const float StayBack = 3f;

    /// <summary>A car this close behind one that backs away backs too, m.</summary>
    public const float ChainGap = 3.5f;

    /// <summary>
    /// A bus that has come nose on up to a waiting car would push at it for ever: the car backs away, straight,
    /// while the space behind it is clear, and drives on once the bus has gone.
    /// </summary>
    private bool GiveWayToBus(int self, Car car, bool busClose, bool busNear, bool chained, bool haveBus, Vector3 busPos, Vector3 busFwd)
    {
        float dt = Runtime.Clock.DeltaTime;
        // Nose on, or across the car's lane (pulling out of a bay, swung out in a turn): the bus cannot pass the car,
        // whereas a bus simply ahead in the car's own lane goes on when it can.
        var rel = busPos - car.Pos;
        bool facing = haveBus && (Vector3.Dot(busFwd, -rel) > 0f || Vector3.Dot(busFwd, car.Fwd) < 0.9f
            || MathF.Abs(rel.X * car.Fwd.Z - rel.Z * car.Fwd.X) > 1f);
        if (chained)
        {
            // The car ahead backs away from the bus: make room for it.
        }
        else if (!busClose || !facing)
        {
            car.HeldByBus = 0f;
            if (!busNear || !facing) car.Backed = 0f;
            return false;
        }
        else
        {
            car.HeldByBus += dt;
            if (car.HeldByBus < BusStandOff || car.Backed >= MostBacking) return false;
        }
        var behind = car.Pos - car.Fwd * (CarHalfLength + 1.5f);
        Gather(self, car, 2f * CarHalfLength + 3f, aheadOnly: false);
        if (Blocked(self, behind, false, busPos, busFwd) != Clear) return false;
        car.Backed += BackingPace * dt;
        return true;
    }

    private const int Clear = -2, ByBus = -1;

    // The cars near the one being driven, gathered once per car and step.
    private readonly List<int> near = new();

    private void Gather(int self, Car car, float reach, bool aheadOnly = true)
    {
        near.Clear();
        int cells = (int)MathF.Ceiling(reach / GridCell);
        int gc = (int)((car.Pos.X - gridX0) / GridCell), gr = (int)((car.Pos.Z - gridZ0) / GridCell);
        for (int r = Math.Max(0, gr - cells); r <= Math.Min(gridRows - 1, gr + cells); r++)
            for (int c = Math.Max(0, gc - cells); c <= Math.Min(gridColumns - 1, gc + cells); c++)
                for (int j = gridHead[r * gridColumns + c]; j >= 0; j = cars[j].Next)
                {
                    if (j == self) continue;
                    var d = cars[j].Pos - car.Pos;
                    // Behind the car, or out of reach, nothing can stand on its path ahead.
                    if (d.X * d.X + d.Z * d.Z > reach * reach || (aheadOnly && d.X * car.Fwd.X + d.Z * car.Fwd.Z < -CarHalfLength * 2f)) continue;
                    near.Add(j);
                }
    }

    /// <summary>What stands at a point of a path: another car's index, <see cref="Bus"/>, or <see cref="Clear"/>.</summary>
    private int Blocked(int self, Vector3 q, bool haveBus, Vector3 busPos, Vector3 busFwd)
    {
        if (haveBus && RectDistance(q, busPos, busFwd, BusHalfSize.X, BusHalfSize.Y) < PathHalfWidth) return ByBus;
        if (haveBus && watchSweep)
            for (int k = 0; k < foreseen; k++)
                if (RectDistance(q, sweepCentre[k], sweepFwd[k], BusHalfSize.X, BusHalfSize.Y) < PathHalfWidth) return ByBus;
        for (int k = 0; k < near.Count; k++)
        {
            int j = near[k];
            if (j == self) continue;
            var o = cars[j];
            if (RectDistance(q, o.Pos, o.Fwd, CarHalfLength, CarHalfWidth) < PathHalfWidth) return j;
        }
        return Clear;
    }

    private void BuildGrid(float minX, float minZ, float maxX, float maxZ)
    {
        gridX0 = minX - GridCell;
        gridZ0 = minZ - GridCell;
        gridColumns = (int)((maxX - gridX0) / GridCell) + 2;
        gridRows = (int)((maxZ - gridZ0) / GridCell) + 2;
        int size = gridColumns * gridRows;
        if (gridHead.Length < size) gridHead = new int[size * 2];
        Array.Fill(gridHead, -1, 0, size);
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            int cell = (int)((c.Pos.Z - gridZ0) / GridCell) * gridColumns + (int)((c.Pos.X - gridX0) / GridCell);
            c.Next = gridHead[cell];
            gridHead[cell] = i;
        }
    }

    /// <summary>Whether two footprint rectangles, each grown by <paramref name="margin"/>, overlap on the ground.</summary>
    public static bool RectsTouch(Vector3 ca, Vector3 fa, float la, float wa, Vector3 cb, Vector3 fb, float lb, float wb, float margin)
    {
        float dx = cb.X - ca.X, dz = cb.Z - ca.Z;
        la += margin;
        wa += margin;
        for (int axis = 0; axis < 4; axis++)
        {
            // The two rectangles' own axes: forward and right of each.
            Vector3 f = axis < 2 ? fa : fb;
            float ax = (axis & 1) == 0 ? f.X : f.Z, az = (axis & 1) == 0 ? f.Z : -f.X;
            float ra = la * MathF.Abs(ax * fa.X + az * fa.Z) + wa * MathF.Abs(ax * fa.Z - az * fa.X);
            float rb = lb * MathF.Abs(ax * fb.X + az * fb.Z) + wb * MathF.Abs(ax * fb.Z - az * fb.X);
            if (MathF.Abs(dx * ax + dz * az) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>Ground distance from a point to a footprint rectangle.</summary>
    public static float RectDistance(Vector3 q, Vector3 centre, Vector3 forward, float halfLength, float halfWidth)
    {
        float dx = q.X - centre.X, dz = q.Z - centre.Z;
        float a = dx * forward.X + dz * forward.Z;
        float b = dx * forward.Z - dz * forward.X;
        float ea = MathF.Max(MathF.Abs(a) - halfLength, 0f), eb = MathF.Max(MathF.Abs(b) - halfWidth, 0f);
        return MathF.Sqrt(ea * ea + eb * eb);
    }

    private static Vector3 Flat(Vector3 f)
    {
        var g = new Vector3(f.X, 0f, f.Z);
        float l = g.Length();
        return l > 1e-5f ? g / l : Vector3.UnitZ;
    }

    private void FindBus()
    {
        if (bus is { IsDestroyed: false, ActiveInHierarchy: true } && bus.CompareTag("Player")) return;
        // A search walks the whole scene, so look again only now and then.
        if (busSearch-- > 0) return;
        busSearch = 25;
        bus = Scene.FindWithTag("Player");
        busBody = bus?.GetComponent<Engine.Physics.RigidBody>();
        // The bus's traffic zone stands a set distance out from its body all round: take the body from it.
        if (bus?.FindChild(content.buses.BusFactory.TrafficZoneName)?.GetComponent<Engine.Physics.BoxCollider>() is { } zone)
            BusHalfSize = new Vector2(
                (zone.Size.Z - content.buses.BusFactory.TrafficZoneReach - content.buses.BusFactory.TrafficZoneFrontReach) / 2f,
                zone.Size.X / 2f - content.buses.BusFactory.TrafficZoneSide);
    }
}
