using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Physics;
using Terminus.Game.camera;
using Terminus.Game.state;

namespace Terminus.Game.driving;

/// <summary>
/// Free drive's second vehicle: parks it behind the bus at the start, and lets the player climb from the bus
/// into it and back. The pedals stay where they are (the control panel still writes them into the bus's controls);
/// while the kit vehicle is driven they are read from there into its input, and the bus stands on its handbrake.
/// In a career level the vehicle is put away.
/// </summary>
public sealed class VehicleSwitch : Behaviour
{
    private const float KmhPerMetrePerSecond = 3.6f;

    public VehicleManager? manager;
    public CameraController? rig;
    public SceneObject? vehicle;

    /// <summary>Clear road between the bus's rear and the vehicle's when it is parked: behind the chase camera.</summary>
    public float parkGap = 9f;

    public KeyboardSteering keyboardSteering = KeyboardSteering.Default;

    private VehicleStandardInput? input;
    private KitVehicleController? kit;
    private RigidBody? kitBody;
    private CarAudio? kitEngine;
    private SceneObject? bus;
    private CarUserControl? busControls;
    private CarController? busCar;
    private bool driving;
    private bool resetAsked;

    /// <summary>Whether the kit vehicle is in this scene to be taken: free drive only.</summary>
    public bool Available { get; private set; }

    /// <summary>Whether the player is driving the kit vehicle rather than the bus.</summary>
    public bool DrivingKit => driving;

    /// <summary>The kit vehicle's body while it is the one driven.</summary>
    public RigidBody? DrivenBody => driving ? kitBody : null;

    public KitVehicleController? Kit => kit;

    protected override void OnStart()
    {
        if (vehicle is null) return;
        input = vehicle.GetComponent<VehicleStandardInput>();
        kit = vehicle.GetComponent<KitVehicleController>();
        kitBody = vehicle.GetComponent<RigidBody>();
        kitEngine = vehicle.GetComponent<CarAudio>();
        bus = manager?.SelectedVehicle;
        if (Constants.ModeSelection || bus is null || input is null || kit is null)
        {
            vehicle.SetActive(false);
            return;
        }

        // Tail to tail with the bus in its lane, the boom towards it, as if come to tow it: the starts keep clear of
        // traffic, and each drives off forwards without the other in its way.
        float back = RearReach(bus) + parkGap + RearReach(vehicle);
        var rotation = bus.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var position = bus.Transform.Position - bus.Transform.Forward * back;
        vehicle.Transform.Position = position;
        vehicle.Transform.Rotation = rotation;
        kit.SetStart(position, rotation);
        vehicle.SetActive(true);
        Park();
        Available = true;
    }

    /// <summary>From the bus into the kit vehicle, or back.</summary>
    public void Toggle()
    {
        if (!Available) return;
        if (driving) TakeBus();
        else TakeKit();
    }

    /// <summary>Asks for the kit vehicle to be stood back on the road at the next physics step.</summary>
    public void ResetKit()
    {
        if (driving) resetAsked = true;
    }

    private void TakeKit()
    {
        bus = manager?.SelectedVehicle ?? bus;
        busControls = bus?.GetComponent<CarUserControl>();
        busCar = bus?.GetComponent<CarController>();
        if (busControls is null || busCar is null) return;
        driving = true;
        busControls.Enabled = false;
        if (kitEngine is not null) kitEngine.Enabled = true;
        input!.Enabled = true;
        Look(vehicle!);
    }

    private void TakeBus()
    {
        driving = false;
        Park();
        if (busControls is not null) busControls.Enabled = true;
        if (bus is not null) Look(bus);
    }

    private void Look(SceneObject target)
    {
        rig?.ChaseView();
        rig?.SetDefaultCam(target);
    }

    /// <summary>
    /// Handbrake on, engine off, and its input switched off, so Return for a dialog of the bus's does not reset it.
    /// </summary>
    private void Park()
    {
        if (kitEngine is not null)
        {
            kitEngine.StopSound();
            kitEngine.Enabled = false;
        }
        input!.forwardInput = 0f;
        input.reverseInput = 0f;
        input.handbrakeInput = 1f;
        input.Enabled = false;
        kit!.SteerInput = 0f;
        kit.ThrottleInput = 0f;
        kit.BrakeInput = 0f;
        kit.HandbrakeInput = 1f;
    }

    protected override void OnPhysicsStep()
    {
        if (!driving || input is null || busControls is null) return;
        // The panel writes 1 for the forward pedal, -1 for reverse and the brake button separately.
        float race = busControls.ApplyRace;
        input.forwardInput = Math.Max(race, 0f);
        input.reverseInput = Math.Max(-race, 0f);
        input.handbrakeInput = busControls.ApplyBreak;
        // On a phone without tilt nothing else steers it: the arrows on screen do.
        var state = Runtime.GetService<InputState>();
        if (state?.Platform is RuntimePlatform.Android && !Constants.tiltcontrol) input.steerInput = busControls.steer;

        busCar!.Move(0f, 0f, 0f, 1f);
        Runtime.GetService<InputSystem>()?.SetKeyReach(InputSystem.Horizontal, keyboardSteering.Reach(MathF.Abs(kit!.Speed) * KmhPerMetrePerSecond));

        if (resetAsked)
        {
            resetAsked = false;
            kit!.ResetVehicle();
        }
    }

    /// <summary>How far a vehicle's solid colliders reach behind its origin.</summary>
    private static float RearReach(SceneObject v) => Reach(v, -1f);

    private static float Reach(SceneObject v, float side)
    {
        var boxes = new List<BoxCollider>();
        v.GetComponentsInChildren(boxes, includeInactive: true);
        float reach = 0f;
        var inv = Quaternion.Conjugate(v.Transform.Rotation);
        foreach (var b in boxes)
        {
            if (b.IsTrigger) continue;
            var centre = Vector3.Transform(b.Transform.TransformPoint(b.Center) - v.Transform.Position, inv);
            reach = Math.Max(reach, side * centre.Z + b.Size.Z / 2f);
        }
        return reach;
    }
}
