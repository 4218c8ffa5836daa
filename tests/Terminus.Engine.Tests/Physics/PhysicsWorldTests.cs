/*
 * Checks how the physics world and the scene's transforms stay in step, and what ray casts report.
 * Each test builds a scene, lets the runtime advance by frames or seconds, or steps physics
 * directly, then reads transforms, velocities or ray hits. Expected distances follow from box
 * sizes: a face lies half a size from the centre. Objects are looked up again through the current
 * scene after the build, since the build delegate keeps them local.
 */
using System.Numerics;
using Terminus.Engine.Physics;

namespace Terminus.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    [Fact]
    public void A_falling_box_comes_to_rest_on_the_ground_and_its_transform_follows()
    {
        var (rt, _) = PhysicsScene.Make(s =>
        {
            PhysicsScene.Ground(s);
            PhysicsScene.Box(s, "Crate", new Vector3(0, 3, 0), Vector3.One);
        });
        var crate = rt.Scenes.Current!.Find("Crate")!;
        // From y = 3 the crate falls 2.5 to its resting height of 0.5, which takes about 0.7 s;
        // the rest of the 3 s lets it settle before its speed is checked.
        rt.RunFor(3f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
        Assert.True(crate.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Velocity_reads_back_and_a_force_acts_within_the_step_it_is_added()
    {
        var (rt, _) = PhysicsScene.Make(s =>
        {
            var o = PhysicsScene.Box(s, "Puck", Vector3.Zero, Vector3.One, mass: 10f);
            var rb = o.GetComponent<RigidBody>()!;
            // With gravity and damping off, the added force is the one thing that changes the
            // velocity, so the numbers below can be exact.
            rb.UseGravity = false;
            rb.LinearDamping = 0f;
        });
        var body = rt.Scenes.Current!.Find("Puck")!.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 0, 0), body.Velocity);
        body.AddForce(new Vector3(0, 0, 100f)); // 10 m/s^2 on 10 kg
        rt.Physics!.Step(0.02f);
        // 10 m/s² over a step of 0.02 s gives 0.2 m/s. A force that stayed on would give 0.4 after
        // the next step.
        Assert.Equal(0.2f, body.Velocity.Z, 1e-3f);
        rt.Physics!.Step(0.02f);
        Assert.Equal(0.2f, body.Velocity.Z, 1e-3f); // the force lasted one step only
        Assert.Equal(1f, body.Velocity.X, 1e-3f);
    }

    [Fact]
    public void Colliders_below_a_body_form_one_compound_and_ray_casts_report_the_owner()
    {
        var (rt, world) = PhysicsScene.Make(s =>
        {
            var bus = s.CreateObject("BusRoot");
            bus.Transform.Position = new Vector3(0, 5, 0);
            bus.AddComponent(new RigidBody { Mass = 1000, UseGravity = false });
            // The colliders sit two levels below the body, with "Panel" carrying neither collider
            // nor body, so the search for the owner has to go past the direct parent.
            var side = bus.CreateChild("Panel").CreateChild("Door");
            side.Transform.LocalPosition = new Vector3(2, 0, 0);
            // The door's centre is at (2, 5, 0) in the world and it is 1 deep, so its near face is
            // at z = -0.5, which is 4.5 from the ray's start at z = -5.
            side.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 2, 1) });
            var wall = s.CreateObject("Wall");
            wall.Transform.Position = new Vector3(10, 5, 0);
            wall.AddComponent(new BoxCollider { Size = new Vector3(1, 4, 4) });
        });
        rt.RunFrames(2);
        Assert.True(world.Raycast(new Vector3(2, 5, -5), Vector3.UnitZ, 20f, out var hit));
        // `Object` is the one that holds the collider, while `OwnerObject` is the one that holds
        // the body.
        Assert.Equal("Door", hit.Object.Name);
        Assert.Equal("BusRoot", hit.OwnerObject.Name);
        Assert.Same(hit.OwnerObject.GetComponent<RigidBody>(), hit.Collider.AttachedRigidbody);
        Assert.Equal(4.5f, hit.Distance, 0.01f);
        Assert.Equal(-1f, hit.Normal.Z, 0.01f);

        Assert.True(world.Raycast(new Vector3(20, 5, 0), -Vector3.UnitX, 20f, out var wallHit));
        Assert.Equal("Wall", wallHit.OwnerObject.Name);
        // A collider without a body is its own owner, and the hit then has a null `Rigidbody`.
        Assert.Null(wallHit.Rigidbody);
        // The ray runs towards -X and meets the wall's far side first: centre 10 plus half of 1
        // gives x = 10.5, well before the door at x = 2.
        Assert.Equal(new Vector3(10.5f, 5, 0), wallHit.Point);
    }

    [Fact]
    public void Ray_casts_see_triggers_unless_filtered_and_ignore_what_they_start_inside()
    {
        var (rt, world) = PhysicsScene.Make(s =>
        {
            // The zone covers z from 4 to 6 and the wall's near face is at 9.5. "Around" encloses
            // the origin, where the rays start, and must not show up in a hit.
            PhysicsScene.TriggerZone(s, "Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
            PhysicsScene.TriggerZone(s, "Around", Vector3.Zero, new Vector3(2, 2, 2));
            var wall = s.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0, 0, 10);
            wall.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 1) });
        });
        rt.RunFrames(1);
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out var hit));
        Assert.Equal("Zone", hit.Object.Name);
        // The filter returns true for colliders to keep. With triggers refused, the cast has to go
        // on past the zone to the wall.
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out hit, c => !c.IsTrigger));
        Assert.Equal("Wall", hit.Object.Name);
        // A reach of 3 ends short of the zone at z = 4. The hit variable still holds the wall from
        // the cast before, so the null check shows that a miss clears it.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, 3f, out hit));
        Assert.Null(hit.Collider);
        // A zero direction gives a plain miss, not an exception or a hit.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.Zero, 3f, out _));
    }

    /// <summary>
    /// Each row gives the wall names the filter refuses, parted by spaces, and the wall the outer
    /// cast should then find. Null means that no wall is left and the cast misses.
    /// </summary>
    [Theory]
    [InlineData("Near", "Middle")]
    [InlineData("Middle", "Near")]
    [InlineData("Near Middle", "Far")]
    [InlineData("Near Middle Far", null)]
    public void A_filter_that_casts_a_ray_of_its_own_leaves_the_outer_cast_whole(string rejected, string? expected)
    {
        var (rt, world) = PhysicsScene.Make(s =>
        {
            // The walls stand at z = 5, 10 and 15 on the outer ray's line, so the nearest one not
            // refused is the right answer whatever order they are visited in.
            float z = 5f;
            foreach (string name in new[] { "Near", "Middle", "Far" })
            {
                var wall = s.CreateObject(name);
                wall.Transform.Position = new Vector3(0, 0, z);
                wall.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 1) });
                z += 5f;
            }
            // Enough other things that the tree has branches still to visit when the filter runs.
            for (int i = 0; i < 12; i++)
            {
                var post = s.CreateObject("Post" + i);
                // A grid four wide and three deep: x is 8, 11, 14 or 17 and z is 0, 4 or 8. Post0
                // is at (8, 0, 0) and Post4 right behind it at (8, 0, 4), both off the outer ray's
                // line.
                post.Transform.Position = new Vector3(8 + 3 * (i % 4), 0, 4 * (i / 4));
                post.AddComponent(new BoxCollider { Size = Vector3.One });
            }
        });
        rt.RunFrames(1);
        var skip = rejected.Split(' ');
        var inner = new List<string>();
        bool Filter(Collider c)
        {
            // Looks sideways at the posts, as a sensor asking what else is near might.
            Assert.True(world.Raycast(new Vector3(8, 0, -5), Vector3.UnitZ, 20f, out var side, o => o.Object.Name != "Post0"));
            inner.Add(side.Object.Name);
            return !skip.Contains(c.Object.Name);
        }
        bool found = world.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 50f, out var hit, Filter);
        Assert.Equal(expected, found ? hit.Object.Name : null);
        // Without this the next check would pass on an empty list, even if the filter had never
        // run.
        Assert.NotEmpty(inner);
        Assert.All(inner, n => Assert.Equal("Post4", n));
    }

    [Fact]
    public void A_collider_on_an_object_marked_static_stays_put_until_the_mark_comes_off()
    {
        var (rt, world) = PhysicsScene.Make(s =>
        {
            var wall = s.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0, 0, 10);
            wall.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 1) });
            // Set after the position, so the collider is placed at z = 10 with its near face at
            // 9.5.
            wall.IsStatic = true;
        });
        rt.RunFrames(1);
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out var hit));
        Assert.Equal(9.5f, hit.Distance, 0.01f);
        var wall = rt.Scenes.Current!.Find("Wall")!;
        wall.Transform.Position = new Vector3(0, 0, 20);
        rt.RunFrames(1);
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out hit));
        // The transform is now at 20, but the collider of a static object does not follow it, so
        // the distance is still 9.5.
        Assert.Equal(9.5f, hit.Distance, 0.01f);
        wall.IsStatic = false;
        rt.RunFrames(1);
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out hit));
        // Clearing the mark is enough: the collider takes up the position set earlier, and the
        // near face is at 20 - 0.5.
        Assert.Equal(19.5f, hit.Distance, 0.01f);
    }

    [Fact]
    public void Moving_a_static_collider_moves_it_and_teleporting_a_dynamic_body_works()
    {
        var (rt, world) = PhysicsScene.Make(s =>
        {
            var post = s.CreateObject("Post");
            post.AddComponent(new BoxCollider { Size = Vector3.One });
            var o = PhysicsScene.Box(s, "Ball", new Vector3(0, 10, 0), Vector3.One);
            o.GetComponent<RigidBody>()!.UseGravity = false;
        });
        rt.RunFrames(2);
        var post = rt.Scenes.Current!.Find("Post")!;
        post.Transform.Position = new Vector3(30, 0, 0);
        // No frame runs between the move and this cast, so the cast itself has to see the new
        // position.
        Assert.True(world.Raycast(new Vector3(30, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("Post", hit.Object.Name);

        var ball = rt.Scenes.Current!.Find("Ball")!;
        ball.Transform.Position = new Vector3(-20, 3, 7);
        // With gravity off nothing should move the ball, so after three frames it must be exactly
        // where it was put. This shows that the simulation took over the new position and did not
        // write the old one back.
        rt.RunFrames(3);
        Assert.Equal(new Vector3(-20, 3, 7), ball.Transform.Position);
        Assert.True(world.Raycast(new Vector3(-20, 10, 7), -Vector3.UnitY, 20f, out hit));
        Assert.Equal("Ball", hit.Object.Name);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_one()
    {
        var (rt, _) = PhysicsScene.Make(s =>
        {
            PhysicsScene.Ground(s);
            var pusher = PhysicsScene.Box(s, "Pusher", new Vector3(0, 1, 0), new Vector3(1, 2, 1));
            // A kinematic body is moved by its transform and not by forces, so the crate's weight
            // cannot hold it back.
            pusher.GetComponent<RigidBody>()!.IsKinematic = true;
            PhysicsScene.Box(s, "Crate", new Vector3(0, 0.5f, 2), Vector3.One, mass: 50f);
        });
        var pusher = rt.Scenes.Current!.Find("Pusher")!;
        var crate = rt.Scenes.Current!.Find("Crate")!;
        rt.RunFor(0.5f);
        for (int i = 0; i < 120; i++)
        {
            // 120 moves of 0.05 add up to 6. Small moves with a frame after each keep the pusher
            // in touch with the crate, where one big jump could pass over it.
            pusher.Transform.Position += new Vector3(0, 0, 0.05f);
            rt.RunFrames(1);
        }
        Assert.Equal(6f, pusher.Transform.Position.Z, 1e-3f);
        // The pusher's front face ends at 6.5 and the crate is half a unit deep from its centre,
        // so it should be near 7; 6.9 leaves room for contact error.
        Assert.True(crate.Transform.Position.Z > 6.9f, $"crate at {crate.Transform.Position}");
        // Moves made through the transform do not show up as a velocity once the moves are over.
        Assert.Equal(Vector3.Zero, pusher.GetComponent<RigidBody>()!.Velocity);
    }

    [Fact]
    public void Bodies_of_an_unloaded_scene_leave_the_world_and_the_world_carries_on()
    {
        int loads = 0;
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes =
            [
                new SceneDefinition("a", s => { loads++; PhysicsScene.Ground(s); PhysicsScene.Box(s, "Crate", new Vector3(0, 1, 0), Vector3.One); }),
                new SceneDefinition("b", s => PhysicsScene.Box(s, "Other", new Vector3(0, 1, 0), Vector3.One)),
            ],
        });
        var world = PhysicsWorld.Attach(rt);
        rt.Scenes.LoadImmediately(0);
        rt.RunFrames(5);
        // The ground counts too, although it has no `RigidBody`: one for the slab and one for the
        // crate.
        Assert.Equal(2, world.BodyCount);
        rt.Scenes.Load(1);
        // `Load`, unlike `LoadImmediately`, is given frames to take effect before the count is
        // read.
        rt.RunFrames(5);
        Assert.Equal(1, world.BodyCount);
        Assert.Same(world, rt.GetService<PhysicsWorld>());
        // Scene "b" has no ground, so a fall below the starting height shows that the same world
        // still steps the new scene's bodies.
        Assert.True(rt.Scenes.Current!.Find("Other")!.Transform.Position.Y < 1f);
    }
}
