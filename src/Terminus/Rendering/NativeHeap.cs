using System.Runtime.InteropServices;

namespace Terminus.Rendering;

/// <summary>
/// The C heap the software GL bins each frame into. glibc hands the top of its heap back to the system whenever a
/// frame's bins are freed, and the next frame faults every page of it in again; kept mapped, those pages cost nothing.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1, TopPad = -2;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>Asks glibc to keep up to 32 MB of freed heap mapped; elsewhere (or without glibc) does nothing.</summary>
    public static void KeepFreedPages()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(TrimThreshold, 32 << 20);
            MallOpt(TopPad, 4 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}

/// <summary>Whether the GL will be a software rasteriser, known before the window opens.</summary>
internal static class SoftwareGl
{
    /// <summary>
    /// True on Linux when Mesa is told to draw in software or there is no GPU device node for it to use. A
    /// multisampled window there makes every pixel of every frame cost four times over, and smooths nothing.
    /// </summary>
    public static bool Likely()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe") return true;
        try
        {
            return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri").Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
