using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using Terminus.Game.content;
using Terminus.Game.content.buses;
using Terminus.Game.content.town;
using Terminus.Game.state;

namespace Terminus.Game.level;

/// <summary>
/// Helps the player find the way: plans the route in the right-hand lane to the active spot, paints it on the road
/// ahead and on the minimap, says the next manoeuvre, points the arrow above the bus along the route, and shows a
/// short message when a passenger boards and when the final spot opens. It only reads the mission's state; it
/// decides nothing.
/// </summary>
public sealed class SpotGuide : Behaviour
{
    public Text? label;
    public Text? toast;
    public IReadOnlyList<SceneObject> spots = [];
    public SceneObject? manager;
    public SceneObject? arrow;

    /// <summary>The town the route is planned on; without it the guide only names the spot.</summary>
    public TownMap? map;

    /// <summary>Flat marks laid along the route ahead of the bus, nearest first.</summary>
    public IReadOnlyList<SceneObject> marks = [];

    public Sketch? minimap;

    private int lastLoaded;
    private bool finalShown;
    private SceneObject? tippedFor;
    private camera.CameraController? cams;

    /// <summary>How near a spot the parking tip comes up, in metres.</summary>
    public const float TipDistance = 25f;
    private float toastLeft;

    private RoutePlanner? planner;
    private readonly Route route = new();
    private SceneObject? routedTo;
    private int segment;
    private int sincePlan;
    private RouteAdvice shown = new(AdviceKind.None, Place: "?");
    private bool shownFinal;
    private Stroke? roads, line;
    private Marker? spotMark, busMark;

    /// <summary>How long a message stays up, in seconds.</summary>
    public const float ToastSeconds = 2.5f;

    /// <summary>A bus this far from the route's line has left it, and the route is planned again.</summary>
    public const float OffRouteMetres = 7f;

    /// <summary>Frames between two plans for one spot, so a bus on the edge of its route cannot make the guide flicker.</summary>
    public const int ReplanFrames = 15;

    /// <summary>Road marks: the first this far ahead of the bus's centre (clear of its nose), then evenly spaced.</summary>
    public const float MarkStart = 8f, MarkSpacing = 4.5f;

    /// <summary>Metres the floating arrow looks ahead along the route.</summary>
    public const float ArrowLookAhead = 20f;

    /// <summary>The minimap's zoom: canvas units per metre.</summary>
    public const float MapScale = 1.55f;

    public static readonly Rgba RouteColor = new(0.15f, 0.82f, 1f);

    public Route Route => route;

    /// <summary>How many times a route was planned in this scene.</summary>
    public int Plans { get; private set; }

    protected override void OnStart()
    {
        // Looked up once here: a search of the whole town mid-drive leaves a lot of garbage.
        cams = Object.Scene.FindComponent<camera.CameraController>();
        if (map is not null) planner = new RoutePlanner(map);
        if (minimap is null || map is null) return;
        roads = minimap.AddStroke(StrokeKind.Segments, new Rgba(0.44f, 0.48f, 0.55f), 2f * TownGrid.HalfRoad);
        RoadLines(map, roads.Points);
        line = minimap.AddStroke(StrokeKind.Strip, RouteColor, 2.6f);
        spotMark = minimap.AddMarker(MarkerShape.Square, new Rgba(1f, 0.74f, 0.12f), 13f);
        spotMark.Outline = new Rgba(0.05f, 0.05f, 0.08f);
        spotMark.ClampToEdge = true;
        busMark = minimap.AddMarker(MarkerShape.Arrow, Rgba.White, 17f);
        busMark.Outline = new Rgba(0.05f, 0.05f, 0.08f);
        minimap.Scale = MapScale;
        minimap.Pivot = new Vector2(0.5f, 0.62f);
    }

    protected override void OnFrame()
    {
        UpdateToast();
        var bus = ActiveBus();
        var target = ActiveSpot();
        UpdateMinimapBus(bus);
        bool guiding = Constants.ModeSelection && bus is not null && target is not null;
        if (!guiding)
        {
            if (label is not null) label.Content = !Constants.ModeSelection ? "Free drive" : Boarding ? "Passengers are boarding" : "";
            shown = new RouteAdvice(AdviceKind.None, Place: "?");
            routedTo = null;
            turning = null;
            turnDoneAt = -1f;
            arrow?.SetActive(false);
            HideRoute();
            return;
        }

        var at = bus!.Transform.Position;
        bool final = target == LevelManager.lastparking;
        if (planner is null)
        {
            arrow?.SetActive(false);
            return;
        }
        float off = float.MaxValue;
        float progress = 0f;
        if (routedTo == target && route.Found) progress = route.Project(at, ref segment, out off);
        sincePlan++;
        if (lastTarget != target)
        {
            // Leaving the stop just served: the bend out of its bay into the lane is coached like the one in.
            if (coached?.Name != bus.Name) coached = BusCatalog.Named(bus.Name);
            if (lastTarget is not null && coached is not null && OutPose(bus, lastTarget) is { } p && MathF.Abs(p.X) < 1.2f
                && MathF.Abs(p.Heading) < 0.3f)
            {
                pullOut = new BayCoach(BayCoach.Geometry.Of(coached));
                pullOut.Begin(BayStep.SwingIn);
                outOf = lastTarget;
            }
            lastTarget = target;
        }
        if (routedTo != target || (sincePlan >= ReplanFrames && (!route.Found || NeedsReplan(bus, progress, off))))
        {
            routedTo = target;
            segment = 0;
            Plans++;
            sincePlan = 0;
            var bay = planner.BayAt(target!.Transform.Position);
            if (bay is null || !planner.Plan(at, bus.Transform.Yaw, bay.Value, route)) route.Clear();
            progress = route.Found ? route.Project(at, ref segment, out off) : 0f;
            turnDoneAt = -1f;
        }
        if (!route.Found)
        {
            HideRoute();
            arrow?.SetActive(false);
            return;
        }

        var flat = (target!.Transform.Position - at) with { Y = 0 };
        var advice = InTurn(bus) ?? RouteAdvice.For(route, progress, flat.Length(), out int crossing, turnDoneAt) switch
        {
            var a when crossing >= 0 => Coach(a, route.Crossings[crossing], bus),
            var a => a,
        };
        // A turn called while the bend out of a bay is still under way comes first: a junction just past the bay leaves
        // no room to finish the bend, and the turn's moment does not wait.
        if (turning is not null) pullOut = null;
        if (turning is null && OutOfBay(bus) is { } outWords) advice = outWords;
        else if (turning is null && advice.Kind is AdviceKind.Near or AdviceKind.PullIn or AdviceKind.LineUp) advice = IntoBay(bus, target, advice);
        else
        {
            bayCoach?.Reset();
            bayFromTurn = false;
        }
        // Until the bend into the bay begins, the lane is the aim.
        if (advice.Kind is AdviceKind.Turn or AdviceKind.StraightThenTurn or AdviceKind.Ahead or AdviceKind.Near
            or AdviceKind.BaySteerIn or AdviceKind.BaySlowDown)
        {
            if (OverTheLine(at, progress)) advice = new RouteAdvice(AdviceKind.KeepRight);
            else if (Drift(bus, progress) is { } way) advice = new RouteAdvice(AdviceKind.Drifting, way);
        }
        // A bay before the line keeps its own words (the bus stops there, not at the light), and so does a bus
        // leaving its lane: it has to stand at the line in its lane.
        if (turning is null && pullOut is null && advice.Kind is AdviceKind.Turn or AdviceKind.StraightThenTurn or AdviceKind.Ahead
            or AdviceKind.SteerIn or AdviceKind.SteerNow or AdviceKind.SlowDown
            && RedAhead(bus) is { } red) advice = red;
        if (label is not null && (advice != shown || final != shownFinal))
        {
            shown = advice;
            shownFinal = final;
            label.Content = advice.Words(final ? "Final stop" : "Bus stop");
            label.Color = advice.SteerNow ? SteerColor : Rgba.White;
        }
        ShowMarks(progress);
        UpdateMinimapRoute(at, target.Transform.Position, final);
        if (tippedFor != target && flat.Length() < TipDistance)
        {
            tippedFor = target;
            cams ??= Object.Scene.FindComponent<camera.CameraController>();
            Show(cams is { View: 0 } ? "Stop in the white box  \u00b7  C twice: top view" : "Stop in the white box",
                ToastSeconds * 2f);
        }

        if (arrow is not null)
        {
            int s = segment;
            var ahead = route.PointAt(progress + ArrowLookAhead, ref s, out _) - at;
            arrow.SetActive(flat.Length() > 8f);
            arrow.Transform.Position = at + new Vector3(0, 4.3f, 0);
            arrow.Transform.Rotation = Angles.FromEuler(0, MathF.Atan2(ahead.X, ahead.Z) * Angles.Rad2Deg, 0);
        }
    }

    public static readonly Rgba SteerColor = new(1f, 0.82f, 0.2f);

    private BusSpec? coached;
    private RouteAdvice? turning;
    private Vector3 turnFrom, turnStart;
    private float turnRadius, turnExit, turnDoneAt = -1f;
    private bool unwinding;

    /// <summary>
    /// Through a turn: how near the way out the bus's heading must come for the turn to count as made, in degrees, and
    /// how far from where it started a turn is given up.
    /// </summary>
    public const float TurnDoneDegrees = 3f, TurnGiveUpMetres = 40f;

    /// <summary>A wheel this near straight after "Straighten up" has been unwound, degrees.</summary>
    public const float WheelStraightDegrees = 3f;

    /// <summary>The words while a turn is under way, or null once it is made (or given up).</summary>
    private RouteAdvice? InTurn(SceneObject bus)
    {
        if (turning is not { } t) return null;
        var fwd = Vector3.Normalize(bus.Transform.Forward with { Y = 0 });
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(fwd, turnFrom), -1f, 1f)) * Angles.Rad2Deg;
        float wheel = bus.GetComponent<driving.CarController>()?.CurrentSteerAngle ?? 0f;
        // Once unwound, what is left to put right is the lane's business: the drift words take over.
        if (MathF.Abs(turned - 90f) < TurnDoneDegrees || (unwinding && MathF.Abs(wheel) < WheelStraightDegrees)
            || Vector3.Distance(bus.Transform.Position, turnStart) > TurnGiveUpMetres)
        {
            turning = null;
            unwinding = false;
            turnDoneAt = turnExit;
            return null;
        }
        if (turned >= RouteAdvice.StraightenAt(ForwardSpeed(bus, fwd), turnRadius)) unwinding = true;
        // A bay just round a right turn has no room for a bend of its own: the turn runs on into it.
        if (t.Turn == Turn.Right && turned >= 45f && BayJustPast(bus))
        {
            turning = null;
            unwinding = false;
            turnDoneAt = turnExit;
            return null;
        }
        return t with { Kind = unwinding ? AdviceKind.Straighten : AdviceKind.SteerNow };
    }

    private content.hud.SignalCue? cue;
    private bool cueSought;

    /// <summary>Nearer its stop line than this, metres, a bus is told of the red light ahead of it.</summary>
    public const float RedLightMetres = 30f;

    /// <summary>
    /// "Red light" while the bus's own light is red and its nose has not reached the line: the words of the turn
    /// beyond would otherwise say to steer while the bus should stand.
    /// </summary>
    private RouteAdvice? RedAhead(SceneObject bus)
    {
        if (!cueSought) (cue, cueSought) = (Object.Scene.FindComponent<content.hud.SignalCue>(), true);
        if (cue is not { ShowsRed: true }) return null;
        if (coached?.Name != bus.Name) coached = BusCatalog.Named(bus.Name);
        float nose = coached is null ? 6f : coached.Length / 2f;
        float toLine = Vector3.Dot((cue.GoverningLine - bus.Transform.Position) with { Y = 0 }, cue.GoverningTravel) - nose;
        if (toLine < -0.5f || toLine > RedLightMetres) return null;
        // Standing short of the line, the words still say to come up to it.
        bool standing = toLine < 4f && MathF.Abs(ForwardSpeed(bus, Vector3.Normalize(bus.Transform.Forward with { Y = 0 }))) < 0.3f;
        return new RouteAdvice(AdviceKind.RedLight, Metres: standing ? 1 : 0);
    }

    /// <summary>The words for a turn, timed to where the driven bus's rear axle is against its tightest circle.</summary>
    private RouteAdvice Coach(RouteAdvice advice, Crossing c, SceneObject bus)
    {
        // A route planned from inside the junction has lost its approach: nothing to time against.
        if (c.Entry < 1f || map is null) return advice;
        if (coached?.Name != bus.Name) coached = BusCatalog.Named(bus.Name);
        if (coached is null) return advice;
        int s = 0;
        route.PointAt(c.Entry - 0.5f, ref s, out var along);
        // The road's own way in: a route planned from a bus still bending out of a bay starts on its diagonal, and
        // the turn would be counted from that.
        var dir = Axis(along);
        var edge = route.PointAt(c.Entry, ref s, out _);
        var rear = bus.Transform.TransformPoint(new Vector3(0, 0, coached.RearAxleZ));
        float rearAlong = Vector3.Dot((rear - edge) with { Y = 0 }, dir);
        float radius = coached.Wheelbase / MathF.Tan(coached.MaximumSteerAngle * Angles.Deg2Rad) + 0.6f;
        var fwd = Vector3.Normalize(bus.Transform.Forward with { Y = 0 });
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(fwd, dir), -1f, 1f)) * Angles.Rad2Deg;
        float speed = ForwardSpeed(bus, fwd);
        var coachedAdvice = advice.Coached(rearAlong, RouteAdvice.SteerPoint(c.Turn, map.CellSize / 2f, radius), turned, speed, radius);
        if (coachedAdvice.Kind == AdviceKind.SteerNow)
        {
            // From here the turn is followed by the bus's heading alone: the route's own corner is tighter than a
            // bus can take, so the bus leaves it behind long before the turn is made.
            turning = coachedAdvice;
            turnFrom = dir;
            turnStart = bus.Transform.Position;
            turnRadius = radius;
            turnExit = c.Exit;
            unwinding = false;
        }
        return coachedAdvice;
    }

    private BayCoach? pullOut;
    private SceneObject? outOf, lastTarget;

    /// <summary>Where the middle of the lane beside a bay lies, across the bay's frame, m.</summary>
    private float OutLaneX => map is null ? 0f : -(Layout.LaneWidth / 2f + TownGrid.StripWidth(map) / 2f);

    /// <summary>
    /// The bus in a bay's frame mirrored about the lane beside it: leaving the bay is then the same bend as entering one,
    /// the lane's middle at 0 and the bus to its left.
    /// </summary>
    private BayPose? OutPose(SceneObject bus, SceneObject spot)
    {
        if (coached is null) return null;
        var frame = spot.Transform;
        var rear = frame.InverseTransformPoint(bus.Transform.TransformPoint(new Vector3(0, 0, coached.RearAxleZ)));
        var f = frame.InverseTransformDirection(bus.Transform.Forward);
        var body = bus.GetComponent<Engine.Physics.RigidBody>();
        float speed = body is null ? 0f : Vector3.Dot(body.Velocity, bus.Transform.Forward);
        float wheel = bus.GetComponent<driving.CarController>() is { m_MaximumSteerAngle: > 0f } car ? car.CurrentSteerAngle / car.m_MaximumSteerAngle : 0f;
        return new BayPose(-rear.X, rear.Z, -MathF.Atan2(f.X, f.Z), -wheel, speed, -(body?.AngularVelocity.Y ?? 0f));
    }

    /// <summary>This near the lane's middle and its way, metres and degrees, a bus out of a bay is in its lane.</summary>
    public const float OutInLaneMetres = 0.5f, OutInLaneDegrees = 4f;

    /// <summary>The words for the bend out of the bay just left, while it lasts.</summary>
    private RouteAdvice? OutOfBay(SceneObject bus)
    {
        if (pullOut is null || outOf is null || OutPose(bus, outOf) is not { } p) return null;
        var lane = p with { X = p.X + OutLaneX };
        // Brought into the lane by the driver's own hands: nothing left to coach.
        bool inLane = MathF.Abs(lane.X) < OutInLaneMetres && MathF.Abs(p.Heading) < OutInLaneDegrees * Angles.Deg2Rad && MathF.Abs(p.Wheel) < 0.1f;
        if (pullOut.Step == BayStep.Done || inLane || p.Speed < -0.3f || MathF.Abs(p.Heading) > 0.8f || lane.X < -6f || lane.X > 2f || p.Z > BayCoachReach)
        {
            pullOut = null;
            return null;
        }
        return pullOut.Update(lane, Runtime.Clock.DeltaTime) switch
        {
            BayStep.SwingIn or BayStep.Approach => new RouteAdvice(AdviceKind.OutSwing, Turn.Left),
            BayStep.LetGo => new RouteAdvice(AdviceKind.OutLetGo),
            BayStep.Counter => new RouteAdvice(AdviceKind.OutCounter, Turn.Right),
            BayStep.Straighten => new RouteAdvice(AdviceKind.Straighten),
            _ => null,
        };
    }

    private BayCoach? bayCoach;
    private (SceneObject Spot, BusSpec Bus)? bayFor;
    private bool bayFromTurn;

    /// <summary>Metres past a turn's way out within which a bay's centre lies for the turn to run on into it.</summary>
    public const float BayPastTurnMetres = 24f;

    /// <summary>Whether the route ends in a bay just past the turn under way; if so the bay's coaching takes over, wheel still over.</summary>
    private bool BayJustPast(SceneObject bus)
    {
        if (route.Length - turnExit > BayPastTurnMetres || ActiveSpot() is not { } spot) return false;
        if (coached?.Name != bus.Name) coached = BusCatalog.Named(bus.Name);
        if (coached is null) return false;
        BayCoachFor(spot, coached).Begin(BayStep.SwingIn);
        bayFromTurn = true;
        return true;
    }

    private BayCoach BayCoachFor(SceneObject spot, BusSpec bus)
    {
        if (bayCoach is null || bayFor is not { } f0 || f0.Spot != spot || f0.Bus != bus)
        {
            bayCoach = new BayCoach(BayCoach.Geometry.Of(bus));
            bayFor = (spot, bus);
            bayFromTurn = false;
        }
        return bayCoach;
    }

    /// <summary>How far behind its bay the bend into it is coached, metres of the rear axle.</summary>
    public const float BayCoachReach = 45f;

    /// <summary>Faster than this on the way up to a bay, m/s (about 18 km/h), the words ask to slow down first.</summary>
    public const float BaySpeed = 5f;

    /// <summary>The bend from the lane into the bay, word by word, while the bus comes up to it from behind.</summary>
    private RouteAdvice IntoBay(SceneObject bus, SceneObject spot, RouteAdvice advice)
    {
        if (coached?.Name != bus.Name) coached = BusCatalog.Named(bus.Name);
        if (coached is null) return advice;
        var coach = BayCoachFor(spot, coached);
        var frame = spot.Transform;
        var rear = frame.InverseTransformPoint(bus.Transform.TransformPoint(new Vector3(0, 0, coached.RearAxleZ)));
        var f = frame.InverseTransformDirection(bus.Transform.Forward);
        float heading = MathF.Atan2(f.X, f.Z);
        var body = bus.GetComponent<Engine.Physics.RigidBody>();
        float speed = body is null ? 0f : Vector3.Dot(body.Velocity, bus.Transform.Forward);
        if (Retry(bus, spot, rear, heading, speed) is { } again) return again;
        // Rolling in again after backing up: a short straight roll, the bar's arrows for the front the only aim.
        if (retried == spot && rear.Z > retryToZ - 3f && rear.Z < coached.RearAxleZ + 1f && MathF.Abs(heading) < 0.5f)
            return Aim(rear, heading) is { } way ? new RouteAdvice(AdviceKind.BayAim, way) : new RouteAdvice(AdviceKind.BayStop);
        // Only from behind the bay and roughly along it, or still coming round the turn before it; anywhere else the
        // line-up bar alone guides.
        bool turningIn = bayFromTurn && coach.Step is BayStep.SwingIn or BayStep.LetGo;
        if (rear.Z < -BayCoachReach || rear.Z > coached.RearAxleZ + 1f || MathF.Abs(heading) > (turningIn ? 1.8f : 0.7f)
            || rear.X < (turningIn ? -20f : -7f) || rear.X > 2f)
        {
            coach.Reset();
            bayFromTurn = false;
            return advice;
        }
        // Backing up, the bend played forwards means nothing: the bar takes over.
        if (speed < -0.3f) coach.Finish();
        float wheel = bus.GetComponent<driving.CarController>() is { m_MaximumSteerAngle: > 0f } car ? car.CurrentSteerAngle / car.m_MaximumSteerAngle : 0f;
        var step = coach.Update(new BayPose(rear.X, rear.Z, heading, wheel, speed, body?.AngularVelocity.Y ?? 0f), Runtime.Clock.DeltaTime);
        if (step == BayStep.Approach && coach.Metres > BayCoach.CountdownMetres)
            return speed > BaySpeed && coach.Metres < RouteAdvice.SlowDownMetres ? new RouteAdvice(AdviceKind.BaySlowDown) : advice;
        return RouteAdvice.ForBay(step, coach.Metres);
    }

    /// <summary>
    /// Metres behind its parked place the rear axle goes back to for another roll in, and seconds a bus stands out of
    /// line in the bay before it is told to: from a standstill an end a few tenths out can only be put right with
    /// room to roll, the rear following the front.
    /// </summary>
    public const float RetryMetres = 6f, RetryAfterSeconds = 1f;

    /// <summary>Metres further back per metre the rear axle stands out on the lane's side.</summary>
    public const float RetryPerMetre = 4f;

    private SceneObject? retryAt, retried;
    private float standingOutOfLine, retryToZ;

    /// <summary>"Back up ... then roll in again" while a bus that stood in the bay out of line backs up; null otherwise.</summary>
    private RouteAdvice? Retry(SceneObject bus, SceneObject spot, Vector3 rear, float heading, float speed)
    {
        bool near = MathF.Abs(heading) < 0.5f && rear.X > -3f && rear.X < 2f && rear.Z > coached!.RearAxleZ - RetryMetres - RetryPerMetre * 2f - 2f
            && rear.Z < coached.RearAxleZ + 6f;
        if (retryAt == spot)
        {
            float toZ = retryToZ;
            // Backed far enough, or gone off elsewhere: rolling in again is the bar's business.
            if (!near || rear.Z <= toZ + 0.3f)
            {
                retryAt = null;
                retried = near ? spot : null;
                return null;
            }
            return new RouteAdvice(AdviceKind.BayBackUp, Metres: Math.Max(1, (int)MathF.Ceiling(rear.Z - toZ)));
        }
        standingOutOfLine = near && MathF.Abs(speed) < 0.3f && OutOfLineInBay(bus, spot) ? standingOutOfLine + Runtime.Clock.DeltaTime : 0f;
        if (standingOutOfLine < RetryAfterSeconds) return null;
        standingOutOfLine = 0f;
        retryAt = spot;
        // Further out on the lane's side, further back: the rear needs the length to come across. On the kerb's
        // side the bay's end and its bollards are close behind.
        retryToZ = coached!.RearAxleZ - RetryMetres - RetryPerMetre * Math.Clamp(-rear.X, 0f, 2f);
        return new RouteAdvice(AdviceKind.BayBackUp, Metres: Math.Max(1, (int)MathF.Ceiling(rear.Z - retryToZ)));
    }

    /// <summary>
    /// Rolling in again, the rear axle is steered for a point on the bay's line this far ahead of it, metres; off that
    /// aim by more than the degrees here, the words say which way to steer a little.
    /// </summary>
    public const float AimAheadMetres = 6f, AimDegrees = 1.2f;

    private static Turn? Aim(Vector3 rear, float heading)
    {
        float off = MathF.Atan2(-rear.X, AimAheadMetres) - heading;
        return off > AimDegrees * Angles.Deg2Rad ? Turn.Right : off < -AimDegrees * Angles.Deg2Rad ? Turn.Left : null;
    }

    /// <summary>Less room than this to roll on to the marks, metres, and an end out across is not put right by rolling on.</summary>
    public const float RetryRollMetres = 4f;

    /// <summary>Whether the bus stands along the bay's marks, past them or nearly up to them with an end out across, or a metre out.</summary>
    private static bool OutOfLineInBay(SceneObject bus, SceneObject spot)
    {
        var front = bus.FindChild(BusFactory.FrontSensorName);
        var rear = bus.FindChild(BusFactory.RearSensorName);
        if (front is null || rear is null) return false;
        var m = LineUpHint.Measure(spot.Transform.InverseTransformPoint(front.Transform.Position), spot.Transform.InverseTransformPoint(rear.Transform.Position));
        // A metre or more out, no roll on to the marks puts it right.
        return (m.FrontRight != 0 || m.RearRight != 0)
            && (m.Forward <= RetryRollMetres * 10f || Math.Max(Math.Abs(m.FrontRight), Math.Abs(m.RearRight)) >= 10);
    }

    /// <summary>The grid's way nearest a flat direction: the town's roads all run along its axes.</summary>
    private static Vector3 Axis(Vector3 d) => MathF.Abs(d.X) > MathF.Abs(d.Z)
        ? new Vector3(MathF.Sign(d.X), 0, 0) : new Vector3(0, 0, MathF.Sign(d.Z));

    private static float ForwardSpeed(SceneObject bus, Vector3 fwd) =>
        bus.GetComponent<Engine.Physics.RigidBody>() is { } body ? Vector3.Dot(body.Velocity, fwd) : 0f;

    /// <summary>
    /// How far the bus's centre may be heading from its lane's middle, a little way ahead, before the card says to
    /// steer back, m: to the right that leaves about a hand's width to the kerb; to the left it is over the line.
    /// </summary>
    public const float DriftKerbMetres = 0.45f, DriftLineMetres = 0.7f, DriftEaseMetres = 0.25f;

    /// <summary>Seconds ahead, at the speed driven, that the drift is judged (never less than a few metres).</summary>
    public const float DriftLookSeconds = 1.6f, DriftLookMinMetres = 4f;

    private Turn? drifting;

    /// <summary>
    /// Which way to steer when the bus, held as it heads now, would leave its lane soon: out of a turn a driver who
    /// unwound early heads for the kerb and, from behind, cannot see it coming.
    /// </summary>
    private Turn? Drift(SceneObject bus, float progress)
    {
        var fwd = Vector3.Normalize(bus.Transform.Forward with { Y = 0 });
        var body = bus.GetComponent<Engine.Physics.RigidBody>();
        float speed = body is null ? 0f : Vector3.Dot(body.Velocity, fwd);
        if (speed < 0.5f) return drifting = null;
        float look = MathF.Max(DriftLookMinMetres, speed * DriftLookSeconds);
        // Along the arc it is on: a wheel still coming back from a turn is not a drift.
        float h = Math.Clamp(body!.AngularVelocity.Y * look / speed / 2f, -0.5f, 0.5f);
        var way = new Vector3(fwd.X * MathF.Cos(h) + fwd.Z * MathF.Sin(h), 0, fwd.Z * MathF.Cos(h) - fwd.X * MathF.Sin(h));
        int s = segment;
        var p = route.PointAt(progress + look, ref s, out var dir);
        var right = new Vector3(dir.Z, 0, -dir.X);
        float side = Vector3.Dot((bus.Transform.Position + way * look - p) with { Y = 0 }, right);
        // Once said, the words stay until the bus heads well back inside, so they do not flicker on the edge.
        // The easing is for the side already warned of only: on the other side it made a small correction read as a
        // drift the other way, and the words flipped from side to side.
        float kerb = DriftKerbMetres - (drifting == Turn.Left ? DriftEaseMetres : 0f);
        float line = DriftLineMetres - (drifting == Turn.Right ? DriftEaseMetres : 0f);
        drifting = side > kerb ? Turn.Left : side < -line ? Turn.Right : null;
        return drifting;
    }

    /// <summary>
    /// How far left of its lane's middle the bus's centre may wander before the card says it is over the line, m: its
    /// side is then on the line, where an oncoming car that has stopped for the bus stands just clear of it.
    /// </summary>
    public const float OverTheLineMetres = 0.9f;

    /// <summary>
    /// Whether the bus has drifted into the other lane: out of a turn a long bus easily ends up there, and from
    /// behind it is hard to see.
    /// </summary>
    private bool OverTheLine(Vector3 at, float progress)
    {
        int s = segment;
        var p = route.PointAt(progress, ref s, out var dir);
        var right = new Vector3(dir.Z, 0, -dir.X);
        return Vector3.Dot((at - p) with { Y = 0 }, right) < -OverTheLineMetres;
    }

    private static bool Boarding => LevelManager.passenger > 0 && checkparking.passengerloadcount < LevelManager.passenger
        && LevelManager.lastparking is { ActiveSelf: false };

    /// <summary>Off the line, or driving against it while still far from the spot.</summary>
    private bool NeedsReplan(SceneObject bus, float progress, float off)
    {
        if (off > OffRouteMetres) return true;
        if (route.Length - progress < 20f) return false;
        int s = segment;
        route.PointAt(progress + 1f, ref s, out var dir);
        return Vector3.Dot(bus.Transform.Forward with { Y = 0 }, dir) < -0.3f;
    }

    private void ShowMarks(float progress)
    {
        int s = segment;
        for (int i = 0; i < marks.Count; i++)
        {
            float d = progress + MarkStart + i * MarkSpacing;
            var m = marks[i];
            if (d > route.Length - 1f)
            {
                if (m.ActiveSelf) m.SetActive(false);
                continue;
            }
            var p = route.PointAt(d, ref s, out var dir);
            if (!m.ActiveSelf) m.SetActive(true);
            m.Transform.SetPositionAndRotation(new Vector3(p.X, 0.05f, p.Z), Angles.FromEuler(0, MathF.Atan2(dir.X, dir.Z) * Angles.Rad2Deg, 0));
        }
    }

    private void HideRoute()
    {
        for (int i = 0; i < marks.Count; i++)
            if (marks[i].ActiveSelf) marks[i].SetActive(false);
        if (line is not null) line.Visible = false;
        if (spotMark is not null) spotMark.Visible = false;
    }

    private void UpdateMinimapBus(SceneObject? bus)
    {
        if (minimap is null || busMark is null) return;
        busMark.Visible = bus is not null;
        if (bus is null) return;
        var p = bus.Transform.Position;
        var f = bus.Transform.Forward;
        minimap.Center = new Vector2(p.X, p.Z);
        // Heading up: the drawing turns so the way the bus faces points up the screen.
        minimap.Rotation = MathF.Atan2(f.X, f.Z);
        busMark.Position = minimap.Center;
        busMark.Direction = new Vector2(f.X, f.Z);
    }

    private void UpdateMinimapRoute(Vector3 bus, Vector3 spot, bool final)
    {
        if (line is null || spotMark is null) return;
        line.Visible = true;
        var pts = line.Points;
        pts.Clear();
        pts.Add(new Vector2(bus.X, bus.Z));
        for (int i = segment + 1; i < route.Points.Count; i++) pts.Add(new Vector2(route.Points[i].X, route.Points[i].Z));
        spotMark.Visible = true;
        spotMark.Position = new Vector2(spot.X, spot.Z);
        spotMark.Color = final ? new Rgba(0.95f, 0.25f, 0.2f) : new Rgba(1f, 0.74f, 0.12f);
    }

    /// <summary>The town's carriageways as line pieces from cell centre to cell centre, out to the edge where a road leaves the map.</summary>
    public static void RoadLines(TownMap map, List<Vector2> into)
    {
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                var cell = map.At(c, r);
                if (!TownMap.IsRoad(cell)) continue;
                var a = TownGrid.CellCentre(map, c, r);
                foreach (var h in TownGrid.Headings)
                {
                    var (nc, nr) = TownGrid.Step(c, r, h);
                    bool joins = (RoutePlanner.IsJunction(cell) || TownGrid.RunsAlong(cell, h)) && TownMap.IsRoad(map.At(nc, nr));
                    bool outside = nc < 0 || nr < 0 || nc >= map.Columns || nr >= map.Rows;
                    if (joins && (h is Heading.East or Heading.South))
                    {
                        Add(a, TownGrid.CellCentre(map, nc, nr));
                    }
                    else if (outside && TownGrid.RunsAlong(cell, h))
                    {
                        Add(a, a + TownGrid.Direction(h) * (map.CellSize / 2f));
                    }
                }
            }

        void Add(Vector3 a, Vector3 b)
        {
            into.Add(new Vector2(a.X, a.Z));
            into.Add(new Vector2(b.X, b.Z));
        }
    }

    private static readonly TextCache<(int Count, int Total)> Aboard = new(k => $"Passenger aboard! +2000 ({k.Count}/{k.Total})");

    private void UpdateToast()
    {
        if (checkparking.passengerloadcount > lastLoaded)
        {
            int total = LevelManager.passenger;
            Show(checkparking.passengerloadcount >= total && total > 1
                ? "All aboard! +2000"
                : Aboard[(checkparking.passengerloadcount, total)]);
        }
        lastLoaded = checkparking.passengerloadcount;
        bool finalNow = LevelManager.lastparking is { ActiveSelf: true };
        if (finalNow && !finalShown) Show("Drive to the final spot");
        finalShown = finalNow;

        if (toast is null) return;
        toastLeft -= Runtime.Clock.UnscaledDeltaTime;
        if (toastLeft <= 0) toast.Content = "";
    }

    private void Show(string message, float seconds = ToastSeconds)
    {
        if (toast is null) return;
        toast.Content = message;
        toastLeft = seconds;
    }

    private SceneObject? ActiveBus() => BusOf(manager);

    /// <summary>The bus being driven: the active child tagged "Player" of the vehicle manager's object.</summary>
    internal static SceneObject? BusOf(SceneObject? manager)
    {
        if (manager is null) return null;
        foreach (var c in manager.Children)
            if (c.ActiveInHierarchy && c.CompareTag("Player")) return c;
        return null;
    }

    private SceneObject? ActiveSpot() => SpotOf(spots);

    /// <summary>The spot whose marker shows: the one the bus is to drive to now.</summary>
    internal static SceneObject? SpotOf(IReadOnlyList<SceneObject> spots)
    {
        // By index: a foreach over the interface would box its enumerator every frame.
        for (int i = 0; i < spots.Count; i++)
            if (spots[i].ActiveInHierarchy && spots[i].GetChild(0) is { ActiveSelf: true }) return spots[i];
        return null;
    }
}
