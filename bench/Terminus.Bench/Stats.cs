using System.Globalization;
using System.Text.Json;

namespace Terminus.Bench;

internal static class Stats
{
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        double rank = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public static void Print(Dictionary<string, object> fields) =>
        Console.WriteLine(JsonSerializer.Serialize(fields));

    public static double Round(double v, int digits = 4) => Math.Round(v, digits, MidpointRounding.AwayFromZero);

    public static string Fmt(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
