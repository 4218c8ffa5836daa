namespace Terminus.Game.services;

public enum AdSize
{
    /// <summary>A fixed 320 by 50 strip.</summary>
    Banner = 0,

    /// <summary>The full width of the screen; the network picks the height.</summary>
    SmartBanner = 1,
}

public enum AdPosition
{
    Top = 0,
    Bottom = 1,
}

/// <summary>A request for one ad. The house network takes no options.</summary>
public sealed class AdRequest
{
}

public class AdEventArgs(string adUnitId) : EventArgs
{
    public string AdUnitId { get; } = adUnitId;

    public override string ToString() => AdUnitId;
}

public sealed class AdFailedToLoadEventArgs(string adUnitId, string message) : AdEventArgs(adUnitId)
{
    public string Message { get; } = message;
}

/// <summary>The banner and interstitial network.</summary>
public sealed class PrimaryAdNetwork
{
    private readonly AdHost host;

    internal PrimaryAdNetwork(AdHost host) => this.host = host;

    public bool IsInitialized { get; private set; }
    public string? AppId { get; private set; }
    public int InitializeCount { get; private set; }

    public void Initialize(string? appId)
    {
        AppId = appId;
        IsInitialized = true;
        InitializeCount++;
    }

    public BannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new BannerView(host, adUnitId ?? "", size, position);
        host.Track(b);
        return b;
    }

    public InterstitialAd CreateInterstitial(string adUnitId) => new(host, adUnitId ?? "");
}

/// <summary>
/// A banner strip. Showing it before its ad arrives shows it as soon as the ad does; a later load keeps the old ad
/// up until the new one is in, and a failed load keeps it too.
/// </summary>
public sealed class BannerView
{
    private readonly AdHost host;
    private int generation;

    internal BannerView(AdHost host, string adUnitId, AdSize size, AdPosition position)
    {
        this.host = host;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    public bool IsShowing { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool HasAd => Promotion is not null;
    public bool IsLoading { get; private set; }
    public HousePromotion? Promotion { get; private set; }

    public int LoadRequests { get; private set; }
    public int AdsReceived { get; private set; }

    /// <summary>Height in pixels for a window of the given size: a smart banner grows with the screen.</summary>
    public int HeightFor(int screenHeight) => Size switch
    {
        AdSize.SmartBanner => screenHeight <= 400 ? 32 : screenHeight <= 720 ? 50 : 90,
        _ => 50,
    };

    /// <summary>Width in pixels: the whole window for a smart banner.</summary>
    public int WidthFor(int screenWidth) => Size == AdSize.SmartBanner ? screenWidth : Math.Min(320, screenWidth);

    public void LoadAd(AdRequest request)
    {
        _ = request;
        if (IsDestroyed) return;
        LoadRequests++;
        IsLoading = true;
        int mine = ++generation;
        host.Fetch(
            promo =>
            {
                if (mine != generation || IsDestroyed) return;
                IsLoading = false;
                Promotion = promo;
                AdsReceived++;
            },
            _ =>
            {
                if (mine != generation) return;
                IsLoading = false;
            });
    }

    public void Show()
    {
        if (!IsDestroyed) IsShowing = true;
    }

    public void Hide() => IsShowing = false;

    public void Destroy()
    {
        IsDestroyed = true;
        IsShowing = false;
        IsLoading = false;
        Promotion = null;
        generation++;
    }
}

/// <summary>
/// One full-screen interstitial. It loads one ad and can be shown once; a later load fetches another.
/// Its events come from the ads' clock, never from inside the call that caused them, except opening, which
/// fires as the card goes up.
/// </summary>
public sealed class InterstitialAd
{
    private readonly AdHost host;
    private readonly AdSlot slot;

    internal InterstitialAd(AdHost host, string adUnitId)
    {
        this.host = host;
        AdUnitId = adUnitId;
        slot = new AdSlot(host);
    }

    public string AdUnitId { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsShowing { get; private set; }

    public event EventHandler<AdEventArgs>? Loaded;
    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;
    public event EventHandler<AdEventArgs>? Opening;
    public event EventHandler<AdEventArgs>? Closed;
    public event EventHandler<AdEventArgs>? LeavingApplication;

    public void LoadAd(AdRequest request)
    {
        _ = request;
        if (IsDestroyed) return;
        slot.Clear();
        slot.Request(
            () => Raise(Loaded),
            message =>
            {
                if (!IsDestroyed) FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(AdUnitId, message));
            });
    }

    public bool IsLoaded() => !IsDestroyed && !host.AdsOff && slot.Ready is not null;

    public void Show()
    {
        if (!IsLoaded() || host.TakesInput || !host.OfferInterstitial("primary")) return;
        var promo = slot.Take()!;
        if (!host.Present(AdOverlayKind.Interstitial, "primary", promo, Ended)) return;
        IsShowing = true;
        Raise(Opening);
    }

    public void Destroy()
    {
        IsDestroyed = true;
        slot.Clear();
    }

    private void Ended(AdEnding how)
    {
        IsShowing = false;
        if (how == AdEnding.ClickedThrough) Raise(LeavingApplication);
        Raise(Closed);
    }

    private void Raise(EventHandler<AdEventArgs>? handler)
    {
        if (!IsDestroyed) handler?.Invoke(this, new AdEventArgs(AdUnitId));
    }
}
