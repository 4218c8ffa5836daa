using System.Runtime.InteropServices;

namespace Terminus;

/// <summary>
/// The windowing library crashes the process when it finds no display, after the lock and the log are made, so
/// the display is tried before anything is opened.
/// </summary>
public static partial class DisplayCheck
{
    public const string Advice = "set DISPLAY, or use --headless";

    /// <summary>Why no window can open, or null when one can (or when this system cannot tell).</summary>
    public static string? Problem(Func<string, string?> environment, Func<string, bool> canOpen)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(canOpen);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display)) return $"no display: {Advice}";
        return canOpen(display) ? null : $"no display: cannot open the display {display}; {Advice}";
    }

    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, CanOpenX11);

    /// <summary>Opens and closes a connection to the X server; a system without the X library is given the benefit of the doubt.</summary>
    private static bool CanOpenX11(string display)
    {
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0) return false;
            _ = XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
