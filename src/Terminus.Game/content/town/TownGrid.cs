using System.Numerics;

namespace Terminus.Game.content.town;

/// <summary>
/// Where map cells lie in the world. The town is centred on the origin: column 0 is the western (-X) edge,
/// row 0 the northern (+Z) edge. Every road has two lanes of <see cref="Layout.LaneWidth"/> and traffic keeps
/// to the right; the rest of a road cell on each side is a kerbside strip (pavement or a bus bay).
/// </summary>
public static class TownGrid
{
    /// <summary>Half the carriageway: the centre line to the kerb.</summary>
    public const float HalfRoad = Layout.LaneWidth;

    public static readonly Heading[] Headings = [Heading.North, Heading.East, Heading.South, Heading.West];

    public static Vector3 CellCentre(TownMap map, int column, int row) =>
        new((column + 0.5f - map.Columns / 2f) * map.CellSize, 0f, (map.Rows / 2f - row - 0.5f) * map.CellSize);

    /// <summary>The cell under a world point, as (column, row); may lie outside the grid.</summary>
    public static (int column, int row) CellAt(TownMap map, Vector3 world) => (
        (int)MathF.Floor(world.X / map.CellSize + map.Columns / 2f),
        (int)MathF.Floor(map.Rows / 2f - world.Z / map.CellSize));

    /// <summary>Width of the kerbside strip on each side of a road cell.</summary>
    public static float StripWidth(TownMap map) => (map.CellSize - 2f * HalfRoad) / 2f;

    public static Vector3 Direction(Heading h) => h switch
    {
        Heading.North => Vector3.UnitZ,
        Heading.East => Vector3.UnitX,
        Heading.South => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    /// <summary>Yaw in degrees of an object facing this way (a positive yaw turns +Z towards +X).</summary>
    public static float Yaw(Heading h) => (int)h * 90f;

    public static Quaternion Facing(Heading h) => Engine.Angles.FromEuler(0f, Yaw(h), 0f);

    public static Heading Opposite(Heading h) => (Heading)(((int)h + 2) % 4);

    public static Heading TurnRight(Heading h) => (Heading)(((int)h + 1) % 4);

    public static Heading TurnLeft(Heading h) => (Heading)(((int)h + 3) % 4);

    /// <summary>The neighbouring cell one step this way, as (column, row).</summary>
    public static (int column, int row) Step(int column, int row, Heading h) => h switch
    {
        Heading.North => (column, row - 1),
        Heading.East => (column + 1, row),
        Heading.South => (column, row + 1),
        _ => (column - 1, row),
    };

    /// <summary>Middle of the lane that traffic heading this way uses in a road cell: right of the centre line.</summary>
    public static Vector3 LaneCentre(TownMap map, int column, int row, Heading h) =>
        CellCentre(map, column, row) + Direction(TurnRight(h)) * (Layout.LaneWidth / 2f);

    /// <summary>Whether a straight road cell runs along this heading.</summary>
    public static bool RunsAlong(Cell cell, Heading h) => cell switch
    {
        Cell.RoadNS => h is Heading.North or Heading.South,
        Cell.RoadEW => h is Heading.East or Heading.West,
        _ => false,
    };

    /// <summary>Deterministic variety: a well-mixed number from a cell and a salt, the same on every run.</summary>
    public static uint Hash(int column, int row, int salt)
    {
        unchecked
        {
            uint h = (uint)column * 73856093u ^ (uint)row * 19349663u ^ (uint)(salt + 1) * 83492791u;
            h ^= h >> 13;
            h *= 0x5bd1e995u;
            h ^= h >> 15;
            h *= 0x27d4eb2du;
            h ^= h >> 16;
            return h;
        }
    }

    /// <summary>A deterministic number in [0, 1) for a cell and a salt.</summary>
    public static float Unit(int column, int row, int salt) => (Hash(column, row, salt) & 0xFFFFFF) / 16777216f;

    public static int Pick(int column, int row, int salt, int count) => (int)(Hash(column, row, salt) % (uint)count);
}

/// <summary>
/// A bus stop of the map: the bay cell, the road cell whose kerbside strip holds the bay, and the way a bus
/// parked in it faces (along the traffic of the adjacent lane, so the stop's pavement is on its right).
/// </summary>
public readonly record struct BaySite(int Column, int Row, int RoadColumn, int RoadRow, Heading Facing)
{
    /// <summary>From the road cell towards the bay cell: the bus's right-hand side.</summary>
    public Heading Kerbside => TownGrid.TurnRight(Facing);

    /// <summary>Finds the road each 'B' cell serves: a straight road beside it running along the shared edge.</summary>
    public static List<BaySite> All(TownMap map)
    {
        var sites = new List<BaySite>();
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                if (map.Cells[r, c] != Cell.Bay) continue;
                BaySite? found = null;
                foreach (var toRoad in TownGrid.Headings)
                {
                    var (rc, rr) = TownGrid.Step(c, r, toRoad);
                    if (!TownGrid.RunsAlong(map.At(rc, rr), TownGrid.TurnRight(toRoad))) continue;
                    // The bay is on the bus's right, so the bus faces left of the way from road to bay.
                    found = new BaySite(c, r, rc, rr, TownGrid.TurnLeft(TownGrid.Opposite(toRoad)));
                    break;
                }
                sites.Add(found ?? throw new ArgumentException(
                    $"the bus stop at column {c}, row {r} has no straight road along one of its sides"));
            }
        return sites;
    }

    /// <summary>Centre of the bay at road level.</summary>
    public Vector3 Centre(TownMap map) =>
        TownGrid.CellCentre(map, RoadColumn, RoadRow)
        + TownGrid.Direction(Kerbside) * (TownGrid.HalfRoad + TownGrid.StripWidth(map) / 2f);
}
