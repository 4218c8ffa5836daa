/*
 * Tests LaunchOptions.Parse by itself, starting no process and opening no window: rejected
 * arguments give null options with code 2, accepted ones give filled options with code 0.
 */
namespace Terminus.Tests.Window;

public class WindowOptionTests
{
    [Theory]
    [InlineData("--screenshot /tmp/x.png")]
    [InlineData("--screenshot /tmp/x.png --frames 0")]
    [InlineData("--screenshot /tmp/x.jpg --frames 3")]
    [InlineData("--screenshot /no/such/folder/x.png --frames 3")]
    [InlineData("--screenshot /tmp/x.png --frames 3 --headless")]
    [InlineData("--gallery yes")]
    public void Bad_window_options_exit_with_2(string commandLine)
    {
        // Splitting on single spaces turns each case into an argument array, so no value in the
        // cases above may contain a space.
        var (options, code) = LaunchOptions.Parse(commandLine.Split(' '), TextWriter.Null, TextWriter.Null);
        Assert.Null(options);
        Assert.Equal(2, code);
    }

    [Fact]
    public void Screenshot_and_gallery_are_read()
    {
        var (options, code) = LaunchOptions.Parse(["--gallery", "--screenshot", "/tmp/shot.png", "--frames", "30"], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.True(options!.Gallery);
        Assert.Equal("/tmp/shot.png", options.Screenshot);
        Assert.Equal(30, options.Frames);
    }
}
