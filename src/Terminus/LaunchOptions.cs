/*
 * Turns the command line into a record of options, or into an exit code when the run should stop.
 * Parse declares the options, adds those of SettingsOptions, lets System.CommandLine read the
 * arguments and copies the values into the record. A fault in a single value is caught by that
 * option's parser or validator; rules that join several options, and number ranges such as that of
 * --level, wait for Check on the finished record. A null record comes with code 2 after an error
 * message, or 0 after help or version text.
 */
using System.CommandLine;
using System.Globalization;
using Terminus.Engine.Input;
using Terminus.Game.services;

namespace Terminus;

/// <summary>What the command line asked for, checked before anything is opened or written.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public int Scene { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null means the option was not given, which differs from 0: Check accepts 0 with --headless
    /// but refuses null there.
    /// </summary>
    public int? Frames { get; init; }
    public bool Verbose { get; init; }
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;
    public AdMode Ads { get; init; } = AdMode.House;
    public float AdFill { get; init; } = 1f;
    public string? Screenshot { get; init; }
    public bool Gallery { get; init; }
    public int? Level { get; init; }
    public bool Track { get; init; }
    public bool Free { get; init; }
    public int? Vehicle { get; init; }
    public string? CameraView { get; init; }
    public string? AudioOut { get; init; }
    public bool Autopilot { get; init; }
    public bool Demo { get; init; }
    /// <summary>"low" or "default": the picture-quality preset to start with.</summary>
    public string? Quality { get; init; }

    /// <summary>Settings for this run only, over the saved ones (see <see cref="SettingsOptions"/>).</summary>
    public SettingsOptions Settings { get; init; } = new();

    /// <summary>Parses arguments. Returns null and an exit code when the run should end at once (help, or bad arguments).</summary>
    public static (LaunchOptions? options, int exitCode) Parse(string[] args, TextWriter output, TextWriter error)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves and the log (default: $XDG_DATA_HOME/terminus or ~/.local/share/terminus)", HelpName = "DIR" };
        var seed = IntOption("--seed", "Seed for the random source, to make a run reproducible", "N");
        var scene = IntOption("--scene", "Start in the scene with this index (0 main menu ... 4 gameplay; default 0)", "INDEX");
        var headless = new Option<bool>("--headless") { Description = "Run without a window (needs --frames)" };
        var frames = IntOption("--frames", "Run this many frames, then exit", "N");
        var verbose = new Option<bool>("--verbose") { Description = "Print every log line, not only warnings and errors" };
        var platform = new Option<RuntimePlatform>("--platform")
        {
            Description = "Run as desktop (default), or emulate a phone to try tilt steering: android or ios",
            HelpName = "desktop|android|ios",
            CustomParser = r =>
            {
                // Without a token the text is empty and falls through to the error below.
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                switch (text.ToLowerInvariant())
                {
                    case "desktop": return RuntimePlatform.Desktop;
                    case "android": return RuntimePlatform.Android;
                    case "ios": return RuntimePlatform.IPhone;
                }
                // The value returned after AddError is never used, because Parse stops on errors
                // before it reads any option.
                r.AddError($"--platform expects desktop, android or ios, not '{text}'");
                return RuntimePlatform.Desktop;
            },
        };
        var ads = new Option<string?>("--ads") { Description = "house: the game's own promotions (default); off: no ads, every ad service stays empty", HelpName = "house|off" };
        ads.AcceptOnlyFromAmong("house", "off");
        // Nullable, so that a missing option (null, later 1) stays apart from a given 0, which
        // means no load brings an ad.
        var adFill = new Option<float?>("--ad-fill")
        {
            Description = "Chance from 0 to 1 that an ad load brings an ad (default 1)",
            HelpName = "RATE",
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // The invariant culture makes "0.5" mean the same under every system language. The
                // range test also turns away "NaN", which parses as a float but fails both
                // comparisons.
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v is >= 0f and <= 1f) return v;
                r.AddError($"--ad-fill expects a number from 0 to 1, not '{text}'");
                return null;
            },
        };

        var screenshot = new Option<string?>("--screenshot") { Description = "With --frames N: write a PNG of frame N to PATH, then exit", HelpName = "PATH" };
        var gallery = new Option<bool>("--gallery") { Description = "Open the gallery of every shape, material, light, sprite and widget instead of a game scene" };

        var level = IntOption("--level", "Start career level N (1 to 15) in the town, as the menus would", "N");
        var free = new Option<bool>("--free") { Description = "Start free drive in the town" };
        var track = new Option<bool>("--track") { Description = "Drive a bus on the test track (throttle, reverse, steer, handbrake) with a speed, gear and revs readout" };
        var vehicle = IntOption("--vehicle", "Drive bus I (0 city bus, 1 minibus, 2 school bus, 3 coach, 4 double-decker)", "I");
        var view = new Option<string?>("--view") { Description = "With --level or --free: skip the opening dialogs and start from the chase camera, the driver's seat, the view from above or the end-of-level view", HelpName = "chase|cab|top|end" };
        view.AcceptOnlyFromAmong("chase", "cab", "top", "end");
        var audioOut = new Option<string?>("--audio-out") { Description = "Also write the game's mixed sound to PATH as a WAV file (works without a sound card)", HelpName = "PATH" };
        var autopilot = new Option<bool>("--autopilot") { Description = "With --level: the bus drives itself; any driving key takes the wheel, Tab hands it back" };
        var quality = new Option<string?>("--quality") { Description = "Picture quality: default, or low for slower machines (no shadows or smoothing, a smaller scene upscaled, a shorter view)", HelpName = "low|default" };
        quality.AcceptOnlyFromAmong("low", "default");
        var demo = new Option<bool>("--demo") { Description = "Watch the bus play a career level by itself (level 1 unless --level); any key or click returns to the menu" };

        // The same object must supply the options to the root command and read them back from the
        // result.
        var settingsOptions = SettingsOptions.Declare();

        // A new option has to be declared above, listed here and copied into the record below;
        // left out of this list, its name would be refused as unknown.
        var root = new RootCommand("Terminus: drive a bus through town, park it at the stop, pick up passengers and drop them off before the clock runs out.")
        {
            dataDir, seed, scene, headless, frames, verbose, platform, ads, adFill, screenshot, gallery, level, free, vehicle, view, track,
            audioOut, autopilot, demo, quality,
        };
        foreach (var option in settingsOptions.All) root.Options.Add(option);

        // Runs after the settings options have joined the root, so they get the same guard.
        foreach (var option in root.Options) RefuseOptionsAsValues(option);

        // Response files are off: an argument starting with '@' is taken as it stands, never read as a file.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Comes before the help test and before any value is read, so the code below can rely on
        // parsed values.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"terminus: {e.Message}");
            error.WriteLine("Try 'terminus --help' for the options.");
            return (null, 2);
        }
        // No action is set on the root here, so a non-null action comes from a built-in option
        // such as --help. The version counts only as the sole argument, while a help switch may
        // stand among others.
        bool asksVersion = result.Action is not null && args.Length == 1 && args[0] == "--version";
        if (asksVersion || (result.Action is not null && result.CommandResult.Command == root && args.Any(a => a is "--help" or "-h" or "-?" or "/?" or "/h")))
        {
            // Prints to the writers passed in; the exit code is 0 whatever Invoke returns.
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return (null, 0);
        }

        // Options left out arrive as null or false. Scene and AdFill get their defaults here, and
        // Ads becomes Off only for "off", so a missing --ads means House. Level, Vehicle, Frames
        // and Seed stay null to show that nobody asked for them.
        var o = new LaunchOptions
        {
            DataDir = result.GetValue(dataDir),
            Seed = result.GetValue(seed),
            Scene = result.GetValue(scene) ?? 0,
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Verbose = result.GetValue(verbose),
            Platform = result.GetValue(platform),
            Ads = result.GetValue(ads) == "off" ? AdMode.Off : AdMode.House,
            AdFill = result.GetValue(adFill) ?? 1f,
            Screenshot = result.GetValue(screenshot),
            Gallery = result.GetValue(gallery),
            Level = result.GetValue(level),
            Free = result.GetValue(free),
            Track = result.GetValue(track),
            Vehicle = result.GetValue(vehicle),
            CameraView = result.GetValue(view),
            AudioOut = result.GetValue(audioOut),
            Autopilot = result.GetValue(autopilot),
            Demo = result.GetValue(demo),
            Settings = settingsOptions.Read(result),
            Quality = result.GetValue(quality),
        };

        // These rules need the whole record, since a validator above looks at one option at a
        // time.
        string? problem = o.Check();
        if (problem is not null)
        {
            error.WriteLine($"terminus: {problem}");
            error.WriteLine("Try 'terminus --help' for the options.");
            return (null, 2);
        }
        return (o, 0);
    }

    /// <summary>
    /// A value that looks like an option is a forgotten value: "--data-dir --headless" must not make a folder named
    /// "--headless". Negative numbers start with a single dash and still pass.
    /// </summary>
    private static void RefuseOptionsAsValues(Option option)
    {
        // Switches are skipped because they need no value after them.
        if (option.Arity.MaximumNumberOfValues == 0 || option.ValueType == typeof(bool)) return;
        option.Validators.Add(r =>
        {
            foreach (var t in r.Tokens)
            {
                // Two dashes are required for a match, so "--seed -5" goes on to the number
                // parser.
                if (t.Value.StartsWith("--", StringComparison.Ordinal))
                {
                    r.AddError($"{option.Name} needs a value; found the option '{t.Value}' instead");
                    // One message per option is enough, so the first such token ends the check.
                    return;
                }
            }
        });
    }

    /// <summary>An optional whole-number option with a plain message for anything else.</summary>
    internal static Option<int?> IntOption(string name, string description, string helpName) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // Only a leading sign is allowed: "-3" and "+3" parse, while "1.5", "1,000", " 7" and
            // numbers too large for an int fail. Whether the number makes sense is left to Check.
            if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v)) return v;
            r.AddError($"{name} expects a whole number, not '{text}'");
            return null;
        },
    };

    /// <summary>
    /// Returns the first problem found, or null when the options fit together, so the order of the
    /// tests decides which message a user with several mistakes sees. It looks at the disk but
    /// creates nothing.
    /// </summary>
    private string? Check()
    {
        if (Settings.Check() is string badSetting) return badSetting;
        if (Scene is < 0 or > 4) return $"--scene must be a scene index from 0 to 4, not {Scene}";
        // Null does not match the pattern, so a missing --frames passes.
        if (Frames is < 0) return $"--frames must be 0 or more, not {Frames}";
        if (Headless && Frames is null) return "--headless needs --frames N";
        if (DataDir is not null && DataDir.Trim().Length == 0) return "--data-dir must name a folder";
        // Both ends are included: 1 and 15 pass, 0 and 16 are refused.
        if (Level is not null && Level is < 1 or > 15) return $"--level must be a career level from 1 to 15, not {Level}";
        if (Level is not null && Free) return "--level and --free cannot be used together";
        // The upper limit follows the catalogue: with five buses, 0 to 4 pass and 5 is refused.
        // The help text of --vehicle lists the buses by hand and has to be kept in step.
        if (Vehicle is not null && (Vehicle < 0 || Vehicle >= Game.content.buses.BusCatalog.All.Count))
            return $"--vehicle must be a bus from 0 to {Game.content.buses.BusCatalog.All.Count - 1}, not {Vehicle}";
        if (CameraView is not null && Level is null && !Free) return "--view needs --level N or --free";
        if (Track && (Level is not null || Free || Gallery)) return "--track cannot be combined with --level, --free or --gallery";
        if ((Level is not null || Free) && Gallery) return "--gallery cannot be combined with --level or --free";
        // --demo does not stand in for a level here: --autopilot still needs --level beside it.
        if (Autopilot && Level is null) return "--autopilot needs --level N";
        // --level is missing from this list on purpose of the rule: it picks the level the demo
        // plays.
        if (Demo && (Free || Track || Gallery)) return "--demo plays a career level; it cannot be combined with --free, --track or --gallery";
        if (Screenshot is not null)
        {
            if (Headless) return "--screenshot needs a window; drop --headless";
            // Frame N is the one written, so there must be at least one.
            if (Frames is null or 0) return "--screenshot needs --frames N (1 or more)";
            if (!Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot must name a .png file, not '{Screenshot}'";
            // The full path comes first because a bare "shot.png" has an empty folder part; made
            // absolute, it names the current folder. The folder must already exist.
            var dir = Path.GetDirectoryName(Path.GetFullPath(Screenshot));
            if (dir is not null && !Directory.Exists(dir)) return $"--screenshot folder {dir} does not exist";
        }
        // Unlike a screenshot, a recording is allowed with --headless and sets no demand on
        // --frames.
        if (AudioOut is not null)
        {
            if (!AudioOut.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return $"--audio-out must name a .wav file, not '{AudioOut}'";
            var dir = Path.GetDirectoryName(Path.GetFullPath(AudioOut));
            if (dir is not null && !Directory.Exists(dir)) return $"--audio-out folder {dir} does not exist";
        }
        return null;
    }
}
