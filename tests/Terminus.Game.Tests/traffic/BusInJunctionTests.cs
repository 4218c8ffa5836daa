using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Game.content;
using Terminus.Game.content.buses;
using Terminus.Game.content.town;
using Terminus.Game.Tests.Scenes;

namespace Terminus.Game.Tests.traffic;

/// <summary>
/// A bus stopped in the middle of a crossroad, half way round a turn: the cars wait for it. None touches it, and
/// it is not shoved from where it stands (a car is kinematic: one that drove on into the bus would push it into
/// whatever stands beside the road, and that fails the level).
/// </summary>
[Collection("ClassLevel")]
public class BusInJunctionTests
{
    [Theory]
    [InlineData(0, 45f)]
    [InlineData(1, 135f)]
    [InlineData(2, 225f)]
    [InlineData(3, 315f)]
    [InlineData(4, 90f)]
    public void Cars_wait_for_a_bus_stopped_in_a_crossroad(int crossroad, float yaw)
    {
        SceneObject bus = null!;
        var rig = TownRig.Load((s, town) =>
        {
            var at = town.Crossroads[crossroad].Object.Transform.Position;
            bus = TestTrack.BuildBus(s, new Vector3(at.X, 0.05f, at.Z), Angles.FromEuler(0, yaw, 0));
            bus.Tag = "Player";
        });
        rig.Runtime.RunFor(1f);
        var start = bus.Transform.Position;
        var zone = bus.FindChild(BusFactory.TrafficZoneName)!.GetComponent<BoxCollider>()!;
        var busHalf = new Vector2((zone.Size.Z - BusFactory.TrafficZoneReach - BusFactory.TrafficZoneFrontReach) / 2f - 0.15f,
            zone.Size.X / 2f - BusFactory.TrafficZoneSide - 0.15f);
        var carHalf = new Vector2(Game.traffic.TrafficFlow.CarHalfLength - 0.15f, Game.traffic.TrafficFlow.CarHalfWidth - 0.15f);
        var faults = new List<string>();
        float nearest = float.MaxValue;
        for (int f = 0; f < 60 * 90 && faults.Count == 0; f += 5)
        {
            rig.Runtime.RunFrames(5);
            foreach (var car in rig.Town.TrafficCars)
            {
                nearest = MathF.Min(nearest, Vector3.Distance(car.Transform.Position, bus.Transform.Position));
                if (TownTrafficTests.Overlap(car, bus, carHalf, busHalf)) faults.Add($"{f / 60} s: {car.Name} overlaps the bus");
            }
        }
        // Traffic did come up to the bus: the test is not passed by an empty crossroad.
        Assert.InRange(nearest, 0f, 25f);
        Assert.Empty(faults);
        var moved = bus.Transform.Position - start;
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.1f, $"the bus was moved {moved.Length():0.00} m");
    }
}

/// <summary>
/// A bus standing in the other lane, nose-on to the traffic, as a new driver ends up after a wide turn: the first
/// car that comes up to it stops well short of it and stays there, leaving the bus room to swing out round it rather
/// than creeping up into it.
/// </summary>
[Collection("ClassLevel")]
public class BusInTheOtherLaneTests
{
    [Fact]
    public void A_car_that_meets_a_bus_nose_on_stops_short_and_stays_back()
    {
        SceneObject bus = null!;
        var rig = TownRig.Load((s, town) =>
        {
            var at = TownGrid.LaneCentre(TownMaps.LoadDefault(), 4, 1, Heading.East);
            bus = TestTrack.BuildBus(s, new Vector3(at.X, 0.05f, at.Z), TownGrid.Facing(Heading.West));
            bus.Tag = "Player";
        });
        float closest = float.MaxValue, afterBacking = float.MaxValue, furthest = 0f;
        for (int f = 0; f < 60 * 90; f += 5)
        {
            rig.Runtime.RunFrames(5);
            float nose = float.MaxValue;
            foreach (var car in rig.Town.TrafficCars)
            {
                var local = bus.Transform.InverseTransformPoint(car.Transform.Position);
                if (MathF.Abs(local.X) < 2f && local.Z > 0f) nose = MathF.Min(nose, local.Z);
            }
            if (nose == float.MaxValue) continue;
            closest = MathF.Min(closest, nose);
            if (nose > closest + 2f) furthest = MathF.Max(furthest, nose);
            if (furthest > 0f) afterBacking = MathF.Min(afterBacking, nose);
        }
        // A car came up to the bus nose-on and stopped well short of it, and did not creep on into it.
        Assert.InRange(closest, 8f, 25f);
        Assert.True(afterBacking == float.MaxValue || afterBacking > closest - 0.5f, $"came up to {closest:F1} m, then to {afterBacking:F1} m");
    }
}
