/*
 * Drives one bus around a purpose-built track with physics running and checks how it moves,
 * brakes, turns and collides. Each run makes its own Track, which starts a host, finds the bus and
 * its components and lets it settle for a second. A test then sets inputs on the TrackDriver,
 * advances the clock with RunFor, RunFrames or RunUntil, and reads position, speed and recorded
 * contacts back from the Track. The scenarios are plain strings, listed once for the theory and
 * matched again in a switch, so both places must use the same text.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Game.content;
using Terminus.Game.content.buses;
using Terminus.Game.driving;

namespace Terminus.Game.Tests.driving;

/// <summary>Counts the physics callbacks that reach the bus.</summary>
internal sealed class BusContacts : Behaviour
{
    /// <summary>
    /// Entries stay in order of arrival as kind, colon, object name. The scenarios filter on "hit:"
    /// at the start and ":Gate" at the end, so changing this format breaks them.
    /// </summary>
    public readonly List<string> Events = new();

    protected override void OnTriggerBegin(Collider other) => Events.Add("begin:" + other.Object.Name);

    protected override void OnTriggerEnd(Collider other) => Events.Add("end:" + other.Object.Name);

    protected override void OnCollisionBegin(Collision collision) => Events.Add("hit:" + collision.Other.Name);
}

/// <summary>The first bus of the fleet, as players drive it, on the test track with real physics.</summary>
public class TestTrackTests
{
    private const float Mph = 2.23693629f;

    private sealed class Track
    {
        public Track()
        {
            // Physics has to be on here, because World is taken as non-null below and the ray cast
            // scenario queries it.
            var host = new TestHost([TestTrack.Definition], physics: true).Start();
            Runtime = host.Runtime;
            World = host.World!;
            Bus = Runtime.Scenes.Current!.Find(TestTrack.BusName)!;
            Car = Bus.GetComponent<CarController>()!;
            Body = Bus.GetComponent<RigidBody>()!;
            Driver = Bus.GetComponent<TrackDriver>()!;
            // Attached before the settling second, so contacts made while the bus comes to rest
            // are recorded too.
            Contacts = Bus.AddComponent<BusContacts>();
            // Lets the bus settle before a test takes its first reading; otherwise the small drop
            // onto the springs would count as movement.
            Runtime.RunFor(1f);
        }

        public Runtime Runtime { get; }
        public PhysicsWorld World { get; }
        public SceneObject Bus { get; }
        public CarController Car { get; }
        public RigidBody Body { get; }
        public TrackDriver Driver { get; }
        public BusContacts Contacts { get; }
        public Vector3 Position => Bus.Transform.Position;
        /// <summary>
        /// Metres per second times 3.6, so 10 m/s reads as 36. It is the length of the whole
        /// velocity, so reversing also reads as positive.
        /// </summary>
        public float Kmh => Body.Velocity.Length() * 3.6f;

        /// <summary>
        /// Tests the condition before each single frame, so it stops on the first frame that
        /// satisfies it and runs none if it already holds. The condition is evaluated once more for
        /// the assert, so it must have no side effects. The limit counts seconds on the runtime's
        /// clock, not real time.
        /// </summary>
        public void RunUntil(Func<bool> done, float maxSeconds)
        {
            double until = Runtime.Clock.Time + maxSeconds;
            while (!done() && Runtime.Clock.Time < until) Runtime.RunFrames(1);
            Assert.True(done(), $"gave up after {maxSeconds} s at {Position}, {Car.CurrentSpeed:F1} mph");
        }

        /// <summary>
        /// Clears both velocities along with the move, so a bus that was driving does not carry its
        /// motion into the new spot.
        /// </summary>
        public void Place(Vector3 position, Quaternion rotation)
        {
            Bus.Transform.SetPositionAndRotation(position, rotation);
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// Runs the same 720 frames on two separate tracks. The inputs depend on the frame number
    /// alone, so a difference can only come from the simulation.
    /// </summary>
    [Fact]
    public void The_same_inputs_give_the_same_drive_to_the_last_bit()
    {
        static (Vector3, Quaternion, float) Drive()
        {
            var t = new Track();
            for (int frame = 0; frame < 60 * 12; frame++)
            {
                t.Driver.Accel = frame < 400 ? 1f : 0.2f;
                // One full sine cycle takes about 628 frames, so the 720 frames steer to both
                // sides.
                t.Driver.Steering = MathF.Sin(frame * 0.01f);
                t.Runtime.RunFrames(1);
            }
            return (t.Position, t.Bus.Transform.Rotation, t.Car.Revs);
        }

        // Tuple equality compares the floats with no tolerance, so a difference in the last bit
        // fails.
        Assert.Equal(Drive(), Drive());
    }

    /// <summary>Least-squares circle through points on the ground plane (x, z).</summary>
    private static Vector3 FitCircleCentre(List<Vector3> points)
    {
        // Solve x^2 + z^2 + D x + E z + F = 0 in the least-squares sense.
        double sxx = 0, sxz = 0, szz = 0, sx = 0, sz = 0, n = points.Count, bx = 0, bz = 0, b1 = 0;
        // Gathers the sums of the normal equations in one pass; r is the right-hand side left when
        // x^2 + z^2 is moved across. Doubles keep precision in sums of squares.
        foreach (var p in points)
        {
            double x = p.X, z = p.Z, r = -(x * x + z * z);
            sxx += x * x; sxz += x * z; szz += z * z; sx += x; sz += z;
            bx += r * x; bz += r * z; b1 += r;
        }
        double[,] m = { { sxx, sxz, sx }, { sxz, szz, sz }, { sx, sz, n } };
        double[] b = [bx, bz, b1];
        // Cramer's rule: each unknown is the determinant with its column replaced, divided by this
        // one. Points on a single line make this zero and the centre meaningless, so the samples
        // must spread round the circle.
        double det = Det(m);
        double d = Det(Replace(m, 0, b)) / det, e = Det(Replace(m, 1, b)) / det;
        // Expanding (x - a)^2 + (z - c)^2 gives D = -2a and E = -2c, so D = -20 means a centre at
        // x = 10. F is not solved for, since the caller measures the radii itself.
        return new Vector3((float)(-d / 2), 0, (float)(-e / 2));

        static double Det(double[,] a) =>
            a[0, 0] * (a[1, 1] * a[2, 2] - a[1, 2] * a[2, 1]) - a[0, 1] * (a[1, 0] * a[2, 2] - a[1, 2] * a[2, 0]) + a[0, 2] * (a[1, 0] * a[2, 1] - a[1, 1] * a[2, 0]);

        // Works on a copy, because the same matrix is used again for the second unknown.
        static double[,] Replace(double[,] a, int col, double[] v)
        {
            var c = (double[,])a.Clone();
            for (int i = 0; i < 3; i++) c[i, col] = v[i];
            return c;
        }
    }

    public static TheoryData<string> Scenarios => new()
    {
        "stands still at rest",
        "accelerates and is held to its top speed",
        "full footbrake from 30 mph stops in a plausible distance",
        "reverse input below 5 mph drives backwards",
        "handbrake holds it on the 10 % slope",
        "full lock at low speed turns a steady circle",
        "trigger gate begins and ends once",
        "wall collision calls back once and nothing explodes",
        "kerb and ramp drop leave it upright",
        "ray cast finds the bus as owner of its body collider",
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Bus_on_the_test_track(string scenario)
    {
        var t = new Track();
        switch (scenario)
        {
            case "stands still at rest":
                {
                    var start = t.Position;
                    t.Runtime.RunFor(10f);
                    // Ten seconds of standing may move it no more than 5 mm.
                    Assert.True(Vector3.Distance(start, t.Position) < 0.005f, $"crept to {t.Position}");
                    Assert.True(t.Body.IsSleeping, "a bus left alone parks itself");
                    t.Driver.Accel = 1f;
                    t.Runtime.RunFor(1f);
                    Assert.False(t.Body.IsSleeping);
                    Assert.True(t.Body.Velocity.Z > 0.5f, "throttle wakes it");
                    break;
                }
            case "accelerates and is held to its top speed":
                {
                    t.Driver.Accel = 1f;
                    t.Runtime.RunFor(4f);
                    // Speed after four seconds from rest, divided by four, is the mean
                    // acceleration; the range allows 3.2 to 10 m/s at that point.
                    Assert.InRange(t.Body.Velocity.Z / 4f, 0.8f, 2.5f);
                    // The straight is too short to get there from rest: carry on from 10 km/h under it.
                    float top = TestTrack.DefaultBus.Topspeed;
                    t.Body.Velocity = t.Bus.Transform.Forward * ((top - 10f) / 3.6f);
                    t.RunUntil(() => t.Kmh >= top - 0.5f, 30f);
                    // Keeps full throttle on for five more seconds, so the check below proves the
                    // limit holds and was not just passed through.
                    t.Runtime.RunFor(5f);
                    Assert.InRange(t.Kmh, top - 0.5f, top + 0.5f);
                    // The gearbox weighs the speed in mph against the top speed in the bus's own unit, so a
                    // km/h bus settles in the gear whose band holds that share, not always the fifth.
                    float share = t.Car.CurrentSpeed / t.Car.MaxSpeed;
                    // Gears count from zero. With five gears a share of 0.62 gives 3.1, so gear 3;
                    // a share of 1 would give 5, one past the end, hence the cap at 4.
                    Assert.Equal(Math.Min((int)(share * CarController.NoOfGears), CarController.NoOfGears - 1), t.Car.CurrentGear);
                    Assert.True(MathF.Abs(t.Position.X) < 0.5f, $"drifted to {t.Position}");
                    break;
                }
            case "full footbrake from 30 mph stops in a plausible distance":
                {
                    t.Driver.Accel = 1f;
                    t.RunUntil(() => t.Car.CurrentSpeed >= 30f, 30f);
                    float z0 = t.Position.Z;
                    t.Driver.Accel = 0f;
                    t.Driver.Footbrake = -1f;
                    t.RunUntil(() => t.Car.CurrentSpeed <= 5f, 10f);
                    // Below 5 mph the footbrake input drives the bus backwards, so the handbrake
                    // has to take over for the last part of the stop.
                    t.Driver.Footbrake = 0f;
                    t.Driver.Handbrake = 1f;
                    t.RunUntil(() => t.Body.Velocity.Length() < 0.01f, 5f);
                    // No better than about 1 g, and no worse than a tired bus.
                    Assert.InRange(t.Position.Z - z0, 10f, 40f);
                    break;
                }
            case "reverse input below 5 mph drives backwards":
                {
                    t.Driver.Footbrake = -1f;
                    t.Runtime.RunFor(4f);
                    Assert.True(t.Body.Velocity.Z < -1f, $"velocity {t.Body.Velocity}");
                    Assert.True(t.Position.Z < -1f);
                    // The input was -1, but the car reports the brake as a positive amount even
                    // while reversing.
                    Assert.Equal(1f, t.Car.BrakeInput);
                    break;
                }
            case "handbrake holds it on the 10 % slope":
                {
                    // The negative pitch raises the nose, so +Z runs uphill and rolling back
                    // lowers Z.
                    var rot = Angles.FromEuler(-TestTrack.SlopeDegrees, 0, 0);
                    var along = Vector3.Transform(Vector3.UnitZ, rot);
                    t.Driver.Handbrake = 1f;
                    // Starts 30 m up the slope and 5 cm off its surface, measured along the
                    // slope's own normal, so the wheels drop onto it instead of starting inside
                    // it.
                    t.Place(new Vector3(TestTrack.SlopeX, 0, 0) + along * 30f + Vector3.Transform(Vector3.UnitY, rot) * 0.05f, rot);
                    t.Runtime.RunFor(2f);
                    var start = t.Position;
                    t.Runtime.RunFor(20f);
                    Assert.True(Vector3.Distance(start, t.Position) < 0.01f, $"slid from {start} to {t.Position}");
                    // Releasing it proves that the handbrake was holding the bus, not a sleeping
                    // body or too gentle a slope.
                    t.Driver.Handbrake = 0f;
                    t.Runtime.RunFor(3f);
                    Assert.True(t.Position.Z < start.Z - 1f, "released, it rolls back down");
                    break;
                }
            case "full lock at low speed turns a steady circle":
                {
                    t.Driver.Steering = 1f;
                    var samples = new List<Vector3>();
                    for (int frame = 0; frame < 60 * 50; frame++)
                    {
                        // Simple on-off throttle that keeps the speed near 8 mph.
                        t.Driver.Accel = t.Car.CurrentSpeed < 8f ? 0.4f : 0f;
                        t.Runtime.RunFrames(1);
                        // Skips the first 15 seconds while speed and steering settle, then keeps
                        // every tenth frame, which gives 210 points. Height is dropped because the
                        // circle is fitted on the ground plane.
                        if (frame >= 60 * 15 && frame % 10 == 0) samples.Add(t.Body.WorldCenterOfMass with { Y = 0 });
                    }
                    var centre = FitCircleCentre(samples);
                    var radii = samples.Select(p => Vector3.Distance(p, centre)).ToArray();
                    float mean = radii.Average();
                    Assert.InRange(mean, 7f, 16f);
                    // A bus that spirals in or out would spread the radii; a steady circle keeps
                    // them within a tenth of the mean.
                    Assert.True(radii.Max() - radii.Min() < 0.1f * mean, $"radius {radii.Min():F2}..{radii.Max():F2}");
                    Assert.True(centre.X > 0f, "full right lock circles to the right");
                    break;
                }
            case "trigger gate begins and ends once":
                {
                    // The hull meets the gate once; each of the bus's other colliders (the bay sensors, the
                    // traffic zone) meets it once too, so the bus as a whole hears as many ends as begins.
                    var hull = t.Bus.FindChild(BusFactory.HullName)!.AddComponent<BusContacts>();
                    t.Driver.Accel = 1f;
                    // Drives 20 m past the gate so that the rear has left it too before the ends
                    // are counted.
                    t.RunUntil(() => t.Position.Z > TestTrack.GateZ + 20f, 30f);
                    Assert.Equal(["begin:Gate", "end:Gate"], hull.Events.Where(e => e.EndsWith(":Gate", StringComparison.Ordinal)));
                    var gate = t.Contacts.Events.Where(e => e.EndsWith(":Gate", StringComparison.Ordinal)).ToList();
                    // The expected count comes from the bus itself, so adding a box collider to a
                    // direct child does not break the test.
                    int colliders = t.Bus.Children.Count(c => c.GetComponent<BoxCollider>() is not null);
                    Assert.Equal(colliders, gate.Count(e => e == "begin:Gate"));
                    Assert.Equal(colliders, gate.Count(e => e == "end:Gate"));
                    Assert.Equal("end:Gate", gate[^1]);
                    break;
                }
            case "wall collision calls back once and nothing explodes":
                {
                    t.Driver.Accel = 1f;
                    // Both conditions are needed: the bus is also slow at the start, and it is
                    // also near the wall just before impact.
                    t.RunUntil(() => t.Body.Velocity.Z < 1f && t.Position.Z > TestTrack.WallZ - 30f, 60f);
                    t.Runtime.RunFor(3f);
                    // The throttle stays on against the wall for three seconds, yet that must
                    // remain a single hit. Ground contacts are left out.
                    Assert.Equal(["hit:Wall"], t.Contacts.Events.Where(e => e.StartsWith("hit:", StringComparison.Ordinal) && e != "hit:Ground"));
                    Assert.True(t.Body.Velocity.Length() < 3f, $"velocity {t.Body.Velocity}");
                    Assert.True(t.Body.AngularVelocity.Length() < 1f);
                    Assert.True(t.Position.Z < TestTrack.WallZ, $"went through to {t.Position}");
                    Assert.True(Angles.Between(t.Bus.Transform.Up, Vector3.UnitY) < 10f);
                    break;
                }
            case "kerb and ramp drop leave it upright":
                {
                    foreach (float x in new[] { TestTrack.KerbX, TestTrack.RampX })
                    {
                        t.Place(new Vector3(x, 0.05f, 0f), Quaternion.Identity);
                        t.Driver.Accel = 1f;
                        float maxTilt = 0f, maxSpin = 0f;
                        for (int frame = 0; frame < 60 * 14; frame++)
                        {
                            // Once cut, the throttle stays off for the rest of this lane, so the
                            // bus has to coast past Z 45.
                            if (t.Car.CurrentSpeed > 14f) t.Driver.Accel = 0f;
                            t.Runtime.RunFrames(1);
                            maxTilt = MathF.Max(maxTilt, Angles.Between(t.Bus.Transform.Up, Vector3.UnitY));
                            maxSpin = MathF.Max(maxSpin, t.Body.AngularVelocity.Length());
                        }
                        Assert.True(t.Position.Z > 45f, $"stuck at {t.Position}");
                        // These are the worst values of the whole run; the next check looks only
                        // at how it stands at the end.
                        Assert.True(maxTilt < 20f && maxSpin < 2f, $"x={x}: tilt {maxTilt:F1} spin {maxSpin:F2}");
                        Assert.True(Angles.Between(t.Bus.Transform.Up, Vector3.UnitY) < 2f);
                    }
                    break;
                }
            case "ray cast finds the bus as owner of its body collider":
                {
                    // From above: the traffic zone stops short of the roof, so the hull is met first.
                    Assert.True(t.World.Raycast(t.Position + new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
                    Assert.Equal(BusFactory.HullName, hit.Object.Name);
                    // The struck collider sits on the hull child, while the owner is the bus that
                    // carries the rigid body.
                    Assert.Same(t.Bus, hit.OwnerObject);
                    Assert.Same(t.Body, hit.Rigidbody);
                    Assert.Equal(TestTrack.DefaultBus.Height, hit.Point.Y - t.Position.Y, 0.05f);
                    break;
                }
            default:
                // A scenario listed without a matching case fails here instead of passing with
                // nothing checked.
                Assert.Fail("unknown scenario " + scenario);
                break;
        }
    }
}
