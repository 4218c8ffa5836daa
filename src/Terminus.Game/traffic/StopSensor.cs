using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;

namespace Terminus.Game.traffic;

/// <summary>
/// On a head's stop sensor: a traffic car that rolls onto it along the approach the head governs asks its signal
/// watch about this head. A car turning across the mouth of another arm passes over that arm's sensor, but that
/// head is not its light.
/// </summary>
public sealed class StopSensor : Behaviour
{
    protected override void OnTriggerBegin(Collider other)
    {
        if (other.IsTrigger) return;
        var head = Object.Parent;
        if (head is null) return;
        var car = other.OwnerObject;
        // The sensor faces out of the crossroad, against the traffic it stops.
        if (Vector3.Dot(car.Transform.Forward, Transform.Forward) > -0.7f) return;
        car.GetComponent<checkSignals>()?.CheckSig(head);
    }
}
