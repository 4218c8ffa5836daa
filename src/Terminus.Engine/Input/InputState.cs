using System.Numerics;

namespace Terminus.Engine.Input;

/// <summary>Keys the game listens to; hosts map device keys onto these.</summary>
public enum Key
{
    None = 0,
    W, A, S, D, Q, E, H, L, C, G, P, R, F, M,
    Up, Down, Left, Right,
    Space, Escape, Enter, Tab, Backspace,
    F1, F11, F12,
    Digit1, Digit2, Digit3, Digit4, Digit5,
    B, I, J, K, N, O, T, U, V, X, Y, Z,
    Digit0, Digit6, Digit7, Digit8, Digit9,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Minus, Equal, Backslash, Grave,
    Insert, Delete, Home, End, PageUp, PageDown,
    F2, F3, F4, F5, F6, F7, F8, F9, F10,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
}

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

public enum GamepadButton
{
    South = 0, // A / cross
    East = 1,  // B / circle
    West = 2,  // X / square
    North = 3, // Y / triangle
    LeftShoulder = 4,
    RightShoulder = 5,
    Start = 6,
    Select = 7,
    DpadUp = 8,
    DpadDown = 9,
    DpadLeft = 10,
    DpadRight = 11,
}

public enum RuntimePlatform
{
    Desktop = 0,
    Android = 1,
    IPhone = 2,
}

/// <summary>
/// The input state of the current frame. A host (window, test) writes raw device state into it
/// before the frame; behaviours only read. Pointer positions are in window pixels.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private readonly HashSet<GamepadButton> padDown = new();
    private readonly HashSet<GamepadButton> padPressed = new();
    private readonly HashSet<GamepadButton> padReleased = new();
    private readonly bool[] pointerDown = new bool[3];
    private readonly bool[] pointerPressed = new bool[3];
    private readonly bool[] pointerReleased = new bool[3];

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>The accelerometer's x reading, -1 (tilted left) to 1 (tilted right).</summary>
    public float AccelerationX { get; set; }

    public Vector2 PointerPosition { get; set; }

    /// <summary>Pointer movement since the previous frame in pixels; zero on the first frame.</summary>
    public Vector2 PointerDelta { get; set; }

    /// <summary>Mouse wheel movement this frame, in notches.</summary>
    public float WheelDelta { get; set; }

    public bool HasGamepad { get; set; }
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Left stick x of the first gamepad, -1 to 1, dead zone not yet applied.</summary>
    public float GamepadLeftX { get; set; }
    public float GamepadLeftY { get; set; }
    public float GamepadRightTrigger { get; set; }
    public float GamepadLeftTrigger { get; set; }

    /// <summary>Named axes ("Horizontal") as smoothed by the input system for this frame.</summary>
    public Dictionary<string, float> Axes { get; } = new(StringComparer.Ordinal);

    public bool IsDown(Key k) => down.Contains(k);
    public bool WasPressed(Key k) => pressed.Contains(k);
    public bool WasReleased(Key k) => released.Contains(k);
    public bool IsDown(GamepadButton b) => padDown.Contains(b);
    public bool WasPressed(GamepadButton b) => padPressed.Contains(b);
    public bool WasReleased(GamepadButton b) => padReleased.Contains(b);
    public bool IsDown(PointerButton b) => pointerDown[(int)b];
    public bool WasPressed(PointerButton b) => pointerPressed[(int)b];
    public bool WasReleased(PointerButton b) => pointerReleased[(int)b];

    public float GetAxis(string name) => Axes.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>Starts a new frame of edges: pressed and released sets empty, held state kept.</summary>
    public void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        padPressed.Clear();
        padReleased.Clear();
        Array.Clear(pointerPressed);
        Array.Clear(pointerReleased);
    }

    public void SetKey(Key k, bool isDown) => Set(down, pressed, released, k, isDown);
    public void SetButton(GamepadButton b, bool isDown) => Set(padDown, padPressed, padReleased, b, isDown);

    public void SetPointer(PointerButton b, bool isDown)
    {
        int i = (int)b;
        if (pointerDown[i] == isDown) return;
        pointerDown[i] = isDown;
        if (isDown) pointerPressed[i] = true;
        else pointerReleased[i] = true;
    }

    private static void Set<T>(HashSet<T> held, HashSet<T> on, HashSet<T> off, T k, bool isDown)
    {
        if (isDown)
        {
            if (held.Add(k)) on.Add(k);
        }
        else if (held.Remove(k))
        {
            off.Add(k);
        }
    }
}
