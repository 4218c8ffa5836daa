using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Terminus.Engine.Physics;

/// <summary>A box of full extents <see cref="Size"/>, scaled by the object's world scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Max(Abs(size * scale), new Vector3(1e-3f));
        return new ColliderBox(this, s);
    }
}
