/*
 * Drives the tow truck's controller on a flat physics field and checks its top speeds, its
 * stopping and its steering. Field builds a new host for each case, so no speed or input carries
 * over. The tests then write the controller's inputs, let time run and read back its speed or
 * steering angle.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Game.content.vehicles;
using Terminus.Game.driving;

namespace Terminus.Game.Tests.driving;

/// <summary>The tow truck's drive model alone on a flat field, its inputs written straight in.</summary>
public class KitVehicleControllerTests
{
    private static (TestHost host, KitVehicleController kit, SceneObject truck) Field()
    {
        SceneObject? truck = null;
        var host = new TestHost(s =>
        {
            var ground = s.CreateObject("Ground");
            // The box is 1 m thick and centred at -0.5, which puts its upper face at height 0.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent(new BoxCollider { Size = new Vector3(2000f, 1f, 2000f) });
            ground.IsStatic = true;
            truck = ServiceVan.Build(s, null);
            // Left enabled, this component would write its own values over the inputs the tests
            // set.
            truck.GetComponent<VehicleStandardInput>()!.Enabled = false;
            truck.SetActive(true);
        }, physics: true).Start();
        // Gives the truck a second to settle on the ground before a test drives it.
        host.Runtime.RunFor(1f);
        return (host, truck!.GetComponent<KitVehicleController>()!, truck);
    }

    /// <summary>Flat out it levels off at the top speed of the way it drives, forwards or backwards.</summary>
    [Theory]
    [InlineData(1f, 19f)]
    [InlineData(-1f, -5f)]
    public void It_levels_off_at_its_top_speed(float throttle, float top)
    {
        var (host, kit, _) = Field();
        kit.ThrottleInput = throttle;
        host.Runtime.RunFor(4f);
        // Speed is negative in reverse, so the ratio to the top speed below is positive both ways:
        // -3 of -5 gives 0.6.
        float early = kit.Speed;
        host.Runtime.RunFor(20f);
        Assert.Equal(top, kit.Speed, MathF.Abs(top) * 0.08f);
        // Quick off the mark: most of the way there in the first four seconds.
        Assert.True(early / top > 0.5f, $"{early:F1} m/s after 4 s");
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    public void The_brake_and_the_handbrake_stop_it(float brake, float handbrake)
    {
        var (host, kit, _) = Field();
        kit.ThrottleInput = 1f;
        host.Runtime.RunFor(4f);
        kit.ThrottleInput = 0f;
        kit.BrakeInput = brake;
        kit.HandbrakeInput = handbrake;
        host.Runtime.RunFor(5f);
        // The tolerance applies on both sides of zero, so a truck that the brake sent backwards
        // would fail too.
        Assert.Equal(0f, kit.Speed, 0.05f);
    }

    [Fact]
    public void It_steers_less_at_speed_and_turns_the_way_it_is_steered()
    {
        var (host, kit, truck) = Field();
        kit.SteerInput = 1f;
        kit.ThrottleInput = 0.5f;
        host.Runtime.RunFor(0.2f);
        // Read after only 0.2 s, while the truck is still slow, so it should lie within a degree
        // of the maximum angle.
        float slow = kit.SteerAngle;
        float yaw = truck.Transform.Yaw;
        host.Runtime.RunFor(2f);
        Assert.True(Angles.DeltaAngle(yaw, truck.Transform.Yaw) > 20f, $"turned {Angles.DeltaAngle(yaw, truck.Transform.Yaw):F0} degrees");
        // The wheels are straightened while the truck gains speed, and steering again for just 0.1
        // s gives the angle before the turn can slow it much.
        kit.SteerInput = 0f;
        kit.ThrottleInput = 1f;
        host.Runtime.RunFor(8f);
        kit.SteerInput = 1f;
        host.Runtime.RunFor(0.1f);
        Assert.Equal(kit.maxSteerAngle, slow, 1f);
        Assert.True(kit.SteerAngle < 0.6f * slow, $"{kit.SteerAngle:F1} degrees at {kit.Speed:F1} m/s");
    }
}
