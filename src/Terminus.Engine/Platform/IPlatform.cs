namespace Terminus.Engine.Platform;

/// <summary>What the host offers beyond the loop: leaving the game and opening checked addresses.</summary>
public interface IPlatform
{
    /// <summary>Asks the host to save and close at the end of this frame.</summary>
    void Quit();

    /// <summary>Opens an http or https address in the system browser; anything else is refused. Returns whether it was opened.</summary>
    bool OpenUrl(string url);
}

/// <summary>A platform that records requests and opens nothing; the headless host and tests use it.</summary>
public sealed class HeadlessPlatform(Log log) : IPlatform
{
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        if (!UrlCheck.IsWebAddress(url))
        {
            log.Warning($"Refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }
        OpenedUrls.Add(url);
        return true;
    }
}

public static class UrlCheck
{
    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        url is not null
        && Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);
}
