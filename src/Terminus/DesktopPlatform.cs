/*
 * Hands checked web addresses to the system's opener program and keeps a quit flag. Quit ends
 * nothing by itself, so a caller has to read QuitRequested.
 */
using System.Diagnostics;
using Terminus.Engine.Platform;

namespace Terminus;

/// <summary>The desktop's browser and quit. Addresses go to xdg-open as one argument, never through a shell.</summary>
public sealed class DesktopPlatform(Log log) : IPlatform
{
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        // Checked before a process exists, so a refusal leaves only a warning.
        if (!UrlCheck.IsWebAddress(url))
        {
            log.Warning($"Refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer" : "xdg-open")
            {
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(url);
            // Disposing releases the handle, not the program; true means the opener started, not
            // that a page appeared.
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open the browser for {url}: {e.Message}");
            return false;
        }
    }
}
