/*
 * Small helpers for the benchmarks: timing headless frames, reading percentiles from the sorted
 * times, rounding, and printing results as one line of JSON.
 */
using System.Globalization;
using System.Text.Json;

namespace Terminus.Bench;

internal static class Stats
{
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        // The rank may fall between two samples, which are then blended: for 10 and 20 at p = 75
        // it is 0.75, giving 17.5. Here p runs from 0 to 100 and the input must be sorted.
        double rank = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    /// <summary>Times headless frames of 1/60 s; returns the sorted frame times in ms and the bytes allocated over them.</summary>
    public static (double[] sortedMs, long bytes) TimeFrames(Terminus.Engine.Runtime rt, int frames)
    {
        var times = new double[frames];
        // Read after the array is created, so that array isn't counted among the frames' bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            rt.Frame(1f / 60f);
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times, bytes);
    }

    public static void Print(Dictionary<string, object> fields) =>
        Console.WriteLine(JsonSerializer.Serialize(fields));

    public static double Round(double v, int digits = 4) => Math.Round(v, digits, MidpointRounding.AwayFromZero);

    public static string Fmt(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
