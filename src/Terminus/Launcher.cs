using Terminus.Engine.Input;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Game;
using Terminus.Game.content;
using Terminus.Game.services;

namespace Terminus;

/// <summary>Builds a runtime from the launch options and hands it to the headless or the window host.</summary>
public static class Launcher
{
    public static int Run(LaunchOptions options)
    {
        if (!options.Headless && DisplayCheck.Problem() is string noDisplay)
        {
            Console.Error.WriteLine($"terminus: {noDisplay}");
            return 1;
        }
        if (TownProblem(Game.content.town.TownMaps.LoadDefault) is string badTown)
        {
            Console.Error.WriteLine($"terminus: {badTown}");
            return 1;
        }
        var log = new Log();
        var console = new ConsoleLogSink(options.Verbose ? LogLevel.Information : LogLevel.Warning);
        log.AddSink(console);
        string dataDir = DataFolder.Resolve(options.DataDir);
        FileLogSink? fileLog = null;
        bool folderMade = DataFolder.TryCreate(dataDir, log);
        if (folderMade)
        {
            fileLog = new FileLogSink(Path.Combine(dataDir, "terminus.log"));
            if (fileLog.IsOpen) log.AddSink(fileLog);
        }
        if (fileLog?.IsOpen != true && !options.Verbose)
        {
            // The folder cannot hold the log, so the whole log goes where it can be read.
            log.RemoveSink(console);
            log.AddSink(new ConsoleLogSink(LogLevel.Information));
        }

        var store = StoreFactory.Open(dataDir, log);
        var settingsFile = StoreFactory.OpenSettings(dataDir, log, store);
        int seed = options.Seed ?? Environment.TickCount;
        IPlatform platform = options.Headless ? new HeadlessPlatform(log) : new DesktopPlatform(log);
        // The window reads the devices once per picture and the game once per game frame; the latch joins the two.
        var devices = options.Headless ? null : new Devices.LatchedInputDevice(new Devices.RaylibInputDevice());
        IInputDevice input = devices ?? (IInputDevice)new NullInputDevice();
        // The driver always sits in front of the devices, idle unless asked: the main menu's demo and the HUD's AUTO button use it.
        var driver = new Game.driving.Autopilot(input) { HandBack = !options.Demo, Engaged = options.Autopilot || options.Demo };
        var runtime = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = seed,
            Store = store,
            Log = log,
            Platform = platform,
            Input = driver,
            DevicePlatform = options.Platform,
            Ads = AdOptions(options),
            Settings = settingsFile,
        });
        var settings = Game.settings.GameSettings.Of(runtime);
        if (options.Settings.Any) settings.Override(options.Settings.Apply);
        // The help opens by itself for a player, not for a scripted or watched run.
        settings.OfferFirstHelp = settingsFile is not null && !options.Headless && !options.Demo && !options.Autopilot && options.CameraView is null;
        // The command line's quality is for this run only, over the saved picture switches.
        if (options.Quality is { } quality) settings.Override(p => p with { Graphics = Rendering.QualityPresets.For(quality, p.Graphics) });
        // Save problems are shown in the window as well as logged; the store's own are raised as it meets them.
        var notices = PlayerNotices.Attach(runtime);
        if (!folderMade) notices.Raise(StoreProblem.FolderUnwritable);
        log.Info($"Terminus starting: seed {seed}, data folder {dataDir}");
        Engine.Audio.WavRecorder? recorder = null;
        try
        {
            if (options.AudioOut is not null && (recorder = AudioRecording.Open(runtime, options.AudioOut)) is null) return 1;
            if (options.Gallery) runtime.Scenes.LoadImmediately(Gallery.Definition);
            else if (options.Track) runtime.Scenes.LoadImmediately(Game.content.track.DriveTrack.Definition(options.Vehicle ?? 0));
            else
            {
                var before = options.Demo ? Game.driving.DemoMode.Remember(runtime) : null;
                GameStart.Begin(runtime, StartRequest(options));
                if (before is not null) Game.driving.DemoMode.AddTo(runtime, driver, before);
            }
            if (options.Headless)
            {
                runtime.RunFrames(options.Frames ?? 0);
                return 0;
            }
            return WindowHost.Run(runtime, options, dataDir, devices);
        }
        finally
        {
            recorder?.Dispose();
            store.Flush();
            (store as IDisposable)?.Dispose();
            fileLog?.Dispose();
        }
    }

    /// <summary>The town map is checked whole before anything opens, so a bad map is one line here, not a crash in a scene load.</summary>
    public static string? TownProblem(Func<Game.content.town.TownMap> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        try
        {
            load();
            return null;
        }
        catch (Game.content.town.TownMapException e)
        {
            return e.Message;
        }
    }

    /// <summary>The command line's start: --scene, or --level, --free and --vehicle as the menus would set them, and --view.</summary>
    public static StartRequest StartRequest(LaunchOptions options) => new()
    {
        Scene = options.Scene,
        Level = options.Level ?? (options.Demo ? 1 : null),
        Free = options.Free,
        Vehicle = options.Vehicle,
        View = options.CameraView,
    };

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

    /// <summary>The settings beside the progress; written only by the run that owns the progress folder.</summary>
    public static SettingsFile? OpenSettings(string dataDir, Log log, IProgressStore store)
    {
        if (!Directory.Exists(dataDir)) return null;
        bool owner = store is FileProgressStore { Access: StoreAccess.Saving };
        return SettingsFile.Open(dataDir, log, static () => DateTimeOffset.UtcNow, writable: owner);
    }
}
