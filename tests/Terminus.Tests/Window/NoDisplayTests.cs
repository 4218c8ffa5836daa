/*
 * Starts the game directly, without a virtual display, once for each bad state of DISPLAY: absent,
 * empty, or naming a display that cannot be opened. Each run must end by itself with code 1, a
 * single line on stderr, nothing on stdout and no data folder.
 */
using System.Diagnostics;

namespace Terminus.Tests.Window;

/// <summary>The real executable started where no window can open: one line, a non-zero exit, nothing left behind.</summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData(null, "terminus: no display: set DISPLAY, or use --headless")]
    [InlineData("", "terminus: no display: set DISPLAY, or use --headless")]
    [InlineData(":4711", "terminus: no display: cannot open the display :4711; set DISPLAY, or use --headless")]
    public async Task Without_a_display_the_game_says_so_and_exits_1_leaving_no_files(string? display, string line)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Terminus.dll");
        var dir = Directory.CreateTempSubdirectory("terminus-nodisplay-");
        // Only the path is built here; the folder is not created, so finding it later means the
        // game made it.
        string data = Path.Combine(dir.FullName, "data");
        try
        {
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { dll, "--frames", "10", "--data-dir", data }) psi.ArgumentList.Add(a);
            // The child inherits this process's environment, so a DISPLAY set on the developer's
            // machine must be removed explicitly for the null case.
            if (display is null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            await p.WaitForExitAsync(guard.Token);

            Assert.Equal(1, p.ExitCode);
            // Dropping empty entries absorbs the final newline, while any second line of text
            // still breaks the equality.
            Assert.Equal([line], (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal("", await stdout);
            Assert.False(Directory.Exists(data), "no data folder, lock or log is made");
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
