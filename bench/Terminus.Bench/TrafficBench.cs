/*
 * Times headless frames of a town under five loads: the shipped map without cars and with its
 * default traffic, then a generated grid map with 0, 100 and 1,000 cars requested. Run takes the
 * measurements one after another and prints them as one result. Each Measure call builds its own
 * runtime, physics world and scene, so no scene state carries over between loads. The runs with 0
 * cars are the baselines that are subtracted to isolate what the cars add.
 */
using System.Globalization;
using System.Text;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Game.content;
using Terminus.Game.content.town;

namespace Terminus.Bench;

/// <summary>
/// Traffic: headless frame cost and allocation of the shipped town without cars and with its own, and of a large
/// grid of blocks (a clockwise route round every block) with 100 and 1,000 cars, each with a bus standing in it.
/// </summary>
internal static class TrafficBench
{
    private const int Warmup = 300, Frames = 3000;

    public static void Run()
    {
        var shipped = TownMaps.LoadDefault();
        var empty = Measure(shipped, 0, "shipped");
        // A null count is passed on to the town builder, which then chooses the number of cars; 0
        // asks for none.
        var own = Measure(shipped, null, "shipped");
        var grid = Grid(12);
        var gridEmpty = Measure(grid, 0, "grid");
        var hundred = Measure(grid, 100, "grid");
        var thousand = Measure(grid, 1000, "grid");
        // Car counts are those found in the built town, not those requested. The added-cost ratio
        // takes the empty grid's median off both loads first, so with ten times the cars a value
        // near 10 means a constant cost per car. The 1e-6 floor keeps the divisor positive when
        // noise puts the 100-car median at or below the empty one.
        Stats.Print(new Dictionary<string, object>
        {
            ["scenario"] = "traffic",
            ["town_cars"] = own.cars,
            ["town_empty_p50_ms"] = Stats.Round(empty.p50),
            ["town_cars_p50_ms"] = Stats.Round(own.p50),
            ["town_cars_p99_ms"] = Stats.Round(own.p99),
            ["town_cars_added_p50_ms"] = Stats.Round(own.p50 - empty.p50),
            ["town_cars_bytes_per_frame"] = Stats.Round(own.bytes, 2),
            ["grid_empty_p50_ms"] = Stats.Round(gridEmpty.p50),
            ["grid_empty_p99_ms"] = Stats.Round(gridEmpty.p99),
            ["grid_100_cars"] = hundred.cars,
            ["grid_100_p50_ms"] = Stats.Round(hundred.p50),
            ["grid_100_p99_ms"] = Stats.Round(hundred.p99),
            ["grid_100_bytes_per_frame"] = Stats.Round(hundred.bytes, 2),
            ["grid_1000_cars"] = thousand.cars,
            ["grid_1000_p50_ms"] = Stats.Round(thousand.p50),
            ["grid_1000_p99_ms"] = Stats.Round(thousand.p99),
            ["grid_1000_bytes_per_frame"] = Stats.Round(thousand.bytes, 2),
            ["grid_1000_over_100_added_cost"] = Stats.Round((thousand.p50 - gridEmpty.p50) / Math.Max(1e-6, hundred.p50 - gridEmpty.p50), 2),
            ["grid_1000_trigger_overlaps"] = thousand.overlaps,
        });
    }

    private static (int cars, double p50, double p99, double bytes, int overlaps) Measure(TownMap map, int? cars, string name)
    {
        // Set by the scene callback, which runs during LoadImmediately, so it may only be read
        // after that call.
        Town? town = null;
        var rt = new Runtime(new RuntimeOptions
        {
            Seed = 1,
            Scenes = [new SceneDefinition(name, s =>
            {
                town = TownBuilder.Build(s, map, cars);
                // At a start point, clear of every route; the grid has none, and its bus stands in the fields.
                var (at, facing) = town.BusPos.ChildCount > 0
                    ? (town.BusPos.GetChild(0)!.Transform.Position, town.BusPos.GetChild(0)!.Transform.Rotation)
                    : (new System.Numerics.Vector3(0, 0.05f, -map.Rows * map.CellSize / 2f - 40f), System.Numerics.Quaternion.Identity);
                TestTrack.BuildBus(s, at, facing).Tag = "Player";
            })],
        });
        var world = PhysicsWorld.Attach(rt);
        rt.Scenes.LoadImmediately(0);
        // These frames run before timing starts, so start-up work stays out of the percentiles.
        rt.RunFrames(Warmup);
        var (times, allocated) = Stats.TimeFrames(rt, Frames);
        return (town!.TrafficCars.Count, Stats.Percentile(times, 50), Stats.Percentile(times, 99), (double)allocated / Frames, world.OverlapCount);
    }

    /// <summary>A square town of <paramref name="blocks"/> by <paramref name="blocks"/> blocks of houses, six cells a side.</summary>
    private static TownMap Grid(int blocks)
    {
        const int span = 6;
        // One extra cell closes the last block: 12 blocks of 6 cells give 73 cells a side, and the
        // '#' border makes each text row 75 characters.
        int size = blocks * span + 1;
        var text = new StringBuilder("cell 14\ngrid\n");
        text.Append('#', size + 2).Append('\n');
        for (int r = 0; r < size; r++)
        {
            text.Append('#');
            for (int c = 0; c < size; c++)
            {
                bool row = r % span == 0, col = c % span == 0;
                int edges = (r == 0 || r == size - 1 ? 1 : 0) + (c == 0 || c == size - 1 ? 1 : 0);
                // Streets lie on multiples of span. With 12 blocks, (0,0) is a corner '*', (0,6) a
                // 'T', (6,6) a '+', (0,3) a '=', (3,0) a '|' and (3,3) a '#'.
                text.Append(row && col ? edges == 2 ? '*' : edges == 1 ? 'T' : '+' : row ? '=' : col ? '|' : '#');
            }
            text.Append("#\n");
        }
        text.Append('#', size + 2).Append("\nend\n");
        for (int i = 0; i < blocks; i++)
            for (int j = 0; j < blocks; j++)
            {
                // The leading 1 skips the border. Block (0,0) gives "route 1 1 7 1 7 7 1 7", its
                // four corners clockwise with rows counted downwards.
                int w = 1 + i * span, n = 1 + j * span, e = w + span, s = n + span;
                text.Append(CultureInfo.InvariantCulture, $"route {w} {n} {e} {n} {e} {s} {w} {s}\n");
            }
        return TownMapParser.Parse(text.ToString(), "grid.map");
    }
}
