/*
 * Drives AdsManager through an AdRig and checks what it leaves in the ad host, the log and the
 * stored cash. A test loads the menu scene, whose manager starts its requests, then moves the ads'
 * clock by hand with Settle or Host.Advance, because frames alone do not advance it. A requested
 * ad counts as loaded only after that clock has moved, so the order of Go, Settle and show calls
 * decides each outcome. The manager's instance, banner and interstitial are static and outlive a
 * scene, so state carries over from one manager to the next within a test.
 */
using Terminus.Engine;
using Terminus.Engine.Platform;
using Terminus.Game.content;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.services;

/// <summary>
/// xUnit runs the classes of one collection one after another, so no other class in "ClassLevel"
/// can change the static ad fields while a test here reads them.
/// </summary>
[Collection("ClassLevel")]
public sealed class AdsManagerTests
{
    /// <summary>
    /// The number of these lines in the log tells how many handlers heard an event: an interstitial
    /// without handlers loads, opens and closes without adding to them.
    /// </summary>
    private const string LoadedLine = "Interstitialload success: " + AdSettings.InterstitialAndroidId;
    private const string OpenedLine = "Interstitial opens/Clicked: " + AdSettings.InterstitialAndroidId;
    private const string ClosedLine = "Interstitial closed: " + AdSettings.InterstitialAndroidId;

    /// <summary>
    /// xUnit builds a new instance for each fact and each theory row, so every case starts from
    /// reset static state.
    /// </summary>
    public AdsManagerTests() => ClassLevelState.ResetAll();

    [Fact]
    public void Start_up_initialises_every_service_and_puts_the_banner_on_top()
    {
        // Go runs the frame in which the manager starts but leaves the ads' clock alone, so the
        // asserts before Settle see only what start-up does at once, and those after it see the
        // loads that came back.
        var rig = new AdRig();
        rig.Go(AdRig.Menu);

        Assert.Equal(1, rig.Lines("InitAllAds"));
        Assert.Equal(AdSettings.AppAndroidId, rig.Host.Primary.AppId);
        Assert.True(rig.Host.Secondary.IsInitialized);
        Assert.True(rig.Host.Tertiary.AutoCacheAds);
        Assert.Equal(AdSettings.videoAdGameId, rig.Host.Video.GameId);
        var banner = Assert.IsType<BannerView>(AdsManager.bannerView);
        Assert.Equal((AdSize.SmartBanner, AdPosition.Top), (banner.Size, banner.Position));
        // The banner view already exists here but has received no ad, and it becomes visible only
        // once one arrives.
        Assert.Null(rig.Host.VisibleBanner);

        rig.Settle();

        Assert.Same(banner, rig.Host.VisibleBanner);
        // A smart banner takes the full width it is offered: 1280 in, 1280 out.
        Assert.Equal(1280, banner.WidthFor(1280));
        Assert.True(AdsManager.interstitial!.IsLoaded());
        Assert.True(rig.Host.Secondary.HasPreloadedInterstitial());
        Assert.True(rig.Host.Secondary.IsRewardedInterstitialReady());
        Assert.True(rig.Host.Video.IsReady());
        Assert.True(rig.Host.Tertiary.HasInterstitial(AdLocation.Default));
        // A visible banner does not claim input; only a full-screen card does.
        Assert.False(rig.Host.TakesInput);
    }

    [Fact]
    public void The_instance_is_set_before_any_component_of_its_scene_starts()
    {
        AdsManager? seen = null;
        AdsManager? made = null;
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("t", s =>
            {
                // The probe is added before the manager, so a manager that set its instance only
                // in its own start step could still be unset when the probe looks.
                s.CreateObject("Probe").AddComponent(new StartProbe(() => seen = AdsManager.instance));
                made = AdSettings.AddAdsManager(s);
            })],
        });
        AdHost.Attach(rt, new AdHostOptions { AdvanceWithFrames = false });
        rt.Scenes.LoadImmediately(0);
        rt.RunFrames(1);

        Assert.NotNull(made);
        Assert.Same(made, seen);
    }

    [Fact]
    public void A_show_before_any_interstitial_loaded_shows_nothing_and_a_new_request_replaces_the_old()
    {
        var rig = new AdRig();
        rig.Go(AdRig.Menu);
        // No Settle has run, so the start-up request is still on its way.
        var first = AdsManager.interstitial!;
        Assert.False(first.IsLoaded());

        AdRig.Ads.ShowPrimaryInterstitial();

        Assert.Null(rig.Host.Overlay);
        var second = AdsManager.interstitial!;
        Assert.NotSame(first, second);
        // The unloaded interstitial is dropped from the field but not destroyed.
        Assert.False(first.IsDestroyed);
        rig.Settle();
        Assert.True(second.IsLoaded());

        AdRig.Ads.ShowPrimaryInterstitial();

        var card = Assert.IsType<AdOverlay>(rig.Host.Overlay);
        Assert.Equal((AdOverlayKind.Interstitial, "primary"), (card.Kind, card.Network));
        // Showing a loaded interstitial also requests the next one at once, so the field has
        // already moved on from the card on screen.
        Assert.NotSame(second, AdsManager.interstitial);
    }

    [Fact]
    public void The_primary_handlers_sit_only_on_the_first_interstitial_a_manager_requests()
    {
        var rig = new AdRig();
        rig.Go(AdRig.Menu);
        rig.Settle();
        Assert.Equal(1, rig.Lines(LoadedLine));

        AdRig.Ads.ShowPrimaryInterstitial(); // shows the first, requests a second
        Assert.Equal(1, rig.Lines(OpenedLine));
        // One Settle does two jobs: it brings the close button up on the card and lets the second
        // interstitial finish loading.
        rig.Settle();
        Assert.True(rig.Host.Close());
        // Still 1 although the second interstitial has loaded by now, because that one carries no
        // handlers.
        Assert.Equal(1, rig.Lines(LoadedLine));
        Assert.Equal(1, rig.Lines(ClosedLine));

        AdRig.Ads.ShowPrimaryInterstitial(); // the second shows without a word
        Assert.NotNull(rig.Host.Overlay);
        rig.Settle();
        rig.Host.Close();
        Assert.Equal(1, rig.Lines(OpenedLine));
        Assert.Equal(1, rig.Lines(ClosedLine));
        Assert.Equal(1, rig.Lines(LoadedLine));

        rig.Go(AdRig.Elsewhere);
        rig.Go(AdRig.Menu); // a new manager hands its first interstitial new handlers
        rig.Settle();
        // One line from the first manager's first interstitial and one from the second manager's
        // makes 2.
        Assert.Equal(2, rig.Lines(LoadedLine));
    }

    [Fact]
    public void A_failed_primary_load_is_only_logged_with_the_network_message()
    {
        // A fill rate of 0 makes every load come back empty, so the failure handler runs and the
        // later show has nothing to put up.
        var rig = new AdRig(fill: 0f);
        rig.Go(AdRig.Menu);
        rig.Settle();

        Assert.Equal(1, rig.Lines("Interstitial Failed to load: no fill", LogLevel.Information));
        AdRig.Ads.ShowPrimaryInterstitial();
        Assert.Null(rig.Host.Overlay);
    }

    [Fact]
    public void Tertiary_handlers_are_subscribed_once_per_manager_and_each_event_logs_once_per_subscribed_manager()
    {
        var rig = new AdRig();
        rig.Go(AdRig.Menu);
        AdRig.Ads.ShowTertiaryInterstitial(); // nothing cached yet
        AdRig.Ads.ShowTertiaryInterstitial();
        rig.Settle();
        // Each of the two early shows reports its own failure, giving 2, while the single cache
        // event is logged once. Had each show subscribed the handlers again, that event would be
        // logged twice.
        Assert.Equal(2, rig.Lines("didFailToLoadInterstitial: NoAdCached at location Default"));
        Assert.Equal(1, rig.Lines("didCacheInterstitial: Default"));
        Assert.Equal(1, rig.Lines("didInitialize: True"));

        AdRig.Ads.ShowTertiaryInterstitial();
        // Lets the close button appear; Close is refused before then.
        rig.Settle();
        Assert.True(rig.Host.Close());
        Assert.Equal(1, rig.Lines("didCloseInterstitial: Default"));
        Assert.Equal(1, rig.Lines("didDismissInterstitial: Default"));

        // The tertiary service belongs to the host and outlives the scene, so the first manager's
        // handlers stay attached when a second manager adds its own.
        rig.Go(AdRig.Elsewhere);
        rig.Go(AdRig.Menu);
        rig.Settle();
        // Clearing the log makes the counts below cover only events that both managers hear.
        rig.Sink.Clear();
        AdRig.Ads.ShowTertiaryInterstitial(); // the new manager subscribes next to the old one
        rig.Settle();
        Assert.True(rig.Host.ClickCallToAction());
        rig.Settle();

        // One event times two subscribed managers gives 2. A click dismisses the ad without
        // closing it, so the close line stays at 0 where the earlier Close call logged both.
        Assert.Equal(2, rig.Lines("didClickInterstitial: Default"));
        Assert.Equal(2, rig.Lines("didDismissInterstitial: Default"));
        Assert.Equal(0, rig.Lines("didCloseInterstitial: Default"));
        Assert.Equal(2, rig.Lines("didCacheInterstitial: Default"));
    }

    /// <summary>
    /// A null cash value means the key is absent from the store. Finished adds 100 to what is
    /// there, so absent becomes 100 and 2500 becomes 2600, while a skipped video must not even
    /// create the key.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Finished, null, 100, "Video completed - Offer a reward to the player", LogLevel.Information)]
    [InlineData(ShowResult.Finished, 2500, 2600, "Video completed - Offer a reward to the player", LogLevel.Information)]
    [InlineData(ShowResult.Skipped, 2500, 2500, "Video was skipped - Do NOT reward the player", LogLevel.Warning)]
    [InlineData(ShowResult.Failed, 2500, 2500, "Video failed to show", LogLevel.Error)]
    [InlineData(ShowResult.Skipped, null, null, "Video was skipped - Do NOT reward the player", LogLevel.Warning)]
    public void A_video_result_pays_100_only_when_finished(ShowResult result, int? cashBefore, int? cashAfter, string line, LogLevel level)
    {
        var rig = new AdRig();
        if (cashBefore is int c) rig.Store.SetInt("cash", c);
        rig.Go(AdRig.Menu);

        // The handler is called directly with the result, so no video has to be loaded or played.
        AdRig.Ads.HandleShowResult(result);

        Assert.Equal(1, rig.Lines(line, level));
        // Testing the key first keeps "never written" apart from a stored number.
        Assert.Equal(cashAfter, rig.Store.HasKey("cash") ? rig.Store.GetInt("cash") : null);
    }

    [Theory]
    [InlineData("watch", 100, "Video completed - Offer a reward to the player")]
    [InlineData("skip", 0, "Video was skipped - Do NOT reward the player")]
    [InlineData("click", 100, "Video completed - Offer a reward to the player")]
    [InlineData("not ready", 0, "Video failed to show")]
    public void The_rewarded_video_reports_once_how_it_ended(string how, int cash, string line)
    {
        // With no fill the video never loads, so the show fails at once and leaves no overlay.
        var rig = new AdRig(fill: how == "not ready" ? 0f : 1f);
        rig.Go(AdRig.Menu);
        rig.Settle();

        AdRig.Ads.ShowRewardedVideoWithCallback();
        var video = rig.Host.Overlay;
        switch (how)
        {
            case "watch":
                Assert.False(rig.Host.Close()); // no close until it has played out
                rig.Host.Advance(rig.Host.Options.VideoLength);
                Assert.True(video!.VideoFinished);
                Assert.True(rig.Host.Close());
                break;
            case "skip":
                // Each early attempt to skip or click is refused, which shows that only the
                // elapsed time makes the later one succeed.
                Assert.False(rig.Host.Skip());
                rig.Host.Advance(rig.Host.Options.SkipAfter);
                Assert.True(video!.SkipAvailable);
                Assert.True(rig.Host.Skip());
                break;
            case "click":
                Assert.False(rig.Host.ClickCallToAction());
                // A click is accepted once the video has played out, and the result is still
                // Finished, so it pays 100 like watching to the end.
                rig.Host.Advance(rig.Host.Options.VideoLength + 1);
                Assert.True(rig.Host.ClickCallToAction());
                break;
            default:
                Assert.Null(video);
                break;
        }
        // The ad is over by now. Waiting, closing and skipping once more try to provoke a second
        // report, which would pay or log twice.
        rig.Settle();
        rig.Host.Close();
        rig.Host.Skip();

        Assert.Equal(1, rig.Lines(line));
        // The three result lines share the prefix "Video ", so this also rules out a second report
        // with a different outcome.
        Assert.Single(rig.Sink.Lines(), l => l.StartsWith("Video ", StringComparison.Ordinal));
        Assert.Equal(cash, rig.Store.GetInt("cash"));
        Assert.Empty(rig.Platform.OpenedUrls);
    }

    [Fact]
    public void A_hidden_banner_comes_back_as_the_same_view_with_a_fresh_ad_when_the_main_menu_returns()
    {
        var rig = new AdRig();
        rig.Go(AdRig.Menu);
        rig.Settle();
        var first = AdRig.Ads;
        var banner = AdsManager.bannerView!;
        Assert.Equal(1, banner.AdsReceived);

        first.HidePrimaryBanner();
        Assert.Null(rig.Host.VisibleBanner);
        rig.Go(AdRig.Elsewhere);
        // Time passing in a scene without a manager must not bring the hidden banner back.
        rig.Settle();
        Assert.Null(rig.Host.VisibleBanner);
        rig.Go(AdRig.Menu);

        Assert.NotSame(first, AdRig.Ads);
        // The static field still holds the view, so the new manager loads a fresh ad into it
        // instead of making another. Hence two load requests on one banner, one per manager.
        Assert.Same(banner, AdsManager.bannerView);
        Assert.Equal(2, banner.LoadRequests);
        rig.Settle();
        Assert.Equal(2, banner.AdsReceived);
        Assert.Same(banner, rig.Host.VisibleBanner);
        // Unlike the banner, the primary service is initialised again by each manager.
        Assert.Equal(2, rig.Host.Primary.InitializeCount);
    }

    [Fact]
    public void Show_any_rewarded_video_with_nothing_ready_shows_nothing_and_loads_both()
    {
        var rig = new AdRig(fill: 0f);
        rig.Go(AdRig.Menu);
        rig.Settle();
        // Both loads must have ended in failure first; otherwise the loading flags checked below
        // could be left over from start-up.
        Assert.False(rig.Host.Video.IsLoading || rig.Host.Secondary.IsRewardedInterstitialLoading());
        // From here on loads succeed, so the requests made by the next call can come back filled.
        rig.Host.FillRate = 1f;

        AdRig.Ads.ShowAnyRewardedVideo();

        Assert.Null(rig.Host.Overlay);
        Assert.True(rig.Host.Video.IsLoading);
        Assert.True(rig.Host.Secondary.IsRewardedInterstitialLoading());
        rig.Settle();
        Assert.True(rig.Host.Video.IsReady());
        Assert.True(rig.Host.Secondary.IsRewardedInterstitialReady());
        Assert.True(AdRig.Ads.CheckRewardedVideoIsAvailable());
    }

    [Theory]
    [InlineData(true, "video")]
    [InlineData(false, "secondary")]
    public void Show_any_rewarded_video_prefers_the_video_service(bool videoReady, string network)
    {
        var rig = new AdRig();
        rig.Go(AdRig.Menu);
        rig.Settle();
        if (!videoReady)
        {
            // The secondary rewarded ad was cached by the Settle above and is untouched by the new
            // rate. Only the video's refill fails, which leaves the secondary as the one ready
            // choice.
            rig.Host.FillRate = 0f;
            rig.Host.Video.Show(); // use up the cached video; its refill fails
            rig.Host.Advance(rig.Host.Options.VideoLength);
            rig.Host.Close();
            rig.Settle();
        }

        AdRig.Ads.ShowAnyRewardedVideo();

        Assert.Equal(network, rig.Host.Overlay?.Network);
        Assert.Equal(AdOverlayKind.Video, rig.Host.Overlay?.Kind);
        rig.Host.Advance(rig.Host.Options.VideoLength);
        rig.Host.Close();
        // Played to its end, a video shown this way pays nothing, unlike one shown by
        // ShowRewardedVideoWithCallback.
        Assert.Equal(0, rig.Store.GetInt("cash"));
    }

    [Fact]
    public void A_manager_keeps_working_after_its_scene_is_unloaded()
    {
        var rig = new AdRig();
        rig.Go(AdRig.Menu);
        var manager = AdRig.Ads;
        rig.Go(AdRig.Elsewhere);
        Assert.True(manager.Object.IsDestroyed);
        // The requests made in the menu come back after the scene and the manager's object are
        // gone.
        rig.Settle();

        manager.ShowSecondaryInterstitial();
        Assert.Equal("secondary", rig.Host.Overlay?.Network);
        rig.Settle();
        rig.Host.Close();
        manager.ShowPrimaryInterstitial();
        Assert.Equal("primary", rig.Host.Overlay?.Network);
        // The second scene has no manager to replace it, so the instance still points to the one
        // whose object is destroyed.
        Assert.Same(manager, AdsManager.instance);
        Assert.DoesNotContain(rig.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Destroying_all_ads_empties_both_fields_so_the_next_requests_make_new_objects()
    {
        var rig = new AdRig();
        rig.Go(AdRig.Menu);
        rig.Settle();
        var banner = AdsManager.bannerView!;
        var inter = AdsManager.interstitial!;

        AdRig.Ads.DestroyAllAds();

        Assert.True(banner.IsDestroyed && inter.IsDestroyed);
        Assert.Null(AdsManager.bannerView);
        Assert.Null(AdsManager.interstitial);
        Assert.Null(rig.Host.VisibleBanner);
        // The banner field is empty here, so showing and hiding must cope without a view, and the
        // interstitial show must make a new request from nothing.
        AdRig.Ads.ShowPrimaryBanner();
        AdRig.Ads.HidePrimaryBanner();
        AdRig.Ads.ShowPrimaryInterstitial();
        Assert.NotNull(AdsManager.interstitial);
        AdRig.Ads.RequestBanner();
        Assert.NotSame(banner, AdsManager.bannerView);
    }

    [Fact]
    public void A_card_takes_all_input_shows_its_close_button_after_a_delay_and_a_click_opens_nothing()
    {
        var rig = new AdRig();
        rig.Go(AdRig.Menu);
        rig.Settle();
        AdRig.Ads.ShowPrimaryInterstitial();
        var card = rig.Host.Overlay!;

        Assert.True(rig.Host.TakesInput);
        Assert.False(card.CloseVisible);
        Assert.False(rig.Host.Close());
        // The three texts are joined, so this fails only when all of them are empty.
        Assert.False(string.IsNullOrEmpty(card.Title + card.Text + card.CallToAction));
        rig.Host.Advance(rig.Host.Options.CloseDelay);
        Assert.True(card.CloseVisible);

        Assert.True(rig.Host.ClickCallToAction());

        Assert.False(rig.Host.TakesInput);
        // The click is counted as leaving the application and closes the card, yet the platform is
        // never asked to open an address.
        Assert.Equal(1, rig.Host.LeftApplicationCount);
        Assert.Empty(rig.Platform.OpenedUrls);
        Assert.Equal(1, rig.Lines("ad click caused the user to leave the application" + AdSettings.InterstitialAndroidId));
        Assert.Equal(1, rig.Lines(ClosedLine));
    }

    [Fact]
    public void A_second_full_screen_ad_waits_its_turn()
    {
        var rig = new AdRig();
        rig.Go(AdRig.Menu);
        rig.Settle();
        AdRig.Ads.ShowSecondaryInterstitial();
        var first = rig.Host.Overlay;

        AdRig.Ads.ShowTertiaryInterstitial();
        AdRig.Ads.ShowRewardedVideoWithCallback();
        // Gives the host a step without letting time pass, so the first card cannot have ended in
        // between.
        rig.Host.Advance(0);

        Assert.Same(first, rig.Host.Overlay);
        Assert.Equal(1, rig.Lines("Video failed to show", LogLevel.Error));
        Assert.Equal(1, rig.Lines("didFailToLoadInterstitial: DisplayInProgress at location Default"));
        // The refused ad stays cached and can be shown later.
        Assert.True(rig.Host.Tertiary.HasInterstitial(AdLocation.Default));
    }

    [Fact]
    public void The_same_seed_gives_the_same_fill()
    {
        static string Run()
        {
            // The constructor resets only once per test, so the second run needs its own reset to
            // start from the same state as the first.
            ClassLevelState.ResetAll();
            var rig = new AdRig(fill: 0.5f, seed: 11);
            rig.Go(AdRig.Menu);
            var seen = new List<bool>();
            for (int i = 0; i < 12; i++)
            {
                // The first of the 12 samples is the start-up request and each later one is the
                // request made at the end of the previous round.
                rig.Settle();
                seen.Add(AdsManager.interstitial!.IsLoaded());
                AdRig.Ads.RequestInterstitial();
            }
            return string.Join(",", seen);
        }

        string a = Run();
        Assert.Equal(a, Run());
        // Two runs that filled everything, or nothing, would also be equal. Seeing both values
        // shows that the fill really varied within a run.
        Assert.Contains("True", a, StringComparison.Ordinal);
        Assert.Contains("False", a, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reports the moment its start step runs, so a test can look at static state exactly then.
    /// </summary>
    private sealed class StartProbe(Action onStart) : Behaviour
    {
        protected override void OnStart() => onStart();
    }
}
