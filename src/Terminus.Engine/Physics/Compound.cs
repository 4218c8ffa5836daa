using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Terminus.Engine.Physics;

/// <summary>
/// Builds the Jitter side of colliders: a body's colliders as one compound about its centre of mass, with the
/// mass spread by volume, and a static collider as a static body of its own.
/// </summary>
internal static class Compound
{
    /// <summary>Rebuilds a body's shapes from its colliders where they are now, and its inertia from their volumes.</summary>
    public static void Rebuild(RigidBody rb, Dictionary<ulong, Collider> byShapeId)
    {
        rb.ShapesDirty = false;
        var b = rb.Jitter!;
        foreach (var c in rb.Colliders) RemoveShape(c, byShapeId);
        b.ClearShapes(MassInertiaUpdateMode.Preserve);
        var t = rb.Transform;
        var rot = t.Rotation;
        var com = t.TransformPoint(rb.CenterOfMass);
        var inv = Quaternion.Conjugate(rot);
        b.Position = com.J();
        b.Orientation = rot.J();
        rb.TransformVersion = t.Version;
        var inertia = default(JSymmetricMatrix);
        float volume = 0;
        foreach (var c in rb.Colliders)
        {
            var ct = c.Transform;
            var scale = ct.LossyScale;
            var cRot = ct.Rotation;
            var localRot = Quaternion.Normalize(inv * cRot);
            var worldCentre = ct.Position + Vector3.Transform(c.Center * scale, cRot);
            var localPos = Vector3.Transform(worldCentre - com, inv);
            var shape = Place(c, c.CreateShape(scale), localPos, localRot);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            byShapeId[shape.ShapeId] = c;
            if (c.IsTrigger) continue;
            shape.CalculateMassInertia(out var si, out _, out float sm);
            inertia += si;
            volume += sm;
        }
        foreach (var wh in rb.Wheels) wh.Place(rb);
        if (rb.IsKinematic) return;
        if (volume > 1e-9f)
        {
            var scaled = inertia * (rb.Mass / volume);
            if (scaled.Determinant() > 1e-12f)
            {
                b.SetMassInertia(in scaled, rb.Mass);
                return;
            }
        }
        var fallback = JSymmetricMatrix.CreateScale(new JVector(0.4f * rb.Mass));
        b.SetMassInertia(in fallback, rb.Mass);
    }

    /// <summary>Gives a collider without a body a static body of its own, where its transform puts it.</summary>
    public static JBody CreateStatic(World world, Collider c, Dictionary<ulong, Collider> byShapeId)
    {
        var t = c.Transform;
        var host = world.CreateRigidBody();
        host.Position = t.Position.J();
        host.Orientation = t.Rotation.J();
        host.MotionType = MotionType.Static;
        host.Tag = c;
        host.Friction = 0.5f;
        host.Restitution = 0f;
        var scale = t.LossyScale;
        var shape = Place(c, c.CreateShape(scale), c.Center * scale, Quaternion.Identity);
        host.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        c.StaticHost = host;
        c.TransformVersion = t.Version;
        byShapeId[shape.ShapeId] = c;
        return host;
    }

    public static void RemoveShape(Collider c, Dictionary<ulong, Collider> byShapeId)
    {
        if (c.Shape is null) return;
        byShapeId.Remove(c.Shape.ShapeId);
        var host = c.Shape.RigidBody;
        if (host is not null && c.Body is not null) host.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        c.Shape = null;
    }

    /// <summary>The shape as it is when it sits on the body's origin, else wrapped with its offset.</summary>
    private static RigidBodyShape Place(Collider c, RigidBodyShape inner, Vector3 offset, Quaternion rotation)
    {
        bool centred = offset.LengthSquared() < 1e-12f;
        bool aligned = MathF.Abs(rotation.W) > 1f - 1e-7f;
        if (centred && aligned)
            return c.IsTrigger ? new TriggerShape(c, inner, JVector.Zero, JMatrix.Identity) : inner;
        if (c.IsTrigger) return new TriggerShape(c, inner, offset.J(), JMatrix.CreateFromQuaternion(rotation.J()));
        return new ColliderShape(c, inner, offset.J(), JMatrix.CreateFromQuaternion(rotation.J()));
    }
}
