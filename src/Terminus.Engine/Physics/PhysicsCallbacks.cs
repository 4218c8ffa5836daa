using System.Numerics;

namespace Terminus.Engine.Physics;

/// <summary>
/// Trigger and collision callbacks queued during a physics step and delivered after it, in the order they arose:
/// nothing a behaviour does in a callback can reach into the step that found it.
/// </summary>
internal sealed class PhysicsCallbacks
{
    private readonly List<PhysicsEvent> events = new();

    public void Add(in PhysicsEvent e) => events.Add(e);

    /// <summary>Forgets what the last scene left undelivered.</summary>
    public void Clear() => events.Clear();

    /// <summary>
    /// Trigger begin and end go to the behaviours of each collider's object and of the object owning its body,
    /// once each; a collision goes to each owning object and then to the touching collider's own object.
    /// </summary>
    public void Deliver(Lifecycle life)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case PhysicsEventKind.TriggerBegin:
                case PhysicsEventKind.TriggerEnd:
                    DeliverTrigger(life, e.Kind == PhysicsEventKind.TriggerBegin, e.A, e.OwnerA, e.B);
                    DeliverTrigger(life, e.Kind == PhysicsEventKind.TriggerBegin, e.B, e.OwnerB, e.A);
                    break;
                case PhysicsEventKind.CollisionBegin:
                    // Seen from A, the normal points from B towards A.
                    DeliverCollision(life, e.A, e.OwnerA, new Collision(e.OwnerB, e.B, e.Point, -e.Normal, e.Speed));
                    DeliverCollision(life, e.B, e.OwnerB, new Collision(e.OwnerA, e.A, e.Point, e.Normal, e.Speed));
                    break;
            }
        }
        events.Clear();
    }

    private static void DeliverTrigger(Lifecycle life, bool begin, Collider self, SceneObject owner, Collider other)
    {
        DeliverTriggerTo(life, begin, self.Object, other);
        if (owner != self.Object) DeliverTriggerTo(life, begin, owner, other);
    }

    private static void DeliverTriggerTo(Lifecycle life, bool begin, SceneObject o, Collider other)
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            if (!b.IsActiveAndEnabled) continue;
            if (begin) life.Guard(b, "OnTriggerBegin", other, static (x, c) => x.OnTriggerBegin(c));
            else life.Guard(b, "OnTriggerEnd", other, static (x, c) => x.OnTriggerEnd(c));
        }
    }

    private static void DeliverCollision(Lifecycle life, Collider self, SceneObject owner, Collision collision)
    {
        DeliverCollisionTo(life, owner, collision);
        if (self.Object != owner) DeliverCollisionTo(life, self.Object, collision);
    }

    private static void DeliverCollisionTo(Lifecycle life, SceneObject o, Collision collision)
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            if (!b.IsActiveAndEnabled) continue;
            life.Guard(b, "OnCollisionBegin", collision, static (x, c) => x.OnCollisionBegin(c));
        }
    }
}

internal enum PhysicsEventKind : byte { TriggerBegin, TriggerEnd, CollisionBegin }

/// <summary>One queued callback. A trigger end carries the owners its begin had, so it reaches whoever heard the begin.</summary>
internal readonly record struct PhysicsEvent(PhysicsEventKind Kind, Collider A, SceneObject OwnerA, Collider B, SceneObject OwnerB,
    Vector3 Point, Vector3 Normal, float Speed)
{
    public static PhysicsEvent Trigger(bool begin, Collider a, Collider b) =>
        new(begin ? PhysicsEventKind.TriggerBegin : PhysicsEventKind.TriggerEnd, a, a.OwnerObject, b, b.OwnerObject, default, default, 0);

    public static PhysicsEvent Contact(Collider a, Collider b, Vector3 point, Vector3 normal, float speed) =>
        new(PhysicsEventKind.CollisionBegin, a, a.OwnerObject, b, b.OwnerObject, point, normal, speed);
}
