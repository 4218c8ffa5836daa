using System.Numerics;
using Terminus.Engine.Physics;

namespace Terminus.Engine.Navigation;

/// <summary>
/// Moves its object along a loop of waypoints at <see cref="speed"/> metres per second, turning to face
/// where it goes. With a kinematic rigid body on the object it drives the body by velocity, so it pushes
/// what it meets; otherwise it moves the transform.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    public float speed = 5f;
    public float angularSpeed = 120f;
    public float stoppingDistance = 0.5f;
    public List<Vector3> Waypoints { get; } = new();
    public int NextWaypoint { get; set; }

    /// <summary>When set, the agent moves at this pace instead of <see cref="speed"/>: a waypoint follower's doing. Below 0 it backs up straight.</summary>
    public float? PacedSpeed { get; set; }

    private RigidBody? body;

    protected internal override void OnStart() => body = Object.GetComponent<RigidBody>();

    protected internal override void OnPhysicsStep()
    {
        if (Waypoints.Count == 0)
        {
            Halt();
            return;
        }
        var pos = Transform.Position;
        var goal = Waypoints[NextWaypoint % Waypoints.Count];
        var to = new Vector3(goal.X - pos.X, 0, goal.Z - pos.Z);
        if (to.Length() <= stoppingDistance)
        {
            NextWaypoint = (NextWaypoint + 1) % Waypoints.Count;
            return;
        }
        float dt = Runtime.Clock.DeltaTime;
        float pace = PacedSpeed is { } paced ? paced : Math.Max(0f, speed);
        // A car standing still does not turn on the spot; one backing up goes straight back.
        if (pace <= 0f)
        {
            if (pace == 0f)
            {
                Halt();
                return;
            }
            var back = Transform.Forward * pace;
            Transform.Position = pos + back * dt;
            if (body is not null && body.IsKinematic) body.Velocity = back;
            return;
        }
        float want = MathF.Atan2(to.X, to.Z) * Angles.Rad2Deg;
        float yaw = Transform.Yaw;
        float turn = Math.Clamp(Angles.DeltaAngle(yaw, want), -angularSpeed * dt, angularSpeed * dt);
        Transform.Rotation = Angles.FromEuler(0, yaw + turn, 0);
        var velocity = Transform.Forward * pace;
        // The turn above moved the transform, and the world turns a kinematic body's transform move into the
        // velocity that makes it, so the step must move the transform too or the body would stand still.
        Transform.Position = pos + velocity * dt;
        if (body is not null && body.IsKinematic) body.Velocity = velocity;
    }

    private void Halt()
    {
        if (body is not null && body.IsKinematic) body.Velocity = Vector3.Zero;
    }
}
