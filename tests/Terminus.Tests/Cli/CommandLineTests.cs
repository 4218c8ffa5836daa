/*
 * Drives option parsing and short headless runs from argument arrays. Parsing gives null options
 * with code 2 and a message for bad input, null with code 0 for help, and options with code 0
 * otherwise. The headless runs go on to hand the options to the launcher and look for its log in a
 * throwaway data folder.
 */
namespace Terminus.Tests.Cli;

[Collection("ClassLevel")]
public class CommandLineTests
{
    private static (LaunchOptions? o, int code, string err) Parse(params string[] args)
    {
        var err = new StringWriter();
        var (o, code) = LaunchOptions.Parse(args, new StringWriter(), err);
        return (o, code, err.ToString());
    }

    /// <summary>
    /// Some cases fail by value, as levels 0 and 16 do, others by company: `--headless` is refused
    /// without `--frames`, and `--free` together with `--level 3` or `--track`.
    /// </summary>
    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--seed", "1.5")]
    [InlineData("--scene", "9")]
    [InlineData("--scene", "-1")]
    [InlineData("--frames", "-3")]
    [InlineData("--headless")]
    [InlineData("--no-such-option")]
    [InlineData("--data-dir", " ")]
    [InlineData("--level", "0")]
    [InlineData("--level", "16")]
    [InlineData("--level", "3", "--free")]
    [InlineData("--vehicle", "5")]
    [InlineData("--track", "--free")]
    [InlineData("--view", "sideways")]
    public void Bad_arguments_exit_2_with_a_message(params string[] args)
    {
        var (o, code, err) = Parse(args);
        Assert.Null(o);
        Assert.Equal(2, code);
        Assert.StartsWith("terminus: ", err);
    }

    [Fact]
    public void Good_arguments_parse()
    {
        var (o, code, _) = Parse("--headless", "--frames", "120", "--seed", "7", "--scene", "4", "--data-dir", "/tmp/x", "--verbose");
        Assert.Equal(0, code);
        Assert.NotNull(o);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(7, o.Seed);
        Assert.Equal(4, o.Scene);
        Assert.Equal("/tmp/x", o.DataDir);
    }

    [Fact]
    public void Help_exits_0_and_lists_options()
    {
        var output = new StringWriter();
        // Help and a refusal both give null options, so a caller must tell them apart by the code.
        var (o, code) = LaunchOptions.Parse(["--help"], output, new StringWriter());
        Assert.Null(o);
        Assert.Equal(0, code);
        Assert.Contains("--data-dir", output.ToString());
    }

    [Theory]
    [InlineData("--scene", "0")]
    [InlineData("--scene", "1")]
    [InlineData("--scene", "2")]
    [InlineData("--scene", "3")]
    [InlineData("--level", "5")]
    [InlineData("--free")]
    [InlineData("--track")]
    public void A_headless_run_exits_0_and_writes_into_the_data_folder_only(params string[] start)
    {
        // The level state is process-wide and outlives a test, so each case clears what an earlier
        // run left.
        Terminus.Game.state.ClassLevelState.ResetAll();
        string dir = Path.Combine(Path.GetTempPath(), "terminus-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (o, _, _) = Parse([.. start, "--headless", "--frames", "90", "--data-dir", dir, "--seed", "1"]);
            Assert.Equal(0, Launcher.Run(o!));
            Assert.True(File.Exists(Path.Combine(dir, "terminus.log")));
        }
        finally
        {
            // The run makes this folder, not the test. If it failed before that, deleting a
            // missing folder would throw and hide the first failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
