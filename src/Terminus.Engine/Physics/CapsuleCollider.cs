/*
 * Turns a radius and a total height into a scaled Jitter capsule, asking the world to reshape
 * whenever either value really changes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Terminus.Engine.Physics;

/// <summary>A capsule along the object's local Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value) return;
            radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            if (height == value) return;
            height = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Abs(scale);
        float r = MathF.Max(1e-3f, radius * MathF.Max(s.X, s.Z));
        float h = height * s.Y;
        // Jitter's length excludes the caps: radius 0.5 and height 2 at scale (1, 2, 3) give r
        // 1.5, h 4, length 1. A height under 2r gives length 0, a sphere.
        return new ColliderCapsule(this, r, MathF.Max(0f, h - 2f * r));
    }
}
