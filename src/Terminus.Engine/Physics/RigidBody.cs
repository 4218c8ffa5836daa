using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Terminus.Engine.Physics;

/// <summary>
/// A simulated body on a scene object. Colliders on the object and below it (up to the next body) form its shape.
/// After each step the body writes its pose into the transform; a transform moved by game code in between
/// is pushed back into the body (a teleport for a dynamic body, a velocity-driven move for a kinematic one).
/// </summary>
public sealed class RigidBody : Behaviour
{
    private float mass = 1f;
    private Vector3 centerOfMass;
    private bool isKinematic;
    private bool useGravity = true;
    private float linearDamping = 0.002f;
    private float angularDamping = 0.005f;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    internal PhysicsWorld? World;
    internal JBody? Jitter;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<WheelCollider> Wheels = new();
    internal Vector3 PendingForce;
    internal int TransformVersion = -1;
    internal bool ShapesDirty;
    internal Vector3 KinematicVelocity;
    internal Vector3 KinematicAngularVelocity;
    internal bool KinematicDriven;
    internal int Index = -1;

    private const float WakeDelta = 1e-3f;

    internal bool ParkPending;
    internal float RestTime;

    /// <summary>Total mass in kilograms, whatever the colliders' volumes.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            float m = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
            if (m == mass) return;
            mass = m;
            if (World is not null) ShapesDirty = true;
        }
    }

    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (centerOfMass == value) return;
            centerOfMass = value;
            if (World is null) return;
            ShapesDirty = true;
            World.FlushBody(this);
        }
    }

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(centerOfMass);

    /// <summary>Moved only by its transform or its velocity; pushes dynamic bodies, is pushed by nothing.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Jitter is null) return;
            Jitter.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                Jitter.Velocity = default;
                Jitter.AngularVelocity = default;
            }
            else
            {
                ShapesDirty = true;
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Jitter is not null) Jitter.AffectedByGravity = value;
        }
    }

    /// <summary>Share of linear velocity lost per physics step, 0..1.</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = Math.Clamp(value, 0f, 1f);
            if (Jitter is not null) Jitter.Damping = (linearDamping, angularDamping);
        }
    }

    /// <summary>Share of angular velocity lost per physics step, 0..1.</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = Math.Clamp(value, 0f, 1f);
            if (Jitter is not null) Jitter.Damping = (linearDamping, angularDamping);
        }
    }

    /// <summary>Velocity of the centre of mass in m/s, world space.</summary>
    public Vector3 Velocity
    {
        get => Jitter is null ? velocity : isKinematic ? KinematicVelocity : Jitter.Velocity.N();
        set
        {
            if (!IsFinite(value)) return;
            velocity = value;
            if (Jitter is null) return;
            if (isKinematic) KinematicVelocity = value;
            // Rewriting a sleeping body's own velocity (a steer helper at rest) must not wake it.
            bool changed = Vector3.DistanceSquared(value, Jitter.Velocity.N()) > WakeDelta * WakeDelta;
            Jitter.Velocity = value.J();
            if (changed) WakeUp();
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Jitter is null ? angularVelocity : isKinematic ? KinematicAngularVelocity : Jitter.AngularVelocity.N();
        set
        {
            if (!IsFinite(value)) return;
            angularVelocity = value;
            if (Jitter is null) return;
            if (isKinematic) KinematicAngularVelocity = value;
            bool changed = Vector3.DistanceSquared(value, Jitter.AngularVelocity.N()) > WakeDelta * WakeDelta;
            Jitter.AngularVelocity = value.J();
            if (changed) WakeUp();
        }
    }

    /// <summary>True while the world has put the body to sleep.</summary>
    public bool IsSleeping => Jitter is not null && !Jitter.IsActive;

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Jitter is null) return velocity;
        var com = Jitter.Position.N();
        return Velocity + Vector3.Cross(AngularVelocity, worldPoint - com);
    }

    /// <summary>Adds a force at the centre of mass, applied evenly over the coming physics step.</summary>
    public void AddForce(Vector3 force)
    {
        if (!IsFinite(force)) return;
        PendingForce += force;
        // A force too small to change the speed noticeably in a step (downforce at rest) leaves a sleeper asleep.
        if (force.Length() * Time.Clock.DefaultFixedStep > WakeDelta * mass && (ParkPending || Jitter is { IsActive: false })) WakeUp();
    }

    /// <summary>Wakes the body for the next step.</summary>
    public void WakeUp()
    {
        ParkPending = false;
        RestTime = 0f;
        Jitter?.SetActivationState(true);
    }

    /// <summary>
    /// Puts the body (and whatever rests on it) to sleep, velocities cleared, until something touches, moves or
    /// drives it. Asked for during a step, it happens right after the step.
    /// </summary>
    public void Sleep() => World?.Park(this);

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime)?.AddBody(this);

    protected internal override void OnDisable()
    {
        if (Jitter is not null)
        {
            velocity = Velocity;
            angularVelocity = AngularVelocity;
        }
        World?.RemoveBody(this);
    }

    internal void ApplySettings()
    {
        var b = Jitter!;
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        b.Damping = (linearDamping, angularDamping);
        b.Friction = 0.5f;
        b.Restitution = 0f;
    }

    internal void RestoreVelocity()
    {
        if (isKinematic)
        {
            KinematicVelocity = velocity;
            KinematicAngularVelocity = angularVelocity;
        }
        Jitter!.Velocity = velocity.J();
        Jitter.AngularVelocity = angularVelocity.J();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
