/*
 * Parses sound and window options and lays them over saved player settings. Bad values must end in
 * code 2 with null options; good ones are kept in Settings, whose Apply takes the saved settings
 * and returns those for the run.
 */
using Terminus.Game.settings;

namespace Terminus.Tests.Cli;

/// <summary>The command line's settings: checked like every option, and laid over the saved settings for the run.</summary>
public class SettingsOptionTests
{
    [Theory]
    [InlineData("--volume 101")]
    [InlineData("--volume loud")]
    [InlineData("--vsync maybe")]
    [InlineData("--frame-cap -1")]
    [InlineData("--frame-cap 5000")]
    [InlineData("--mute yes")]
    public void Bad_settings_exit_with_2(string commandLine)
    {
        // Splitting at the space gives the option and its value as separate arguments, as a shell
        // would.
        var (options, code) = LaunchOptions.Parse(commandLine.Split(' '), TextWriter.Null, TextWriter.Null);
        Assert.Null(options);
        Assert.Equal(2, code);
    }

    [Fact]
    public void Given_settings_lie_over_the_saved_ones_and_the_rest_stay()
    {
        var (options, code) = LaunchOptions.Parse(["--volume", "25", "--vsync", "off", "--frame-cap", "0", "--fullscreen"], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        var saved = PlayerSettings.Default with { Sound = new SoundSettings { Engine = 0.4f }, Steering = new SteeringSettings { InvertTilt = true } };
        var run = options!.Settings.Apply(saved);
        // `--volume 25` becomes 25 / 100 = 0.25 of the master level, while the engine's 0.4 comes
        // through from the saved settings.
        Assert.Equal((0.25f, 0.4f, false), (run.Sound.Master, run.Sound.Engine, run.Sound.Mute));
        Assert.Equal((false, 0, true), (run.Graphics.Vsync, run.Graphics.FrameCap, run.Graphics.Fullscreen));
        Assert.Equal(saved.Steering, run.Steering);
        Assert.False(LaunchOptions.Parse([], TextWriter.Null, TextWriter.Null).options!.Settings.Any);
    }
}
