using System.Numerics;

namespace Terminus.Engine.Input;

/// <summary>
/// Turns raw device readings into the frame's <see cref="InputState"/>: held keys with their press and
/// release edges, pointer, gamepad, the smoothed "Horizontal" axis and, on an emulated phone, the tilt.
/// </summary>
/// <remarks>
/// "Horizontal" for a bus:
/// <list type="bullet">
/// <item>Keys (A/D, Left/Right, d-pad) ramp the axis towards ±1 at <see cref="KeySensitivity"/> per second
/// and let it fall back to 0 at <see cref="KeyGravity"/> per second once released, so a tap gives a partial
/// turn and holding a key reaches full lock in about a third of a second. Pressing the other way while the
/// axis still leans snaps it through 0 first, so a reversal is not slowed by the return. Both keys together cancel.</item>
/// <item>The left stick is already analogue, so it is not smoothed: a radial dead zone of
/// <see cref="StickDeadZone"/> on the whole stick (a stick pushed forward does not steer), with the rest of its
/// travel rescaled to reach 0..1 from the edge of the dead zone, so there is no jump at the edge.</item>
/// <item>Whichever of the two leans further wins.</item>
/// </list>
/// Smoothing runs on unscaled time: the axis follows the device during a pause, so a key released while paused
/// is not still held when play resumes. Nothing reads the axis while the game is paused anyway.
/// <para>
/// An emulated phone (<c>--platform android|ios</c>) reports a tilt in <see cref="InputState.AccelerationX"/>:
/// Q tilts left (towards -1) and E right (towards +1), ramping like a hand turning the phone; holding the right
/// mouse button instead reads the pointer's horizontal distance from the window centre, -1 at the left edge to
/// +1 at the right. On the desktop the reading is always 0.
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
    private float keyAxis;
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

    /// <summary>Rise rate of the key-driven axis, per second.</summary>
    public float KeySensitivity { get; set; } = 3f;

    /// <summary>Return rate of the key-driven axis towards 0 once keys are released, per second.</summary>
    public float KeyGravity { get; set; } = 3f;

    /// <summary>Radius of the left stick's dead zone, as a fraction of full travel.</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    /// <summary>Rise and return rate of the emulated Q/E tilt, per second.</summary>
    public float TiltKeyRate { get; set; } = 2.5f;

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

        float lx = s.HasGamepad ? Device.GetAxis(PadAxis.LeftX) : 0f;
        float ly = s.HasGamepad ? Device.GetAxis(PadAxis.LeftY) : 0f;
        s.GamepadLeftX = lx;
        s.GamepadLeftY = ly;
        s.GamepadLeftTrigger = s.HasGamepad ? Device.GetAxis(PadAxis.LeftTrigger) : 0f;
        s.GamepadRightTrigger = s.HasGamepad ? Device.GetAxis(PadAxis.RightTrigger) : 0f;

        float target = 0f;
        if (s.IsDown(Key.D) || s.IsDown(Key.Right) || s.IsDown(GamepadButton.DpadRight)) target += 1f;
        if (s.IsDown(Key.A) || s.IsDown(Key.Left) || s.IsDown(GamepadButton.DpadLeft)) target -= 1f;
        keyAxis = StepKeyAxis(keyAxis, target, dt, KeySensitivity, KeyGravity);
        float stick = RadialDeadZone(lx, ly, StickDeadZone).X;
        s.Axes[Horizontal] = Math.Clamp(MathF.Abs(stick) > MathF.Abs(keyAxis) ? stick : keyAxis, -1f, 1f);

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
        float target = (s.IsDown(Key.E) ? 1f : 0f) - (s.IsDown(Key.Q) ? 1f : 0f);
        keyTilt = MoveTowards(keyTilt, target, TiltKeyRate * dt);
        if (s.IsDown(PointerButton.Right) && s.ScreenSize.X > 0)
        {
            float half = s.ScreenSize.X / 2f;
            return Math.Clamp((s.PointerPosition.X - half) / half, -1f, 1f);
        }
        return keyTilt;
    }

    private static float MoveTowards(float value, float target, float maxDelta) =>
        MathF.Abs(target - value) <= maxDelta ? target : value + MathF.Sign(target - value) * maxDelta;
}
