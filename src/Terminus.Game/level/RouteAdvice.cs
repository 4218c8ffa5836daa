using System.Globalization;
using Terminus.Engine;
using Terminus.Game.content;
using Terminus.Game.content.town;

namespace Terminus.Game.level;

public enum AdviceKind
{
    None,
    /// <summary>Turn at the next junction.</summary>
    Turn,
    /// <summary>Straight over the next junction, then turn.</summary>
    StraightThenTurn,
    TurnAround,
    /// <summary>The spot lies ahead, with the distance to it.</summary>
    Ahead,
    /// <summary>The spot is close, on the right.</summary>
    Near,
    PullIn,
    LineUp,
    /// <summary>Into the junction of a turn: keep straight, the wheel goes over in so many metres.</summary>
    SteerIn,
    /// <summary>The moment to steer into the turn.</summary>
    SteerNow,
    /// <summary>Most of the turn made: unwind the wheel.</summary>
    Straighten,
    /// <summary>Over the centre line, in the other lane.</summary>
    KeepRight,
    /// <summary>Coming up to a turn too fast to take it at full lock.</summary>
    SlowDown,
    /// <summary>Heading out of the lane: steer a little the way <see cref="RouteAdvice.Turn"/> says.</summary>
    Drifting,
    /// <summary>Into a bay: keep straight, the wheel goes over in so many metres.</summary>
    BaySteerIn,
    /// <summary>Into a bay: the moment to steer towards it.</summary>
    BaySwing,
    /// <summary>Into a bay: wheel let go, on the diagonal.</summary>
    BayLetGo,
    /// <summary>Into a bay: the moment to steer back in line with it.</summary>
    BayCounter,
    /// <summary>In line with the bay: roll on and stop.</summary>
    BayStop,
    /// <summary>Coming up to a bay too fast to bend into it cleanly.</summary>
    BaySlowDown,
    /// <summary>Out of a bay: the moment to steer for the lane.</summary>
    OutSwing,
    /// <summary>Out of a bay: wheel let go, on the diagonal.</summary>
    OutLetGo,
    /// <summary>Out of a bay: the moment to steer back in line with the lane.</summary>
    OutCounter,
    /// <summary>In a bay but out of line at an end: back up so many metres, then roll in again.</summary>
    BayBackUp,
    /// <summary>Rolling in again: steer a little the way <see cref="RouteAdvice.Turn"/> says to come in line.</summary>
    BayAim,
    /// <summary>The bus's own light is red ahead: stop at the line (<see cref="RouteAdvice.Metres"/> 1 once standing).</summary>
    RedLight,
}

/// <summary>
/// The next thing the driver has to do on a route, as data: compared frame to frame, the words are rebuilt only
/// when it changes.
/// </summary>
public readonly record struct RouteAdvice(AdviceKind Kind, Turn Turn = Turn.Straight, string Place = "", int Metres = 0)
{
    /// <summary>Distance at which the spot is named by its side rather than as lying ahead.</summary>
    public const float NearMetres = 45f;

    /// <summary>Closer than this, the words say to pull in.</summary>
    public const float PullInMetres = 16f;

    /// <summary>Within this of the bay's centre, the words say to line up.</summary>
    public const float LineUpMetres = 6f;

    /// <summary>The words for a step of the bend into a bay, with the metres still to go while approaching.</summary>
    public static RouteAdvice ForBay(BayStep step, float metres) => step switch
    {
        BayStep.Approach => new RouteAdvice(AdviceKind.BaySteerIn, Turn.Right, Metres: Math.Max(1, (int)MathF.Ceiling(metres))),
        BayStep.SwingIn => new RouteAdvice(AdviceKind.BaySwing, Turn.Right),
        BayStep.LetGo => new RouteAdvice(AdviceKind.BayLetGo),
        BayStep.Counter => new RouteAdvice(AdviceKind.BayCounter, Turn.Left),
        BayStep.Straighten => new RouteAdvice(AdviceKind.Straighten),
        _ => new RouteAdvice(AdviceKind.BayStop),
    };

    /// <summary>Whether the words ask for the wheel to go over now: they show in the steering colour.</summary>
    public bool SteerNow => Kind is AdviceKind.SteerNow or AdviceKind.BaySwing or AdviceKind.BayCounter or AdviceKind.OutSwing or AdviceKind.OutCounter;

    /// <summary>What to do next from <paramref name="progress"/> metres along the route.</summary>
    public static RouteAdvice For(Route route, float progress, float toSpot) => For(route, progress, toSpot, out _);

    /// <summary>
    /// As above, with the crossing a turn advice is about (-1 for none). A crossing that ends before
    /// <paramref name="doneUpTo"/> counts as passed: its turn is made though the bus is still inside it.
    /// </summary>
    public static RouteAdvice For(Route route, float progress, float toSpot, out int crossing, float doneUpTo = -1f)
    {
        crossing = -1;
        if (!route.Found) return new RouteAdvice(AdviceKind.None);
        if (toSpot < LineUpMetres) return new RouteAdvice(AdviceKind.LineUp);
        int straight = -1;
        for (int i = 0; i < route.Crossings.Count; i++)
        {
            var c = route.Crossings[i];
            // A junction being crossed straight is behind the driver already; a turn under way still counts.
            if (c.Exit <= progress + 0.5f || c.Exit <= doneUpTo || (c.Turn == Turn.Straight && c.Entry < progress)) continue;
            if (c.Turn == Turn.Around)
                return straight < 0 ? new RouteAdvice(AdviceKind.TurnAround) : new RouteAdvice(AdviceKind.StraightThenTurn, Turn.Around, NameAt(route, straight));
            if (c.Turn != Turn.Straight)
            {
                if (straight < 0) crossing = i;
                return straight < 0
                    ? new RouteAdvice(AdviceKind.Turn, c.Turn, PlaceName(c))
                    : new RouteAdvice(AdviceKind.StraightThenTurn, c.Turn, NameAt(route, straight));
            }
            if (straight < 0) straight = i;
        }
        float left = route.Length - progress;
        if (left < PullInMetres) return new RouteAdvice(AdviceKind.PullIn);
        int metres = Math.Max(10, (int)MathF.Round(left / 10f) * 10);
        return new RouteAdvice(left < NearMetres ? AdviceKind.Near : AdviceKind.Ahead, Metres: metres);
    }

    /// <summary>Metres before the wheel goes over at which the words start counting down.</summary>
    public const float SteerCountdownMetres = 10f;

    /// <summary>
    /// "Steer now" comes this many seconds, at the speed driven, before the circle starts: a driver takes a moment to
    /// read the words, and the keys another to reach full lock. Measured with a driver who acts 0.4 s after the
    /// words change: a lead in metres brought slow turns out too tight and quick ones too wide.
    /// </summary>
    public const float SteerLeadSeconds = 0.65f;

    /// <summary>The least lead, metres, however slowly the bus creeps up.</summary>
    public const float SteerLeadMin = 0.8f;

    /// <summary>How far before its circle starts "Steer now" comes for a bus going <paramref name="speed"/> m/s.</summary>
    public static float SteerLead(float speed) => MathF.Max(SteerLeadMin, MathF.Abs(speed) * SteerLeadSeconds);

    /// <summary>Turned this far from the approach, the words say to unwind however fast the bus goes.</summary>
    public const float StraightenDegrees = 60f;

    /// <summary>Seconds from the words to a straight wheel: reading them, then the keys' unwind.</summary>
    public const float StraightenLeadSeconds = 0.6f;

    /// <summary>
    /// How far into a right-angle turn the words say to unwind, for a bus going <paramref name="speed"/> m/s on a
    /// circle of <paramref name="radius"/> m: the bus goes on turning while the driver reads and the wheel comes
    /// back, so a driver who lets go then comes out in line with the road, not heading for its kerb.
    /// </summary>
    public static float StraightenAt(float speed, float radius)
    {
        if (radius <= 0f) return StraightenDegrees;
        float lead = MathF.Abs(speed) * StraightenLeadSeconds / radius * Angles.Rad2Deg;
        return 90f - Math.Clamp(lead, 8f, 90f - StraightenDegrees);
    }

    /// <summary>
    /// Coaching through the turn of <paramref name="crossing"/>: a long bus steered as its nose reaches the junction
    /// cuts the corner, so the words hold the driver straight until the rear axle reaches the start of the bus's
    /// tightest circle through the turn (<paramref name="steerAlong"/> metres past the junction's edge along the
    /// approach), then say to steer, then to unwind. <paramref name="rearAlong"/> is where the rear axle is, on the
    /// same measure; <paramref name="turned"/> how far the bus has turned from the approach, in degrees;
    /// <paramref name="radius"/> the bus's tightest circle (0 for unknown).
    /// </summary>
    public RouteAdvice Coached(float rearAlong, float steerAlong, float turned, float speed = 0f, float radius = 0f)
    {
        if (Kind != AdviceKind.Turn || Turn is not (Turn.Left or Turn.Right)) return this;
        if (turned >= StraightenAt(speed, radius)) return this with { Kind = AdviceKind.Straighten, Metres = 0 };
        float left = steerAlong - rearAlong - SteerLead(speed);
        // Already steering in the last few metres counts as having started.
        if (left <= 0f || (left <= SteerCountdownMetres && turned >= 20f)) return this with { Kind = AdviceKind.SteerNow, Metres = 0 };
        if (speed > TurnSpeed && left <= SlowDownMetres) return this with { Kind = AdviceKind.SlowDown, Metres = 0 };
        if (left > SteerCountdownMetres) return this;
        return this with { Kind = AdviceKind.SteerIn, Metres = (int)MathF.Ceiling(left) };
    }

    /// <summary>
    /// The fastest a bus takes a turn at full lock and stays in its lane, m/s (about 16 km/h), and how far before the
    /// wheel goes over the words ask for it.
    /// </summary>
    public const float TurnSpeed = 4.4f, SlowDownMetres = 30f;

    /// <summary>
    /// Where along the approach (from the junction's edge) a bus's rear axle starts its tightest circle through a turn:
    /// the circle is tangent to the approach lane and to the exit lane.
    /// </summary>
    public static float SteerPoint(Turn turn, float halfCell, float rearRadius) =>
        turn == Turn.Right ? halfCell - Layout.LaneWidth / 2f - rearRadius : halfCell + Layout.LaneWidth / 2f - rearRadius;

    private static string NameAt(Route route, int index) => PlaceName(route.Crossings[index]);

    /// <summary>A player's word for a junction.</summary>
    public static string PlaceName(Crossing c) => c.Cell switch
    {
        Cell.Cross4 => "crossroad",
        Cell.Cross3 => "junction",
        _ => c.Arms <= 2 ? "corner" : "junction",
    };

    private static string Way(Turn t) => t == Turn.Left ? "left" : "right";

    // The distance in the words changes every ten metres driven.
    private static readonly TextCache<(RouteAdvice Advice, string Spot)> Said = new(k => k.Advice.Build(k.Spot));

    /// <summary>The guidance line, naming the spot as <paramref name="spot"/> ("Bus stop", "Final stop").</summary>
    public string Words(string spot) => Said[(this, spot)];

    private string Build(string spot) => Kind switch
    {
        AdviceKind.Turn => $"Turn {Way(Turn)} at the next {Place}",
        AdviceKind.StraightThenTurn when Turn == Turn.Around => $"Straight on at the next {Place}, then turn around",
        AdviceKind.StraightThenTurn => $"Straight on at the next {Place}, then turn {Way(Turn)}",
        AdviceKind.TurnAround => "Turn around where the road ends",
        AdviceKind.Ahead => $"{spot} ahead in {Metres.ToString(CultureInfo.InvariantCulture)} m",
        AdviceKind.Near => $"{spot} on the right in {Metres.ToString(CultureInfo.InvariantCulture)} m",
        AdviceKind.PullIn => $"Pull into the {spot.ToLowerInvariant()} on the right",
        AdviceKind.LineUp => $"{spot}: line up with the bay",
        AdviceKind.SteerIn => $"Keep straight: steer {Way(Turn)} in {Metres.ToString(CultureInfo.InvariantCulture)} m",
        AdviceKind.SteerNow => $"Steer {Way(Turn)} now",
        AdviceKind.Straighten => "Straighten up",
        AdviceKind.KeepRight => "Keep right: you are over the centre line",
        AdviceKind.SlowDown => $"Slow down: turn {Way(Turn)} ahead",
        AdviceKind.Drifting when Turn == Turn.Left => "Steer a little left: the kerb is close",
        AdviceKind.Drifting => "Steer a little right: the centre line is close",
        AdviceKind.BaySteerIn => $"Keep straight: steer right into the bay in {Metres.ToString(CultureInfo.InvariantCulture)} m",
        AdviceKind.BaySwing => "Steer right now: into the bay",
        AdviceKind.BayLetGo => "Let go: roll in on the diagonal",
        AdviceKind.BayCounter => "Steer left now: in line with the bay",
        AdviceKind.BayStop => "Straight on: stop in the box",
        AdviceKind.BaySlowDown => $"Slow down: {spot.ToLowerInvariant()} on the right",
        AdviceKind.OutSwing => "Steer left now: out into the lane",
        AdviceKind.OutLetGo => "Let go: roll out on the diagonal",
        AdviceKind.OutCounter => "Steer right now: in line with the lane",
        AdviceKind.BayBackUp => $"Back up {Metres.ToString(CultureInfo.InvariantCulture)} m, wheel straight: then roll in again",
        AdviceKind.BayAim => $"Steer a little {Way(Turn)}: line up with the box",
        AdviceKind.RedLight when Metres > 0 => "Red light: wait for green",
        AdviceKind.RedLight => "Red light: stop at the line",
        _ => "",
    };
}
