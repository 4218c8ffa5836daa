/*
 * Translates Raylib's keyboard, mouse and first pad into the engine's keys, buttons and axes
 * through lookup tables. Poll stores the pointer, wheel, window size, pad presence and any-key
 * flag, while the key, button and axis queries ask Raylib at the moment of the call. TakeTaps
 * empties Raylib's queue of presses and may raise the any-key flag again, so it belongs after Poll
 * and before AnyKeyDown is read, the order LatchedInputDevice.Capture follows. Without a ready
 * window, keys and pointer buttons read as up.
 */
using System.Numerics;
using Raylib_cs;
using Terminus.Engine.Input;
using EngineButton = Terminus.Engine.Input.GamepadButton;
using RayButton = Raylib_cs.GamepadButton;

namespace Terminus.Devices;

/// <summary>The real keyboard, mouse and first gamepad, read through Raylib once per frame.</summary>
/// <remarks>
/// Pointer movement is worked out by the input system from successive positions, so raylib's mouse delta
/// (which reports the whole position on the first frame) is never used.
/// </remarks>
public sealed class RaylibInputDevice : IInputDevice, IKeyTaps, IAnyKey
{
    /// <summary>
    /// Raylib numbers pads from 0, so this is the first one.
    /// </summary>
    private const int Pad = 0;

    /// <summary>
    /// A key missing here reads as up in IsKeyDown and is left out by TakeTaps, though it still
    /// counts for AnyKeyDown. Each Raylib key may appear once only: ByCode turns the table round,
    /// and a repeated value would throw while the type initialises.
    /// </summary>
    private static readonly Dictionary<Key, KeyboardKey> Keys = new()
    {
        [Key.W] = KeyboardKey.W,
        [Key.A] = KeyboardKey.A,
        [Key.S] = KeyboardKey.S,
        [Key.D] = KeyboardKey.D,
        [Key.Q] = KeyboardKey.Q,
        [Key.E] = KeyboardKey.E,
        [Key.H] = KeyboardKey.H,
        [Key.L] = KeyboardKey.L,
        [Key.C] = KeyboardKey.C,
        [Key.G] = KeyboardKey.G,
        [Key.P] = KeyboardKey.P,
        [Key.R] = KeyboardKey.R,
        [Key.F] = KeyboardKey.F,
        [Key.M] = KeyboardKey.M,
        [Key.Up] = KeyboardKey.Up,
        [Key.Down] = KeyboardKey.Down,
        [Key.Left] = KeyboardKey.Left,
        [Key.Right] = KeyboardKey.Right,
        [Key.Space] = KeyboardKey.Space,
        [Key.Escape] = KeyboardKey.Escape,
        [Key.Enter] = KeyboardKey.Enter,
        [Key.Tab] = KeyboardKey.Tab,
        [Key.Backspace] = KeyboardKey.Backspace,
        [Key.F1] = KeyboardKey.F1,
        [Key.F11] = KeyboardKey.F11,
        [Key.F12] = KeyboardKey.F12,
        [Key.Digit1] = KeyboardKey.One,
        [Key.Digit2] = KeyboardKey.Two,
        [Key.Digit3] = KeyboardKey.Three,
        [Key.Digit4] = KeyboardKey.Four,
        [Key.Digit5] = KeyboardKey.Five,
        [Key.B] = KeyboardKey.B,
        [Key.I] = KeyboardKey.I,
        [Key.J] = KeyboardKey.J,
        [Key.K] = KeyboardKey.K,
        [Key.N] = KeyboardKey.N,
        [Key.O] = KeyboardKey.O,
        [Key.T] = KeyboardKey.T,
        [Key.U] = KeyboardKey.U,
        [Key.V] = KeyboardKey.V,
        [Key.X] = KeyboardKey.X,
        [Key.Y] = KeyboardKey.Y,
        [Key.Z] = KeyboardKey.Z,
        [Key.Digit0] = KeyboardKey.Zero,
        [Key.Digit6] = KeyboardKey.Six,
        [Key.Digit7] = KeyboardKey.Seven,
        [Key.Digit8] = KeyboardKey.Eight,
        [Key.Digit9] = KeyboardKey.Nine,
        [Key.LeftShift] = KeyboardKey.LeftShift,
        [Key.RightShift] = KeyboardKey.RightShift,
        [Key.LeftControl] = KeyboardKey.LeftControl,
        [Key.RightControl] = KeyboardKey.RightControl,
        [Key.LeftAlt] = KeyboardKey.LeftAlt,
        [Key.RightAlt] = KeyboardKey.RightAlt,
        [Key.Comma] = KeyboardKey.Comma,
        [Key.Period] = KeyboardKey.Period,
        [Key.Slash] = KeyboardKey.Slash,
        [Key.Semicolon] = KeyboardKey.Semicolon,
        [Key.Apostrophe] = KeyboardKey.Apostrophe,
        [Key.LeftBracket] = KeyboardKey.LeftBracket,
        [Key.RightBracket] = KeyboardKey.RightBracket,
        [Key.Minus] = KeyboardKey.Minus,
        [Key.Equal] = KeyboardKey.Equal,
        [Key.Backslash] = KeyboardKey.Backslash,
        [Key.Grave] = KeyboardKey.Grave,
        [Key.Insert] = KeyboardKey.Insert,
        [Key.Delete] = KeyboardKey.Delete,
        [Key.Home] = KeyboardKey.Home,
        [Key.End] = KeyboardKey.End,
        [Key.PageUp] = KeyboardKey.PageUp,
        [Key.PageDown] = KeyboardKey.PageDown,
        [Key.F2] = KeyboardKey.F2,
        [Key.F3] = KeyboardKey.F3,
        [Key.F4] = KeyboardKey.F4,
        [Key.F5] = KeyboardKey.F5,
        [Key.F6] = KeyboardKey.F6,
        [Key.F7] = KeyboardKey.F7,
        [Key.F8] = KeyboardKey.F8,
        [Key.F9] = KeyboardKey.F9,
        [Key.F10] = KeyboardKey.F10,
        [Key.Keypad0] = KeyboardKey.Kp0,
        [Key.Keypad1] = KeyboardKey.Kp1,
        [Key.Keypad2] = KeyboardKey.Kp2,
        [Key.Keypad3] = KeyboardKey.Kp3,
        [Key.Keypad4] = KeyboardKey.Kp4,
        [Key.Keypad5] = KeyboardKey.Kp5,
        [Key.Keypad6] = KeyboardKey.Kp6,
        [Key.Keypad7] = KeyboardKey.Kp7,
        [Key.Keypad8] = KeyboardKey.Kp8,
        [Key.Keypad9] = KeyboardKey.Kp9,
    };

    /// <summary>
    /// Raylib names pad buttons by place, so South is the lowest of the right-hand group. The
    /// shoulders are its Trigger1 buttons; the analogue triggers are read in GetAxis instead. A
    /// button missing here reads as up.
    /// </summary>
    private static readonly Dictionary<EngineButton, RayButton> Buttons = new()
    {
        [EngineButton.South] = RayButton.RightFaceDown,
        [EngineButton.East] = RayButton.RightFaceRight,
        [EngineButton.West] = RayButton.RightFaceLeft,
        [EngineButton.North] = RayButton.RightFaceUp,
        [EngineButton.LeftShoulder] = RayButton.LeftTrigger1,
        [EngineButton.RightShoulder] = RayButton.RightTrigger1,
        [EngineButton.Start] = RayButton.MiddleRight,
        [EngineButton.Select] = RayButton.MiddleLeft,
        [EngineButton.DpadUp] = RayButton.LeftFaceUp,
        [EngineButton.DpadDown] = RayButton.LeftFaceDown,
        [EngineButton.DpadLeft] = RayButton.LeftFaceLeft,
        [EngineButton.DpadRight] = RayButton.LeftFaceRight,
    };

    public Vector2 PointerPosition { get; private set; }
    public float WheelDelta { get; private set; }
    /// <summary>
    /// The starting size stands until a poll finds the window ready.
    /// </summary>
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);
    /// <summary>
    /// Refreshed by Poll alone; IsButtonDown and GetAxis give up, load or no load, while it is
    /// false.
    /// </summary>
    public bool HasGamepad { get; private set; }

    /// <summary>Any key held at the last poll, or gone down since the one before (a demo ends on any key).</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>
    /// Taken from Raylib's own list rather than from Keys, so a key the engine has no name for
    /// still counts as any key. Null means no key and is left out.
    /// </summary>
    private static readonly KeyboardKey[] EveryKey = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();

    public void Poll()
    {
        // Cleared before the window test, so a poll without a window reports no key, while the
        // other readings keep their last values.
        AnyKeyDown = false;
        if (!Raylib.IsWindowReady()) return;
        foreach (var k in EveryKey)
        {
            if (!Raylib.IsKeyDown(k)) continue;
            AnyKeyDown = true;
            break;
        }
        PointerPosition = Raylib.GetMousePosition();
        WheelDelta = Raylib.GetMouseWheelMove();
        ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        HasGamepad = Raylib.IsGamepadAvailable(Pad);
    }

    /// <summary>
    /// Raylib queues every key that went down during its last event poll, even one that also came up in it, which
    /// reads as never held.
    /// </summary>
    public void TakeTaps(List<Key> into)
    {
        if (!Raylib.IsWindowReady()) return;
        // Each call removes one code from Raylib's queue and gives 0 once it is empty, so the loop
        // leaves nothing for the next reading. Keys are added to the list in that order; emptying
        // the list first is the caller's job.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            // Raised before the lookup, so a quick tap counts even when its key has no engine
            // name. Poll alone would miss it, since the key is already up.
            AnyKeyDown = true;
            if (ByCode.TryGetValue((KeyboardKey)code, out var key)) into.Add(key);
        }
    }

    /// <summary>
    /// Must stay below Keys: static fields initialise in textual order, and Keys would still be
    /// null above it.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByCode = Keys.ToDictionary(p => p.Value, p => p.Key);

    /// <summary>
    /// The window test comes before the Raylib call; an unmapped key is answered without either.
    /// </summary>
    public bool IsKeyDown(Key key) => Keys.TryGetValue(key, out var k) && Raylib.IsWindowReady() && Raylib.IsKeyDown(k);

    /// <summary>
    /// Any value other than Right and Middle is read as the left button.
    /// </summary>
    public bool IsPointerDown(PointerButton button) => Raylib.IsWindowReady() && Raylib.IsMouseButtonDown(button switch
    {
        PointerButton.Right => MouseButton.Right,
        PointerButton.Middle => MouseButton.Middle,
        _ => MouseButton.Left,
    });

    /// <summary>
    /// Pad presence dates from the last Poll, but the button itself is read now.
    /// </summary>
    public bool IsButtonDown(EngineButton button) =>
        HasGamepad && Buttons.TryGetValue(button, out var b) && Raylib.IsGamepadButtonDown(Pad, b);

    public float GetAxis(PadAxis axis)
    {
        if (!HasGamepad) return 0f;
        // Sticks pass through unchanged. Triggers move from -1..1 to 0..1: at rest (-1 + 1) / 2 =
        // 0, half pulled (0 + 1) / 2 = 0.5, fully pulled 1. The clamp holds readings slightly
        // outside that range, and an unknown axis gives 0.
        return axis switch
        {
            PadAxis.LeftX => Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX),
            PadAxis.LeftY => Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY),
            PadAxis.RightX => Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightX),
            PadAxis.RightY => Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightY),
            // Raylib reports triggers from -1 (released) to 1.
            PadAxis.LeftTrigger => Math.Clamp((Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger) + 1f) / 2f, 0f, 1f),
            PadAxis.RightTrigger => Math.Clamp((Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) + 1f) / 2f, 0f, 1f),
            _ => 0f,
        };
    }
}
