using Terminus.Engine;

namespace Terminus.Game.content;

/// <summary>What a player calls a thing the bus hit, and a hint for next time.</summary>
public sealed record ObstacleKind(string Words, string Hint);

/// <summary>
/// The town's level-ending obstacles by the names their builders give them. A struck collider is named by the nearest
/// object on its way up the tree that this table knows: a lamp's pole by "LampPost", a trunk by "Tree".
/// </summary>
public static class Obstacles
{
    private const string Swing = "A bus swings wide: drive on past the corner before you steer, then turn.";
    private const string Corner = "The bus's front corner sweeps over the pavement on a turn: keep in lane and start the turn later.";
    private const string Kerbside = "Keep to the road: anything solid beside it ends the level.";

    public static readonly ObstacleKind Building = new("a building", Swing);
    public static readonly ObstacleKind GardenWall = new("a garden wall", Swing);
    public static readonly ObstacleKind TownWall = new("the town wall", "The town ends at its wall: turn back before the road runs out.");
    public static readonly ObstacleKind RoadEnd = new("a dead-end barrier", "This road goes nowhere: turn round before the barrier.");
    public static readonly ObstacleKind TrafficLight = new("a traffic-light pole", Corner);
    public static readonly ObstacleKind LampPost = new("a lamp post", Corner);
    public static readonly ObstacleKind StopSign = new("a bus stop sign", "Pull into the bay along the kerb, not across the pavement.");
    public static readonly ObstacleKind Shelter = new("a bus shelter", "Pull into the bay along the kerb, not across the pavement.");
    public static readonly ObstacleKind Barrier = new("a barrier", Kerbside);
    public static readonly ObstacleKind Bollard = new("a bollard", "Bollards guard the ends of the bays: come in along the hatched taper.");
    public static readonly ObstacleKind ParkedCar = new("a parked car", "Give parked cars room: they do not move out of the way.");
    public static readonly ObstacleKind Bench = new("a bench", Kerbside);
    public static readonly ObstacleKind Tree = new("a tree", Kerbside);
    public static readonly ObstacleKind Wall = new("a wall", Kerbside);
    public static readonly ObstacleKind Unknown = new("an obstacle", Kerbside);

    /// <summary>Object names, exact, that name a kind. Signal heads are numbered, so they go by prefix below.</summary>
    public static IReadOnlyDictionary<string, ObstacleKind> ByName { get; } = new Dictionary<string, ObstacleKind>(StringComparer.Ordinal)
    {
        ["GroundFloor"] = Building,
        ["Building"] = Building,
        ["LowWall"] = GardenWall,
        ["TownWall"] = TownWall,
        ["RoadEnd"] = RoadEnd,
        ["LampPost"] = LampPost,
        ["StopSign"] = StopSign,
        ["Shelter"] = Shelter,
        ["Barrier"] = Barrier,
        ["Bollard"] = Bollard,
        ["ParkedCar"] = ParkedCar,
        ["Bench"] = Bench,
        ["Tree"] = Tree,
        ["Wall"] = Wall,
    };

    /// <summary>A crossroad's signal heads are "Head 0", "Head 1"...: their poles are what a bus can hit.</summary>
    public const string SignalHeadPrefix = "Head ";

    /// <summary>The kind of the struck object: the first object, from it upwards, that the table names.</summary>
    public static ObstacleKind Of(SceneObject? struck)
    {
        for (var o = struck; o is not null; o = o.Parent)
        {
            if (ByName.TryGetValue(o.Name, out var kind)) return kind;
            if (o.Name.StartsWith(SignalHeadPrefix, StringComparison.Ordinal) && o.Parent?.Name.StartsWith("Crossroad", StringComparison.Ordinal) == true)
                return TrafficLight;
        }
        return Unknown;
    }

    /// <summary>The fail card's line: "You hit a garden wall".</summary>
    public static string Sentence(ObstacleKind kind) => "You hit " + kind.Words;
}
