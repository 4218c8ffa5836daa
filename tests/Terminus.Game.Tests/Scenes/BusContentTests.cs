/*
 * Checks the buses of the catalog as they are built and as they behave. Most tests run once per
 * bus, by its index. Structure tests build the buses in a scene without physics and inspect
 * objects, tags and components; behaviour tests put one bus into a BusRig, let it settle, and read
 * sensors, raycasts or the speeds of nearby cars. Expected sizes come from Layout and the bus's
 * own spec, so they follow when those change.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Navigation;
using Terminus.Engine.Physics;
using Terminus.Engine.Rendering;
using Terminus.Game.camera;
using Terminus.Game.content;
using Terminus.Game.content.buses;
using Terminus.Game.content.people;
using Terminus.Game.content.town;
using Terminus.Game.driving;
using Terminus.Game.level;
using Terminus.Game.state;
using Terminus.Game.Tests.driving;

namespace Terminus.Game.Tests.Scenes;

/// <summary>
/// Shares its collection with the other tests that touch the static game fields, so xUnit does not
/// run them in parallel.
/// </summary>
[Collection("ClassLevel")]
public class BusContentTests
{
    public BusContentTests() => ClassLevelState.ResetAll();

    /// <summary>
    /// One case per catalog entry, passed as an index, so a bus added to the catalog is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<int> Buses()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < BusCatalog.All.Count; i++) d.Add(i);
        return d;
    }

    /// <summary>All buses under a manager, as the gameplay scene holds them, without physics.</summary>
    private static SceneObject Manager()
    {
        // Filled in by the scene's build callback, which runs during LoadImmediately; before that
        // call it is still null.
        SceneObject manager = null!;
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("buses", s =>
            {
                manager = s.CreateObject("VehicleManager");
                foreach (var spec in BusCatalog.All) BusFactory.Build(s, manager, spec);
            })],
        });
        rt.Scenes.LoadImmediately(0);
        return manager;
    }

    /// <summary>
    /// Walks depth first, each parent before its own children, and leaves out the object it is
    /// given. Inactive objects are included, since lamps and riders start switched off.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        foreach (var c in o.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    [Fact]
    public void The_catalog_holds_five_distinct_buses_in_showroom_order()
    {
        var all = BusCatalog.All;
        // The lower bound allows more buses; index 4 is read below and needs at least five.
        Assert.True(all.Count >= 5);
        Assert.Equal(all.Count, all.Select(b => b.Name).Distinct().Count());
        // Comparing the distinct count with the full count fails as soon as two buses share a
        // value, so each differs in length, speed, torque and colour.
        Assert.Equal(all.Count, all.Select(b => b.Length).Distinct().Count());
        Assert.Equal(all.Count, all.Select(b => b.Topspeed).Distinct().Count());
        Assert.Equal(all.Count, all.Select(b => b.FullTorqueOverAllWheels).Distinct().Count());
        Assert.Equal(all.Count, all.Select(b => b.BodyColor).Distinct().Count());
        Assert.Equal(0, all[0].Price);
        Assert.Equal(12f, all[0].Length);
        Assert.Equal(BusStyle.DoubleDecker, all[4].Style);
        Assert.Equal(4.4f, all[4].Height);
        Assert.All(all, b => Assert.InRange(b.Topspeed, 60f, 100f));
        Assert.All(all, b => Assert.Equal(SpeedType.KPH, b.SpeedType));
        // Comparing the prices with their sorted selves demands that they never fall along the
        // catalog; equal neighbours would pass.
        Assert.Equal(all.Select(b => b.Price).Order(), all.Select(b => b.Price));
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Every_bus_carries_its_drive_model_controls_and_parking_detector(int index)
    {
        // Manager builds in catalog order, so the child index and the catalog index name the same
        // bus.
        var bus = Manager().GetChild(index)!;
        Assert.Equal(BusCatalog.All[index].Name, bus.Name);
        Assert.False(bus.ActiveSelf);
        Assert.NotNull(bus.GetComponent<RigidBody>());
        var car = bus.GetComponent<CarController>()!;
        Assert.Equal(4, car.m_Wheels.Length);
        Assert.Equal(4, car.m_WheelMeshes.Length);
        Assert.All(car.m_Wheels, w => Assert.IsType<WheelCollider>(w));
        Assert.All(car.m_WheelMeshes, m => Assert.Equal(bus, m.Parent));
        // Four different meshes: one object entered twice would still pass the count above.
        Assert.Equal(4, car.m_WheelMeshes.Distinct().Count());
        // Front wheels 0 and 1 ahead of the rear ones, 0 and 2 on the left.
        var p = car.m_Wheels.Select(w => ((WheelCollider)w).Transform.LocalPosition).ToArray();
        Assert.True(p[0].Z > p[2].Z && p[1].Z > p[3].Z);
        Assert.True(p[0].X < 0 && p[1].X > 0 && p[2].X < 0 && p[3].X > 0);
        Assert.NotNull(bus.GetComponent<CarUserControl>());
        Assert.NotNull(bus.GetComponent<checkparking>());
        // Buses are built untagged and inactive. The Player tag is how other code finds the driven
        // bus, so a freshly built one must not carry it.
        Assert.Equal("Untagged", bus.Tag);
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Every_bus_has_camera_points_lamps_and_a_door(int index)
    {
        var bus = Manager().GetChild(index)!;
        var campos = bus.FindChild("campos")!;
        Assert.True(campos.ChildCount >= 5);
        // Point 1 is the driver's seat and brings its own camera, so it starts switched off; left
        // on, that camera would be live from the start.
        var driver = campos.GetChild(1)!;
        Assert.False(driver.ActiveSelf);
        Assert.Contains(driver.Children, c => c.GetComponent<Camera>() is not null);
        // The top-down parking view is the other point seen through its own camera; the rest are the follow camera's.
        var top = campos.GetChild(BusFactory.TopDownPoint)!;
        Assert.True(CameraController.HasOwnCamera(top));
        // A point is active exactly when it has no camera of its own. Point 1 is left out because
        // it was checked above.
        for (int i = 0; i < campos.ChildCount; i++)
            if (i != 1) Assert.Equal(!CameraController.HasOwnCamera(campos.GetChild(i)!), campos.GetChild(i)!.ActiveSelf);
        // The count pins the driver's seat and the top-down point as the two with a camera, so
        // another one cannot slip in.
        Assert.Equal(2, Enumerable.Range(0, campos.ChildCount).Count(i => CameraController.HasOwnCamera(campos.GetChild(i)!)));

        var head = bus.FindChild("HeadLight")!;
        Assert.False(head.ActiveSelf);
        // The parking detector must hold this very object, not one that looks the same, or
        // switching its lights would leave these lamps dark.
        Assert.Same(head, bus.GetComponent<checkparking>()!.HeadLights);
        var headLamps = Descendants(head).Select(o => o.GetComponent<Lamp>()).OfType<Lamp>().ToList();
        Assert.True(headLamps.Count >= 2);
        Assert.All(headLamps, l => Assert.True(l.LightRange > 0 && l.Material.IsEmissive));
        Assert.All(headLamps, l => Assert.True(l.Transform.LocalPosition.Z > 0));

        var back = bus.FindChild("backlights")!;
        Assert.False(back.ActiveSelf);
        var brakeLamps = Descendants(back).Select(o => o.GetComponent<Lamp>()).OfType<Lamp>().ToList();
        Assert.True(brakeLamps.Count >= 2);
        // Red more than twice as strong as green keeps the brake lamps from passing as white or
        // amber ones.
        Assert.All(brakeLamps, l => Assert.True(l.Material.Emissive.R > 2 * l.Material.Emissive.G));
        Assert.All(brakeLamps, l => Assert.True(l.Transform.LocalPosition.Z < 0));

        var doors = Descendants(bus).Where(o => o.CompareTag("door")).ToList();
        // Single fails on none and on two: whatever looks for the door by its tag must find one
        // answer.
        var door = Assert.Single(doors);
        Assert.Equal(bus, door.Parent);
        var spec = BusCatalog.All[index];
        // The door sits on the right side wall: for a bus 2.5 m wide its X must be 1.25, to two
        // decimals. The ranges below put it about a metre up and in the front half.
        Assert.Equal(spec.Width / 2f, door.Transform.LocalPosition.X, 2);
        Assert.InRange(door.Transform.LocalPosition.Y, 0.8f, 1.2f);
        Assert.InRange(door.Transform.LocalPosition.Z, 0f, spec.Length / 2f);
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Every_bus_carries_a_riding_passenger_for_every_name(int index)
    {
        var riders = Manager().GetChild(index)!.FindChild("Passenger")!;
        // The count together with the lookup by name leaves no room for a rider whose name is not
        // in the list.
        Assert.Equal(People.Names.Count, riders.ChildCount);
        foreach (var name in People.Names)
        {
            var rider = riders.FindChild(name)!;
            Assert.NotNull(rider);
            Assert.False(rider.ActiveSelf);
            Assert.NotNull(rider.GetComponent<PassengerDropMovement>());
            Assert.NotNull(rider.GetComponent<Animation>()!.GetClip("Move_Walk225"));
        }
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void The_styling_adds_looks_only_so_the_test_track_bus_drives_as_the_players_do(int index)
    {
        // Everything but mesh renderers, lamps and the cab's gauges, object by object: the same on the bare rig and the styled bus.
        static List<string> Working(SceneObject bus) => Descendants(bus).Prepend(bus)
            .SelectMany(o => o.Components.Where(c => c is not MeshRenderer and not Lamp and not CabInstruments)
                .Select(c => $"{o.Name}:{c.GetType().Name}@{o.Transform.LocalPosition}"))
            .ToList();
        // Both are built in one scene from the same spec. Objects that hold just meshes or lamps
        // add no entry to the lists, so dressing the body leaves them equal, while an added
        // collider or a shifted wheel makes them differ.
        SceneObject styled = null!, bare = null!;
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("two", s =>
            {
                styled = BusFactory.Build(s, null, BusCatalog.All[index]);
                bare = BusFactory.BuildRig(s, null, BusCatalog.All[index]);
            })],
        });
        rt.Scenes.LoadImmediately(0);
        Assert.Equal(Working(bare), Working(styled));
        // Guards the comparison itself: if Build added no styling, the lists would match and prove
        // nothing.
        Assert.True(Descendants(styled).Count() > Descendants(bare).Count() + 50, "the styling dresses the body");
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Only_the_bay_sensors_reach_below_the_body_clearance(int index)
    {
        var bus = Manager().GetChild(index)!;
        var sensors = new[] { BusFactory.FrontSensorName, BusFactory.RearSensorName };
        int triggers = 0;
        foreach (var o in Descendants(bus))
        {
            foreach (var c in o.Components.OfType<BoxCollider>())
            {
                // Lower face of the box: a centre at 1.5 m and a height of 2 m give 0.5 m, which
                // has to lie above the clearance.
                float bottom = o.Transform.LocalPosition.Y + c.Center.Y - c.Size.Y / 2f;
                // The bay sensors are meant to hang lower. Skipping them here also keeps their
                // triggers out of the count checked at the end.
                if (sensors.Contains(o.Name)) continue;
                Assert.True(bottom > Layout.BodyClearance, $"{o.Name} reaches down to {bottom}");
                if (c.IsTrigger) triggers++;
            }
            // The clearance is worked out for boxes, so a sphere or capsule would go unmeasured
            // and is ruled out.
            Assert.Null(o.GetComponent<SphereCollider>());
            Assert.Null(o.GetComponent<CapsuleCollider>());
        }
        Assert.Equal(1, triggers); // the traffic zone
        Assert.True(Descendants(bus).All(o => !o.IsStatic));
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Resting_on_flat_ground_the_bay_sensors_sit_in_the_bay_band(int index)
    {
        var rig = new BusRig(BusCatalog.All[index]);
        // Two seconds let the suspension take the bus's weight; the sensor heights below are world
        // heights at rest.
        rig.Run(2f);
        var t = rig.Bus.Transform;
        foreach (var (name, z) in new[] { (BusFactory.FrontSensorName, Layout.SensorOffset), (BusFactory.RearSensorName, -Layout.SensorOffset) })
        {
            var sensor = rig.Bus.FindChild(name)!;
            var box = sensor.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            Assert.Equal(Layout.SensorSize.X, box.Size.X, 3);
            // SensorSize is a flat pair, across and along, so its Y is compared with the box's Z.
            Assert.Equal(Layout.SensorSize.Y, box.Size.Z, 3);
            var c = sensor.Transform.Position;
            Assert.Equal(Layout.SensorBottom, c.Y - box.Size.Y / 2f, 2);
            Assert.Equal(Layout.SensorTop, c.Y + box.Size.Y / 2f, 2);
            // Taken back into the bus's own frame, the front sensor lies at plus the offset and
            // the rear one at minus, both on the centre line.
            var local = t.InverseTransformPoint(c);
            Assert.Equal(z, local.Z, 2);
            Assert.Equal(0f, local.X, 2);
        }
        // Level at rest, and standing where it was put.
        Assert.InRange(MathF.Abs(Angles.DeltaAngle(0f, t.EulerAngles.X)), 0f, 0.1f);
        Assert.InRange(MathF.Abs(t.Position.Y), 0f, 0.01f);
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void The_four_bay_triggers_are_met_only_when_the_bus_stands_over_them(int index)
    {
        var rig = new BusRig(BusCatalog.All[index]);
        var scene = rig.Rt.Scenes.Current!;
        // The bay is built by hand with the nesting Spot, Marker, pad, because the detector is
        // expected to report the spot two levels above the pad it touches.
        var spot = scene.CreateObject("Spot");
        var markers = spot.CreateChild("Marker");
        // The pads fill the same height band as the sensors, so at rest the two overlap over the
        // full height.
        float h = Layout.SensorTop - Layout.SensorBottom;
        int n = 1;
        foreach (float z in new[] { Layout.SensorOffset, -Layout.SensorOffset })
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var pad = markers.CreateChild("park" + n);
                // The number goes up after the tag is set, so name and tag agree: park1 and park2
                // lie under the front sensor, left then right, park3 and park4 under the rear.
                pad.Tag = "park" + n++;
                // Two half-wide pads meet on the centre line. With a width of 4 m they would be
                // centred at -1 and 1, each 2 m wide, together covering -2 to 2.
                pad.Transform.Position = new Vector3(side * Layout.PadSize.X / 4f, (Layout.SensorBottom + Layout.SensorTop) / 2f, z);
                pad.AddComponent(new BoxCollider { Size = new Vector3(Layout.PadSize.X / 2f, h, Layout.PadSize.Y), IsTrigger = true });
            }
        }
        var park = rig.Bus.GetComponent<checkparking>()!;
        rig.Run(1f);
        Assert.Equal(4, park.FlagsUp);
        Assert.Equal(spot, park.CurrentSpot);

        // A metre further on, the pads are left behind.
        rig.Pilot.HoldSpeed = 1f;
        rig.RunUntil(() => rig.Bus.Transform.Position.Z > 1f, 5f);
        // The speed hold is dropped before the handbrake goes on, so the pilot does not drive
        // against it.
        rig.Pilot.HoldSpeed = null;
        rig.Pilot.Handbrake = 1f;
        rig.Run(1f);
        // Confirms where the bus stopped, so the zero flags below come from a move of about a
        // metre and not from a long run past the bay.
        Assert.InRange(rig.Bus.Transform.Position.Z, 1f, 1.3f);
        Assert.Equal(0, park.FlagsUp);
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void A_passenger_arriving_at_the_door_meets_the_bus_with_its_ray(int index)
    {
        var rig = new BusRig(BusCatalog.All[index]);
        // The rig's bus gets the tag of the driven one, as the game's own lookups expect.
        rig.Bus.Tag = "Player";
        rig.Run(1f);
        var door = rig.Bus.FindChild(BusFactory.DoorName)!.Transform.Position;
        var world = PhysicsWorld.Of(rig.Rt)!;
        // From the pavement up to the door's own height (the walker climbs towards it), a step short of the side.
        foreach (float feet in new[] { 0.15f, 0.6f, 1.0f })
        {
            // The ray starts 0.9 m outside the door and 0.8 m above the feet. Being 1 m long, it
            // ends 0.1 m inside the side wall, so the body must really reach out to the door.
            var origin = new Vector3(door.X + 0.9f, feet + 0.8f, door.Z);
            Assert.True(world.Raycast(origin, -Vector3.UnitX, 1f, out var hit), $"feet at {feet}");
            // The hit has to name the bus itself, not the child object whose collider was struck.
            Assert.Equal(rig.Bus, hit.OwnerObject);
        }
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Traffic_heading_into_the_bus_halts_but_a_car_it_follows_or_passes_drives_on(int index)
    {
        var rig = new BusRig(BusCatalog.All[index]);
        var scene = rig.Rt.Scenes.Current!;
        var spec = BusCatalog.All[index];
        // Real town cars, each facing along its two-point loop: the nose is what the bus senses.
        NavigationAgent Car(string name, Vector3 at, Vector3 facing)
        {
            var car = TownProps.TrafficCar(scene.CreateObject(name + "Parent"), name, [at, at + facing * 50f], 0, TownPalette.CarPaint[0]);
            var agent = car.GetComponent<NavigationAgent>()!;
            // Switched off, the agent does not drive the car away, but its speed field can still
            // be written and read.
            agent.Enabled = false;
            // Only the traffic zone is under test here: the cars' own look-ahead writes the same speed.
            car.GetComponent<Terminus.Game.traffic.DetectPlayerAhead>()!.Enabled = false;
            return agent;
        }
        // Half lengths turn gaps into centre positions. For a 12 m bus the follower stands at -6 -
        // 1.5 - 2.4 = -9.9, its nose 1.5 m behind the tail, and the cars in front at 6 + 0.3 + 2.4
        // = 8.7.
        float front = spec.Length / 2f, carHalf = 2.4f;
        var following = Car("Following", new Vector3(0f, 0f, -front - 1.5f - carHalf), Vector3.UnitZ);
        var nosingIn = Car("NosingIn", new Vector3(0f, 0f, front + 0.3f + carHalf), -Vector3.UnitZ);
        // Same place as the car nosing in, facing the other way: the heading alone decides which
        // of the two is halted.
        var ahead = Car("Ahead", new Vector3(0f, 0f, front + 0.3f + carHalf), Vector3.UnitZ);
        // Abreast of the bus, one lane to the left and heading the opposite way, like oncoming
        // traffic that must pass freely.
        var nextLane = Car("NextLane", new Vector3(-Layout.LaneWidth, 0f, 0f), -Vector3.UnitZ);
        rig.Run(0.5f);
        Assert.Equal(0f, following.speed);
        Assert.Equal(0f, nosingIn.speed);
        // A car outside the zone keeps its 5; the halted ones above are set to exactly 0.
        Assert.Equal(5f, ahead.speed);
        Assert.Equal(5f, nextLane.speed);
    }
}
