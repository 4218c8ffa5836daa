/*
 * Holds key, button, pointer and axis levels in memory and hands them back when the input system
 * samples. Values persist until changed, and press and release edges come from InputState
 * comparing successive samples, so a Hold undone before the next sample leaves no trace.
 */
using System.Numerics;

namespace Terminus.Engine.Input;

/// <summary>A device whose readings are set by hand between frames: tests and replays drive input through it.</summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<GamepadButton> buttons = new();
    private readonly bool[] pointer = new bool[3];
    private readonly float[] axes = new float[6];

    public int PollCount { get; private set; }
    public Vector2 PointerPosition { get; set; }
    /// <summary>
    /// Poll does not clear this, so a nonzero value scrolls again each frame until it is set back
    /// to 0.
    /// </summary>
    public float WheelDelta { get; set; }
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public bool HasGamepad { get; set; }

    public void Poll() => PollCount++;

    public bool IsKeyDown(Key key) => keys.Contains(key);
    public bool IsPointerDown(PointerButton button) => pointer[(int)button];
    public bool IsButtonDown(GamepadButton button) => buttons.Contains(button);
    public float GetAxis(PadAxis axis) => axes[(int)axis];

    public ScriptedInputDevice Hold(params Key[] held)
    {
        foreach (var k in held) keys.Add(k);
        return this;
    }

    public ScriptedInputDevice Release(params Key[] held)
    {
        foreach (var k in held) keys.Remove(k);
        return this;
    }

    /// <summary>
    /// Pointer position, wheel and HasGamepad keep their values.
    /// </summary>
    public void ReleaseAll()
    {
        keys.Clear();
        buttons.Clear();
        Array.Clear(pointer);
        Array.Clear(axes);
    }

    /// <summary>
    /// Leaves HasGamepad alone, unlike SetAxis; InputSystem reads pad buttons as up while it is
    /// false.
    /// </summary>
    public void SetButton(GamepadButton button, bool down)
    {
        if (down) buttons.Add(button);
        else buttons.Remove(button);
    }

    public void SetPointer(PointerButton button, bool down) => pointer[(int)button] = down;

    /// <summary>Sets a pad reading and marks a pad as connected.</summary>
    public void SetAxis(PadAxis axis, float value)
    {
        HasGamepad = true;
        axes[(int)axis] = value;
    }
}
