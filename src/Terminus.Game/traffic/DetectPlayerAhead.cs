using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Navigation;
using Terminus.Engine.Physics;

namespace Terminus.Game.traffic;

/// <summary>
/// Three forward rays from the car's front: finding the bus halts the car until no ray finds it any more.
/// Its writes set the agent's speed, which is the limit the car's own driving stays under.
/// </summary>
public sealed class DetectPlayerAhead : Behaviour
{
    private RaycastHit hit;
    public SceneObject? left;
    public SceneObject? right;
    public SceneObject? center;
    private float prevspeed;
    private bool playerdetected;

    public const float RayLength = 10f;

    // Logged each time a car lets go; the speeds are few. Keyed on the bits so 0 and -0 keep their own words.
    private static readonly content.TextCache<int> SpeedLine = new(bits => "speeeeed : " + BitConverter.Int32BitsToSingle(bits).ToString());

    private WaypointFollower? follower;
    private NavigationAgent? agent;
    private TrafficFlow? flow;

    /// <summary>Beyond this distance from the bus the rays cannot reach it, whichever way either faces, m.</summary>
    public const float BusOutOfReach = RayLength + 3f + 9f;

    protected override void OnStart()
    {
        agent = Object.GetComponent<NavigationAgent>();
        follower = Object.GetComponent<WaypointFollower>();
        prevspeed = agent!.speed;
        flow = Object.Parent?.GetComponent<TrafficFlow>();
    }

    protected override void OnFrame()
    {
        var physics = PhysicsWorld.Of(Runtime);
        if (physics is null || agent is null || follower is null) return;
        // With the bus out of reach and the speed at its start value, any ray's verdict would leave the speed as it
        // is: skip the casts, which are most of what a thousand cars cost.
        if (!playerdetected && agent.speed == prevspeed && flow is not null && flow.Bus is { } bus
            && Vector3.DistanceSquared(bus.Transform.Position, Transform.Position) > BusOutOfReach * BusOutOfReach)
            return;
        if (playerdetected)
        {
            // Held for as long as a ray still finds the bus: let go every other frame, a car crept on into a bus
            // standing in front of it and pinned it there, held still by the bus's own traffic zone.
            if (SeesBus(physics, center!) || SeesBus(physics, left!) || SeesBus(physics, right!)) return;
            playerdetected = false;
            Runtime.Log.Info(SpeedLine[BitConverter.SingleToInt32Bits(agent.speed)]);
            follower.ChangeSpeed(prevspeed);
            return;
        }
        bool found = Cast(physics, center!);
        if (found)
        {
            Test();
            return;
        }
        found = Cast(physics, left!);
        if (found)
        {
            Test();
            return;
        }
        if (Cast(physics, right!)) Test();
    }

    private bool SeesBus(PhysicsWorld physics, SceneObject eye) => Cast(physics, eye) && hit.OwnerObject.CompareTag("Player");

    private bool Cast(PhysicsWorld physics, SceneObject eye) =>
        physics.Raycast(eye.Transform.Position, eye.Transform.Forward, RayLength, out hit);

    private void Test()
    {
        if (hit.OwnerObject.CompareTag("Player"))
        {
            playerdetected = true;
            follower!.ChangeSpeed(0);
        }
        else
        {
            follower!.ChangeSpeed(prevspeed);
        }
    }
}
