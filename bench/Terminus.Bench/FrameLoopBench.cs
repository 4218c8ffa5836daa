/*
 * Times the engine's own per-frame overhead with a scene of trivial behaviours and no rendering.
 * Run builds the scene, steps it through uncounted warm-up frames, then has Stats time the rest
 * and prints the figures beside their goals.
 */
using System.Diagnostics;
using Terminus.Engine;

namespace Terminus.Bench;

/// <summary>The bare frame loop: 10,000 objects whose behaviour does a little arithmetic per frame and per physics step.</summary>
internal static class FrameLoopBench
{
    private sealed class Busy : Behaviour
    {
        private float a = 1, b;
        protected internal override void OnFrame()
        {
            // Grows a little each frame and drops back to 1 above 1000, so the arithmetic stays in
            // an ordinary range and costs the same however long the run.
            a = a * 1.0001f + 0.5f;
            if (a > 1000f) a = 1;
        }
        protected internal override void OnPhysicsStep() => b += a * 0.001f;
    }

    public static void Run()
    {
        const int objects = 10_000, warmup = 300, frames = 3000;
        var rt = new Runtime(new RuntimeOptions
        {
            Seed = 1,
            Scenes = [new SceneDefinition("bench", s =>
            {
                for (int i = 0; i < objects; i++) s.CreateObject("o" + i).AddComponent<Busy>();
            })],
        });
        rt.Scenes.LoadImmediately(0);
        rt.RunFrames(warmup);

        // The maximum below is read as the last entry, which relies on times being in ascending
        // order.
        var (times, allocated) = Stats.TimeFrames(rt, frames);
        Stats.Print(new Dictionary<string, object>
        {
            ["scenario"] = "frameloop",
            ["objects"] = objects,
            ["frames"] = frames,
            ["p50_ms"] = Stats.Round(Stats.Percentile(times, 50)),
            ["p99_ms"] = Stats.Round(Stats.Percentile(times, 99)),
            ["max_ms"] = Stats.Round(times[^1]),
            ["bytes_per_frame"] = Stats.Round((double)allocated / frames, 2),
            ["goal_p99_ms"] = 1.0,
            ["goal_bytes_per_frame"] = 0,
        });
    }
}
