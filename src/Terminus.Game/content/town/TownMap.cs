namespace Terminus.Game.content.town;

/// <summary>What one cell of the town map holds.</summary>
public enum Cell
{
    Grass,      // '.'  lawn or park ground
    Plaza,      // ','  paved square
    Building,   // '#'
    Tree,       // 't'  a tree on grass
    RoadEW,     // '='  two-lane road running east-west
    RoadNS,     // '|'  two-lane road running north-south
    Cross4,     // '+'  four-way crossroad with signals
    Cross3,     // 'T'  three-way crossroad with signals
    Junction,   // '*'  unsignalled corner or junction
    Bay,        // 'B'  bus bay beside a road
    Wall,       // 'w'  low wall (an obstacle)
}

public enum Heading
{
    North, // +Z
    East,  // +X
    South, // -Z
    West,  // -X
}

/// <summary>A start point for the bus: a road cell and the direction it faces.</summary>
public readonly record struct StartPoint(int Column, int Row, Heading Facing);

/// <summary>A rectangle of cells that rains when the bus drives in.</summary>
public readonly record struct RainZone(int Column, int Row, int Width, int Height);

/// <summary>A closed traffic route: the road cells where it turns, in driving order; it runs on from the last to the first.</summary>
public sealed record TrafficRoute(IReadOnlyList<(int Column, int Row)> Corners);

/// <summary>
/// The town's layout: a grid of cells, row 0 the northern edge, column 0 the western edge,
/// plus start points and rain zones. The builder turns it into scene objects.
/// </summary>
public sealed class TownMap
{
    public TownMap(Cell[,] cells, IReadOnlyList<StartPoint> starts, IReadOnlyList<RainZone> rain, float cellSize,
        IReadOnlyList<TrafficRoute>? routes = null)
    {
        Routes = routes ?? [];
        Cells = cells;
        Starts = starts;
        Rain = rain;
        CellSize = cellSize;
    }

    /// <summary>Indexed [row, column].</summary>
    public Cell[,] Cells { get; }
    public int Rows => Cells.GetLength(0);
    public int Columns => Cells.GetLength(1);
    public IReadOnlyList<StartPoint> Starts { get; }
    public IReadOnlyList<RainZone> Rain { get; }
    public IReadOnlyList<TrafficRoute> Routes { get; }

    /// <summary>Edge length of one cell in metres.</summary>
    public float CellSize { get; }

    /// <summary>The file line of the "grid" keyword, for problems of the town as a whole.</summary>
    internal int GridLine { get; set; } = 1;

    public Cell At(int column, int row) =>
        row >= 0 && row < Rows && column >= 0 && column < Columns ? Cells[row, column] : Cell.Grass;

    public static bool IsRoad(Cell c) => c is Cell.RoadEW or Cell.RoadNS or Cell.Cross4 or Cell.Cross3 or Cell.Junction;

    /// <summary>Which of the four neighbours are road, as (north, east, south, west).</summary>
    public (bool n, bool e, bool s, bool w) RoadNeighbours(int column, int row) => (
        IsRoad(At(column, row - 1)),
        IsRoad(At(column + 1, row)),
        IsRoad(At(column, row + 1)),
        IsRoad(At(column - 1, row)));
}

/// <summary>A map that cannot be read: where, and what was expected.</summary>
public sealed class TownMapException(string file, int line, int column, string problem)
    : Exception($"{file}:{line}:{column}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public int Column { get; } = column;
    public string Problem { get; } = problem;
}
