using System.Numerics;

namespace Terminus.Engine.Input;

/// <summary>Gamepad analogue inputs, as the first connected pad reports them.</summary>
public enum PadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    /// <summary>0 released to 1 fully pressed.</summary>
    LeftTrigger = 4,
    /// <summary>0 released to 1 fully pressed.</summary>
    RightTrigger = 5,
}

/// <summary>
/// Raw device readings for one frame: what is held right now, nothing smoothed, no edges.
/// The window implements it over the real keyboard, mouse and first gamepad; tests script it.
/// </summary>
public interface IInputDevice
{
    /// <summary>Called once at the start of each frame, before any reading.</summary>
    void Poll();

    bool IsKeyDown(Key key);
    bool IsPointerDown(PointerButton button);

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Wheel movement since the last poll, in notches (positive away from the user).</summary>
    float WheelDelta { get; }

    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }

    bool HasGamepad { get; }
    bool IsButtonDown(GamepadButton button);

    /// <summary>Sticks -1 to 1 with no dead zone applied; triggers 0 to 1.</summary>
    float GetAxis(PadAxis axis);
}

/// <summary>A device where nothing is ever pressed: the headless host uses it.</summary>
public sealed class NullInputDevice : IInputDevice
{
    public void Poll() { }
    public bool IsKeyDown(Key key) => false;
    public bool IsPointerDown(PointerButton button) => false;
    public Vector2 PointerPosition => Vector2.Zero;
    public float WheelDelta => 0;
    public Vector2 ScreenSize { get; init; } = new(1280, 720);
    public bool HasGamepad => false;
    public bool IsButtonDown(GamepadButton button) => false;
    public float GetAxis(PadAxis axis) => 0;
}
