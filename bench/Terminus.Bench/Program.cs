namespace Terminus.Bench;

/// <summary>
/// Runs benchmark scenarios by name; each prints one JSON object per measurement on stdout. With no name it runs
/// the headless ones; "render" opens a window (run it under Xvfb) and takes its own options after the name, and
/// "pars" measures the par times (and with --write puts them in the game's table).
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Action> Headless = new(StringComparer.Ordinal)
    {
        ["frameloop"] = FrameLoopBench.Run,
        ["physics"] = () => PhysicsBench.Run(5000),
        ["town"] = TownBench.Run,
        ["traffic"] = TrafficBench.Run,
        ["autopilot"] = AutopilotBench.Run,
        ["physics-town"] = TownPhysicsBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render") return RenderBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "pars") return ParBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "game") return GameFrameBench.Run(args[1..]);
        var names = args.Length == 0 ? Headless.Keys.ToArray() : args;
        foreach (var name in names)
        {
            if (!Headless.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown scenario '{name}'; known: {string.Join(", ", Headless.Keys)}, render");
                return 2;
            }
            run();
        }
        return 0;
    }
}
