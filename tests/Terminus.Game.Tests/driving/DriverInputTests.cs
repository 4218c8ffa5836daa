/*
 * Checks which steering and pedal values reach the bus from the player's devices. The first two
 * tests drive a BusRig without a pilot and read the car's resulting inputs, while the last builds
 * a whole GameRuntime and reads the InputState that its key bindings fill. The class-level state
 * and the tilt flag are static, so each test resets that state before it builds anything.
 */
using Terminus.Engine.Input;
using Terminus.Game.content.buses;
using Terminus.Game.driving;
using Terminus.Game.state;

namespace Terminus.Game.Tests.driving;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the static state they share
/// needs.
/// </summary>
[Collection("ClassLevel")]
public class DriverInputTests
{
    /// <summary>Which steering reaches the drive model: the axis on the desktop, buttons or tilt on a phone.</summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop, false, 0.25f, 1f, 0.5f, 0.25f)]
    [InlineData(RuntimePlatform.Desktop, true, 0.25f, 1f, 0.5f, 0.25f)]
    [InlineData(RuntimePlatform.Android, false, 0.25f, -1f, 0.5f, -1f)]
    [InlineData(RuntimePlatform.Android, true, 0.25f, -1f, 0.5f, 0.5f)]
    [InlineData(RuntimePlatform.IPhone, true, 0f, 0f, 1.3f, 1f)]
    [InlineData(RuntimePlatform.IPhone, false, 0f, 0f, 1.3f, 0f)]
    public void Steering_comes_from_the_axis_on_the_desktop_and_from_buttons_or_tilt_on_a_phone(
        RuntimePlatform platform, bool tilt, float axis, float buttons, float accelerometer, float expected)
    {
        ClassLevelState.ResetAll();
        var rig = new BusRig(BusCatalog.All[0], pilot: false);
        // The rig may already carry an InputState, and input is attached only when it doesn't. The
        // platform is set again below because an existing state could hold another one.
        var input = rig.Rt.GetService<InputState>() ?? InputSystem.Attach(rig.Rt, new NullInputDevice(), platform).State;
        input.Platform = platform;
        Constants.tiltcontrol = tilt;
        var pedals = rig.Bus.GetComponent<CarUserControl>()!;
        pedals.steer = buttons;
        // The input system rewrites the axis each frame; set the readings after it runs, before the step.
        var feed = new FixedReadings(input, axis, accelerometer);
        rig.Rt.AddSampler(Engine.SampleStage.Input, feed);
        rig.RunStep();
        rig.RunStep();
        // The expected value is a fraction of full lock: a tilt reading of 0.5 gives half the
        // maximum angle, and 1.3 is held to 1.
        float max = rig.Car.m_MaximumSteerAngle;
        Assert.Equal(expected * max, rig.Car.CurrentSteerAngle, 3);
    }

    /// <summary>
    /// Writes both readings on each frame, so the source a platform should ignore is usually
    /// non-zero too and would show in the angle.
    /// </summary>
    private sealed class FixedReadings(InputState input, float axis, float accelerometer) : Engine.IFrameSampler
    {
        public void Sample()
        {
            input.Axes[InputSystem.Horizontal] = axis;
            input.AccelerationX = accelerometer;
        }
    }

    [Fact]
    public void With_no_button_held_the_bus_gets_a_neutral_move()
    {
        ClassLevelState.ResetAll();
        var rig = new BusRig(BusCatalog.All[0], pilot: false);
        rig.Run(1f);
        Assert.Equal((0f, 0f, 0f), (rig.Car.AccelInput, rig.Car.BrakeInput, rig.Car.CurrentSteerAngle));
        Assert.True(rig.Speed < 0.05f);
    }

    /// <summary>The steering keys are the game's table, handed to the engine; another table rebinds them.</summary>
    [Theory]
    [InlineData(false, Key.D, Key.E, 0.32f, 0.5f)]
    [InlineData(false, Key.Right, Key.None, 0.32f, 0f)]
    [InlineData(false, Key.H, Key.Digit2, 0f, 0f)]
    [InlineData(true, Key.H, Key.Digit2, 0.32f, 0.5f)]
    [InlineData(true, Key.D, Key.E, 0f, 0f)]
    public void The_game_hands_the_input_system_its_steering_keys(bool rebound, Key steer, Key tilt, float axis, float accelerometer)
    {
        ClassLevelState.ResetAll();
        // The with expression copies the default table and leaves the shared one as it was. The
        // rebound row with D and E expects 0, so a table given here replaces the default keys
        // instead of adding to them.
        var table = DriverBindings.Default with
        {
            Axes = [DriverBindings.Steering with { NegativeKeys = [Key.F], PositiveKeys = [Key.H] }],
            Tilt = DriverBindings.Tilt with { LeftKeys = [Key.Digit1], RightKeys = [Key.Digit2] },
        };
        var keys = new ScriptedInputDevice().Hold(steer, tilt);
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Input = keys,
            DevicePlatform = RuntimePlatform.Android,
            Bindings = rebound ? table : null,
            Ads = new Terminus.Game.services.AdHostOptions { Mode = Terminus.Game.services.AdMode.Off },
        });
        // The expected 0.32 is what the axis has reached after this 0.2 s, so changing the run
        // changes the number.
        rt.RunFor(0.2f, 0.02f);
        var input = rt.Service<InputState>();
        Assert.Equal(axis, input.GetAxis(InputSystem.Horizontal), 3);
        Assert.Equal(accelerometer, input.AccelerationX, 3);
    }
}
