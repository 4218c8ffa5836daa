/*
 * Checks which addresses count as web addresses and that the headless platform acts on that
 * answer. The first test is a table run through `UrlCheck.IsWebAddress`; the second asks
 * `HeadlessPlatform` to open one refused and one accepted address and reads back its records and
 * the log.
 */
using Terminus.Engine.Platform;

namespace Terminus.Engine.Tests.Platform;

public class UrlCheckTests
{
    /// <summary>
    /// The scheme may be in any case, but it must be http or https, followed by two slashes and a
    /// host. Null, blank and relative input gives false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("http://example.com", true)]
    [InlineData("https://example.com/privacy?x=1#top", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("https://example.com:8443/a", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("example.com", false)]
    [InlineData("privacy.html", false)]
    [InlineData("//example.com/path", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    [InlineData("http://", false)]
    [InlineData("https:///path-only", false)]
    [InlineData("http:example.com", false)]
    public void Only_absolute_http_and_https_addresses_with_a_host_pass(string? url, bool ok)
    {
        Assert.Equal(ok, UrlCheck.IsWebAddress(url));
    }

    [Fact]
    public void The_headless_platform_opens_nothing_it_refuses_and_warns_instead()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var p = new HeadlessPlatform(log);
        Assert.False(p.OpenUrl("javascript:alert(1)"));
        Assert.True(p.OpenUrl("https://example.com"));
        // The refused address must be missing from the record, not just answered with false.
        Assert.Equal(["https://example.com"], p.OpenedUrls);
        // `Assert.Single` also fails on a second match, so the refusal has to be logged exactly
        // once.
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("javascript:alert(1)"));
        Assert.False(p.QuitRequested);
        p.Quit();
        Assert.True(p.QuitRequested);
    }
}
