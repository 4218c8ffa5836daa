using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Game.content.buses;
using Terminus.Game.driving;

namespace Terminus.Game.level;

/// <summary>Where a driver is in the S-bend from the lane into a bay.</summary>
public enum BayStep
{
    /// <summary>In the lane, straight: the wheel goes over in so many metres.</summary>
    Approach,
    /// <summary>Steering towards the bay.</summary>
    SwingIn,
    /// <summary>Wheel let go: rolling on the diagonal.</summary>
    LetGo,
    /// <summary>Steering back, to come out in line with the bay.</summary>
    Counter,
    /// <summary>Unwinding the wheel; the bus comes out straight.</summary>
    Straighten,
    /// <summary>In line with the bay: only the way along is left, and the line-up bar says it.</summary>
    Done,
}

/// <summary>
/// The bus as the bay coach sees it, in the parking spot's frame (+Z the way a parked bus faces, +X its right):
/// its rear axle's middle, metres; its heading, radians, positive turned right; the wheel's share of its lock, -1 to 1,
/// positive right; its speed forward, m/s; how fast it turns, rad/s, positive right.
/// </summary>
public readonly record struct BayPose(float X, float Z, float Heading, float Wheel, float Speed, float YawRate = 0f);

/// <summary>
/// Times the S-bend of a bus from its lane into a bay for a driver on the keys, who can only hold a key or let it go.
/// A long bus cannot be put across once its nose is in the bay, so the bend must start well before it and end in line
/// with the bay: swing right, let go on a shallow diagonal, steer left, unwind. Each word is decided from where the bus
/// is now, by playing on what a driver who obeys a moment late would do, so a late or early reaction is made up
/// by the next word rather than carried into the bay.
/// </summary>
public sealed class BayCoach
{
    private readonly Geometry shape;
    private Geometry bus;

    public BayCoach(Geometry shape)
    {
        this.shape = shape;
        bus = shape;
    }

    /// <summary>Where the driver is in the bend now.</summary>
    public BayStep Step { get; private set; }

    /// <summary>While approaching, how far the bus still rolls before the wheel goes over, metres.</summary>
    public float Metres { get; private set; }

    private float held;

    /// <summary>
    /// A word stays up at least this long, seconds: a driver must have started on it before the bus's answer can say
    /// what comes next.
    /// </summary>
    public const float DwellSeconds = ReactionSeconds + 0.15f;

    // The bend from a straight approach is the same wherever along the road it starts: played once per way of
    // coming up to the bay, not every frame.
    private (int X, int Heading, int Wheel, int Speed) bendFor = (int.MinValue, 0, 0, 0);
    private float bendLength;

    /// <summary>The step for the bus at <paramref name="pose"/>, <paramref name="dt"/> seconds after the last.</summary>
    public BayStep Update(in BayPose pose, float dt)
    {
        held += dt;
        if (Step != BayStep.Approach && held < DwellSeconds) return Step;
        float metres = 0f;
        BayStep next;
        if (Step != BayStep.Approach) next = Next(Step, pose, bus);
        else if (InLine(pose)) next = BayStep.Done;
        else
        {
            var key = ((int)MathF.Round(pose.X * 20f), (int)MathF.Round(pose.Heading * 200f), (int)MathF.Round(pose.Wheel * 20f),
                (int)MathF.Round(MathF.Max(1.2f, pose.Speed) * 10f));
            if (key != bendFor)
            {
                bendFor = key;
                bendLength = Play(BayStep.SwingIn, Start(pose), MathF.Max(1.2f, pose.Speed), bus, CoarseStep).Z - pose.Z;
            }
            metres = bus.ParkedRearZ - EndShort - (pose.Z + bendLength);
            next = metres <= 0f ? BayStep.SwingIn : BayStep.Approach;
        }
        Metres = metres;
        if (next != Step)
        {
            Step = next;
            held = 0f;
        }
        return Step;
    }

    /// <summary>
    /// Starts the coaching part-way, at <paramref name="step"/>: a turn at a junction flows straight into the bend when
    /// the bay lies just past it, the wheel already over towards it.
    /// </summary>
    public void Begin(BayStep step)
    {
        // No room for the long shallow diagonal: the steeper one the nose can just take.
        bus = shape with { NoseSwing = TightNoseSwingMetres };
        Step = step;
        Metres = 0f;
        held = 0f;
    }

    /// <summary>Leaves the rest to the driver: backing up, say, where a bend played forwards means nothing.</summary>
    public void Finish()
    {
        Step = BayStep.Done;
        Metres = 0f;
    }

    /// <summary>Back to the start, for a new bay or a new try.</summary>
    public void Reset()
    {
        bus = shape;
        Step = BayStep.Approach;
        Metres = 0f;
        held = 0f;
    }

    /// <summary>Seconds from the words changing to the driver's hands moving.</summary>
    public const float ReactionSeconds = 0.45f;

    /// <summary>
    /// How far the nose may swing across while the bus heads in on the diagonal, metres: a steeper diagonal takes a
    /// long bus's nose over the stop's pavement to its shelter, a shallower one takes longer.
    /// </summary>
    public const float NoseSwingMetres = 1.8f;

    /// <summary>Nearer its line than this, metres, a bus is not asked to swing again.</summary>
    public const float ReswingShortMetres = 0.6f;

    /// <summary>Short of this share of the diagonal's heading once the wheel is back, the words ask for the swing again.</summary>
    public const float ReswingShare = 0.8f;

    /// <summary>The same where a turn runs on into the bay and there is no room for the shallow diagonal.</summary>
    public const float TightNoseSwingMetres = 2.4f;

    /// <summary>
    /// Metres short of the bay's line the bend is aimed at, per m/s over a crawl: the rear of a bus slides out a little
    /// as it turns back in, the more the faster.
    /// </summary>
    public const float AimPerSpeed = 0.06f;

    private static float Aim(float v) => AimPerSpeed * MathF.Max(0f, v - 1.5f);

    /// <summary>
    /// The furthest right of the bay's line the nose's corner may be carried before the words say to steer back, m: it
    /// may sweep over the front of the stop's pavement, but not as far as the shelter, whatever the lateral aim.
    /// </summary>
    public const float NoseLimit = 2.6f;

    // Steer back now, for the line or for the nose: held on for the reaction, the nose would pass its limit.
    private static bool CounterNow(in State s, float v, in Geometry bus, float dt, float playDt)
    {
        if (Play(BayStep.Counter, s, v, bus, playDt).X >= -Aim(v)) return true;
        float heading = s.Heading + Carry(s, s.Wheel > 0.05f ? 1f : 0f, v, bus, dt);
        return bus.NoseCorner(s.X, heading) >= NoseLimit;
    }

    /// <summary>Metres short of its parked place the rear axle comes out of the bend, so the last of the way is a straight roll.</summary>
    public const float EndShort = 2.0f;

    /// <summary>Before the countdown starts, how far ahead the wheel goes over, metres.</summary>
    public const float CountdownMetres = 10f;

    /// <summary>Nearer the bay's line than this, and as straight, a bus needs no bend.</summary>
    public const float InLineMetres = 0.25f, InLineDegrees = 2f;

    private const float Dt = 0.05f, CoarseStep = 0.1f, MaxSeconds = 14f;

    /// <summary>What the coach needs of a bus: its wheelbase, full lock, and where its rear axle stands when parked.</summary>
    public readonly record struct Geometry(float Wheelbase, float MaxSteerDegrees, float ParkedRearZ, float NoseReach, float HalfWidth = 1.25f,
        float NoseSwing = NoseSwingMetres)
    {
        public static Geometry Of(BusSpec spec) =>
            new(spec.Wheelbase, spec.MaximumSteerAngle, spec.RearAxleZ, spec.Length / 2f - spec.RearAxleZ, spec.Width / 2f);


        /// <summary>How far right of the bay's line the nose's right corner stands, for a bus at <paramref name="x"/> heading <paramref name="heading"/>.</summary>
        public float NoseCorner(float x, float heading) => x + NoseReach * MathF.Sin(heading) + HalfWidth * MathF.Cos(heading);

        /// <summary>The heading of the diagonal, radians: the nose, this far ahead of the rear axle, swings no more than it may.</summary>
        public float Entry => MathF.Asin(Math.Clamp(NoseSwing / NoseReach, 0.2f, 0.4f));

        /// <summary>Curvature of the rear axle's path, 1/m, at a share of the lock: the no-slip circle plus a little slip.</summary>
        public float Curvature(float wheel)
        {
            float t = MathF.Tan(MathF.Abs(wheel) * MaxSteerDegrees * Angles.Deg2Rad);
            return MathF.Sign(wheel) * t / (Wheelbase + 0.6f * t);
        }
    }

    /// <summary>The step after <paramref name="step"/>, past the approach, for a bus at <paramref name="pose"/>.</summary>
    private static BayStep Next(BayStep step, in BayPose pose, in Geometry bus)
    {
        float v = MathF.Max(1.2f, pose.Speed);
        switch (step)
        {
            case BayStep.SwingIn:
            case BayStep.LetGo:
                if (CounterNow(Start(pose), v, bus, Dt, Dt)) return BayStep.Counter;
                if (step == BayStep.SwingIn)
                    return pose.Heading + Carry(Start(pose), 1f, v, bus, Dt) >= bus.Entry ? BayStep.LetGo : step;
                // Hands quick to let go leave the diagonal short of its heading, and it would take more than the bay's
                // length to get across: the words ask for the swing again.
                // Not once across most of the way: a bus by its line only wants straightening.
                return MathF.Abs(pose.Wheel) < 0.05f && pose.X < -ReswingShortMetres
                    && pose.Heading + Carry(Start(pose), 0f, v, bus, Dt) < bus.Entry * ReswingShare
                    ? BayStep.SwingIn : step;
            case BayStep.Counter:
                return pose.Heading + Carry(Start(pose), -1f, v, bus, Dt) <= 0f ? BayStep.Straighten : step;
            case BayStep.Straighten:
                return MathF.Abs(pose.Wheel) < 0.03f ? BayStep.Done : step;
            default:
                return step;
        }
    }

    private static bool InLine(in BayPose p) => MathF.Abs(p.X) < InLineMetres && MathF.Abs(p.Heading) < InLineDegrees * Angles.Deg2Rad;

    /// <summary>The key a driver holds in a step: +1 right, -1 left, 0 none.</summary>
    public static float KeyOf(BayStep step) => step switch
    {
        BayStep.SwingIn => 1f,
        BayStep.Counter => -1f,
        _ => 0f,
    };

    private struct State
    {
        public float X, Z, Heading, Wheel;
        /// <summary>The curvature the bus follows now: it trails the wheel's.</summary>
        public float Bend;

    }

    private static State Start(in BayPose p) => new()
    {
        X = p.X,
        Z = p.Z,
        Heading = p.Heading,
        Wheel = p.Wheel,
        Bend = p.YawRate / MathF.Max(1.2f, p.Speed),
    };

    /// <summary>
    /// A bus's turn trails its wheel: the tyres take a moment to build their grip, the longer the faster it goes, and at
    /// speed it runs a little wide of the no-slip circle. Seconds of lag, and the share of the circle's curvature held.
    /// </summary>
    private static float Lag(float v) => 0.06f + 0.015f * v;
    private static float Held(float v) => 1f - 0.012f * v;

    /// <summary>
    /// Where the bus ends up if the words say <paramref name="said"/> now and a driver follows them and every word after,
    /// each <see cref="ReactionSeconds"/> late. The words after are decided cheaply: the counter-steer by the same play,
    /// the let-go and the unwind by <see cref="Carry"/>.
    /// </summary>
    private static State Play(BayStep said, State s, float v, in Geometry bus, float dt)
    {
        float key = KeyBefore(said);
        var step = said;
        float actAt = ReactionSeconds;
        var acting = said;
        for (float t = 0f; t < MaxSeconds; t += dt)
        {
            if (actAt >= 0f && t >= actAt)
            {
                key = KeyOf(acting);
                actAt = -1f;
            }
            if (actAt < 0f)
            {
                var n = Decide(step, s, v, bus, dt);
                if (n != step)
                {
                    step = acting = n;
                    actAt = t + ReactionSeconds;
                }
            }
            if (step == BayStep.Done && actAt < 0f && s.Wheel == 0f) break;
            Advance(ref s, key, v, bus, dt);
        }
        return s;
    }

    // What the hands still do while the driver reads a word: what the word before asked for.
    private static float KeyBefore(BayStep said) => said switch
    {
        BayStep.SwingIn => 0f,
        BayStep.LetGo => 1f,
        BayStep.Counter => 0f,
        BayStep.Straighten => -1f,
        _ => 0f,
    };

    private static BayStep Decide(BayStep step, in State s, float v, in Geometry bus, float dt) => step switch
    {
        BayStep.SwingIn when s.Heading + Carry(s, 1f, v, bus, dt) >= bus.Entry => BayStep.LetGo,
        BayStep.SwingIn or BayStep.LetGo when CounterNow(s, v, bus, dt, MathF.Max(dt, CoarseStep) * 2f) => BayStep.Counter,
        BayStep.Counter when s.Heading + Carry(s, -1f, v, bus, dt) <= 0f => BayStep.Straighten,
        BayStep.Straighten when s.Wheel == 0f => BayStep.Done,
        _ => step,
    };

    /// <summary>
    /// Radians the bus goes on turning, signed, while a driver holding the key <paramref name="key"/> reads the next
    /// word and then lets the wheel come back: the wheel goes on towards the key for the reaction, then unwinds, and
    /// the turn fades out a moment after the wheel.
    /// </summary>
    private static float Carry(State s, float key, float v, in Geometry bus, float dt)
    {
        float from = s.Heading;
        for (float t = 0f; t < 3f; t += dt)
        {
            Advance(ref s, t < ReactionSeconds ? key : 0f, v, bus, dt);
            if (t >= ReactionSeconds && s.Wheel == 0f && MathF.Abs(s.Bend) < 0.002f) break;
        }
        return s.Heading - from;
    }

    private static float KeyRate => DriverBindings.Steering.Sensitivity;
    private static float UnwindRate => DriverBindings.Steering.Gravity;

    // The keys' own ramp: out towards the key, straight through the middle on a reversal, back when let go.
    private static void Advance(ref State s, float key, float v, in Geometry bus, float dt)
    {
        s.Wheel = InputSystem.StepKeyAxis(s.Wheel, key, dt, KeyRate, UnwindRate);
        s.Bend += (Held(v) * bus.Curvature(s.Wheel) - s.Bend) * MathF.Min(1f, dt / Lag(v));
        s.Heading += v * dt * s.Bend;
        s.X += v * dt * MathF.Sin(s.Heading);
        s.Z += v * dt * MathF.Cos(s.Heading);
    }
}
