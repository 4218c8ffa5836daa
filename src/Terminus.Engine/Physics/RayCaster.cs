using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Terminus.Engine.Physics;

/// <summary>
/// Ray casts through Jitter's tree. The tree's walk keeps one stack of its own and cannot be re-entered, so a
/// caller's filter never runs inside it: the walk finds the nearest hit that passes the fixed checks, the filter is
/// asked about that collider afterwards, and a rejected one is ruled out for another walk. Each cast carries its
/// own query, so a filter may cast rays of its own.
/// </summary>
internal sealed class RayCaster(DynamicTree tree)
{
    private static readonly DynamicTree.RayCastFilterPost NotFromInside = static r => r.Normal.LengthSquared() > 1e-12f;
    // A cast without a filter runs no caller code, so nothing can cast while it does: one query serves them all.
    private readonly RayQuery plain = new();
    // Filtered casts reuse queries; one more is made only for each level of casts made from a filter.
    private readonly Stack<RayQuery> spare = new();

    public bool Cast(Vector3 origin, Vector3 unitDir, float maxDistance, JBody? exclude, bool includeTriggers,
        Func<Collider, bool>? filter, out Collider collider, out Vector3 normal, out float distance)
    {
        if (filter is null)
        {
            plain.Exclude = exclude;
            plain.IncludeTriggers = includeTriggers;
            bool hit = Walk(plain, origin, unitDir, maxDistance, out collider, out normal, out distance);
            plain.Exclude = null;
            return hit;
        }
        var query = spare.Count > 0 ? spare.Pop() : new RayQuery();
        query.Exclude = exclude;
        query.IncludeTriggers = includeTriggers;
        try
        {
            while (Walk(query, origin, unitDir, maxDistance, out collider, out normal, out distance))
            {
                if (filter(collider)) return true;
                query.Rejected.Add(collider);
            }
            return false;
        }
        finally
        {
            query.Exclude = null;
            query.Rejected.Clear();
            spare.Push(query);
        }
    }

    /// <summary>One walk of the tree: the nearest collider the query accepts.</summary>
    private bool Walk(RayQuery query, Vector3 origin, Vector3 unitDir, float maxDistance, out Collider collider, out Vector3 normal, out float distance)
    {
        if (tree.RayCast(origin.J(), unitDir.J(), maxDistance, query.Accepts, NotFromInside, out var proxy, out var n, out float lambda)
            && proxy is IColliderShape cs)
        {
            collider = cs.Owner;
            normal = n.N();
            distance = lambda;
            return true;
        }
        collider = null!;
        normal = default;
        distance = 0;
        return false;
    }

    /// <summary>What one cast rules out before the tree tests a shape.</summary>
    private sealed class RayQuery
    {
        public JBody? Exclude;
        public bool IncludeTriggers;
        public readonly List<Collider> Rejected = new();
        public readonly DynamicTree.RayCastFilterPre Accepts;

        public RayQuery() => Accepts = Accept;

        private bool Accept(IDynamicTreeProxy proxy)
        {
            // Wheels ask this of every candidate on every substep: cheap checks first, the interface cast last.
            if (proxy is not RigidBodyShape rs) return false;
            if (Exclude is not null && rs.RigidBody == Exclude) return false;
            if (!IncludeTriggers && rs is TriggerShape) return false;
            if (rs is not IColliderShape cs) return false;
            return Rejected.Count == 0 || !Rejected.Contains(cs.Owner);
        }
    }
}
