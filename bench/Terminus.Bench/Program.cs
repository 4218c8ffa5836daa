namespace Terminus.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "all";
        bool any = false;
        if (which is "physics" or "all")
        {
            PhysicsBench.Run(args.Length > 1 && int.TryParse(args[1], out int steps) ? steps : 5000);
            any = true;
        }
        if (!any)
        {
            Console.Error.WriteLine($"unknown scenario '{which}'; known: physics, all");
            return 2;
        }
        return 0;
    }
}
