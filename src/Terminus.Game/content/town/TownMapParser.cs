/*
 * Turns map text into a checked TownMap, stopping at the first problem with a TownMapException
 * that names file, line and column. Parse first walks the lines, storing grid rows and directives
 * beside their line numbers. Once the whole text is read, it converts the rows to cells and runs
 * Validate, ValidateRoute and Connected, which use those numbers to point back into the text.
 * ParseTown adds what a playable town needs, and TownMaps.LoadDefault feeds it the map embedded in
 * the assembly.
 */
using System.Globalization;

namespace Terminus.Game.content.town;

/// <summary>
/// Reads the town map. The file is a grid of cell characters between "grid" and "end", then
/// directive lines: "cell SIZE", "start COLUMN ROW HEADING", "rain COLUMN ROW WIDTH HEIGHT",
/// "route COLUMN ROW COLUMN ROW ..." (the cells where a closed traffic route turns, in driving order).
/// Lines starting with ';' are comments. Line and column numbers in errors count from 1.
/// </summary>
public static class TownMapParser
{
    /// <summary>
    /// Keys are case-sensitive: 't' is a tree, 'T' a three-way crossroad. A space is no key, so an
    /// indented grid row is rejected at its first column. The error text lists these keys, so a new
    /// entry shows up there by itself.
    /// </summary>
    private static readonly Dictionary<char, Cell> Legend = new()
    {
        ['.'] = Cell.Grass,
        [','] = Cell.Plaza,
        ['#'] = Cell.Building,
        ['t'] = Cell.Tree,
        ['='] = Cell.RoadEW,
        ['|'] = Cell.RoadNS,
        ['+'] = Cell.Cross4,
        ['T'] = Cell.Cross3,
        ['*'] = Cell.Junction,
        ['B'] = Cell.Bay,
        ['w'] = Cell.Wall,
    };

    private static string Expected => "one of " + string.Join(" ", Legend.Keys.Select(k => $"'{k}'"));

    /// <summary>
    /// Accepts a map without starts or bays; ParseTown asks for those. Directives may stand before
    /// or after the grid, because checks that need its size wait until the loop has ended.
    /// </summary>
    public static TownMap Parse(string text, string file)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var gridRows = new List<(string row, int line)>();
        var starts = new List<(int c, int r, Heading h, int line)>();
        var rain = new List<(RainZone z, int line)>();
        var routes = new List<(TrafficRoute route, int line, string raw)>();
        // Holds when the text has no "cell" line; if there are several, the last one wins.
        float cellSize = 12f;
        bool inGrid = false, sawGrid = false;
        int gridLine = 1;

        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            // Trims the end only, so that an index into raw plus one is still the column in the
            // file.
            string raw = lines[i].TrimEnd();
            if (inGrid)
            {
                // Until "end", each line is taken as a row, even a blank one or one starting with
                // ';'. Those are not skipped here; they fail later on width or on an unknown cell.
                if (raw.Trim() == "end")
                {
                    inGrid = false;
                    continue;
                }
                gridRows.Add((raw, lineNo));
                continue;
            }
            string trimmed = raw.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith(';')) continue;
            var words = trimmed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Only whitespace can precede the first word, so the first match is the word itself.
            int col = raw.IndexOf(words[0], StringComparison.Ordinal) + 1;
            switch (words[0])
            {
                case "grid":
                    // sawGrid stays true after "end", so a second section is refused even when the
                    // first was closed properly.
                    if (sawGrid) throw new TownMapException(file, lineNo, col, "a second \"grid\" section; expected only one");
                    sawGrid = inGrid = true;
                    gridLine = lineNo;
                    break;
                case "cell":
                    Arity(words, 2, "cell SIZE", file, lineNo, col);
                    // The 1 is the word's position in the line, with the directive itself as 0; it
                    // lets an error point at that word.
                    cellSize = Number(words[1], file, lineNo, raw, 1, min: 4f, max: 100f);
                    break;
                case "start":
                    Arity(words, 4, "start COLUMN ROW HEADING", file, lineNo, col);
                    // Int rejects negative coordinates here; the upper bounds are left to
                    // Validate, since the grid may not have been read yet.
                    starts.Add((Int(words[1], file, lineNo, raw, 1), Int(words[2], file, lineNo, raw, 2),
                        ParseHeading(words[3], file, lineNo, raw), lineNo));
                    break;
                case "rain":
                    Arity(words, 5, "rain COLUMN ROW WIDTH HEIGHT", file, lineNo, col);
                    rain.Add((new RainZone(Int(words[1], file, lineNo, raw, 1), Int(words[2], file, lineNo, raw, 2),
                        Int(words[3], file, lineNo, raw, 3, min: 1), Int(words[4], file, lineNo, raw, 4, min: 1)), lineNo));
                    break;
                case "route":
                    // The keyword plus two numbers per corner gives an odd count: three corners
                    // make 1 + 6 = 7 words, and an even count means a corner lacks its row.
                    if (words.Length < 7 || words.Length % 2 == 0)
                        throw new TownMapException(file, lineNo, col, "expected \"route COLUMN ROW COLUMN ROW COLUMN ROW ...\" with three corners at least");
                    var corners = new List<(int, int)>();
                    for (int k = 1; k < words.Length; k += 2)
                        corners.Add((Int(words[k], file, lineNo, raw, k), Int(words[k + 1], file, lineNo, raw, k + 1)));
                    // The raw line is kept so that ValidateRoute can work out the column of a
                    // faulty corner.
                    routes.Add((new TrafficRoute(corners), lineNo, raw));
                    break;
                default:
                    throw new TownMapException(file, lineNo, col, $"unknown directive \"{words[0]}\"; expected grid, cell, start, rain or route");
            }
        }
        if (inGrid) throw new TownMapException(file, lines.Length, 1, "the grid is not closed; expected \"end\"");
        if (gridRows.Count == 0) throw new TownMapException(file, 1, 1, "no grid; expected a \"grid\" section");

        int width = gridRows[0].row.Length;
        var cells = new Cell[gridRows.Count, width];
        for (int r = 0; r < gridRows.Count; r++)
        {
            var (row, line) = gridRows[r];
            // The column is that of the first missing or surplus cell: with width 10, a row of 8
            // reports column 9 and a row of 12 reports column 11.
            if (row.Length != width)
                throw new TownMapException(file, line, Math.Min(row.Length, width) + 1,
                    $"row is {row.Length} cells wide; expected {width} like the first row");
            for (int c = 0; c < width; c++)
            {
                if (!Legend.TryGetValue(row[c], out var cell))
                    throw new TownMapException(file, line, c + 1, $"unknown cell '{row[c]}'; expected {Expected}");
                cells[r, c] = cell;
            }
        }

        var map = new TownMap(cells, starts.Select(s => new StartPoint(s.c, s.r, s.h)).ToList(), rain.Select(z => z.z).ToList(), cellSize,
            routes.Select(r => r.route).ToList());
        // With several faults in one map, this order decides which is reported: crossroads, bays,
        // starts and rain first, then routes, then cut-off roads.
        Validate(map, gridRows, starts, rain, file);
        foreach (var (route, line, raw) in routes) ValidateRoute(map, route, file, line, raw);
        Connected(map, gridRows, file);
        map.GridLine = gridLine;
        return map;
    }

    /// <summary>Reads a map the game is to be played on: beyond a readable map, somewhere to start and a stop to drive to.</summary>
    public static TownMap ParseTown(string text, string file)
    {
        var map = Parse(text, file);
        if (map.Starts.Count == 0)
            throw new TownMapException(file, map.GridLine, 1, "the town has no start point; expected at least one \"start COLUMN ROW HEADING\" line");
        // A two-dimensional array offers only the non-generic IEnumerable, hence the Cast before
        // counting.
        int bays = map.Cells.Cast<Cell>().Count(c => c == Cell.Bay);
        if (bays < 2)
            throw new TownMapException(file, map.GridLine, 1, $"the town has {bays} bus bay{(bays == 1 ? "" : "s")}; expected at least two 'B' cells, one to pick up and one to drop off");
        return map;
    }

    /// <summary>Every road reaches every other: a bus started anywhere can drive to any stop.</summary>
    private static void Connected(TownMap map, List<(string row, int line)> rows, string file)
    {
        // Flood fill from the first road cell in reading order. Cells sharing a side count as
        // joined whatever their road type, so two RoadEW rows lying side by side are connected;
        // cells touching at a corner are not.
        var seen = new bool[map.Rows, map.Columns];
        (int c, int r)? first = null;
        for (int r = 0; r < map.Rows && first is null; r++)
            for (int c = 0; c < map.Columns && first is null; c++)
                if (TownMap.IsRoad(map.Cells[r, c])) first = (c, r);
        // A map without road has nothing to connect and passes.
        if (first is not (int c0, int r0)) return;
        var todo = new Stack<(int c, int r)>();
        todo.Push((c0, r0));
        // Cells are marked when pushed, not when popped, so none enters the stack twice.
        seen[r0, c0] = true;
        while (todo.Count > 0)
        {
            var (c, r) = todo.Pop();
            foreach (var (dc, dr) in new[] { (0, -1), (1, 0), (0, 1), (-1, 0) })
            {
                int nc = c + dc, nr = r + dr;
                // The bounds tests must come first: they short-circuit before seen and Cells are
                // indexed.
                if (nc < 0 || nr < 0 || nc >= map.Columns || nr >= map.Rows || seen[nr, nc] || !TownMap.IsRoad(map.Cells[nr, nc])) continue;
                seen[nr, nc] = true;
                todo.Push((nc, nr));
            }
        }
        for (int r = 0; r < map.Rows; r++)
        {
            for (int c = 0; c < map.Columns; c++)
            {
                if (TownMap.IsRoad(map.Cells[r, c]) && !seen[r, c])
                    throw new TownMapException(file, rows[r].line, c + 1,
                        $"this road is cut off from the road at line {rows[r0].line}, column {c0 + 1}; every road must connect");
            }
        }
    }

    private static void Validate(TownMap map, List<(string row, int line)> rows, List<(int c, int r, Heading h, int line)> starts,
        List<(RainZone z, int line)> rain, string file)
    {
        for (int r = 0; r < map.Rows; r++)
        {
            for (int c = 0; c < map.Columns; c++)
            {
                // Neighbours beyond the edge read as grass, so a four-way crossroad on the border
                // fails, while a three-way one there can still pass.
                var (n, e, s, w) = map.RoadNeighbours(c, r);
                int roads = (n ? 1 : 0) + (e ? 1 : 0) + (s ? 1 : 0) + (w ? 1 : 0);
                int line = rows[r].line;
                switch (map.Cells[r, c])
                {
                    case Cell.Cross4 when roads != 4:
                        throw new TownMapException(file, line, c + 1, $"a four-way crossroad needs road on all four sides; found {roads}");
                    case Cell.Cross3 when roads != 3:
                        throw new TownMapException(file, line, c + 1, $"a three-way crossroad needs road on exactly three sides; found {roads}");
                    // One road neighbour of any type satisfies this test; BaySite.All asks for
                    // more, a straight road running along the shared edge.
                    case Cell.Bay when roads == 0:
                        throw new TownMapException(file, line, c + 1, "a bus bay needs a road beside it");
                }
            }
        }
        foreach (var (c, r, h, line) in starts)
        {
            // Must precede the indexing of Cells below, which would throw IndexOutOfRangeException
            // instead of naming the line.
            if (c < 0 || c >= map.Columns || r < 0 || r >= map.Rows)
                throw new TownMapException(file, line, 1, $"start {c} {r} lies outside the {map.Columns}x{map.Rows} grid");
            var cell = map.Cells[r, c];
            // Same rule as TownGrid.RunsAlong, so change both together. Crossroads and junctions
            // have no single direction and are refused as starts.
            bool alongRoad = cell switch
            {
                Cell.RoadEW => h is Heading.East or Heading.West,
                Cell.RoadNS => h is Heading.North or Heading.South,
                _ => false,
            };
            if (!alongRoad)
                throw new TownMapException(file, line, 1, $"start {c} {r} must be on a straight road and face along it; found {cell} facing {h}");
        }
        foreach (var (z, line) in rain)
        {
            // Summed as longs: a huge width must not wrap round and pass.
            if (z.Column < 0 || z.Row < 0 || (long)z.Column + z.Width > map.Columns || (long)z.Row + z.Height > map.Rows)
                throw new TownMapException(file, line, 1, $"rain zone {z.Column} {z.Row} {z.Width} {z.Height} reaches outside the grid");
        }
    }

    /// <summary>Every corner is road, and each leg runs straight along road to the next corner.</summary>
    private static void ValidateRoute(TownMap map, TrafficRoute route, string file, int line, string raw)
    {
        var k = route.Corners;
        for (int i = 0; i < k.Count; i++)
        {
            var (c, r) = k[i];
            // The modulo pairs the last corner with the first, so the closing leg is checked like
            // the others.
            var (nc, nr) = k[(i + 1) % k.Count];
            // Corner i has its column number at word 1 + 2i: corner 0 at word 1, corner 2 at word
            // 5.
            int at = ColumnOfWord(raw, 1 + 2 * i);
            // At returns grass outside the grid, so a corner beyond the edge is reported here too,
            // without a bounds check.
            if (!TownMap.IsRoad(map.At(c, r)))
                throw new TownMapException(file, line, at, $"route corner {c} {r} is not a road cell");
            // Equal flags mean that both coordinates change (a diagonal) or neither does (a corner
            // repeated); a valid leg changes exactly one.
            if ((c != nc) == (r != nr))
                throw new TownMapException(file, line, at, $"route leg from {c} {r} to {nc} {nr} must run along one row or one column");
            // One of the two differences is zero, so the sum is the leg's length. From column 2 to
            // column 5 it is 3, and the loop tests columns 3 and 4; the ends are tested as
            // corners.
            int steps = Math.Abs(nc - c) + Math.Abs(nr - r);
            for (int s = 1; s < steps; s++)
            {
                int x = c + Math.Sign(nc - c) * s, y = r + Math.Sign(nr - r) * s;
                if (!TownMap.IsRoad(map.At(x, y)))
                    throw new TownMapException(file, line, at, $"route leg from {c} {r} to {nc} {nr} leaves the road at {x} {y}");
            }
        }
    }

    /// <summary>
    /// The count n includes the directive word itself.
    /// </summary>
    private static void Arity(string[] words, int n, string form, string file, int line, int col)
    {
        if (words.Length != n) throw new TownMapException(file, line, col, $"expected \"{form}\"");
    }

    /// <summary>
    /// Splitting loses positions, so this rescans the raw line for the word at a zero-based index
    /// and returns its column from 1. In "rain  3 4", with two spaces after the keyword, index 1
    /// gives 7 and index 2 gives 9.
    /// </summary>
    private static int ColumnOfWord(string raw, int index)
    {
        int pos = 0;
        for (int w = 0; w <= index; w++)
        {
            while (pos < raw.Length && raw[pos] == ' ') pos++;
            if (w == index) return pos + 1;
            while (pos < raw.Length && raw[pos] != ' ') pos++;
        }
        return pos + 1;
    }

    /// <summary>
    /// Text that is no integer, a value too large for int and one below min all end in the same
    /// error. A leading sign parses, so "-1" is turned down by min rather than by TryParse.
    /// </summary>
    private static int Int(string word, string file, int line, string raw, int index, int min = 0)
    {
        if (int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min) return v;
        throw new TownMapException(file, line, ColumnOfWord(raw, index), $"expected a whole number of at least {min}, found \"{word}\"");
    }

    /// <summary>
    /// The invariant culture makes '.' the decimal point on any machine. Both limits are inclusive,
    /// and exponents such as "1e1" are accepted.
    /// </summary>
    private static float Number(string word, string file, int line, string raw, int index, float min, float max)
    {
        if (float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v >= min && v <= max) return v;
        throw new TownMapException(file, line, ColumnOfWord(raw, index),
            $"expected a number of at least {min.ToString(CultureInfo.InvariantCulture)} and at most {max.ToString(CultureInfo.InvariantCulture)}, found \"{word}\"");
    }

    /// <summary>
    /// Only the exact lower-case words match. The 3 in the error is the heading's place in a
    /// "start" line.
    /// </summary>
    private static Heading ParseHeading(string word, string file, int line, string raw) => word switch
    {
        "north" => Heading.North,
        "east" => Heading.East,
        "south" => Heading.South,
        "west" => Heading.West,
        _ => throw new TownMapException(file, line, ColumnOfWord(raw, 3), $"expected north, east, south or west, found \"{word}\""),
    };
}

/// <summary>The town map shipped with the game.</summary>
public static class TownMaps
{
    /// <summary>
    /// Serves as the file name in error messages; the text itself comes from the embedded resource
    /// "town.map".
    /// </summary>
    public const string FileName = "content/town/town.map";

    public static TownMap LoadDefault()
    {
        // A missing resource yields null and is reported as InvalidOperationException, whereas
        // faulty map text raises TownMapException.
        using var stream = typeof(TownMaps).Assembly.GetManifestResourceStream("town.map")
            ?? throw new InvalidOperationException("the town map is missing from the game assembly");
        using var reader = new StreamReader(stream);
        return TownMapParser.ParseTown(reader.ReadToEnd(), FileName);
    }
}
