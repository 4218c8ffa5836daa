/*
 * Hands the desktop's opener a script, a file address and a shell command; each must return false
 * and leave exactly one "Refused to open" warning, so a refusal is both returned and logged.
 */
using Terminus.Engine.Platform;

namespace Terminus.Tests;

public sealed class DesktopPlatformTests
{
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("; rm -rf ~")]
    public void The_desktop_opener_refuses_the_same_addresses_before_starting_anything(string address)
    {
        var host = new TestHost(_ => { });
        var desktop = new DesktopPlatform(host.Log);

        Assert.False(desktop.OpenUrl(address));
        Assert.Single(host.LogLines.Lines(LogLevel.Warning), l => l.StartsWith("Refused to open", StringComparison.Ordinal));
    }
}
