using System.Numerics;

namespace Terminus.Engine.Physics;

/// <summary>
/// What a behaviour learns when two solid colliders start touching: the other side's owning object and collider,
/// the first contact point, the normal pointing towards the receiver, and the speed of one side relative to the other.
/// </summary>
public readonly record struct Collision(SceneObject Other, Collider OtherCollider, Vector3 Point, Vector3 Normal, float RelativeSpeed);
