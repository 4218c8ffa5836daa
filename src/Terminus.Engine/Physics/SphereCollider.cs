using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Terminus.Engine.Physics;

/// <summary>A sphere; the largest axis of the world scale scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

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

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Abs(scale);
        return new ColliderSphere(this, MathF.Max(1e-3f, radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
    }
}
