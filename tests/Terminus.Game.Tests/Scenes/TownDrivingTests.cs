using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Game.content;
using Terminus.Game.content.town;
using Terminus.Game.driving;

namespace Terminus.Game.Tests.Scenes;

/// <summary>Steers the test bus along a loop of points at a walking pace, by looking a few metres ahead.</summary>
internal sealed class Autopilot : Behaviour
{
    public List<Vector3> Path { get; } = new();
    public float Lookahead = 7f;
    public float Speed = 4f;
    public int Passed;
    public bool Steer = true;
    public float Travelled;
    public List<string> Hits { get; } = new();
    public int next;
    private Vector3 last;

    protected override void OnStart() => last = Transform.Position;

    protected override void OnFrame()
    {
        if (!Steer) return;
        var driver = Object.GetComponent<TrackDriver>()!;
        var pos = Transform.Position with { Y = 0 };
        Travelled += Vector3.Distance(pos, last);
        last = pos;
        while (Vector3.Distance(pos, Path[next % Path.Count]) < Lookahead)
        {
            next++;
            Passed++;
        }
        var target = Path[next % Path.Count];
        var local = Transform.InverseTransformPoint(target);
        float angle = MathF.Atan2(local.X, local.Z) * Angles.Rad2Deg;
        // The same hands on any bus: 1.6 degrees of lock per degree off the aim, up to the bus's full lock.
        float fullLock = Object.GetComponent<CarController>()!.m_MaximumSteerAngle;
        driver.Steering = Math.Clamp(angle * 1.6f / fullLock, -1f, 1f);
        float v = Object.GetComponent<RigidBody>()!.Velocity.Length();
        driver.Accel = v < Speed ? (v < 1f ? 1f : 0.5f) : 0f;
        driver.Footbrake = v > Speed + 1.5f ? -0.5f : 0f;
    }

    /// <summary>When set, hits are told in this frame's coordinates (a spot's).</summary>
    public Transform? Frame;

    protected override void OnCollisionBegin(Collision collision)
    {
        var p = Frame?.InverseTransformPoint(collision.Point) ?? collision.Point;
        var b = Frame?.InverseTransformPoint(Transform.Position) ?? Transform.Position;
        Hits.Add($"{collision.OtherCollider.Object.Parent?.Name}/{collision.OtherCollider.Object.Name} at {p.X:F1} {p.Y:F1} {p.Z:F1}, bus at {b.X:F1} {b.Z:F1} yaw {Transform.Yaw:F0}");
    }
}

public class TownDrivingTests
{
    /// <summary>The lane centres round a block, clockwise, every metre, so the bus meets each corner in its lane.</summary>
    internal static List<Vector3> Lane(TownMap map, (int west, int north, int east, int south) b)
    {
        float lane = Layout.LaneWidth / 2f;
        Vector3[] corners =
        [
            TownGrid.CellCentre(map, b.west, b.north) + new Vector3(lane, 0, -lane),
            TownGrid.CellCentre(map, b.east, b.north) + new Vector3(-lane, 0, -lane),
            TownGrid.CellCentre(map, b.east, b.south) + new Vector3(-lane, 0, lane),
            TownGrid.CellCentre(map, b.west, b.south) + new Vector3(lane, 0, lane),
        ];
        var path = new List<Vector3>();
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var c = corners[(i + 1) % 4];
            int n = (int)Vector3.Distance(a, c);
            for (int k = 0; k < n; k++) path.Add(Vector3.Lerp(a, c, k / (float)n));
        }
        return path;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_city_bus_drives_round_a_block_in_its_lane_without_hitting_anything(int block)
    {
        Autopilot? pilot = null;
        var rig = TownRig.Load((s, town) =>
        {
            foreach (var car in town.TrafficCars) car.SetActive(false);
            var path = Lane(town.Map, TownBuilder.TrafficBlocks[block]);
            // Start in the middle of the first side, facing along it.
            var start = path[path.Count / 8];
            var ahead = path[path.Count / 8 + 1];
            var bus = TestTrack.BuildBus(s, start + new Vector3(0, 0.05f, 0), Angles.LookRotation(ahead - start, Vector3.UnitY));
            // Aiming 5 m ahead keeps a 12 m bus in its lane through the turns; further ahead it cuts the inside corner.
            pilot = bus.AddComponent(new Autopilot { Lookahead = 5f });
            pilot.Path.AddRange(path);
            pilot.next = path.Count / 8 + 1;
        });
        int frames = 0;
        while (pilot!.Passed < pilot.Path.Count + 10 && frames < 60 * 120)
        {
            rig.Runtime.RunFrames(30);
            frames += 30;
        }
        Assert.Empty(pilot.Hits);
        Assert.True(pilot.Passed >= pilot.Path.Count, $"the bus got {pilot.Passed} of {pilot.Path.Count} points round in {frames / 60} s");
    }
}

public class TownStartTests
{
    public static TheoryData<int> StartIndexes()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < TownMaps.LoadDefault().Starts.Count; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(StartIndexes))]
    public void The_city_bus_put_on_a_start_point_settles_on_its_wheels_touching_nothing(int index)
    {
        Autopilot? probe = null;
        SceneObject? bus = null;
        var rig = TownRig.Load((s, town) =>
        {
            var start = town.BusPos.GetChild(index)!.Transform;
            bus = TestTrack.BuildBus(s, start.Position, start.Rotation);
            probe = bus.AddComponent(new Autopilot { Speed = 0f, Steer = false });
        });
        var at = bus!.Transform.Position;
        rig.Runtime.RunFrames(120);
        Assert.Empty(probe!.Hits);
        Assert.True(Vector3.Distance(at, bus.Transform.Position) < 0.3f, $"the bus moved from {at} to {bus.Transform.Position}");
    }
}

public class TownBayApproachTests
{
    public static TheoryData<int> SpotIndexes()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < BaySite.All(TownMaps.LoadDefault()).Count; i++) d.Add(i);
        return d;
    }

    /// <summary>Points every metre: along the lane, a gentle S into the bay, along the bay (all in the spot's frame).</summary>
    private static List<Vector3> Path(Transform spot, float fromZ, float toZ, Func<float, float> x)
    {
        var path = new List<Vector3>();
        for (float z = fromZ; z <= toZ; z += 1f) path.Add(spot.TransformPoint(new Vector3(x(z), 0, z)));
        return path;
    }

    private static float Smooth(float t) => t <= 0 ? 0 : t >= 1 ? 1 : t * t * (3 - 2 * t);

    [Theory]
    [MemberData(nameof(SpotIndexes))]
    public void The_city_bus_pulls_into_every_bay_and_out_again_without_hitting_anything(int index)
    {
        Autopilot? pilot = null;
        SceneObject? bus = null;
        Transform? spot = null;
        // The lane centre lies this far to the left of the bay's centre line.
        float lane = -(Layout.LaneWidth / 2f + TownGrid.StripWidth(TownMaps.LoadDefault()) / 2f);
        var rig = TownRig.Load((s, town) =>
        {
            foreach (var car in town.TrafficCars) car.SetActive(false);
            spot = town.ParkingPos.GetChild(index)!.Transform;
            // Far enough on that a 12 m bus's tail is clear of the crossroad's corner behind it.
            bus = TestTrack.BuildBus(s, spot.TransformPoint(new Vector3(lane, 0.05f, -28f)), spot.Rotation);
            pilot = bus.AddComponent(new Autopilot { Speed = 3f, Lookahead = 6f, Frame = spot });
            pilot.Path.AddRange(Path(spot, -28f, 12f, z => lane * (1 - Smooth((z + 24f) / 20f))));
            pilot.next = 1;
        });
        var driver = bus!.GetComponent<TrackDriver>()!;
        for (int f = 0; f < 60 * 40 && spot!.InverseTransformPoint(bus.Transform.Position).Z < -0.5f; f++) rig.Runtime.RunFrames(1);
        pilot!.Steer = false;
        driver.Accel = 0f;
        driver.Steering = 0f;
        // Footbrake down to 5 mph, where it would start to reverse, then the handbrake holds it.
        var car = bus.GetComponent<CarController>()!;
        for (int f = 0; f < 120; f++)
        {
            bool slow = car.CurrentSpeed <= 5f;
            driver.Footbrake = slow ? 0f : -1f;
            driver.Handbrake = slow ? 1f : 0f;
            rig.Runtime.RunFrames(1);
        }
        var parked = spot!.InverseTransformPoint(bus.Transform.Position);
        Assert.Empty(pilot.Hits);
        Assert.InRange(parked.X, -1f, 1f);
        Assert.InRange(parked.Z, -2.5f, 2.5f);

        // Out again into the lane ahead.
        pilot.Path.Clear();
        pilot.Path.AddRange(Path(spot, parked.Z, parked.Z + 60f, z => lane * Smooth((z - parked.Z) / 12f)));
        pilot.next = 1;
        pilot.Steer = true;
        driver.Footbrake = 0f;
        driver.Handbrake = 0f;
        // Out of the bay and well along the lane; the straight path does not follow the road past the next corner.
        for (int f = 0; f < 60 * 12 && spot.InverseTransformPoint(bus.Transform.Position).Z < parked.Z + 20f; f++) rig.Runtime.RunFrames(1);
        Assert.Empty(pilot.Hits);
        var gone = spot.InverseTransformPoint(bus.Transform.Position);
        Assert.True(gone.Z > 15f, $"the bus did not get out of the bay: parked at {parked}, now at {gone}, steering {driver.Steering} accel {driver.Accel} brake {driver.Footbrake}");
    }
}
