using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Physics;
using Terminus.Engine.Storage;
using Terminus.Game;
using Terminus.Game.driving;
using Terminus.Game.services;
using Terminus.Game.state;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Terminus.Bench;

/// <summary>
/// The physics step in the real town: a career level driven by the autopilot, the town's traffic in its lanes and
/// every trigger of the game, against bare Jitter2 stepping a copy of the same bodies and shapes. The copy is made
/// from the adapter's own Jitter world once the level has started; each step it takes the bus's pose and the cars'
/// motion from the adapter, so both worlds hold the same contacts, and it has the plain four-ray wheels of the
/// other physics scenarios. The two step in lockstep, so machine noise falls on both alike.
/// </summary>
internal static class TownPhysicsBench
{
    public static void Run()
    {
        // One unreported run first, so the measured one meets code the JIT has already optimised.
        Measure(steps: 1500, report: false);
        Measure(steps: 6000, report: true);
    }

    private static void Measure(int steps, bool report)
    {
        ClassLevelState.ResetAll();
        var store = new MemoryProgressStore();
        store.SetInt("levelno", 5);
        store.SetInt("unlocklevelno", 5);
        Constants.ModeSelection = true;
        var driver = new Autopilot(new NullInputDevice());
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = 5001,
            Store = store,
            Input = driver,
            Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
        });
        driver.Attach(rt);
        rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
        rt.RunFrames(120);
        var world = PhysicsWorld.Of(rt)!;
        var twin = new Lockstep(world, steps);
        rt.Physics = twin;
        while (!twin.Full && driver.Phase != AutopilotPhase.Done) rt.RunFrames(1);
        rt.Physics = world;
        if (!report) return;

        var (a, b) = twin.Sorted();
        Stats.Print(new Dictionary<string, object>
        {
            ["scenario"] = "physics/town-level-5-autopilot",
            ["steps"] = a.Length,
            ["substeps"] = world.SubstepCount,
            ["bodies"] = twin.BodyCount,
            ["moving_bodies"] = twin.MoverCount,
            ["colliders"] = world.ColliderCount,
            ["p50_ms"] = Stats.Round(P(a, 0.5), 4),
            ["p99_ms"] = Stats.Round(P(a, 0.99), 4),
            ["max_ms"] = Stats.Round(a[^1], 4),
            ["bytes_per_step"] = Stats.Round((double)twin.Bytes / a.Length, 2),
            ["bare_p50_ms"] = Stats.Round(P(b, 0.5), 4),
            ["bare_p99_ms"] = Stats.Round(P(b, 0.99), 4),
            ["ratio_p50"] = Stats.Round(P(a, 0.5) / P(b, 0.5), 3),
            ["ratio_p99"] = Stats.Round(P(a, 0.99) / P(b, 0.99), 3),
            ["goal_ratio"] = 1.3,
            ["goal_p99_ms"] = 0.3,
        });
    }

    private static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>Stands in as the runtime's physics: steps the adapter, then the bare copy, timing each.</summary>
    private sealed class Lockstep : IPhysicsStepper
    {
        private readonly PhysicsWorld adapter;
        private readonly World bare;
        private readonly List<(JBody From, JBody To)> movers = new();
        private readonly double[] ta, tb;
        private int n, warm;

        /// <summary>Steps run before any is counted: the copy's first steps build its broadphase pairs.</summary>
        public const int Warmup = 300;

        public long Bytes { get; private set; }
        public int BodyCount { get; }
        public int MoverCount => movers.Count;
        public bool Full => n >= ta.Length;

        public Lockstep(PhysicsWorld adapter, int steps)
        {
            this.adapter = adapter;
            ta = new double[steps];
            tb = new double[steps];
            var from = adapter.Jitter;
            bare = new World { SubstepCount = from.SubstepCount, SolveMode = SolveMode.Deterministic, BroadPhaseFilter = new NoTriggers() };
            bare.Gravity = from.Gravity;
            JBody? bus = null;
            foreach (var src in from.RigidBodies)
            {
                if (src == from.NullBody) continue;
                var dst = bare.CreateRigidBody();
                dst.Position = src.Position;
                dst.Orientation = src.Orientation;
                foreach (var shape in src.Shapes) dst.AddShape(Copy(shape), MassInertiaUpdateMode.Preserve);
                dst.MotionType = src.MotionType;
                if (src.MotionType == MotionType.Dynamic)
                {
                    dst.SetMassInertia(src.Mass);
                    bus ??= dst;
                }
                if (src.MotionType != MotionType.Static) movers.Add((src, dst));
                BodyCount++;
            }
            if (bus is not null)
            {
                var wheels = new PlainWheels(bare, bus);
                bare.PreSubStep += wheels.Apply;
            }
        }

        private static RigidBodyShape Copy(RigidBodyShape shape) => shape switch
        {
            TransformedShape t when shape.GetType().Name == "TriggerShape" => new TriggerBox(Copy(t.OriginalShape), t.Translation, t.Transformation),
            TransformedShape t => new TransformedShape(Copy(t.OriginalShape), t.Translation, t.Transformation),
            BoxShape b => new BoxShape(b.Size),
            SphereShape s => new SphereShape(s.Radius),
            CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
            _ => throw new NotSupportedException(shape.GetType().Name),
        };

        public void Step(float dt)
        {
            // The bare bus starts each step where the adapter's did.
            foreach (var (src, dst) in movers)
            {
                if (src.MotionType != MotionType.Dynamic) continue;
                dst.Position = src.Position;
                dst.Orientation = src.Orientation;
                dst.Velocity = src.Velocity;
                dst.AngularVelocity = src.AngularVelocity;
            }
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            adapter.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            // The cars move to where the adapter's went, at the speed that takes them there in one step.
            foreach (var (src, dst) in movers)
            {
                if (src.MotionType != MotionType.Kinematic) continue;
                var delta = src.Position - dst.Position;
                if (delta.Length() > 5f)
                {
                    dst.Position = src.Position;
                    dst.Orientation = src.Orientation;
                    dst.Velocity = JVector.Zero;
                }
                else
                {
                    dst.Velocity = delta * (1f / dt);
                    dst.Orientation = src.Orientation;
                }
            }
            long t2 = Stopwatch.GetTimestamp();
            bare.Step(dt, multiThread: false);
            long t3 = Stopwatch.GetTimestamp();
            if (n >= ta.Length || warm++ < Warmup) return;
            Bytes += a1 - a0;
            ta[n] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            tb[n] = (t3 - t2) * 1000.0 / Stopwatch.Frequency;
            n++;
        }

        public (double[] Adapter, double[] Bare) Sorted()
        {
            var a = ta[..n];
            var b = tb[..n];
            Array.Sort(a);
            Array.Sort(b);
            return (a, b);
        }
    }
}
