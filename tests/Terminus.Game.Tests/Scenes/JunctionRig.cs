using System.Numerics;
using System.Runtime.CompilerServices;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Physics;
using Terminus.Game.content;
using Terminus.Game.content.buses;
using Terminus.Game.content.town;
using Terminus.Game.driving;
using Terminus.Game.level;

namespace Terminus.Game.Tests.Scenes;

public enum Turn { Left, Straight, Right }

/// <summary>One way through one junction: the junction cell, the arm the bus comes in on and the arm it leaves by.</summary>
public readonly record struct JunctionTurn(int Column, int Row, Heading From, Heading To)
{
    /// <summary>The way the bus drives on its approach.</summary>
    public Heading Travel => TownGrid.Opposite(From);

    public Turn Kind => To == Travel ? Turn.Straight : To == TownGrid.TurnLeft(Travel) ? Turn.Left : Turn.Right;

    public override string ToString() => $"{Kind} at {Column},{Row} from the {From}";

    /// <summary>Every junction cell of the map and every way through it that does not double back.</summary>
    public static List<JunctionTurn> All(TownMap map)
    {
        var turns = new List<JunctionTurn>();
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                if (map.Cells[r, c] is not (Cell.Cross4 or Cell.Cross3 or Cell.Junction)) continue;
                foreach (var from in TownGrid.Headings)
                    foreach (var to in TownGrid.Headings)
                        if (from != to && Arm(map, c, r, from) > 0 && Arm(map, c, r, to) > 0) turns.Add(new JunctionTurn(c, r, from, to));
            }
        return turns;
    }

    /// <summary>How many straight road cells lead away from the junction this way (at most 2).</summary>
    public static int Arm(TownMap map, int c, int r, Heading side)
    {
        int n = 0;
        var (x, y) = (c, r);
        while (n < 2)
        {
            (x, y) = TownGrid.Step(x, y, side);
            if (!TownGrid.RunsAlong(map.At(x, y), side)) break;
            n++;
        }
        return n;
    }
}

/// <summary>
/// Drives the bus through the player's own controls: it writes the "Horizontal" axis after the input system has
/// sampled the (silent) device, and works the pedal field of <see cref="CarUserControl"/>. Steering is pure pursuit
/// of the rear axle along a path of points; the speed is held near a target with throttle and brake.
/// </summary>
internal sealed class AxisDriver(InputState input, SceneObject bus, BusSpec spec) : IFrameSampler
{
    public List<Vector3> Path { get; } = new();
    public float Speed = 4.8f;
    public float Lookahead = 5f;
    /// <summary>The steering axis, -1 to 1, as last written.</summary>
    public float Axis;
    public float TopSpeed;
    private int next;

    private readonly RigidBody body = bus.GetComponent<RigidBody>()!;
    private readonly CarUserControl pedals = bus.GetComponent<CarUserControl>()!;

    public Vector3 RearAxle => bus.Transform.TransformPoint(new Vector3(0, 0, spec.RearAxleZ)) with { Y = 0 };

    /// <summary>When set and giving a value, the steering is held towards it at the keyboard's rate instead of following the path.</summary>
    public Func<float?>? Steer;

    public void Sample()
    {
        if (Steer?.Invoke() is float hold)
        {
            // The keys' ramp: 1.6 a second out towards lock, 2.4 back.
            float rate = MathF.Abs(hold) > MathF.Abs(Axis) && MathF.Sign(hold) != -MathF.Sign(Axis) ? 1.6f : 2.4f;
            Axis += Math.Clamp(hold - Axis, -rate * JunctionDrive.Step, rate * JunctionDrive.Step);
            input.Axes[InputSystem.Horizontal] = Axis;
            Pedals();
            // Following resumes from the nearest point of the path, not from where it left off.
            var at = RearAxle;
            for (int i = next; i < Path.Count; i++)
                if (Vector3.DistanceSquared(at, Path[i]) < Vector3.DistanceSquared(at, Path[next])) next = i;
            return;
        }
        var rear = RearAxle;
        while (next < Path.Count - 1 && Vector3.Distance(rear, Path[next]) < Lookahead) next++;
        var local = bus.Transform.InverseTransformPoint(Path[next]) - new Vector3(0, 0, spec.RearAxleZ);
        float d2 = local.X * local.X + local.Z * local.Z;
        float curvature = d2 > 1e-4f ? 2f * local.X / d2 : 0f;
        float steer = MathF.Atan(curvature * spec.Wheelbase) * Angles.Rad2Deg;
        float max = bus.GetComponent<CarController>()!.m_MaximumSteerAngle;
        Axis = Math.Clamp(steer / max, -1f, 1f);
        input.Axes[InputSystem.Horizontal] = Axis;
        Pedals();
    }

    private void Pedals()
    {
        float v = Vector3.Dot(body.Velocity, bus.Transform.Forward);
        TopSpeed = MathF.Max(TopSpeed, v);
        pedals.ApplyRace = v < Speed ? Math.Clamp((Speed - v) * 0.6f, 0.15f, 1f) : v > Speed + 0.6f && v > 0.5f ? -0.3f : 0f;
    }
}

/// <summary>Records every contact with something that fails a level.</summary>
internal sealed class FinishLog : Behaviour
{
    public List<string> Hits { get; } = new();

    protected override void OnCollisionBegin(Collision collision)
    {
        if (!TownRig.IsFinish(collision.OtherCollider)) return;
        var o = collision.OtherCollider.Object;
        var p = collision.Point;
        Hits.Add($"{o.Parent?.Name}/{o.Name} at {p.X:F1} {p.Z:F1}");
    }
}

/// <summary>
/// How a driver takes a turn: the rear-axle radius (null: the bus's tightest) and how far late (+) or early (-) it
/// turns in. A mistake need only get through untouched: it takes longer to settle back into its lane.
/// </summary>
public readonly record struct Style(string Name, float? Radius, float Shift, bool Mistake = false)
{
    public static readonly Style AsDrawn = new("", null, 0f);

    /// <summary>
    /// The ways a driver takes each kind of turn: at full lock, wide, a little early or late; and at the bus's
    /// geometric full lock started early (a new driver who turns when the nose reaches the crossroad) or, turning
    /// right, late (one who waits till it is across).
    /// </summary>
    public static Style[] For(Turn kind, BusSpec spec) => kind switch
    {
        Turn.Straight => [AsDrawn],
        Turn.Left => [AsDrawn, new(", wide", 9.5f, 0f), new(", late", null, 1f), new(", 3 m early at full lock", FullLock(spec), -3f, true)],
        _ => [AsDrawn, new(", early", null, -1.5f), new(", late", null, 1.5f),
            new(", 4 m early at full lock", FullLock(spec), -4f, true), new(", 3 m late at full lock", FullLock(spec), 3f, true)],
    };

    /// <summary>Rear-axle radius of the no-slip circle at full lock.</summary>
    public static float FullLock(BusSpec spec) => spec.Wheelbase / MathF.Tan(spec.MaximumSteerAngle * Angles.Deg2Rad);
}

/// <summary>A bus of the fleet in the shipped town, driven by <see cref="AxisDriver"/> through one junction.</summary>
internal static class JunctionDrive
{
    public const float Step = 0.02f;

    /// <summary>The bus's lane line coming in and going out, in the junction's frame.</summary>
    /// <remarks>
    /// <paramref name="Unwound"/>, <paramref name="UnwoundLateral"/>: for a coached drive, degrees off the road turned
    /// into once the wheel was let go, and metres right (+) or left of the lane's middle then.
    /// </remarks>
    public readonly record struct Result(List<string> Hits, float Lateral, float HeadingError, float TopSpeed, bool Arrived, Vector3 End,
        float Unwound = float.NaN, float UnwoundLateral = float.NaN);

    /// <summary>Rear-axle radius of a turn that a bus holds at nearly full lock: the geometric one plus a little for tyre slip.</summary>
    public static float TightRadius(BusSpec spec) => spec.Wheelbase / MathF.Tan(spec.MaximumSteerAngle * Angles.Deg2Rad) + 0.6f;

    public static Result Run(BusSpec spec, TownMap map, JunctionTurn t, Style style, float speed = 4.8f, bool coached = false)
    {
        float cell = map.CellSize, lane = Layout.LaneWidth / 2f;
        var centre = TownGrid.CellCentre(map, t.Column, t.Row);
        var f = TownGrid.Direction(t.Travel);
        var right = TownGrid.Direction(TownGrid.TurnRight(t.Travel));
        var outDir = TownGrid.Direction(t.To);
        var outRight = TownGrid.Direction(TownGrid.TurnRight(t.To));
        int inCells = JunctionTurn.Arm(map, t.Column, t.Row, t.From);
        int outCells = JunctionTurn.Arm(map, t.Column, t.Row, t.To);
        // Start with the rear well clear of a barrier at the end of a short arm.
        float back = MathF.Min(22f, cell / 2f + inCells * cell - 1.5f - spec.Length / 2f);
        float ahead = MathF.Min(18f, cell / 2f + outCells * cell - 2f - spec.Length / 2f);

        Vector3 P(float alongF, float alongR) => centre + f * alongF + right * alongR;
        var path = new List<Vector3>();
        void Line(Vector3 a, Vector3 b)
        {
            int n = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.5f));
            for (int i = 0; i <= n; i++) path.Add(Vector3.Lerp(a, b, i / (float)n));
        }
        float R = style.Radius ?? TightRadius(spec);
        float shift = style.Shift;
        var endAt = centre + outDir * ahead + outRight * lane;
        var lineEnd = centre + outDir * (ahead + 20f) + outRight * lane;
        switch (t.Kind)
        {
            case Turn.Straight:
                Line(P(-back - 5f, lane), lineEnd);
                break;
            case Turn.Left:
            case Turn.Right:
                {
                    // Lane line in, a quarter circle of the bus's tightest radius, lane line out.
                    // Left: the circle's centre lies (lane - R) right and (lane - R) ahead; right: (lane + R), -(lane + R).
                    // A shift moves the whole turn along the approach: the driver turns in early or late.
                    float cr = t.Kind == Turn.Left ? lane - R : lane + R;
                    float cf = (t.Kind == Turn.Left ? lane - R : -lane - R) + shift;
                    Line(P(-back - 5f, lane), P(cf, lane));
                    for (int i = 1; i <= 24; i++)
                    {
                        float a = i / 24f * MathF.PI / 2f;
                        // From the tangent point on the approach line round to the tangent point on the exit line.
                        float rr = cr + (t.Kind == Turn.Left ? R : -R) * MathF.Cos(a);
                        float ff = cf + R * MathF.Sin(a);
                        path.Add(P(ff, rr));
                    }
                    // Back into the exit lane within a few metres.
                    Line(path[^1], centre + outDir * (MathF.Abs(Vector3.Dot(path[^1] - centre, outDir)) + 8f) + outRight * lane);
                    Line(path[^1], lineEnd);
                    break;
                }
        }

        var (rt, bus, log, driver) = Start(spec, map, P(-back, lane), t.Travel, speed);
        driver.Path.AddRange(path);
        var unwound = new StrongBox<(float Heading, float Lateral)>((float.NaN, float.NaN));
        var laneOut = centre + outRight * lane;
        if (coached) driver.Steer = Coach(driver, bus, spec, map, t, centre - f * (cell / 2f), f, laneOut, unwound);
        rt.AddSampler(SampleStage.Input, driver);

        float limit = 40f;
        bool arrived = false;
        for (float time = 0; time < limit; time += Step)
        {
            rt.Frame(Step);
            var rear = bus.Transform.Position;
            if (Vector3.Dot(rear - endAt, outDir) > 0f) { arrived = true; break; }
            if (log.Hits.Count > 0) break;
        }
        var at = bus.Transform.Position;
        float lateral = Vector3.Dot(at - (centre + outRight * lane), outRight);
        var fwd = bus.Transform.Forward;
        float headingError = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(fwd with { Y = 0 }), outDir), -1f, 1f)) * Angles.Rad2Deg;
        // Through before the wheel was held straight long enough: where it heads at the end is as good.
        if (coached && arrived && float.IsNaN(unwound.Value.Heading)) unwound.Value = (headingError, lateral);
        return new Result(log.Hits, lateral, headingError, driver.TopSpeed, arrived, at, unwound.Value.Heading, unwound.Value.Lateral);
    }

    /// <summary>
    /// The shipped town with its traffic off the road, and a bus of the fleet standing at <paramref name="at"/> facing
    /// <paramref name="facing"/>, driven through its own controls by the returned driver; every contact that fails a
    /// level goes into the log.
    /// </summary>
    public static (Runtime Rt, SceneObject Bus, FinishLog Log, AxisDriver Driver) Start(BusSpec spec, TownMap map, Vector3 at, Heading facing, float speed)
    {
        SceneObject? bus = null;
        FinishLog? log = null;
        var host = new TestHost(s =>
        {
            var town = TownBuilder.Build(s, map);
            foreach (var car in town.TrafficCars) car.SetActive(false);
            var holder = s.CreateObject("VehicleManager");
            bus = BusFactory.Build(s, holder, spec);
            bus.Transform.Position = at + new Vector3(0, 0.05f, 0);
            bus.Transform.Rotation = TownGrid.Facing(facing);
            bus.GetComponent<checkparking>()!.Enabled = false;
            log = bus.AddComponent<FinishLog>();
            bus.SetActive(true);
        }, physics: true);
        var input = InputSystem.Attach(host.Runtime, new NullInputDevice()).State;
        host.Start();
        return (host.Runtime, bus!, log!, new AxisDriver(input, bus!, spec) { Speed = speed });
    }

    /// <summary>
    /// A driver who does what the guidance words say, <see cref="ReactionSeconds"/> after they say it: straight until
    /// "steer now", then full lock until "straighten up", then lets the wheel come back and holds it straight for <see cref="LetGoSeconds"/> (where the bus
    /// heads then goes into <paramref name="unwound"/>, in degrees off the road turned into), then back to
    /// following the lane.
    /// </summary>
    private static Func<float?> Coach(AxisDriver driver, SceneObject bus, BusSpec spec, TownMap map, JunctionTurn t, Vector3 edge, Vector3 f,
        Vector3 laneOut, StrongBox<(float Heading, float Lateral)> unwound)
    {
        var turn = t.Kind == Turn.Left ? Terminus.Game.level.Turn.Left : Terminus.Game.level.Turn.Right;
        var advice = new RouteAdvice(AdviceKind.Turn, turn, "crossroad");
        float radius = TightRadius(spec);
        float steerAt = RouteAdvice.SteerPoint(turn, map.CellSize / 2f, radius);
        var outDir = TownGrid.Direction(t.To);
        var body = bus.GetComponent<RigidBody>()!;
        float? letGo = null;
        var heard = new Queue<AdviceKind>();
        return () =>
        {
            var fwd = Vector3.Normalize(bus.Transform.Forward with { Y = 0 });
            if (letGo is { } left)
            {
                if (left <= 0f) return null;
                letGo = left - Step;
                if (letGo <= 0f)
                {
                    var outRight = new Vector3(outDir.Z, 0, -outDir.X);
                    unwound.Value = (MathF.Acos(Math.Clamp(Vector3.Dot(fwd, outDir), -1f, 1f)) * Angles.Rad2Deg,
                        Vector3.Dot((bus.Transform.Position - laneOut) with { Y = 0 }, outRight));
                }
                return 0f;
            }
            float rearAlong = Vector3.Dot((driver.RearAxle - edge) with { Y = 0 }, f);
            float turned = MathF.Acos(Math.Clamp(Vector3.Dot(fwd, f), -1f, 1f)) * Angles.Rad2Deg;
            heard.Enqueue(advice.Coached(rearAlong, steerAt, turned, Vector3.Dot(body.Velocity, fwd), radius).Kind);
            // The driver acts on what the card said a moment ago.
            var said = heard.Count > ReactionSeconds / Step ? heard.Dequeue() : AdviceKind.Turn;
            if (said == AdviceKind.Straighten) letGo = LetGoSeconds;
            return said == AdviceKind.SteerNow ? (t.Kind == Turn.Left ? -1f : 1f) : 0f;
        };
    }

    /// <summary>How long the coached driver holds the wheel straight after "straighten up" before steering back into the lane.</summary>
    public const float LetGoSeconds = 1.2f;

    /// <summary>How long after the card changes the coached driver acts on it.</summary>
    public const float ReactionSeconds = 0.4f;
}
