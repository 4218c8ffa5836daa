using System.Globalization;

namespace Terminus.Game.content;

/// <summary>
/// The time to beat on each career level: the driver's own time on the level clock, the median over several
/// seeds (each seed draws its own start point and spots). The table is measured, not chosen: after a change to
/// the town, the traffic or the driver, rewrite it with
/// <c>dotnet run -c Release --project bench/Terminus.Bench -- pars --write</c>.
/// </summary>
public static class ParTimes
{
    /// <summary>Whole seconds for levels 1 to 15, in order.</summary>
    private static readonly int[] Seconds = [149, 192, 193, 169, 182, 177, 193, 235, 192, 211, 182, 103, 211, 141, 214];

    /// <summary>The par of a level in seconds, or null for a level the table does not hold.</summary>
    public static int? For(int level) => level >= 1 && level <= Seconds.Length ? Seconds[level - 1] : null;

    /// <summary>A time as minutes and two-digit seconds, "1:57", as a clock shows it: part seconds are dropped.</summary>
    public static string Format(float seconds)
    {
        int s = (int)MathF.Max(0f, seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
