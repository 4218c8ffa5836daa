/*
 * Loads, shows and replaces the game's ads through the networks held by AdHost, pays for a
 * finished rewarded video and opens the outside links. OnCreate takes what the manager needs from
 * the runtime and publishes it as instance; OnStart then runs InitAllAds, which starts the first
 * loads. The show methods for the primary and secondary networks and for plain videos show what is
 * ready, then ask for the next ad. The banner and the primary interstitial are static, so all
 * managers share them until DestroyAllAds or ResetStatics clears them.
 */
using Terminus.Engine;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;

namespace Terminus.Game.services;

/// <summary>
/// The one way the game talks to its ad services and opens its outside links. Everyone goes through
/// <see cref="instance"/>, the manager loaded last. A manager keeps working after its scene is gone: it holds what
/// it needs in its own fields and never starts a routine.
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>The manager loaded last. Callers use it without checking, so it reads as set.</summary>
    public static AdsManager instance = null!;

    /// <summary>The one banner view of the run, reused by every later manager.</summary>
    public static BannerView? bannerView;

    /// <summary>The primary interstitial requested last.</summary>
    public static InterstitialAd? interstitial;

    /// <summary>
    /// Handed to the primary network in OnCreate, so a value set after that is not seen by it.
    /// </summary>
    public string? AppAndroidId;
    /// <summary>
    /// Used only when no banner view exists yet; a manager that finds one keeps the unit id that
    /// view was made with.
    /// </summary>
    public string BannerAndroidId = "";
    public string InterstitialAndroidId = "";
    public string videoAdGameId = "";
    public string? rateUsLink;
    public string? moreAppsLink;
    public string? privacyPolicyLink;

    /// <summary>
    /// Kept per manager, while the interstitial it guards is static: a new manager starts at false
    /// and attaches its own handlers.
    /// </summary>
    private bool isHandleEvents;
    private bool isHandleTertiaryEvents;

    // Taken when the manager is loaded, so nothing here reaches through the scene afterwards.
    private AdHost host = null!;
    private Log log = null!;
    private IProgressStore store = null!;
    private IPlatform platform = null!;

    /// <summary>
    /// These four read through host, so none can be used before OnCreate has assigned it.
    /// </summary>
    private PrimaryAdNetwork Primary => host.Primary;
    private SecondaryAdNetwork Secondary => host.Secondary;
    private TertiaryAdNetwork Tertiary => host.Tertiary;
    private VideoAdService Video => host.Video;

    /// <summary>
    /// The host is assigned first because Primary reads through it.
    /// </summary>
    protected override void OnCreate()
    {
        var rt = Runtime;
        host = AdHost.For(rt);
        log = rt.Log;
        store = rt.Store;
        platform = rt.Platform;
        instance = this;
        Primary.Initialize(AppAndroidId);
    }

    protected override void OnStart() => InitAllAds();

    /// <summary>
    /// The order matters in two places: ShowPrimaryBanner does nothing until RequestBanner has made
    /// the view, and the secondary network ignores loads until InitSecondary has initialised it.
    /// </summary>
    public void InitAllAds()
    {
        RequestBanner();
        RequestInterstitial();
        InitSecondary();
        Tertiary.AutoCacheAds = true;
        // The answer is dropped; the call is made for its side effect of starting both video loads
        // when neither is ready.
        CheckRewardedVideoIsAvailable();
        ShowPrimaryBanner();
        log.Info("InitAllAds");
        InitSecondaryRewardedVideo();
        InitVideoAds();
    }

    /// <summary>
    /// Loading into an existing view keeps its present ad up until the new one arrives, so a scene
    /// change does not blank the banner.
    /// </summary>
    public void RequestBanner()
    {
        bannerView ??= Primary.CreateBannerView(BannerAndroidId, AdSize.SmartBanner, AdPosition.Top);
        bannerView.LoadAd(new AdRequest());
    }

    public void RequestInterstitial()
    {
        // The previous interstitial is dropped, not destroyed.
        interstitial = Primary.CreateInterstitial(InterstitialAndroidId);
        // Handlers can be attached after the load starts, because an interstitial raises its load
        // events from the ads' clock and not from inside LoadAd.
        interstitial.LoadAd(new AdRequest());
        if (isHandleEvents) return;
        interstitial.Loaded += HandleOnAdLoaded;
        interstitial.FailedToLoad += HandleOnAdFailedToLoad;
        interstitial.Opening += HandleOnAdOpened;
        interstitial.Closed += HandleOnAdClosed;
        interstitial.LeavingApplication += HandleOnAdLeavingApplication;
        isHandleEvents = true;
    }

    /// <summary>
    /// Preloading is ignored before initialisation, hence the order. Repeating Initialize only
    /// raises a counter.
    /// </summary>
    public void InitSecondary()
    {
        Secondary.Initialize();
        Secondary.PreloadInterstitial(SecondaryAdNetwork.DefaultZone);
    }

    /// <summary>
    /// True when either video source is ready. Otherwise it starts loading both and still returns
    /// false, so the caller has to ask again later.
    /// </summary>
    public bool CheckRewardedVideoIsAvailable()
    {
        if (Secondary.IsRewardedInterstitialReady(SecondaryAdNetwork.DefaultZone) || Video.IsReady()) return true;
        InitSecondaryRewardedVideo();
        InitVideoAds();
        return false;
    }

    public void ShowPrimaryBanner() => bannerView?.Show();

    /// <summary>Hides the banner but keeps the view: the next start-up sequence shows it again.</summary>
    public void HidePrimaryBanner() => bannerView?.Hide();

    public void InitSecondaryRewardedVideo()
    {
        Secondary.Initialize();
        Secondary.LoadRewardedInterstitial(SecondaryAdNetwork.DefaultZone);
    }

    public void InitVideoAds() => Video.Initialize(videoAdGameId);

    /// <summary>
    /// A new interstitial is requested whether or not one went up. Show can decline a loaded ad,
    /// because of pacing or another ad on screen, and that ad is replaced as well.
    /// </summary>
    public void ShowPrimaryInterstitial()
    {
        if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
        RequestInterstitial();
    }

    /// <summary>
    /// Showing takes the ad out of the default zone's slot, so the preload comes after it to fill
    /// the slot for next time.
    /// </summary>
    public void ShowSecondaryInterstitial()
    {
        if (Secondary.HasPreloadedInterstitial(SecondaryAdNetwork.DefaultZone)) Secondary.ShowInterstitial();
        Secondary.Initialize();
        Secondary.PreloadInterstitial(SecondaryAdNetwork.DefaultZone);
    }

    public void ShowTertiaryInterstitial()
    {
        // Subscribed before the first show, so the events of that show are logged too.
        if (!isHandleTertiaryEvents)
        {
            SetTertiaryEvents();
            isHandleTertiaryEvents = true;
        }
        Tertiary.ShowInterstitial(AdLocation.Default);
    }

    /// <summary>
    /// The events are static, so a second call from the same manager would log each event twice;
    /// ShowTertiaryInterstitial guards against that with its flag.
    /// </summary>
    public void SetTertiaryEvents()
    {
        TertiaryAdNetwork.Initialized += didInitialize;
        TertiaryAdNetwork.FailedToLoadInterstitial += didFailToLoadInterstitial;
        TertiaryAdNetwork.DismissedInterstitial += didDismissInterstitial;
        TertiaryAdNetwork.ClosedInterstitial += didCloseInterstitial;
        TertiaryAdNetwork.ClickedInterstitial += didClickInterstitial;
        TertiaryAdNetwork.CachedInterstitial += didCacheInterstitial;
    }

    /// <summary>A plain video: nothing is paid for it.</summary>
    public void ShowVideoAd()
    {
        // With no video ready nothing is shown, and the call only starts the service again.
        if (Video.IsReady()) Video.Show();
        InitVideoAds();
    }

    /// <summary>The rewarded placement; the caller has already asked whether a video is ready.</summary>
    public void ShowRewardedVideoWithCallback() =>
        Video.Show(VideoAdService.RewardedPlacement, new ShowOptions { resultCallback = HandleShowResult });

    /// <summary>
    /// Called back with the outcome of the rewarded placement. Only Finished changes the store: a
    /// balance of 250 becomes 350. Skipped and Failed are just logged.
    /// </summary>
    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                log.Info("Video completed - Offer a reward to the player");
                store.SetInt("cash", store.GetInt("cash") + 100);
                break;
            case ShowResult.Skipped:
                log.Warning("Video was skipped - Do NOT reward the player");
                break;
            case ShowResult.Failed:
                log.Error("Video failed to show");
                break;
        }
    }

    /// <summary>
    /// The next load is requested even when nothing was ready, so a first call that shows nothing
    /// still prepares a later one.
    /// </summary>
    public void ShowSecondaryRewardedVideo()
    {
        if (Secondary.IsRewardedInterstitialReady(SecondaryAdNetwork.DefaultZone)) Secondary.ShowRewardedInterstitial();
        Secondary.LoadRewardedInterstitial(SecondaryAdNetwork.DefaultZone);
    }

    /// <summary>Whichever video is ready, or start loading both; nothing is paid on this path.</summary>
    public void ShowAnyRewardedVideo()
    {
        // The video service is preferred when both sources are ready; the secondary network is
        // tried only when it has none.
        if (Video.IsReady())
        {
            ShowVideoAd();
            InitVideoAds();
        }
        else if (Secondary.IsRewardedInterstitialReady(SecondaryAdNetwork.DefaultZone))
        {
            ShowSecondaryRewardedVideo();
            InitSecondaryRewardedVideo();
        }
        else
        {
            InitSecondaryRewardedVideo();
            InitVideoAds();
        }
    }

    public void DestroyAllAds()
    {
        if (bannerView is not null)
        {
            bannerView.Hide();
            bannerView.Destroy();
        }
        interstitial?.Destroy();
        // The references must go as well: a destroyed view ignores LoadAd and Show, and
        // RequestBanner makes a new one only when it finds null.
        bannerView = null;
        interstitial = null;
    }

    /// <summary>
    /// An unset link is passed on as an empty string, so the platform is not given null.
    /// </summary>
    public void RateUs() => platform.OpenUrl(rateUsLink ?? "");

    public void MoreApps() => platform.OpenUrl(moreAppsLink ?? "");

    public void PrivacyPolicy() => platform.OpenUrl(privacyPolicyLink ?? "");

    /// <summary>
    /// The event arguments print as their ad unit id, which is what ends the log line.
    /// </summary>
    public void HandleOnAdLoaded(object? sender, AdEventArgs args) =>
        log.Info("Interstitialload success: " + args);

    /// <summary>
    /// Uses Message explicitly, since the arguments' own text would give only the unit id and lose
    /// the reason.
    /// </summary>
    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        log.Info("Interstitial Failed to load: " + args.Message);

    public void HandleOnAdOpened(object? sender, AdEventArgs args) =>
        log.Info("Interstitial opens/Clicked: " + args);

    public void HandleOnAdClosed(object? sender, AdEventArgs args) =>
        log.Info("Interstitial closed: " + args);

    public void HandleOnAdLeavingApplication(object? sender, AdEventArgs args) =>
        log.Info("ad click caused the user to leave the application" + args);

    public void didInitialize(bool status) =>
        log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "didInitialize: {0}", status));

    public void didFailToLoadInterstitial(AdLocation location, TertiaryLoadError error) =>
        log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "didFailToLoadInterstitial: {0} at location {1}", error, location.Name));

    public void didDismissInterstitial(AdLocation location) => log.Info("didDismissInterstitial: " + location.Name);

    public void didCloseInterstitial(AdLocation location) => log.Info("didCloseInterstitial: " + location.Name);

    public void didClickInterstitial(AdLocation location) => log.Info("didClickInterstitial: " + location.Name);

    public void didCacheInterstitial(AdLocation location) => log.Info("didCacheInterstitial: " + location.Name);

    /// <summary>
    /// Only forgets the references; unlike DestroyAllAds it neither hides nor destroys the ads.
    /// Until another manager is loaded, instance is null.
    /// </summary>
    internal static void ResetStatics()
    {
        instance = null!;
        bannerView = null;
        interstitial = null;
    }
}
