using Terminus.Game.state;

namespace Terminus.Game.services;

/// <summary>How often the house networks fill a full-screen ad, the way a real network's pacing and capping do.</summary>
public sealed record AdPacingOptions
{
    /// <summary>Seconds of play before the first interstitial and between any two full-screen ads.</summary>
    public double InterstitialSpacing { get; init; } = 180;

    /// <summary>A network that filled its last opportunity passes on the next one, so two fails in a row never both get one.</summary>
    public bool PassAfterFill { get; init; } = true;

    /// <summary>A video nobody asked for (not rewarded) plays only as the player leaves, from the main menu.</summary>
    public bool UnrewardedVideoOnlyAtExit { get; init; } = true;

    /// <summary>The scene that holds the exit.</summary>
    public int ExitScene { get; init; } = SceneOrder.MainMenuScene;

    /// <summary>Every ask filled at once, as the bare services do; for checking the services' own mechanics.</summary>
    public static AdPacingOptions Unpaced { get; } = new() { InterstitialSpacing = 0, PassAfterFill = false, UnrewardedVideoOnlyAtExit = false };
}

/// <summary>
/// Decides whether a ready full-screen ad may go up. Play time is game time with the time scale applied, so a paused
/// game, an outcome dialog (both at time scale 0) and an ad on screen add nothing: only driving and the menus count.
/// </summary>
public sealed class AdPacing
{
    private readonly Dictionary<string, bool> filledLast = new(StringComparer.Ordinal);
    private double lastFullScreenAt;

    internal AdPacing(AdPacingOptions options) => Options = options;

    public AdPacingOptions Options { get; }

    /// <summary>Seconds of play counted so far.</summary>
    public double PlayTime { get; private set; }

    /// <summary>Seconds of play since the last full-screen ad, or since the start of the run.</summary>
    public double SinceLastFullScreen => PlayTime - lastFullScreenAt;

    /// <summary>Interstitials that were ready but held back.</summary>
    public int Passed { get; private set; }

    internal void Play(double scaledSeconds, bool adOnScreen)
    {
        if (adOnScreen || !double.IsFinite(scaledSeconds) || scaledSeconds <= 0) return;
        PlayTime += scaledSeconds;
    }

    /// <summary>One opportunity for the network's ready interstitial: true when it may go up now.</summary>
    internal bool OfferInterstitial(string network)
    {
        bool backToBack = Options.PassAfterFill && filledLast.GetValueOrDefault(network);
        bool ok = !backToBack && SinceLastFullScreen >= Options.InterstitialSpacing;
        filledLast[network] = false;
        if (!ok) Passed++;
        return ok;
    }

    /// <summary>Whether a video may play in the given scene; one the player asked for always may.</summary>
    internal bool AllowsVideo(bool rewarded, int scene) =>
        rewarded || !Options.UnrewardedVideoOnlyAtExit || scene == Options.ExitScene;

    internal void Shown(AdOverlayKind kind, string network)
    {
        lastFullScreenAt = PlayTime;
        if (kind == AdOverlayKind.Interstitial) filledLast[network] = true;
    }
}
