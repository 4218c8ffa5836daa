/*
 * Checks how rigid bodies and colliders behave when they are disabled, driven, put to sleep or
 * turned into triggers. PhysicsScene.Make builds a scene from a callback and returns the runtime
 * with its physics world; its Box helper gives an object with a body and a box collider. Tests
 * look objects up by name in the loaded scene, change them, run time forward and then read
 * transforms, velocities, ray hits or the events kept by ContactLog.
 */
using System.Numerics;
using Terminus.Engine.Physics;

namespace Terminus.Engine.Tests.Physics;

public class BodyLifecycleTests
{
    [Fact]
    public void Disabling_a_body_leaves_its_colliders_static_where_they_are_and_enabling_it_takes_them_back()
    {
        var (rt, world) = PhysicsScene.Make(s =>
        {
            var o = PhysicsScene.Box(s, "Crate", new Vector3(0, 5, 0), Vector3.One);
            // Without gravity the crate stays at y = 5, so the ray cast down from y = 10 finds it
            // where it was placed.
            o.GetComponent<RigidBody>()!.UseGravity = false;
        });
        rt.RunFrames(2);
        var crate = rt.Scenes.Current!.Find("Crate")!;
        var body = crate.GetComponent<RigidBody>()!;
        body.Enabled = false;
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
        // The collider is still hit and still belongs to the crate, but no longer to a body.
        // Finding no hit at all would mean that disabling the body had removed its collider.
        Assert.Null(hit.Rigidbody);
        Assert.Same(crate, hit.OwnerObject);
        body.Enabled = true;
        body.Velocity = new Vector3(1, 0, 0);
        rt.RunFor(1f);
        Assert.True(crate.Transform.Position.X > 0.9f);
        // Cast from above the crate's new position, so it hits only if the collider travelled with
        // the re-enabled body.
        Assert.True(world.Raycast(crate.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, 20f, out hit));
        Assert.Same(body, hit.Rigidbody);
    }

    [Fact]
    public void A_kinematic_body_given_a_velocity_moves_by_it_and_writes_its_transform()
    {
        var (rt, _) = PhysicsScene.Make(s =>
        {
            var o = PhysicsScene.Box(s, "Lift", Vector3.Zero, Vector3.One);
            o.GetComponent<RigidBody>()!.IsKinematic = true;
        });
        var lift = rt.Scenes.Current!.Find("Lift")!;
        var body = lift.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(0, 2, 0);
        rt.RunFor(1f);
        // 2 m/s for 1 s. The velocity must also still be there afterwards: it is a lasting
        // setting, not a push used up by one step.
        Assert.Equal(2f, lift.Transform.Position.Y, 0.05f);
        Assert.Equal(new Vector3(0, 2, 0), body.Velocity);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_pushed_by_force_or_when_its_wheels_are_driven()
    {
        var (rt, _) = PhysicsScene.Make(s =>
        {
            PhysicsScene.Ground(s);
            PhysicsScene.Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 10f);
            var cart = PhysicsScene.Box(s, "Cart", new Vector3(10, 0.05f, 0), new Vector3(2, 0.5f, 4), mass: 500f);
            // Raises the box so its underside is at 0.05 + 0.9 - 0.25 = 0.7, clear of the ground,
            // leaving the wheels to carry the cart. Even wheel numbers go on the left, and the
            // first two go in front.
            cart.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0.9f, 0);
            for (int i = 0; i < 4; i++)
            {
                var w = cart.CreateChild("Wheel" + i);
                w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.6f, i < 2 ? 1.5f : -1.5f);
                w.AddComponent(new WheelCollider { Radius = 0.3f, Spring = 30_000f, Damper = 3_000f, Mass = 10f });
            }
        });
        var scene = rt.Scenes.Current!;
        var crate = scene.Find("Crate")!.GetComponent<RigidBody>()!;
        var cart = scene.Find("Cart")!.GetComponent<RigidBody>()!;
        rt.RunFor(3f);
        Assert.True(crate.IsSleeping);
        // 2000 N on 10 kg is 200 m/s², enough to shift the crate from rest. The force must wake
        // the body itself, as nothing here calls WakeUp.
        crate.AddForce(new Vector3(2000, 0, 0));
        rt.RunFor(0.5f);
        Assert.False(crate.IsSleeping);
        Assert.True(crate.Transform.Position.X > 0.05f);

        cart.Sleep();
        // The cart must stay asleep for a few frames while standing on its wheels; if their
        // springs alone woke it, the later check on motor torque would prove nothing.
        rt.RunFrames(3);
        Assert.True(cart.IsSleeping);
        var wheels = new List<WheelCollider>();
        scene.Find("Cart")!.GetComponentsInChildren(wheels);
        // Torque is set on the wheel colliders and the body is not touched, so the wheels have to
        // wake the body they belong to.
        foreach (var w in wheels) w.MotorTorque = 300f;
        rt.RunFor(2f);
        Assert.False(cart.IsSleeping);
        Assert.True(cart.Velocity.Z > 0.5f, $"cart velocity {cart.Velocity}");
    }

    [Fact]
    public void Wheels_standing_on_a_loose_body_push_it_down()
    {
        var (rt, _) = PhysicsScene.Make(s =>
        {
            var slab = PhysicsScene.Box(s, "Slab", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), mass: 2000f);
            // With no gravity of its own, the slab can gain downward speed only from the cart.
            // Wheels that pushed the cart up without pushing back on what they stand on would
            // leave the slab at rest.
            slab.GetComponent<RigidBody>()!.UseGravity = false;
            var cart = PhysicsScene.Box(s, "Cart", new Vector3(0, 0.05f, 0), new Vector3(2, 0.5f, 4), mass: 500f);
            cart.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0.9f, 0);
            for (int i = 0; i < 4; i++)
            {
                var w = cart.CreateChild("Wheel" + i);
                w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.6f, i < 2 ? 1.5f : -1.5f);
                w.AddComponent(new WheelCollider { Radius = 0.3f, Spring = 30_000f, Damper = 3_000f, Mass = 10f });
            }
        });
        rt.RunFor(1f);
        var slab = rt.Scenes.Current!.Find("Slab")!.GetComponent<RigidBody>()!;
        var cart = rt.Scenes.Current!.Find("Cart")!.GetComponent<RigidBody>()!;
        Assert.True(slab.Velocity.Y < -0.5f, $"slab velocity {slab.Velocity}");
        // Nothing holds either up, so they fall together: the cart stays on its slab.
        Assert.Equal(slab.Velocity.Y, cart.Velocity.Y, 0.5f);
    }

    /// <summary>
    /// The tops are worked out from the shapes: the sphere's is 3 + 1 (centre offset) + 1 (radius)
    /// = 5, the capsule's 3 + 3 / 2 = 4.5. The capsule stands along Y and its Height includes the
    /// round caps; if it did not, the top would be at 5.
    /// </summary>
    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Spheres_and_capsules_are_hit_where_their_surfaces_are(string kind)
    {
        var (rt, world) = PhysicsScene.Make(s =>
        {
            var o = s.CreateObject("Thing");
            o.Transform.Position = new Vector3(0, 3, 0);
            if (kind == "sphere") o.AddComponent(new SphereCollider { Radius = 1f, Center = new Vector3(0, 1, 0) });
            else o.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3f });
        });
        rt.RunFrames(1);
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal(kind == "sphere" ? 5f : 4.5f, hit.Point.Y, 0.01f);
        Assert.Equal(1f, hit.Normal.Y, 0.01f);
    }

    [Fact]
    public void Switching_a_collider_to_a_trigger_stops_it_pushing_and_starts_reporting_overlaps()
    {
        var (rt, _) = PhysicsScene.Make(s =>
        {
            PhysicsScene.Ground(s);
            var o = PhysicsScene.Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
            o.AddComponent<ContactLog>();
        });
        var crate = rt.Scenes.Current!.Find("Crate")!;
        rt.RunFor(1f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
        crate.GetComponent<BoxCollider>()!.IsTrigger = true;
        // After a second at rest the crate may be asleep, and a sleeping body would hang in place
        // although the ground no longer holds it.
        crate.GetComponent<RigidBody>()!.WakeUp();
        rt.RunFor(1f);
        Assert.True(crate.Transform.Position.Y < -1f, "a trigger falls through the ground");
        // The overlap is reported under the other object's name, and must still be reported
        // although the trigger no longer collides with the ground.
        Assert.Contains("begin:Ground", crate.GetComponent<ContactLog>()!.Events);
    }
}
