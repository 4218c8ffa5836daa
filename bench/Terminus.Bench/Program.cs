namespace Terminus.Bench;

/// <summary>Runs one benchmark scenario by name; each prints one JSON object on stdout.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string scenario = args.Length > 0 ? args[0] : "";
        var rest = args.Length > 1 ? args[1..] : [];
        switch (scenario)
        {
            case "render":
                return RenderBench.Run(rest);
            default:
                Console.Error.WriteLine($"usage: Terminus.Bench SCENARIO [options]; scenarios: render (unknown: '{scenario}')");
                return 2;
        }
    }
}
