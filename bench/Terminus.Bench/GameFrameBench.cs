/*
 * Measures the full game against a bare replay of the same draws. Run opens the window, builds the
 * runtime and renderer, warms both up, then alternates rounds of 60 frames: OursFrame steps and
 * draws the game while the capture records, and BareReplay issues those recordings again.
 * Allocation, triangle and pixel counts follow in frames of their own, so that they don't disturb
 * the timings. OursFrame adds to static counters, which Run resets before a measured stretch and
 * copies after it, since later frames keep adding to them. The result is one JSON line on stdout.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Raylib_cs;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Rendering;
using Terminus.Engine.Storage;
using Terminus.Game;
using Terminus.Game.driving;
using Terminus.Game.services;
using Terminus.Game.state;
using Terminus.Rendering;

namespace Terminus.Bench;

/// <summary>
/// The real game in the window: a career level in the town with its traffic, the bus driven along the level's route
/// by the autopilot from a fixed seed, every frame stepped at 1/60 s and drawn at 1280x720. Reports frame times, the
/// main thread's and the rest of the process's (the rasteriser's) CPU per frame, what was drawn and the bytes
/// allocated; then the same frames replayed by a bare raylib loop (<see cref="BareReplay"/>) in alternating rounds.
/// Options: --quality low|default, --no-shadows, --shadow-res N, --no-shadow-cache, --no-ui, --no-smoothing, --scale F, --view-distance M,
/// --level N, --frames N, --warmup N, --shot PATH (the frame after the warm-up, then stop), --no-bare, --census (triangles by kind), --memory (resident memory by mapping), --chunks, --probe (what each pass costs
/// in replay), --msaa-hint.
/// </summary>
internal static partial class GameFrameBench
{
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// Returns 1 when there is no display or no window, and 0 otherwise, also when --shot or
    /// --probe ends the run early without the JSON result.
    /// </summary>
    public static int Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("no display: run under xvfb-run -s \"-screen 0 1280x720x24\"");
            return 1;
        }
        // The measuring loop works in whole rounds of 60, so the count is rounded up: 1200 gives
        // 20 rounds, while 100 gives 2 rounds and 120 frames.
        int frames = IntArg(args, "--frames", 1200);
        int warmup = IntArg(args, "--warmup", 240);
        int level = IntArg(args, "--level", 5);
        var g = Arg(args, "--quality") == "low" ? GraphicsOptions.Low : GraphicsOptions.Default;
        if (args.Contains("--no-shadows")) g = g with { Shadows = false };
        if (args.Contains("--no-smoothing")) g = g with { Smoothing = false };
        if (Arg(args, "--shadow-res") is string sr) g = g with { ShadowResolution = int.Parse(sr, CultureInfo.InvariantCulture) };
        if (Arg(args, "--scale") is string sc) g = g with { RenderScale = float.Parse(sc, CultureInfo.InvariantCulture) };
        if (Arg(args, "--view-distance") is string vd) g = g with { ViewDistance = float.Parse(vd, CultureInfo.InvariantCulture) };
        // With vertical sync or a frame cap on, the frame times would include waiting for the
        // display instead of just the work.
        g = g with { Vsync = false, FrameCap = 0 };
        bool withBare = !args.Contains("--no-bare");

        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        NativeHeap.KeepFreedPages();
        // As the game's window: multisampled only where the GL is not a software one, or when asked.
        if (args.Contains("--msaa-hint") || !SoftwareGl.Likely()) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Terminus game bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window could be opened");
            return 1;
        }
        Raylib.SetTargetFPS(0);

        // Level state and the mode selection are static, so they are set before the runtime is
        // created. The store names the same level as current and as unlocked.
        ClassLevelState.ResetAll();
        var store = new MemoryProgressStore();
        store.SetInt("levelno", level);
        store.SetInt("unlocklevelno", level);
        Constants.ModeSelection = true;
        // The driver and the runtime need each other: the driver is passed in as the runtime's
        // input device first, then attached to the runtime once that exists.
        var driver = new Autopilot(new NullInputDevice());
        // Every line written to a file, as the game writes them: some come every frame.
        var log = new Engine.Platform.Log();
        using var fileLog = new Engine.Platform.FileLogSink(Path.Combine(Path.GetTempPath(), "terminus-game-bench.log"));
        // If the file can't be opened the bench still runs, just without the cost of writing the
        // log.
        if (fileLog.IsOpen) log.AddSink(fileLog);
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Log = log,
            Seed = 7,
            Store = store,
            Input = driver,
            Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
        });
        driver.Attach(rt);
        rt.Graphics = g;
        rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
        var fonts = new FontSet();
        var renderer = new SceneRenderer(rt, fonts) { UseShadowCache = !args.Contains("--no-shadow-cache"), DrawUi = !args.Contains("--no-ui"), StretchUpscale = !args.Contains("--shader-upscale") };
        // Null with --no-bare; the recorded list then stays empty and the replay halves of the
        // rounds are skipped.
        var capture = withBare ? new DrawCapture() : null;
        renderer.Capture = capture;
        GC.KeepAlive(capture);
        BareReplay? bare = null;
        try
        {
            for (int i = 0; i < warmup; i++) OursFrame(rt, renderer);
            if (Arg(args, "--shot") is string shot)
            {
                // The picture after the warm-up, to look at (or compare between options), then stop.
                Raylib.BeginDrawing();
                renderer.Draw(Width, Height);
                // Read before EndDrawing, which swaps the buffers and would leave the drawn
                // picture no longer in the one being read.
                var img = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
                Raylib.ExportImage(img, Path.GetFullPath(shot));
                Raylib.UnloadImage(img);
                return 0;
            }
            bare = withBare ? new BareReplay(renderer) : null;
            // Short alternating rounds let a change in the machine's load fall on both loops about
            // equally, which keeps their ratio meaningful.
            const int round = 60;
            var ours = new List<double>(frames);
            var bareMs = new List<double>(frames);
            double mainCpu = 0, allCpu = 0, bareMain = 0, bareAll = 0;
            drawBytes = 0;
            long bytes, draws = 0, tris = 0, bareDraws = 0, bareTris = 0;
            var recorded = new List<DrawCapture.Frame>(round);
            // One round of both goes uncounted: it fills the capture's pools and warms the bare loop's code.
            for (int i = 0; i < round; i++)
            {
                OursFrame(rt, renderer);
                // Taken after each frame, so the list holds one recording per game frame, in the
                // order they were drawn.
                if (capture is not null) recorded.Add(capture.Take());
            }
            foreach (var f in recorded)
            {
                bare?.Frame(f);
                capture!.Recycle(f);
            }
            if (args.Contains("--probe") && bare is not null)
            {
                Probe(bare, recorded);
                return 0;
            }
            // OursFrame has been adding to these since the warm-up, so they restart here. The
            // stage sums need no reset, because they only grow while Stages is set.
            drawBytes = 0;
            gameCpu = 0;
            // Seven timestamps bound six renderer stages; with the game's step before them and the
            // swap after, they fill the eight entries of stageMs.
            renderer.Stages = new long[7];
            while (ours.Count < frames)
            {
                recorded.Clear();
                // CPU clocks are read around the whole round, not each frame, so the cost of
                // reading them is spread over 60 frames.
                double m0 = ThreadCpu(), a0 = ProcessCpu();
                for (int i = 0; i < round; i++)
                {
                    ours.Add(OursFrame(rt, renderer));
                    draws += renderer.LastDrawCalls;
                    tris += renderer.LastTriangles;
                    if (capture is not null) recorded.Add(capture.Take());
                }
                // The main thread's share is kept apart from the process total; the difference
                // between the two is reported as the rasteriser's CPU, and so covers all the other
                // threads of the process.
                mainCpu += ThreadCpu() - m0;
                allCpu += ProcessCpu() - a0;
                if (bare is null) continue;
                m0 = ThreadCpu();
                a0 = ProcessCpu();
                foreach (var f in recorded)
                {
                    bareMs.Add(bare.Frame(f));
                    bareDraws += bare.LastDrawCalls;
                    bareTris += bare.LastTriangles;
                }
                bareMain += ThreadCpu() - m0;
                bareAll += ProcessCpu() - a0;
                // Recycled after the CPU readings above, so this work isn't charged to the bare
                // loop.
                foreach (var f in recorded) capture!.Recycle(f);
            }
            // Copied now because each later OursFrame adds to gameCpu, while the report divides by
            // the timed frames only.
            double timedGameCpu = gameCpu;
            renderer.Stages = null;
            // Bytes are counted without the capture (the bench's own), and pixels apart: reading the counter back
            // stalls the pipeline.
            renderer.Capture = null;
            const int counted = 120;
            // Uncounted frames with the capture off, so that work done once after the switch isn't
            // taken for a steady cost per frame.
            for (int i = 0; i < counted; i++) OursFrame(rt, renderer);
            using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
            if (sampler is not null)
            {
                sampler.Recording = true;
                // Ticks come only about every 100 KB, so a frame that allocates little needs
                // thousands of repeats before its types show up.
                for (int i = 0; i < 3000; i++) OursFrame(rt, renderer);
                sampler.Recording = false;
                sampler.Print();
            }
            if (args.Contains("--alloc-frames"))
            {
                // Which frames allocate, and in which half: the game's step or the drawing.
                for (int i = 0; i < 1200; i++)
                {
                    // Three readings split the frame: s0 to s1 is the step, s1 to s2 the drawing.
                    // Printing the line allocates too, but that falls between s2 and the next
                    // frame's s0 and isn't counted.
                    long s0 = GC.GetAllocatedBytesForCurrentThread();
                    rt.Frame(1f / 60f);
                    long s1 = GC.GetAllocatedBytesForCurrentThread();
                    Raylib.BeginDrawing();
                    renderer.Draw(Width, Height);
                    Raylib.EndDrawing();
                    long s2 = GC.GetAllocatedBytesForCurrentThread();
                    if (s2 > s0) Console.Error.WriteLine($"frame {i}: step {s1 - s0} B, drawing {s2 - s1} B");
                }
                long h0 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 600; i++) rt.Frame(1f / 60f);
                // What the rare allocations are: one sample about every 100 KB, so many steps.
                using (var smp = new AllocationSampler())
                {
                    // Recording is switched on only around the loop, so allocations made while
                    // setting up the sampler are left out.
                    smp.Recording = true;
                    for (int i = 0; i < 20000; i++) rt.Frame(1f / 60f);
                    smp.Recording = false;
                    smp.Print();
                }
                Console.Error.WriteLine($"steps alone: {(GC.GetAllocatedBytesForCurrentThread() - h0) / 600.0:F1} B per frame");
            }
            drawBytes = 0;
            // Holds the starting reading first and the difference after the loop. The counter
            // covers this thread only, so what other threads allocate isn't included.
            bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < counted; i++) OursFrame(rt, renderer);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // The census and pixel frames below go on adding to drawBytes, so the value for these
            // 120 frames is kept here.
            long timedDrawBytes = drawBytes;
            var census = args.Contains("--census") ? new TriangleCensus() : null;
            if (census is not null)
                for (int i = 0; i < 600; i++)
                {
                    OursFrame(rt, renderer);
                    // Every tenth frame is sampled, from 0 to 590: 60 samples spread over ten
                    // seconds of driving.
                    if (i % 10 == 0) census.Sample(rt, renderer);
                }
            renderer.CountPixels = true;
            long pixels = 0;
            for (int i = 0; i < counted; i++)
            {
                OursFrame(rt, renderer);
                pixels += renderer.LastPixelsShaded;
            }
            renderer.CountPixels = false;

            int n = ours.Count;
            // Percentiles and the maximum, taken as the last entry, need ascending times.
            var o = Sorted(ours);
            // Times, CPU, draw calls, triangles, pixels and bytes are averages or percentiles over
            // their own frames. The shadow triangles, movable objects, near draws and lamps
            // describe just the last frame drawn. CPU is split by subtraction: 30 ms for the
            // process with 5 ms on the main thread leaves 25 ms for the rasteriser.
            var result = new Dictionary<string, object>
            {
                ["scenario"] = "game",
                ["level"] = level,
                ["resolution"] = $"{Width}x{Height}",
                ["lp_num_threads"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "",
                ["quality"] = Arg(args, "--quality") ?? "default",
                ["shadows"] = g.Shadows,
                ["shadow_resolution"] = g.ShadowResolution,
                ["shadow_cache"] = renderer.UseShadowCache,
                ["smoothing"] = g.Smoothing && renderer.UsePostAntiAliasing,
                ["render_scale"] = g.RenderScale,
                ["view_distance_m"] = g.ViewDistance,
                ["frames"] = n,
                ["p50_ms"] = R(Stats.Percentile(o, 50)),
                ["p99_ms"] = R(Stats.Percentile(o, 99)),
                ["max_ms"] = R(o[^1]),
                ["main_thread_cpu_ms"] = R(mainCpu / n),
                ["rasteriser_cpu_ms"] = R((allCpu - mainCpu) / n),
                ["draw_calls"] = R((double)draws / n, 1),
                ["triangles"] = tris / n,
                ["shadow_triangles_last"] = renderer.LastShadowTriangles,
                ["pixels_shaded"] = pixels / counted,
                ["game_step_cpu_ms"] = R(timedGameCpu / n),
                ["stages_ms"] = string.Join(' ', new[] { "step", "gather", "shadow", "opaque", "sky", "cache", "ui", "swap" }
                    .Select((name, i) => $"{name} {stageMs[i] / Math.Max(1, stageFrames):F2}")),
                ["bytes_per_frame"] = R((double)bytes / counted, 1),
                ["bytes_per_frame_drawing"] = R((double)timedDrawBytes / counted, 1),
                ["movable_drawn"] = renderer.LastMovableDrawn,
                ["near_draws"] = renderer.LastNearDraws,
                ["lamps"] = renderer.LastLamps,
                ["chunks"] = renderer.ChunkCount,
                ["static_vertices"] = renderer.StaticVertices().view,
                ["caster_vertices"] = renderer.StaticVertices().casters,
                ["rss_mib"] = R(Resident("VmRSS:") / 1024.0, 1),
                ["rss_peak_mib"] = R(Resident("VmHWM:") / 1024.0, 1),
                ["managed_heap_mib"] = R(GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0, 1),
                ["cpu_count"] = Environment.ProcessorCount,
                ["load_average"] = LoadAverage(),
                ["goal_p99_ms"] = Arg(args, "--quality") == "low" ? 10.0 : 16.7,
            };
            if (bare is not null)
            {
                // The bare figures are divided by their own frame count, b.Length, not by n.
                var b = Sorted(bareMs);
                result["bare_p50_ms"] = R(Stats.Percentile(b, 50));
                result["bare_p99_ms"] = R(Stats.Percentile(b, 99));
                result["bare_main_thread_cpu_ms"] = R(bareMain / b.Length);
                result["bare_rasteriser_cpu_ms"] = R((bareAll - bareMain) / b.Length);
                result["bare_draw_calls"] = R((double)bareDraws / b.Length, 1);
                result["bare_triangles"] = bareTris / b.Length;
                // Our time over the bare loop's, so above 1 the game is slower: 12 ms against 10
                // ms gives 1.2, just at the goal.
                result["ratio_p50"] = R(Stats.Percentile(o, 50) / Stats.Percentile(b, 50));
                result["ratio_p99"] = R(Stats.Percentile(o, 99) / Stats.Percentile(b, 99));
                result["goal_ratio_max"] = 1.2;
            }
            // The census and memory reports after this go to stderr, so a script can still parse
            // stdout as a single JSON object.
            Console.WriteLine(JsonSerializer.Serialize(result));
            if (census is not null) census.Print(Console.Error);
            if (args.Contains("--memory"))
            {
                PrintMappings();
                HeapReport.Print(Console.Error);
            }
            if (args.Contains("--chunks"))
                foreach (var c in renderer.ChunkSummary().OrderByDescending(c => c.tris).Take(25)) Console.Error.WriteLine(c);
            return 0;
        }
        finally
        {
            // Runs on the early returns and on exceptions too. The renderer and fonts are disposed
            // before the window closes, because closing it destroys the GL context that their
            // resources live in.
            bare?.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The same recorded frames replayed again and again with one part left out each time, in turns, so each part's
    /// cost shows as the rasteriser's CPU it saves (the machine's load falls on every variant alike).
    /// </summary>
    private static void Probe(BareReplay bare, List<DrawCapture.Frame> recorded)
    {
        // The first variant draws everything and is the reference for the savings. The last leaves
        // out all the passes at once, which shows the cost of what remains: clears, state changes
        // and the swap.
        BareReplay.Parts[] variants = [BareReplay.Parts.All, BareReplay.Parts.NoShadowPass, BareReplay.Parts.NoStatic,
            BareReplay.Parts.NoInstanced, BareReplay.Parts.NoSky, BareReplay.Parts.NoPost, BareReplay.Parts.PlainPost, BareReplay.Parts.UpscalePost,
            BareReplay.Parts.NoShadowPass | BareReplay.Parts.NoStatic | BareReplay.Parts.NoInstanced | BareReplay.Parts.NoSky | BareReplay.Parts.NoPost];
        var raster = new double[variants.Length];
        var main = new double[variants.Length];
        var wall = new double[variants.Length];
        const int rounds = 8;
        // The variants form the inner loop, so each round visits all of them in turn instead of
        // finishing one before starting the next.
        for (int k = 0; k < rounds; k++)
            for (int v = 0; v < variants.Length; v++)
            {
                double m0 = ThreadCpu(), a0 = ProcessCpu();
                foreach (var f in recorded) wall[v] += bare.Frame(f, variants[v]);
                main[v] += ThreadCpu() - m0;
                // What the whole process used less what this thread used in the same stretch.
                raster[v] += ProcessCpu() - a0 - (ThreadCpu() - m0);
            }
        // Each variant replays every recorded frame once a round: 8 rounds of 60 frames make 480.
        int n = rounds * recorded.Count;
        for (int v = 0; v < variants.Length; v++)
            Console.WriteLine($"{variants[v],-14} wall {wall[v] / n,6:F2} ms  main {main[v] / n,6:F2} ms  rasteriser {raster[v] / n,7:F2} ms");
        Console.WriteLine($"load {LoadAverage()}");
    }

    /// <summary>
    /// Bytes allocated on the main thread while drawing, summed over OursFrame calls since Run last
    /// set it to 0.
    /// </summary>
    private static long drawBytes;
    // The game's step, the renderer's stages (see SceneRenderer.Stages), then the swap.
    private static readonly double[] stageMs = new double[8];
    /// <summary>
    /// Frames added into stageMs, and the divisor for its averages. It differs from the total of
    /// OursFrame calls because frames drawn with Stages off aren't included.
    /// </summary>
    private static int stageFrames;
    /// <summary>
    /// Main-thread CPU in ms spent in the game's step, summed by OursFrame on every call, timed or
    /// not.
    /// </summary>
    private static double gameCpu;

    /// <summary>
    /// Steps the game once, draws it and returns the wall time in ms for both, including the swap.
    /// The CPU, byte and stage figures go to the static fields instead, and the renderer keeps its
    /// own counts for the caller to read before the next frame.
    /// </summary>
    private static double OursFrame(Runtime rt, SceneRenderer renderer)
    {
        long t0 = Stopwatch.GetTimestamp();
        double c0 = ThreadCpu();
        // The step is fixed whatever the real frame took, so a slow machine runs the same
        // simulation as a fast one and both draw comparable frames.
        rt.Frame(1f / 60f);
        gameCpu += ThreadCpu() - c0;
        // Read after the step, so drawBytes covers only the drawing and the swap.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t1 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        renderer.Draw(Width, Height);
        long t2 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        drawBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        if (renderer.Stages is { } st)
        {
            stageMs[0] += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            // Entry i is the time from stamp i - 1 to stamp i, so seven stamps fill entries 1 to
            // 6. Entry 0 is the step, and the last entry runs from the end of Draw to this point,
            // which covers EndDrawing.
            for (int i = 1; i < st.Length; i++) stageMs[i] += Stopwatch.GetElapsedTime(st[i - 1], st[i]).TotalMilliseconds;
            stageMs[^1] += Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
            stageFrames++;
        }
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// Sorts a copy, so the list keeps its frames in the order they ran.
    /// </summary>
    private static double[] Sorted(List<double> t)
    {
        var s = t.ToArray();
        Array.Sort(s);
        return s;
    }

    /// <summary>
    /// The native call writes straight into this, so the fields must keep the order and 64-bit size
    /// of libc's timespec: seconds, then nanoseconds.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Sec;
        public long NSec;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec ts);

    /// <summary>
    /// Converts to milliseconds: 2 s and 500,000,000 ns give 2000 + 500 = 2500. A failing call
    /// gives 0, so if a clock fails each time its differences come out as 0.
    /// </summary>
    private static double Clock(int id) => ClockGetTime(id, out var ts) == 0 ? ts.Sec * 1e3 + ts.NSec / 1e6 : 0;

    /// <summary>
    /// Clock 2 on Linux is the CPU time of all the process's threads together. It can grow faster
    /// than wall time when several threads work at once.
    /// </summary>
    private static double ProcessCpu() => Clock(2);

    /// <summary>
    /// Clock 3 on Linux is the CPU time of the calling thread, so both readings of a difference
    /// must be taken on the same thread.
    /// </summary>
    private static double ThreadCpu() => Clock(3);

    private static string LoadAverage()
    {
        try
        {
            // The first three fields are the averages over 1, 5 and 15 minutes; the task counts
            // after them are dropped. Where the file doesn't exist the result is empty.
            return File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>Resident kB by what is mapped (a library, the anonymous heap), largest first, from /proc/self/smaps.</summary>
    private static void PrintMappings()
    {
        // Keyed by file name without its folder, so the several mappings of one library add up to
        // a single entry.
        var by = new Dictionary<string, long>();
        string name = "";
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                // A mapping starts with a line such as "7f12a000-7f12c000 r-xp ...", and its
                // detail lines follow. The hex digit alone isn't enough, since "AnonHugePages:"
                // also starts with one; the dash tells them apart.
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-', StringComparison.Ordinal))
                {
                    // At most six parts, so a path with spaces in it stays whole as the last one.
                    // A mapping with nothing behind it has only five and is counted as [anon].
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    name = parts.Length >= 6 ? Path.GetFileName(parts[5].Trim()) : "[anon]";
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    by[name] = by.GetValueOrDefault(name) + long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
            return;
        }
        // The sums are in kB, so dividing by 1024 gives MiB.
        foreach (var (k, v) in by.OrderByDescending(p => p.Value).Take(15)) Console.Error.WriteLine($"{v / 1024.0,8:F1} MiB  {k}");
    }

    /// <summary>A line of /proc/self/status in kB (0 elsewhere).</summary>
    private static long Resident(string key)
    {
        try
        {
            // The key includes its colon, as in "VmRSS:". A line "VmRSS:  204800 kB" loses the
            // key, the unit and the spaces and gives 204800, which the report shows as 200 MiB. A
            // missing file raises a kind of IOException and ends up as 0.
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static double R(double v, int digits = 3) => Math.Round(v, digits);

    private static string? Arg(string[] args, string name)
    {
        // The first occurrence counts. The word after it is returned as it stands, and an option
        // that is absent or last on the line gives null.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// A missing or unreadable number gives the fallback instead of an exception, so "--level x"
    /// runs level 5.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback) =>
        Arg(args, name) is string s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
