using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Navigation;
using Terminus.Engine.Physics;
using Terminus.Engine.Rendering;
using Terminus.Game.content;
using Terminus.Game.content.people;
using Terminus.Game.content.town;
using Terminus.Game.level;

namespace Terminus.Game.Tests.Scenes;

/// <summary>The real town, built once, checked for what the game's components expect of it.</summary>
public class TownContentTests : IClassFixture<TownContentTests.Built>
{
    /// <summary>
    /// xUnit makes one instance of this fixture for the class and passes it to the constructor for
    /// each test, so the tests see the same scene objects. A test that moved something or ran
    /// frames here would change what the others read.
    /// </summary>
    public sealed class Built
    {
        internal TownRig Rig { get; } = TownRig.Load();
    }

    private readonly TownRig rig;
    private Town Town => rig.Town;

    public TownContentTests(Built built) => rig = built.Rig;

    /// <summary>
    /// The data is needed before a fixture exists, so the count comes from the map and not from the
    /// built town. The tests pass the index to ParkingPos.GetChild, which relies on the builder
    /// making a child for each bay site.
    /// </summary>
    public static TheoryData<int> SpotIndexes()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < BaySite.All(TownMaps.LoadDefault()).Count; i++) d.Add(i);
        return d;
    }

    /// <summary>
    /// Works as SpotIndexes does, but counts the map's starts, and the index goes to
    /// BusPos.GetChild.
    /// </summary>
    public static TheoryData<int> StartIndexes()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < TownMaps.LoadDefault().Starts.Count; i++) d.Add(i);
        return d;
    }

    [Fact]
    public void The_town_offers_at_least_six_spots_three_starts_and_the_named_handles()
    {
        Assert.True(Town.ParkingPos.ChildCount >= 6);
        Assert.True(Town.BusPos.ChildCount >= 3);
        Assert.Equal("parkingpos", Town.ParkingPos.Name);
        Assert.Equal("buspos", Town.BusPos.Name);
        // Spots are built switched off. The parking and boarding tests switch on just the one they
        // use.
        Assert.All(rig.Spots, s => Assert.False(s.ActiveSelf));
    }

    [Theory]
    [MemberData(nameof(SpotIndexes))]
    public void Every_spot_has_markers_drop_point_waiting_passengers_and_four_park_triggers(int index)
    {
        var spot = Town.ParkingPos.GetChild(index)!;
        // Children are read by position: 0 and 1 are the markers that hold the pads, 1 also has
        // the sprite, and 2 is the bare drop point. Putting another child in front of them would
        // break these lookups.
        Assert.NotNull(spot.GetChild(0));
        var sign = spot.GetChild(1)!.GetComponent<SpriteRenderer>();
        Assert.NotNull(sign);
        Assert.NotNull(sign.Sprite);
        var drop = spot.GetChild(2)!;
        Assert.Empty(drop.Components);

        var group = spot.FindChild("passenger");
        Assert.NotNull(group);
        Assert.True(group.ChildCount >= 3);
        foreach (var person in group.Children)
        {
            // A person's own flag is on although the spot above is off, so switching the spot on
            // is enough to show the group. The walker stays disabled until someone enables it, as
            // the boarding test does.
            Assert.True(person.ActiveSelf);
            var walker = person.GetComponent<characterMovement>();
            Assert.NotNull(walker);
            Assert.False(walker.Enabled);
            Assert.Null(walker.dollar);
            Assert.NotNull(person.GetComponent<Animation>()?.GetClip("Move_Walk225"));
        }

        var triggers = new List<BoxCollider>();
        // The spot is inactive at this point, so its pads are found only with includeInactive.
        spot.GetComponentsInChildren(triggers, includeInactive: true);
        var park = triggers.Where(c => c.Object.Tag.StartsWith("park", StringComparison.Ordinal)).ToList();
        // Comparing the whole sorted list also rules out a duplicate or a fifth pad, which a check
        // for each name would let through.
        Assert.Equal(["park1", "park2", "park3", "park4"], park.Select(c => c.Object.Tag).Order());
        foreach (var pad in park)
        {
            Assert.True(pad.IsTrigger);
            // A pad hangs two levels down, spot then marker then pad. Switching off children 0 and
            // 1 therefore takes the pads with them, which the test on hiding the markers depends
            // on.
            Assert.Same(spot, pad.Object.Parent!.Parent);
            Assert.True(pad.Object.Parent == spot.GetChild(0) || pad.Object.Parent == spot.GetChild(1));
            var (min, max) = TownRig.Bounds(pad);
            // The pad has to lie within the height band that the bus's sensors fill, or a
            // well-parked bus would pass over or under it. The 1e-3 allows a millimetre of float
            // rounding at either end.
            Assert.InRange(min.Y, Layout.SensorBottom - 1e-3f, Layout.SensorTop);
            Assert.InRange(max.Y, Layout.SensorBottom, Layout.SensorTop + 1e-3f);
        }
    }

    [Theory]
    [MemberData(nameof(SpotIndexes))]
    public void A_spot_sits_in_a_bay_at_road_level_facing_with_the_traffic_its_pavement_on_the_right(int index)
    {
        var spot = Town.ParkingPos.GetChild(index)!;
        var map = Town.Map;
        var t = spot.Transform;
        Assert.Equal(0f, t.Position.Y, 3);
        var (c, r) = TownGrid.CellAt(map, t.Position);
        var road = map.At(c, r);
        Assert.True(road is Cell.RoadEW or Cell.RoadNS, $"spot {index} stands on {road}");

        // Forward runs along the road; the lane beside the bay carries traffic the same way (drive on the right).
        var heading = TownGrid.Headings.Single(h => Vector3.Dot(TownGrid.Direction(h), t.Forward) > 0.999f);
        // Single has already thrown unless one heading matched. A dot product above 0.999 means
        // within about 2.6 degrees of it.
        Assert.True(TownGrid.RunsAlong(road, heading));
        var lane = TownGrid.LaneCentre(map, c, r, heading);
        Assert.True(Vector3.Dot(t.Position - lane, t.Right) > 0, "the bay lies to the right of the lane that runs its way");

        // On the right, beyond the kerb, is the stop's own cell.
        var (bc, br) = TownGrid.CellAt(map, t.Position + t.Right * (TownGrid.StripWidth(map) / 2f + 1f));
        // The probe lies half a strip plus 1 m to the right of the spot, so it is 1 m past the
        // strip's edge. A spot facing the wrong way would probe the opposite side of the road.
        Assert.Equal(Cell.Bay, map.At(bc, br));

        // The drop point is on the pavement at the door side, at ground height.
        var drop = spot.GetChild(2)!.Transform.Position;
        Assert.True(Vector3.Dot(drop - t.Position, t.Right) > TownGrid.StripWidth(map) / 2f);
        Assert.InRange(drop.Y, 0f, Layout.KerbHeight + 0.01f);
    }

    [Theory]
    [MemberData(nameof(SpotIndexes))]
    public void Waiting_passengers_stand_on_the_pavement_facing_the_bay(int index)
    {
        var spot = Town.ParkingPos.GetChild(index)!;
        foreach (var person in spot.FindChild("passenger")!.Children)
        {
            var local = spot.Transform.InverseTransformPoint(person.Transform.Position);
            // In the spot's frame X runs to the right and Z forward. People stand 0.3 to 1.9 m
            // beyond the strip's edge, and lengthwise from level with the rear sensor to 1 m past
            // the front one.
            Assert.InRange(local.X, TownGrid.StripWidth(Town.Map) / 2f + 0.3f, TownGrid.StripWidth(Town.Map) / 2f + 1.9f);
            Assert.InRange(local.Z, -Layout.SensorOffset, Layout.SensorOffset + 1f);
            Assert.True(Vector3.Dot(person.Transform.Forward, -spot.Transform.Right) > 0.999f, $"{person.Name} looks away from the bay");
        }
    }

    [Fact]
    public void Waiting_passenger_names_are_distinct_and_all_from_the_shared_list()
    {
        var names = rig.Spots.SelectMany(s => s.FindChild("passenger")!.Children.Select(p => p.Name)).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.Contains(n, People.Names));
        // Order counts here: the town's list must run spot by spot and, within a spot, in child
        // order.
        Assert.Equal(names, Town.WaitingNames);
    }

    [Theory]
    [MemberData(nameof(StartIndexes))]
    public void Every_start_point_is_in_the_right_hand_lane_facing_along_the_road_and_clear(int index)
    {
        var start = Town.BusPos.GetChild(index)!.Transform;
        var map = Town.Map;
        var (c, r) = TownGrid.CellAt(map, start.Position);
        var cell = map.At(c, r);
        var heading = TownGrid.Headings.Single(h => Vector3.Dot(TownGrid.Direction(h), start.Forward) > 0.999f);
        Assert.True(TownGrid.RunsAlong(cell, heading), $"start {index} on {cell} faces {heading}");
        // This is the signed distance to the right of the road's centre line. start.Right turns
        // with the heading, so one range serves all directions, and a start in the oncoming lane
        // comes out negative and fails.
        float right = Vector3.Dot(start.Position - TownGrid.CellCentre(map, c, r), start.Right);
        Assert.InRange(right, 0.5f, Layout.LaneWidth - 0.5f);
        Assert.Equal(0f, start.Position.Y, 3);

        // A 12 m bus and two metres either end stand clear of every solid "Finish" thing and of the rain.
        var colliders = new List<BoxCollider>();
        rig.Scene.ComponentsOf(colliders);
        // Half of 12 m plus the 2 m to spare gives 8 m each way along the road; 1.8 m each way
        // across makes the box 3.6 m wide.
        var lo = start.Position - start.Right * 1.8f - start.Forward * 8f;
        var hi = start.Position + start.Right * 1.8f + start.Forward * 8f;
        // Min and Max are needed because lo is not the smaller corner for every heading: facing -Z
        // from the origin, lo.Z is +8 and hi.Z is -8. The heights are set by hand, since both
        // corners lie at road level and the box would otherwise be flat.
        Vector3 min = Vector3.Min(lo, hi) with { Y = 0.2f }, max = Vector3.Max(lo, hi) with { Y = 4.5f };
        foreach (var col in colliders.Where(k => TownRig.IsFinish(k) || k.Object.CompareTag("rain")))
        {
            var (a, b) = TownRig.Bounds(col);
            // Boxes overlap only if they do so on all three axes, and the strict comparisons let
            // boxes that merely touch pass. Bounds is aligned to the world axes, so a collider
            // standing at an angle counts as somewhat larger than it is.
            bool overlaps = a.X < max.X && b.X > min.X && a.Y < max.Y && b.Y > min.Y && a.Z < max.Z && b.Z > min.Z;
            Assert.False(overlaps, $"start {index} overlaps {col.Object.Name} ({col.Object.Tag})");
        }
    }

    [Theory]
    [MemberData(nameof(StartIndexes))]
    public void No_start_point_lies_on_a_traffic_cars_route(int index)
    {
        var at = Town.BusPos.GetChild(index)!.Transform.Position;
        foreach (var car in Town.TrafficCars)
        {
            var loop = car.GetComponent<NavigationAgent>()!.Waypoints;
            for (int i = 0; i < loop.Count; i++)
            {
                var a = loop[i];
                var b = loop[(i + 1) % loop.Count];
                var ab = b - a;
                // Finds the nearest point on the leg from a to b, where t is the fraction of the
                // way along. With a at 0, b at 10 and the start 13 along and 4 aside, t is 1.3,
                // clamped to 1, and the distance is measured from b: 5. Without the clamp the leg
                // would count as an endless line.
                float t = Math.Clamp(Vector3.Dot(at - a, ab) / ab.LengthSquared(), 0f, 1f);
                // Lane centres lie half a lane either side of the road's centre, so a route in the
                // oncoming lane is about one lane width away and passes with half a metre to
                // spare. A route along the start's own lane fails.
                Assert.True(Vector3.Distance(at, a + ab * t) > Layout.LaneWidth - 0.5f, $"start {index} is on the route of {car.Name}");
            }
        }
    }

    [Fact]
    public void There_are_two_four_way_and_one_three_way_crossroads_at_least()
    {
        Assert.True(Town.Crossroads.Count(x => x.Approaches == 4) >= 2);
        Assert.True(Town.Crossroads.Count(x => x.Approaches == 3) >= 1);
    }

    [Fact]
    public void Every_signal_head_has_red_yellow_green_lamps_one_lit_and_a_stop_sensor_in_its_approach_lane()
    {
        foreach (var cross in Town.Crossroads)
        {
            // Each approach has one head and the crossroad has no other children, so the loop
            // below can take the heads by index.
            Assert.Equal(cross.Approaches, cross.Object.ChildCount);
            var centre = TownGrid.CellCentre(Town.Map, cross.Column, cross.Row);
            for (int i = 0; i < cross.Approaches; i++)
            {
                var head = cross.Object.GetChild(i)!;
                var lamps = Enumerable.Range(0, 3).Select(k => head.GetChild(k)!).ToList();
                // A Lamp is found through its base type, MeshRenderer; IsType then insists on Lamp
                // itself and not a plain renderer.
                Assert.All(lamps, l => Assert.IsType<Lamp>(l.GetComponent<MeshRenderer>()));
                Assert.All(lamps, l => Assert.True(l.GetComponent<MeshRenderer>()!.Material.IsEmissive));
                // A lamp is dark when its object is inactive, so one active child of the three
                // means one light showing.
                Assert.Equal(1, lamps.Count(l => l.ActiveSelf));

                var sensor = head.Children.Single(k => k.CompareTag("sigstop"));
                var box = sensor.GetComponent<BoxCollider>();
                Assert.NotNull(box);
                Assert.True(box.IsTrigger);

                // The head faces its traffic; the sensor lies ahead of it, in the lane on the traffic's right.
                var towardsTraffic = head.Transform.Forward;
                var travel = -towardsTraffic;
                // A quarter turn in the ground plane: travelling along +Z (0, 0, 1) gives +X (1,
                // 0, 0), and travelling along +X gives -Z.
                var trafficRight = new Vector3(travel.Z, 0, -travel.X);
                var offset = sensor.Transform.Position - centre;
                // More than half a cell from the centre puts the sensor outside the crossroad's
                // own cell, on the road leading up to it.
                Assert.True(Vector3.Dot(offset, towardsTraffic) > Town.Map.CellSize / 2f);
                Assert.InRange(Vector3.Dot(offset, trafficRight), 0.5f, Layout.LaneWidth - 0.5f);
                var (sc, sr) = TownGrid.CellAt(Town.Map, sensor.Transform.Position);
                Assert.True(TownMap.IsRoad(Town.Map.At(sc, sr)));
            }
        }
    }

    [Fact]
    public void Rain_zones_are_triggers_tagged_rain_and_the_shower_waits_switched_off()
    {
        Assert.Equal(Town.Map.Rain.Count, Town.RainZones.Count);
        Assert.NotEmpty(Town.RainZones);
        foreach (var zone in Town.RainZones)
        {
            Assert.Equal("rain", zone.Tag);
            var box = zone.GetComponent<BoxCollider>();
            Assert.NotNull(box);
            Assert.True(box.IsTrigger);
            var (min, max) = TownRig.Bounds(box);
            Assert.True(max.Y - min.Y >= 4f);
            Assert.Null(zone.GetComponent<MeshRenderer>());
        }
        Assert.False(Town.Rain.ActiveSelf);
        Assert.NotNull(Town.Rain.GetComponent<RainEffect>());
    }

    [Fact]
    public void No_rain_zone_covers_a_bay_or_its_waiting_people_whose_rays_it_would_catch()
    {
        foreach (var zone in Town.RainZones)
        {
            var (min, max) = TownRig.Bounds(zone.GetComponent<BoxCollider>()!);
            foreach (var spot in rig.Spots)
            {
                var group = spot.FindChild("passenger")!;
                var points = group.Children.Select(p => p.Transform.Position).Append(spot.Transform.Position)
                    .Append(spot.Transform.TransformPoint(new Vector3(0, 0, Layout.BayLength / 2f)))
                    .Append(spot.Transform.TransformPoint(new Vector3(0, 0, -Layout.BayLength / 2f)));
                // Height is left out, so a zone counts wherever it hangs above the point, and each
                // zone is widened by 1 m on every side. The bay is represented by its middle and
                // its two ends.
                foreach (var p in points)
                    Assert.False(p.X > min.X - 1f && p.X < max.X + 1f && p.Z > min.Z - 1f && p.Z < max.Z + 1f, $"{spot.Name} lies in a rain zone");
            }
        }
    }

    [Fact]
    public void The_sun_starts_at_the_strength_the_end_of_a_shower_restores_and_the_sky_has_fog()
    {
        Assert.Equal(0.8f, Town.Sun.Intensity);
        Assert.Equal(1f, Town.Sun.ShadowStrength);
        // For a direction of unit length, Y below -0.5 means the light falls from more than 30
        // degrees above the horizon.
        Assert.True(Town.Sun.Direction.Y < -0.5f);
        Assert.True(Town.Atmosphere.FogDensity > 0f);
    }

    [Fact]
    public void Traffic_cars_carry_agent_and_trafic_trigger_on_one_kinematic_object_with_a_solid_body()
    {
        Assert.NotEmpty(Town.TrafficCars);
        foreach (var car in Town.TrafficCars)
        {
            Assert.Equal("trafic", car.Tag);
            var agent = car.GetComponent<NavigationAgent>();
            Assert.NotNull(agent);
            Assert.Equal(5f, agent.speed);
            Assert.True(agent.Waypoints.Count >= 4);
            Assert.True(car.GetComponent<RigidBody>()!.IsKinematic);
            // Two searches, because the places differ: GetComponents looks at the car's own
            // object, where the trigger must be, while the search through the children also
            // accepts a solid body further down.
            var own = new List<BoxCollider>();
            car.GetComponents(own);
            Assert.Contains(own, c => c.IsTrigger);
            var all = new List<BoxCollider>();
            car.GetComponentsInChildren(all);
            Assert.Contains(all, c => !c.IsTrigger);
            // IsFinish looks at the collider's object and at its owner, so a "Finish" tag on
            // either would fail.
            Assert.DoesNotContain(all, TownRig.IsFinish);
            Assert.All(["left", "center", "right"], n => Assert.NotNull(car.FindChild(n)));
        }
    }

    [Fact]
    public void Ground_kerbs_and_pavements_are_solid_but_do_not_end_a_level_while_buildings_and_walls_do()
    {
        var colliders = new List<BoxCollider>();
        rig.Scene.ComponentsOf(colliders);
        // A lookup gives an empty sequence for a name that is missing, and Assert.All passes on an
        // empty sequence. The NotEmpty checks below are what catch a renamed or missing object.
        var byName = colliders.ToLookup(c => c.Object.Name);
        Assert.All(["Earth", "Pavement", "Corner"], n =>
        {
            Assert.NotEmpty(byName[n]);
            Assert.All(byName[n], c => Assert.False(TownRig.IsFinish(c) || c.IsTrigger));
        });
        Assert.All(["GroundFloor", "LowWall", "ParkedCar", "Post", "Rail", "TownWall"], n =>
        {
            // The collider may sit on the named object or on a direct child of it, so both are
            // gathered.
            var found = byName[n].Concat(colliders.Where(c => c.Object.Parent?.Name == n)).ToList();
            Assert.NotEmpty(found);
            Assert.All(found, c => Assert.True(TownRig.IsFinish(c) && !c.IsTrigger, $"{n} is not an obstacle"));
        });
        // Single also demands that the ground is one collider. Its top is at height 0, the level
        // at which spots and starts are placed.
        var earth = TownRig.Bounds(byName["Earth"].Single());
        Assert.Equal(0f, earth.max.Y, 3);
    }

    [Fact]
    public void The_town_is_static_where_it_never_moves_and_stays_small_enough_to_draw()
    {
        var all = rig.Scene.AllObjects().ToList();
        Assert.InRange(all.Count, 500, 4000);
        var registry = RenderRegistry.For(rig.Runtime);
        foreach (var group in new[] { "Ground", "Roads", "Blocks", "Stops" })
        {
            var renderers = new List<MeshRenderer>();
            Town.Root.FindChild(group)!.GetComponentsInChildren(renderers);
            Assert.NotEmpty(renderers);
            Assert.All(renderers, m => Assert.True(m.MergedIntoStatic, $"{m} in {group} is not merged"));
        }
        // The little people bring their own clothes; the town itself shares a small set.
        var materials = new List<MeshRenderer>();
        foreach (var part in Town.Root.Children.Where(o => o != Town.ParkingPos))
            part.GetComponentsInChildren(materials, includeInactive: true);
        Assert.InRange(materials.Select(m => m.Material).Distinct().Count(), 1, 80);
        Assert.True(registry.Static.Count > registry.Movable.Count);
    }

    [Fact]
    public void Building_the_same_map_twice_gives_the_same_town()
    {
        // Makes one line of text per object. An object without a renderer gets an empty colour,
        // and the lists are compared in order, so the builder has to create objects in the same
        // sequence each time.
        static List<string> Describe(Scene s) => s.AllObjects()
            .Select(o => $"{o.Name}|{o.Tag}|{o.Transform.Position}|{o.Transform.LossyScale}|{o.GetComponent<MeshRenderer>()?.Material.BaseColor}")
            .ToList();
        // The shared town can stand for a fresh one only because no test in this class runs frames
        // on it; once it had run, its traffic cars could have moved from their places.
        var again = TownRig.Load();
        Assert.Equal(Describe(rig.Scene), Describe(again.Scene));
    }
}

/// <summary>The bays against a bus: the sensors meet the pads only when parked precisely, and the waiting people reach the door.</summary>
public class TownParkingTests
{
    /// <summary>
    /// Five placements for each spot: dead centre, which must meet all four pads, and 1 m off to
    /// the right, left, front and back, which must meet none.
    /// </summary>
    public static TheoryData<int, float, float, bool> Placements()
    {
        var d = new TheoryData<int, float, float, bool>();
        int spots = BaySite.All(TownMaps.LoadDefault()).Count;
        for (int i = 0; i < spots; i++)
        {
            d.Add(i, 0f, 0f, true);
            d.Add(i, 1f, 0f, false);
            d.Add(i, -1f, 0f, false);
            d.Add(i, 0f, 1f, false);
            d.Add(i, 0f, -1f, false);
        }
        return d;
    }

    /// <summary>
    /// Places a kinematic body with only two sensors on the spot and reads which pads are still
    /// overlapped after a few frames. A misplaced bus must touch no pad at all; touching two or
    /// three fails as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Bay_sensors_overlap_all_four_pads_only_when_parked_exactly(int spotIndex, float sideways, float along, bool allFour)
    {
        TriggerLog? log = null;
        var rig = TownRig.Load((s, town) =>
        {
            var spot = town.ParkingPos.GetChild(spotIndex)!;
            var bus = s.CreateObject("SensorBus");
            bus.Transform.Position = spot.Transform.TransformPoint(new Vector3(sideways, 0, along));
            bus.Transform.Rotation = spot.Transform.Rotation;
            bus.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
            // The sensor fills the band from SensorBottom to SensorTop, so its centre is their
            // mean. SensorSize is a flat size, and its Y becomes the length along Z.
            float y = (Layout.SensorBottom + Layout.SensorTop) / 2f;
            var size = new Vector3(Layout.SensorSize.X, Layout.SensorTop - Layout.SensorBottom, Layout.SensorSize.Y);
            foreach (var z in new[] { Layout.SensorOffset, -Layout.SensorOffset })
            {
                var sensor = bus.CreateChild("BaySensor");
                sensor.Transform.LocalPosition = new Vector3(0, y, z);
                sensor.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
            }
            // The log goes on the object with the rigid body, and the overlaps of the child
            // sensors reach it there.
            log = bus.AddComponent<TriggerLog>();
            // Without this the pads would stay inactive, and the misplaced cases would pass
            // without testing anything.
            spot.SetActive(true);
        });
        rig.Runtime.RunFrames(5);

        var open = log!.OpenTags("park");
        if (allFour) Assert.Equal(["park1", "park2", "park3", "park4"], open.Order());
        else Assert.Empty(open);
    }

    /// <summary>
    /// TriggerLog drops a collider only when it is told that the overlap ended. An empty set at the
    /// end therefore shows that switching the markers off ends the overlaps, though the bus has not
    /// moved.
    /// </summary>
    [Fact]
    public void Hiding_a_spots_markers_retires_its_pads()
    {
        TriggerLog? log = null;
        SceneObject? spot = null;
        var rig = TownRig.Load((s, town) =>
        {
            spot = town.ParkingPos.GetChild(0)!;
            var bus = s.CreateObject("SensorBus");
            bus.Transform.SetPositionAndRotation(spot.Transform.Position, spot.Transform.Rotation);
            bus.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
            foreach (var z in new[] { Layout.SensorOffset, -Layout.SensorOffset })
            {
                var sensor = bus.CreateChild("BaySensor");
                // With a height of 0.1 the sensor reaches from 0.03 to 0.13 above the spot.
                sensor.Transform.LocalPosition = new Vector3(0, 0.08f, z);
                sensor.AddComponent(new BoxCollider { Size = new Vector3(Layout.SensorSize.X, 0.1f, Layout.SensorSize.Y), IsTrigger = true });
            }
            log = bus.AddComponent<TriggerLog>();
            spot.SetActive(true);
        });
        rig.Runtime.RunFrames(3);
        // This has to hold first, or the empty set at the end would prove nothing.
        Assert.Equal(4, log!.OpenTags("park").Count);
        spot!.GetChild(0)!.SetActive(false);
        spot.GetChild(1)!.SetActive(false);
        rig.Runtime.RunFrames(3);
        Assert.Empty(log.OpenTags("park"));
    }

    [Fact]
    public void Traffic_cars_drive_their_loops_in_the_right_hand_lane()
    {
        var rig = TownRig.Load();
        var map = rig.Town.Map;
        var starts = rig.Town.TrafficCars.Select(c => c.Transform.Position).ToList();
        // Farthest from its start: a car on a short loop can be back near it when the minute is up.
        var farthest = new float[starts.Count];
        // A minute: a car that starts at a red light waits out the other approaches' greens first.
        for (int frame = 0; frame < 3600; frame++)
        {
            // One frame at a time, so that even a brief swerve off the road or out of the lane is
            // seen.
            rig.Runtime.RunFrames(1);
            for (int i = 0; i < starts.Count; i++)
            {
                var car = rig.Town.TrafficCars[i];
                var p = car.Transform.Position;
                farthest[i] = MathF.Max(farthest[i], Vector3.Distance(starts[i], p));
                var (c, r) = TownGrid.CellAt(map, p);
                Assert.True(TownMap.IsRoad(map.At(c, r)), $"{car.Name} left the road at {p} in frame {frame}");
                var f = car.Transform.Forward;
                var cell = map.At(c, r);
                // The lane is checked only on straight road and when the car points within about 8
                // degrees of an axis. In a turn no heading would pass the 0.99 test below, and
                // Single would throw.
                if (cell is Cell.RoadEW or Cell.RoadNS && MathF.Max(MathF.Abs(f.X), MathF.Abs(f.Z)) > 0.99f)
                {
                    var heading = TownGrid.Headings.Single(h => Vector3.Dot(TownGrid.Direction(h), f) > 0.99f);
                    // Signed distance to the right of the centre line as seen by the driver; a car
                    // in the oncoming lane gives a negative value.
                    float right = Vector3.Dot(p - TownGrid.CellCentre(map, c, r), TownGrid.Direction(TownGrid.TurnRight(heading)));
                    Assert.InRange(right, 0.5f, Layout.LaneWidth - 0.5f);
                }
            }
        }
        for (int i = 0; i < starts.Count; i++)
            Assert.True(farthest[i] > 20f, "the car did not get far in a minute");
    }
}

/// <summary>Waiting passengers walking to a bus parked in their bay board through its right-hand door.</summary>
[Collection("ClassLevel")]
public class TownBoardingTests
{
    /// <summary>Buses of different sizes: length, width and how far ahead of the centre the door is.</summary>
    [Theory]
    [InlineData(12f, 2.55f, 4.2f)]
    [InlineData(7.5f, 2.2f, 2.6f)]
    [InlineData(13.5f, 2.55f, 5.2f)]
    public void Every_waiting_passenger_boards_a_bus_parked_in_the_bay(float length, float width, float doorAhead)
    {
        // The passenger count is static and shared by the whole process. Tests in one xUnit
        // collection do not run side by side, so others in "ClassLevel" cannot change it during
        // this one.
        Terminus.Game.state.ClassLevelState.ResetAll();
        int spots = BaySite.All(TownMaps.LoadDefault()).Count;
        for (int index = 0; index < spots; index++)
        {
            SceneObject? spot = null;
            var rig = TownRig.Load((s, town) =>
            {
                spot = town.ParkingPos.GetChild(index)!;
                var bus = s.CreateObject("Bus");
                bus.Tag = "Player";
                bus.Transform.SetPositionAndRotation(spot.Transform.Position, spot.Transform.Rotation);
                bus.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
                var body = bus.CreateChild("Body");
                // 1.4 is half the body's height of 2.8, so its underside is exactly BodyClearance
                // above the ground.
                body.Transform.LocalPosition = new Vector3(0, Layout.BodyClearance + 1.4f, 0);
                body.AddComponent(new BoxCollider { Size = new Vector3(width, 2.8f, length) });
                var door = bus.CreateChild("Door");
                door.Tag = "door";
                // Half the width to the right puts the door on the body's side wall: for the 12 m
                // bus that is 1.275 across, 1 m up and 4.2 ahead.
                door.Transform.LocalPosition = new Vector3(width / 2f, 1.0f, doorAhead);
                var cash = s.CreateObject("Cash").AddComponent<Terminus.Engine.UI.Text>();
                foreach (var p in spot.FindChild("passenger")!.Children) p.GetComponent<characterMovement>()!.cashtext = cash;
                spot.SetActive(true);
            });
            // The count would otherwise carry over from the previous spot: after two bays with
            // three people each it would read 6 against the 3 expected below.
            checkparking.passengerloadcount = 0;
            rig.Runtime.RunFrames(2);
            // The walkers are enabled only after the scene has run two frames with the bus in
            // place. They then get 240 frames, four seconds at 60 a second, to reach the door.
            foreach (var p in spot!.FindChild("passenger")!.Children) p.GetComponent<characterMovement>()!.Enabled = true;
            rig.Runtime.RunFrames(240);
            // Someone who has boarded is recognised by being switched off, so whoever is still
            // active was left behind.
            var left = spot.FindChild("passenger")!.Children.Where(p => p.ActiveSelf).Select(p => p.Name).ToList();
            Assert.True(left.Count == 0, $"spot {index}: {string.Join(", ", left)} never boarded");
            // ChildCount includes people who are switched off, so it is still the full group. The
            // equality also catches a passenger counted twice or not at all.
            Assert.Equal(spot.FindChild("passenger")!.ChildCount, checkparking.passengerloadcount);
        }
    }
}
