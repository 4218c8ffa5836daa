using System.Numerics;

namespace Terminus.Engine.Physics;

/// <summary>
/// Moves poses between a body and its transform: game code's moves go in before a step (a teleport for a
/// dynamic body, a velocity for a kinematic one), and the step's result comes out after it.
/// </summary>
internal static class BodyMotion
{
    /// <summary>Pushes a transform moved since the last step into its body, for a step of dt.</summary>
    public static void Push(RigidBody rb, float dt)
    {
        var b = rb.Jitter!;
        var t = rb.Transform;
        if (t.Version == rb.TransformVersion)
        {
            if (rb.KinematicDriven)
            {
                // Not moved this time: back to the body's own velocity.
                rb.KinematicDriven = false;
                b.Velocity = rb.KinematicVelocity.J();
                b.AngularVelocity = rb.KinematicAngularVelocity.J();
            }
            return;
        }
        rb.KinematicDriven = false;
        var targetRot = t.Rotation;
        var target = rb.CenterOfMass == Vector3.Zero ? t.Position : t.TransformPoint(rb.CenterOfMass);
        rb.TransformVersion = t.Version;
        if (!rb.IsKinematic)
        {
            b.Position = target.J();
            b.Orientation = targetRot.J();
            rb.WakeUp();
            return;
        }
        var delta = target - b.Position.N();
        // A jump no car could make in one step is a teleport, not a push.
        if (delta.LengthSquared() > 25f)
        {
            b.Position = target.J();
            b.Orientation = targetRot.J();
            return;
        }
        var current = b.Orientation.N();
        var w = Vector3.Zero;
        if (MathF.Abs(Quaternion.Dot(targetRot, current)) < 1f - 1e-7f)
        {
            var dq = Quaternion.Normalize(targetRot * Quaternion.Conjugate(current));
            if (dq.W < 0) dq = -dq;
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float s = axis.Length();
            if (s > 1e-7f) w = axis / s * (2f * MathF.Atan2(s, dq.W) / dt);
        }
        if (b.IsActive)
        {
            // Awake already: write the velocities straight into the body's data.
            ref var data = ref b.Data;
            data.Velocity = (delta / dt).J();
            data.AngularVelocity = w.J();
        }
        else
        {
            b.Velocity = (delta / dt).J();
            b.AngularVelocity = w.J();
        }
        rb.KinematicDriven = true;
    }

    /// <summary>Ends the step's forces and writes the body's pose into its transform; false when it had none to write.</summary>
    public static bool WriteBack(RigidBody rb)
    {
        rb.PendingForce = Vector3.Zero;
        var b = rb.Jitter!;
        // A body driven by its transform has already arrived where the transform says.
        if (rb.KinematicDriven || !b.IsActive) return false;
        if (rb.IsKinematic && rb.KinematicVelocity == Vector3.Zero && rb.KinematicAngularVelocity == Vector3.Zero) return false;
        var t = rb.Transform;
        var rot = b.Orientation.N();
        var pos = b.Position.N() - Vector3.Transform(rb.CenterOfMass * t.LossyScale, rot);
        t.Rotation = rot;
        t.Position = pos;
        rb.TransformVersion = t.Version;
        return true;
    }
}
