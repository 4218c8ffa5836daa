using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Game.state;

namespace Terminus.Game.driving;

/// <summary>Turns the pedal buttons and the steering (axis, buttons or tilt) into one Move call per physics step.</summary>
public sealed class CarUserControl : Behaviour
{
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
        float steering = platform is RuntimePlatform.Android or RuntimePlatform.IPhone
            ? (Constants.tiltcontrol ? input!.AccelerationX : steer)
            : h;
        controller!.Move(steering, ApplyRace, ApplyRace, ApplyBreak);
    }
}
