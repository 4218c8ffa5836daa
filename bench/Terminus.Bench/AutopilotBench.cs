using System.Diagnostics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Storage;
using Terminus.Game;
using Terminus.Game.driving;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Bench;

/// <summary>
/// Whole career levels played by the driver, headless at the fixed frame time: how many game seconds run per wall
/// second, the bytes allocated per frame while driving, and each level's par time (the median over seeds of the
/// level clock when the level is completed).
/// </summary>
internal static class AutopilotBench
{
    public static void Run()
    {
        const int seeds = 5;
        double wall = 0, game = 0;
        long bytes = 0, frames = 0, allocating = 0;
        int failures = 0;
        var pars = new Dictionary<string, object>();
        for (int level = 1; level <= 15; level++)
        {
            var times = new List<double>();
            for (int seed = 1; seed <= seeds; seed++)
            {
                // Seeds of their own per level, so each level's par comes from its own draws of start and spots.
                var (done, seconds, w, f, b, a) = Play(level, level * 1000 + seed);
                allocating += a;
                wall += w;
                frames += f;
                game += f / 60.0;
                bytes += b;
                if (done) times.Add(seconds);
                else failures++;
            }
            times.Sort();
            pars[level.ToString(System.Globalization.CultureInfo.InvariantCulture)] = times.Count > 0 ? Stats.Round(times[times.Count / 2], 1) : -1;
        }
        Stats.Print(new Dictionary<string, object>
        {
            ["scenario"] = "autopilot",
            ["levels"] = 15,
            ["seeds"] = seeds,
            ["not_completed"] = failures,
            ["game_seconds"] = Stats.Round(game, 1),
            ["wall_seconds"] = Stats.Round(wall, 2),
            ["realtime_factor"] = Stats.Round(game / wall, 1),
            ["bytes_per_frame"] = Stats.Round((double)bytes / frames, 2),
            // Most of what is left is one-off: a passenger's first walk, a list grown to a longer route, a new word.
            ["frames_allocating_percent"] = Stats.Round(100.0 * allocating / frames, 2),
            ["par_seconds"] = pars,
        });
    }

    internal static (bool done, double seconds, double wall, long frames, long bytes, long allocating) Play(int level, int seed)
    {
        ClassLevelState.ResetAll();
        var store = new MemoryProgressStore();
        store.SetInt("levelno", level);
        store.SetInt("unlocklevelno", level);
        Constants.ModeSelection = true;
        var driver = new Autopilot(new NullInputDevice());
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = seed,
            Store = store,
            Input = driver,
            Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
        });
        driver.Attach(rt);
        rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
        // The first frames set the level up and warm the code: not counted.
        rt.RunFrames(120);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        long n = 0, allocating = 0, before = b0;
        while (n < 60 * 600 && driver.Phase != AutopilotPhase.Done)
        {
            rt.Frame(1f / 60f);
            n++;
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now != before) allocating++;
            before = now;
        }
        double w = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        long b = GC.GetAllocatedBytesForCurrentThread() - b0;
        return (driver.CompletedFrame >= 0, driver.CompletedTime, w, n, b, allocating);
    }
}
