using System.Diagnostics;
using Raylib_cs;
using Terminus.Engine;

namespace Terminus;

/// <summary>The native window: advances the loop at real time and draws the scene.</summary>
public static class WindowHost
{
    public static int Run(Runtime runtime, LaunchOptions options, string dataDir)
    {
        _ = dataDir;
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Terminus");
        if (!Raylib.IsWindowReady())
        {
            runtime.Log.Error("Could not open a window (is a display available?). Use --headless to run without one.");
            return 1;
        }
        try
        {
            using var audio = new Devices.RaylibAudioOutput(runtime);
            var watch = Stopwatch.StartNew();
            double last = 0;
            long frames = 0;
            var platform = runtime.Platform as DesktopPlatform;
            while (!Raylib.WindowShouldClose() && platform?.QuitRequested != true)
            {
                double now = watch.Elapsed.TotalSeconds;
                float dt = (float)Math.Min(now - last, 0.25);
                last = now;
                runtime.Frame(dt);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(135, 190, 235, 255));
                string name = runtime.Scenes.Current?.Name ?? "";
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                int size = Math.Max(20, h / 12);
                int tw = Raylib.MeasureText(name, size);
                Raylib.DrawText(name, (w - tw) / 2, (h - size) / 2, size, Color.White);
                Raylib.EndDrawing();
                frames++;
                if (options.Frames is int n && frames >= n) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }
}
