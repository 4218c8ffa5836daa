using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Terminus.Engine.Physics;

/// <summary>
/// Trigger overlaps, kept out of the solver: after each step every trigger's box is tested against what may touch
/// it, and the pairs found are diffed with the last step's to queue begin and end. A pair overlaps when at least
/// one side is a trigger, the two are on different bodies and not both static; it is keyed by collider pair.
/// </summary>
internal sealed class TriggerTracker(DynamicTree tree, PhysicsCallbacks callbacks)
{
    private const int Lanes = 4;

    /// <summary>Metres a moving trigger's box may travel before the static shapes near it are looked up again.</summary>
    private const float NearMargin = 2f;

    private readonly List<Collider> triggers = new();
    // For each trigger on a body, in step with the list above: the static shapes found around it, and where.
    private readonly List<StaticNear> near = new();
    private int staticVersion;
    // Room for what lies around a trigger with its margin, so the search does not grow it in play.
    private ProxySink candidates = new(256);
    private (RigidBodyShape Shape, JBoundingBox Box)[] moving = new (RigidBodyShape, JBoundingBox)[64];
    private int movingCount;
    // Each moving body's shapes are a run of the list above; its box is the union of theirs, one array per bound,
    // so a static trigger sweeps several bodies per comparison and rules out all of a far body's shapes at once.
    // Padded by one vector so the last, partial load stays inside the array.
    private int bodyCount;
    private int[] bodyEnd = new int[16];
    private float[] bodyMinX = new float[16 + Lanes], bodyMinY = new float[16 + Lanes], bodyMinZ = new float[16 + Lanes];
    private float[] bodyMaxX = new float[16 + Lanes], bodyMaxY = new float[16 + Lanes], bodyMaxZ = new float[16 + Lanes];
    // Sized for a busy town up front, so the sets do not grow (and leave garbage) in the middle of play.
    private HashSet<long> overlapNow = new(256);
    private HashSet<long> overlapBefore = new(256);
    private readonly Dictionary<long, PhysicsEvent> overlapPairs = new(256);
    private readonly List<long> scratchKeys = new();

    private sealed class StaticNear
    {
        public JBoundingBox Around;
        public int Version = -1;
        public readonly List<RigidBodyShape> Shapes = new(64);
    }

    /// <summary>A static collider came, went or moved: every moving trigger looks its static neighbours up again.</summary>
    public void StaticsChanged() => staticVersion++;

    /// <summary>Trigger overlaps currently open.</summary>
    public int OverlapCount => overlapPairs.Count;

    /// <summary>Starts watching a trigger collider that has just been given its shape.</summary>
    public void Watch(Collider c)
    {
        c.TriggerIndex = triggers.Count;
        triggers.Add(c);
        near.Add(new StaticNear());
    }

    /// <summary>Stops watching a collider; its open overlaps end on the next update unless ended first.</summary>
    public void Drop(Collider c)
    {
        if (c.TriggerIndex < 0) return;
        int last = triggers.Count - 1;
        var moved = triggers[last];
        triggers[c.TriggerIndex] = moved;
        near[c.TriggerIndex] = near[last];
        moved.TriggerIndex = c.TriggerIndex;
        triggers.RemoveAt(last);
        near.RemoveAt(last);
        c.TriggerIndex = -1;
    }

    /// <summary>Ends every open overlap of a collider now, whichever side it is on.</summary>
    public void EndOverlaps(Collider c)
    {
        if (overlapPairs.Count == 0) return;
        scratchKeys.Clear();
        foreach (var kv in overlapPairs)
            if (kv.Value.A == c || kv.Value.B == c) scratchKeys.Add(kv.Key);
        foreach (long key in scratchKeys)
        {
            overlapPairs.Remove(key, out var begin);
            overlapNow.Remove(key);
            overlapBefore.Remove(key);
            callbacks.Add(begin with { Kind = PhysicsEventKind.TriggerEnd });
        }
    }

    /// <summary>Finds this step's overlaps and queues a begin for each new one and an end for each gone.</summary>
    public void Update(List<RigidBody> bodies)
    {
        (overlapBefore, overlapNow) = (overlapNow, overlapBefore);
        overlapNow.Clear();
        if (triggers.Count == 0 && overlapBefore.Count == 0) return;

        GatherMoving(bodies);
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var ts = t.Shape;
            if (ts is null) continue;
            var box = ts.WorldBoundingBox;
            if (t.Body is null)
            {
                SweepMoving(t, ts, in box);
                continue;
            }
            // Static shapes from a list kept while the trigger stays near where it was made, then the moving ones
            // as a static trigger meets them: no search of the whole town's tree every step.
            var n = near[i];
            if (n.Version != staticVersion || !Contains(in n.Around, in box)) FindStatics(n, in box);
            var shapes = n.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                var os = shapes[k];
                if (!JBoundingBox.Disjoint(in box, os.WorldBoundingBox)) TestPair(t, ts, os);
            }
            SweepMoving(t, ts, in box);
        }
        scratchKeys.Clear();
        foreach (long key in overlapBefore)
            if (!overlapNow.Contains(key)) scratchKeys.Add(key);
        foreach (long key in scratchKeys)
        {
            if (!overlapPairs.Remove(key, out var begin)) continue;
            callbacks.Add(begin with { Kind = PhysicsEventKind.TriggerEnd });
        }
    }

    private void FindStatics(StaticNear n, in JBoundingBox box)
    {
        var pad = new JVector(NearMargin);
        n.Around = new JBoundingBox(box.Min - pad, box.Max + pad);
        n.Version = staticVersion;
        n.Shapes.Clear();
        candidates.Count = 0;
        tree.Query(ref candidates, in n.Around);
        for (int k = 0; k < candidates.Count; k++)
            if (candidates.Items[k] is RigidBodyShape os and IColliderShape { Owner.Body: null }) n.Shapes.Add(os);
    }

    private static bool Contains(in JBoundingBox outer, in JBoundingBox inner) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z
        && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    /// <summary>Static triggers can only meet shapes on bodies: those are tested directly rather than found in the tree.</summary>
    private void GatherMoving(List<RigidBody> bodies)
    {
        movingCount = 0;
        bodyCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var list = bodies[i].Colliders;
            int first = movingCount;
            var union = JBoundingBox.SmallBox;
            for (int k = 0; k < list.Count; k++)
            {
                var shape = list[k].Shape;
                if (shape is null) continue;
                if (movingCount == moving.Length) GrowMoving();
                var mb = shape.WorldBoundingBox;
                moving[movingCount++] = (shape, mb);
                union = movingCount - first == 1 ? mb : JBoundingBox.CreateMerged(union, mb);
            }
            if (movingCount == first) continue;
            if (bodyCount == bodyEnd.Length) GrowBodies();
            bodyEnd[bodyCount] = movingCount;
            bodyMinX[bodyCount] = union.Min.X;
            bodyMinY[bodyCount] = union.Min.Y;
            bodyMinZ[bodyCount] = union.Min.Z;
            bodyMaxX[bodyCount] = union.Max.X;
            bodyMaxY[bodyCount] = union.Max.Y;
            bodyMaxZ[bodyCount] = union.Max.Z;
            bodyCount++;
        }
    }

    /// <summary>Doubles the body buffers, keeping the bound arrays a whole number of vectors long.</summary>
    private void GrowBodies()
    {
        int n = bodyEnd.Length * 2;
        Array.Resize(ref bodyEnd, n);
        int padded = n + Lanes;
        Array.Resize(ref bodyMinX, padded);
        Array.Resize(ref bodyMinY, padded);
        Array.Resize(ref bodyMinZ, padded);
        Array.Resize(ref bodyMaxX, padded);
        Array.Resize(ref bodyMaxY, padded);
        Array.Resize(ref bodyMaxZ, padded);
    }

    /// <summary>
    /// Tests a static trigger against every moving shape whose box may touch its own. The wide comparison only
    /// rules boxes out (NaNs and touching edges pass it), so the exact box test still decides, in the same order.
    /// </summary>
    private void SweepMoving(Collider t, RigidBodyShape ts, in JBoundingBox box)
    {
        var tMinX = Vector128.Create(box.Min.X);
        var tMinY = Vector128.Create(box.Min.Y);
        var tMinZ = Vector128.Create(box.Min.Z);
        var tMaxX = Vector128.Create(box.Max.X);
        var tMaxY = Vector128.Create(box.Max.Y);
        var tMaxZ = Vector128.Create(box.Max.Z);
        // Bodies first, in order, then the shapes of each body near enough, in order: the same pairs in the same
        // order as testing every shape.
        for (int b0 = 0; b0 < bodyCount; b0 += Lanes)
        {
            var apart = Vector128.LessThan(tMaxX, Vector128.Create(bodyMinX, b0))
                | Vector128.GreaterThan(tMinX, Vector128.Create(bodyMaxX, b0))
                | Vector128.LessThan(tMaxY, Vector128.Create(bodyMinY, b0))
                | Vector128.GreaterThan(tMinY, Vector128.Create(bodyMaxY, b0))
                | Vector128.LessThan(tMaxZ, Vector128.Create(bodyMinZ, b0))
                | Vector128.GreaterThan(tMinZ, Vector128.Create(bodyMaxZ, b0));
            uint near = ~apart.ExtractMostSignificantBits() & 0xFu;
            while (near != 0)
            {
                int b = b0 + System.Numerics.BitOperations.TrailingZeroCount(near);
                near &= near - 1;
                if (b >= bodyCount) break;
                for (int k = b == 0 ? 0 : bodyEnd[b - 1]; k < bodyEnd[b]; k++)
                {
                    ref var m = ref moving[k];
                    if (JBoundingBox.Disjoint(in box, in m.Box)) continue;
                    TestPair(t, ts, m.Shape);
                }
            }
        }
    }

    private void GrowMoving() => Array.Resize(ref moving, moving.Length * 2);

    private void TestPair(Collider t, RigidBodyShape ts, RigidBodyShape os)
    {
        var hostT = ts.RigidBody;
        var hostO = os.RigidBody;
        // Same body, or two static things: never an overlap worth reporting.
        if (hostO == hostT || (t.Body is null && hostO.MotionType == MotionType.Static)) return;
        if (os is not IColliderShape oc) return;
        var o = oc.Owner;
        // Two triggers meet from both sides; the lower id reports.
        if (o.IsTrigger && o.Id < t.Id) return;
        var pa = hostT.Position;
        var qa = hostT.Orientation;
        var pb = hostO.Position;
        var qb = hostO.Orientation;
        if (!NarrowPhase.Overlap(in ts, in os, in qa, in qb, in pa, in pb)) return;
        long key = PairKey(t, o);
        overlapNow.Add(key);
        if (overlapBefore.Contains(key) || overlapPairs.ContainsKey(key)) return;
        var begin = PhysicsEvent.Trigger(true, t, o);
        overlapPairs[key] = begin;
        callbacks.Add(begin);
    }

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private struct ProxySink(int capacity) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public IDynamicTreeProxy[] Items = new IDynamicTreeProxy[capacity];
        public int Count;

        public void Add(in IDynamicTreeProxy item)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = item;
        }
    }
}

/// <summary>Triggers never reach the solver; their overlaps are tracked after each step instead.</summary>
internal sealed class TriggerPairFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        proxyA is not TriggerShape && proxyB is not TriggerShape;
}
