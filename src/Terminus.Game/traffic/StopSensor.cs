using Terminus.Engine;
using Terminus.Engine.Physics;

namespace Terminus.Game.traffic;

/// <summary>On a head's stop sensor: a traffic car that rolls onto it asks its signal watch about this head.</summary>
public sealed class StopSensor : Behaviour
{
    protected override void OnTriggerBegin(Collider other)
    {
        if (other.IsTrigger) return;
        var head = Object.Parent;
        if (head is null) return;
        other.OwnerObject.GetComponent<checkSignals>()?.CheckSig(head);
    }
}
