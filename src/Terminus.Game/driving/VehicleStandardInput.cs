using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Game.state;

namespace Terminus.Game.driving;

/// <summary>
/// The input of a kit vehicle: steering from tilt or the steering axis, the game's tilt flag deciding as for the
/// bus, and throttle, brake and handbrake from three pedal fields that something else in the scene writes. One
/// pedal pair drives both ways: the backward pedal brakes while rolling forwards and then reverses, the forward
/// pedal brakes while rolling backwards. Sit it before the controller on the object, so the controller drives
/// with this step's values.
/// </summary>
public sealed class VehicleStandardInput : Behaviour
{
    public IKitVehicle? target;
    public bool continuousForwardAndReverse = true;
    public string steerAxis = "Horizontal";
    public string throttleAndBrakeAxis = "Vertical";
    public string handbrakeAxis = "Jump";

    /// <summary>Return.</summary>
    public Key resetVehicleKey = Key.Enter;

    private bool m_doReset;

    public float steerInput;
    public float forwardInput;
    public float reverseInput;
    public float handbrakeInput;

    /// <summary>Whether a reset waits for the next physics step.</summary>
    public bool ResetPending => m_doReset;

    protected override void OnEnable() => target ??= Object.GetComponent<IKitVehicle>();

    protected override void OnFrame()
    {
        if (target is null) return;
        var input = Runtime.GetService<InputState>();
        if (Constants.tiltcontrol) steerInput = input?.AccelerationX ?? 0f;
        if (input?.WasPressed(resetVehicleKey) == true) m_doReset = true;
    }

    protected override void OnPhysicsStep()
    {
        if (target is null) return;
        var input = Runtime.GetService<InputState>();

        if ((input?.Platform ?? RuntimePlatform.Desktop) != RuntimePlatform.Android)
        {
            if (!Constants.tiltcontrol) steerInput = Math.Clamp(input?.GetAxis(steerAxis) ?? 0f, -1f, 1f);
            else Runtime.Log.Info("tilt controls");
        }

        var (t, b) = Pedals(target.Speed, input);
        target.SteerInput = steerInput;
        target.ThrottleInput = t;
        target.BrakeInput = b;
        target.HandbrakeInput = handbrakeInput;

        if (m_doReset)
        {
            target.ResetVehicle();
            m_doReset = false;
        }
    }

    /// <summary>Throttle and brake for the pedal fields at this signed speed.</summary>
    private (float throttle, float brake) Pedals(float v, InputState? input)
    {
        if (!continuousForwardAndReverse)
        {
            bool control = input is not null && (input.IsDown(Key.LeftControl) || input.IsDown(Key.RightControl));
            return control ? (-reverseInput, 0f) : (forwardInput, reverseInput);
        }
        if (v > 0.1f) return (forwardInput, reverseInput);
        if (reverseInput > 0.1f) return (-reverseInput, 0f);
        if (forwardInput > 0.1f) return v >= -0.1f ? (forwardInput, 0f) : (0f, forwardInput);
        return (0f, 0f);
    }
}
