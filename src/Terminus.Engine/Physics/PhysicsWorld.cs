using System.Numerics;
using System.Runtime.Intrinsics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Terminus.Engine.Physics;

/// <summary>
/// The physics world of one runtime, over Jitter2. Attach it once, before the first scene loads; it lives across
/// scene loads (colliders and bodies leave it when their objects are disabled or destroyed).
///
/// Each physics step: the collider-to-body assignment is brought up to date, transforms moved by game code are
/// pushed into their bodies, Jitter steps (wheels and continuous forces act once per substep), bodies write their
/// poses back, trigger overlaps are diffed, and the queued trigger and collision callbacks are delivered.
///
/// Triggers: a pair overlaps when at least one side is a trigger, the two are on different bodies and not both
/// static. A collider that leaves the world (disabled, deactivated, destroyed, or switched to or from trigger)
/// ends each of its overlaps: the live behaviours on the other side get OnTriggerEnd after the next step;
/// behaviours that are no longer live get nothing. Callbacks go to the behaviours of each collider's object and of
/// the object owning its body, once per collider pair.
///
/// Collisions: OnCollisionBegin once per touching pair of bodies (a static collider is a body of its own), to the
/// owning objects and to the first touching collider's object; the normal points from the other side towards the
/// receiver. Colliders on objects marked <see cref="SceneObject.IsStatic"/> are taken never to move.
/// Ray casts between steps see bodies where the last step left them.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStepper
{
    private readonly Runtime runtime;
    private readonly World world;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> statics = new();
    private readonly List<Collider> triggers = new();
    // The statics whose objects are not marked static: the only ones whose transforms need watching. Walking
    // every static collider each step cost more than the rest of the sync.
    private readonly List<Collider> followedStatics = new();
    private bool followedDirty = true;
    private int staticFlagsSeen;
    private readonly List<WheelCollider> wheels = new();
    private readonly Dictionary<ulong, Collider> byShapeId = new();

    private ProxySink candidates = new(64);
    private (RigidBodyShape Shape, JBoundingBox Box)[] moving = new (RigidBodyShape, JBoundingBox)[64];
    private int movingCount;
    // The same boxes, one array per bound, so a static trigger sweeps several of them per comparison.
    // Padded by one vector so the last, partial load stays inside the array.
    private float[] movingMinX = new float[64 + Lanes], movingMinY = new float[64 + Lanes], movingMinZ = new float[64 + Lanes];
    private float[] movingMaxX = new float[64 + Lanes], movingMaxY = new float[64 + Lanes], movingMaxZ = new float[64 + Lanes];
    private const int Lanes = 4;
    private HashSet<long> overlapNow = new();
    private HashSet<long> overlapBefore = new();
    private readonly Dictionary<long, PhysicsEvent> overlapPairs = new();
    private readonly List<long> scratchKeys = new();

    private readonly Dictionary<(ulong, ulong), int> touching = new();
    private readonly List<PendingContact> newContacts = new();
    private readonly List<PhysicsEvent> events = new();

    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private Func<Collider, bool>? rayUserFilter;
    private JBody? rayExcludeBody;
    private bool rayIncludeTriggers;

    private RigidBody[] substepBodies = new RigidBody[16];
    private int substepCount;
    private int nextId = 1;
    private bool ownersDirty;
    private int structureVersion = -1;
    private Scene? structureScene;
    private float stepDt = Time.Clock.DefaultFixedStep;
    private bool inStep;

    private PhysicsWorld(Runtime runtime, int substeps)
    {
        this.runtime = runtime;
        world = new World
        {
            SubstepCount = Math.Max(1, substeps),
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new TriggerPairFilter(),
        };
        world.PreSubStep += OnPreSubStep;
        rayPre = RayPre;
        rayPost = static r => r.Normal.LengthSquared() > 1e-12f;
        runtime.Scenes.Loaded += _ => events.Clear();
    }

    /// <summary>Creates a world, makes it the runtime's physics stepper and registers it as a service.</summary>
    public static PhysicsWorld Attach(Runtime runtime, int substeps = 4)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var w = new PhysicsWorld(runtime, substeps);
        runtime.Physics = w;
        runtime.SetService(w);
        return w;
    }

    /// <summary>The world attached to a runtime, if any.</summary>
    public static PhysicsWorld? Of(Runtime runtime) => runtime.GetService<PhysicsWorld>();

    /// <summary>The underlying Jitter world, for benchmarks and diagnostics.</summary>
    internal World Jitter => world;

    public Vector3 Gravity
    {
        get => world.Gravity.N();
        set => world.Gravity = value.J();
    }

    public int SubstepCount => world.SubstepCount;

    /// <summary>Bodies and static colliders currently in the world.</summary>
    public int BodyCount => bodies.Count + statics.Count;

    public int ColliderCount => colliders.Count;

    /// <summary>Trigger overlaps currently open.</summary>
    public int OverlapCount => overlapPairs.Count;

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        stepDt = dt;
        StepCount++;
        Sync(pushBodies: true);
        inStep = true;
        try
        {
            world.Step(dt, multiThread: false);
        }
        finally
        {
            inStep = false;
        }
        WriteBack();
        UpdateTriggers();
        ResolveContacts();
        Dispatch();
    }

    /// <summary>
    /// The nearest collider along a ray. Triggers are hit; a collider the ray starts inside is not.
    /// The filter, when given, is asked about each candidate collider and may reject it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Func<Collider, bool>? filter = null)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !float.IsFinite(len)) return false;
        if (!inStep) Sync(pushBodies: false);
        var dir = direction / len;
        if (!CastRay(origin, dir, maxDistance, null, true, filter, out var c, out var normal, out float lambda)) return false;
        hit = new RaycastHit(c, c.Object, c.OwnerObject, c.Body, origin + dir * lambda, normal, lambda);
        return true;
    }

    internal bool CastRay(Vector3 origin, Vector3 unitDir, float maxDistance, JBody? exclude, bool includeTriggers,
        Func<Collider, bool>? filter, out Collider collider, out Vector3 normal, out float distance)
    {
        rayExcludeBody = exclude;
        rayIncludeTriggers = includeTriggers;
        rayUserFilter = filter;
        try
        {
            if (world.DynamicTree.RayCast(origin.J(), unitDir.J(), maxDistance, rayPre, rayPost, out var proxy, out var n, out float lambda)
                && proxy is IColliderShape cs)
            {
                collider = cs.Owner;
                normal = n.N();
                distance = lambda;
                return true;
            }
        }
        finally
        {
            rayUserFilter = null;
            rayExcludeBody = null;
        }
        collider = null!;
        normal = default;
        distance = 0;
        return false;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        // Wheels ask this of every candidate on every substep: cheap checks first, the interface cast last.
        if (proxy is not RigidBodyShape rs) return false;
        if (rayExcludeBody is not null && rs.RigidBody == rayExcludeBody) return false;
        if (!rayIncludeTriggers && rs is TriggerShape) return false;
        if (rs is not IColliderShape cs) return false;
        var f = rayUserFilter;
        return f is null || f(cs.Owner);
    }

    // ---- registration -------------------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.World is not null) return;
        rb.World = this;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        rb.Jitter = b;
        rb.ApplySettings();
        var t = rb.Transform;
        b.Position = t.TransformPoint(rb.CenterOfMass).J();
        b.Orientation = t.Rotation.J();
        rb.TransformVersion = t.Version;
        b.SetMassInertia(rb.Mass);
        rb.RestoreVelocity();
        Subscribe(b);
        rb.Index = bodies.Count;
        bodies.Add(rb);
        rb.ShapesDirty = true;
        ownersDirty = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.World != this) return;
        foreach (var c in rb.Colliders)
        {
            RemoveShape(c);
            c.Body = null;
            DropTrigger(c);
        }
        rb.Colliders.Clear();
        foreach (var wh in rb.Wheels)
        {
            wh.body = null;
            wh.Detached();
        }
        rb.Wheels.Clear();
        var b = rb.Jitter!;
        ForgetContacts(b.RigidBodyId);
        world.Remove(b);
        rb.Jitter = null;
        rb.World = null;
        int i = rb.Index;
        int last = bodies.Count - 1;
        bodies[i] = bodies[last];
        bodies[i].Index = i;
        bodies.RemoveAt(last);
        rb.Index = -1;
        ownersDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.World = this;
        c.Id = nextId++;
        colliders.Add(c);
        ownersDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered || c.World != this) return;
        EndOverlaps(c);
        Detach(c);
        colliders.Remove(c);
        c.Registered = false;
        c.World = null;
    }

    internal void Park(RigidBody rb)
    {
        if (rb.World != this || rb.Jitter is null || rb.IsKinematic) return;
        if (inStep)
        {
            rb.ParkPending = true;
            return;
        }
        rb.ParkPending = false;
        rb.RestTime = 0f;
        var island = rb.Jitter.Island;
        if (island is not null) world.ForceSleepIsland(island);
    }

    internal void AddWheel(WheelCollider wheel)
    {
        if (wheel.Registered) return;
        wheel.Registered = true;
        wheel.World = this;
        wheels.Add(wheel);
        ownersDirty = true;
    }

    internal void RemoveWheel(WheelCollider wheel)
    {
        if (!wheel.Registered) return;
        wheel.body?.Wheels.Remove(wheel);
        wheel.body = null;
        wheel.Detached();
        wheels.Remove(wheel);
        wheel.Registered = false;
        wheel.World = null;
    }

    /// <summary>Rebuilds a collider's shape after a change of size, offset or trigger flag.</summary>
    internal void Reshape(Collider c)
    {
        if (!c.Registered) return;
        EndOverlaps(c);
        Detach(c);
        ownersDirty = true;
    }

    /// <summary>Brings a body's shapes and mass up to date now (after a change of centre of mass or mass).</summary>
    internal void FlushBody(RigidBody rb)
    {
        ResolveOwners();
        if (rb.ShapesDirty && rb.Jitter is not null) RebuildBody(rb);
    }

    private void Detach(Collider c)
    {
        if (c.Body is not null)
        {
            c.Body.Colliders.Remove(c);
            c.Body.ShapesDirty = true;
            RemoveShape(c);
            c.Body = null;
        }
        else if (c.StaticHost is not null)
        {
            ForgetContacts(c.StaticHost.RigidBodyId);
            RemoveShape(c);
            world.Remove(c.StaticHost);
            c.StaticHost = null;
            statics.Remove(c);
            followedDirty = true;
        }
        DropTrigger(c);
    }

    private void DropTrigger(Collider c)
    {
        if (c.TriggerIndex < 0) return;
        int last = triggers.Count - 1;
        var moved = triggers[last];
        triggers[c.TriggerIndex] = moved;
        moved.TriggerIndex = c.TriggerIndex;
        triggers.RemoveAt(last);
        c.TriggerIndex = -1;
    }

    private void RemoveShape(Collider c)
    {
        if (c.Shape is null) return;
        byShapeId.Remove(c.Shape.ShapeId);
        var host = c.Shape.RigidBody;
        if (host is not null && c.Body is not null) host.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        c.Shape = null;
    }

    // ---- synchronisation ----------------------------------------------------------------------------------

    private void Sync(bool pushBodies)
    {
        var scene = runtime.Scenes.Current;
        if (scene is not null && (scene != structureScene || scene.StructureVersion != structureVersion))
        {
            structureScene = scene;
            structureVersion = scene.StructureVersion;
            ownersDirty = true;
        }
        ResolveOwners();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.ShapesDirty) RebuildBody(rb);
        }
        int staticFlags = scene?.StaticFlagVersion ?? 0;
        if (followedDirty || staticFlags != staticFlagsSeen)
        {
            followedDirty = false;
            staticFlagsSeen = staticFlags;
            followedStatics.Clear();
            for (int i = 0; i < statics.Count; i++)
                if (!statics[i].Object.IsStatic) followedStatics.Add(statics[i]);
        }
        for (int i = 0; i < followedStatics.Count; i++)
        {
            var c = followedStatics[i];
            var t = c.Transform;
            if (t.Version == c.TransformVersion) continue;
            var host = c.StaticHost!;
            host.Position = t.Position.J();
            host.Orientation = t.Rotation.J();
            c.TransformVersion = t.Version;
        }
        if (!pushBodies) return;
        // The substeps only care about dynamic bodies; gathering them once saves walking them all four times.
        if (substepBodies.Length < bodies.Count) substepBodies = new RigidBody[Math.Max(bodies.Count, substepBodies.Length * 2)];
        substepCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            PushTransform(rb);
            if (!rb.IsKinematic) substepBodies[substepCount++] = rb;
        }
    }

    private void ResolveOwners()
    {
        if (!ownersDirty) return;
        ownersDirty = false;
        ResolveWheels();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var owner = FindOwner(c.Object);
            bool attached = c.Body is not null || c.StaticHost is not null;
            if (attached && owner == c.Body) continue;
            if (attached) Detach(c);
            if (owner is not null)
            {
                c.Body = owner;
                owner.Colliders.Add(c);
                owner.ShapesDirty = true;
            }
            else
            {
                AttachStatic(c);
            }
            if (c.IsTrigger)
            {
                c.TriggerIndex = triggers.Count;
                triggers.Add(c);
            }
        }
    }

    private void ResolveWheels()
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            var owner = FindOwner(wh.Object);
            if (owner == wh.body) continue;
            wh.body?.Wheels.Remove(wh);
            wh.Detached();
            wh.body = owner;
            if (owner is null) continue;
            owner.Wheels.Add(wh);
            wh.Place(owner);
        }
    }

    private static RigidBody? FindOwner(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.IsActiveAndEnabled && rb.Jitter is not null) return rb;
        }
        return null;
    }

    private void AttachStatic(Collider c)
    {
        var t = c.Transform;
        var host = world.CreateRigidBody();
        host.Position = t.Position.J();
        host.Orientation = t.Rotation.J();
        host.MotionType = MotionType.Static;
        host.Tag = c;
        host.Friction = 0.5f;
        host.Restitution = 0f;
        var scale = t.LossyScale;
        var shape = Place(c, c.CreateShape(scale), c.Center * scale, Quaternion.Identity);
        host.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        c.StaticHost = host;
        c.TransformVersion = t.Version;
        byShapeId[shape.ShapeId] = c;
        statics.Add(c);
        followedDirty = true;
        Subscribe(host);
    }

    private void RebuildBody(RigidBody rb)
    {
        rb.ShapesDirty = false;
        var b = rb.Jitter!;
        foreach (var c in rb.Colliders) RemoveShape(c);
        b.ClearShapes(MassInertiaUpdateMode.Preserve);
        var t = rb.Transform;
        var rot = t.Rotation;
        var com = t.TransformPoint(rb.CenterOfMass);
        var inv = Quaternion.Conjugate(rot);
        b.Position = com.J();
        b.Orientation = rot.J();
        rb.TransformVersion = t.Version;
        var inertia = default(JSymmetricMatrix);
        float volume = 0;
        foreach (var c in rb.Colliders)
        {
            var ct = c.Transform;
            var scale = ct.LossyScale;
            var cRot = ct.Rotation;
            var localRot = Quaternion.Normalize(inv * cRot);
            var worldCentre = ct.Position + Vector3.Transform(c.Center * scale, cRot);
            var localPos = Vector3.Transform(worldCentre - com, inv);
            var shape = Place(c, c.CreateShape(scale), localPos, localRot);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            byShapeId[shape.ShapeId] = c;
            if (c.IsTrigger) continue;
            shape.CalculateMassInertia(out var si, out _, out float sm);
            inertia += si;
            volume += sm;
        }
        foreach (var wh in rb.Wheels) wh.Place(rb);
        if (rb.IsKinematic) return;
        if (volume > 1e-9f)
        {
            var scaled = inertia * (rb.Mass / volume);
            if (scaled.Determinant() > 1e-12f)
            {
                b.SetMassInertia(in scaled, rb.Mass);
                return;
            }
        }
        var fallback = JSymmetricMatrix.CreateScale(new JVector(0.4f * rb.Mass));
        b.SetMassInertia(in fallback, rb.Mass);
    }

    /// <summary>The shape as it is when it sits on the body's origin, else wrapped with its offset.</summary>
    private static RigidBodyShape Place(Collider c, RigidBodyShape inner, Vector3 offset, Quaternion rotation)
    {
        bool centred = offset.LengthSquared() < 1e-12f;
        bool aligned = MathF.Abs(rotation.W) > 1f - 1e-7f;
        if (centred && aligned)
            return c.IsTrigger ? new TriggerShape(c, inner, JVector.Zero, JMatrix.Identity) : inner;
        if (c.IsTrigger) return new TriggerShape(c, inner, offset.J(), JMatrix.CreateFromQuaternion(rotation.J()));
        return new ColliderShape(c, inner, offset.J(), JMatrix.CreateFromQuaternion(rotation.J()));
    }

    private void PushTransform(RigidBody rb)
    {
        var b = rb.Jitter!;
        var t = rb.Transform;
        if (t.Version == rb.TransformVersion)
        {
            if (rb.KinematicDriven)
            {
                // Not moved this time: back to the body's own velocity.
                rb.KinematicDriven = false;
                b.Velocity = rb.KinematicVelocity.J();
                b.AngularVelocity = rb.KinematicAngularVelocity.J();
            }
            return;
        }
        rb.KinematicDriven = false;
        var targetRot = t.Rotation;
        var target = rb.CenterOfMass == Vector3.Zero ? t.Position : t.TransformPoint(rb.CenterOfMass);
        rb.TransformVersion = t.Version;
        if (!rb.IsKinematic)
        {
            b.Position = target.J();
            b.Orientation = targetRot.J();
            rb.WakeUp();
            return;
        }
        var delta = target - b.Position.N();
        // A jump no car could make in one step is a teleport, not a push.
        if (delta.LengthSquared() > 25f)
        {
            b.Position = target.J();
            b.Orientation = targetRot.J();
            return;
        }
        var current = b.Orientation.N();
        var w = Vector3.Zero;
        if (MathF.Abs(Quaternion.Dot(targetRot, current)) < 1f - 1e-7f)
        {
            var dq = Quaternion.Normalize(targetRot * Quaternion.Conjugate(current));
            if (dq.W < 0) dq = -dq;
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float s = axis.Length();
            if (s > 1e-7f) w = axis / s * (2f * MathF.Atan2(s, dq.W) / stepDt);
        }
        if (b.IsActive)
        {
            // Awake already: write the velocities straight into the body's data.
            ref var data = ref b.Data;
            data.Velocity = (delta / stepDt).J();
            data.AngularVelocity = w.J();
        }
        else
        {
            b.Velocity = (delta / stepDt).J();
            b.AngularVelocity = w.J();
        }
        rb.KinematicDriven = true;
    }

    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.PendingForce = Vector3.Zero;
            var b = rb.Jitter!;
            // A body driven by its transform has already arrived where the transform says.
            if (rb.KinematicDriven || !b.IsActive) continue;
            if (rb.IsKinematic && rb.KinematicVelocity == Vector3.Zero && rb.KinematicAngularVelocity == Vector3.Zero) continue;
            var t = rb.Transform;
            var rot = b.Orientation.N();
            var pos = b.Position.N() - Vector3.Transform(rb.CenterOfMass * t.LossyScale, rot);
            t.Rotation = rot;
            t.Position = pos;
            rb.TransformVersion = t.Version;
            if (rb.ParkPending) Park(rb);
        }
    }

    private void OnPreSubStep(TimeStep step)
    {
        float dt = step.SubstepDt;
        for (int i = 0; i < substepCount; i++)
        {
            var rb = substepBodies[i];
            var b = rb.Jitter!;
            if (rb.PendingForce != Vector3.Zero && b.IsActive)
            {
                var j = (rb.PendingForce * dt).J();
                b.ApplyImpulse(in j, false);
            }
            if (rb.Wheels.Count > 0) WheelCollider.Solve(rb, this, dt);
        }
    }

    // ---- triggers -----------------------------------------------------------------------------------------

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private void UpdateTriggers()
    {
        (overlapBefore, overlapNow) = (overlapNow, overlapBefore);
        overlapNow.Clear();
        if (triggers.Count == 0 && overlapBefore.Count == 0) return;

        // Static triggers can only meet shapes on bodies: test those directly rather than walking the tree.
        movingCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var list = bodies[i].Colliders;
            for (int k = 0; k < list.Count; k++)
            {
                var shape = list[k].Shape;
                if (shape is null) continue;
                if (movingCount == moving.Length) GrowMoving();
                var mb = shape.WorldBoundingBox;
                movingMinX[movingCount] = mb.Min.X;
                movingMinY[movingCount] = mb.Min.Y;
                movingMinZ[movingCount] = mb.Min.Z;
                movingMaxX[movingCount] = mb.Max.X;
                movingMaxY[movingCount] = mb.Max.Y;
                movingMaxZ[movingCount] = mb.Max.Z;
                moving[movingCount++] = (shape, mb);
            }
        }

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
            candidates.Count = 0;
            world.DynamicTree.Query(ref candidates, in box);
            for (int k = 0; k < candidates.Count; k++)
                if (candidates.Items[k] is RigidBodyShape os) TestTriggerPair(t, ts, os);
        }
        scratchKeys.Clear();
        foreach (long key in overlapBefore)
            if (!overlapNow.Contains(key)) scratchKeys.Add(key);
        foreach (long key in scratchKeys)
        {
            if (!overlapPairs.Remove(key, out var begin)) continue;
            events.Add(begin with { Kind = EventKind.TriggerEnd });
        }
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
        for (int k0 = 0; k0 < movingCount; k0 += Lanes)
        {
            var apart = Vector128.LessThan(tMaxX, Vector128.Create(movingMinX, k0))
                | Vector128.GreaterThan(tMinX, Vector128.Create(movingMaxX, k0))
                | Vector128.LessThan(tMaxY, Vector128.Create(movingMinY, k0))
                | Vector128.GreaterThan(tMinY, Vector128.Create(movingMaxY, k0))
                | Vector128.LessThan(tMaxZ, Vector128.Create(movingMinZ, k0))
                | Vector128.GreaterThan(tMinZ, Vector128.Create(movingMaxZ, k0));
            uint near = ~apart.ExtractMostSignificantBits() & 0xFu;
            while (near != 0)
            {
                int k = k0 + System.Numerics.BitOperations.TrailingZeroCount(near);
                near &= near - 1;
                if (k >= movingCount) break;
                ref var m = ref moving[k];
                if (JBoundingBox.Disjoint(in box, in m.Box)) continue;
                TestTriggerPair(t, ts, m.Shape);
            }
        }
    }

    /// <summary>Doubles the moving-shape buffers, keeping the bound arrays a whole number of vectors long.</summary>
    private void GrowMoving()
    {
        int n = moving.Length * 2;
        Array.Resize(ref moving, n);
        int padded = n + Lanes;
        Array.Resize(ref movingMinX, padded);
        Array.Resize(ref movingMinY, padded);
        Array.Resize(ref movingMinZ, padded);
        Array.Resize(ref movingMaxX, padded);
        Array.Resize(ref movingMaxY, padded);
        Array.Resize(ref movingMaxZ, padded);
    }

    private void TestTriggerPair(Collider t, RigidBodyShape ts, RigidBodyShape os)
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
        events.Add(begin);
    }

    private void EndOverlaps(Collider c)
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
            events.Add(begin with { Kind = EventKind.TriggerEnd });
        }
    }

    // ---- contacts -----------------------------------------------------------------------------------------

    private void Subscribe(JBody b)
    {
        b.BeginCollide += a => OnBeginCollide(b, a);
        b.EndCollide += a => OnEndCollide(b, a);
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

    private readonly List<(ulong, ulong)> scratchPairs = new();

    private void ForgetContacts(ulong bodyId)
    {
        if (touching.Count == 0) return;
        scratchPairs.Clear();
        foreach (var k in touching.Keys)
            if (k.Item1 == bodyId || k.Item2 == bodyId) scratchPairs.Add(k);
        foreach (var k in scratchPairs) touching.Remove(k);
    }

    private void ResolveContacts()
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
            events.Add(PhysicsEvent.Contact(c1, c2, point, normal, speed));
        }
        newContacts.Clear();
    }

    // ---- dispatch -----------------------------------------------------------------------------------------

    private void Dispatch()
    {
        var life = runtime.Lifecycle;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case EventKind.TriggerBegin:
                case EventKind.TriggerEnd:
                    DeliverTrigger(life, e.Kind == EventKind.TriggerBegin, e.A, e.OwnerA, e.B);
                    DeliverTrigger(life, e.Kind == EventKind.TriggerBegin, e.B, e.OwnerB, e.A);
                    break;
                case EventKind.CollisionBegin:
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

    private enum EventKind : byte { TriggerBegin, TriggerEnd, CollisionBegin }

    private readonly record struct PhysicsEvent(EventKind Kind, Collider A, SceneObject OwnerA, Collider B, SceneObject OwnerB,
        Vector3 Point, Vector3 Normal, float Speed)
    {
        public static PhysicsEvent Trigger(bool begin, Collider a, Collider b) =>
            new(begin ? EventKind.TriggerBegin : EventKind.TriggerEnd, a, a.OwnerObject, b, b.OwnerObject, default, default, 0);

        public static PhysicsEvent Contact(Collider a, Collider b, Vector3 point, Vector3 normal, float speed) =>
            new(EventKind.CollisionBegin, a, a.OwnerObject, b, b.OwnerObject, point, normal, speed);
    }

    private readonly record struct PendingContact(JBody Body1, JBody Body2, ulong Shape1, ulong Shape2,
        Vector3 V1, Vector3 W1, Vector3 V2, Vector3 W2);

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

    /// <summary>Triggers never reach the solver; their overlaps are tracked after each step instead.</summary>
    private sealed class TriggerPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not TriggerShape && proxyB is not TriggerShape;
    }
}
