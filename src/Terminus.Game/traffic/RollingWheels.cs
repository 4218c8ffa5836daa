using Terminus.Engine;
using Terminus.Engine.Navigation;

namespace Terminus.Game.traffic;

/// <summary>Turns a traffic car's wheels by the distance its follower has rolled, so they turn as the car moves and stand when it stands.</summary>
public sealed class RollingWheels : Behaviour
{
    public float radius = 0.34f;

    private readonly List<Transform> wheels = new();
    private WaypointFollower? follower;

    protected override void OnStart()
    {
        follower = Object.GetComponent<WaypointFollower>();
        for (int i = 0; i < Object.ChildCount; i++)
            if (Object.GetChild(i) is { Name: content.town.TownProps.WheelName } w) wheels.Add(w.Transform);
    }

    protected override void OnFrame()
    {
        if (follower is null || radius <= 0f) return;
        float turned = follower.Travelled / radius * Angles.Rad2Deg % 360f;
        var spin = Angles.FromEuler(turned, 0f, 0f);
        foreach (var w in wheels) w.LocalRotation = spin;
    }
}
