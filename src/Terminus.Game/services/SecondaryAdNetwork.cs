namespace Terminus.Game.services;

/// <summary>
/// The network with zones: a preloaded interstitial and a rewarded interstitial per zone. Nothing loads until it
/// has been initialised; initialising again is harmless.
/// </summary>
public sealed class SecondaryAdNetwork
{
    public const string DefaultZone = "default";

    private readonly AdHost host;
    private readonly Dictionary<string, AdSlot> interstitials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AdSlot> rewarded = new(StringComparer.Ordinal);

    internal SecondaryAdNetwork(AdHost host) => this.host = host;

    public bool IsInitialized { get; private set; }
    public int InitializeCount { get; private set; }

    public void Initialize()
    {
        IsInitialized = true;
        InitializeCount++;
    }

    public void PreloadInterstitial(string zone = DefaultZone)
    {
        if (IsInitialized) Slot(interstitials, zone).Request();
    }

    public bool HasPreloadedInterstitial(string zone = DefaultZone) => Ready(interstitials, zone);

    /// <summary>Shows the interstitial preloaded in the default zone, if there is one.</summary>
    public void ShowInterstitial() => Show(interstitials, AdOverlayKind.Interstitial);

    public bool IsInterstitialLoading(string zone = DefaultZone) => Slot(interstitials, zone).IsLoading;

    public void LoadRewardedInterstitial(string zone = DefaultZone)
    {
        if (IsInitialized) Slot(rewarded, zone).Request();
    }

    public bool IsRewardedInterstitialReady(string zone = DefaultZone) => Ready(rewarded, zone);

    public bool IsRewardedInterstitialLoading(string zone = DefaultZone) => Slot(rewarded, zone).IsLoading;

    /// <summary>Shows the rewarded interstitial of the default zone, if ready. It plays like a video; no reward is reported.</summary>
    public void ShowRewardedInterstitial() => Show(rewarded, AdOverlayKind.Video);

    private bool Ready(Dictionary<string, AdSlot> slots, string zone) =>
        IsInitialized && !host.AdsOff && Slot(slots, zone).Ready is not null;

    private void Show(Dictionary<string, AdSlot> slots, AdOverlayKind kind)
    {
        if (!Ready(slots, DefaultZone) || host.TakesInput) return;
        // The rewarded interstitial is asked for by the player; the plain one is paced.
        bool allowed = kind == AdOverlayKind.Video ? host.AllowsVideo(rewarded: true) : host.OfferInterstitial("secondary");
        if (!allowed) return;
        var promo = Slot(slots, DefaultZone).Take()!;
        host.Present(kind, "secondary", promo, static _ => { });
    }

    private AdSlot Slot(Dictionary<string, AdSlot> slots, string zone)
    {
        zone ??= DefaultZone;
        if (!slots.TryGetValue(zone, out var s)) slots[zone] = s = new AdSlot(host);
        return s;
    }
}
