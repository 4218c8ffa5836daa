using Jitter2;
using Jitter2.Collision.Shapes;

namespace Terminus.Engine.Physics;

/// <summary>
/// Keeps the world in step with the scene: bodies, colliders and wheels join and leave as their components are
/// enabled and disabled, each collider is given to the nearest enabled body up its object tree (or made static),
/// bodies whose colliders changed are rebuilt as compounds, and transforms are pushed in before a step and
/// written back after it.
/// </summary>
internal sealed class SceneSync(PhysicsWorld owner, Runtime runtime, World world, Dictionary<ulong, Collider> byShapeId,
    TriggerTracker triggers, ContactTracker contacts)
{
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> statics = new();
    // The statics whose objects are not marked static: the only ones whose transforms need watching. Walking
    // every static collider each step cost more than the rest of the sync.
    private readonly List<Collider> followedStatics = new();
    private bool followedDirty = true;
    private int staticFlagsSeen;
    private readonly List<WheelCollider> wheels = new();

    private RigidBody[] substepBodies = new RigidBody[16];
    private int substepCount;
    private int nextId = 1;
    private bool ownersDirty;
    private int structureVersion = -1;
    private Scene? structureScene;

    /// <summary>The bodies in the world, in no fixed order.</summary>
    public List<RigidBody> Bodies => bodies;

    public int StaticCount => statics.Count;

    public int ColliderCount => colliders.Count;

    // ---- joining and leaving ------------------------------------------------------------------------------

    public void AddBody(RigidBody rb)
    {
        if (rb.World is not null) return;
        rb.World = owner;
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
        contacts.Watch(b);
        rb.Index = bodies.Count;
        bodies.Add(rb);
        rb.ShapesDirty = true;
        ownersDirty = true;
    }

    public void RemoveBody(RigidBody rb)
    {
        if (rb.World != owner) return;
        foreach (var c in rb.Colliders)
        {
            RemoveShape(c);
            c.Body = null;
            triggers.Drop(c);
        }
        rb.Colliders.Clear();
        foreach (var wh in rb.Wheels)
        {
            wh.body = null;
            wh.Detached();
        }
        rb.Wheels.Clear();
        var b = rb.Jitter!;
        contacts.Forget(b.RigidBodyId);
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

    public void AddCollider(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.World = owner;
        c.Id = nextId++;
        colliders.Add(c);
        ownersDirty = true;
    }

    public void RemoveCollider(Collider c)
    {
        if (!c.Registered || c.World != owner) return;
        triggers.EndOverlaps(c);
        Detach(c);
        colliders.Remove(c);
        c.Registered = false;
        c.World = null;
    }

    public void AddWheel(WheelCollider wheel)
    {
        if (wheel.Registered) return;
        wheel.Registered = true;
        wheel.World = owner;
        wheels.Add(wheel);
        ownersDirty = true;
    }

    public void RemoveWheel(WheelCollider wheel)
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
    public void Reshape(Collider c)
    {
        if (!c.Registered) return;
        triggers.EndOverlaps(c);
        Detach(c);
        ownersDirty = true;
    }

    /// <summary>Brings a body's shapes and mass up to date now (after a change of centre of mass or mass).</summary>
    public void FlushBody(RigidBody rb)
    {
        ResolveOwners();
        if (rb.ShapesDirty && rb.Jitter is not null) Compound.Rebuild(rb, byShapeId);
    }

    /// <summary>Puts a resting body to sleep now, or after the step when one is running.</summary>
    public void Park(RigidBody rb, bool inStep)
    {
        if (rb.World != owner || rb.Jitter is null || rb.IsKinematic) return;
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
            contacts.Forget(c.StaticHost.RigidBodyId);
            RemoveShape(c);
            world.Remove(c.StaticHost);
            c.StaticHost = null;
            statics.Remove(c);
            followedDirty = true;
            triggers.StaticsChanged();
        }
        triggers.Drop(c);
    }

    private void RemoveShape(Collider c) => Compound.RemoveShape(c, byShapeId);

    // ---- before and after a step --------------------------------------------------------------------------

    /// <summary>Brings owners, compounds and static colliders up to date, so ray casts see the scene as it is.</summary>
    public void Refresh()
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
            if (rb.ShapesDirty) Compound.Rebuild(rb, byShapeId);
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
            triggers.StaticsChanged();
        }
    }

    /// <summary>Refreshes, then pushes transforms moved by game code into their bodies for a step of dt.</summary>
    public void Push(float dt)
    {
        Refresh();
        // The substeps only care about dynamic bodies; gathering them once saves walking them all four times.
        if (substepBodies.Length < bodies.Count) substepBodies = new RigidBody[Math.Max(bodies.Count, substepBodies.Length * 2)];
        substepCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            BodyMotion.Push(rb, dt);
            if (!rb.IsKinematic) substepBodies[substepCount++] = rb;
        }
    }

    /// <summary>Each substep: the forces added since the last step, and the wheels.</summary>
    public void Substep(TimeStep step)
    {
        float dt = step.SubstepDt;
        for (int i = 0; i < substepCount; i++)
        {
            var rb = substepBodies[i];
            var b = rb.Jitter!;
            if (rb.PendingForce != System.Numerics.Vector3.Zero && b.IsActive)
            {
                var j = (rb.PendingForce * dt).J();
                b.ApplyImpulse(in j, false);
            }
            if (rb.Wheels.Count > 0) WheelCollider.Solve(rb, owner, dt);
        }
    }

    /// <summary>Writes where the step left each body into its transform.</summary>
    public void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (BodyMotion.WriteBack(rb) && rb.ParkPending) Park(rb, inStep: false);
        }
    }

    // ---- owners -------------------------------------------------------------------------------------------

    private void ResolveOwners()
    {
        if (!ownersDirty) return;
        ownersDirty = false;
        ResolveWheels();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var body = FindOwner(c.Object);
            bool attached = c.Body is not null || c.StaticHost is not null;
            if (attached && body == c.Body) continue;
            if (attached) Detach(c);
            if (body is not null)
            {
                c.Body = body;
                body.Colliders.Add(c);
                body.ShapesDirty = true;
            }
            else
            {
                AttachStatic(c);
            }
            if (c.IsTrigger) triggers.Watch(c);
        }
    }

    private void ResolveWheels()
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            var body = FindOwner(wh.Object);
            if (body == wh.body) continue;
            wh.body?.Wheels.Remove(wh);
            wh.Detached();
            wh.body = body;
            if (body is null) continue;
            body.Wheels.Add(wh);
            wh.Place(body);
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
        var host = Compound.CreateStatic(world, c, byShapeId);
        statics.Add(c);
        followedDirty = true;
        contacts.Watch(host);
        triggers.StaticsChanged();
    }
}
