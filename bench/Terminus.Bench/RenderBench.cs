/*
 * Measures the frame times of four contenders in one window and prints them as one JSON object:
 * our renderer with merged and with instanced boxes, and a bare raylib loop with and without
 * multisampling. Run reads the options and, on Linux without a display, hands the work to a child
 * process of the same program under xvfb-run. Otherwise it opens the window, warms the contenders
 * up and runs them in turn; their Frame methods return milliseconds, which Stats reduces to
 * percentiles. The window must exist before the contenders are built and stay open until they are
 * disposed, because their graphics resources belong to its context.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Game.content;
using Terminus.Rendering;

namespace Terminus.Bench;

/// <summary>
/// Frame time of the gallery scaled up to a field of lit boxes, drawn by our renderer (merged static and
/// instanced movable), against a bare raylib loop drawing the same boxes with DrawCubeV, in one window in one run.
/// Opens its own virtual display with xvfb-run when there is none. Options: --boxes N, --frames N, --warmup N; to see
/// where time goes, --no-shadows, --no-post (no edge smoothing pass) and --no-aa (no smoothing of any kind).
/// </summary>
internal static class RenderBench
{
    /// <summary>
    /// Used for the window, the virtual screen and the reported resolution alike, so the three stay
    /// in step.
    /// </summary>
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// Run sets this before building any contender, since Ours reads it both in its constructor and
    /// in every frame.
    /// </summary>
    private static string[] Flags = [];

    public static int Run(string[] args)
    {
        Flags = args;
        int boxes = IntArg(args, "--boxes", 2000);
        int frames = IntArg(args, "--frames", 600);
        int warmup = IntArg(args, "--warmup", 90);
        // xvfb-run sets DISPLAY for the child, so the child passes this test and opens the window
        // itself.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return ReRunUnderXvfb(args);

        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        // Configuration flags only act on a window opened after them, so this has to precede
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Terminus bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window could be opened");
            return 1;
        }
        // Zero removes the frame cap; with one, the wait inside EndDrawing would be counted as
        // drawing time.
        Raylib.SetTargetFPS(0);
        // The three contenders take turns in short rounds, so a change in machine load hits them alike.
        var merged = new Ours(Gallery.Scaled(boxes, movable: false));
        var instanced = new Ours(Gallery.Scaled(boxes, movable: true));
        var bare = new Bare(boxes, multisample: true);
        var bareSingle = new Bare(boxes, multisample: false);
        try
        {
            // Samples are added in whole rounds, so the frame count is rounded up: 600 gives 12
            // rounds, while 620 gives 650 samples per contender. The report therefore uses the
            // list's count and not the option.
            const int round = 50;
            for (int i = 0; i < warmup; i++) { merged.Frame(); instanced.Frame(); bare.Frame(); bareSingle.Frame(); }
            var tm = new List<double>();
            var ti = new List<double>();
            var tb = new List<double>();
            var ts = new List<double>();
            while (tm.Count < frames)
            {
                for (int i = 0; i < round; i++) tm.Add(merged.Frame());
                for (int i = 0; i < round; i++) ti.Add(instanced.Frame());
                for (int i = 0; i < round; i++) tb.Add(bare.Frame());
                for (int i = 0; i < round; i++) ts.Add(bareSingle.Frame());
            }
            var m = Stats(tm);
            var ins = Stats(ti);
            var b = Stats(tb);
            var bs = Stats(ts);
            var result = new Dictionary<string, object>
            {
                ["scenario"] = "render",
                ["resolution"] = $"{Width}x{Height}",
                ["boxes"] = boxes,
                ["frames"] = tm.Count,
                ["ours_static_p50_ms"] = R(m.p50),
                ["ours_static_p99_ms"] = R(m.p99),
                ["ours_static_max_ms"] = R(m.max),
                ["ours_instanced_p50_ms"] = R(ins.p50),
                ["ours_instanced_p99_ms"] = R(ins.p99),
                ["bare_p50_ms"] = R(b.p50),
                ["bare_p99_ms"] = R(b.p99),
                ["bare_single_sample_p50_ms"] = R(bs.p50),
                ["bare_single_sample_p99_ms"] = R(bs.p99),
                ["ratio_p50"] = R(m.p50 / b.p50),
                ["ratio_p99"] = R(m.p99 / b.p99),
                ["ratio_instanced_p50"] = R(ins.p50 / b.p50),
                ["ratio_vs_single_sample_p50"] = R(m.p50 / bs.p50),
                ["goal_ratio_max"] = 1.2,
                ["goal_p99_max_ms"] = 16.7,
                ["static_chunks"] = merged.Renderer.ChunkCount,
                ["instanced_batches"] = instanced.Renderer.LastInstancedBatches,
                ["post_antialiasing"] = merged.Renderer.UsePostAntiAliasing,
                ["shadow_map"] = merged.Renderer.ShadowResolution,
                ["cpu_count"] = Environment.ProcessorCount,
                ["load_average"] = LoadAverage(),
            };
            Console.WriteLine(JsonSerializer.Serialize(result));
            return 0;
        }
        finally
        {
            // Renderers and fonts are released while the graphics context still exists; closing
            // the window first would take it away from under them.
            merged.Dispose();
            instanced.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static string LoadAverage()
    {
        try
        {
            // Keeps the first three fields, the load averages: "0.52 0.58 0.59 1/467 1234" becomes
            // "0.52 0.58 0.59". Without the file, as on other systems, the result is an empty
            // string.
            return File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>The gallery drawn by our renderer.</summary>
    private sealed class Ours : IDisposable
    {
        private readonly Runtime runtime = new(new RuntimeOptions { Seed = 1 });
        private readonly FontSet fonts = new();
        public readonly SceneRenderer Renderer;

        public Ours(SceneDefinition def)
        {
            // The whole window and the whole field, as the bare loop draws them.
            runtime.Graphics = runtime.Graphics with { RenderScale = 1f, ViewDistance = 1000f };
            runtime.Scenes.LoadImmediately(def);
            Renderer = new SceneRenderer(runtime, fonts);
            if (Flags.Contains("--no-shadows")) Renderer.ShadowsEnabled = false;
            if (Flags.Contains("--no-post") || Flags.Contains("--no-aa")) Renderer.UsePostAntiAliasing = false;
        }

        public double Frame()
        {
            long t0 = Stopwatch.GetTimestamp();
            // Multisampling is a state of the context that outlasts a frame, and the bare
            // contenders set it in their turns, so it is switched off again each time.
            if (Flags.Contains("--no-aa")) GlCalls.SetMultisample(false);
            // The scene's update falls inside the timed span, so our figures include it as well as
            // the drawing.
            runtime.Frame(1f / 60f);
            Raylib.BeginDrawing();
            Renderer.Draw(Width, Height);
            Raylib.EndDrawing();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        public void Dispose()
        {
            Renderer.Dispose();
            fonts.Dispose();
        }
    }

    /// <summary>
    /// The same boxes with DrawCubeV and raylib's default shader: no lighting, shadows or culling; with the window's
    /// multisampling as created (a plain raylib program), or with it switched off.
    /// </summary>
    private sealed class Bare
    {
        /// <summary>
        /// Worked out once in the constructor, so that Frame times the drawing and not the making
        /// of the field.
        /// </summary>
        private readonly (Vector3 c, Vector3 s, Color col)[] field;
        private readonly Camera3D cam = new(new Vector3(0, 7.5f, -15f), new Vector3(0, 1.2f, 5f), Vector3.UnitY, 55, CameraProjection.Perspective);

        private readonly bool multisample;

        public Bare(int boxes, bool multisample)
        {
            this.multisample = multisample;
            field = new (Vector3, Vector3, Color)[boxes];
            for (int i = 0; i < boxes; i++)
            {
                var (c, s, rgba) = Gallery.FieldBox(i);
                var (r, g, b, a) = rgba.ToBytes();
                // Mirror X as our renderer does, so the same boxes are on screen.
                field[i] = (new Vector3(-c.X, c.Y, c.Z), s, new Color(r, g, b, a));
            }
        }

        public double Frame()
        {
            long t0 = Stopwatch.GetTimestamp();
            // Set in both cases, because two instances with opposite settings share the window.
            GlCalls.SetMultisample(multisample);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(135, 190, 235, 255));
            Raylib.BeginMode3D(cam);
            Raylib.DrawPlane(new Vector3(0, 0, 20), new Vector2(140, 140), new Color(95, 143, 69, 255));
            foreach (var (c, s, col) in field) Raylib.DrawCubeV(c, s, col);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's list in the order it was measured. Within this class the
    /// name Stats means this method and hides the namespace's Stats class.
    /// </summary>
    private static (double p50, double p99, double max) Stats(List<double> t)
    {
        var s = t.ToArray();
        Array.Sort(s);
        // Nearest rank, so the result is a time that was really measured: for 50 samples 0.99
        // gives 49.5, rounded up to 50, hence index 49, the slowest. At least one sample is
        // needed.
        double P(double q) => s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)];
        return (P(0.5), P(0.99), s[^1]);
    }

    private static double R(double v) => Math.Round(v, 3);

    /// <summary>
    /// Falls back when the option is absent, stands last with no value, or is followed by something
    /// other than an integer: "--boxes 500" gives 500, "--boxes" alone 2000.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    private static int ReRunUnderXvfb(string[] args)
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            Console.Error.WriteLine("no display and no xvfb-run: install xvfb or run with a display");
            return 1;
        }
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        // The screen description is a single argument handed on to the server, spaces included; -a
        // lets xvfb-run look for a free display number.
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {Width}x{Height}x24" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Environment.ProcessPath!);
        var self = typeof(RenderBench).Assembly.Location;
        // Started through the dotnet host, the process path is the host's, which needs the
        // assembly as its first argument. The program's own executable must not get it, or it
        // would be taken for a scenario name.
        if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("Terminus.Bench", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(self);
        // Program removed this word before calling Run, so it is put back for the child.
        psi.ArgumentList.Add("render");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        // The child shares this process's output, so its JSON appears directly, and its exit code
        // becomes ours.
        return p.ExitCode;
    }
}
