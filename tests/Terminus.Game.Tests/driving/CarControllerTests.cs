/*
 * Calls CarController.Move by hand on a four-wheeled bus and checks steering, torque, brakes,
 * gears, revs and speed. Make builds the bus with FakeWheel objects, whose contact, slip and pose
 * the test sets, and runs one frame so that start-up is over. A test then sets velocity or yaw,
 * calls Move and reads the wheels, the body or the car. Move carries gear, torque, revs and last
 * yaw from call to call, so the number and order of calls are part of each expected value. After
 * that first frame only the downforce test steps the physics.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Game.driving;

namespace Terminus.Game.Tests.driving;

/// <summary>A wheel whose ground contact the test decides.</summary>
internal sealed class FakeWheel : IWheel
{
    /// <summary>
    /// Plain storage: a value stays until something writes it again, so a test can preload a torque
    /// and see whether Move replaced it or left it alone.
    /// </summary>
    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }
    public float SteerAngle { get; set; }
    public float Rpm => 0f;
    public RigidBody? AttachedRigidbody { get; set; }
    /// <summary>
    /// Read at each ground query, so a change counts from the next Move.
    /// </summary>
    public bool Grounded = true;
    public float ForwardSlip;
    /// <summary>
    /// Neither the pose position nor its rotation is a default transform value, so a mesh that was
    /// never updated does not pass for one that was.
    /// </summary>
    public Vector3 PosePosition = new(1, 2, 3);
    public Quaternion PoseRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);

    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = PosePosition;
        rotation = PoseRotation;
    }

    /// <summary>
    /// In the air the hit is the default value, so its slip reads 0 whatever ForwardSlip holds. The
    /// traction control test with airborne wheels depends on that.
    /// </summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = Grounded ? new WheelHit(Vector3.Zero, Vector3.UnitY, 1000f, Vector3.UnitZ, Vector3.UnitX, ForwardSlip, 0f, null) : default;
        return Grounded;
    }
}

public class CarControllerTests
{
    /// <summary>
    /// Miles per hour in one metre per second. Body velocities are in metres per second, so tests
    /// divide by it: 10 mph becomes about 4.47.
    /// </summary>
    private const float Mph = 2.23693629f;

    private sealed class Rig
    {
        public required Runtime Runtime;
        public required SceneObject Bus;
        public required CarController Car;
        public required RigidBody Body;
        public required FakeWheel[] Wheels;
        public required SceneObject[] Meshes;

        /// <summary>
        /// Sets the speed outright instead of applying a force, so the next Move sees exactly this
        /// value.
        /// </summary>
        public void Velocity(Vector3 v) => Body.Velocity = v;

        /// <summary>
        /// Turns the bus but not its velocity; the steer helper tests measure how far Move then
        /// turns the velocity after it.
        /// </summary>
        public void Yaw(float degrees) => Bus.Transform.Rotation = Angles.FromEuler(0, degrees, 0);
    }

    /// <summary>
    /// configure runs after the common values are set and before the component joins the bus, so
    /// start-up already sees its changes. Fields set by neither keep their defaults, such as a top
    /// speed of 200 mph, four-wheel drive, and no steer helper or traction control.
    /// </summary>
    private static Rig Make(Action<CarController>? configure = null)
    {
        var wheels = Enumerable.Range(0, 4).Select(_ => new FakeWheel()).ToArray();
        var meshes = new SceneObject[4];
        CarController car = null!;
        var rt = new TestHost(s =>
        {
            var bus = s.CreateObject("Bus");
            // Gravity and damping are off so that they cannot blur the velocities the tests
            // compare.
            var rb = bus.AddComponent(new RigidBody { Mass = 1000f, UseGravity = false, LinearDamping = 0f, AngularDamping = 0f });
            foreach (var w in wheels) w.AttachedRigidbody = rb;
            for (int i = 0; i < 4; i++) meshes[i] = bus.CreateChild("Mesh" + i);
            car = new CarController
            {
                m_Wheels = wheels,
                m_WheelMeshes = meshes,
                m_MaximumSteerAngle = 30f,
                m_FullTorqueOverAllWheels = 400f,
                m_ReverseTorque = 150f,
                m_BrakeTorque = 1000f,
                m_MaxHandbrakeTorque = 500f,
            };
            configure?.Invoke(car);
            bus.AddComponent(car);
        }, physics: true).Start().Runtime;
        // Start-up needs a frame to run; the starting torque and centre of mass are read after it.
        rt.RunFrames(1);
        var busObj = rt.Scenes.Current!.Find("Bus")!;
        return new Rig { Runtime = rt, Bus = busObj, Car = car, Body = busObj.GetComponent<RigidBody>()!, Wheels = wheels, Meshes = meshes };
    }

    [Fact]
    public void A_new_component_holds_the_documented_defaults()
    {
        var c = new CarController();
        Assert.Equal(CarDriveType.FourWheelDrive, c.m_CarDriveType);
        Assert.Equal(4, c.m_Wheels.Length);
        // The array has its four slots but no wheels, so they must be filled before the car is
        // driven.
        Assert.All(c.m_Wheels, Assert.Null);
        Assert.Equal(4, c.m_WheelMeshes.Length);
        Assert.Equal(Vector3.Zero, c.m_CentreOfMassOffset);
        Assert.Equal(0f, c.m_MaximumSteerAngle + c.m_SteerHelper + c.m_TractionControl + c.m_FullTorqueOverAllWheels + c.m_ReverseTorque + c.m_MaxHandbrakeTorque + c.m_SlipLimit + c.m_BrakeTorque);
        Assert.Equal(100f, c.m_Downforce);
        Assert.Equal(SpeedType.MPH, c.m_SpeedType);
        Assert.Equal(200f, c.m_Topspeed);
        Assert.Equal(1f, c.m_RevRangeBoundary);
        Assert.Equal(5, CarController.NoOfGears);
        // The enum numbers are pinned along with the names, so reordering the members fails here.
        Assert.Equal(2, (int)CarDriveType.FourWheelDrive);
        Assert.Equal(1, (int)SpeedType.KPH);
    }

    [Fact]
    public void Start_up_sets_the_centre_of_mass_the_handbrake_and_the_starting_torque()
    {
        var rig = Make(c =>
        {
            c.m_CentreOfMassOffset = new Vector3(0, 0.4f, -0.2f);
            c.m_TractionControl = 0.25f;
        });
        Assert.Equal(new Vector3(0, 0.4f, -0.2f), rig.Body.CenterOfMass);
        // Start-up takes the traction control share off the full torque: 400 - 0.25 * 400 = 300.
        Assert.Equal(300f, rig.Car.CurrentTorque);
        rig.Car.Move(0, 0, 0, 1);
        // The 500 that Make puts in m_MaxHandbrakeTorque does not reach the wheels; the lock uses
        // the largest float.
        Assert.All(rig.Wheels, w => Assert.Equal(float.MaxValue, w.BrakeTorque));
    }

    /// <summary>
    /// Steering is held to -1..1 and scaled by the 30 degree maximum, so 0.5 gives 15. Throttle is
    /// held to 0..1. The footbrake arrives as a negative number, is held to -1..0 and stored with
    /// its sign turned, so -3 becomes a BrakeInput of 1 while +1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f, 0f, 30f, 0f, 0f, false)]
    [InlineData(-2f, 0f, 0f, 0f, -30f, 0f, 0f, false)]
    [InlineData(0.5f, -1f, 0f, 0f, 15f, 0f, 0f, false)]
    [InlineData(0f, 2f, 0f, 0f, 0f, 1f, 0f, false)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 0f, false)]
    [InlineData(0f, 0f, -3f, 0f, 0f, 0f, 1f, false)]
    [InlineData(0f, 0f, 0f, 7f, 0f, 0f, 0f, true)]
    public void Inputs_are_clamped(float steering, float accel, float footbrake, float handbrake,
        float steerAngle, float accelInput, float brakeInput, bool handbrakeOn)
    {
        var rig = Make();
        rig.Car.Move(steering, accel, footbrake, handbrake);
        Assert.Equal(steerAngle, rig.Car.CurrentSteerAngle, 1e-4f);
        Assert.Equal(steerAngle, rig.Wheels[0].SteerAngle, 1e-4f);
        Assert.Equal(steerAngle, rig.Wheels[1].SteerAngle, 1e-4f);
        // Wheels 0 and 1 are the front pair; the rear ones never get an angle.
        Assert.Equal(0f, rig.Wheels[2].SteerAngle);
        Assert.Equal(accelInput, rig.Car.AccelInput);
        Assert.Equal(brakeInput, rig.Car.BrakeInput);
        Assert.All(rig.Wheels, w => Assert.Equal(handbrakeOn ? float.MaxValue : 0f, w.BrakeTorque));
        // The bus stands still, so the footbrake selects reverse at -150 on each wheel instead of
        // braking. Throttle gives each of the four wheels a quarter of 400.
        float expectedMotor = brakeInput > 0 ? -150f : accelInput * 100f;
        Assert.All(rig.Wheels, w => Assert.Equal(expectedMotor, w.MotorTorque));
    }

    [Fact]
    public void Wheel_visuals_take_the_pose_of_the_wheels()
    {
        var rig = Make();
        rig.Wheels[2].PosePosition = new Vector3(4, 5, 6);
        rig.Car.Move(0, 0, 0, 0);
        Assert.Equal(new Vector3(4, 5, 6), rig.Meshes[2].Transform.Position);
        // The dot product of two equal unit quaternions is 1; the margin allows for rounding on
        // the way through the child transform.
        Assert.True(Quaternion.Dot(rig.Wheels[2].PoseRotation, rig.Meshes[2].Transform.Rotation) > 0.9999f);
    }

    /// <summary>
    /// The full 400 is shared by the driven wheels: 100 each over four, 200 each over two. A drive
    /// type outside the enum writes no motor torque.
    /// </summary>
    [Theory]
    [InlineData(CarDriveType.FourWheelDrive, 100f, 100f, 100f, 100f)]
    [InlineData(CarDriveType.FrontWheelDrive, 200f, 200f, 0f, 0f)] // the wheels the engine does not drive idle
    [InlineData(CarDriveType.BackWheelDrive, 0f, 0f, 200f, 200f)]
    [InlineData((CarDriveType)9, 7f, 7f, 7f, 7f)]
    public void Full_throttle_splits_the_torque_by_drive_type(CarDriveType type, float w0, float w1, float w2, float w3)
    {
        var rig = Make(c => c.m_CarDriveType = type);
        // The preloaded 7 tells a wheel set to 0 from a wheel left untouched.
        foreach (var w in rig.Wheels) w.MotorTorque = 7f;
        rig.Car.Move(0, 1, 0, 0);
        Assert.Equal([w0, w1, w2, w3], rig.Wheels.Select(w => w.MotorTorque).ToArray());
    }

    /// <summary>
    /// Braking needs both a speed above 5 mph and forward motion. Only the first row has both and
    /// gets the full 1000; at 4 mph, or rolling backwards at any speed, the same pedal gives
    /// reverse torque.
    /// </summary>
    [Theory]
    [InlineData(20f, 1f, 1000f, 0f)]
    [InlineData(4f, 1f, 0f, -150f)]
    [InlineData(20f, -1f, 0f, -150f)]
    [InlineData(1f, -1f, 0f, -150f)]
    public void Footbrake_brakes_a_bus_rolling_forward_and_otherwise_reverses(float mph, float direction, float brake, float motor)
    {
        var rig = Make();
        rig.Velocity(new Vector3(0, 0, direction * mph / Mph));
        // The 55 must be gone afterwards even in the reversing rows, which shows that reversing
        // also releases the brakes.
        foreach (var w in rig.Wheels) w.BrakeTorque = 55f;
        rig.Car.Move(0, 0, -1, 0);
        Assert.All(rig.Wheels, w => Assert.Equal(brake, w.BrakeTorque));
        Assert.All(rig.Wheels, w => Assert.Equal(motor, w.MotorTorque));
    }

    /// <summary>
    /// Reverse drives all four wheels whatever the drive type. With front or rear drive, the
    /// throttle step that follows must therefore also clear the pair the engine does not drive, or
    /// that pair would go on pulling backwards.
    /// </summary>
    [Theory]
    [InlineData(CarDriveType.FrontWheelDrive)]
    [InlineData(CarDriveType.BackWheelDrive)]
    [InlineData(CarDriveType.FourWheelDrive)]
    public void Once_reverse_ends_no_wheel_keeps_its_reverse_torque(CarDriveType type)
    {
        var rig = Make(c => c.m_CarDriveType = type);
        rig.Velocity(new Vector3(0, 0, -2f));
        rig.Car.Move(0, 0, -1, 0);
        Assert.All(rig.Wheels, w => Assert.Equal(-150f, w.MotorTorque));
        rig.Car.Move(0, 0, 0, 0);
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.MotorTorque));
    }

    [Fact]
    public void At_exactly_five_mph_the_brake_branch_is_not_taken()
    {
        var rig = Make();
        float v = 5f / Mph;
        // Dividing by Mph and multiplying back may miss 5 by a rounding step, so v is moved one
        // float at a time, at most eight times, until the product is exactly 5. The assertion on
        // CurrentSpeed below confirms it.
        for (int i = 0; i < 8 && v * Mph != 5f; i++) v = v * Mph > 5f ? MathF.BitDecrement(v) : MathF.BitIncrement(v);
        rig.Velocity(new Vector3(0, 0, v));
        Assert.Equal(5f, rig.Car.CurrentSpeed);
        rig.Car.Move(0, 0, -1, 0);
        Assert.All(rig.Wheels, w => Assert.Equal(-150f, w.MotorTorque));
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.BrakeTorque));
    }

    /// <summary>
    /// Off the footbrake the brakes let go, rolling or not: a bus braked below walking pace used to keep its brakes on
    /// for good, and no throttle could move it again.
    /// </summary>
    [Fact]
    public void Off_the_footbrake_the_brakes_let_go_at_any_speed()
    {
        var rig = Make();
        foreach (var w in rig.Wheels) w.BrakeTorque = 55f;
        rig.Car.Move(0, 0, 0, 0);
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.BrakeTorque));
        // Again at 10 m/s, about 22 mph, well above the speed that separates braking from
        // reversing.
        foreach (var w in rig.Wheels) w.BrakeTorque = 55f;
        rig.Velocity(new Vector3(0, 0, 10));
        rig.Car.Move(0, 0, 0, 0);
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.BrakeTorque));
    }

    [Fact]
    public void The_handbrake_locks_at_the_largest_float_while_held_and_lets_go_when_released()
    {
        var rig = Make();
        // The handbrake is on or off, not graded: 0.01 locks the wheels as fully as 1 does.
        rig.Car.Move(0, 0, 0, 0.01f);
        Assert.All(rig.Wheels, w => Assert.Equal(float.MaxValue, w.BrakeTorque));
        rig.Car.Move(0, 0, 0, 0);
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.BrakeTorque));
        // Held, it stays locked from step to step.
        rig.Car.Move(0, 0, 0, 1f);
        rig.Car.Move(0, 0, 0, 1f);
        Assert.All(rig.Wheels, w => Assert.Equal(float.MaxValue, w.BrakeTorque));
    }

    /// <summary>
    /// Degrees from +Z towards +X, hence X as the first argument. That is the sense of yaw, so a
    /// heading and a yaw can be compared directly.
    /// </summary>
    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * Angles.Rad2Deg;

    [Fact]
    public void The_steer_helper_turns_the_velocity_with_the_heading_but_not_with_a_wheel_in_the_air()
    {
        var rig = Make(c => c.m_SteerHelper = 0.5f);
        rig.Velocity(new Vector3(0, 0, 10));
        // The first Move has no turn to follow; it leaves yaw 0 recorded as the base for the next
        // one.
        rig.Car.Move(0, 0, 0, 0);
        Assert.Equal(0f, Heading(rig.Body.Velocity), 1e-3f);
        rig.Yaw(4f);
        rig.Car.Move(0, 0, 0, 0);
        // The yaw changed by 4 degrees and the helper is 0.5, so the velocity turns by 2.
        Assert.Equal(2f, Heading(rig.Body.Velocity), 1e-2f);

        rig.Wheels[3].Grounded = false;
        rig.Yaw(8f);
        // One airborne wheel is enough to stop the helper, and the yaw of 8 is not recorded
        // either.
        rig.Car.Move(0, 0, 0, 0);
        Assert.Equal(2f, Heading(rig.Body.Velocity), 1e-2f);

        // Landing: measured against the yaw recorded before take-off (4 degrees).
        rig.Wheels[3].Grounded = true;
        rig.Yaw(10f);
        rig.Car.Move(0, 0, 0, 0);
        // From the recorded 4 to 10 is 6 degrees; half of it, 3, on top of the earlier 2 gives 5.
        // Had the 8 been recorded, the result would be 3.
        Assert.Equal(5f, Heading(rig.Body.Velocity), 1e-2f);
        // The helper only rotates the velocity, so the speed stays at 10.
        Assert.Equal(10f, rig.Body.Velocity.Length(), 1e-3f);
    }

    /// <summary>
    /// Yaws are subtracted as plain numbers, so going from 359 to 1 reads as a change of 358
    /// degrees, too large for the helper to follow. The new yaw is recorded all the same, so the
    /// next turn, from 1 to 3, is followed in full and gives 2.
    /// </summary>
    [Fact]
    public void A_heading_change_across_the_wrap_skips_the_steer_helper_for_that_step()
    {
        var rig = Make(c => c.m_SteerHelper = 1f);
        rig.Velocity(new Vector3(0, 0, 10));
        rig.Yaw(359f);
        rig.Car.Move(0, 0, 0, 0);
        rig.Yaw(1f);
        rig.Car.Move(0, 0, 0, 0);
        Assert.Equal(0f, Heading(rig.Body.Velocity), 1e-3f);
        rig.Yaw(3f);
        rig.Car.Move(0, 0, 0, 0);
        Assert.Equal(2f, Heading(rig.Body.Velocity), 1e-2f);
    }

    /// <summary>
    /// The top speed is in the chosen unit, speed and expected result in metres per second: 60 /
    /// 3.6 = 16.6667 and 60 / 2.23693629 = 26.8224. The third row, 20 m/s or about 44.7 mph, is
    /// under the cap and unchanged. A unit outside the enum applies no cap, even with a top speed
    /// of 1.
    /// </summary>
    [Theory]
    [InlineData(SpeedType.KPH, 60f, 20f, 16.6667f)]
    [InlineData(SpeedType.MPH, 60f, 30f, 26.8224f)]
    [InlineData(SpeedType.MPH, 60f, 20f, 20f)]
    [InlineData((SpeedType)5, 1f, 30f, 30f)]
    public void The_speed_cap_sets_the_velocity_back_in_the_same_direction(SpeedType unit, float top, float speed, float expected)
    {
        var rig = Make(c =>
        {
            c.m_SpeedType = unit;
            c.m_Topspeed = top;
        });
        // A slanted direction makes the cap act on two axes at once, so scaling only one of them
        // would show.
        var dir = Vector3.Normalize(new Vector3(1, 0, 2));
        rig.Velocity(dir * speed);
        rig.Car.Move(0, 0, 0, 0);
        Assert.Equal(expected, rig.Body.Velocity.Length(), 1e-3f);
        Assert.True(Vector3.Dot(Vector3.Normalize(rig.Body.Velocity), dir) > 0.99999f);
    }

    [Fact]
    public void Gears_stay_in_range_and_change_by_at_most_one_per_step()
    {
        var rig = Make(c => c.m_Topspeed = 50f);
        int gear = rig.Car.CurrentGear;
        var seen = new List<int>();
        // With a top speed of 50 and five gears, each gear spans 10 mph. The speeds jump ahead of
        // the gears on purpose: at 49 mph the car is still only in gear 3, and the repeated zeros
        // give it time to come down one gear per step.
        float[] speeds = [0f, 9f, 10.5f, 25f, 49f, 60f, 60f, 60f, 60f, 0f, 0f, 0f, 0f, 0f, 0f];
        foreach (float mph in speeds)
        {
            rig.Velocity(new Vector3(0, 0, mph / Mph));
            rig.Car.Move(0, 0, 0, 0);
            Assert.InRange(rig.Car.CurrentGear, 0, 4);
            Assert.InRange(Math.Abs(rig.Car.CurrentGear - gear), 0, 1);
            gear = rig.Car.CurrentGear;
            seen.Add(gear);
        }
        // Gear 1 only once r = speed / top exceeds 0.2 (10 of 50 mph).
        Assert.Equal([0, 0, 1, 2, 3, 4, 4, 4, 4, 3, 2, 1, 0, 0, 0], seen);
    }

    /// <summary>
    /// A slip of 5 against a limit of 0.1 would cut the torque at once if traction control were on.
    /// At 0 each cut is scaled to nothing, and twenty steps would add up even a small loss.
    /// </summary>
    [Fact]
    public void Without_traction_control_the_torque_stays_full_whatever_the_slip()
    {
        var rig = Make(c => c.m_SlipLimit = 0.1f);
        foreach (var w in rig.Wheels) w.ForwardSlip = 5f;
        for (int i = 0; i < 20; i++) rig.Car.Move(0, 1, 0, 0);
        Assert.Equal(400f, rig.Car.CurrentTorque);
    }

    [Fact]
    public void Full_traction_control_starts_at_zero_and_climbs_forty_per_step_on_four_wheel_drive()
    {
        var rig = Make(c =>
        {
            c.m_TractionControl = 1f;
            c.m_SlipLimit = 0.5f;
            c.m_FullTorqueOverAllWheels = 100f;
        });
        Assert.Equal(0f, rig.Car.CurrentTorque);
        var torques = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            rig.Car.Move(0, 1, 0, 0);
            torques.Add(rig.Car.CurrentTorque);
        }
        // Start-up leaves 100 - 1 * 100 = 0. Each of the four gripping wheels then adds 10 per
        // step, and the third step would reach 120 but is held at the full 100.
        Assert.Equal([40f, 80f, 100f, 100f], torques);
        // The adjusted torque drives the next step.
        rig.Car.Move(0, 1, 0, 0);
        Assert.Equal(25f, rig.Wheels[0].MotorTorque);
    }

    /// <summary>
    /// A slip equal to the limit already counts as slipping. Each of the four wheels then takes off
    /// 10, 40 in all; below the limit the torque is already full and stays there.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, -40f)]
    [InlineData(0.5f, 0.6f, -40f)]
    [InlineData(0.5f, 0.2f, 0f)]
    public void Traction_control_cuts_torque_while_the_driven_wheels_slip(float slipLimit, float slip, float change)
    {
        var rig = Make(c =>
        {
            c.m_TractionControl = 1f;
            c.m_SlipLimit = slipLimit;
            c.m_FullTorqueOverAllWheels = 400f;
        });
        // With full traction control the torque starts at 0, and ten steps of 40 bring it to
        // exactly 400 before the wheels begin to slip.
        for (int i = 0; i < 10; i++) rig.Car.Move(0, 1, 0, 0);
        Assert.Equal(400f, rig.Car.CurrentTorque);
        foreach (var w in rig.Wheels) w.ForwardSlip = slip;
        rig.Car.Move(0, 1, 0, 0);
        Assert.Equal(400f + change, rig.Car.CurrentTorque);
    }

    [Theory]
    [InlineData(0.3f, 400f)]
    [InlineData(0f, 0f)]
    public void An_airborne_wheel_counts_as_slipping_only_with_a_slip_limit_of_zero_or_less(float slipLimit, float torque)
    {
        var rig = Make(c =>
        {
            c.m_TractionControl = 1f;
            c.m_SlipLimit = slipLimit;
            c.m_FullTorqueOverAllWheels = 400f;
        });
        foreach (var w in rig.Wheels) w.Grounded = false;
        // At a limit of 0 every wheel slips: each cut takes the torque below 0 and the next one lifts it back.
        for (int i = 0; i < 12; i++) rig.Car.Move(0, 1, 0, 0);
        // An airborne wheel reports a slip of 0. Under a limit of 0.3 that is grip, so twelve
        // steps climb to the full 400. With a limit of 0, the four wheels of one Move take the
        // torque through -10, 0, -10, 0, so each Move ends where it began.
        Assert.Equal(torque, rig.Car.CurrentTorque);
    }

    [Fact]
    public void Revs_are_zero_at_rest_and_approach_the_top_of_the_band_near_its_end()
    {
        var rig = Make(c => c.m_Topspeed = 50f);
        rig.Car.Move(0, 0, 0, 0);
        Assert.Equal(0f, rig.Car.Revs);
        rig.Velocity(new Vector3(0, 0, 9.95f / Mph)); // r = 0.199, near the top of gear 0
        // Revs close in on their target a little per Move, so many calls are needed before the
        // value settles.
        for (int i = 0; i < 200; i++) rig.Car.Move(0, 0, 0, 0);
        Assert.Equal(0, rig.Car.CurrentGear);
        // Gear 0 covers 0 to 0.2 of the top speed, and 0.199 / 0.2 = 0.995.
        Assert.Equal(0.995f, rig.Car.Revs, 1e-3f);
    }

    /// <summary>
    /// The curve is 1 - (1 - x) * (1 - x): for 0.2 that is 1 - 0.64 = 0.36.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(1f, 1f)]
    [InlineData(0.2f, 0.36f)]
    public void CurveFactor_bends_towards_one(float x, float expected) => Assert.Equal(expected, CarController.CurveFactor(x), 1e-5f);

    /// <summary>
    /// The result is (1 - t) * from + t * to for any t, so t = 2 runs past the end to 6 and t = -1
    /// falls before the start to 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 0.5f, 3f)]
    [InlineData(2f, 4f, 2f, 6f)]
    [InlineData(2f, 4f, -1f, 0f)]
    public void ULerp_does_not_clamp(float from, float to, float t, float expected) => Assert.Equal(expected, CarController.ULerp(from, to, t), 1e-5f);

    [Fact]
    public void Downforce_pushes_down_with_the_speed_on_the_next_physics_step()
    {
        var rig = Make(c => c.m_Downforce = 100f);
        rig.Velocity(new Vector3(0, 0, 10));
        rig.Car.Move(0, 0, 0, 0);
        // Move only adds the force; the velocity changes when the physics steps. 100 * 10 m/s on
        // 1000 kg is 1 m/s² downwards, which over 0.02 s gives -0.02.
        rig.Runtime.Physics!.Step(0.02f);
        Assert.Equal(-100f * 10f / 1000f * 0.02f, rig.Body.Velocity.Y, 1e-4f);
    }
}
