using System.Numerics;

namespace Terminus.Engine.Physics;

/// <summary>The nearest hit of a ray cast.</summary>
public readonly record struct RaycastHit(
    Collider Collider,
    SceneObject Object,
    SceneObject OwnerObject,
    RigidBody? Rigidbody,
    Vector3 Point,
    Vector3 Normal,
    float Distance);
