using Terminus.Devices;
using Terminus.Engine;
using Terminus.Engine.Input;

namespace Terminus.Tests.Window;

public class FramePacingTests
{
    /// <summary>Reads the keys each game frame, as a behaviour with a per-frame step does.</summary>
    private sealed class KeyWatch : Behaviour
    {
        public int Frames, HeldFrames, Presses, Releases;
        public float ParkingBar;

        protected override void OnFrame()
        {
            var input = Runtime.Service<InputState>();
            Frames++;
            if (input.IsDown(Key.W)) HeldFrames++;
            if (input.WasPressed(Key.W)) Presses++;
            if (input.WasReleased(Key.W)) Releases++;
            // Fills by a fixed amount per frame, as the parking bar does: full after 20 frames.
            ParkingBar = Math.Min(1f, ParkingBar + 1f / 20f);
        }
    }

    private static (Runtime rt, KeyWatch watch, ScriptedInputDevice keys, PacedFrames paced) Window()
    {
        KeyWatch? watch = null;
        var rt = new Runtime(new RuntimeOptions { Scenes = [new SceneDefinition("t", s => watch = s.CreateObject("w").AddComponent<KeyWatch>())] });
        var keys = new ScriptedInputDevice();
        var latch = new LatchedInputDevice(keys);
        InputSystem.Attach(rt, latch);
        rt.Scenes.LoadImmediately(0);
        return (rt, watch!, keys, new PacedFrames(rt, new FramePacer(), latch));
    }

    /// <summary>
    /// The same few seconds of play on three displays: W held from 1 s to 1.5 s of real time, then tapped for one
    /// display frame. The game runs 60 frames a second on each, the hold lasts 30 game frames and the tap, however
    /// short, gives one press and one release.
    /// </summary>
    [Theory]
    [InlineData(30.0, 0.0)]
    [InlineData(60.0, 0.0003)]
    [InlineData(144.0, 0.0003)]
    [InlineData(40.0, 0.004)]
    public void Game_frames_and_key_edges_come_at_60_per_second_whatever_the_display_rate(double hz, double jitter)
    {
        var (rt, watch, keys, paced) = Window();
        var random = new Random(5);
        double t = 0, tapAt = 2.0;
        bool tapped = false;
        int heldAtHalf = -1, most = 0;
        while (t < 3.0)
        {
            double dt = 1.0 / hz + (random.NextDouble() * 2 - 1) * jitter;
            t += dt;
            if (t >= 1.0 && t < 1.5) keys.Hold(Key.W);
            else keys.Release(Key.W);
            if (!tapped && t >= tapAt)
            {
                tapped = true;
                keys.Hold(Key.W);
            }
            most = Math.Max(most, paced.DisplayFrame(dt));
            if (t >= 1.5 && heldAtHalf < 0) heldAtHalf = watch.HeldFrames;
        }
        // The first picture runs the first frame at once; after that, 60 a second.
        Assert.InRange(paced.Frames, 1 + t * 60 - 1.5, 1 + t * 60 + 1.5);
        paced.DisplayFrame(1.0 / 60);
        paced.DisplayFrame(1.0 / 60);

        Assert.Equal(paced.Frames, watch.Frames);
        // A display shows a key only as long as its pictures do: within one picture's worth of game frames.
        int picture = (int)Math.Ceiling(60 / hz);
        Assert.InRange(heldAtHalf, 30 - picture, 30 + picture);
        Assert.Equal(2, watch.Presses);
        Assert.Equal(2, watch.Releases);
        Assert.True(most <= (hz < 59 ? 2 : 1), $"{most} game frames in one display frame");
        Assert.Equal(0, rt.Clock.DroppedTime, 6);
    }

    [Theory]
    [InlineData(30.0)]
    [InlineData(60.0)]
    [InlineData(144.0)]
    public void The_parking_bar_fills_in_a_third_of_a_second_on_any_display(double hz)
    {
        var (_, watch, _, paced) = Window();
        double t = 0;
        while (watch.ParkingBar < 1f)
        {
            t += 1.0 / hz;
            paced.DisplayFrame(1.0 / hz);
        }
        // The first picture already shows the first frame; 19 more take 19/60 s, seen a picture or two late.
        Assert.InRange(t, 19 / 60.0, 19 / 60.0 + 2.0 / hz);
    }

    [Fact]
    public void Vsync_jitter_on_a_60_hz_display_runs_exactly_one_game_frame_per_picture()
    {
        var pacer = new FramePacer();
        pacer.Advance(0);
        for (int i = 0; i < 600; i++) Assert.Equal(1, pacer.Advance(1.0 / 60 + (i % 2 == 0 ? 0.0004 : -0.0004)));
    }

    [Fact]
    public void A_slow_machine_runs_at_most_four_game_frames_per_picture_and_drops_the_rest()
    {
        var pacer = new FramePacer();
        Assert.Equal(1, pacer.Advance(0));
        Assert.Equal(4, pacer.Advance(0.25));
        Assert.Equal(0.25 - 4 / 60.0, pacer.DroppedTime, 6);
        Assert.Equal(1, pacer.Advance(1.0 / 60));
        Assert.Equal(0, pacer.Advance(double.NaN));
    }

    [Fact]
    public void Two_game_frames_in_one_picture_see_a_press_once_and_a_tap_between_game_frames_is_kept()
    {
        var (_, watch, keys, paced) = Window();
        paced.DisplayFrame(0);
        keys.Hold(Key.W);
        Assert.Equal(2, paced.DisplayFrame(2 / 60.0));
        Assert.Equal((1, 2), (watch.Presses, watch.HeldFrames));

        keys.Release(Key.W);
        paced.DisplayFrame(1 / 60.0);
        Assert.Equal(1, watch.Releases);

        // Down in one picture, up in the next, and no game frame ran in either.
        keys.Hold(Key.W);
        Assert.Equal(0, paced.DisplayFrame(0.002));
        keys.Release(Key.W);
        Assert.Equal(0, paced.DisplayFrame(0.002));
        paced.DisplayFrame(1 / 60.0);
        paced.DisplayFrame(1 / 60.0);
        Assert.Equal((2, 2), (watch.Presses, watch.Releases));

        // Held, then let go and tapped again before the next game frame: the release, the press and the release all arrive.
        keys.Hold(Key.W);
        paced.DisplayFrame(1 / 60.0);
        keys.Release(Key.W);
        paced.DisplayFrame(0.001);
        keys.Hold(Key.W);
        paced.DisplayFrame(0.001);
        keys.Release(Key.W);
        paced.DisplayFrame(0.001);
        for (int i = 0; i < 4; i++) paced.DisplayFrame(1 / 60.0);
        Assert.Equal((4, 4), (watch.Presses, watch.Releases));
    }

    /// <summary>Reads like the real keyboard: a key pressed and let go within one reading is only in the tap queue.</summary>
    private sealed class TappingKeys(ScriptedInputDevice keys) : IInputDevice, IKeyTaps
    {
        public readonly List<Key> Queue = new();
        public void TakeTaps(List<Key> into)
        {
            into.AddRange(Queue);
            Queue.Clear();
        }
        public void Poll() => keys.Poll();
        public bool IsKeyDown(Key key) => keys.IsKeyDown(key);
        public bool IsPointerDown(PointerButton button) => keys.IsPointerDown(button);
        public System.Numerics.Vector2 PointerPosition => keys.PointerPosition;
        public float WheelDelta => keys.WheelDelta;
        public System.Numerics.Vector2 ScreenSize => keys.ScreenSize;
        public bool HasGamepad => keys.HasGamepad;
        public bool IsButtonDown(GamepadButton button) => keys.IsButtonDown(button);
        public float GetAxis(PadAxis axis) => keys.GetAxis(axis);
    }

    [Fact]
    public void A_tap_too_short_for_any_reading_of_the_keyboard_still_presses_and_releases_once()
    {
        KeyWatch? watch = null;
        var rt = new Runtime(new RuntimeOptions { Scenes = [new SceneDefinition("t", s => watch = s.CreateObject("w").AddComponent<KeyWatch>())] });
        var keys = new ScriptedInputDevice();
        var tapping = new TappingKeys(keys);
        var latch = new LatchedInputDevice(tapping);
        InputSystem.Attach(rt, latch);
        rt.Scenes.LoadImmediately(0);
        var paced = new PacedFrames(rt, new FramePacer(), latch);
        paced.DisplayFrame(1 / 60.0);
        tapping.Queue.Add(Key.W);
        for (int i = 0; i < 3; i++) paced.DisplayFrame(1 / 60.0);
        Assert.Equal((1, 1, 1), (watch!.Presses, watch.Releases, watch.HeldFrames));

        // A key still held is read as held; its queued press adds nothing.
        keys.Hold(Key.W);
        tapping.Queue.Add(Key.W);
        for (int i = 0; i < 3; i++) paced.DisplayFrame(1 / 60.0);
        Assert.Equal((2, 1, 4), (watch.Presses, watch.Releases, watch.HeldFrames));
    }

    [Fact]
    public void Frames_stop_at_the_limit_even_when_more_are_due()
    {
        var (_, _, _, paced) = Window();
        paced.DisplayFrame(0, limit: 3);
        paced.DisplayFrame(0.1, limit: 3);
        Assert.Equal(3, paced.Frames);
    }
}
