/*
 * Turns the command line into options and runs the launcher; when parsing yields no options, its
 * code becomes the exit code.
 */
namespace Terminus;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, code) = LaunchOptions.Parse(args, Console.Out, Console.Error);
        if (options is null) return code;
        return Launcher.Run(options);
    }
}
