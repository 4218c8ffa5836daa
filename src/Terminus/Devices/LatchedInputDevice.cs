using System.Numerics;
using Terminus.Engine.Input;

namespace Terminus.Devices;

/// <summary>
/// Sits between a device read once per display frame and the game, which polls it once per game frame, so that the
/// two rates can differ without losing or doubling a press.
/// </summary>
/// <remarks>
/// Every display frame <see cref="Capture"/> reads the real device and counts, for each key and button, how often
/// it changed since the game last polled. Each game frame's <see cref="Poll"/> then moves the level the game sees by
/// at most one change: a tap that came and went between two game frames reads as held for one game frame and
/// released on the next, so both its edges arrive; a second game frame in the same display frame sees no change,
/// so no edge counts twice. The backlog keeps at most three changes (a release and a whole tap after it), so a
/// burst never delays the game by more than three frames. Wheel notches add up until polled; the pointer, the window size and the pad's axes are the
/// latest reading.
/// </remarks>
public sealed class LatchedInputDevice : IInputDevice, IAnyKey
{
    private readonly List<Key> taps = new();
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] Buttons = Enum.GetValues<GamepadButton>();
    private const int PointerButtons = 3;

    private readonly IInputDevice device;
    private readonly Latch[] keys;
    private readonly Latch[] buttons = new Latch[Buttons.Length];
    private readonly Latch[] pointer = new Latch[PointerButtons];
    private Latch anyKey;
    private float wheel;

    public LatchedInputDevice(IInputDevice device)
    {
        this.device = device;
        keys = new Latch[(int)Keys.Max() + 1];
    }

    public Vector2 PointerPosition { get; private set; }
    public float WheelDelta { get; private set; }
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);
    public bool HasGamepad { get; private set; }

    /// <summary>Reads the real device; call once per display frame, before that frame's game frames.</summary>
    public void Capture()
    {
        device.Poll();
        if (device is IKeyTaps tapping)
        {
            // A key that went down and up again between two readings still makes its press and its release.
            taps.Clear();
            tapping.TakeTaps(taps);
            foreach (var k in taps)
            {
                if ((int)k <= 0 || (int)k >= keys.Length || device.IsKeyDown(k)) continue;
                keys[(int)k].See(true);
            }
        }
        foreach (var k in Keys) keys[(int)k].See(device.IsKeyDown(k));
        anyKey.See(device is IAnyKey { AnyKeyDown: true });
        HasGamepad = device.HasGamepad;
        foreach (var b in Buttons) buttons[(int)b].See(HasGamepad && device.IsButtonDown(b));
        for (int i = 0; i < PointerButtons; i++) pointer[i].See(device.IsPointerDown((PointerButton)i));
        PointerPosition = device.PointerPosition;
        ScreenSize = device.ScreenSize;
        wheel += device.WheelDelta;
    }

    /// <summary>One game frame's reading: each level moves by at most one of the changes captured since the last poll.</summary>
    public void Poll()
    {
        for (int i = 0; i < keys.Length; i++) keys[i].Take();
        for (int i = 0; i < buttons.Length; i++) buttons[i].Take();
        for (int i = 0; i < pointer.Length; i++) pointer[i].Take();
        anyKey.Take();
        WheelDelta = wheel;
        wheel = 0;
    }

    public bool AnyKeyDown => anyKey.Reported;

    public bool IsKeyDown(Key key) => (int)key > 0 && (int)key < keys.Length && keys[(int)key].Reported;
    public bool IsPointerDown(PointerButton button) => (int)button is >= 0 and < PointerButtons && pointer[(int)button].Reported;
    public bool IsButtonDown(GamepadButton button) => (int)button >= 0 && (int)button < buttons.Length && buttons[(int)button].Reported;
    public float GetAxis(PadAxis axis) => HasGamepad ? device.GetAxis(axis) : 0f;

    private struct Latch
    {
        private bool captured;
        private int pending;

        /// <summary>The level the game reads this game frame.</summary>
        public bool Reported { get; private set; }

        public void See(bool down)
        {
            if (down == captured) return;
            captured = down;
            // Keep the parity (which tells the final level), and enough for a release and a whole tap after it.
            pending = pending >= 3 ? pending - 1 : pending + 1;
        }

        public void Take()
        {
            if (pending == 0) return;
            Reported = !Reported;
            pending--;
        }
    }
}

/// <summary>A device that can tell which keys went down since its last reading, including ones already up again.</summary>
public interface IKeyTaps
{
    void TakeTaps(List<Key> into);
}
