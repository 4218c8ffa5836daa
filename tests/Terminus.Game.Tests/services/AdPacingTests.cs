using Terminus.Engine;
using Terminus.Engine.Storage;
using Terminus.Game.driving;
using Terminus.Game.level;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.services;

/// <summary>How often the house networks fill: interstitials spaced by minutes of play, videos only when asked for or at the exit.</summary>
[Collection("ClassLevel")]
public sealed class AdPacingTests
{
    private const float Frame = 0.25f;

    public AdPacingTests() => ClassLevelState.ResetAll();

    private static AdRig Paced(AdMode mode = AdMode.House)
    {
        var rig = new AdRig(mode, pacing: new AdPacingOptions());
        rig.Go(AdRig.Menu);
        rig.Settle();
        rig.Go(AdRig.Elsewhere); // play happens past the main menu
        rig.Settle();
        return rig;
    }

    private static void Play(AdRig rig, double seconds) => rig.Runtime.RunFrames((int)Math.Round(seconds / Frame), Frame);

    /// <summary>The fail's ad call, as the outcome makes it; true when a card went up. The card is then closed.</summary>
    private static bool Fail(AdRig rig)
    {
        AdRig.Ads.ShowPrimaryInterstitial();
        bool shown = rig.Host.Overlay is { Kind: AdOverlayKind.Interstitial };
        CloseAny(rig);
        return shown;
    }

    private static void CloseAny(AdRig rig)
    {
        rig.Host.Advance(rig.Host.Options.VideoLength + 1);
        rig.Host.Close();
        rig.Settle();
    }

    [Theory]
    [InlineData(AdMode.House, 0, 0, "--")]        // both inside the first minutes of play
    [InlineData(AdMode.House, 200, 0, "x-")]      // a quick second fail
    [InlineData(AdMode.House, 200, 400, "x-")]    // even after a long drive, two fails in a row never both get one
    [InlineData(AdMode.House, 60, 200, "-x")]     // the first was too early, so the second may have it
    [InlineData(AdMode.Off, 200, 400, "--")]
    public void Two_fails_in_a_row_give_at_most_one_interstitial(AdMode mode, double before, double between, string expected)
    {
        var rig = Paced(mode);
        Play(rig, before);
        bool first = Fail(rig);
        Play(rig, between);
        bool second = Fail(rig);

        Assert.Equal(expected, $"{(first ? 'x' : '-')}{(second ? 'x' : '-')}");
    }

    [Theory]
    [InlineData(0, "playing", false)]
    [InlineData(120, "playing", false)]
    [InlineData(175, "playing", false)]
    [InlineData(185, "playing", true)]
    [InlineData(600, "paused", false)]      // a paused game or an outcome dialog is no play
    [InlineData(600, "ad on screen", false)]
    public void Interstitials_are_minutes_of_play_apart(double gap, string how, bool expected)
    {
        var rig = Paced();
        Play(rig, 200);
        AdRig.Ads.ShowPrimaryInterstitial();
        Assert.NotNull(rig.Host.Overlay);
        if (how != "ad on screen") CloseAny(rig);
        if (how == "paused") rig.Runtime.Clock.TimeScale = 0;
        Play(rig, gap);
        rig.Runtime.Clock.TimeScale = 1;
        CloseAny(rig);

        AdRig.Ads.ShowSecondaryInterstitial(); // another network: only the spacing holds it back

        Assert.Equal(expected, rig.Host.Overlay is { Kind: AdOverlayKind.Interstitial, Network: "secondary" });
    }

    [Fact]
    public void A_held_back_tertiary_interstitial_says_why_and_stays_cached()
    {
        var rig = Paced();
        AdRig.Ads.ShowTertiaryInterstitial();
        rig.Settle();

        Assert.Null(rig.Host.Overlay);
        Assert.Equal(1, rig.Lines("didFailToLoadInterstitial: Paced at location Default"));
        Assert.True(rig.Host.Tertiary.HasInterstitial(AdLocation.Default));
    }

    [Theory]
    [InlineData(AdRig.Menu, false, true)]       // the main menu's exit
    [InlineData(AdRig.Elsewhere, false, false)] // leaving a level for the main menu
    [InlineData(AdRig.Elsewhere, true, true)]   // free cash, asked for
    [InlineData(AdRig.Menu, true, true)]
    public void A_video_plays_only_when_asked_for_or_at_the_exit(int scene, bool rewarded, bool expected)
    {
        var rig = new AdRig(pacing: new AdPacingOptions());
        rig.Go(AdRig.Menu);
        if (scene != AdRig.Menu) rig.Go(scene);
        rig.Settle();

        if (rewarded) AdRig.Ads.ShowRewardedVideoWithCallback();
        else AdRig.Ads.ShowVideoAd();

        // No play time has passed: videos do not wait for the interstitials' spacing.
        Assert.Equal(expected, rig.Host.Overlay is { Kind: AdOverlayKind.Video });
    }

    [Fact]
    public void In_a_level_two_fails_give_one_card_and_the_main_menu_button_no_video()
    {
        var store = new MemoryProgressStore();
        store.SetInt("levelno", 1);
        Constants.ModeSelection = true;
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = 5,
            Store = store,
            Ads = new AdHostOptions { AdvanceWithFrames = false, Pacing = new AdPacingOptions { InterstitialSpacing = 1 } },
        });
        var host = AdHost.For(rt);
        rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
        int cards = 0;

        for (int fail = 0; fail < 2; fail++)
        {
            rt.RunFor(2f);
            host.Advance(5);
            rt.Scenes.Current!.FindComponent<GameCompleteScript>()!.LevelFail();
            if (host.Overlay is { Kind: AdOverlayKind.Interstitial }) cards++;
            host.Advance(5);
            host.Close();
            Assert.Equal(0f, rt.Clock.TimeScale);
            var panel = rt.Scenes.Current!.FindComponent<GameControl>()!;
            if (fail == 0) panel.RestartButtonClicked(panel.Object);
            else panel.MainMenuClicked(panel.Object);
            rt.RunFrames(2);
        }

        Assert.Equal(1, cards);
        Assert.Null(host.Overlay);
        Assert.Equal(SceneOrder.MainMenuScene, rt.Scenes.CurrentIndex);
    }
}
