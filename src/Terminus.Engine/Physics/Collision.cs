using System.Numerics;

namespace Terminus.Engine.Physics;

/// <summary>What a behaviour learns when two solid colliders start touching.</summary>
public readonly record struct Collision(SceneObject Other, Collider OtherCollider, Vector3 Point, Vector3 Normal, float RelativeSpeed);
