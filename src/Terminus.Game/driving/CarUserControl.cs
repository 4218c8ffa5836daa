using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Game.state;

namespace Terminus.Game.driving;

/// <summary>Turns the pedal buttons and the steering (axis, buttons or tilt) into one Move call per physics step.</summary>
public sealed class CarUserControl : Behaviour
{
    private const float KmhPerMph = 3.6f / 2.23693629f;

    private CarController? controller;
    public float ApplyRace;
    public float steer;
    public float ApplyBreak;


    protected override void OnCreate() => controller = Object.GetComponent<CarController>();

    protected override void OnPhysicsStep()
    {
        var input = Runtime.GetService<InputState>();
        float h = input?.GetAxis("Horizontal") ?? 0f;
        var platform = input?.Platform ?? RuntimePlatform.Desktop;
        // The player's feel: how strongly the steering answers, and which way a tilt turns.
        var feel = Runtime.GetService<SteeringFeel>() ?? SteeringFeel.Default;
        float steering = platform is RuntimePlatform.Android or RuntimePlatform.IPhone
            ? (Constants.tiltcontrol ? input!.AccelerationX * (feel.InvertTilt ? -1f : 1f) : steer)
            : h;
        controller!.Move(Math.Clamp(steering * feel.Sensitivity, -1f, 1f), ApplyRace, ApplyRace, ApplyBreak);
        // The keys reach less lock as the bus speeds up; the narrower reach applies from the next frame's keys.
        Runtime.GetService<InputSystem>()?.SetKeyReach(InputSystem.Horizontal, feel.Keyboard.Reach(controller.CurrentSpeed * KmhPerMph));
    }
}
