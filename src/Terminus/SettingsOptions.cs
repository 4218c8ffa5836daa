/*
 * Carries the settings switches of the command line from their declaration to the player's
 * settings. Declare builds the switches and returns an instance that holds them. Read must be
 * called on that same instance after parsing; it returns a second instance with the parsed values,
 * on which Check, Apply and Any make sense. Nothing here saves anything.
 */
using System.CommandLine;
using System.Globalization;
using Terminus.Game.settings;

namespace Terminus;

/// <summary>
/// The settings a script may want to set from the command line. They hold for the run only: the saved settings
/// stay as the player left them, and a change in the settings screen takes over from them.
/// </summary>
public sealed record SettingsOptions
{
    /// <summary>
    /// A fraction from 0 to 1, not the percentage typed; null when the switch gave no value.
    /// </summary>
    public float? Volume { get; init; }
    public bool Mute { get; init; }
    public bool Fullscreen { get; init; }
    public bool? Vsync { get; init; }
    public int? FrameCap { get; init; }

    public IReadOnlyList<Option> All { get; private init; } = [];

    /// <summary>
    /// Filled by Declare only. An instance that came from Read has null here, so calling Read on it
    /// again would fail.
    /// </summary>
    private Option<float?>? volume;
    private Option<bool>? mute;
    private Option<bool>? fullscreen;
    private Option<string?>? vsync;
    private Option<int?>? frameCap;

    internal static SettingsOptions Declare()
    {
        var volume = new Option<float?>("--volume")
        {
            Description = "Master volume for this run, 0 to 100 (the saved setting is kept)",
            HelpName = "PERCENT",
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // Invariant culture keeps the point as decimal sign on any system: "35.5" gives
                // 0.355. NaN parses but fails the range pattern, so it is refused too.
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v is >= 0f and <= 100f) return v / 100f;
                r.AddError($"--volume expects a number from 0 to 100, not '{text}'");
                return null;
            },
        };
        var mute = new Option<bool>("--mute") { Description = "No sound this run" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open the window fullscreen this run" };
        var vsync = new Option<string?>("--vsync") { Description = "Wait for the display's refresh (on) or not (off) this run", HelpName = "on|off" };
        // With other words refused here, Read can take anything but "on" as off.
        vsync.AcceptOnlyFromAmong("on", "off");
        var frameCap = LaunchOptions.IntOption("--frame-cap", "Draw at most N pictures a second this run (0: no cap)", "N");
        return new SettingsOptions
        {
            volume = volume,
            mute = mute,
            fullscreen = fullscreen,
            vsync = vsync,
            frameCap = frameCap,
            All = [volume, mute, fullscreen, vsync, frameCap],
        };
    }

    internal SettingsOptions Read(ParseResult result) => new()
    {
        Volume = result.GetValue(volume!),
        Mute = result.GetValue(mute!),
        Fullscreen = result.GetValue(fullscreen!),
        Vsync = result.GetValue(vsync!) is string v ? v == "on" : null,
        FrameCap = result.GetValue(frameCap!),
    };

    /// <summary>What is wrong with the values, or null.</summary>
    public string? Check() => FrameCap is < 0 or > 1000 ? $"--frame-cap must be from 0 to 1000, not {FrameCap}" : null;

    /// <summary>Lays these over the saved settings for this run.</summary>
    public PlayerSettings Apply(PlayerSettings s)
    {
        // Null alone falls back to the saved volume, so 0 counts as a real choice. The switch can
        // add muting but not lift a saved mute.
        var sound = s.Sound with { Master = Volume ?? s.Sound.Master, Mute = s.Sound.Mute || Mute };
        // A frame cap of 0 replaces a saved 60, while a missing one keeps it.
        var g = s.Graphics with
        {
            Fullscreen = s.Graphics.Fullscreen || Fullscreen,
            Vsync = Vsync ?? s.Graphics.Vsync,
            FrameCap = FrameCap ?? s.Graphics.FrameCap,
        };
        return s with { Sound = sound, Graphics = g };
    }

    /// <summary>
    /// Tests for null rather than zero, so "--volume 0" counts as given.
    /// </summary>
    public bool Any => Volume is not null || Mute || Fullscreen || Vsync is not null || FrameCap is not null;
}
