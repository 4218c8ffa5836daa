/*
 * Checks how `--platform` maps to an emulated device, and that the desktop opener turns away what
 * is not a web address. The option goes through parsing alone, with no game run; the opener gets a
 * bare log whose memory sink keeps its warnings.
 */
using Terminus.Engine.Input;
using Terminus.Engine.Platform;

namespace Terminus.Tests.Devices;

public class PlatformOptionTests
{
    /// <summary>
    /// Without the option the desktop is taken, and letter case does not matter: `IOS` and `ios`
    /// both give IPhone.
    /// </summary>
    [Theory]
    [InlineData(new string[0], RuntimePlatform.Desktop)]
    [InlineData(new[] { "--platform", "desktop" }, RuntimePlatform.Desktop)]
    [InlineData(new[] { "--platform", "android" }, RuntimePlatform.Android)]
    [InlineData(new[] { "--platform", "ios" }, RuntimePlatform.IPhone)]
    [InlineData(new[] { "--platform", "IOS" }, RuntimePlatform.IPhone)]
    public void The_platform_option_names_the_emulated_device(string[] args, RuntimePlatform expected)
    {
        var (o, code) = LaunchOptions.Parse(args, TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.Equal(expected, o!.Platform);
    }

    /// <summary>
    /// An empty value is refused like an unknown name; it does not fall back to the desktop.
    /// </summary>
    [Theory]
    [InlineData("windows")]
    [InlineData("")]
    public void An_unknown_platform_exits_with_two(string value)
    {
        var err = new StringWriter();
        var (o, code) = LaunchOptions.Parse(["--platform", value], TextWriter.Null, err);
        Assert.Null(o);
        Assert.Equal(2, code);
        Assert.Contains("--platform", err.ToString());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://")]
    [InlineData("")]
    public void The_desktop_refuses_anything_but_web_addresses_without_starting_a_process(string url)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        Assert.False(new DesktopPlatform(log).OpenUrl(url));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Refused to open", StringComparison.Ordinal));
    }
}
