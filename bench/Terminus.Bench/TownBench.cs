/*
 * Builds the town several times to get a median build time, then measures headless frames on the
 * last one built. Each round makes a new Runtime, attaches physics and times only the scene load,
 * which runs the build callback. The callback also hands the Town out through a captured variable,
 * so town is set only once a load has run.
 */
using System.Diagnostics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Engine.Rendering;
using Terminus.Game.content;
using Terminus.Game.content.town;

namespace Terminus.Bench;

/// <summary>
/// The town: how long building it takes, how big it is, and the headless frame cost with its physics, traffic
/// and a bus standing at a start point.
/// </summary>
internal static class TownBench
{
    public static void Run()
    {
        const int builds = 5, warmup = 300, frames = 3000;
        // Loaded once, ahead of the loop, so reading the map is no part of the build time.
        var map = TownMaps.LoadDefault();
        var buildMs = new double[builds];
        Runtime? rt = null;
        Town? town = null;
        for (int i = 0; i < builds; i++)
        {
            rt = new Runtime(new RuntimeOptions
            {
                Seed = 1,
                Scenes = [new SceneDefinition("town", s =>
                {
                    town = TownBuilder.Build(s, map);
                    // The bus is placed inside the callback, so the build time includes it.
                    var start = town.BusPos.GetChild(0)!.Transform;
                    TestTrack.BuildBus(s, start.Position, start.Rotation);
                })],
            });
            PhysicsWorld.Attach(rt);
            long t0 = Stopwatch.GetTimestamp();
            rt.Scenes.LoadImmediately(0);
            buildMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Sorting puts the median of the five builds at index 2, the builds / 2 used in the
        // report.
        Array.Sort(buildMs);
        var scene = rt!.Scenes.Current!;
        var registry = RenderRegistry.For(rt);
        var world = PhysicsWorld.Of(rt)!;

        rt.RunFrames(warmup);
        // The times come back sorted, as Percentile requires, and so the last one is the maximum.
        var (times, allocated) = Stats.TimeFrames(rt, frames);
        Stats.Print(new Dictionary<string, object>
        {
            ["scenario"] = "town",
            ["objects"] = scene.AllObjects().Count(),
            ["static_renderers"] = registry.Static.Count,
            ["movable_renderers"] = registry.Movable.Count,
            ["static_triangles"] = registry.Static.Sum(m => m.Mesh.TriangleCount),
            ["colliders"] = world.ColliderCount,
            ["bodies_and_statics"] = world.BodyCount,
            ["traffic_cars"] = town!.TrafficCars.Count,
            ["build_median_ms"] = Stats.Round(buildMs[builds / 2]),
            ["frames"] = frames,
            ["p50_ms"] = Stats.Round(Stats.Percentile(times, 50)),
            ["p99_ms"] = Stats.Round(Stats.Percentile(times, 99)),
            ["max_ms"] = Stats.Round(times[^1]),
            ["bytes_per_frame"] = Stats.Round((double)allocated / frames, 2),
        });
    }
}
