using Terminus.Engine;
using Terminus.Engine.Platform;
using Terminus.Game.content;

namespace Terminus.Game.services;

/// <summary>House promotions only, or no ads at all.</summary>
public enum AdMode
{
    House = 0,
    Off = 1,
}

public sealed class AdHostOptions
{
    public AdMode Mode { get; init; } = AdMode.House;

    /// <summary>Chance that a load brings an ad back, 0 to 1.</summary>
    public float FillRate { get; init; } = 1f;

    /// <summary>Seed of the ads' own random source; by default derived from the runtime's seed.</summary>
    public int? Seed { get; init; }

    /// <summary>When true the host moves on with each frame's unscaled time; tests turn it off and call <see cref="AdHost.Advance"/>.</summary>
    public bool AdvanceWithFrames { get; init; } = true;

    /// <summary>Real seconds a load takes, drawn between these two.</summary>
    public float LoadDelayMin { get; init; } = 0.6f;
    public float LoadDelayMax { get; init; } = 1.8f;

    /// <summary>Real seconds before a full-screen card shows its close button.</summary>
    public float CloseDelay { get; init; } = 3f;

    public float VideoLength { get; init; } = 15f;

    /// <summary>Real seconds of a video before it can be skipped.</summary>
    public float SkipAfter { get; init; } = 5f;

    public IReadOnlyList<HousePromotion>? Promotions { get; init; }

    /// <summary>How often full-screen ads may fill.</summary>
    public AdPacingOptions Pacing { get; init; } = new();
}

/// <summary>What an ad shows: one of the game's own promotions.</summary>
public sealed record HousePromotion(string Title, string Text, string CallToAction);

public enum AdOverlayKind
{
    Interstitial = 0,
    Video = 1,
}

/// <summary>How a full-screen ad left the screen.</summary>
public enum AdEnding
{
    Closed = 0,
    Skipped = 1,
    Finished = 2,
    ClickedThrough = 3,
}

/// <summary>
/// The full-screen ad on screen, as data for the window to draw: a card with a close button that appears after a
/// delay, or a video with a countdown, a skip button once allowed, and an end card when it has played out.
/// </summary>
public sealed class AdOverlay
{
    private readonly AdHost host;
    private readonly double shownAt;
    private readonly double closeAt;
    private readonly double skipAt;
    private readonly double endAt;
    private readonly Action<AdEnding> ended;

    internal AdOverlay(AdHost host, AdOverlayKind kind, string network, HousePromotion promotion, Action<AdEnding> ended)
    {
        this.host = host;
        this.ended = ended;
        Kind = kind;
        Network = network;
        Promotion = promotion;
        double now = host.Now;
        shownAt = now;
        if (kind == AdOverlayKind.Video)
        {
            endAt = now + host.Options.VideoLength;
            skipAt = now + Math.Min(host.Options.SkipAfter, host.Options.VideoLength);
            closeAt = endAt;
        }
        else
        {
            closeAt = now + host.Options.CloseDelay;
            skipAt = endAt = now;
        }
    }

    public AdOverlayKind Kind { get; }

    /// <summary>Which service put it up: "primary", "secondary", "tertiary" or "video".</summary>
    public string Network { get; }

    public HousePromotion Promotion { get; }
    public string Title => Promotion.Title;
    public string Text => Promotion.Text;
    public string CallToAction => Promotion.CallToAction;

    public bool CloseVisible => host.Now >= closeAt;
    public double CloseIn => Math.Max(0, closeAt - host.Now);

    public bool IsVideo => Kind == AdOverlayKind.Video;

    /// <summary>Seconds the whole video runs; 0 for a card.</summary>
    public double VideoLength => IsVideo ? endAt - shownAt : 0;

    /// <summary>Seconds of video still to play; 0 for a card.</summary>
    public double VideoRemaining => IsVideo ? Math.Max(0, endAt - host.Now) : 0;

    public bool VideoFinished => IsVideo && host.Now >= endAt;
    public bool SkipAvailable => IsVideo && !VideoFinished && host.Now >= skipAt;
    public double SkipIn => IsVideo ? Math.Max(0, skipAt - host.Now) : 0;

    /// <summary>A card's call to action is live at once; a video's only on its end card.</summary>
    public bool CallToActionAvailable => !IsVideo || VideoFinished;

    internal bool IsOver { get; private set; }

    internal void End(AdEnding how)
    {
        if (IsOver) return;
        IsOver = true;
        ended(how);
    }
}

/// <summary>
/// Runs the four house ad services of one runtime: their real-time clock and timers, their seeded random source,
/// the banner and the full-screen ad on screen. Ads keep real time so that they go on while the game is paused.
/// </summary>
public sealed class AdHost : IFrameSampler
{
    private readonly Runtime runtime;
    private readonly GameRandom random;
    private readonly IReadOnlyList<HousePromotion> promotions;
    private readonly List<Timer> timers = new();
    private readonly List<BannerView> banners = new();
    private long timerSeq;
    private float fillRate;

    private AdHost(Runtime runtime, AdHostOptions options)
    {
        this.runtime = runtime;
        Options = options;
        Mode = options.Mode;
        FillRate = options.FillRate;
        // Ads draw from their own source so that a fill roll never shifts the game's own random sequence.
        random = new GameRandom(options.Seed ?? unchecked(runtime.Random.Seed * 7919 + 104729));
        promotions = options.Promotions is { Count: > 0 } p ? p : AdSettings.HousePromotions;
        Primary = new PrimaryAdNetwork(this);
        Secondary = new SecondaryAdNetwork(this);
        Tertiary = new TertiaryAdNetwork(this);
        Video = new VideoAdService(this);
        Pacing = new AdPacing(options.Pacing);
    }

    /// <summary>Gives a runtime its ad host: registered as a service, and advanced each frame unless told otherwise.</summary>
    public static AdHost Attach(Runtime runtime, AdHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var old = runtime.GetService<AdHost>();
        if (old is not null) runtime.RemoveSampler(old);
        var host = new AdHost(runtime, options ?? new AdHostOptions());
        runtime.SetService(host);
        // Play time is counted from the frames even when a test moves the ads' own clock by hand.
        runtime.AddSampler(SampleStage.Services, host);
        return host;
    }

    /// <summary>The runtime's ad host; asking a runtime that was built without one is an error.</summary>
    public static AdHost For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Service<AdHost>();
    }

    public AdHostOptions Options { get; }
    public AdMode Mode { get; set; }

    public float FillRate
    {
        get => fillRate;
        set => fillRate = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool AdsOff => Mode == AdMode.Off;

    public PrimaryAdNetwork Primary { get; }
    public SecondaryAdNetwork Secondary { get; }
    public TertiaryAdNetwork Tertiary { get; }
    public VideoAdService Video { get; }
    public AdPacing Pacing { get; }

    /// <summary>Real seconds the host has run.</summary>
    public double Now { get; private set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public AdOverlay? Overlay { get; private set; }

    /// <summary>While a full-screen ad is up, the game gets no input.</summary>
    public bool TakesInput => Overlay is not null;

    /// <summary>The banner to draw, or null: the newest banner view that is shown, has an ad and is not destroyed.</summary>
    public BannerView? VisibleBanner
    {
        get
        {
            for (int i = banners.Count - 1; i >= 0; i--)
            {
                var b = banners[i];
                if (b.IsShowing && b.HasAd && !b.IsDestroyed) return b;
            }
            return null;
        }
    }

    /// <summary>How often a call to action was followed; each counts as leaving the game, though nothing is opened.</summary>
    public int LeftApplicationCount { get; private set; }

    /// <summary>Loads asked of the services so far, by any of them.</summary>
    public int LoadRequests { get; private set; }

    internal Log Log => runtime.Log;

    void IFrameSampler.Sample()
    {
        Pacing.Play(runtime.Clock.FrameDeltaTime, Overlay is not null);
        if (Options.AdvanceWithFrames) Advance(runtime.Clock.UnscaledDeltaTime);
    }

    /// <summary>One opportunity for a ready interstitial of the network; false when pacing holds it back.</summary>
    internal bool OfferInterstitial(string network) => Pacing.OfferInterstitial(network);

    /// <summary>Whether a video may play now; one the player asked for always may.</summary>
    internal bool AllowsVideo(bool rewarded) => Pacing.AllowsVideo(rewarded, runtime.Scenes.CurrentIndex);

    /// <summary>Moves the ads' clock on and runs every timer that falls due, in order.</summary>
    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        double until = Now + seconds;
        while (true)
        {
            int next = -1;
            for (int i = 0; i < timers.Count; i++)
            {
                var t = timers[i];
                if (t.Due > until) continue;
                if (next < 0 || t.Due < timers[next].Due || (t.Due == timers[next].Due && t.Seq < timers[next].Seq)) next = i;
            }
            if (next < 0) break;
            var due = timers[next];
            timers.RemoveAt(next);
            if (due.Due > Now) Now = due.Due;
            due.Action();
        }
        Now = until;
    }

    /// <summary>Closes the card on screen once its close button shows; a finished video closes as Finished.</summary>
    public bool Close()
    {
        var o = Overlay;
        if (o is null || !o.CloseVisible) return false;
        Finish(o, o.IsVideo ? AdEnding.Finished : AdEnding.Closed);
        return true;
    }

    /// <summary>Skips the video on screen once skipping is allowed.</summary>
    public bool Skip()
    {
        var o = Overlay;
        if (o is null || !o.SkipAvailable) return false;
        Finish(o, AdEnding.Skipped);
        return true;
    }

    /// <summary>Follows the ad's call to action: the ad counts it as leaving the game, and it goes away. Nothing outside is opened.</summary>
    public bool ClickCallToAction()
    {
        var o = Overlay;
        if (o is null || !o.CallToActionAvailable) return false;
        LeftApplicationCount++;
        Finish(o, o.IsVideo ? AdEnding.Finished : AdEnding.ClickedThrough);
        return true;
    }

    private void Finish(AdOverlay o, AdEnding how)
    {
        Overlay = null;
        o.End(how);
    }

    internal void After(double delay, Action action) =>
        timers.Add(new Timer(Now + Math.Max(0, delay), timerSeq++, action));

    /// <summary>
    /// Starts a load: after a short real-time delay either a promotion arrives or the load fails with a message.
    /// With ads off every load fails.
    /// </summary>
    internal void Fetch(Action<HousePromotion> loaded, Action<string> failed)
    {
        LoadRequests++;
        if (AdsOff)
        {
            After(0.1, () => failed("ads are turned off"));
            return;
        }
        double delay = random.Range(Options.LoadDelayMin, Math.Max(Options.LoadDelayMin, Options.LoadDelayMax));
        bool filled = random.Value < FillRate;
        var promo = promotions[random.Range(0, promotions.Count)];
        After(delay, () =>
        {
            if (AdsOff) failed("ads are turned off");
            else if (filled) loaded(promo);
            else failed("no fill");
        });
    }

    /// <summary>Puts a full-screen ad up; refused (false) while another one is on screen or ads are off.</summary>
    internal bool Present(AdOverlayKind kind, string network, HousePromotion promotion, Action<AdEnding> ended)
    {
        if (Overlay is not null || AdsOff) return false;
        Overlay = new AdOverlay(this, kind, network, promotion, ended);
        Pacing.Shown(kind, network);
        return true;
    }

    internal void Track(BannerView banner) => banners.Add(banner);

    private readonly record struct Timer(double Due, long Seq, Action Action);
}

/// <summary>One ad that a service keeps for a zone, location or placement: empty, loading, or ready with a promotion.</summary>
internal sealed class AdSlot(AdHost host)
{
    private int generation;

    public bool IsLoading { get; private set; }
    public HousePromotion? Ready { get; private set; }

    /// <summary>Starts a load unless one is running or an ad is already waiting.</summary>
    public void Request(Action? loaded = null, Action<string>? failed = null)
    {
        if (IsLoading || Ready is not null) return;
        IsLoading = true;
        int mine = ++generation;
        host.Fetch(
            promo =>
            {
                if (mine != generation) return;
                IsLoading = false;
                Ready = promo;
                loaded?.Invoke();
            },
            message =>
            {
                if (mine != generation) return;
                IsLoading = false;
                failed?.Invoke(message);
            });
    }

    public HousePromotion? Take()
    {
        var p = Ready;
        Ready = null;
        return p;
    }

    public void Clear()
    {
        generation++;
        IsLoading = false;
        Ready = null;
    }
}
