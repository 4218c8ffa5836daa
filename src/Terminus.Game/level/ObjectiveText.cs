using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.UI;
using Terminus.Game.content;

namespace Terminus.Game.level;

/// <summary>
/// Writes the level's passenger count into the objective dialog; with a <see cref="typing"/> component it types
/// the sentence out once, on the first frame the count is known.
/// </summary>
public sealed class ObjectiveText : Behaviour
{
    public Text? body;
    public TextTyping? typing;
    private bool typed;
    private int sentenceLevel = -1, sentencePassengers = -1;
    private string sentence = "";

    public static string Sentence(int level, int passengers) =>
        $"Level {level}: pick up {passengers} passenger{(passengers == 1 ? "" : "s")} at the marked stop, then drive them to the final spot before the clock runs out. Park precisely in the bay and hold still until the bar fills.";

    protected override void OnFrame()
    {
        if (body is null) return;
        int level = Runtime.Store.GetInt("levelno"), passengers = LevelManager.passenger;
        // Built again only when it would read differently, so steady frames allocate nothing.
        if (level != sentenceLevel || passengers != sentencePassengers)
        {
            (sentenceLevel, sentencePassengers) = (level, passengers);
            sentence = Sentence(level, passengers);
        }
        if (typing is null)
        {
            body.Content = sentence;
            return;
        }
        if (typed || LevelManager.passenger == 0) return;
        typed = true;
        body.Content = "";
        typing.text = body;
        typing.StartTyping(sentence);
    }
}

/// <summary>Tells the player on the fail card what ended the level: the obstacle hit, or the clock.</summary>
public sealed class FailReason : Behaviour
{
    public Text? title;
    public Text? body;
    public TimeerScript? timer;
    public GameCompleteScript? gamecond;

    public const string TimeUpTitle = "Time's up";
    public const string ReversingHint = "A bus backs up fast and its tail swings: creep back, and watch behind in the top view (C).";
    public const string TimeUpBody = "The clock ran out before the passengers got there.";

    /// <summary>A hit this near the stop the bus was driving to is a bay gone wrong, not a turn, metres.</summary>
    public const float NearStopMetres = 20f;

    public const string BayHint = "Swing into a bay gently: follow the hatched taper at a shallow angle, and line up in the top view (C).";

    protected override void OnEnable()
    {
        var spot = Object.Scene.FindComponent<SpotGuide>() is { } guide ? SpotGuide.SpotOf(guide.spots) : null;
        var (head, text) = Words(gamecond?.LastCrash, timer is { RanOut: true }, spot?.Transform.Position);
        if (title is not null) title.Content = head;
        if (body is not null) body.Content = text;
    }

    /// <summary>
    /// The card's title and line. A hit counts before the clock: it is what failed the level when both came. Near
    /// <paramref name="stop"/> (the stop in play), the turn hints of buildings, walls and poles give way to the bay's.
    /// </summary>
    public static (string Title, string Body) Words(Crash? crash, bool ranOut, Vector3? stop = null)
    {
        if (crash is { } c)
        {
            var kind = Obstacles.Of(c.Struck);
            bool bay = stop is { } s && Vector3.Distance(c.Point with { Y = 0 }, s with { Y = 0 }) < NearStopMetres
                && (kind == Obstacles.Building || kind == Obstacles.GardenWall || kind == Obstacles.TrafficLight || kind == Obstacles.LampPost);
            return (Obstacles.Sentence(kind), c.Reversing ? ReversingHint : bay ? BayHint : kind.Hint);
        }
        if (ranOut) return (TimeUpTitle, TimeUpBody);
        return ("Level failed", "Buildings, walls, poles, benches, trees and parked cars end the level.");
    }
}
