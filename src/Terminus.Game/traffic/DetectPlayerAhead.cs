using Terminus.Engine;
using Terminus.Engine.Navigation;
using Terminus.Engine.Physics;

namespace Terminus.Game.traffic;

/// <summary>
/// Three forward rays from the car's front: finding the bus halts the car for one frame; the next frame lets it go.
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

    private WaypointFollower? follower;
    private NavigationAgent? agent;

    protected override void OnStart()
    {
        agent = Object.GetComponent<NavigationAgent>();
        follower = Object.GetComponent<WaypointFollower>();
        prevspeed = agent!.speed;
    }

    protected override void OnFrame()
    {
        var physics = PhysicsWorld.Of(Runtime);
        if (physics is null || agent is null || follower is null) return;
        bool found = Cast(physics, center!);
        if (found && !playerdetected)
        {
            Test();
            return;
        }
        found = Cast(physics, left!);
        if (found && !playerdetected)
        {
            Test();
            return;
        }
        found = Cast(physics, right!);
        if (playerdetected)
        {
            playerdetected = false;
            Runtime.Log.Info("speeeeed : " + agent.speed.ToString());
            follower.ChangeSpeed(prevspeed);
            return;
        }
        if (found) Test();
    }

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
