/*
 * Runs the game as a child process under a virtual X display, on a settings file written
 * beforehand, and judges the run by exit code, error output, picture size and number of colours.
 * One temporary folder holds both the data folder and the picture, so the settings must be in
 * place before the process starts and everything must be read back before the finally block
 * deletes the folder. PngFile decodes the picture.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Terminus.Tests.Window;

/// <summary>The game started on saved low-quality settings draws a whole picture and leaves the settings as they were.</summary>
public class LowQualityScreenshotTests(ITestOutputHelper output)
{
    /// <summary>
    /// Compared character for character with the file after the run, so even a rewrite with the
    /// same values but other spacing fails the test.
    /// </summary>
    private const string LowSettings = """
        {"version":1,"settings":{"graphics":{"quality":"low","shadows":false,"shadowResolution":1024,"smoothing":false,
         "renderScale":0.75,"viewDistance":250,"fullscreen":false,"vsync":true,"frameCap":60},
         "controls":{"steerLeft":{"keys":["J"],"pad":"DpadLeft"},"lights":{"keys":["K"],"pad":"East"},"steerRight":{"keys":["L"],"pad":"DpadRight"}}}}
        """;

    [FactNeedingXvfb]
    public async Task A_level_on_the_low_preset_is_a_full_varied_picture()
    {
        var xvfb = GalleryScreenshotTests.Which("xvfb-run")!;
        var dll = Path.Combine(AppContext.BaseDirectory, "Terminus.dll");
        var dir = Directory.CreateTempSubdirectory("terminus-low-");
        try
        {
            var data = Directory.CreateDirectory(Path.Combine(dir.FullName, "data")).FullName;
            string settings = Path.Combine(data, "settings.json");
            File.WriteAllText(settings, LowSettings);
            var png = Path.Combine(dir.FullName, "low.png");
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // ArgumentList passes each entry whole, which keeps "-screen 0 1280x720x24" a single
            // value for -s. That screen size matches the picture size asserted below, so change
            // them together.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", dll,
                         "--level", "1", "--view", "chase", "--ads", "off", "--screenshot", png, "--frames", "60", "--data-dir", data, "--seed", "1" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the process runs; a full pipe would block the child and
            // the wait would only end by timeout.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            try
            {
                await p.WaitForExitAsync(guard.Token);
            }
            catch (OperationCanceledException)
            {
                // The started process is xvfb-run, with the game beneath it, so the whole tree has
                // to go.
                p.Kill(entireProcessTree: true);
                Assert.Fail("the game did not exit within three minutes");
            }
            string err = await stderr;
            // Printed ahead of the assertions so that a failed run still shows what the game said.
            output.WriteLine(await stdout);
            output.WriteLine(err);
            Assert.Equal(0, p.ExitCode);
            Assert.DoesNotContain("Settings in", err, StringComparison.Ordinal);

            var img = PngFile.Read(png);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            var colours = new HashSet<int>();
            // Every fourth pixel in both directions is enough: 320 x 180 = 57,600 samples.
            for (int y = 0; y < img.Height; y += 4)
                for (int x = 0; x < img.Width; x += 4)
                {
                    var (r, g, b) = img.At(x, y);
                    // Packs the three bytes into one int per colour, so (1, 2, 3) becomes 66051
                    // and equal colours collapse in the set.
                    colours.Add(r << 16 | g << 8 | b);
                }
            Assert.True(colours.Count > 300, $"only {colours.Count} distinct colours: the picture is nearly flat");
            // A run that changes nothing writes nothing: the player's file is as it was.
            Assert.Equal(LowSettings, File.ReadAllText(settings));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
