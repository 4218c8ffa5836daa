using System.Globalization;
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

    /// <summary>What to do next from <paramref name="progress"/> metres along the route.</summary>
    public static RouteAdvice For(Route route, float progress, float toSpot)
    {
        if (!route.Found) return new RouteAdvice(AdviceKind.None);
        if (toSpot < LineUpMetres) return new RouteAdvice(AdviceKind.LineUp);
        int straight = -1;
        for (int i = 0; i < route.Crossings.Count; i++)
        {
            var c = route.Crossings[i];
            // A junction being crossed straight is behind the driver already; a turn under way still counts.
            if (c.Exit <= progress + 0.5f || (c.Turn == Turn.Straight && c.Entry < progress)) continue;
            if (c.Turn == Turn.Around)
                return straight < 0 ? new RouteAdvice(AdviceKind.TurnAround) : new RouteAdvice(AdviceKind.StraightThenTurn, Turn.Around, NameAt(route, straight));
            if (c.Turn != Turn.Straight)
            {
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
        _ => "",
    };
}
