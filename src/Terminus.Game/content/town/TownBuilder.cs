using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Engine.Rendering;
using Terminus.Game.content.people;
using static Terminus.Game.content.town.Parts;
using P = Terminus.Game.content.town.TownPalette;

namespace Terminus.Game.content.town;

/// <summary>What the gameplay scene's wiring needs from the built town.</summary>
public sealed class Town
{
    internal Town(TownMap map, SceneObject root, SceneObject parkingPos, SceneObject busPos, DirectionalLight sun,
        Atmosphere atmosphere, SceneObject rain, IReadOnlyList<SceneObject> rainZones, IReadOnlyList<TownCrossroad> crossroads,
        IReadOnlyList<SceneObject> trafficCars, IReadOnlyList<string> waitingNames)
    {
        Map = map;
        Root = root;
        ParkingPos = parkingPos;
        BusPos = busPos;
        Sun = sun;
        Atmosphere = atmosphere;
        Rain = rain;
        RainZones = rainZones;
        Crossroads = crossroads;
        TrafficCars = trafficCars;
        WaitingNames = waitingNames;
    }

    public TownMap Map { get; }

    /// <summary>"Town": everything below.</summary>
    public SceneObject Root { get; }

    /// <summary>"parkingpos": one inactive parking spot per bus stop.</summary>
    public SceneObject ParkingPos { get; }

    /// <summary>"buspos": the start points, on the road in the right-hand lane, facing along it.</summary>
    public SceneObject BusPos { get; }

    /// <summary>The sun, at <see cref="TownBuilder.SunIntensity"/> and <see cref="TownBuilder.SunShadowStrength"/>.</summary>
    public DirectionalLight Sun { get; }

    public Atmosphere Atmosphere { get; }

    /// <summary>The rain effect object (it carries the <see cref="RainEffect"/>), inactive.</summary>
    public SceneObject Rain { get; }

    /// <summary>Trigger volumes tagged "rain".</summary>
    public IReadOnlyList<SceneObject> RainZones { get; }

    /// <summary>Signalled crossroads; a crossroad object's children are its signal heads.</summary>
    public IReadOnlyList<TownCrossroad> Crossroads { get; }

    /// <summary>Traffic cars: each object carries the navigation agent and the "trafic" trigger.</summary>
    public IReadOnlyList<SceneObject> TrafficCars { get; }

    /// <summary>Names of every waiting passenger in town, so the buses can carry a riding passenger for each.</summary>
    public IReadOnlyList<string> WaitingNames { get; }
}

/// <summary>
/// Turns the town map into scene objects: ground, roads with kerbs and pavements, crossroads with signals,
/// buildings, trees and street furniture, bus stops with their parking spots, start points, rain zones, sky, sun
/// and traffic. The same map always gives the same town: all variety comes from the cells' positions.
/// </summary>
public static class TownBuilder
{
    public const float SunIntensity = 0.8f;
    public const float SunShadowStrength = 1f;

    /// <summary>Blocks that traffic circles clockwise in the right-hand lane, as (west column, north row, east column, south row).</summary>
    public static readonly (int west, int north, int east, int south)[] TrafficBlocks = [(1, 1, 7, 5), (7, 5, 13, 9)];

    /// <summary>How far before and after a block's corner a traffic car's waypoints sit, rounding the turn.</summary>
    private const float CornerCut = 2f;

    /// <summary>The shipped town.</summary>
    public static Town Build(Scene scene) => Build(scene, TownMaps.LoadDefault());

    public static Town Build(Scene scene, TownMap map) => Build(scene, map, null);

    /// <summary>The town with <paramref name="carCount"/> traffic cars shared out over its routes, or the usual number when null.</summary>
    public static Town Build(Scene scene, TownMap map, int? carCount)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(map);
        if (TownGrid.StripWidth(map) < Layout.BayWidth)
            throw new ArgumentException($"cells of {map.CellSize} m leave no room for bus bays; they need at least {2 * TownGrid.HalfRoad + 2 * Layout.BayWidth} m");

        var root = scene.CreateObject("Town");
        var bays = BaySite.All(map);
        var baySides = new HashSet<(int, int, Heading)>(bays.Select(b => (b.RoadColumn, b.RoadRow, b.Kerbside)));

        var ground = Group(root, "Ground", Vector3.Zero);
        BuildGround(ground, map);

        var roads = Group(root, "Roads", Vector3.Zero);
        var blocks = Group(root, "Blocks", Vector3.Zero);
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                var cell = map.Cells[r, c];
                if (TownMap.IsRoad(cell)) BuildRoadCell(roads, map, c, r, baySides);
                else BuildLot(blocks, map, c, r, bays);
            }

        bool PavementAt(int c, int r, Heading side) =>
            TownGrid.RunsAlong(map.At(c, r), TownGrid.TurnRight(side)) && !baySides.Contains((c, r, side));

        var stops = Group(root, "Stops", Vector3.Zero);
        foreach (var site in bays) TownBays.BuildStatic(stops, map, site, PavementAt);

        var crossGroup = Group(root, "Crossroads", Vector3.Zero, isStatic: false);
        var crossroads = new List<TownCrossroad>();
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
                if (map.Cells[r, c] is Cell.Cross4 or Cell.Cross3)
                {
                    TownSignals.Paint(roads, map, c, r);
                    crossroads.Add(TownSignals.Build(crossGroup, map, c, r));
                }

        var parkingPos = Group(root, "parkingpos", Vector3.Zero, isStatic: false);
        int perStop = TownBays.PassengersPerStop;
        if (bays.Count * perStop > People.Names.Count)
            throw new ArgumentException($"{bays.Count} bus stops need {bays.Count * perStop} passenger names; there are {People.Names.Count}");
        var waiting = new List<string>();
        for (int i = 0; i < bays.Count; i++)
        {
            var names = People.Names.Skip(i * perStop).Take(perStop).ToList();
            waiting.AddRange(names);
            TownBays.BuildSpot(scene, parkingPos, map, bays[i], i, names, look: i * 5);
        }

        var busPos = Group(root, "buspos", Vector3.Zero, isStatic: false);
        for (int i = 0; i < map.Starts.Count; i++)
        {
            var s = map.Starts[i];
            var start = busPos.CreateChild($"Start {i}");
            start.Transform.LocalPosition = TownGrid.LaneCentre(map, s.Column, s.Row, s.Facing);
            start.Transform.LocalRotation = TownGrid.Facing(s.Facing);
        }

        var zones = Group(root, "RainZones", Vector3.Zero);
        var rainZones = new List<SceneObject>();
        foreach (var z in map.Rain)
        {
            var first = TownGrid.CellCentre(map, z.Column, z.Row);
            var centre = first + new Vector3((z.Width - 1) * map.CellSize / 2f, RainZoneHeight / 2f, -(z.Height - 1) * map.CellSize / 2f);
            rainZones.Add(ColliderBox(zones, "RainZone", centre, new Vector3(z.Width * map.CellSize, RainZoneHeight, z.Height * map.CellSize), "rain", trigger: true));
        }

        var rain = root.CreateChild("Rain");
        rain.AddComponent(new RainEffect());
        rain.SetActive(false);

        var sunObject = root.CreateChild("Sun");
        sunObject.Transform.Rotation = Angles.LookRotation(Vector3.Normalize(new Vector3(-0.35f, -0.78f, 0.52f)), Vector3.UnitY);
        var sun = sunObject.AddComponent(new DirectionalLight
        {
            Color = new Rgba(1f, 0.95f, 0.86f),
            Intensity = SunIntensity,
            ShadowStrength = SunShadowStrength,
        });

        var atmosphere = root.CreateChild("Sky").AddComponent(new Atmosphere
        {
            SkyZenith = new Rgba(0.27f, 0.5f, 0.86f),
            SkyHorizon = new Rgba(0.8f, 0.87f, 0.93f),
            GroundColor = new Rgba(0.55f, 0.64f, 0.5f),
            Ambient = new Rgba(0.58f, 0.64f, 0.74f),
            AmbientIntensity = 0.45f,
            FogDensity = 0.003f,
        });

        var traffic = Group(root, "Traffic", Vector3.Zero, isStatic: false);
        TownTraffic.WireSignals(crossroads);
        var cars = TownTraffic.Cars(traffic, map, crossroads, carCount);

        return new Town(map, root, parkingPos, busPos, sun, atmosphere, rain, rainZones, crossroads, cars, waiting);
    }

    /// <summary>Rain zones reach this high, so a bus of any height is inside one while it drives through.</summary>
    public const float RainZoneHeight = 6f;

    /// <summary>
    /// The waypoints of a clockwise loop round a block in the right-hand lanes, two per corner so the car rounds it;
    /// null when the block's corners are not all road.
    /// </summary>
    public static List<Vector3>? BlockLoop(TownMap map, (int west, int north, int east, int south) b)
    {
        (int c, int r)[] corners = [(b.west, b.north), (b.east, b.north), (b.east, b.south), (b.west, b.south)];
        if (corners.Any(k => !TownMap.IsRoad(map.At(k.c, k.r))) || b.east <= b.west || b.south <= b.north) return null;
        float lane = Layout.LaneWidth / 2f;
        var nw = TownGrid.CellCentre(map, b.west, b.north) + new Vector3(lane, 0, -lane);
        var ne = TownGrid.CellCentre(map, b.east, b.north) + new Vector3(-lane, 0, -lane);
        var se = TownGrid.CellCentre(map, b.east, b.south) + new Vector3(-lane, 0, lane);
        var sw = TownGrid.CellCentre(map, b.west, b.south) + new Vector3(lane, 0, lane);
        Vector3 n = Vector3.UnitZ, e = Vector3.UnitX, s = -Vector3.UnitZ, w = -Vector3.UnitX;
        float k2 = CornerCut;
        return [nw - n * k2, nw + e * k2, ne - e * k2, ne + s * k2, se - s * k2, se + w * k2, sw - w * k2, sw + n * k2];
    }

    private static void BuildGround(SceneObject ground, TownMap map)
    {
        float w = map.Columns * map.CellSize, d = map.Rows * map.CellSize;
        const float margin = 700f;
        // One box with its top at y = 0 carries every wheel in town.
        SolidBox(ground, "Earth", new Vector3(0, -0.5f, 0), new Vector3(w + 2 * margin, 1f, d + 2 * margin), P.Grass);

        // A stone wall round the town: nothing drives out into the fields.
        float wallH = 1.2f, t = 0.6f;
        SolidBox(ground, "TownWall", new Vector3(0, wallH / 2f, d / 2f + t / 2f), new Vector3(w + 2 * t, wallH, t), P.Stone, Finish);
        SolidBox(ground, "TownWall", new Vector3(0, wallH / 2f, -d / 2f - t / 2f), new Vector3(w + 2 * t, wallH, t), P.Stone, Finish);
        SolidBox(ground, "TownWall", new Vector3(w / 2f + t / 2f, wallH / 2f, 0), new Vector3(t, wallH, d), P.Stone, Finish);
        SolidBox(ground, "TownWall", new Vector3(-w / 2f - t / 2f, wallH / 2f, 0), new Vector3(t, wallH, d), P.Stone, Finish);

        // Low hills on the horizon.
        for (int i = 0; i < 9; i++)
        {
            float a = i * 40f * Angles.Deg2Rad + 0.3f;
            float dist = MathF.Max(w, d) * 0.5f + 90f + TownGrid.Unit(i, 0, 3) * 40f;
            float size = 70f + TownGrid.Unit(i, 1, 3) * 60f;
            float height = 14f + TownGrid.Unit(i, 2, 3) * 16f;
            Shape(ground, "Hill", PrimitiveShape.Sphere, new Vector3(MathF.Sin(a) * dist, -2f, MathF.Cos(a) * dist),
                new Vector3(size, height * 2f, size * 0.7f), P.Hills, yaw: i * 40f);
        }
    }

    private static void BuildRoadCell(SceneObject roads, TownMap map, int c, int r, HashSet<(int, int, Heading)> baySides)
    {
        var cell = map.Cells[r, c];
        var centre = TownGrid.CellCentre(map, c, r);
        float size = map.CellSize, half = size / 2f, road = TownGrid.HalfRoad, strip = TownGrid.StripWidth(map);
        var o = roads;
        bool straight = cell is Cell.RoadEW or Cell.RoadNS;
        if (straight)
        {
            float yaw = cell == Cell.RoadNS ? 0f : 90f;
            // A plane, not a box: the lane paint runs along the plane's own Z and across its X.
            Shape(o, "Road", PrimitiveShape.Plane, centre + new Vector3(0, 0.01f, 0), new Vector3(2 * road, 1f, size), P.Road, yaw);
        }
        else
        {
            Box(o, "Junction", centre + new Vector3(0, -0.01f, 0), new Vector3(size, 0.04f, size), P.Asphalt);
        }

        bool[] roadTo = new bool[4];
        foreach (var h in TownGrid.Headings)
        {
            var (nc, nr) = TownGrid.Step(c, r, h);
            roadTo[(int)h] = straight ? TownGrid.RunsAlong(cell, h) : TownMap.IsRoad(map.At(nc, nr));
        }

        bool NearBay(Heading side)
        {
            if (baySides.Contains((c, r, side))) return true;
            foreach (var along in TownGrid.Headings)
            {
                if (!roadTo[(int)along]) continue;
                var (ac, ar) = TownGrid.Step(c, r, along);
                if (baySides.Contains((ac, ar, side))) return true;
            }
            return false;
        }

        foreach (var side in TownGrid.Headings)
        {
            var outward = TownGrid.Direction(side);
            if (roadTo[(int)side])
            {
                // A straight road that runs off the map or into nothing ends at a barrier.
                var (nc, nr) = TownGrid.Step(c, r, side);
                if (straight && !TownMap.IsRoad(map.At(nc, nr)))
                {
                    SolidBox(o, "RoadEnd", centre + outward * (half - 0.6f) + new Vector3(0, 0.9f, 0), new Vector3(2 * road + 0.6f, 1.2f, 0.3f),
                        P.Barrier, Finish, TownGrid.Yaw(side));
                }
                continue;
            }
            if (baySides.Contains((c, r, side))) continue; // the bay takes this strip
            // Beside a bay's ends the kerb drops away over a hatched taper, so a bus can pull in and out at an angle.
            float lo = -half, hi = half; // along the strip's local X, which points right of its outward side
            var xAxis = TownGrid.TurnRight(side);
            if (straight)
            {
                var (pc, pr) = TownGrid.Step(c, r, xAxis);
                if (baySides.Contains((pc, pr, side))) hi -= BayTaper;
                var (mc, mr) = TownGrid.Step(c, r, TownGrid.Opposite(xAxis));
                if (baySides.Contains((mc, mr, side))) lo += BayTaper;
            }
            var alongX = TownGrid.Direction(xAxis);
            if (hi < half) Taper(o, centre + alongX * ((hi + half) / 2f), outward, side, road, strip, half - hi);
            if (lo > -half) Taper(o, centre + alongX * ((lo - half) / 2f), outward, side, road, strip, lo + half);
            // The rounded corner of a junction at either end takes the end of the pavement.
            if (straight && EndsAtCorner(map, c, r, xAxis, side)) hi = MathF.Min(hi, half - CornerReach(map));
            if (straight && EndsAtCorner(map, c, r, TownGrid.Opposite(xAxis), side)) lo = MathF.Max(lo, -half + CornerReach(map));
            if (hi > lo) Strip(o, centre + alongX * ((lo + hi) / 2f), outward, side, road, strip, hi - lo);
            // One street lamp per straight cell, on alternate sides, moved across when a bay is near its side:
            // a bus pulling into or out of the bay passes where it would stand.
            bool lampHere = ((c + r) % 2 == 0) == ((int)side < 2);
            // Next to a junction it stands back along the cell, out of the sweep of a bus's turn on either side.
            if (straight && !NearBay(side) && (lampHere || NearBay(TownGrid.Opposite(side))))
            {
                float along = 0f;
                if (EndsAtJunction(map, c, r, xAxis)) along -= LampBackFromCorner;
                if (EndsAtJunction(map, c, r, TownGrid.Opposite(xAxis))) along += LampBackFromCorner;
                TownProps.LampPost(o, centre + outward * (road + strip - 0.5f) + alongX * along + new Vector3(0, Layout.KerbHeight, 0),
                    TownGrid.Yaw(TownGrid.Opposite(side)));
            }
        }

        // Corners between two road arms: the kerb rounds the corner on a wide arc that runs on into the arms' first cells.
        for (int i = 0; i < 4; i++)
        {
            var a = (Heading)i;
            var b = TownGrid.TurnRight(a);
            if (!roadTo[(int)a] || !roadTo[(int)b]) continue;
            RoundCorner(o, centre, a, b, road, strip);
        }
    }

    /// <summary>
    /// Radius of the kerb round a junction's corners: wide, as on a bus route, so the rear wheels of a bus turning
    /// right stay on the road. The arc runs <see cref="KerbRadius"/> minus the pavement's width into each arm's first cell.
    /// </summary>
    public const float KerbRadius = 8f;

    /// <summary>How far a street lamp in a cell beside a junction stands from the cell's middle, away from the corner.</summary>
    public const float LampBackFromCorner = 4f;

    /// <summary>How much of a straight cell's pavement, at its end next to a junction corner, the corner's arc takes.</summary>
    public static float CornerReach(TownMap map) => MathF.Max(0f, KerbRadius - TownGrid.StripWidth(map));

    /// <summary>Whether the straight cell (c, r) ends this way at a junction that has a corner on the given side.</summary>
    private static bool EndsAtJunction(TownMap map, int c, int r, Heading end)
    {
        var (jc, jr) = TownGrid.Step(c, r, end);
        return map.At(jc, jr) is Cell.Cross4 or Cell.Cross3 or Cell.Junction;
    }

    private static bool EndsAtCorner(TownMap map, int c, int r, Heading end, Heading side)
    {
        var (jc, jr) = TownGrid.Step(c, r, end);
        if (map.At(jc, jr) is not (Cell.Cross4 or Cell.Cross3 or Cell.Junction)) return false;
        var (sc, sr) = TownGrid.Step(jc, jr, side);
        return TownMap.IsRoad(map.At(sc, sr));
    }

    /// <summary>
    /// The pavement of one corner between arms a and b (b to the right of a): a quarter of a circle of
    /// <see cref="KerbRadius"/> whose arc meets both kerbs, built from thin slabs across each half of the arc, with kerb stones along it.
    /// </summary>
    private static void RoundCorner(SceneObject o, Vector3 centre, Heading a, Heading b, float road, float strip)
    {
        var da = TownGrid.Direction(a);
        var db = TownGrid.Direction(b);
        float rk = KerbRadius, back = road + strip, arc = road + rk;
        float h = Layout.KerbHeight;
        Vector3 At(float x, float y) => centre + da * x + db * y;
        float KerbAt(float x) => arc - MathF.Sqrt(MathF.Max(0f, rk * rk - (arc - x) * (arc - x)));

        // Asphalt where the arc gives the arms' first cells more road.
        if (arc > back + 0.01f)
        {
            float len = arc - back + 0.2f, mid = back - 0.2f + len / 2f;
            Box(o, "CornerRoad", At(mid, road + strip / 2f) + new Vector3(0, -0.01f, 0), new Vector3(strip, 0.04f, len), P.Asphalt, TownGrid.Yaw(a));
            Box(o, "CornerRoad", At(road + strip / 2f, mid) + new Vector3(0, -0.01f, 0), new Vector3(strip, 0.04f, len), P.Asphalt, TownGrid.Yaw(b));
        }

        // Slabs: across arm a's side of the diagonal they run along b, across arm b's side along a.
        const float slab = 0.3f;
        float from = road + rk * (1f - MathF.Sqrt(0.5f));
        int n = (int)MathF.Ceiling((arc - from) / slab);
        float width = (arc - from) / n;
        var lift = new Vector3(0, h / 2f, 0);
        for (int k = 0; k < n; k++)
        {
            float x = from + (k + 0.5f) * width;
            float kerb = KerbAt(x);
            if (kerb >= back) continue;
            float len = back - kerb;
            SolidBox(o, "Corner", At(x, kerb + len / 2f) + lift, new Vector3(width + 0.02f, h, len), P.CornerApron, yaw: TownGrid.Yaw(b));
            SolidBox(o, "Corner", At(kerb + len / 2f, x) + lift, new Vector3(width + 0.02f, h, len), P.CornerApron, yaw: TownGrid.Yaw(a));
        }
        // The square behind the arc, where both halves leave room.
        if (from < back)
            SolidBox(o, "Corner", At((from + back) / 2f, (from + back) / 2f) + lift + new Vector3(0, 0.002f, 0), new Vector3(back - from, h, back - from), P.Pavement, yaw: TownGrid.Yaw(a));

        // Kerb stones along the arc, each turned to face the road.
        const int stones = 18;
        var circle = At(arc, arc);
        for (int k = 0; k < stones; k++)
        {
            float t = (k + 0.5f) / stones * MathF.PI / 2f;
            // From the tangent point on arm b's kerb (towards -a from the circle's centre) round to arm a's (towards -b).
            var radial = -da * MathF.Cos(t) - db * MathF.Sin(t);
            float chord = 2f * rk * MathF.Sin(MathF.PI / 4f / stones) + 0.04f;
            float yaw = MathF.Atan2(radial.X, radial.Z) * Angles.Rad2Deg;
            // A little wider than a straight kerb, so it covers the slabs' stepped ends.
            Box(o, "Kerb", circle + radial * (rk - 0.12f) + new Vector3(0, h / 2f + 0.005f, 0), new Vector3(chord, h + 0.01f, 0.3f), P.Kerb, yaw);
        }
    }

    /// <summary>Length of the dropped, hatched stretch of kerbside before and after a bus bay.</summary>
    public const float BayTaper = 7f;

    private static void Taper(SceneObject o, Vector3 centre, Vector3 outward, Heading side, float road, float strip, float length) =>
        Shape(o, "BayTaper", PrimitiveShape.Plane, centre + outward * (road + strip / 2f) + new Vector3(0, 0.012f, 0),
            new Vector3(length, 1f, strip), P.Hatching, TownGrid.Yaw(side));

    /// <summary>A pavement along one side of a road cell, with its kerb stones; the kerb is low enough to climb.</summary>
    private static void Strip(SceneObject o, Vector3 centre, Vector3 outward, Heading side, float road, float strip, float size)
    {
        float yaw = TownGrid.Yaw(side);
        var lift = new Vector3(0, Layout.KerbHeight / 2f, 0);
        // Local Z points outward, local X along the road.
        SolidBox(o, "Pavement", centre + outward * (road + strip / 2f) + lift, new Vector3(size, Layout.KerbHeight, strip), P.Pavement, yaw: yaw);
        Box(o, "Kerb", centre + outward * (road + 0.1f) + lift + new Vector3(0, 0.005f, 0), new Vector3(size, Layout.KerbHeight + 0.01f, 0.2f), P.Kerb, yaw);
    }

    /// <summary>How far buildings, walls and trees keep from a lot's edge where it faces a junction or an arm's first cell.</summary>
    public const float JunctionSetback = 2.8f;

    /// <summary>
    /// Whether this side of a lot looks onto a junction, or onto the road cell just before one: the front of a bus
    /// turning there swings over the pavement.
    /// </summary>
    public static bool JunctionSide(TownMap map, int c, int r, Heading side)
    {
        var (nc, nr) = TownGrid.Step(c, r, side);
        var next = map.At(nc, nr);
        if (next is Cell.Cross4 or Cell.Cross3 or Cell.Junction) return true;
        if (next is not (Cell.RoadEW or Cell.RoadNS)) return false;
        foreach (var along in new[] { TownGrid.TurnRight(side), TownGrid.TurnLeft(side) })
        {
            var (jc, jr) = TownGrid.Step(nc, nr, along);
            if (map.At(jc, jr) is Cell.Cross4 or Cell.Cross3 or Cell.Junction) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether this side of a lot looks onto the hatched strip before or after a bus bay: the nose of a long bus
    /// bending into the bay, or out of it, swings over that strip towards the lot.
    /// </summary>
    public static bool TaperSide(TownMap map, IReadOnlyList<BaySite> bays, int c, int r, Heading side)
    {
        var (nc, nr) = TownGrid.Step(c, r, side);
        if (map.At(nc, nr) is not (Cell.RoadEW or Cell.RoadNS)) return false;
        foreach (var bay in bays)
        {
            if (bay.Kerbside != TownGrid.Opposite(side)) continue;
            if (TownGrid.Step(nc, nr, bay.Facing) == (bay.RoadColumn, bay.RoadRow)
                || TownGrid.Step(nc, nr, TownGrid.Opposite(bay.Facing)) == (bay.RoadColumn, bay.RoadRow)) return true;
        }
        return false;
    }

    private static void BuildLot(SceneObject blocks, TownMap map, int c, int r, IReadOnlyList<BaySite> bays)
    {
        var cell = map.Cells[r, c];
        var centre = TownGrid.CellCentre(map, c, r);
        float size = map.CellSize, half = size / 2f;
        uint h = TownGrid.Hash(c, r, 1);
        var setback = TownGrid.Headings.Select(side => JunctionSide(map, c, r, side) || TaperSide(map, bays, c, r, side) ? JunctionSetback : 0f).ToArray();
        switch (cell)
        {
            case Cell.Building:
                {
                    bool outskirts = c == 0 || r == 0 || c == map.Columns - 1 || r == map.Rows - 1;
                    Heading? shop = null;
                    foreach (var side in TownGrid.Headings)
                    {
                        var (nc, nr) = TownGrid.Step(c, r, side);
                        if (TownMap.IsRoad(map.At(nc, nr)) && !outskirts) { shop = side; break; }
                    }
                    if (shop is not null && (h & 3) == 0) shop = null; // not every ground floor is a shop
                    TownProps.Building(blocks, centre, c, r, size, outskirts, shop, setback);
                    break;
                }
            case Cell.Tree:
                {
                    int n = 2 + (int)(h % 2);
                    for (int i = 0; i < n; i++)
                    {
                        float a = (i * 2.1f + TownGrid.Unit(c, r, 20 + i) * 1.5f);
                        float d = 2.2f + TownGrid.Unit(c, r, 30 + i) * 2.4f;
                        var at = new Vector3(MathF.Sin(a) * d, 0, MathF.Cos(a) * d);
                        at.X = Math.Clamp(at.X, -half + setback[(int)Heading.West], half - setback[(int)Heading.East]);
                        at.Z = Math.Clamp(at.Z, -half + setback[(int)Heading.South], half - setback[(int)Heading.North]);
                        TownProps.Tree(blocks, centre + at, (int)TownGrid.Hash(c, r, 40 + i));
                    }
                    break;
                }
            case Cell.Wall:
                {
                    // A walled garden: low stone walls on the open sides, a tree inside. Beside a junction the wall
                    // stands back, so the front of a bus swinging round the corner passes over the pavement only.
                    float[] inset = TownGrid.Headings.Select(side => MathF.Max(0.6f, setback[(int)side])).ToArray();
                    foreach (var side in TownGrid.Headings)
                    {
                        var (nc, nr) = TownGrid.Step(c, r, side);
                        if (map.At(nc, nr) is Cell.Building or Cell.Wall) continue;
                        var outward = TownGrid.Direction(side);
                        var along = TownGrid.Direction(TownGrid.TurnRight(side));
                        // Each end reaches the outer face of the wall across it, or the lot's edge where there is none.
                        float toRight = half - inset[(int)TownGrid.TurnRight(side)] + 0.2f;
                        float toLeft = half - inset[(int)TownGrid.TurnLeft(side)] + 0.2f;
                        SolidBox(blocks, "LowWall", centre + outward * (half - inset[(int)side]) + along * ((toRight - toLeft) / 2f) + new Vector3(0, 0.55f, 0),
                            new Vector3(toRight + toLeft, 1.1f, 0.45f), P.Stone, Finish, TownGrid.Yaw(side));
                    }
                    // The garden's middle, between the walls.
                    var garden = centre + new Vector3((inset[(int)Heading.West] - inset[(int)Heading.East]) / 2f, 0f, (inset[(int)Heading.South] - inset[(int)Heading.North]) / 2f);
                    TownProps.Tree(blocks, garden + new Vector3(1f, 0, -0.5f), (int)h);
                    float spanX = (size - inset[(int)Heading.West] - inset[(int)Heading.East]) / (size - 1.2f);
                    float spanZ = (size - inset[(int)Heading.North] - inset[(int)Heading.South]) / (size - 1.2f);
                    Shape(blocks, "Hedge", PrimitiveShape.Box, garden + new Vector3(-3f * spanX, 0.5f, 2.5f * spanZ), new Vector3(4f, 1f, 1.2f), P.Hedge);
                    break;
                }
            case Cell.Plaza:
                {
                    Box(blocks, "Plaza", centre + new Vector3(0, 0.01f, 0), new Vector3(size, 0.04f, size), P.Plaza);
                    float yaw = (h & 1) == 0 ? 0f : 90f;
                    var along = yaw == 0f ? Vector3.UnitX : Vector3.UnitZ;
                    TownProps.ParkedCar(blocks, centre + along * -2.6f, yaw, (int)(h >> 3));
                    if ((h & 2) != 0) TownProps.ParkedCar(blocks, centre + along * 0.4f, yaw + 180f, (int)(h >> 6));
                    TownProps.Bench(blocks, centre + along * 4.2f + new Vector3(0, 0, 0), yaw + 90f);
                    TownProps.Tree(blocks, centre + new Vector3(along.Z, 0, along.X) * 4.5f + along * 4.5f, (int)(h >> 9));
                    break;
                }
            case Cell.Grass:
                {
                    uint pick = h % 5;
                    if (pick <= 1) TownProps.Tree(blocks, centre + new Vector3(TownGrid.Unit(c, r, 2) * 4 - 2, 0, TownGrid.Unit(c, r, 3) * 4 - 2), (int)h);
                    if (pick is 1 or 2) TownProps.Bench(blocks, centre + new Vector3(0, 0, -3.5f), (h & 8) == 0 ? 0f : 180f);
                    if (pick == 3) Shape(blocks, "Hedge", PrimitiveShape.Box, centre + new Vector3(0, 0.55f, 0), new Vector3(6f, 1.1f, 1.4f), P.Hedge, yaw: (h & 16) == 0 ? 0 : 90);
                    break;
                }
            case Cell.Bay:
                break; // the stop builds its own cell
        }
    }
}
