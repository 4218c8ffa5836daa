using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Game;
using Terminus.Game.content;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus;

/// <summary>Builds a runtime from the launch options and hands it to the headless or the window host.</summary>
public static class Launcher
{
    public static int Run(LaunchOptions options)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink(options.Verbose ? LogLevel.Information : LogLevel.Warning));
        string dataDir = DataFolder.Resolve(options.DataDir);
        FileLogSink? fileLog = null;
        if (DataFolder.TryCreate(dataDir, log))
        {
            fileLog = new FileLogSink(Path.Combine(dataDir, "terminus.log"));
            if (fileLog.IsOpen) log.AddSink(fileLog);
        }

        var store = StoreFactory.Open(dataDir, log);
        int seed = options.Seed ?? Environment.TickCount;
        IPlatform platform = options.Headless ? new HeadlessPlatform(log) : new DesktopPlatform(log);
        // The window reads the devices once per picture and the game once per game frame; the latch joins the two.
        var devices = options.Headless ? null : new Devices.LatchedInputDevice(new Devices.RaylibInputDevice());
        var runtime = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = seed,
            Store = store,
            Log = log,
            Platform = platform,
            Input = devices ?? (IInputDevice)new NullInputDevice(),
            DevicePlatform = options.Platform,
            Ads = AdOptions(options),
        });
        log.Info($"Terminus starting: seed {seed}, data folder {dataDir}");
        try
        {
            if (options.Gallery) runtime.Scenes.LoadImmediately(Gallery.Definition);
            else if (options.Track) runtime.Scenes.LoadImmediately(Game.content.track.DriveTrack.Definition(options.Vehicle ?? 0));
            else runtime.Scenes.LoadImmediately(StartScene(options, runtime));
            if (options.CameraView is not null) SkipToView(runtime, options.CameraView);
            if (options.Headless)
            {
                runtime.RunFrames(options.Frames ?? 0);
                return 0;
            }
            return WindowHost.Run(runtime, options, dataDir, devices);
        }
        finally
        {
            store.Flush();
            (store as IDisposable)?.Dispose();
            fileLog?.Dispose();
        }
    }

    /// <summary>
    /// Development starts straight into the town: --level sets the level and career mode as the menus would,
    /// --free sets free mode, --vehicle picks the bus as the showroom would.
    /// </summary>
    public static int StartScene(LaunchOptions options, Runtime runtime)
    {
        if (options.Vehicle is int v) runtime.Store.SetInt("vehicle", v);
        if (options.Level is int level)
        {
            runtime.Store.SetInt("levelno", level);
            Constants.ModeSelection = true;
            return SceneOrder.GameplayScene;
        }
        if (options.Free)
        {
            Constants.ModeSelection = false;
            return SceneOrder.GameplayScene;
        }
        return options.Scene;
    }

    /// <summary>
    /// For looking at the town (--view): confirm the dialogs with button steering, then either keep the chase
    /// camera or switch to the end-of-level view.
    /// </summary>
    public static void SkipToView(Runtime runtime, string view)
    {
        runtime.Frame(0f);
        var scene = runtime.Scenes.Current;
        var panel = scene?.FindComponent<Game.driving.GameControl>();
        var bus = scene?.FindWithTag("Player");
        if (panel is null || bus is null) return;
        if (panel.ObjectiveDialoge is { ActiveSelf: true }) panel.objectiveok();
        panel.ButtonControl();
        if (view == "end") scene!.FindComponent<Game.camera.CameraController>()?.RotateCam(bus);
    }

    /// <summary>The house ad services; they run on the frames' real time.</summary>
    public static AdHostOptions AdOptions(LaunchOptions options) => new() { Mode = options.Ads, FillRate = options.AdFill };
}

/// <summary>Where saves and the log live.</summary>
public static class DataFolder
{
    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "terminus");
    }

    public static bool TryCreate(string dir, Log log)
    {
        try
        {
            Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot create the data folder {dir} ({e.Message}); progress will not be saved this run");
            return false;
        }
    }
}

/// <summary>Opens the durable store, or an in-memory one where the folder cannot hold it.</summary>
public static class StoreFactory
{
    public static IProgressStore Open(string dataDir, Log log)
    {
        // The folder's own warning has already been given when it could not be created.
        if (!Directory.Exists(dataDir)) return new MemoryProgressStore();
        return FileProgressStore.Open(dataDir, log, static () => DateTimeOffset.UtcNow);
    }
}
