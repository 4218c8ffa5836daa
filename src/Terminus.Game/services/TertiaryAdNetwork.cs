namespace Terminus.Game.services;

/// <summary>A named place in the game where the tertiary network shows interstitials.</summary>
public sealed record AdLocation(string Name)
{
    public static AdLocation Default { get; } = new("Default");

    public override string ToString() => Name;
}

/// <summary>Why the tertiary network had no interstitial to show or cache.</summary>
public enum TertiaryLoadError
{
    /// <summary>The network asked for an ad and none came back.</summary>
    NoAdFound = 0,

    /// <summary>A show was asked for before an ad for that location had been cached.</summary>
    NoAdCached = 1,

    /// <summary>Another full-screen ad was already on screen.</summary>
    DisplayInProgress = 2,

    /// <summary>Ads are turned off for this run.</summary>
    AdsDisabled = 3,

    /// <summary>An ad was cached but held back: too soon after the last full-screen ad.</summary>
    Paced = 4,
}

/// <summary>
/// The network that caches by itself. Its events are class-level: whoever subscribes hears every event of every
/// instance until the subscription is taken away, also after the subscriber's own scene is gone.
/// </summary>
public sealed class TertiaryAdNetwork
{
    private readonly AdHost host;
    private readonly Dictionary<string, AdSlot> cache = new(StringComparer.Ordinal);
    private bool autoCache;
    private bool started;

    internal TertiaryAdNetwork(AdHost host) => this.host = host;

    public static event Action<bool>? Initialized;
    public static event Action<AdLocation, TertiaryLoadError>? FailedToLoadInterstitial;
    public static event Action<AdLocation>? DismissedInterstitial;
    public static event Action<AdLocation>? ClosedInterstitial;
    public static event Action<AdLocation>? ClickedInterstitial;
    public static event Action<AdLocation>? CachedInterstitial;

    /// <summary>With automatic caching on, the network keeps an interstitial for the default location, and fetches
    /// a fresh one for a location after each show there or each show that found nothing.</summary>
    public bool AutoCacheAds
    {
        get => autoCache;
        set
        {
            autoCache = value;
            if (!value) return;
            Start();
            CacheInterstitial(AdLocation.Default);
        }
    }

    public void SetAutoCacheAds(bool on) => AutoCacheAds = on;

    public bool HasInterstitial(AdLocation location) => !host.AdsOff && Slot(location).Ready is not null;

    public void CacheInterstitial(AdLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        Start();
        Slot(location).Request(
            () => CachedInterstitial?.Invoke(location),
            _ => FailedToLoadInterstitial?.Invoke(location, host.AdsOff ? TertiaryLoadError.AdsDisabled : TertiaryLoadError.NoAdFound));
    }

    /// <summary>Shows the cached interstitial for the location; when none is cached the failure is reported from the ads' clock.</summary>
    public void ShowInterstitial(AdLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        Start();
        var slot = Slot(location);
        if (host.AdsOff || slot.Ready is null || host.TakesInput || !host.OfferInterstitial("tertiary"))
        {
            var error = host.AdsOff ? TertiaryLoadError.AdsDisabled
                : host.TakesInput && slot.Ready is not null ? TertiaryLoadError.DisplayInProgress
                : slot.Ready is not null ? TertiaryLoadError.Paced
                : TertiaryLoadError.NoAdCached;
            host.After(0, () => FailedToLoadInterstitial?.Invoke(location, error));
            if (autoCache) CacheInterstitial(location);
            return;
        }
        var promo = slot.Take()!;
        host.Present(AdOverlayKind.Interstitial, "tertiary", promo, how =>
        {
            if (how == AdEnding.ClickedThrough) ClickedInterstitial?.Invoke(location);
            else ClosedInterstitial?.Invoke(location);
            DismissedInterstitial?.Invoke(location);
            if (autoCache) CacheInterstitial(location);
        });
    }

    /// <summary>The network starts itself on first use and reports whether it came up.</summary>
    private void Start()
    {
        if (started) return;
        started = true;
        bool ok = !host.AdsOff;
        host.After(0.2, () => Initialized?.Invoke(ok));
    }

    private AdSlot Slot(AdLocation location)
    {
        if (!cache.TryGetValue(location.Name, out var s)) cache[location.Name] = s = new AdSlot(host);
        return s;
    }

    internal static void ResetStatics()
    {
        Initialized = null;
        FailedToLoadInterstitial = null;
        DismissedInterstitial = null;
        ClosedInterstitial = null;
        ClickedInterstitial = null;
        CachedInterstitial = null;
    }
}
