/*
 * Runs the built town for simulated minutes and checks how its cars behave: queues at red lights,
 * wheel rotation, and no overlap with each other or with a bus. Each test loads its own TownRig,
 * steps it a few frames at a time and samples positions and speeds between steps, counting 60
 * frames to a second. In the long test an Autopilot moves the bus while Caution sets its speed
 * from what stands ahead.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Navigation;
using Terminus.Engine.Physics;
using Terminus.Game.content;
using Terminus.Game.content.town;
using Terminus.Game.Tests.Scenes;
using Terminus.Game.traffic;

namespace Terminus.Game.Tests.traffic;

[Collection("ClassLevel")]
public class TownTrafficTests
{
    /// <summary>Whether two car footprints overlap, each shrunk a little so touching is not counted.</summary>
    internal static bool Overlap(SceneObject a, SceneObject b, Vector2 halfA, Vector2 halfB)
    {
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        var fa = Flat(a.Transform.Forward);
        var fb = Flat(b.Transform.Forward);
        // Separating axis test on the ground plane: two rectangles are apart exactly when their
        // shadows are apart on one of their four side directions. With half sizes 2 by 1, parallel
        // and 2.5 m apart sideways, the width axis gives 2.5 >= 1 + 1, so there is no overlap.
        // Height plays no part.
        foreach (var axis in new[] { fa, new Vector3(fa.Z, 0, -fa.X), fb, new Vector3(fb.Z, 0, -fb.X) })
        {
            float ra = Extent(fa, halfA, axis), rb = Extent(fb, halfB, axis);
            if (MathF.Abs(Vector3.Dot(pb - pa, axis)) >= ra + rb) return false;
        }
        return true;
    }

    /// <summary>
    /// Half the length of the rectangle's shadow on the axis; half.X lies along the forward
    /// direction and half.Y across it. A 2 by 1 half size seen at 45 degrees gives about 1.41 +
    /// 0.71 = 2.12.
    /// </summary>
    private static float Extent(Vector3 f, Vector2 half, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(f, axis)) * half.X + MathF.Abs(Vector3.Dot(new Vector3(f.Z, 0, -f.X), axis)) * half.Y;

    private static Vector3 Flat(Vector3 f) => Vector3.Normalize(new Vector3(f.X, 0, f.Z));

    /// <summary>
    /// Each car loses 0.15 m per side, so two cars in line must sink more than 0.3 m into each
    /// other to count.
    /// </summary>
    private static readonly Vector2 CarHalf = new(TrafficFlow.CarHalfLength - 0.15f, TrafficFlow.CarHalfWidth - 0.15f);

    [Fact]
    public void A_queue_forms_at_a_red_light_and_pulls_away_on_green()
    {
        var rig = TownRig.Load();
        var map = rig.Town.Map;
        var stops = map.Routes.SelectMany(r => TownTraffic.Stops(map, r, rig.Town.Crossroads)).ToList();
        var cars = rig.Town.TrafficCars;
        float Speed(SceneObject c) => c.GetComponent<WaypointFollower>()!.CurrentSpeed;
        (SceneObject first, SceneObject second)? queue = null;
        for (int f = 0; f < 60 * 600 && queue is null; f += 10)
        {
            rig.Runtime.RunFrames(10);
            foreach (var s in stops.Where(s => s.Head.GetChild(0)!.ActiveSelf))
            {
                var waiting = cars.Where(c => Speed(c) < 0.05f && Vector3.Dot(Flat(c.Transform.Forward), s.Travel) > 0.9f)
                    .Select(c => (car: c, along: Vector3.Dot(s.At - c.Transform.Position, s.Travel), side: Vector3.Cross(s.At - c.Transform.Position, s.Travel).Length()))
                    .Where(x => x.side < 1.5f && x.along > 0f && x.along < 20f).OrderBy(x => x.along).ToList();
                // The first car's centre must be within its half length plus 2 m, so its nose is
                // near the stop and the light is what holds it.
                if (waiting.Count >= 2 && waiting[0].along < TrafficFlow.CarHalfLength + 2f)
                {
                    queue = (waiting[0].car, waiting[1].car);
                    break;
                }
            }
        }
        Assert.NotNull(queue);
        var (a, b) = queue.Value;
        bool aGone = false, bGone = false;
        for (int f = 0; f < 60 * 60 && !(aGone && bGone); f += 10)
        {
            rig.Runtime.RunFrames(10);
            // Latched, because the two cars need not exceed 3 m/s in the same sample.
            aGone |= Speed(a) > 3f;
            bGone |= Speed(b) > 3f;
        }
        Assert.True(aGone && bGone, "the queue did not pull away within a minute");
    }

    [Fact]
    public void Wheels_turn_while_a_car_rolls_and_stand_while_it_stands()
    {
        var rig = TownRig.Load();
        var cars = rig.Town.TrafficCars;
        rig.Runtime.RunFor(2f);
        var before = cars.Select(c => (c.FindChild(TownProps.WheelName)!.Transform.LocalRotation, c.GetComponent<WaypointFollower>()!.Travelled)).ToList();
        rig.Runtime.RunFrames(3);
        int rolling = 0;
        for (int i = 0; i < cars.Count; i++)
        {
            float rolled = cars[i].GetComponent<WaypointFollower>()!.Travelled - before[i].Travelled;
            // The dot product of two rotations is the cosine of half the angle between them, and
            // its sign means nothing. Below 0.9999 the wheel has turned by more than about 1.6
            // degrees.
            float turned = MathF.Abs(Quaternion.Dot(cars[i].FindChild(TownProps.WheelName)!.Transform.LocalRotation, before[i].LocalRotation));
            if (rolled > 0.1f)
            {
                rolling++;
                Assert.True(turned < 0.9999f, $"{cars[i].Name} rolled {rolled:F2} m with its wheels still");
            }
            else if (rolled == 0f) Assert.Equal(1f, turned, 4);
        }
        // Without this the test would pass in a town where no car moves.
        Assert.True(rolling > cars.Count / 2, $"only {rolling} cars rolling");
    }

    [Fact]
    public void Twenty_minutes_with_the_bus_parked_in_a_lane_then_driven_round_no_car_overlaps_another_or_the_bus()
    {
        SceneObject bus = null!;
        Scenes.Autopilot pilot = null!;
        var rig = TownRig.Load((s, town) =>
        {
            // Parked in the first route's lane, on the road along the north of town, in the way of its cars.
            var path = Scenes.TownDrivingTests.Lane(town.Map, TownBuilder.TrafficBlocks[0]);
            // Tries columns 2 to 5 and takes the first lane centre with no car within 12 m, so the
            // bus does not start on top of one; First throws if none is free.
            var at = Enumerable.Range(2, 4).Select(c => TownGrid.LaneCentre(town.Map, c, 1, Heading.East))
                .First(p => town.TrafficCars.All(car => Vector3.Distance(car.Transform.Position, p) > 12f));
            bus = TestTrack.BuildBus(s, at + new Vector3(0, 0.05f, 0), TownGrid.Facing(Heading.East));
            bus.Tag = "Player";
            pilot = bus.AddComponent(new Scenes.Autopilot { Lookahead = 5f, Steer = false });
            bus.AddComponent<Caution>();
            pilot.Path.AddRange(path);
            // Starts the path at the first waypoint over 8 m east of the bus in the same lane, so
            // it sets off forwards.
            pilot.next = path.FindIndex(p => p.X > at.X + 8f && MathF.Abs(p.Z - at.Z) < 1f);
        });
        var zone = bus.FindChild(Terminus.Game.content.buses.BusFactory.TrafficZoneName)!.GetComponent<BoxCollider>()!;
        // Recovers the body's size from the larger trigger zone. The front and rear reaches come
        // off the full length before halving, the side margin off the half width, and then the
        // same 0.15 m as for cars.
        var busHalf = new Vector2((zone.Size.Z - Terminus.Game.content.buses.BusFactory.TrafficZoneReach - Terminus.Game.content.buses.BusFactory.TrafficZoneFrontReach) / 2f - 0.15f,
            zone.Size.X / 2f - Terminus.Game.content.buses.BusFactory.TrafficZoneSide - 0.15f);
        var cars = rig.Town.TrafficCars;
        var faults = new List<string>();
        const int minutes = 20;
        for (int f = 0; f < 60 * 60 * minutes; f += 5)
        {
            // The bus stands for 8 minutes and drives for 12. The frame step must divide 28800, or
            // this equality is never met.
            if (f == 60 * 60 * 8) pilot.Steer = true;
            rig.Runtime.RunFrames(5);
            for (int i = 0; i < cars.Count; i++)
            {
                if (Overlap(cars[i], bus, CarHalf, busHalf)) faults.Add($"{f / 60} s: {cars[i].Name} overlaps the bus");
                for (int j = i + 1; j < cars.Count; j++)
                    if (Overlap(cars[i], cars[j], CarHalf, CarHalf)) faults.Add($"{f / 60} s: {cars[i].Name} overlaps {cars[j].Name}");
            }
            if (faults.Count > 5) break;
        }
        Assert.Empty(faults);
        Assert.True(pilot.Travelled > 100f, $"the bus drove only {pilot.Travelled:0} m");
    }
}

/// <summary>A careful driver's foot for the test bus: it waits while a car stands in the way a few metres ahead.</summary>
internal sealed class Caution : Behaviour
{
    protected override void OnFrame()
    {
        var pilot = Object.GetComponent<Scenes.Autopilot>()!;
        var physics = PhysicsWorld.Of(Runtime)!;
        var front = Transform.TransformPoint(new Vector3(0, 1f, 6.3f));
        bool blocked = false;
        // Three parallel rays cover a width of 1.6 m, so a car standing off centre is still seen.
        foreach (float x in new[] { -0.8f, 0f, 0.8f })
        {
            var from = front + Transform.Right * x;
            if (physics.Raycast(from, Transform.Forward, 4f, out _, c => c.OwnerObject.CompareTag("trafic")))
                blocked = true;
        }
        // Written every frame, so the bus moves again once the way is clear, and a speed set
        // elsewhere does not last.
        pilot.Speed = blocked ? 0f : 4f;
    }
}
