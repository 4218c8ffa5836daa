using System.Globalization;
using System.Text.RegularExpressions;

namespace Terminus.Bench;

/// <summary>
/// Measures the par times: each career level driven by the driver on several seeds, headless, and the median of
/// its completion times in whole seconds. With <c>--write</c> the game's table of pars is rewritten in place.
/// </summary>
internal static partial class ParBench
{
    public const int Seeds = 5;
    private const string TableFile = "src/Terminus.Game/content/ParTimes.cs";

    public static int Run(string[] args)
    {
        bool write = args.Contains("--write");
        if (args.Any(a => a != "--write"))
        {
            Console.Error.WriteLine("usage: pars [--write]");
            return 2;
        }
        var pars = new int[15];
        var all = new Dictionary<string, object>();
        int failures = 0;
        for (int level = 1; level <= pars.Length; level++)
        {
            var times = new List<double>();
            for (int seed = 1; seed <= Seeds; seed++)
            {
                // The same seeds as the autopilot scenario, so the two agree.
                var (done, seconds, _, _, _, _) = AutopilotBench.Play(level, level * 1000 + seed);
                if (done) times.Add(seconds);
                else failures++;
            }
            times.Sort();
            pars[level - 1] = times.Count == 0 ? 0 : (int)Math.Round(times[times.Count / 2], MidpointRounding.AwayFromZero);
            all[level.ToString(CultureInfo.InvariantCulture)] = times.Select(t => Stats.Round(t, 1)).ToArray();
        }
        string? written = null;
        if (write)
        {
            if (failures > 0)
            {
                Console.Error.WriteLine($"pars: {failures} runs did not complete; the table is left as it was");
                return 1;
            }
            written = WriteTable(pars);
            if (written is null) return 1;
        }
        Stats.Print(new Dictionary<string, object>
        {
            ["scenario"] = "pars",
            ["seeds"] = Seeds,
            ["not_completed"] = failures,
            ["par_seconds"] = pars,
            ["times"] = all,
            ["written"] = written ?? "",
        });
        return 0;
    }

    /// <summary>Rewrites the table's one line in the source, found from the current folder up to the solution.</summary>
    private static string? WriteTable(int[] pars)
    {
        var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Terminus.slnx"))) dir = dir.Parent;
        if (dir is null)
        {
            Console.Error.WriteLine("pars: run it inside the repository (no Terminus.slnx above this folder)");
            return null;
        }
        string path = Path.Combine(dir.FullName, TableFile);
        string text = File.ReadAllText(path);
        string list = string.Join(", ", pars.Select(p => p.ToString(CultureInfo.InvariantCulture)));
        string updated = TableLine().Replace(text, m => m.Groups[1].Value + list + "];", 1);
        if (updated == text && !text.Contains(list, StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"pars: no table line found in {path}");
            return null;
        }
        File.WriteAllText(path, updated);
        return path;
    }

    [GeneratedRegex(@"(int\[\] Seconds = \[)[^\]]*\];")]
    private static partial Regex TableLine();
}
