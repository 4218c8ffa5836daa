/*
 * Starts the built game under xvfb-run, has it write a PNG of the gallery, then judges that
 * picture by its size, its number of colours and its sky over grass. The game's output is gathered
 * while it runs and passed to the test log, and its files go to a temporary folder removed at the
 * end. The attribute at the bottom uses the same PATH search to skip the test where the tool is
 * missing.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Terminus.Tests.Window;

/// <summary>Runs the real executable on a virtual display and checks the picture it writes.</summary>
public class GalleryScreenshotTests(ITestOutputHelper output)
{
    /// <summary>
    /// Tries the PATH folders in order and gives the first match, or null when none holds the tool.
    /// </summary>
    internal static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    [FactNeedingXvfb]
    public async Task Gallery_screenshot_is_a_full_size_varied_picture()
    {
        var xvfb = Which("xvfb-run")!;
        var dll = Path.Combine(AppContext.BaseDirectory, "Terminus.dll");
        Assert.True(File.Exists(dll), $"the game is built next to the tests: {dll}");
        var dir = Directory.CreateTempSubdirectory("terminus-window-");
        try
        {
            var png = Path.Combine(dir.FullName, "gallery.png");
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // `-a` lets xvfb-run pick a free display number, and `-s` sets a screen of the size
            // checked below.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", dll,
                         "--gallery", "--screenshot", png, "--frames", "30", "--data-dir", Path.Combine(dir.FullName, "data"), "--seed", "1" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are read from the start: a child that fills a pipe nobody reads blocks on
            // its write and never exits.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            try
            {
                await p.WaitForExitAsync(guard.Token);
            }
            catch (OperationCanceledException)
            {
                // The game is a child of xvfb-run, so killing the wrapper alone could leave it
                // running.
                p.Kill(entireProcessTree: true);
                Assert.Fail("the game did not exit within three minutes");
            }
            output.WriteLine(await stdout);
            output.WriteLine(await stderr);
            Assert.Equal(0, p.ExitCode);
            Assert.True(File.Exists(png), "the screenshot was written");

            var img = PngFile.Read(png);
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            var colours = new HashSet<int>();
            // Every fourth pixel each way gives 320 x 180 = 57600 samples, each packed into one
            // int so the set can count distinct colours.
            for (int y = 0; y < img.Height; y += 4)
                for (int x = 0; x < img.Width; x += 4)
                {
                    var (r, g, b) = img.At(x, y);
                    colours.Add(r << 16 | g << 8 | b);
                }
            Assert.True(colours.Count > 500, $"only {colours.Count} distinct colours: the picture is nearly flat");
            // Sky above, grass below: the top centre is bluer than the bottom centre.
            var top = img.At(640, 4);
            var bottom = img.At(640, 715);
            Assert.True(top.b > top.g && bottom.g > bottom.b, $"sky {top} over grass {bottom}");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

/// <summary>A fact reported as skipped where no virtual display can be started, rather than passed unchecked.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class FactNeedingXvfbAttribute : FactAttribute
{
    public FactNeedingXvfbAttribute()
    {
        // xUnit does not run a fact whose Skip is set, which is why the test can take the tool's
        // path as not null.
        if (GalleryScreenshotTests.Which("xvfb-run") is null) Skip = "xvfb-run is not installed (.ci/run installs it)";
    }
}
