/*
 * Feeds a ScriptedInputDevice into an InputSystem and checks the axes, edges and tilt that appear
 * in its InputState. Make attaches the device to a runtime with an empty scene, and each test then
 * changes the device and runs frames, because the state is sampled once a frame. Axis values
 * combine a ramped part from keys and buttons with an unramped stick, and the one leaning further
 * wins. Tilt is emulated on the phone platforms and stays 0 on the desktop. Expected values come
 * from rate times elapsed time at 1/60 s a frame, unless a test passes its own step.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;

namespace Terminus.Engine.Tests.Input;

public class InputSystemTests
{
    /// <summary>A table like a driving game's: keys, d-pad and the left stick steer; Q/E and the right button tilt.</summary>
    private static readonly InputBindings Driving = new()
    {
        Axes =
        [
            new AxisBinding
            {
                // Rates are per second, so at 3 the axis needs 1/3 s to go from 0 to 1 and as long
                // to fall back. No dead zone is given here, and the stick tests count on the
                // default of 0.2.
                Name = "Horizontal",
                NegativeKeys = [Key.A, Key.Left],
                PositiveKeys = [Key.D, Key.Right],
                NegativeButtons = [GamepadButton.DpadLeft],
                PositiveButtons = [GamepadButton.DpadRight],
                Stick = PadStick.Left,
                Sensitivity = 3f,
                Gravity = 3f,
            },
        ],
        Tilt = new TiltBinding { LeftKeys = [Key.Q], RightKeys = [Key.E], PointerButton = PointerButton.Right, Rate = 2.5f },
    };

    /// <summary>
    /// Leaving out bindings gives the Driving table; a test that wants none must pass
    /// InputBindings.None. Bindings are assigned after Attach but before any frame has run, so the
    /// first sample already uses them.
    /// </summary>
    private static (Runtime rt, ScriptedInputDevice dev, InputSystem input) Make(
        RuntimePlatform platform = RuntimePlatform.Desktop, InputBindings? bindings = null)
    {
        var rt = new Runtime(new RuntimeOptions { Scenes = [new SceneDefinition("t", _ => { })] });
        rt.Scenes.LoadImmediately(0);
        var dev = new ScriptedInputDevice();
        var input = InputSystem.Attach(rt, dev, platform);
        input.Bindings = bindings ?? Driving;
        return (rt, dev, input);
    }

    /// <summary>
    /// Six frames give 6 x 3 / 60 = 0.3. After 26 frames the sum would be 1.3, so the exact
    /// comparison with 1 also checks that the ramp is clamped.
    /// </summary>
    [Theory]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.A, -1f)]
    [InlineData(Key.Left, -1f)]
    public void A_held_key_ramps_the_axis_to_full_lock_in_a_third_of_a_second(Key key, float sign)
    {
        var (rt, dev, input) = Make();
        dev.Hold(key);
        rt.RunFrames(6); // 0.1 s at 3 per second
        Assert.Equal(0.3f * sign, input.State.GetAxis("Horizontal"), 3);
        rt.RunFrames(20);
        Assert.Equal(sign, input.State.GetAxis("Horizontal"));
    }

    [Fact]
    public void A_released_key_lets_the_axis_fall_back_to_zero()
    {
        var (rt, dev, input) = Make();
        dev.Hold(Key.D);
        rt.RunFrames(30);
        dev.Release(Key.D);
        rt.RunFrames(6);
        // Falls at Gravity: 1 - 6 x 3 / 60 = 0.7. The next 20 frames are more than the 14 still
        // needed, so the value must stop exactly at 0 and not swing past it.
        Assert.Equal(0.7f, input.State.GetAxis("Horizontal"), 3);
        rt.RunFrames(20);
        Assert.Equal(0f, input.State.GetAxis("Horizontal"));
    }

    [Fact]
    public void Reversing_snaps_through_zero_instead_of_waiting_for_the_return()
    {
        var (rt, dev, input) = Make();
        dev.Hold(Key.D);
        rt.RunFrames(30);
        dev.Release(Key.D).Hold(Key.A);
        rt.RunFrames(1);
        // The axis stood at 1. The opposite key drops it to 0 first and then ramps one frame, 3 /
        // 60 = 0.05; without the snap it would still read 0.95.
        Assert.Equal(-0.05f, input.State.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void Both_directions_held_cancel_out()
    {
        var (rt, dev, input) = Make();
        dev.Hold(Key.A, Key.D);
        rt.RunFrames(30);
        Assert.Equal(0f, input.State.GetAxis("Horizontal"));
    }

    [Fact]
    public void The_axis_follows_keys_while_the_game_is_paused()
    {
        var (rt, dev, input) = Make();
        // With scaled time at a standstill, the axis can reach 1 only if its ramp uses unscaled
        // time.
        rt.Clock.TimeScale = 0;
        dev.Hold(Key.D);
        rt.RunFrames(30);
        Assert.Equal(1f, input.State.GetAxis("Horizontal"));
    }

    /// <summary>
    /// The stick's length is rescaled and its direction kept. For (0.1, 0.9) the length is 0.906,
    /// which becomes (0.906 - 0.2) / 0.8 = 0.882, and x keeps its share of 0.1 / 0.906, giving
    /// 0.0974. A dead zone applied to x alone would return 0 there. One frame is enough since the
    /// stick is not ramped.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f, 0f)]    // inside the dead zone
    [InlineData(0.2f, 0f, 0f)]     // on its edge
    [InlineData(0.6f, 0f, 0.5f)]   // rescaled: (0.6 - 0.2) / 0.8
    [InlineData(-1f, 0f, -1f)]
    [InlineData(0.1f, 0.9f, 0.0974f)]   // pushed forward with a little lean: the lean keeps its share
    [InlineData(0.15f, 0.15f, 0.0107f)] // radial, not per axis: |v| = 0.212 only just clears 0.2
    public void The_left_stick_has_a_radial_dead_zone_and_no_smoothing(float x, float y, float expected)
    {
        var (rt, dev, input) = Make();
        dev.SetAxis(PadAxis.LeftX, x);
        dev.SetAxis(PadAxis.LeftY, y);
        rt.RunFrames(1);
        Assert.Equal(expected, input.State.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void The_stick_wins_over_keys_only_when_it_leans_further()
    {
        var (rt, dev, input) = Make();
        dev.SetAxis(PadAxis.LeftX, 0.6f); // 0.5 after the dead zone
        dev.Hold(Key.A);
        // The key ramp goes on underneath while the stick decides the result. First 0.5 outweighs
        // -0.3; twenty frames later the keys have reached -1 and take over. Magnitudes are
        // compared, so opposite signs do not add up.
        rt.RunFrames(6); // keys at -0.3
        Assert.Equal(0.5f, input.State.GetAxis("Horizontal"), 3);
        rt.RunFrames(20); // keys at -1
        Assert.Equal(-1f, input.State.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void Key_edges_last_one_frame_and_the_pointer_delta_starts_at_zero()
    {
        var (rt, dev, input) = Make();
        // Set before the first sample, so there is no earlier position to subtract. The delta must
        // then be zero and not (400, 300).
        dev.PointerPosition = new Vector2(400, 300);
        dev.Hold(Key.Space);
        rt.RunFrames(1);
        Assert.True(input.State.WasPressed(Key.Space));
        Assert.Equal(Vector2.Zero, input.State.PointerDelta);
        dev.PointerPosition = new Vector2(410, 295);
        rt.RunFrames(1);
        Assert.False(input.State.WasPressed(Key.Space));
        Assert.True(input.State.IsDown(Key.Space));
        Assert.Equal(new Vector2(10, -5), input.State.PointerDelta);
        dev.Release(Key.Space);
        rt.RunFrames(1);
        Assert.True(input.State.WasReleased(Key.Space));
    }

    /// <summary>
    /// References are compared, not values: code that fetched the InputState service once must keep
    /// seeing the state this system updates. First place in Samplers is what puts input ahead of
    /// other samplers.
    /// </summary>
    [Fact]
    public void The_state_is_offered_as_a_service_and_sampled_before_behaviours()
    {
        var (rt, _, input) = Make();
        Assert.Same(input.State, rt.GetService<InputState>());
        Assert.Same(input, rt.GetService<InputSystem>());
        Assert.Same(input, rt.Samplers[0]);
    }

    [Fact]
    public void Input_on_a_runtime_built_without_it_is_a_clear_error_and_a_later_device_replaces_an_earlier_one()
    {
        // Nothing is attached yet, so Of must throw, name InputSystem in its message, and not add
        // a sampler as a side effect.
        var rt = new Runtime(new RuntimeOptions());
        var missing = Assert.Throws<InvalidOperationException>(() => InputSystem.Of(rt));
        Assert.Contains(nameof(InputSystem), missing.Message);
        Assert.Empty(rt.Samplers);
        var quiet = InputSystem.Attach(rt, new NullInputDevice());
        Assert.Same(quiet, InputSystem.Of(rt));
        Assert.Equal(RuntimePlatform.Desktop, quiet.State.Platform);
        var dev = new ScriptedInputDevice().Hold(Key.D);
        // The second Attach must take the first system's place. If both stayed registered,
        // Samplers would hold two entries and Of could return the one with the silent device.
        var real = InputSystem.Attach(rt, dev);
        rt.RunFrames(1);
        Assert.Single(rt.Samplers);
        Assert.Same(real, InputSystem.Of(rt));
        Assert.True(real.State.IsDown(Key.D));
    }

    /// <summary>
    /// Twelve frames at 2.5 per second give 0.5, and 30 more would reach 1.75 but are clamped to 1.
    /// The swing to -1 covers 2 units, and 60 frames allow 2.5, so it has time to finish.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhone)]
    public void An_emulated_phone_tilts_with_q_and_e(RuntimePlatform platform)
    {
        var (rt, dev, input) = Make(platform);
        Assert.Equal(platform, input.State.Platform);
        dev.Hold(Key.E);
        rt.RunFrames(12); // 0.2 s at 2.5 per second
        Assert.Equal(0.5f, input.State.AccelerationX, 3);
        rt.RunFrames(30);
        Assert.Equal(1f, input.State.AccelerationX, 3);
        dev.Release(Key.E).Hold(Key.Q);
        rt.RunFrames(60);
        Assert.Equal(-1f, input.State.AccelerationX, 3);
    }

    /// <summary>
    /// Expected tilt is the pointer's offset from the middle of a 1280-wide view over half its
    /// width: (960 - 640) / 640 = 0.5, held to 1 beyond the edge. The first frame shows that
    /// position alone does nothing without the button. The full value comes one frame after the
    /// press, so this path is not ramped.
    /// </summary>
    [Theory]
    [InlineData(640f, 0f)]
    [InlineData(960f, 0.5f)]
    [InlineData(0f, -1f)]
    [InlineData(1280f, 1f)]
    [InlineData(1500f, 1f)]
    public void An_emulated_phone_reads_the_pointer_while_the_right_button_is_held(float x, float expected)
    {
        var (rt, dev, input) = Make(RuntimePlatform.Android);
        dev.PointerPosition = new Vector2(x, 100);
        rt.RunFrames(1);
        Assert.Equal(0f, input.State.AccelerationX);
        dev.SetPointer(PointerButton.Right, true);
        rt.RunFrames(1);
        Assert.Equal(expected, input.State.AccelerationX, 3);
    }

    [Fact]
    public void The_desktop_reports_no_tilt()
    {
        // Both tilt sources of the Driving table are active here, key and pointer, so it is the
        // platform that keeps the value at 0.
        var (rt, dev, input) = Make();
        dev.Hold(Key.E);
        dev.SetPointer(PointerButton.Right, true);
        dev.PointerPosition = new Vector2(1200, 10);
        rt.RunFrames(30);
        Assert.Equal(RuntimePlatform.Desktop, input.State.Platform);
        Assert.Equal(0f, input.State.AccelerationX);
    }

    /// <summary>
    /// In 1/6 s the axis gains 3 / 6 = 0.5 and the tilt 2.5 / 6 = 5/12, whether that takes 5, 10 or
    /// 24 frames. In the second half the axis snaps to 0 and reaches -0.5, while the tilt falls
    /// back to 0 at the rate it rose.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Ramps_take_the_same_time_at_any_frame_rate(int fps)
    {
        var (rt, dev, input) = Make(RuntimePlatform.Android);
        dev.Hold(Key.D, Key.E);
        rt.RunFor(1f / 6f, 1f / fps);
        Assert.Equal(0.5f, input.State.GetAxis("Horizontal"), 2);
        Assert.Equal(5f / 12f, input.State.AccelerationX, 2);
        dev.Release(Key.D, Key.E).Hold(Key.A);
        rt.RunFor(1f / 6f, 1f / fps);
        Assert.Equal(-0.5f, input.State.GetAxis("Horizontal"), 2);
        Assert.Equal(0f, input.State.AccelerationX, 2);
    }

    [Fact]
    public void Without_bindings_no_key_steers_or_tilts()
    {
        var (rt, dev, input) = Make(RuntimePlatform.Android, InputBindings.None);
        dev.Hold(Key.D, Key.Right, Key.E);
        dev.SetPointer(PointerButton.Right, true);
        dev.PointerPosition = new Vector2(1200, 10);
        dev.SetAxis(PadAxis.LeftX, 1f);
        rt.RunFrames(30);
        // Asking for an axis that no table defines gives 0 and does not throw. Raw key state does
        // not depend on bindings, so D still reads as down.
        Assert.Equal(0f, input.State.GetAxis("Horizontal"));
        Assert.Equal(0f, input.State.AccelerationX);
        Assert.True(input.State.IsDown(Key.D));
    }

    [Fact]
    public void The_keys_and_buttons_of_the_table_drive_its_axes_and_no_others()
    {
        var table = new InputBindings
        {
            Axes =
            [
                new AxisBinding { Name = "Horizontal", NegativeKeys = [Key.F], PositiveKeys = [Key.H], Sensitivity = 2f, Gravity = 4f },
                new AxisBinding { Name = "Pitch", PositiveButtons = [GamepadButton.DpadUp], Stick = PadStick.Right, StickDeadZone = 0.5f },
            ],
            Tilt = new TiltBinding { LeftKeys = [Key.Digit1], RightKeys = [Key.Digit2], Rate = 1f },
        };
        var (rt, dev, input) = Make(RuntimePlatform.IPhone, table);
        // D, E and the left stick belong to the Driving table and must do nothing here. H gives
        // 0.2 x 2 = 0.4, Digit1 gives -0.2 x 1, and Pitch, which sets no Sensitivity, ramps at the
        // default of 3 to 0.6.
        dev.Hold(Key.D, Key.E, Key.H, Key.Digit1);
        dev.SetButton(GamepadButton.DpadUp, true);
        dev.SetAxis(PadAxis.LeftX, 1f);
        rt.RunFrames(12); // 0.2 s
        Assert.Equal(0.4f, input.State.GetAxis("Horizontal"), 3);
        Assert.Equal(0.6f, input.State.GetAxis("Pitch"), 3);
        Assert.Equal(-0.2f, input.State.AccelerationX, 3);
        dev.Release(Key.H);
        rt.RunFrames(3); // falls at 4 per second
        Assert.Equal(0.2f, input.State.GetAxis("Horizontal"), 3);
        dev.SetAxis(PadAxis.RightX, -0.95f); // 0.9 out of its wider dead zone: leans further than the buttons
        // The right stick gives (0.95 - 0.5) / 0.5 = 0.9. D-pad up is still held and has ramped
        // for 16 frames to 0.8, so the stick wins narrowly.
        rt.RunFrames(1);
        Assert.Equal(-0.9f, input.State.GetAxis("Pitch"), 3);
    }

    [Fact]
    public void A_narrower_reach_limits_the_keys_gently_and_leaves_the_stick_alone()
    {
        var (rt, dev, input) = Make();
        dev.Hold(Key.D);
        rt.RunFrames(30);
        Assert.Equal(1f, input.State.GetAxis("Horizontal"));
        // The reach caps only the ramped part. From 1 the axis comes down at 3 per second, to 0.7
        // after six frames, and stops at 0.4 while D stays held. A full stick still gives 1.
        input.SetKeyReach("Horizontal", 0.4f);
        rt.RunFrames(6); // down at 3 per second, not at once
        Assert.Equal(0.7f, input.State.GetAxis("Horizontal"), 3);
        rt.RunFrames(30);
        Assert.Equal(0.4f, input.State.GetAxis("Horizontal"), 3);
        Assert.Equal(0.4f, input.GetKeyReach("Horizontal"));
        dev.SetAxis(PadAxis.LeftX, 1f);
        rt.RunFrames(1);
        Assert.Equal(1f, input.State.GetAxis("Horizontal"));
    }
}
