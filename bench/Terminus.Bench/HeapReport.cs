/*
 * Prints where the process's memory sits, first from the C allocator's counters, then from the
 * garbage collector's figures, then as the ten mappings with the largest resident size, passing
 * over the native or /proc source when it can't be read.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Terminus.Bench;

/// <summary>
/// Where resident memory sits beyond the mappings' names: the C heap's in-use and free bytes (the software GL, its
/// compiled shaders and bins live there), the managed heap's committed bytes, and the largest single mappings.
/// </summary>
internal static partial class HeapReport
{
    /// <summary>
    /// The native call returns this struct by value, so the order, number and width of the fields
    /// must match the C declaration; moving one would shift the figures after it.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, USmBlks, FSmBlks, UOrdBlks, FOrdBlks, KeepCost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    private const double MiB = 1048576.0;

    public static void Print(TextWriter to)
    {
        try
        {
            var m = MallInfo();
            to.WriteLine($"C heap: {m.Arena / MiB:F1} MiB in its arena, {m.UOrdBlks / MiB:F1} in use, {m.FOrdBlks / MiB:F1} free; {m.HBlkHd / MiB:F1} MiB in {m.HBlks} blocks of their own");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        var gc = GC.GetGCMemoryInfo();
        to.WriteLine($"managed heap: {gc.TotalCommittedBytes / MiB:F1} MiB committed, {gc.HeapSizeBytes / MiB:F1} in the heap, {gc.FragmentedBytes / MiB:F1} of it free");
        var sizes = new List<(long kb, string head)>();
        string head = "";
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                // A mapping's header opens with a hex address range such as 7f00-7f10. Field lines
                // like "Anonymous:" also start with a hex digit, so the hyphen tells them apart.
                // An Rss line is then paired with the last header seen.
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-', StringComparison.Ordinal)) head = line;
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    sizes.Add((long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture), head));
            }
        }
        catch (IOException)
        {
            return;
        }
        foreach (var (kb, what) in sizes.OrderByDescending(x => x.kb).Take(10)) to.WriteLine($"{kb / 1024.0,8:F1} MiB  {what}");
    }
}
