using System.Numerics;

namespace Terminus.Engine.Input;

/// <summary>
/// Turns raw device readings into the frame's <see cref="InputState"/>: held keys with their press and
/// release edges, pointer, gamepad, the named axes of the game's <see cref="InputBindings"/> and, on an emulated
/// phone, the tilt. With no bindings handed in, no axis moves and the tilt stays level.
/// </summary>
/// <remarks>
/// An axis:
/// <list type="bullet">
/// <item>Its keys and pad buttons ramp the value towards ±<see cref="GetKeyReach">reach</see> at the binding's
/// sensitivity per second and let it fall back to 0 at its gravity per second once released, so a tap gives a
/// partial value. Pressing the other way while the value still leans snaps it through 0 first, so a reversal is
/// not slowed by the return. Both directions together cancel. The ramps run on frame time, so they take the same
/// time at any frame rate.</item>
/// <item>A stick is already analogue, so it is not smoothed: a radial dead zone on the whole stick (a stick
/// pushed forward does not steer), with the rest of its travel rescaled to reach 0..1 from the edge of the dead
/// zone, so there is no jump at the edge.</item>
/// <item>Whichever of the two leans further wins.</item>
/// </list>
/// Smoothing runs on unscaled time: the axis follows the device during a pause, so a key released while paused
/// is not still held when play resumes. Nothing reads the axis while the game is paused anyway.
/// <para>
/// An emulated phone (<c>--platform android|ios</c>) reports a tilt in <see cref="InputState.AccelerationX"/>:
/// the tilt binding's left keys turn it towards -1 and its right keys towards +1, ramping like a hand turning the
/// phone; holding its pointer button instead reads the pointer's horizontal distance from the window centre, -1 at
/// the left edge to +1 at the right. On the desktop the reading is always 0.
/// </para>
/// </remarks>
public sealed class InputSystem : IFrameSampler
{
    public const string Horizontal = "Horizontal";

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    private readonly Runtime runtime;
    private bool havePointer;
    private Vector2 lastPointer;
    private InputBindings bindings = InputBindings.None;
    private float[] keyValues = [];
    private float[] keyReach = [];
    private float keyTilt;

    public InputSystem(Runtime runtime, IInputDevice device, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        this.runtime = runtime;
        Device = device;
        State.Platform = platform;
        State.Axes[Horizontal] = 0f;
    }

    public IInputDevice Device { get; }
    public InputState State { get; } = new();

    /// <summary>The game's axes and tilt. Setting it centres every axis it names.</summary>
    public InputBindings Bindings
    {
        get => bindings;
        set
        {
            bindings = value ?? InputBindings.None;
            keyValues = new float[bindings.Axes.Count];
            keyReach = new float[bindings.Axes.Count];
            Array.Fill(keyReach, 1f);
            keyTilt = 0f;
            foreach (var a in bindings.Axes) State.Axes[a.Name] = 0f;
        }
    }

    /// <summary>
    /// How far the keys of an axis drive it, 0 to 1 (1 unless set): the game narrows it, for example with speed.
    /// A held key's value follows a narrower reach at the binding's rise rate, so it never jumps.
    /// </summary>
    public void SetKeyReach(string axis, float reach)
    {
        int i = IndexOf(axis);
        if (i >= 0) keyReach[i] = Math.Clamp(reach, 0f, 1f);
    }

    public float GetKeyReach(string axis)
    {
        int i = IndexOf(axis);
        return i >= 0 ? keyReach[i] : 1f;
    }

    /// <summary>
    /// Creates the input system, samples it first in every frame, and offers it and its state as services.
    /// It replaces any input system attached before.
    /// </summary>
    public static InputSystem Attach(Runtime runtime, IInputDevice device, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        var system = new InputSystem(runtime, device, platform);
        var old = runtime.GetService<InputSystem>();
        if (old is not null) runtime.RemoveSampler(old);
        runtime.AddSampler(SampleStage.Input, system);
        runtime.SetService(system);
        runtime.SetService(system.State);
        return system;
    }

    /// <summary>The runtime's input system; asking a runtime that was built without one is an error.</summary>
    public static InputSystem Of(Runtime runtime) => runtime.Service<InputSystem>();

    /// <summary>While set, the game sees nothing held (an ad on screen takes the input); held keys read as released.</summary>
    public bool Suppressed { get; set; }

    public void Sample()
    {
        float dt = runtime.Clock.UnscaledDeltaTime;
        var s = State;
        Device.Poll();
        s.BeginFrame();
        bool on = !Suppressed;
        foreach (var k in AllKeys) s.SetKey(k, on && Device.IsKeyDown(k));
        s.HasGamepad = Device.HasGamepad;
        foreach (var b in AllButtons) s.SetButton(b, on && s.HasGamepad && Device.IsButtonDown(b));
        for (int i = 0; i < 3; i++) s.SetPointer((PointerButton)i, on && Device.IsPointerDown((PointerButton)i));

        var pos = Device.PointerPosition;
        s.PointerDelta = havePointer ? pos - lastPointer : Vector2.Zero;
        lastPointer = pos;
        havePointer = true;
        s.PointerPosition = pos;
        s.WheelDelta = Device.WheelDelta;
        s.ScreenSize = Device.ScreenSize;

        s.GamepadLeftX = s.HasGamepad ? Device.GetAxis(PadAxis.LeftX) : 0f;
        s.GamepadLeftY = s.HasGamepad ? Device.GetAxis(PadAxis.LeftY) : 0f;
        s.GamepadLeftTrigger = s.HasGamepad ? Device.GetAxis(PadAxis.LeftTrigger) : 0f;
        s.GamepadRightTrigger = s.HasGamepad ? Device.GetAxis(PadAxis.RightTrigger) : 0f;

        for (int i = 0; i < bindings.Axes.Count; i++)
        {
            var axis = bindings.Axes[i];
            float target = (AnyDown(s, axis.PositiveKeys, axis.PositiveButtons) ? 1f : 0f)
                - (AnyDown(s, axis.NegativeKeys, axis.NegativeButtons) ? 1f : 0f);
            keyValues[i] = StepKeyAxis(keyValues[i], target * keyReach[i], dt, axis.Sensitivity, axis.Gravity);
            float stick = ReadStick(axis);
            s.Axes[axis.Name] = Math.Clamp(MathF.Abs(stick) > MathF.Abs(keyValues[i]) ? stick : keyValues[i], -1f, 1f);
        }

        s.AccelerationX = s.Platform == RuntimePlatform.Desktop ? 0f : EmulatedTilt(s, dt);
    }

    /// <summary>One step of a key-driven axis: ramp towards the target, snap through 0 on reversal, fall back when released.</summary>
    public static float StepKeyAxis(float value, float target, float dt, float sensitivity, float gravity)
    {
        if (target == 0f) return MoveTowards(value, 0f, gravity * dt);
        if (value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
        return MoveTowards(value, target, sensitivity * dt);
    }

    /// <summary>
    /// Applies a radial dead zone to a stick: inside the radius reads zero, and the remaining travel is rescaled
    /// so the reading grows from 0 at the edge of the dead zone to 1 at full travel, keeping the direction.
    /// </summary>
    public static Vector2 RadialDeadZone(float x, float y, float deadZone)
    {
        var v = new Vector2(x, y);
        float m = v.Length();
        if (!(m > deadZone) || m <= 0f) return Vector2.Zero;
        float scaled = Math.Min(1f, (m - deadZone) / (1f - deadZone));
        return v / m * scaled;
    }

    private float EmulatedTilt(InputState s, float dt)
    {
        if (bindings.Tilt is not { } tilt) return 0f;
        float target = (AnyDown(s, tilt.RightKeys, []) ? 1f : 0f) - (AnyDown(s, tilt.LeftKeys, []) ? 1f : 0f);
        keyTilt = MoveTowards(keyTilt, target, tilt.Rate * dt);
        if (tilt.PointerButton is { } button && s.IsDown(button) && s.ScreenSize.X > 0)
        {
            float half = s.ScreenSize.X / 2f;
            return Math.Clamp((s.PointerPosition.X - half) / half, -1f, 1f);
        }
        return keyTilt;
    }

    private float ReadStick(AxisBinding axis)
    {
        if (axis.Stick == PadStick.None || !State.HasGamepad) return 0f;
        bool left = axis.Stick == PadStick.Left;
        float x = Device.GetAxis(left ? PadAxis.LeftX : PadAxis.RightX);
        float y = Device.GetAxis(left ? PadAxis.LeftY : PadAxis.RightY);
        return RadialDeadZone(x, y, axis.StickDeadZone).X;
    }

    private static bool AnyDown(InputState s, IReadOnlyList<Key> keys, IReadOnlyList<GamepadButton> buttons)
    {
        for (int i = 0; i < keys.Count; i++)
            if (s.IsDown(keys[i])) return true;
        for (int i = 0; i < buttons.Count; i++)
            if (s.IsDown(buttons[i])) return true;
        return false;
    }

    private int IndexOf(string axis)
    {
        for (int i = 0; i < bindings.Axes.Count; i++)
            if (bindings.Axes[i].Name == axis) return i;
        return -1;
    }

    private static float MoveTowards(float value, float target, float maxDelta) =>
        MathF.Abs(target - value) <= maxDelta ? target : value + MathF.Sign(target - value) * maxDelta;
}
