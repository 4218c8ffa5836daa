/*
 * Checks the wheel suspension, grip, brakes, motor and steering on a heavy four-wheeled rig. `Rig`
 * builds the ground, flat or sloped, and the vehicle on it, and returns the wheels so that tests
 * can set torques and angles. A test then lets the rig settle, applies its input, runs some
 * seconds and compares loads, slip, wheel speed or movement with values worked out from mass,
 * gravity and geometry. Wheels 0 and 1 are in front, 2 and 3 at the back.
 */
using System.Numerics;
using Terminus.Engine.Physics;

namespace Terminus.Engine.Tests.Physics;

public class WheelColliderTests
{
    private const float Mass = 10_000f;

    /// <summary>A 10 t box on four wheels, 6 m wheelbase, centre of mass 40/60 front/rear.</summary>
    private static (Runtime rt, SceneObject rig, WheelCollider[] wheels) Rig(float slopePercent = 0f, float height = 0f)
    {
        WheelCollider[] wheels = new WheelCollider[4];
        var (rt, _) = PhysicsScene.Make(s =>
        {
            // The slope is rise over run in percent: 10 gives atan(0.1), about 5.7 degrees. The
            // minus sign raises the +Z end, so downhill is towards -Z.
            var rot = Angles.FromEuler(-MathF.Atan(slopePercent / 100f) * Angles.Rad2Deg, 0, 0);
            var ground = s.CreateObject("Ground");
            ground.Transform.Rotation = rot;
            // The offset is turned along with the slab, which keeps its upper surface passing
            // through the origin at any slope.
            ground.Transform.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), rot);
            ground.AddComponent(new BoxCollider { Size = new Vector3(100, 1, 300) });

            var rig = s.CreateObject("Rig");
            rig.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0, 0.05f + height, 0), rot), rot);
            rig.AddComponent(new RigidBody { Mass = Mass, LinearDamping = 0f, CenterOfMass = new Vector3(0, 1, 0) });
            var body = rig.CreateChild("Body");
            body.Transform.LocalPosition = new Vector3(0, 1.9f, 0.6f);
            body.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 2.5f, 11f) });
            for (int i = 0; i < 4; i++)
            {
                var w = rig.CreateChild("Wheel" + i);
                // Even wheels are on the left and odd ones on the right. The centre of mass is at
                // z = 0, between axles at 3.6 and -2.4, so the front carries 2.4 / 6 = 0.4 of the
                // weight.
                w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -1 : 1, 0.68f, i < 2 ? 3.6f : -2.4f);
                wheels[i] = w.AddComponent(new WheelCollider());
            }
        });
        return (rt, rt.Scenes.Current!.Find("Rig")!, wheels);
    }

    [Fact]
    public void At_rest_the_loads_carry_the_weight_in_the_axle_split_and_nothing_creeps()
    {
        var (rt, rig, wheels) = Rig();
        // The suspension needs time to settle first, otherwise its sinking would count as creep.
        rt.RunFor(2f);
        var start = rig.Transform.Position;
        rt.RunFor(20f);
        Assert.True(Vector3.Distance(start, rig.Transform.Position) < 0.005f, $"moved to {rig.Transform.Position}");
        float[] loads = wheels.Select(w => { Assert.True(w.GetGroundHit(out var h)); return h.Force; }).ToArray();
        // The weight is 10,000 × 9.81 = 98,100 N, and the sum of the four loads may be off by 1 %.
        Assert.Equal(Mass * 9.81f, loads.Sum(), Mass * 9.81f * 0.01f);
        Assert.Equal(0.4f, (loads[0] + loads[1]) / loads.Sum(), 0.01f);
        wheels[0].GetGroundHit(out var hit);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal("Ground", hit.Collider!.Object.Name);
        wheels[0].GetWorldPose(out var pos, out _);
        // The pose is the wheel's centre, which stands half a unit above the ground at y = 0.
        Assert.Equal(0.5f, pos.Y, 0.01f);
        Assert.Same(rig.GetComponent<RigidBody>(), wheels[0].AttachedRigidbody);
    }

    [Fact]
    public void In_the_air_the_ground_hit_reads_all_zeros_and_the_wheel_hangs_at_full_travel()
    {
        var (rt, rig, wheels) = Rig(height: 20f);
        rt.RunFrames(3);
        Assert.False(wheels[2].GetGroundHit(out var hit));
        Assert.Equal(default, hit);
        wheels[2].GetWorldPose(out var pos, out _);
        var top = rig.Transform.TransformPoint(new Vector3(1, 0.68f, -2.4f));
        // Without ground contact the wheel hangs straight below its mounting point by the whole
        // `SuspensionDistance`.
        Assert.Equal(top.Y - wheels[2].SuspensionDistance, pos.Y, 0.01f);
    }

    /// <summary>
    /// The second row is the largest float, so the brake arithmetic has to cope with a torque
    /// without practical limit and still give a body at rest.
    /// </summary>
    [Theory]
    [InlineData(6_000f)]
    [InlineData(float.MaxValue)]
    public void Brakes_hold_the_body_still_on_a_ten_percent_slope(float brakeTorque)
    {
        var (rt, rig, wheels) = Rig(slopePercent: 10f);
        foreach (var w in wheels) w.BrakeTorque = brakeTorque;
        rt.RunFor(2f);
        var start = rig.Transform.Position;
        rt.RunFor(20f);
        Assert.True(Vector3.Distance(start, rig.Transform.Position) < 0.01f, $"slid from {start} to {rig.Transform.Position}");
        // Exactly zero, with no tolerance: a braked wheel may not keep a small leftover spin.
        Assert.All(wheels, w => Assert.Equal(0f, w.Rpm));
    }

    [Fact]
    public void Without_brakes_the_body_rolls_down_the_slope()
    {
        var (rt, rig, _) = Rig(slopePercent: 10f);
        rt.RunFor(5f);
        // The slope pulls with about 0.98 m/s², which would give some 12 units in 5 s without
        // losses; 5 shows free rolling without depending on exact drag.
        Assert.True(rig.Transform.Position.Z < -5f, $"at {rig.Transform.Position}");
    }

    [Fact]
    public void Motor_torque_drives_forwards_and_a_positive_steer_angle_turns_right()
    {
        var (rt, rig, wheels) = Rig();
        wheels[2].MotorTorque = wheels[3].MotorTorque = 4_000f;
        rt.RunFor(3f);
        var body = rig.GetComponent<RigidBody>()!;
        // Two wheels at 4,000 and a radius of 0.5 push with 16,000 N, which is 1.6 m/s² on this
        // mass. Speed over time gives the average acceleration, with room for losses.
        Assert.InRange(body.Velocity.Z / 3f, 1.2f, 1.7f);
        Assert.True(wheels[2].Rpm > 0f);
        wheels[0].SteerAngle = wheels[1].SteerAngle = 20f;
        rt.RunFor(3f);
        // The upper bound matters too: it keeps out a left turn whose angle is given as 180 to
        // 360.
        Assert.InRange(rig.Transform.Yaw, 5f, 180f);
        Assert.True(rig.Transform.Position.X > 0.5f);
        wheels[0].GetWorldPose(out _, out var rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        // The wheel's pose must include its steering on top of the body's heading, close to the 20
        // degrees set.
        Assert.True(Angles.Between(forward, rig.Transform.Forward) > 15f);
    }

    [Fact]
    public void Locked_wheels_stop_spinning_and_slide_to_a_halt()
    {
        var (rt, rig, wheels) = Rig();
        rt.RunFor(1f);
        var body = rig.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(0, 0, 10f);
        // Gives the wheels time to spin up to the road speed before they are locked.
        rt.RunFor(0.5f);
        foreach (var w in wheels) w.BrakeTorque = float.MaxValue;
        rt.RunFor(0.5f);
        Assert.All(wheels, w => Assert.Equal(0f, w.Rpm));
        wheels[0].GetGroundHit(out var hit);
        // Read while the rig is still sliding. Slip is negative because the locked wheel turns
        // slower than the ground passes below it.
        Assert.True(hit.ForwardSlip < -0.5f, $"slip {hit.ForwardSlip}");
        rt.RunFor(3f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}, asleep {body.IsSleeping}");
    }
}
