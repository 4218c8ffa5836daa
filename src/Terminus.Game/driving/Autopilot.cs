using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Navigation;
using Terminus.Engine.Physics;
using Terminus.Game.content.buses;
using Terminus.Game.content.town;
using Terminus.Game.level;
using Terminus.Game.state;

namespace Terminus.Game.driving;

/// <summary>What the driver is doing.</summary>
public enum AutopilotPhase
{
    Idle,
    Dialog,
    Driving,
    Parked,
    Done,
}

/// <summary>
/// A driver that plays a career level the way a player does: it sits in front of the game as an input device and
/// holds keys and a pad stick, nothing else. It answers the objective and the steering choice, follows the lane
/// path to the open stop with the stick (pure pursuit of the rear axle), works the pedal keys to hold a speed that
/// slows for bends, for traffic ahead, for a red light of its approach and for the bay, stops over the pads with
/// the handbrake and holds it while the passengers board, then drives to the final spot. What the real device
/// holds is passed through; while <see cref="Engaged"/> is off the driver only watches.
/// </summary>
public sealed class Autopilot : IInputDevice
{
    /// <summary>Cruising speed on a straight, m/s.</summary>
    public const float Cruise = 8.5f;

    /// <summary>Speed the bus rolls over the pads at, m/s.</summary>
    public const float Creep = 1.3f;

    /// <summary>Planned slowing, m/s²: gentle enough that coasting and the footbrake meet it.</summary>
    public const float Slowing = 1.1f;

    /// <summary>Gap kept to traffic ahead, metres from the bus's nose.</summary>
    public const float TrafficGap = 5f;

    private const string SignalStopTag = "sigstop";

    /// <summary>Half the length of a traffic car, metres from its centre to its bumpers.</summary>
    private const float CarHalfLength = 2.3f;

    /// <summary>
    /// Seconds stood behind a car that does not move before backing off a little: a car held by the bus's own
    /// nearness waits for the bus to go, so one of the two has to give way.
    /// </summary>
    public const float CarPatience = 5f;

    /// <summary>How long the reverse key is held to back off from a car that will not move.</summary>
    public const float BackOffSeconds = 1.5f;

    /// <summary>Below this steering the body points where the path goes, so what is straight ahead is in the way.</summary>
    private const float StraightSteering = 0.35f;

    private float carWait, backingOff;
    private Vector3 waitedCarAt;

    /// <summary>
    /// Seconds the driver waits at a red light of a crossroad whose lamps it has never seen change before taking it
    /// for out of order. A crossroad seen changing is always obeyed.
    /// </summary>
    public const float SignalPatience = 6f;

    private SceneObject? ignoredLight;
    private readonly HashSet<SceneObject> cycling = new(), outOfOrder = new();
    private readonly Dictionary<SceneObject, bool> lastRed = new();
    private float redWait;
    private float Speed => body is null ? 0f : body.Velocity.Length();

    private readonly IInputDevice inner;
    private readonly HashSet<Key> held = new();
    private float stick;
    private Runtime? runtime;

    private Scene? scene;
    private SceneObject? bus;
    private RigidBody? body;
    private BusSpec? spec;
    private GameControl? panel;
    private GameCompleteScript? outcome;
    private SpotGuide? guide;
    private RoutePlanner? planner;
    private readonly Route route = new();
    private readonly LanePath path = new();
    private readonly List<SceneObject> traffic = new();
    private readonly List<(SceneObject Head, Vector3 Line)> signals = new();
    private SceneObject? target;
    private int segment;
    private int tapFrames;
    private Key tapKey;
    private int replanWait;

    public Autopilot(IInputDevice inner) => this.inner = inner ?? throw new ArgumentNullException(nameof(inner));

    /// <summary>While on, the driver's keys and stick are added to the device's; off, only the device's are seen.</summary>
    public bool Engaged { get; set; } = true;

    public AutopilotPhase Phase { get; private set; }

    /// <summary>The frame the level was completed on, or -1.</summary>
    public long CompletedFrame { get; private set; } = -1;

    /// <summary>Game seconds on the level's clock when it was completed.</summary>
    public float CompletedTime { get; private set; }

    public bool Failed { get; private set; }

    /// <summary>The path being driven, for a view or a test.</summary>
    public LanePath Path => path;

    /// <summary>The steering the driver asks for, -1 to 1 (after the stick's dead zone).</summary>
    public float Steering { get; private set; }

    public float TargetSpeed { get; private set; }

    /// <summary>What the driver is waiting for or slowing for: a car, a light, a bend, the stop; null when nothing.</summary>
    public SceneObject? SlowingFor { get; private set; }

    /// <summary>The runtime whose scene the driver watches; the device is handed to that runtime.</summary>
    public void Attach(Runtime rt) => runtime = rt;

    /// <summary>Whether a driving key of the person at the device takes the wheel back (the HUD's AUTO button hands it over again).</summary>
    public bool HandBack { get; init; } = true;

    /// <summary>True in a frame where the person at the device holds any key, pad button or pointer button.</summary>
    public bool PlayerActive { get; private set; }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] AllPadButtons = Enum.GetValues<GamepadButton>();
    private static readonly settings.GameAction[] Driving =
        [settings.GameAction.Throttle, settings.GameAction.Reverse, settings.GameAction.Handbrake, settings.GameAction.SteerLeft, settings.GameAction.SteerRight];

    /// <summary>The keys that take the wheel: the pedals and the steering, as the player has bound them.</summary>
    private Key[] DrivingKeys()
    {
        int version = runtime is null ? -1 : settings.GameSettings.Of(runtime).Version;
        if (drivingKeys is not null && version == drivingKeysVersion) return drivingKeys;
        drivingKeysVersion = version;
        return drivingKeys = BoundDrivingKeys();
    }

    // Apart from the check above: the lambda's captured settings would otherwise be allocated on every call.
    private Key[] BoundDrivingKeys()
    {
        var s = runtime is null ? settings.PlayerSettings.Default : settings.GameSettings.Of(runtime).Current;
        return Driving.SelectMany(a => s.Keys(a).Keys).ToArray();
    }

    private Key[]? drivingKeys;
    private int drivingKeysVersion;

    public void Poll()
    {
        inner.Poll();
        held.Clear();
        stick = 0f;
        PlayerActive = AnyPlayerInput();
        if (HandBack && Engaged && AnyDown(DrivingKeys())) Engaged = false;
        if (runtime is null || !Engaged) return;
        Think();
    }

    private bool AnyDown(Key[] keys)
    {
        foreach (var k in keys)
            if (inner.IsKeyDown(k)) return true;
        return false;
    }

    private bool AnyPlayerInput()
    {
        if (inner is IAnyKey { AnyKeyDown: true } || AnyDown(AllKeys)) return true;
        for (int i = 0; i < 3; i++)
            if (inner.IsPointerDown((PointerButton)i)) return true;
        if (inner.HasGamepad)
            foreach (var b in AllPadButtons)
                if (inner.IsButtonDown(b)) return true;
        return false;
    }

    public bool IsKeyDown(Key key) => inner.IsKeyDown(key) || held.Contains(key);
    public bool IsPointerDown(PointerButton button) => inner.IsPointerDown(button);
    public Vector2 PointerPosition => inner.PointerPosition;
    public float WheelDelta => inner.WheelDelta;
    public Vector2 ScreenSize => inner.ScreenSize;
    public bool HasGamepad => (Engaged && runtime is not null) || inner.HasGamepad;
    public bool IsButtonDown(GamepadButton button) => inner.HasGamepad && inner.IsButtonDown(button);

    public float GetAxis(PadAxis axis)
    {
        float own = inner.HasGamepad ? inner.GetAxis(axis) : 0f;
        if (axis != PadAxis.LeftX || stick == 0f) return own;
        return MathF.Abs(own) > MathF.Abs(stick) ? own : stick;
    }

    private void Think()
    {
        var rt = runtime!;
        if (rt.Scenes.Current != scene) Bind(rt.Scenes.Current);
        if (scene is null || panel is null || outcome is null) return;

        if (outcome.LevelCompDialog is { ActiveSelf: true })
        {
            if (CompletedFrame < 0)
            {
                CompletedFrame = rt.Clock.FrameCount;
                CompletedTime = LevelClock();
            }
            Phase = AutopilotPhase.Done;
            return;
        }
        if (outcome.LevelFailDialog is { ActiveSelf: true } || outcome.TimeUpDialog is { ActiveSelf: true })
        {
            Failed = true;
            Phase = AutopilotPhase.Done;
            return;
        }
        if (rt.Clock.TimeScale == 0f && panel.pauseDialoge is { ActiveSelf: true }) return;
        if (Constants.starttime && startedAt < 0) startedAt = rt.Clock.Time;

        if (tapFrames > 0)
        {
            // A tap: two frames down, two up, as a finger would.
            if (tapFrames > 2) held.Add(tapKey);
            tapFrames--;
            return;
        }
        if (panel.ObjectiveDialoge is { ActiveSelf: true })
        {
            Phase = AutopilotPhase.Dialog;
            Tap(Key.Enter);
            return;
        }
        if (panel.controldialoge is { ActiveSelf: true })
        {
            Phase = AutopilotPhase.Dialog;
            Tap(Key.Digit2);
            return;
        }
        WatchLights();
        if (bus is null || !bus.ActiveInHierarchy) bus = FindBus();
        if (bus is null || body is null || spec is null) return;

        var spot = ActiveSpot();
        if (spot is null)
        {
            // Boarding (or nothing open yet): hold still.
            Phase = AutopilotPhase.Parked;
            held.Add(Key.Space);
            return;
        }
        Drive(spot);
    }

    private void Tap(Key k)
    {
        tapKey = k;
        tapFrames = 4;
        held.Add(k);
    }

    private void Drive(SceneObject spot)
    {
        var t = bus!.Transform;
        var rear = t.TransformPoint(new Vector3(0, 0, spec!.RearAxleZ)) with { Y = 0 };
        if (spot != target || path.Points.Count < 2)
        {
            if (!Plan(spot, rear)) { held.Add(Key.Space); return; }
        }
        float s = path.Project(rear, ref segment, out float off);
        if (off > 4f && replanWait <= 0)
        {
            Plan(spot, rear);
            s = path.Project(rear, ref segment, out off);
            replanWait = 60;
        }
        replanWait--;

        float v = Vector3.Dot(body!.Velocity, t.Forward);
        var detector = bus.GetComponent<checkparking>();
        bool inBay = detector is { FlagsUp: 4 };
        float toStop = path.StopAt - s;

        // Parked: over the pads and stopped; hold the handbrake while the bar fills.
        if (toStop < 0.35f || (inBay && MathF.Abs(toStop) < 0.8f))
        {
            Phase = AutopilotPhase.Parked;
            Steer(rear, s, v);
            held.Add(Key.Space);
            return;
        }
        Phase = AutopilotPhase.Driving;
        if (backingOff > 0f)
        {
            backingOff -= runtime!.Clock.DeltaTime;
            held.Add(Key.S);
            return;
        }
        Steer(rear, s, v);
        float want = SpeedAt(s, v);
        TargetSpeed = want;
        if (want <= 0.05f && MathF.Abs(v) < 0.1f && SlowingFor is { } car && car.CompareTag("trafic") && NoseToNose(car)
            && (car.GetComponent<NavigationAgent>() is { speed: <= 0f } || Vector3.Dot(car.Transform.Forward, bus.Transform.Forward) < -0.5f)
            && ClearBehind())
        {
            if (Vector3.DistanceSquared(car.Transform.Position, waitedCarAt) > 0.04f)
            {
                waitedCarAt = car.Transform.Position;
                carWait = 0f;
            }
            carWait += runtime!.Clock.DeltaTime;
            // Mid-turn a straight reverse would leave the bus off its path with its tail towards the kerb: wait there.
            if (carWait > CarPatience && MathF.Abs(Steering) < StraightSteering)
            {
                carWait = 0f;
                backingOff = BackOffSeconds;
            }
        }
        else carWait = 0f;
        Pedals(v, want);
    }

    /// <summary>Whether the road behind the bus is free of cars for a short reverse, as a look in the mirror tells.</summary>
    private bool ClearBehind()
    {
        var t = bus!.Transform;
        foreach (var car in traffic)
        {
            if (!car.ActiveInHierarchy) continue;
            var local = t.InverseTransformPoint(car.Transform.Position);
            if (local.Z < 0f && local.Z > -spec!.Length / 2f - CarHalfLength - 6f && MathF.Abs(local.X) < spec.Width / 2f + 1.5f) return false;
        }
        return true;
    }

    /// <summary>Whether a car stands right in front of the bus's nose, where backing off a little makes room.</summary>
    private bool NoseToNose(SceneObject car)
    {
        var local = bus!.Transform.InverseTransformPoint(car.Transform.Position);
        return local.Z > 0f && local.Z - spec!.Length / 2f < CarHalfLength + 4f && MathF.Abs(local.X) < spec.Width / 2f + 2.5f;
    }

    private bool Plan(SceneObject spot, Vector3 rear)
    {
        target = spot;
        segment = 0;
        path.Points.Clear();
        if (planner is null || guide?.map is null) return false;
        var bay = planner.BayAt(spot.Transform.Position);
        if (bay is null) return false;
        var t = bus!.Transform;
        if (!planner.Plan(t.Position, t.Yaw, bay.Value, route)) return false;
        path.Build(guide.map, route, rear, TurnRadius(spec!), spec!.RearAxleZ);
        return path.Points.Count >= 2;
    }

    /// <summary>Rear-axle radius the driver turns on: the no-slip circle at full lock, with a little spare.</summary>
    public static float TurnRadius(BusSpec spec) =>
        spec.Wheelbase / MathF.Tan(spec.MaximumSteerAngle * Angles.Deg2Rad) + 0.6f;

    private void Steer(Vector3 rear, float s, float v)
    {
        float look = Math.Clamp(3.5f + 0.35f * MathF.Abs(v), 3.5f, 7f);
        int seg = segment;
        var aim = path.PointAt(s + look, ref seg);
        var local = bus!.Transform.InverseTransformPoint(aim) - new Vector3(0, 0, spec!.RearAxleZ);
        float d2 = local.X * local.X + local.Z * local.Z;
        float curvature = d2 > 1e-4f ? 2f * local.X / d2 : 0f;
        float angle = MathF.Atan(curvature * spec.Wheelbase) * Angles.Rad2Deg;
        float axis = Math.Clamp(angle / spec.MaximumSteerAngle, -1f, 1f);
        Steering = axis;
        // The stick's dead zone is taken off by the input system: push past it so the axis reads what is meant.
        float dz = DriverBindings.Steering.StickDeadZone;
        stick = MathF.Abs(axis) < 1e-3f ? 0f : MathF.Sign(axis) * (dz + MathF.Abs(axis) * (1f - dz));
    }

    /// <summary>The speed to hold now: the slowest the bends, the stop, traffic and lights ahead allow once braked for.</summary>
    private float SpeedAt(float s, float v)
    {
        float want = Cruise;
        float horizon = 8f + v * v / (2f * Slowing) + 10f;
        int i0 = Math.Max(0, segment);
        for (int i = i0; i < path.Points.Count && path.Distances[i] < s + horizon; i++)
        {
            float ahead = MathF.Max(0f, path.Distances[i] - s);
            want = MathF.Min(want, MathF.Sqrt(path.BendSpeed[i] * path.BendSpeed[i] + 2f * Slowing * ahead));
        }
        float toStop = path.StopAt - s;
        want = MathF.Min(want, MathF.Sqrt(Creep * Creep + 2f * Slowing * MathF.Max(0f, toStop - 1f)));
        float nose = spec!.Length / 2f - spec.RearAxleZ;
        float gap = ObstacleAhead(s, nose, horizon);
        if (gap < float.MaxValue) want = MathF.Min(want, gap < 0.5f ? 0f : MathF.Sqrt(2f * Slowing * 1.5f * gap));
        return want;
    }

    /// <summary>Metres of free road before the nose must stop for traffic or a red light, or MaxValue.</summary>
    private float ObstacleAhead(float s, float nose, float horizon)
    {
        float best = float.MaxValue;
        SlowingFor = null;
        var noseAt = s + nose;
        foreach (var car in traffic)
        {
            if (!car.ActiveInHierarchy) continue;
            var p = car.Transform.Position;
            // Straight ahead of the body, whatever the path: a car crossing in front. Mid-turn the body points across
            // the crossroad, at cars waiting in the other arms that are not in the way: there the path alone counts.
            var local = bus!.Transform.InverseTransformPoint(p);
            float front = spec!.Length / 2f;
            if (MathF.Abs(Steering) < StraightSteering && local.Z > front - 1f && local.Z < front + 12f && MathF.Abs(local.X) < spec.Width / 2f + 1.6f
                && local.Z - front - CarHalfLength - 1.5f < best)
            {
                best = local.Z - front - CarHalfLength - 1.5f;
                SlowingFor = car;
            }
            float swept = SweptGap(s, p, car.Transform.Forward, horizon);
            if (swept < best)
            {
                best = swept;
                SlowingFor = car;
            }
            int seg = segment;
            float d = path.Project(p, ref seg, out float off, horizon + nose + 10f);
            if (off > 2.4f || d < noseAt - 1f || d - noseAt - TrafficGap >= best) continue;
            best = d - noseAt - TrafficGap;
            SlowingFor = car;
        }
        float junction = JunctionGap(s, nose, horizon, out var blocker);
        if (junction < best)
        {
            best = junction;
            SlowingFor = blocker;
        }
        foreach (var (head, line) in signals)
        {
            if (!Red(head))
            {
                if (head == ignoredLight) ignoredLight = null;
                continue;
            }
            if (head == ignoredLight || (outOfOrder.Contains(head.Parent!) && !cycling.Contains(head.Parent!))) continue;
            int seg = segment;
            float d = path.Project(line, ref seg, out float off, horizon + nose + 10f);
            if (off > 2.2f || d < noseAt + 0.5f || d - noseAt - 1f >= best) continue;
            best = d - noseAt - 1f;
            SlowingFor = head;
            // A light that never changes is out of order: after a long wait, go on with care.
            if (Speed < 0.3f && best < 3f)
            {
                redWait += runtime!.Clock.DeltaTime;
                if (redWait > SignalPatience && !cycling.Contains(head.Parent!))
                {
                    outOfOrder.Add(head.Parent!);
                    redWait = 0f;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Metres the bus may still roll along its path before its body, laid along the path ahead, would touch a car:
    /// through a turn the front swings well out of the rear axle's lane, over cars standing in the other lane.
    /// </summary>
    private float SweptGap(float s, Vector3 car, Vector3 carForward, float horizon)
    {
        float at = SweptTouch(car, carForward, s + 0.3f, s + horizon, 0.4f);
        return at == float.MaxValue ? at : at - s - 1f;
    }

    /// <summary>The first distance along the path, between two, where the body with its rear axle there would touch a car; or MaxValue.</summary>
    private float SweptTouch(Vector3 car, Vector3 carForward, float from, float to, float margin)
    {
        var cf = new Vector3(carForward.X, 0f, carForward.Z);
        cf = cf.LengthSquared() > 1e-6f ? Vector3.Normalize(cf) : Vector3.UnitZ;
        float hl = spec!.Length / 2f, hw = spec.Width / 2f;
        int seg = segment;
        path.PointAt(from, ref seg);
        for (int i = Math.Max(0, seg); i + 1 < path.Points.Count && path.Distances[i] <= to; i += 2)
        {
            if (path.Distances[i] < from) continue;
            var dir = path.Points[i + 1] - path.Points[i];
            if (dir.LengthSquared() < 1e-8f) continue;
            dir = Vector3.Normalize(dir with { Y = 0 });
            var centre = path.Points[i] - dir * spec.RearAxleZ;
            // Quick reject: too far apart to touch.
            if (Vector3.DistanceSquared(centre with { Y = 0 }, car with { Y = 0 }) > (hl + 4f) * (hl + 4f)) continue;
            if (Terminus.Game.traffic.TrafficFlow.RectsTouch(centre, dir, hl, hw, car, cf, CarHalfLength, CarHalfWidth, margin))
                return path.Distances[i];
        }
        return float.MaxValue;
    }

    /// <summary>Half the width of a traffic car, m.</summary>
    private const float CarHalfWidth = 0.95f;

    /// <summary>Room kept round a car when judging whether the way through a junction is clear, m.</summary>
    public const float JunctionMargin = 0.35f;

    /// <summary>
    /// Before a junction, the metres the nose may still roll to stop at its edge when a car stands anywhere on the
    /// way through it or just out of it; MaxValue when clear or once the nose is in. A driver does not go into a
    /// junction it cannot leave, so the bus never waits inside the box with its front swung over another lane.
    /// </summary>
    private float JunctionGap(float s, float nose, float horizon, out SceneObject? blocker)
    {
        blocker = null;
        var map = guide?.map;
        if (map is null) return float.MaxValue;
        float half = map.CellSize / 2f;
        foreach (var (entry, col, row) in path.Junctions)
        {
            float atEdge = entry - nose;
            float roll = atEdge - 0.5f - s;
            if (roll < -0.3f) continue;
            if (roll > horizon) break;
            var centre = TownGrid.CellCentre(map, col, row);
            // Out of the box where the arms cross with the whole body, tail and all.
            float exit = entry, box = TownGrid.HalfRoad + 1f;
            for (int i = 0; i < path.Points.Count; i++)
            {
                if (path.Distances[i] <= entry) continue;
                var d = path.Points[i] - centre;
                exit = path.Distances[i];
                if (MathF.Abs(d.X) > box || MathF.Abs(d.Z) > box) break;
            }
            exit += spec!.Length / 2f + spec.RearAxleZ + 0.5f;
            foreach (var car in traffic)
            {
                if (!car.ActiveInHierarchy) continue;
                var p = car.Transform.Position;
                if (Vector3.DistanceSquared(p, centre) > (half + 30f) * (half + 30f)) continue;
                var cf = car.Transform.Forward;
                if (MovingAway(car, p, cf)) continue;
                if (SweptTouch(p, cf, MathF.Max(atEdge - 1f, s + 0.3f), exit, JunctionMargin) == float.MaxValue) continue;
                blocker = car;
                return MathF.Max(roll, 0f);
            }
            break;
        }
        return float.MaxValue;
    }

    /// <summary>A car that drives off along the bus's own way is leaving, not in the way.</summary>
    private bool MovingAway(SceneObject car, Vector3 p, Vector3 cf)
    {
        if (car.GetComponent<WaypointFollower>() is not { CurrentSpeed: > 2f }) return false;
        int seg = segment;
        float d = path.Project(p, ref seg, out float off, 80f);
        if (off > 2f) return false;
        var a = path.PointAt(d, ref seg);
        var b = path.PointAt(d + 1f, ref seg);
        var dir = b - a;
        return dir.LengthSquared() > 1e-6f && Vector3.Dot(Vector3.Normalize(dir with { Y = 0 }), Vector3.Normalize(cf with { Y = 0 })) > 0.8f;
    }

    private void WatchLights()
    {
        foreach (var (head, _) in signals)
        {
            bool red = Red(head);
            if (lastRed.TryGetValue(head, out bool was) && was != red && head.Parent is { } cross) cycling.Add(cross);
            lastRed[head] = red;
        }
    }

    private static bool Red(SceneObject head) =>
        head.GetChild(0) is { ActiveSelf: true } || head.GetChild(1) is { ActiveSelf: true };

    private void Pedals(float v, float want)
    {
        if (want <= 0.05f)
        {
            held.Add(Key.Space);
            return;
        }
        if (v < want - 0.15f) held.Add(Key.W);
        else if (v > want + 0.6f)
        {
            // The reverse key is a footbrake only while the bus is still fast; slow, it would back up.
            if (v > 3.2f) held.Add(Key.S);
            else if (v > want + 0.9f) held.Add(Key.Space);
        }
    }

    private double startedAt = -1;

    private float LevelClock() => startedAt < 0 ? 0f : (float)(runtime!.Clock.Time - startedAt);

    private void Bind(Scene? s)
    {
        scene = s;
        bus = null;
        body = null;
        spec = null;
        target = null;
        path.Points.Clear();
        traffic.Clear();
        signals.Clear();
        cycling.Clear();
        outOfOrder.Clear();
        lastRed.Clear();
        ignoredLight = null;
        CompletedFrame = -1;
        startedAt = -1;
        Failed = false;
        Phase = AutopilotPhase.Idle;
        if (s is null) return;
        panel = s.FindComponent<GameControl>();
        outcome = s.FindComponent<GameCompleteScript>();
        guide = s.FindComponent<SpotGuide>();
        planner = guide?.map is { } m ? new RoutePlanner(m) : null;
        foreach (var o in s.AllObjects())
        {
            if (o.CompareTag("trafic") && o.GetComponent<NavigationAgent>() is not null) traffic.Add(o);
            // The stop line lies a little past the sensor, towards the crossroad.
            if (o.CompareTag(SignalStopTag) && o.Parent is { } head)
                signals.Add((head, (o.Transform.Position - o.Transform.Forward * 1.55f) with { Y = 0 }));
        }
        bus = FindBus();
    }

    private SceneObject? FindBus()
    {
        var b = scene?.FindWithTag("Player");
        body = b?.GetComponent<RigidBody>();
        spec = null;
        if (b is not null)
            foreach (var sp in BusCatalog.All)
                if (sp.Name == b.Name) spec = sp;
        return b;
    }

    private SceneObject? ActiveSpot()
    {
        if (guide is null) return null;
        var spots = guide.spots;
        for (int i = 0; i < spots.Count; i++)
            if (spots[i].ActiveInHierarchy && spots[i].GetChild(0) is { ActiveSelf: true }) return spots[i];
        return null;
    }
}
