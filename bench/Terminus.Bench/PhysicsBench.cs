/*
 * Times one physics step through the engine's adapter against one step of a bare Jitter2 world
 * holding the same layout. Measure builds an AdapterRun and a BareRun from one Layout, then
 * alternates them, calling Prepare before Step so that moving the cars and setting the controls
 * stay outside the timed span. Both runs take their geometry from the same position functions and
 * size fields, so a change there reaches both worlds. In the bare world PlainWheels carries the
 * bus, hooked to the event raised before each substep. CallbackCounter.Total is static state,
 * which Measure reads and clears after its loop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Game.content;
using Terminus.Game.content.buses;
using Terminus.Game.driving;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Terminus.Engine.Physics.RigidBody;

namespace Terminus.Bench;

/// <summary>
/// Cost of one physics step through the adapter (sync, Jitter step with wheels, write-back, triggers, callbacks),
/// against bare Jitter2 stepping the same bodies with a plain four-ray spring wheel and no adapter.
/// </summary>
internal static class PhysicsBench
{
    /// <summary>
    /// Car positions and the bare cars' velocities are worked out from this same step length, so
    /// the cars arrive where they are expected only while both worlds are stepped with it.
    /// </summary>
    private const float Dt = 0.02f;
    /// <summary>
    /// At 0.02 s a step this is 60 simulated seconds, run before the timed steps of every
    /// measurement and left out of the timings.
    /// </summary>
    private const int Warmup = 3000;

    private sealed record Layout(string Name, int StaticBoxes, int Cars, int Triggers);

    public static void Run(int steps)
    {
        Layout[] layouts =
        [
            new("physics/bus-alone", 0, 0, 0),
            new("physics/bus-400-static-boxes", 400, 0, 0),
            new("physics/bus-400-boxes-50-kinematic-cars-20-triggers", 400, 50, 20),
        ];
        // One unreported pass first, so every scenario is measured with the code already optimised by the JIT.
        foreach (var layout in layouts) Measure(layout, 1000);
        foreach (var layout in layouts)
        {
            var (adapter, bare, bytes, events) = Measure(layout, steps);
            // The invariant culture keeps the decimal point a full stop, which JSON requires. The
            // substep count is written out by hand here and has to agree with the one BareRun
            // sets.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"scenario\":\"{layout.Name}\",\"steps\":{steps},\"substeps\":4,\"p50_ms\":{P(adapter, 0.5):F4},\"p99_ms\":{P(adapter, 0.99):F4},\"max_ms\":{adapter.Max():F4},\"bytes_per_step\":{(double)bytes / steps:F2},\"callbacks\":{events},\"bare_p50_ms\":{P(bare, 0.5):F4},\"bare_p99_ms\":{P(bare, 0.99):F4},\"ratio_p50\":{P(adapter, 0.5) / P(bare, 0.5):F3},\"ratio_p99\":{P(adapter, 0.99) / P(bare, 0.99):F3}}}"));
        }
    }

    /// <summary>Steps the adapter and the bare world in lockstep, so machine noise falls on both alike.</summary>
    private static (double[] Adapter, double[] Bare, long Bytes, int Events) Measure(Layout layout, int steps)
    {
        var adapter = new AdapterRun(layout);
        var bare = new BareRun(layout);
        var ta = new double[steps];
        var tb = new double[steps];
        long bytes = 0;
        for (int i = 0; i < Warmup + steps; i++)
        {
            // Both Prepare calls sit outside the clock readings. The allocation counter covers the
            // calling thread only, and its readings enclose the adapter's step but not the bare
            // one.
            adapter.Prepare(i);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            adapter.Step();
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            bare.Prepare(i);
            long t2 = Stopwatch.GetTimestamp();
            bare.Step();
            long t3 = Stopwatch.GetTimestamp();
            if (i < Warmup) continue;
            bytes += a1 - a0;
            ta[i - Warmup] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            tb[i - Warmup] = (t3 - t2) * 1000.0 / Stopwatch.Frequency;
        }
        // The count spans the whole loop, warm-up included, whereas the bytes cover the measured
        // steps alone. Clearing it lets the next layout start from zero.
        int events = CallbackCounter.Total;
        CallbackCounter.Total = 0;
        Array.Sort(ta);
        Array.Sort(tb);
        return (ta, tb, bytes, events);
    }

    /// <summary>
    /// Picks a sample without interpolating, from an array already in ascending order: with 5000
    /// samples q = 0.5 reads index 2500, and q = 1 would give 5000, which is held to 4999. The
    /// array must not be empty.
    /// </summary>
    private static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>
    /// Lays the boxes out in rows of 20, 15 m apart, using integer division for the row: box 0 is
    /// at x -142.5, z 30 and box 21 at x -127.5, z 45. A height of 3 is half the box, so it stands
    /// on the ground at y = 0.
    /// </summary>
    private static Vector3 BoxPosition(int i) => new((i % 20) * 15f - 142.5f, 3f, (i / 20) * 15f + 30f);

    private static readonly Vector3 BoxSize = new(8f, 6f, 8f);
    private static readonly Vector3 CarSize = new(2f, 1.5f, 4.4f);
    private static readonly Vector3 TriggerSize = new(10f, 4f, 6f);

    private static Vector3 CarPosition(int k, int step)
    {
        // Each car runs along its street at 10 m/s and wraps round at the end.
        float street = 37.5f + 15f * (k % 19);
        // A step advances a car 0.2 m, so car 0 starts at x = -150, reaches 0 at step 750 and
        // wraps after 1500. The 37 m per car staggers them. Streets start at z = 37.5, midway
        // between the box rows at 30 and 45.
        float x = ((step * Dt * 10f) + k * 37f) % 300f - 150f;
        return new Vector3(x, 0.76f, street);
    }

    /// <summary>
    /// Zones lie on the same street lines as the cars, so passing cars enter and leave them: zone
    /// 12 is at x = -75, z = 217.5.
    /// </summary>
    private static Vector3 TriggerPosition(int i) => new((i % 10) * 30f - 135f, 2f, 37.5f + 15f * (i % 19));

    /// <summary>
    /// Runs as the scene's build callback and appends the cars in order of k, because
    /// AdapterRun.Prepare uses the list index as the car number. The ground and bus are present in
    /// every layout.
    /// </summary>
    private static void BuildTown(Scene s, Layout layout, List<SceneObject> cars)
    {
        var ground = s.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 100f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 500f) });
        ground.IsStatic = true;
        for (int i = 0; i < layout.StaticBoxes; i++)
        {
            var b = s.CreateObject("Block" + i);
            b.Transform.Position = BoxPosition(i);
            b.IsStatic = true;
            b.AddComponent(new BoxCollider { Size = BoxSize });
        }
        for (int k = 0; k < layout.Cars; k++)
        {
            var c = s.CreateObject("Car" + k);
            c.Transform.Position = CarPosition(k, 0);
            c.AddComponent(new RigidBody { Mass = 1200f, IsKinematic = true });
            c.AddComponent(new BoxCollider { Size = CarSize });
            cars.Add(c);
        }
        for (int i = 0; i < layout.Triggers; i++)
        {
            var t = s.CreateObject("Zone" + i);
            t.Transform.Position = TriggerPosition(i);
            t.AddComponent(new BoxCollider { Size = TriggerSize, IsTrigger = true });
        }
        TestTrack.BuildBus(s, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
    }

    private sealed class AdapterRun
    {
        private readonly List<SceneObject> cars = new();
        private readonly PhysicsWorld world;
        private readonly CarController car;

        public AdapterRun(Layout layout)
        {
            var rt = new Runtime(new RuntimeOptions { Scenes = [new SceneDefinition(layout.Name, s => BuildTown(s, layout, cars))] });
            world = PhysicsWorld.Attach(rt);
            // Loading runs BuildTown, which fills the car list and creates the bus, so the lookup
            // and the counters have to come after it.
            rt.Scenes.LoadImmediately(0);
            var bus = rt.Scenes.Current!.Find(TestTrack.BusName)!;
            car = bus.GetComponent<CarController>()!;
            bus.AddComponent<CallbackCounter>();
            foreach (var c in cars) c.AddComponent<CallbackCounter>();
            rt.RunFrames(1); // starts the behaviours
        }

        public void Prepare(int i)
        {
            // Cars are placed where they should be at the end of the coming step, hence i + 1;
            // BareRun aims for the same point.
            for (int k = 0; k < cars.Count; k++) cars[k].Transform.Position = CarPosition(k, i + 1);
            // Full lock, held near 15 mph: a steady circle in the clear square at the start.
            car.Move(1f, car.CurrentSpeed < 15f ? 0.5f : 0f, 0f, 0f);
        }

        public void Step() => world.Step(Dt);
    }

    private sealed class CallbackCounter : Behaviour
    {
        /// <summary>
        /// Shared by the components on the bus and on all cars, so a single number gathers their
        /// events.
        /// </summary>
        public static int Total;

        protected internal override void OnTriggerBegin(Collider other) => Total++;

        protected internal override void OnTriggerEnd(Collider other) => Total++;

        protected internal override void OnCollisionBegin(Collision collision) => Total++;
    }

    private sealed class BareRun
    {
        private readonly World world;
        private readonly JBody[] cars;
        private readonly JBody bus;
        private readonly PlainWheels wheel;

        public BareRun(Layout layout)
        {
            world = new World { SubstepCount = 4, SolveMode = SolveMode.Deterministic, BroadPhaseFilter = new NoTriggers() };
            // Takes the centre of the box and its full size, as the colliders in BuildTown do. The
            // trigger variant differs only in its shape type, which the filters look for.
            JBody Static(Vector3 pos, Vector3 size, bool trigger = false)
            {
                var b = world.CreateRigidBody();
                b.Position = pos.J();
                b.MotionType = MotionType.Static;
                b.AddShape(trigger ? new TriggerBox(size) : new BoxShape(size.X, size.Y, size.Z));
                return b;
            }
            Static(new Vector3(0, -0.5f, 100f), new Vector3(400f, 1f, 500f));
            for (int i = 0; i < layout.StaticBoxes; i++) Static(BoxPosition(i), BoxSize);
            for (int i = 0; i < layout.Triggers; i++) Static(TriggerPosition(i), TriggerSize, trigger: true);
            cars = new JBody[layout.Cars];
            for (int k = 0; k < layout.Cars; k++)
            {
                var c = world.CreateRigidBody();
                c.Position = CarPosition(k, 0).J();
                c.MotionType = MotionType.Kinematic;
                c.AddShape(new BoxShape(CarSize.X, CarSize.Y, CarSize.Z));
                cars[k] = c;
            }
            // The test track's bus: its hull, mass and centre of mass, the body origin at the centre of mass.
            var spec = TestTrack.DefaultBus;
            // The hull box runs from the rear end at -Length / 2 to the cabin front. With a length
            // of 12 and a front at 5, it would be 11 long with its centre at z = -0.5.
            float cabinLength = spec.CabinFrontZ + spec.Length / 2f;
            var hullCentre = new Vector3(0f, (spec.BodyBottom + spec.Height) / 2f, (spec.CabinFrontZ - spec.Length / 2f) / 2f);
            bus = world.CreateRigidBody();
            bus.Position = (spec.CentreOfMass + new Vector3(0f, 0.05f, 0f)).J();
            var body = new TransformedShape(new BoxShape(spec.Width, spec.Height - spec.BodyBottom, cabinLength), (hullCentre - spec.CentreOfMass).J());
            // Preserve keeps the added shape from changing the body's mass, which the next call
            // takes from the bus specification.
            bus.AddShape(body, MassInertiaUpdateMode.Preserve);
            bus.SetMassInertia(spec.Mass);
            bus.Damping = (0f, 0.002f);
            wheel = new PlainWheels(world, bus);
            // Runs before each substep, so four times a step with 0.005 s each.
            world.PreSubStep += wheel.Apply;

        }

        public void Prepare(int i)
        {
            // 6.7 m/s is about 15 mph, the speed at which the adapter's bus lets go of the
            // throttle too.
            wheel.Drive = bus.Velocity.Length() < 6.7f;
            for (int k = 0; k < cars.Length; k++)
            {
                var target = CarPosition(k, i + 1);
                var delta = target - cars[k].Position.N();
                // Normally the gap is 0.2 m, and 0.2 / 0.02 gives the 10 m/s that brings the car
                // to its target within the step. At the wrap the gap is about 300 m, so the car is
                // moved there at rest; a velocity would sweep it across the whole town.
                if (delta.Length() > 5f)
                {
                    cars[k].Position = target.J();
                    cars[k].Velocity = JVector.Zero;
                }
                else
                {
                    cars[k].Velocity = (delta / Dt).J();
                }
            }
        }

        public void Step() => world.Step(Dt, multiThread: false);
    }

}

/// <summary>A trigger's shape in a bare world: in the tree for ray casts and the broadphase, never in a pair.</summary>
internal sealed class TriggerBox : TransformedShape
{
    /// <summary>
    /// The type itself is the mark: NoTriggers and the wheel rays test for it, while the shape
    /// inside is an ordinary box with no offset.
    /// </summary>
    public TriggerBox(Vector3 size) : base(new BoxShape(size.X, size.Y, size.Z), JVector.Zero)
    {
    }

    public TriggerBox(RigidBodyShape inner, in JVector translation, in JMatrix rotation) : base(inner, translation, rotation)
    {
    }
}

/// <summary>
/// Rejects a pair as soon as either side is a trigger. Ray casts don't pass through here, so
/// PlainWheels excludes triggers with a filter of its own.
/// </summary>
internal sealed class NoTriggers : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => proxyA is not TriggerBox && proxyB is not TriggerBox;
}

/// <summary>Four rays per substep with a spring, a damper and a side grip: the least a bus needs.</summary>
internal sealed class PlainWheels(World world, JBody bus)
{
    private static readonly BusSpec Spec = TestTrack.DefaultBus;
    private static readonly float Reach = Spec.SuspensionDistance + Spec.WheelRadius;
    /// <summary>
    /// Static fields are initialised from top to bottom, and HardPoints reads Spec and Reach, so
    /// this must stay below both.
    /// </summary>
    private static readonly Vector3[] Points = HardPoints();

    private static Vector3[] HardPoints()
    {
        var (sagFront, sagRear) = BusFactory.StaticCompression(Spec);
        var points = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            // Wheels 0 and 1 are front, even ones on the -X side. Placing the ray's start at Reach
            // less the static sag makes the springs carry the bus at rest: with a reach of 0.8 and
            // a sag of 0.1, the ray meets the ground after 0.7 and the spring is compressed by
            // 0.1. Points are then made relative to the centre of mass, the body's origin.
            var hard = new Vector3((i % 2 == 0 ? -1f : 1f) * Spec.Track / 2f, Reach - (front ? sagFront : sagRear), front ? Spec.FrontAxleZ : Spec.RearAxleZ);
            points[i] = hard - Spec.CentreOfMass;
        }
        return points;
    }

    /// <summary>
    /// The rays must ignore the bus's own hull, and triggers as well, because those are in the tree
    /// and would otherwise hold the wheels up.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre pre = p => p is RigidBodyShape s && s.RigidBody != bus && p is not TriggerBox;
    /// <summary>
    /// Drops hits without a usable normal, since the load is applied along it.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPost post = r => r.Normal.LengthSquared() > 1e-12f;
    private readonly Vector3[] impulse = new Vector3[4];
    private readonly Vector3[] at = new Vector3[4];
    private static readonly Quaternion Lock = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Spec.MaximumSteerAngle * MathF.PI / 180f);

    public bool Drive;

    public void Apply(TimeStep step)
    {
        float dt = step.SubstepDt;
        var q = bus.Orientation.N();
        var p = bus.Position.N();
        var v = bus.Velocity.N();
        var w = bus.AngularVelocity.N();
        var down = Vector3.Transform(-Vector3.UnitY, q);
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        for (int i = 0; i < 4; i++)
        {
            var wq = i < 2 ? q * Lock : q;
            var side = Vector3.Transform(Vector3.UnitX, wq);
            // Clears the previous substep's value, so a wheel whose ray finds nothing is skipped
            // in the second loop.
            impulse[i] = Vector3.Zero;
            var hard = p + Vector3.Transform(Points[i], q);
            if (!world.DynamicTree.RayCast(hard.J(), down.J(), Reach, pre, post, out _, out var n, out float lambda)) continue;
            var cp = hard + down * lambda;
            var vp = v + Vector3.Cross(w, cp - p);
            float spring = i < 2 ? Spec.SpringFront : Spec.SpringRear, damper = i < 2 ? Spec.DamperFront : Spec.DamperRear;
            // Moving down compresses the spring and adds damper force; moving up takes it away.
            // The floor of zero keeps a wheel from pulling the bus to the ground: a spring force
            // of 10000 N with -15000 N of damping gives 0.
            float load = Math.Max(0f, spring * (Reach - lambda) + damper * Vector3.Dot(vp, down));
            // The force that would stop a quarter of the bus's mass sliding sideways within one
            // substep: 10000 kg at 0.01 m/s over 0.005 s asks for 5000 N. The clamp then limits it
            // to the wheel's load.
            float grip = -Vector3.Dot(vp, side) * Spec.Mass * 0.25f / dt;
            grip = Math.Clamp(grip, -load, load);
            float drive = i >= 2 && Drive ? 4000f : 0f;
            impulse[i] = (n.N() * load + side * grip + fwd * drive) * dt;
            at[i] = cp;
        }
        for (int i = 0; i < 4; i++)
        {
            if (impulse[i] == Vector3.Zero) continue;
            var j = impulse[i].J();
            var pt = at[i].J();
            bus.ApplyImpulse(in j, in pt, true);
        }
    }
}

internal static class BenchMath
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);
}
