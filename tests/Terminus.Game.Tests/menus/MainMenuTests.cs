/*
 * Drives the main menu scene of a headless game through MenuRig and checks its splash, exit
 * dialog, links and buttons. A test enters the scene, calls the component's handlers directly or
 * taps keys, and reads the result from scene objects, the ad overlay and the platform's record of
 * opened addresses and quit requests. Time moves just when a test runs frames, so tests that need
 * the uncovered menu first run 3.1 seconds to let the splash go.
 */
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.UI;
using Terminus.Game.menus;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.menus;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because MenuRig's
/// constructor resets process-wide state.
/// </summary>
[Collection("ClassLevel")]
public sealed class MainMenuTests
{
    [Fact]
    public void The_splash_hides_after_three_seconds_and_shows_again_on_every_return()
    {
        var r = new MenuRig().Enter(SceneOrder.MainMenuScene);
        // The second pass arrives by a real scene change, so a splash that showed once per run
        // would fail here.
        for (int visit = 0; visit < 2; visit++)
        {
            var splash = r.Get<MainMenuScipt>().splash_screen!;
            Assert.True(splash.ActiveSelf);
            // 2.9 seconds stay below the limit and 0.2 more make 3.1, past it; the margin absorbs
            // the frames Enter has already run.
            r.Rt.RunFor(2.9f);
            Assert.True(splash.ActiveSelf);
            r.Rt.RunFor(0.2f);
            Assert.False(splash.ActiveSelf);
            r.Enter(SceneOrder.VehicleSelectScene).Enter(SceneOrder.MainMenuScene);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Exit_shows_the_dialog_and_a_ready_video_no_hides_only_the_dialog_yes_quits(bool videoReady)
    {
        var r = new MenuRig(AdMode.House).Enter(SceneOrder.MainMenuScene);
        r.Rt.RunFor(3.1f);
        if (videoReady) r.LoadAds();
        var menu = r.Get<MainMenuScipt>();
        menu.Exit();
        Assert.True(menu.Exit_POP!.ActiveSelf);
        // The pattern is false for a null overlay too, so without loaded ads this demands that no
        // video is up.
        Assert.Equal(videoReady, r.Ads.Overlay is { Kind: AdOverlayKind.Video });
        menu.Exit_no();
        Assert.False(menu.Exit_POP.ActiveSelf);
        Assert.Equal(videoReady, r.Ads.Overlay is { Kind: AdOverlayKind.Video });
        Assert.False(r.Platform.QuitRequested);
        menu.Exit_yes();
        Assert.True(r.Platform.QuitRequested);
    }

    [Fact]
    public void Esc_opens_the_exit_dialog_and_answers_no()
    {
        var r = new MenuRig().Enter(SceneOrder.MainMenuScene);
        r.Rt.RunFor(3.1f);
        var menu = r.Get<MainMenuScipt>();
        r.Tap(Key.Escape);
        Assert.True(menu.Exit_POP!.ActiveSelf);
        Assert.Equal("no", r.Get<MenuFocus>().Focused!.Button.Object.Name);
        r.Tap(Key.Escape);
        Assert.False(menu.Exit_POP.ActiveSelf);
        Assert.False(r.Platform.QuitRequested);
        Assert.Equal("play", r.Get<MenuFocus>().Focused!.Button.Object.Name);
    }

    /// <summary>
    /// Object names match exactly: a space in "more fun" or a capital in "Rateus" is enough to open
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("morefun", morefun.DeveloperPage)]
    [InlineData("rateus", morefun.AppPage)]
    [InlineData("more fun", null)]
    [InlineData("Rateus", null)]
    public void A_link_opens_only_the_address_of_its_name(string name, string? opened)
    {
        var r = new MenuRig().Enter(SceneOrder.MainMenuScene);
        var o = r.Rt.Scenes.Current!.CreateObject(name);
        o.AddComponent<Button>();
        var link = o.AddComponent<morefun>();
        // The component was added to a running scene, so it gets a frame to start before the
        // click.
        r.Rt.RunFrames(1);
        link.OnClicked();
        Assert.Equal(opened is null ? [] : [opened], r.Platform.OpenedUrls);
    }

    [Fact]
    public void The_main_menu_carries_both_links_and_its_buttons_click()
    {
        var r = new MenuRig().Enter(SceneOrder.MainMenuScene);
        r.Rt.RunFor(3.1f);
        var links = r.Rt.Scenes.Current!.AllObjects().Where(o => o.GetComponent<morefun>() is not null).Select(o => o.Name).Order();
        Assert.Equal(["morefun", "rateus"], links);
        var menu = r.Get<MainMenuScipt>();
        var clicks = menu.sound!.source1!;
        var button = r.Find("moreapps");
        menu.MoreApps(button);
        Assert.Equal(0.8f, button.Transform.LocalScale.X);
        menu.buttonUnPress(button);
        Assert.Equal(1f, button.Transform.LocalScale.X);
        menu.feedBack(button);
        Assert.Equal(2, clicks.OneShotCount);
        menu.OnPrivacyPolicy();
        menu.Exit();
        // Same count as before, so neither the privacy link nor Exit plays a click.
        Assert.Equal(2, clicks.OneShotCount);
        Assert.Equal(3, r.Platform.OpenedUrls.Count);
    }
}
