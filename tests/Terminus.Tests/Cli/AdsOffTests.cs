/*
 * Checks the advertising switches from the command line through to the running game. One test
 * walks a single runtime through the game's ad calls with ads off and asserts after each that
 * nothing is shown, ready or taking input. Another runs the launcher headless, and the rest cover
 * how LaunchOptions accepts or refuses the two ad settings.
 */
using Terminus.Engine;
using Terminus.Engine.Platform;
using Terminus.Game;
using Terminus.Game.content;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Tests.Cli;

[Collection("ClassLevel")]
public sealed class AdsOffTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so static game state is reset before every
    /// one of them.
    /// </summary>
    public AdsOffTests() => ClassLevelState.ResetAll();

    [Fact]
    public void With_ads_off_every_ad_moment_of_the_game_passes_harmlessly()
    {
        // A fill of 1 is given together with off, so the test also shows that off wins over the
        // fill rate.
        var (options, code) = LaunchOptions.Parse(["--ads", "off", "--ad-fill", "1"], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var store = new Terminus.Engine.Storage.MemoryProgressStore();
        // A known balance, compared at the end, would reveal a reward paid for a video that was
        // not shown.
        store.SetInt("cash", 500);
        var platform = new HeadlessPlatform(log);
        var rt = GameRuntime.Create(new GameRuntimeOptions { Log = log, Store = store, Platform = platform, Ads = Launcher.AdOptions(options!) });
        var host = AdHost.For(rt);
        Assert.Equal(AdMode.Off, host.Mode);

        // Optionally changes scene, runs two frames so the change takes effect, and only then
        // reads AdsManager.instance and acts. The same runtime serves all calls, so state left by
        // one moment carries into the next and their order is part of the test.
        void Moment(Action<AdsManager>? act = null, int? scene = null)
        {
            if (scene is int s) rt.Scenes.Load(s);
            rt.RunFrames(2);
            act?.Invoke(AdsManager.instance);
            rt.RunFor(20f, 0.05f); // longer than any load, card or video
            Assert.Null(host.Overlay);
            Assert.False(host.TakesInput);
            Assert.Null(host.VisibleBanner);
            Assert.False(host.Video.IsReady());
            Assert.False(host.Secondary.HasPreloadedInterstitial());
            Assert.False(host.Secondary.IsRewardedInterstitialReady());
            Assert.False(host.Tertiary.HasInterstitial(AdLocation.Default));
            // The static interstitial may not have been created at all; that counts as not loaded.
            Assert.False(AdsManager.interstitial?.IsLoaded() ?? false);
            Assert.False(AdsManager.instance.CheckRewardedVideoIsAvailable());
        }

        rt.Scenes.LoadImmediately(SceneOrder.MainMenuScene);
        Moment();                                                   // banner and every service at start-up
        Moment(m => m.ShowVideoAd());                               // exit button
        Moment(m => m.ShowTertiaryInterstitial(), SceneOrder.VehicleSelectScene);
        Moment(m => m.ShowRewardedVideoWithCallback());             // free cash
        Moment(m => m.ShowSecondaryInterstitial(), SceneOrder.LevelSelectScene);
        Moment(m => m.HidePrimaryBanner());                         // a level chosen
        Moment(m => m.HidePrimaryBanner(), SceneOrder.GameplayScene);
        Moment(m => m.ShowPrimaryInterstitial());                   // failed, time up
        Moment(m => m.ShowSecondaryInterstitial());                 // complete
        Moment(m => m.ShowPrimaryInterstitial(), SceneOrder.GameplayScene); // restart from pause
        // Both calls fall between the same two frames, so hiding the banner meets a video request
        // that has had no time to resolve.
        Moment(m =>
        {
            m.ShowVideoAd();
            m.HidePrimaryBanner();
        });
        Moment(m => m.ShowAnyRewardedVideo(), SceneOrder.MainMenuScene);
        Moment(m => m.ShowSecondaryRewardedVideo());
        Moment(m => m.DestroyAllAds());
        // Follows DestroyAllAds on purpose: starting the services again must not bring ads back.
        Moment(m => m.InitAllAds());

        Assert.Equal(500, store.GetInt("cash"));
        Assert.Equal(1, sink.Count("Video failed to show", LogLevel.Error)); // the one rewarded video asked for
        // Failures inside the ad code would appear as error lines naming the manager or its
        // namespace, so the silence of the screen alone is not enough.
        Assert.DoesNotContain(sink.Lines(LogLevel.Error), l => l.Contains("AdsManager", StringComparison.Ordinal) || l.Contains(".services.", StringComparison.Ordinal));
        // A refused request must still report failure through its callback, so that a caller
        // waiting for an answer gets one.
        Assert.Contains("didFailToLoadInterstitial: AdsDisabled at location Default", sink.Lines());
        Assert.Empty(platform.OpenedUrls);
    }

    [Fact]
    public void A_headless_run_with_ads_off_exits_cleanly()
    {
        // The process id keeps test processes running at the same time out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "terminus-ads-off-" + Environment.ProcessId);
        try
        {
            var (options, code) = LaunchOptions.Parse(["--ads", "off", "--headless", "--frames", "240", "--seed", "3", "--data-dir", dir], TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, code);
            Assert.Equal(0, Launcher.Run(options!));
        }
        finally
        {
            // The folder is missing if parsing or the launch failed early, and deleting it then
            // would throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(new string[0], AdMode.House, 1f)]
    [InlineData(new[] { "--ads", "house" }, AdMode.House, 1f)]
    [InlineData(new[] { "--ads", "off" }, AdMode.Off, 1f)]
    [InlineData(new[] { "--ad-fill", "0.25" }, AdMode.House, 0.25f)]
    [InlineData(new[] { "--ad-fill", "0" }, AdMode.House, 0f)]
    public void The_command_line_sets_the_ads(string[] args, AdMode mode, float fill)
    {
        var (options, code) = LaunchOptions.Parse(args, TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.Equal((mode, fill), (options!.Ads, options.AdFill));
    }

    /// <summary>
    /// Covers an unknown word, an empty value, both sides of the 0 to 1 range and text that is no
    /// number. NaN needs its own case because it is neither below 0 nor above 1, so a check for
    /// those two alone would let it in.
    /// </summary>
    [Theory]
    [InlineData("--ads", "none")]
    [InlineData("--ads", "")]
    [InlineData("--ad-fill", "1.5")]
    [InlineData("--ad-fill", "-0.1")]
    [InlineData("--ad-fill", "half")]
    [InlineData("--ad-fill", "NaN")]
    public void A_bad_ad_setting_exits_with_code_2(string option, string value)
    {
        var error = new StringWriter();
        var (options, code) = LaunchOptions.Parse([option, value], TextWriter.Null, error);
        Assert.Null(options);
        Assert.Equal(2, code);
        Assert.Contains("terminus:", error.ToString(), StringComparison.Ordinal);
    }
}
