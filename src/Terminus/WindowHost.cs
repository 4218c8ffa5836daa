using System.Diagnostics;
using Raylib_cs;
using Terminus.Engine;
using Terminus.Rendering;

namespace Terminus;

/// <summary>
/// The native window: runs the game's frames at a steady rate from real time and draws the scene once per display
/// frame. The display keeps vsync; the game does not follow it.
/// </summary>
public static class WindowHost
{
    /// <summary>Length of one game frame: the game's per-frame steps run 60 times a second on any display.</summary>
    public const float GameFrameTime = 1f / 60f;

    public static int Run(Runtime runtime, LaunchOptions options, string dataDir, Devices.LatchedInputDevice? devices = null)
    {
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        NativeHeap.KeepFreedPages();
        var shown = runtime.Graphics;
        var samples = SoftwareGl.Likely() ? 0 : ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | samples | (shown.Vsync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(1280, 720, "Terminus");
        if (!Raylib.IsWindowReady())
        {
            runtime.Log.Error("Could not open a window (is a display available?). Use --headless to run without one.");
            return 1;
        }
        // Escape belongs to the game's menus, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (shown.Fullscreen) Raylib.ToggleBorderlessWindowed();
        Raylib.SetTargetFPS(shown.FrameCap);
        var ads = runtime.GetService<Game.services.AdHost>();
        var fonts = new FontSet(runtime.Log.Warning);
        var renderer = new SceneRenderer(runtime, fonts);
        try
        {
            using var audio = new Devices.RaylibAudioOutput(runtime);
            var watch = Stopwatch.StartNew();
            var paced = new PacedFrames(runtime, new FramePacer(GameFrameTime), devices);
            double last = 0;
            var platform = runtime.Platform as DesktopPlatform;
            while (!Raylib.WindowShouldClose() && platform?.QuitRequested != true)
            {
                double now = watch.Elapsed.TotalSeconds;
                double dt = Math.Min(now - last, 0.25);
                last = now;
                if (Raylib.IsKeyPressed(KeyboardKey.F11))
                    Game.settings.GameSettings.Of(runtime).Change(p => p with { Graphics = p.Graphics with { Fullscreen = !runtime.Graphics.Fullscreen } });
                shown = ApplyWindowOptions(runtime.Graphics, shown);
                // The game steps at a steady rate whatever the display's: none, one or a few frames per picture.
                paced.DisplayFrame(dt, options.Frames);
                FollowMainCamera(runtime);
                Raylib.BeginDrawing();
                int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
                renderer.Draw(sw, sh);
                if (ads is not null)
                {
                    // Flat 2D on top of everything; the 3D pass leaves face culling on.
                    Rlgl.DisableBackfaceCulling();
                    AdOverlayDrawer.Draw(ads, sw, sh);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableBackfaceCulling();
                }
                bool last_ = options.Frames is int n && paced.Frames >= n;
                if (last_ && options.Screenshot is not null)
                {
                    if (!WritePng(Path.GetFullPath(options.Screenshot), runtime)) return 1;
                }
                else if (Raylib.IsKeyPressed(KeyboardKey.F12))
                {
                    WritePng(Path.Combine(dataDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}.png"), runtime);
                }
                Raylib.EndDrawing();
                if (last_) break;
            }
        }
        finally
        {
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>The window's own switches, applied when they change: fullscreen, vsync and the frame cap.</summary>
    private static Engine.Rendering.GraphicsOptions ApplyWindowOptions(Engine.Rendering.GraphicsOptions want, Engine.Rendering.GraphicsOptions shown)
    {
        if (want.Fullscreen != shown.Fullscreen) Raylib.ToggleBorderlessWindowed();
        if (want.Vsync != shown.Vsync)
        {
            if (want.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (want.FrameCap != shown.FrameCap) Raylib.SetTargetFPS(want.FrameCap);
        return want;
    }

    /// <summary>Sounds are heard from the camera that shows the scene.</summary>
    private static void FollowMainCamera(Runtime runtime)
    {
        var cam = Engine.Rendering.Camera.Current(runtime);
        if (cam is null) return;
        var mixer = Engine.Audio.AudioMixer.Of(runtime);
        mixer.ListenerPosition = cam.Transform.Position;
        mixer.ListenerRotation = cam.Transform.Rotation;
    }

    /// <summary>Reads back the frame being drawn (before the buffers swap) and writes it as a PNG.</summary>
    internal static bool WritePng(string path, Runtime runtime)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (dir is not null) Directory.CreateDirectory(dir);
            bool ok = Raylib.ExportImage(img, path);
            if (ok) runtime.Log.Info($"Screenshot written to {path}");
            else runtime.Log.Warning($"Could not write the screenshot {path}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"Could not write the screenshot {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
