/*
 * Checks the AdsManager's outgoing links and its lifetime across scene loads. The link tests start
 * an AdRig on the menu, call a link method through Open and compare the platform's list of opened
 * addresses and the warnings in the log. The lifetime test builds a plain Runtime with an AdHost
 * attached and follows the static AdsManager.instance from scene to scene.
 */
using Terminus.Engine;
using Terminus.Engine.Platform;
using Terminus.Game.content;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.services;

[Collection("ClassLevel")]
public sealed class AdLinksAndScenesTests
{
    /// <summary>
    /// Clears process-wide state before each test case, as the static AdsManager.instance would
    /// otherwise outlive the test that made it.
    /// </summary>
    public AdLinksAndScenesTests() => ClassLevelState.ResetAll();

    [Theory]
    [InlineData("RateUs", AdSettings.rateUsLink)]
    [InlineData("MoreApps", AdSettings.moreAppsLink)]
    [InlineData("PrivacyPolicy", AdSettings.privacyPolicyLink)]
    public void Each_link_opens_its_address_through_the_platform(string link, string address)
    {
        var rig = new AdRig();
        rig.Go(AdRig.Menu);

        Open(AdRig.Ads, link);

        Assert.Equal([address], rig.Platform.OpenedUrls);
        // Guards the constants themselves: an edited address must still pass UrlCheck and use
        // https.
        Assert.True(UrlCheck.IsWebAddress(address));
        Assert.StartsWith("https://", address, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("https://")]
    public void A_link_that_is_not_a_web_address_is_refused(string? address)
    {
        // The chained assignment gives all three links the same bad address, so one row covers
        // each of the methods.
        var rig = new AdRig(configure: m => m.rateUsLink = m.moreAppsLink = m.privacyPolicyLink = address);
        rig.Go(AdRig.Menu);

        foreach (var link in new[] { "RateUs", "MoreApps", "PrivacyPolicy" }) Open(AdRig.Ads, link);

        Assert.Empty(rig.Platform.OpenedUrls);
        // One warning per refused link, so a dead button can be traced in the log.
        Assert.Equal(3, rig.Sink.Lines(LogLevel.Warning).Count(l => l.StartsWith("Refused to open", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_privacy_policy_page_ships_with_the_game()
    {
        // Climbs from the test binaries to the folder that holds the solution file.
        // GetDirectoryName gives null above the root, which ends the loop and fails the assertion
        // below.
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Terminus.slnx"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        string page = File.ReadAllText(Path.Combine(dir, "docs", "privacy.md"));
        // Ties the public link to the file just read, so moving the page without changing the link
        // fails.
        Assert.EndsWith("/docs/privacy.md", AdSettings.privacyPolicyLink, StringComparison.Ordinal);
        Assert.Contains("progress.json", page, StringComparison.Ordinal);
        Assert.Contains("terminus.log", page, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_main_menu_load_brings_a_new_manager_and_a_start_past_the_menu_gets_one_of_its_own()
    {
        var rt = new Runtime(new RuntimeOptions { Scenes = GameScenes.All });
        AdHost.Attach(rt, new AdHostOptions { AdvanceWithFrames = false });

        // A start past the menu has no menu manager to rely on, so the scene gets one, placed as
        // its first root.
        rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
        var own = AdsManager.instance;
        Assert.NotNull(own);
        Assert.Same(own, rt.Scenes.Current!.FindComponent<AdsManager>());
        Assert.Same(own.Object, rt.Scenes.Current.Roots[0]);

        rt.Scenes.LoadImmediately(SceneOrder.MainMenuScene);
        var menu = AdsManager.instance;
        Assert.NotSame(own, menu);
        Assert.Same(menu, rt.Scenes.Current!.FindComponent<AdsManager>());

        foreach (int scene in new[] { SceneOrder.VehicleSelectScene, SceneOrder.ModeSelectScene, SceneOrder.LevelSelectScene, SceneOrder.GameplayScene })
        {
            rt.Scenes.LoadImmediately(scene);
            // The scene holds no manager of its own, yet the instance is still the menu's: it
            // lives on across these loads.
            Assert.Null(rt.Scenes.Current!.FindComponent<AdsManager>());
            Assert.Same(menu, AdsManager.instance);
        }
        rt.Scenes.LoadImmediately(SceneOrder.MainMenuScene);
        Assert.NotSame(menu, AdsManager.instance);
    }

    /// <summary>
    /// Turns the row's name into a call; PrivacyPolicy is the default case, so any unlisted name
    /// ends there.
    /// </summary>
    private static void Open(AdsManager m, string link)
    {
        switch (link)
        {
            case "RateUs": m.RateUs(); break;
            case "MoreApps": m.MoreApps(); break;
            default: m.PrivacyPolicy(); break;
        }
    }
}
