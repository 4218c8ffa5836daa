using System.Numerics;
using Jitter2;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Terminus.Engine.Physics;

/// <summary>
/// The physics world of one runtime, over Jitter2. Attach it once, before the first scene loads; it lives across
/// scene loads (colliders and bodies leave it when their objects are disabled or destroyed).
///
/// Each physics step: the collider-to-body assignment is brought up to date, transforms moved by game code are
/// pushed into their bodies, Jitter steps (wheels and continuous forces act once per substep), bodies write their
/// poses back, trigger overlaps are diffed, new contacts are resolved, and the queued trigger and collision
/// callbacks are delivered. Each of those is a part of its own: <see cref="SceneSync"/>, <see cref="TriggerTracker"/>,
/// <see cref="ContactTracker"/>, <see cref="PhysicsCallbacks"/>, with ray casts in <see cref="RayCaster"/>.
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
    private readonly SceneSync scene;
    private readonly TriggerTracker triggers;
    private readonly ContactTracker contacts;
    private readonly PhysicsCallbacks callbacks = new();
    private readonly RayCaster rays;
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
        var byShapeId = new Dictionary<ulong, Collider>();
        triggers = new TriggerTracker(world.DynamicTree, callbacks);
        contacts = new ContactTracker(world, byShapeId, callbacks);
        scene = new SceneSync(this, runtime, world, byShapeId, triggers, contacts);
        rays = new RayCaster(world.DynamicTree);
        world.PreSubStep += scene.Substep;
        runtime.Scenes.Loaded += _ => callbacks.Clear();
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
    public int BodyCount => scene.Bodies.Count + scene.StaticCount;

    public int ColliderCount => scene.ColliderCount;

    /// <summary>Trigger overlaps currently open.</summary>
    public int OverlapCount => triggers.OverlapCount;

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        StepCount++;
        scene.Push(dt);
        inStep = true;
        try
        {
            world.Step(dt, multiThread: false);
        }
        finally
        {
            inStep = false;
        }
        scene.WriteBack();
        triggers.Update(scene.Bodies);
        contacts.Resolve();
        callbacks.Deliver(runtime.Lifecycle);
    }

    /// <summary>
    /// The nearest collider along a ray. Triggers are hit; a collider the ray starts inside is not.
    /// The filter, when given, is asked about the colliders the ray meets, nearest first, until it accepts one;
    /// it may cast rays of its own.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Func<Collider, bool>? filter = null)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !float.IsFinite(len)) return false;
        if (!inStep) scene.Refresh();
        var dir = direction / len;
        if (!rays.Cast(origin, dir, maxDistance, null, true, filter, out var c, out var normal, out float lambda)) return false;
        hit = new RaycastHit(c, c.Object, c.OwnerObject, c.Body, origin + dir * lambda, normal, lambda);
        return true;
    }

    /// <summary>A ray cast for the world's own parts (wheels): no refresh, the given body left out.</summary>
    internal bool CastRay(Vector3 origin, Vector3 unitDir, float maxDistance, JBody? exclude, bool includeTriggers,
        Func<Collider, bool>? filter, out Collider collider, out Vector3 normal, out float distance) =>
        rays.Cast(origin, unitDir, maxDistance, exclude, includeTriggers, filter, out collider, out normal, out distance);

    // The components join and leave through these.
    internal void AddBody(RigidBody rb) => scene.AddBody(rb);

    internal void RemoveBody(RigidBody rb) => scene.RemoveBody(rb);

    internal void AddCollider(Collider c) => scene.AddCollider(c);

    internal void RemoveCollider(Collider c) => scene.RemoveCollider(c);

    internal void AddWheel(WheelCollider wheel) => scene.AddWheel(wheel);

    internal void RemoveWheel(WheelCollider wheel) => scene.RemoveWheel(wheel);

    internal void Park(RigidBody rb) => scene.Park(rb, inStep);

    /// <summary>Rebuilds a collider's shape after a change of size, offset or trigger flag.</summary>
    internal void Reshape(Collider c) => scene.Reshape(c);

    /// <summary>Brings a body's shapes and mass up to date now (after a change of centre of mass or mass).</summary>
    internal void FlushBody(RigidBody rb) => scene.FlushBody(rb);
}
