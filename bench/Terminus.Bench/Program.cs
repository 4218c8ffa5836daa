namespace Terminus.Bench;

/// <summary>Runs benchmark scenarios by name; each prints one JSON object per measurement on stdout.</summary>
public static class Program
{
    private static readonly Dictionary<string, Action> Scenarios = new(StringComparer.Ordinal)
    {
        ["frameloop"] = FrameLoopBench.Run,
        ["town"] = TownBench.Run,
    };

    public static int Main(string[] args)
    {
        var names = args.Length == 0 ? Scenarios.Keys.ToArray() : args;
        foreach (var name in names)
        {
            if (!Scenarios.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown scenario '{name}'; known: {string.Join(", ", Scenarios.Keys)}");
                return 2;
            }
            run();
        }
        return 0;
    }
}
