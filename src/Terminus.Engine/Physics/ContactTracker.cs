using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Terminus.Engine.Physics;

/// <summary>
/// Touching pairs of bodies, from Jitter's per-shape-pair begin and end: counted per body pair so a pair begins
/// once, however many of its shapes touch. A new pair is noted during the step (its arbiter is recycled after)
/// and turned into one collision callback once the step is over.
/// </summary>
internal sealed class ContactTracker(World world, Dictionary<ulong, Collider> byShapeId, PhysicsCallbacks callbacks)
{
    private readonly Dictionary<(ulong, ulong), int> touching = new();
    private readonly List<PendingContact> newContacts = new();
    private readonly List<(ulong, ulong)> scratchPairs = new();

    /// <summary>Listens to a body's contacts for as long as it lives.</summary>
    public void Watch(JBody b)
    {
        b.BeginCollide += a => OnBeginCollide(b, a);
        b.EndCollide += a => OnEndCollide(b, a);
    }

    /// <summary>Forgets every pair of a body about to leave, so it begins afresh if it comes back.</summary>
    public void Forget(ulong bodyId)
    {
        if (touching.Count == 0) return;
        scratchPairs.Clear();
        foreach (var k in touching.Keys)
            if (k.Item1 == bodyId || k.Item2 == bodyId) scratchPairs.Add(k);
        foreach (var k in scratchPairs) touching.Remove(k);
    }

    private static (ulong, ulong) BodyPair(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private void OnBeginCollide(JBody self, Arbiter arbiter)
    {
        if (self != arbiter.Body1) return;
        var key = BodyPair(arbiter.Body1, arbiter.Body2);
        touching.TryGetValue(key, out int n);
        touching[key] = n + 1;
        if (n > 0) return;
        ref var data = ref arbiter.Handle.Data;
        newContacts.Add(new PendingContact(arbiter.Body1, arbiter.Body2, data.Key.Key1, data.Key.Key2,
            arbiter.Body1.Velocity.N(), arbiter.Body1.AngularVelocity.N(), arbiter.Body2.Velocity.N(), arbiter.Body2.AngularVelocity.N()));
    }

    private void OnEndCollide(JBody self, Arbiter arbiter)
    {
        if (self != arbiter.Body1) return;
        var key = BodyPair(arbiter.Body1, arbiter.Body2);
        if (!touching.TryGetValue(key, out int n)) return;
        if (n <= 1) touching.Remove(key);
        else touching[key] = n - 1;
    }

    /// <summary>
    /// Queues a collision for each pair that began touching in the step: at the first contact point where one
    /// is left, with the two bodies' relative speed at that point as they met.
    /// </summary>
    public void Resolve()
    {
        for (int i = 0; i < newContacts.Count; i++)
        {
            var pc = newContacts[i];
            if (!pc.Body1.IsValid || !pc.Body2.IsValid) continue;
            if (!byShapeId.TryGetValue(pc.Shape1, out var c1) || !byShapeId.TryGetValue(pc.Shape2, out var c2))
            {
                // The key order may not follow the body order.
                if (!byShapeId.TryGetValue(pc.Shape2, out c1) || !byShapeId.TryGetValue(pc.Shape1, out c2)) continue;
            }
            if (c1.Shape?.RigidBody != pc.Body1) (c1, c2) = (c2, c1);
            var point = (pc.Body1.Position.N() + pc.Body2.Position.N()) * 0.5f;
            var normal = Vector3.Normalize(pc.Body2.Position.N() - pc.Body1.Position.N());
            if (world.GetArbiter(pc.Shape1, pc.Shape2, out var arb) || world.GetArbiter(pc.Shape2, pc.Shape1, out arb))
            {
                ref var d = ref arb.Handle.Data;
                if ((d.UsageMask & ContactData.MaskContact0) != 0)
                {
                    point = arb.Body1.Position.N() + d.Contact0.RelativePosition1.N();
                    normal = d.Contact0.Normal.N();
                    if (arb.Body1 != pc.Body1) normal = -normal;
                }
            }
            var v1 = pc.V1 + Vector3.Cross(pc.W1, point - pc.Body1.Position.N());
            var v2 = pc.V2 + Vector3.Cross(pc.W2, point - pc.Body2.Position.N());
            float speed = (v1 - v2).Length();
            if (!float.IsFinite(normal.X)) normal = Vector3.UnitY;
            callbacks.Add(PhysicsEvent.Contact(c1, c2, point, normal, speed));
        }
        newContacts.Clear();
    }

    private readonly record struct PendingContact(JBody Body1, JBody Body2, ulong Shape1, ulong Shape2,
        Vector3 V1, Vector3 W1, Vector3 V2, Vector3 W2);
}
