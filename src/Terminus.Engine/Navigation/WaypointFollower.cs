using System.Numerics;

namespace Terminus.Engine.Navigation;

/// <summary>
/// Drives the navigation agent on its object round a closed route. The agent's speed is the limit; the follower
/// paces the agent up to it with bounded acceleration, and never faster than <see cref="Permitted"/>, which its
/// owner's driving rules set and which it obeys at once when it drops.
/// </summary>
public sealed class WaypointFollower : Behaviour
{
    public float acceleration = 2.5f;
    public float braking = 5f;

    /// <summary>The fastest the car may go now, by its own rules; a drop below the current pace is obeyed at once.</summary>
    public float Permitted { get; set; } = float.PositiveInfinity;

    /// <summary>When above 0, the follower backs the car up straight at this pace instead of driving on, m/s.</summary>
    public float BackingUp { get; set; }

    /// <summary>The pace the agent moves at.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Distance rolled since the start, for wheels that turn as they roll.</summary>
    public float Travelled { get; private set; }

    public NavigationAgent? Agent { get; private set; }

    protected internal override void OnCreate() => Agent = Object.GetComponent<NavigationAgent>();

    protected internal override void OnStart() => Agent ??= Object.GetComponent<NavigationAgent>();

    /// <summary>Sets the agent's speed, the limit the follower drives under.</summary>
    public void ChangeSpeed(float value)
    {
        Agent ??= Object.GetComponent<NavigationAgent>();
        if (Agent is not null) Agent.speed = value;
    }

    /// <summary>The route ahead: the agent's next waypoint and on round the loop.</summary>
    public Vector3 WaypointAhead(int k)
    {
        var w = Agent!.Waypoints;
        return w[(Agent.NextWaypoint + k) % w.Count];
    }

    /// <summary>A drop of the agent's speed shorter than this is a flicker a car cannot act on, s.</summary>
    public const float FlickerTime = 0.1f;

    private float heldLimit = float.NaN, lowFor;

    /// <summary>The agent's speed as a limit: a rise counts at once, a drop once it has lasted <see cref="FlickerTime"/>.</summary>
    private float HeldLimit(float speed, float dt)
    {
        if (float.IsNaN(heldLimit) || speed >= heldLimit)
        {
            heldLimit = speed;
            lowFor = 0f;
            return speed;
        }
        lowFor += dt;
        if (lowFor >= FlickerTime) heldLimit = speed;
        return heldLimit;
    }

    protected internal override void OnPhysicsStep()
    {
        if (Agent is null) return;
        float dt = Runtime.Clock.DeltaTime;
        float limit = HeldLimit(Math.Max(0f, Agent.speed), dt);
        float permitted = Math.Max(0f, Permitted);
        if (BackingUp > 0f)
        {
            CurrentSpeed = 0f;
            Agent.PacedSpeed = -BackingUp;
            Travelled += BackingUp * dt;
            return;
        }
        float v = CurrentSpeed;
        if (permitted < v) v = permitted;
        else if (limit < v) v = Math.Max(limit, v - braking * dt);
        else v = Math.Min(Math.Min(limit, permitted), v + acceleration * dt);
        CurrentSpeed = v;
        Agent.PacedSpeed = v;
        Travelled += v * dt;
    }
}
