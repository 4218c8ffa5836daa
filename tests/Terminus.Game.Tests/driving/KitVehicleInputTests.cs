using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Game.driving;
using Terminus.Game.state;

namespace Terminus.Game.Tests.driving;

/// <summary>What the kit vehicle's input hands its controller, with a controller that only records.</summary>
[Collection("ClassLevel")]
public class KitVehicleInputTests
{
    private sealed class RecordingKit : Behaviour, IKitVehicle
    {
        public float SteerInput { get; set; }
        public float ThrottleInput { get; set; }
        public float BrakeInput { get; set; }
        public float HandbrakeInput { get; set; }
        public float Speed { get; set; }
        public int Resets;
        public int StepsAtReset = -1;
        public int Steps;

        public void ResetVehicle()
        {
            Resets++;
            StepsAtReset = Steps;
        }

        protected override void OnPhysicsStep() => Steps++;
    }

    private sealed class Rig
    {
        public readonly TestHost Host;
        public readonly ScriptedInputDevice Keys = new();
        public readonly InputState State;
        public readonly RecordingKit Kit;
        public readonly VehicleStandardInput Input;
        public Runtime Rt => Host.Runtime;

        public Rig(RuntimePlatform platform = RuntimePlatform.Desktop, bool addTarget = true)
        {
            ClassLevelState.ResetAll();
            RecordingKit? kit = null;
            VehicleStandardInput? input = null;
            Host = new TestHost(s =>
            {
                var v = s.CreateObject("kit");
                // The recorder steps first, so its step count at a reset is the number of the step carrying it.
                kit = addTarget ? v.AddComponent<RecordingKit>() : null;
                input = v.AddComponent<VehicleStandardInput>();
            });
            State = InputSystem.Attach(Host.Runtime, Keys, platform).State;
            Host.Start();
            Kit = kit!;
            Input = input!;
        }

        /// <summary>Runs frames up to and including the next one that holds a physics step.</summary>
        public void RunToNextStep()
        {
            int before = Kit.Steps;
            for (int i = 0; i < 10 && Kit.Steps == before; i++) Rt.RunFrames(1);
        }
    }

    /// <summary>Throttle and brake from the two pedal fields, by speed; a threshold falls to the case after it.</summary>
    [Theory]
    // Rolling forwards (above 0.1): the pedals pass as they are, the backward one braking.
    [InlineData(5f, 1f, 0f, 1f, 0f)]
    [InlineData(5f, 0f, 1f, 0f, 1f)]
    [InlineData(0.11f, 0.5f, 0.3f, 0.5f, 0.3f)]
    // At 0.1 exactly it is no longer rolling forwards: the backward pedal over 0.1 drives backwards.
    [InlineData(0.1f, 0.5f, 0.3f, -0.3f, 0f)]
    [InlineData(0f, 0f, 1f, -1f, 0f)]
    [InlineData(-3f, 0f, 1f, -1f, 0f)]
    // The backward pedal at 0.1 does nothing; the forward one then drives, unless rolling back faster than 0.1.
    [InlineData(0f, 0.6f, 0.1f, 0.6f, 0f)]
    [InlineData(-0.1f, 1f, 0f, 1f, 0f)]
    [InlineData(-0.11f, 1f, 0f, 0f, 1f)]
    [InlineData(-4f, 1f, 0f, 0f, 1f)]
    // Pedals at or under 0.1 and not rolling forwards: nothing.
    [InlineData(0f, 0.1f, 0.1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(-2f, 0.05f, 0f, 0f, 0f)]
    public void One_pedal_pair_drives_and_brakes_both_ways(float speed, float forward, float reverse, float throttle, float brake)
    {
        var r = new Rig();
        r.Kit.Speed = speed;
        r.Input.forwardInput = forward;
        r.Input.reverseInput = reverse;
        r.Input.handbrakeInput = 0.4f;
        r.RunToNextStep();
        Assert.Equal((throttle, brake, 0.4f), (r.Kit.ThrottleInput, r.Kit.BrakeInput, r.Kit.HandbrakeInput));
    }

    /// <summary>With separate pedals, reverse needs a control key held; the speed plays no part.</summary>
    [Theory]
    [InlineData(Key.None, 5f, 0.7f, 0.2f, 0.7f, 0.2f)]
    [InlineData(Key.None, -5f, 0.7f, 0.2f, 0.7f, 0.2f)]
    [InlineData(Key.LeftControl, 5f, 0.7f, 0.2f, -0.2f, 0f)]
    [InlineData(Key.RightControl, 0f, 0f, 1f, -1f, 0f)]
    [InlineData(Key.Space, 0f, 0f, 1f, 0f, 1f)]
    public void Without_continuous_pedals_a_control_key_turns_the_backward_pedal_into_reverse(Key held, float speed, float forward, float reverse, float throttle, float brake)
    {
        var r = new Rig();
        r.Input.continuousForwardAndReverse = false;
        r.Kit.Speed = speed;
        r.Input.forwardInput = forward;
        r.Input.reverseInput = reverse;
        if (held != Key.None) r.Keys.Hold(held);
        r.RunToNextStep();
        r.RunToNextStep();
        Assert.Equal((throttle, brake), (r.Kit.ThrottleInput, r.Kit.BrakeInput));
    }

    /// <summary>
    /// Off Android the axis steers with tilt off, and with tilt on the frame's accelerometer reading stays, with a
    /// log line each step. On Android nothing here steers with tilt off; with it on the reading is taken unclamped.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop, false, 0.4f, 0.9f, 0.4f, false)]
    [InlineData(RuntimePlatform.Desktop, false, 1.7f, 0.9f, 1f, false)]
    [InlineData(RuntimePlatform.IPhone, false, -0.3f, 0.9f, -0.3f, false)]
    [InlineData(RuntimePlatform.Desktop, true, 0.4f, 0.9f, 0.9f, true)]
    [InlineData(RuntimePlatform.Android, false, 0.4f, 0.9f, 0.25f, false)]
    [InlineData(RuntimePlatform.Android, true, 0.4f, 1.3f, 1.3f, false)]
    public void Steering_follows_the_tilt_flag_and_the_platform(RuntimePlatform platform, bool tilt, float axis, float accelerometer, float expected, bool logged)
    {
        var r = new Rig(platform);
        Constants.tiltcontrol = tilt;
        r.Input.steerInput = 0.25f;
        r.Rt.AddSampler(SampleStage.Input, new FixedReadings(r.State, axis, accelerometer));
        r.RunToNextStep();
        r.RunToNextStep();
        Assert.Equal(expected, r.Kit.SteerInput, 4);
        Assert.Equal(expected, r.Input.steerInput, 4);
        Assert.Equal(logged, r.Host.LogLines.Count("tilt controls") >= 2);
    }

    private sealed class FixedReadings(InputState input, float axis, float accelerometer) : IFrameSampler
    {
        public void Sample()
        {
            input.Axes[InputSystem.Horizontal] = axis;
            input.AccelerationX = accelerometer;
        }
    }

    [Fact]
    public void Return_resets_the_vehicle_once_at_the_next_physics_step()
    {
        var r = new Rig();
        r.RunToNextStep();
        // Paused, the press waits: there is no physics step to carry it out.
        r.Rt.Clock.TimeScale = 0f;
        r.Keys.Hold(Key.Enter);
        r.Rt.RunFrames(1);
        r.Keys.Release(Key.Enter);
        r.Rt.RunFrames(5);
        Assert.True(r.Input.ResetPending);
        Assert.Equal(0, r.Kit.Resets);

        int steps = r.Kit.Steps;
        r.Rt.Clock.TimeScale = 1f;
        r.RunToNextStep();
        Assert.Equal((1, steps + 1), (r.Kit.Resets, r.Kit.StepsAtReset));
        Assert.False(r.Input.ResetPending);
        r.Rt.RunFor(1f);
        Assert.Equal(1, r.Kit.Resets);

        // Held down, the key asks only once; another key asks nothing.
        r.Keys.Hold(Key.Enter, Key.Space);
        r.Rt.RunFor(1f);
        Assert.Equal(2, r.Kit.Resets);
    }

    [Fact]
    public void The_controller_on_the_same_object_is_the_target_and_without_one_nothing_happens()
    {
        var r = new Rig();
        Assert.Same(r.Kit, r.Input.target);

        var none = new Rig(addTarget: false);
        none.Input.steerInput = 0.3f;
        none.Keys.Hold(Key.Enter);
        none.Rt.RunFor(0.5f);
        Assert.Null(none.Input.target);
        Assert.False(none.Input.ResetPending);
        Assert.Equal(0.3f, none.Input.steerInput);
    }
}
