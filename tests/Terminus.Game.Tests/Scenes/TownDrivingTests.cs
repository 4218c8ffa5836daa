using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Game.content;
using Terminus.Game.content.town;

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
        driver.Steering = Math.Clamp(angle / BusHandling.MaximumSteerAngle * 1.6f, -1f, 1f);
        float v = Object.GetComponent<RigidBody>()!.Velocity.Length();
        driver.Accel = v < Speed ? 0.5f : 0f;
        driver.Footbrake = v > Speed + 1.5f ? 0.5f : 0f;
    }

    protected override void OnCollisionBegin(Collision collision) =>
        Hits.Add($"{collision.OtherCollider.Object.Parent?.Name}/{collision.OtherCollider.Object.Name} at {collision.Point.X:F1} {collision.Point.Y:F1} {collision.Point.Z:F1} bus {Transform.Position.X:F1} {Transform.Position.Z:F1} yaw {Transform.Yaw:F0} passed {Passed} t {Runtime.Clock.Time:F1}");
}

public class TownDrivingTests
{
    /// <summary>The lane centres round a block, clockwise, every metre, so the bus meets each corner in its lane.</summary>
    private static List<Vector3> Lane(TownMap map, (int west, int north, int east, int south) b)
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
            pilot = bus.AddComponent(new Autopilot());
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
