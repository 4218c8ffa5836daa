/*
 * Runs a NavigationAgent for one second of 60 frames in a physics world and checks where its
 * object ends up. Each test builds its scene in a callback that runs on LoadImmediately, so car is
 * null before that call. The cases cover an agent with a kinematic body, one with only a collider,
 * and one whose speed is zero.
 */
using System.Numerics;
using Terminus.Engine.Navigation;
using Terminus.Engine.Physics;

namespace Terminus.Engine.Tests.Navigation;

public class NavigationAgentTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_agent_drives_towards_its_waypoint_at_its_speed_with_or_without_a_kinematic_body(bool kinematic)
    {
        SceneObject? car = null;
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("t", s =>
            {
                car = s.CreateObject("Car");
                if (kinematic) car.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
                car.AddComponent(new BoxCollider { Size = new Vector3(2, 1.5f, 4) });
                var agent = car.AddComponent(new NavigationAgent { speed = 5f });
                // The first waypoint is 20 s away at 5 m/s, so the second never matters here; one
                // second should cover about 5 m along Z and nothing along X.
                agent.Waypoints.AddRange([new Vector3(0, 0, 100), new Vector3(0, 0, -100)]);
            })],
        });
        PhysicsWorld.Attach(rt);
        rt.Scenes.LoadImmediately(0);
        rt.RunFrames(60);
        Assert.InRange(car!.Transform.Position.Z, 4.5f, 5.5f);
        Assert.Equal(0f, car.Transform.Position.X, 3);
        // The body must also report the speed it is moved at, not just end up in the right place.
        if (kinematic) Assert.Equal(5f, car.GetComponent<RigidBody>()!.Velocity.Z, 2);
    }

    [Fact]
    public void A_kinematic_agent_at_speed_zero_stays_put()
    {
        SceneObject? car = null;
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("t", s =>
            {
                car = s.CreateObject("Car");
                car.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
                var agent = car.AddComponent(new NavigationAgent { speed = 0f });
                agent.Waypoints.Add(new Vector3(0, 0, 50));
            })],
        });
        PhysicsWorld.Attach(rt);
        rt.Scenes.LoadImmediately(0);
        rt.RunFrames(60);
        // An exact comparison: having a waypoint to head for must not cause even a tiny drift at
        // speed 0.
        Assert.Equal(Vector3.Zero, car!.Transform.Position);
    }
}
