using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Terminus.Engine.Physics;

/// <summary>
/// Base of every collider shape. A collider belongs to the nearest enabled <see cref="RigidBody"/> on its own
/// object or above it (one compound body); without one it is static and follows its own transform.
/// Colliders join the world of the runtime's <see cref="PhysicsWorld"/> while they are enabled and active.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private Vector3 center;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            World?.Reshape(this);
        }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value) return;
            center = value;
            World?.Reshape(this);
        }
    }

    /// <summary>The body that carries this collider; null for a static collider.</summary>
    public RigidBody? AttachedRigidbody => Body;

    /// <summary>The object whose body this collider belongs to, or its own object when static.</summary>
    public SceneObject OwnerObject => Body?.Object ?? Object;

    internal PhysicsWorld? World;
    internal RigidBody? Body;
    internal RigidBodyShape? Shape;
    internal Jitter2.Dynamics.RigidBody? StaticHost;
    internal int Id;
    internal int TransformVersion = -1;
    internal int TriggerIndex = -1;
    internal bool Registered;

    /// <summary>The untransformed shape at the given world scale, centred on its own origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime)?.AddCollider(this);

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    /// <summary>Call after changing the size of the shape, so the world rebuilds it.</summary>
    protected void ShapeChanged() => World?.Reshape(this);

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

/// <summary>A Jitter shape that knows its collider.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A collider's shape placed off its body's origin.</summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape inner, Jitter2.LinearMath.JVector translation, Jitter2.LinearMath.JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>
/// Every trigger's shape, whatever its offset: a sealed type lets the broadphase filter, which runs for every
/// overlapping pair every step, tell triggers apart with one type check instead of an interface cast.
/// </summary>
internal sealed class TriggerShape(Collider owner, RigidBodyShape inner, Jitter2.LinearMath.JVector translation, Jitter2.LinearMath.JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderBox(Collider owner, Vector3 size) : BoxShape(size.X, size.Y, size.Z), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderSphere(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}
