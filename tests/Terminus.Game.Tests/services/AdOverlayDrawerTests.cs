/*
 * Checks the ad overlay's layout and input handling through the static methods of AdOverlayDrawer.
 * LayoutFor gives the rectangles for a screen size, and HandleInput takes a press or back flag,
 * acts on the rig's AdHost and returns whether an ad took the input. Nothing is drawn; the tests
 * read the host's Overlay, its count of exits and the video's callback results.
 */
using System.Numerics;
using Terminus.Game.services;
using Terminus.Game.state;
using Terminus.Rendering;

namespace Terminus.Game.Tests.services;

[Collection("ClassLevel")]
public sealed class AdOverlayDrawerTests
{
    /// <summary>
    /// Layout and input must be given the same size, or the centres computed from one would not fit
    /// the other.
    /// </summary>
    private const int W = 1280;
    private const int H = 720;

    public AdOverlayDrawerTests() => ClassLevelState.ResetAll();

    private static Vector2 Centre(AdOverlayDrawer.Rect r) => new(r.X + r.W / 2f, r.Y + r.H / 2f);

    [Fact]
    public void Presses_reach_the_card_buttons_only_once_they_show_and_are_all_taken()
    {
        var rig = new AdRig();
        rig.Go(AdRig.Menu);
        rig.Settle();
        // No overlay is up, so the press is not taken.
        Assert.False(AdOverlayDrawer.HandleInput(rig.Host, Vector2.Zero, true, false, W, H));
        AdRig.Ads.ShowSecondaryInterstitial();
        var l = AdOverlayDrawer.LayoutFor(W, H);

        Assert.True(AdOverlayDrawer.HandleInput(rig.Host, Centre(l.Close), true, false, W, H));
        Assert.NotNull(rig.Host.Overlay); // the close button is not there yet
        // A press far from the buttons is taken as well, so it cannot reach the game behind the
        // card.
        Assert.True(AdOverlayDrawer.HandleInput(rig.Host, new Vector2(5, 5), true, false, W, H));
        rig.Host.Advance(rig.Host.Options.CloseDelay);
        Assert.True(AdOverlayDrawer.HandleInput(rig.Host, Centre(l.Close), true, false, W, H));
        Assert.Null(rig.Host.Overlay);
        Assert.Equal(0, rig.Host.LeftApplicationCount);
    }

    [Theory]
    [InlineData("skip button", ShowResult.Skipped)]
    [InlineData("back key", ShowResult.Skipped)]
    [InlineData("call to action", ShowResult.Finished)]
    public void The_video_is_skipped_or_followed_through_its_buttons(string how, ShowResult expected)
    {
        var rig = new AdRig();
        rig.Go(AdRig.Menu);
        rig.Settle();
        var results = new List<ShowResult>();
        rig.Host.Video.Show(VideoAdService.RewardedPlacement, new ShowOptions { resultCallback = results.Add });
        var l = AdOverlayDrawer.LayoutFor(W, H);
        // The wait decides which buttons count: SkipAfter for skipping, the whole VideoLength for
        // the call to action.
        rig.Host.Advance(how == "call to action" ? rig.Host.Options.VideoLength : rig.Host.Options.SkipAfter);

        if (how == "back key") AdOverlayDrawer.HandleInput(rig.Host, Vector2.Zero, false, true, W, H);
        else AdOverlayDrawer.HandleInput(rig.Host, Centre(how == "skip button" ? l.Skip : l.CallToAction), true, false, W, H);

        Assert.Null(rig.Host.Overlay);
        // Exactly one result per video, whichever way it ends.
        Assert.Equal([expected], results);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(3840, 2160)]
    public void The_card_and_its_buttons_fit_the_screen(int w, int h)
    {
        // Covers sizes from 640 by 360 to 3840 by 2160, since the rectangles depend on the screen.
        var l = AdOverlayDrawer.LayoutFor(w, h);
        foreach (var r in new[] { l.Card, l.Close, l.Skip, l.CallToAction, l.Progress })
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= w && r.Y + r.H <= h && r.W > 0 && r.H > 0, r.ToString());
    }
}
