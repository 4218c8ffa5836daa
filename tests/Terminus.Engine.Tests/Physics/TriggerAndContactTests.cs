/*
 * Checks which objects hear about trigger overlaps and collisions, and how often. `ContactLog`
 * components on the objects involved collect the callbacks, and the tests compare whole lists, so
 * a missing, doubled or misordered event fails. Trigger events are told apart per collider pair
 * and also reach the object that carries the body, while a collision is reported once per pair of
 * bodies. Most scenes come from `CarThroughZone`, where a car without gravity or damping starts
 * short of a zone.
 */
using System.Numerics;
using Terminus.Engine.Physics;
using Terminus.Engine.Platform;

namespace Terminus.Engine.Tests.Physics;

public class TriggerAndContactTests
{
    private static (Runtime rt, SceneObject car, SceneObject zone) CarThroughZone(bool throwing = false)
    {
        var (rt, _) = PhysicsScene.Make(s =>
        {
            // The zone reaches from z = 9 to 11. The car's collider is centred one unit ahead of
            // the car, so it starts at z = 1, well outside.
            var zone = PhysicsScene.TriggerZone(s, "Zone", new Vector3(0, 1, 10), new Vector3(4, 2, 2));
            zone.AddComponent<ContactLog>();
            var car = s.CreateObject("Car");
            car.Transform.Position = new Vector3(0, 1, 0);
            // Added ahead of the log on the same object, so the car's own log shows whether a
            // failing component keeps its neighbour from being called.
            if (throwing) car.AddComponent<ThrowingContact>();
            car.AddComponent<ContactLog>();
            car.AddComponent(new RigidBody { Mass = 1000, UseGravity = false, LinearDamping = 0f });
            // Two colliders on children of one body: each pair with the zone is its own overlap.
            var front = car.CreateChild("Front");
            front.Transform.LocalPosition = new Vector3(0, 0, 1);
            front.AddComponent(new BoxCollider { Size = Vector3.One });
            front.AddComponent<ContactLog>();
        });
        var scene = rt.Scenes.Current!;
        return (rt, scene.Find("Car")!, scene.Find("Zone")!);
    }

    [Fact]
    public void Driving_through_a_trigger_begins_and_ends_once_on_every_side_without_a_push()
    {
        var (rt, car, zone) = CarThroughZone();
        var body = car.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(0, 0, 5);
        // At 5 m/s the car covers 25 units, taking its collider from z = 1 to 26, in at one side
        // of the zone and out at the other.
        rt.RunFor(5f);
        // An unchanged speed, with damping off, is the proof that the zone did not push.
        Assert.Equal(5f, body.Velocity.Z, 1e-3f);
        var zoneLog = zone.GetComponent<ContactLog>()!;
        var carLog = car.GetComponent<ContactLog>()!;
        var frontLog = car.FindChild("Front")!.GetComponent<ContactLog>()!;
        // The zone hears the name of the object holding the collider, "Front", and not "Car". The
        // car hears of the zone as well, through the body it carries.
        Assert.Equal(["begin:Front", "end:Front"], zoneLog.Events);
        Assert.Equal(["begin:Zone", "end:Zone"], carLog.Events);
        Assert.Equal(["begin:Zone", "end:Zone"], frontLog.Events);
    }

    [Fact]
    public void Deactivating_a_collider_inside_a_trigger_ends_the_overlap_and_reactivating_begins_it_again()
    {
        var (rt, car, zone) = CarThroughZone();
        // Puts the front collider at z = 10, the middle of the zone, so it overlaps without having
        // to drive in.
        car.Transform.Position = new Vector3(0, 1, 9);
        rt.RunFrames(3);
        var zoneLog = zone.GetComponent<ContactLog>()!;
        Assert.Equal(["begin:Front"], zoneLog.Events);
        var front = car.FindChild("Front")!;
        front.SetActive(false);
        rt.RunFrames(3);
        // An overlap has to be ended for the side that is still live, even though the other
        // collider has gone and did not move out.
        Assert.Equal(["begin:Front", "end:Front"], zoneLog.Events);
        // The deactivated side is no longer live and hears nothing.
        Assert.Equal(["begin:Zone"], front.GetComponent<ContactLog>()!.Events);
        front.SetActive(true);
        rt.RunFrames(3);
        Assert.Equal(["begin:Front", "end:Front", "begin:Front"], zoneLog.Events);
    }

    [Fact]
    public void A_trigger_carried_by_a_body_that_is_disabled_and_enabled_again_still_reports_once()
    {
        var (rt, _) = PhysicsScene.Make(s =>
        {
            var zone = PhysicsScene.TriggerZone(s, "Zone", new Vector3(0, 1, 10), new Vector3(4, 2, 2));
            zone.AddComponent<ContactLog>();
            var cart = s.CreateObject("Cart");
            cart.Transform.Position = new Vector3(0, 1, 0);
            cart.AddComponent(new RigidBody { Mass = 100, UseGravity = false, LinearDamping = 0f });
            var sensor = cart.CreateChild("Sensor");
            sensor.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = true });
        });
        var cart = rt.Scenes.Current!.Find("Cart")!;
        var body = cart.GetComponent<RigidBody>()!;
        rt.RunFrames(2);
        // The body is turned off and on while the sensor is still far from the zone, so a collider
        // left behind or registered twice would show as extra events on the way through.
        body.Enabled = false;
        rt.RunFrames(2);
        body.Enabled = true;
        body.Velocity = new Vector3(0, 0, 5);
        rt.RunFor(5f);
        // Both sides are triggers here, and the pair is still reported.
        Assert.Equal(["begin:Sensor", "end:Sensor"], rt.Scenes.Current!.Find("Zone")!.GetComponent<ContactLog>()!.Events);
    }

    /// <summary>
    /// A sensor on a kinematic cart moved by game code to a static post and away, in jumps short and long beside
    /// the distance the tracker keeps its static neighbours for; then the post itself moved onto the standing
    /// sensor, and a post made beside it: each overlap begins and ends once.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(1.5f)]
    [InlineData(7f)]
    public void A_moving_sensor_meets_static_posts_however_far_it_jumps_and_however_they_come(float jump)
    {
        var (rt, _) = PhysicsScene.Make(s =>
        {
            // Has no body, and its box covers z from 20.5 to 21.5.
            Post(s, "Post", new Vector3(0, 1, 21));
            var cart = s.CreateObject("Cart");
            cart.Transform.Position = new Vector3(0, 1, 0);
            cart.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
            var sensor = cart.CreateChild("Sensor");
            sensor.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = true });
            sensor.AddComponent<ContactLog>();
        });
        var scene = rt.Scenes.Current!;
        var cart = scene.Find("Cart")!;
        var log = cart.FindChild("Sensor")!.GetComponent<ContactLog>()!;
        // Moves the cart to `z` in steps of `jump`, with one frame after each.
        void MoveTo(float z)
        {
            float from = cart.Transform.Position.Z;
            // Runs one step beyond the last whole jump, and the clamp below makes that step end on
            // the target. From 21 to 40 with jumps of 1.5, thirteen steps reach 19.5, which is cut
            // to 19. A move of no distance runs no step.
            for (int i = 1; i * jump < MathF.Abs(z - from) + jump; i++)
            {
                cart.Transform.Position = new Vector3(0, 1, from + Math.Clamp(i * jump, 0, MathF.Abs(z - from)) * MathF.Sign(z - from));
                rt.RunFrames(1);
            }
        }
        MoveTo(21);
        Assert.Equal(["begin:Post"], log.Events);
        MoveTo(40);
        Assert.Equal(["begin:Post", "end:Post"], log.Events);
        // Frames with the cart standing still, so the next event can come from the post's move
        // alone.
        rt.RunFrames(5);
        scene.Find("Post")!.Transform.Position = new Vector3(0, 1, 40);
        rt.RunFrames(2);
        Assert.Equal(["begin:Post", "end:Post", "begin:Post"], log.Events);
        // Covers x from 0 to 1 and z from 40 to 41, overlapping the sensor, which reaches to 0.5
        // and 40.5. It is created while the scene is running, so a new collider must be noticed by
        // a sensor at rest.
        Post(scene, "Second post", new Vector3(0.5f, 1, 40.5f));
        rt.RunFrames(2);
        Assert.Equal(["begin:Post", "end:Post", "begin:Post", "begin:Second post"], log.Events);

        static void Post(Scene s, string name, Vector3 at)
        {
            var o = s.CreateObject(name);
            o.Transform.Position = at;
            o.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 1) });
        }
    }

    [Fact]
    public void A_throwing_trigger_callback_is_logged_and_the_others_still_run()
    {
        var (rt, car, zone) = CarThroughZone(throwing: true);
        var sink = new MemoryLogSink();
        // Attached before the first overlap, so the error is caught as it is logged.
        rt.Log.AddSink(sink);
        car.Transform.Position = new Vector3(0, 1, 9);
        rt.RunFrames(3);
        // The log on the throwing object and the one on the other side must both be filled: one
        // failure may not cut the round of callbacks short.
        Assert.Equal(["begin:Zone"], car.GetComponent<ContactLog>()!.Events);
        Assert.Equal(["begin:Front"], zone.GetComponent<ContactLog>()!.Events);
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("OnTriggerBegin failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Hitting_a_wall_with_a_two_box_body_calls_back_once_with_contact_details()
    {
        var (rt, _) = PhysicsScene.Make(s =>
        {
            var wall = s.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0, 1, 10);
            wall.AddComponent(new BoxCollider { Size = new Vector3(10, 4, 1) });
            wall.AddComponent<ContactLog>();
            var car = s.CreateObject("Car");
            car.Transform.Position = new Vector3(0, 1, 0);
            car.AddComponent<ContactLog>();
            car.AddComponent(new RigidBody { Mass = 1000, UseGravity = false, LinearDamping = 0f });
            for (int i = 0; i < 2; i++)
            {
                var part = car.CreateChild("Part" + i);
                // At x = -1 and 1 with a width of 1.8 the boxes leave a gap of 0.2, so both touch
                // the wall at the same moment as separate colliders.
                part.Transform.LocalPosition = new Vector3(i == 0 ? -1 : 1, 0, 0);
                part.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1, 2) });
            }
        });
        var car = rt.Scenes.Current!.Find("Car")!;
        car.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 8);
        // The car's front is at z = 1 and the wall's face at 9.5: 8.5 units at 8 m/s take just
        // over a second, and the rest of the time would expose repeated callbacks.
        rt.RunFor(3f);
        var log = car.GetComponent<ContactLog>()!;
        // Two colliders hit, but the body gets one call. Trigger overlaps are counted per collider
        // instead.
        Assert.Equal(["hit:Wall"], log.Events);
        var c = log.Collisions[0];
        Assert.Equal("Wall", c.OtherCollider.Object.Name);
        Assert.Equal(8f, c.RelativeSpeed, 0.5f);
        // Seen from the car, the normal points from the wall back towards it, against the
        // direction of travel.
        Assert.True(c.Normal.Z < -0.9f, $"normal {c.Normal}");
        Assert.Equal(9.5f, c.Point.Z, 0.2f);
        // The wall is told of the object with the body, "Car", and not of "Part0" or "Part1".
        Assert.Equal(["hit:Car"], rt.Scenes.Current!.Find("Wall")!.GetComponent<ContactLog>()!.Events);
    }
}
