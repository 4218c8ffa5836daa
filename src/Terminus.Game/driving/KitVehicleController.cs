using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;

namespace Terminus.Game.driving;

/// <summary>What an input component hands a kit vehicle, and what it reads back.</summary>
public interface IKitVehicle
{
    /// <summary>-1 full left to 1 full right.</summary>
    float SteerInput { get; set; }

    /// <summary>-1 to 1; below 0 drives backwards.</summary>
    float ThrottleInput { get; set; }

    /// <summary>0 to 1.</summary>
    float BrakeInput { get; set; }

    /// <summary>0 to 1.</summary>
    float HandbrakeInput { get; set; }

    /// <summary>Speed along the vehicle's own forward axis in m/s, below 0 while rolling backwards.</summary>
    float Speed { get; }

    void ResetVehicle();
}

/// <summary>
/// A light vehicle's drive model on the same wheels as the buses, and much plainer than <see cref="CarController"/>:
/// rear-wheel drive whose pull fades to nothing at the top speed of the way it is driving, brakes on all four
/// wheels, a handbrake on the rear pair, and steering that narrows with speed. No gears, no helpers, no traction
/// control. Wheel order as on a bus: 0 and 1 front (steered), 2 and 3 rear (driven).
/// </summary>
public sealed class KitVehicleController : Behaviour, IKitVehicle, IEngineRevs
{
    public IWheel[] wheels = new IWheel[4];
    public SceneObject?[] wheelMeshes = new SceneObject?[4];

    public float maxSteerAngle = 34f;

    /// <summary>Share of the lock still reached at <see cref="maxForwardSpeed"/>.</summary>
    public float steerAtSpeed = 0.3f;

    /// <summary>Drive torque over both rear wheels, N m.</summary>
    public float driveTorque = 3000f;

    public float brakeTorque = 1500f;
    public float handbrakeTorque = 4000f;
    public float maxForwardSpeed = 19f;
    public float maxReverseSpeed = 5f;

    /// <summary>Whether a point is somewhere a reset may leave the vehicle; unset, anywhere with ground under it.</summary>
    public Func<Vector3, bool>? isOnRoad;

    /// <summary>Height the vehicle is dropped from on a reset, so its wheels settle rather than start buried.</summary>
    public const float ResetLift = 0.15f;

    private float steer, throttle, brake, handbrake;
    private RigidBody? body;
    private bool haveStart;
    private Vector3 startPosition;
    private Quaternion startRotation;

    public float SteerInput { get => steer; set => steer = Clamp(value, -1f, 1f); }
    public float ThrottleInput { get => throttle; set => throttle = Clamp(value, -1f, 1f); }
    public float BrakeInput { get => brake; set => brake = Clamp(value, 0f, 1f); }
    public float HandbrakeInput { get => handbrake; set => handbrake = Clamp(value, 0f, 1f); }

    public float Speed => body is null ? 0f : Vector3.Dot(body.Velocity, Transform.Forward);

    /// <summary>The front wheels' steer angle of the last step, degrees.</summary>
    public float SteerAngle { get; private set; }

    public Vector3 StartPosition => startPosition;

    /// <summary>
    /// Engine speed for the engine sound, 0 to 1: no gears to change, so it follows the road speed, lifted by the
    /// throttle, and settles over about a fifth of a second.
    /// </summary>
    public float Revs { get; private set; }

    public float AccelInput => MathF.Abs(throttle);

    protected override void OnStart() => body = Object.GetComponent<RigidBody>();

    /// <summary>Where a reset off the road puts the vehicle; by default where it stood at its first step.</summary>
    public void SetStart(Vector3 position, Quaternion rotation)
    {
        haveStart = true;
        startPosition = position;
        startRotation = rotation;
    }

    protected override void OnPhysicsStep()
    {
        if (!haveStart) SetStart(Transform.Position, Transform.Rotation);
        float v = Speed;

        float reach = Lerp(1f, steerAtSpeed, MathF.Abs(v) / maxForwardSpeed);
        SteerAngle = steer * maxSteerAngle * reach;
        wheels[0].SteerAngle = SteerAngle;
        wheels[1].SteerAngle = SteerAngle;

        // Full pull up to two thirds of the top speed of the way it pushes, then fading to none at the top speed,
        // which is where it levels out.
        float top = throttle >= 0f ? maxForwardSpeed : maxReverseSpeed;
        float along = throttle >= 0f ? v : -v;
        float pull = throttle * driveTorque * 0.5f * Clamp(3f * (1f - along / top), 0f, 1f);
        wheels[0].MotorTorque = 0f;
        wheels[1].MotorTorque = 0f;
        wheels[2].MotorTorque = pull;
        wheels[3].MotorTorque = pull;

        float wanted = Clamp(0.7f * MathF.Abs(v) / maxForwardSpeed + 0.3f * MathF.Abs(throttle), 0f, 1f);
        Revs += (wanted - Revs) * Clamp(5f * Runtime.Clock.DeltaTime, 0f, 1f);

        float footbrake = brake * brakeTorque;
        wheels[0].BrakeTorque = footbrake;
        wheels[1].BrakeTorque = footbrake;
        wheels[2].BrakeTorque = footbrake + handbrake * handbrakeTorque;
        wheels[3].BrakeTorque = footbrake + handbrake * handbrakeTorque;
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < wheelMeshes.Length; i++)
        {
            if (wheelMeshes[i] is not { } mesh) continue;
            wheels[i].GetWorldPose(out var position, out var rotation);
            mesh.Transform.Position = position;
            mesh.Transform.Rotation = rotation;
        }
    }

    /// <summary>
    /// Stands the vehicle back on its wheels, at rest, facing the way it faced: where it is if that is on the road
    /// with ground under it, else at its start.
    /// </summary>
    public void ResetVehicle()
    {
        var here = Transform.Position;
        Vector3 position;
        Quaternion rotation;
        if ((isOnRoad?.Invoke(here) ?? true) && GroundBelow(here) is float ground)
        {
            position = new Vector3(here.X, ground + ResetLift, here.Z);
            rotation = Angles.FromEuler(0f, Transform.Yaw, 0f);
        }
        else
        {
            position = haveStart ? startPosition + new Vector3(0f, ResetLift, 0f) : here;
            rotation = haveStart ? startRotation : Angles.FromEuler(0f, Transform.Yaw, 0f);
        }
        Transform.Position = position;
        Transform.Rotation = rotation;
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.WakeUp();
        }
    }

    /// <summary>Height of the fixed ground under a point, looking from well above it so an overturned body is no roof.</summary>
    private float? GroundBelow(Vector3 p)
    {
        var world = PhysicsWorld.Of(Runtime);
        if (world is null) return null;
        var from = new Vector3(p.X, p.Y + 6f, p.Z);
        return world.Raycast(from, -Vector3.UnitY, 20f, out var hit, c => !c.IsTrigger && c.AttachedRigidbody is null)
            ? hit.Point.Y
            : null;
    }

    private static float Clamp(float v, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : 0f;

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
