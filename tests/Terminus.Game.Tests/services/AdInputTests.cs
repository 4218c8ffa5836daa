/*
 * Checks how input is split between an ad on screen and the game. AdInputTests calls
 * AdInputGate.Route directly with a position, a press flag and a back flag, and uses AdLayout to
 * find the buttons. AdInputGateTests wraps a scripted device in the gate and reads the game's
 * InputState frame by frame. In both, the ad clock moves by Host.Advance, so the moment a button
 * becomes active is set by the test.
 */
using System.Numerics;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.services;

[Collection("ClassLevel")]
public sealed class AdInputTests
{
    /// <summary>
    /// The same size goes to AdLayout.For and to Route; with different sizes the computed centres
    /// could miss the buttons.
    /// </summary>
    private const int W = 1280;
    private const int H = 720;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the reset also runs between the rows of
    /// a theory.
    /// </summary>
    public AdInputTests() => ClassLevelState.ResetAll();

    private static Vector2 Centre(AdLayout.Rect r) => new(r.X + r.W / 2f, r.Y + r.H / 2f);

    [Fact]
    public void Presses_reach_the_card_buttons_only_once_they_show_and_are_all_taken()
    {
        var rig = new AdRig();
        rig.Go(AdRig.Menu);
        rig.Settle();
        // With no ad up, Route returns false and the press is left to the game.
        Assert.False(AdInputGate.Route(rig.Host, Vector2.Zero, true, false, W, H));
        AdRig.Ads.ShowSecondaryInterstitial();
        var l = AdLayout.For(W, H);

        // True means the ad took the press, even though the button under it does not react yet.
        Assert.True(AdInputGate.Route(rig.Host, Centre(l.Close), true, false, W, H));
        Assert.NotNull(rig.Host.Overlay); // the close button is not there yet
        Assert.True(AdInputGate.Route(rig.Host, new Vector2(5, 5), true, false, W, H));
        // Waiting exactly CloseDelay is enough; the limit itself counts as reached.
        rig.Host.Advance(rig.Host.Options.CloseDelay);
        Assert.True(AdInputGate.Route(rig.Host, Centre(l.Close), true, false, W, H));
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
        var l = AdLayout.For(W, H);
        // Skipping works from SkipAfter on, while the call to action row waits for the full
        // VideoLength and so reports Finished.
        rig.Host.Advance(how == "call to action" ? rig.Host.Options.VideoLength : rig.Host.Options.SkipAfter);

        if (how == "back key") AdInputGate.Route(rig.Host, Vector2.Zero, false, true, W, H);
        else AdInputGate.Route(rig.Host, Centre(how == "skip button" ? l.Skip : l.CallToAction), true, false, W, H);

        Assert.Null(rig.Host.Overlay);
        // Compares the whole list, so a second callback for the same video would fail too.
        Assert.Equal([expected], results);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(3840, 2160)]
    public void The_card_and_its_buttons_fit_the_screen(int w, int h)
    {
        var l = AdLayout.For(w, h);
        // Edges may touch the screen border, but an empty rectangle fails; the message prints the
        // rectangle at fault.
        foreach (var r in new[] { l.Card, l.Close, l.Skip, l.CallToAction, l.Progress })
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= w && r.Y + r.H <= h && r.W > 0 && r.H > 0, r.ToString());
    }
}

[Collection("ClassLevel")]
public sealed class AdInputGateTests
{
    public AdInputGateTests() => ClassLevelState.ResetAll();

    private static Vector2 Centre(AdLayout.Rect r) => new(r.X + r.W / 2f, r.Y + r.H / 2f);

    /// <summary>The ad takes the frame's input where the devices are read: the game sees nothing, the ad sees each press once.</summary>
    [Fact]
    public void While_an_ad_is_up_the_game_sees_nothing_held_and_the_ad_gets_the_presses_in_the_same_frame()
    {
        var rig = new AdRig();
        var dev = new Engine.Input.ScriptedInputDevice();
        // The input system reads the device through the gate, so what the gate withholds never
        // reaches this state.
        var input = Engine.Input.InputSystem.Attach(rig.Runtime, new AdInputGate(rig.Host, dev)).State;
        rig.Go(AdRig.Menu);
        rig.Settle();
        var l = AdLayout.For(1280, 720);
        // W stays held on the device to the end of the test; changes in its state below come from
        // the gate.
        dev.Hold(Engine.Input.Key.W);
        // A press made before the ad shows, and still held when it does, is not a press on the ad.
        dev.PointerPosition = Centre(l.CallToAction);
        dev.SetPointer(Engine.Input.PointerButton.Left, true);
        rig.Runtime.RunFrames(1);
        Assert.True(input.IsDown(Engine.Input.Key.W));
        AdRig.Ads.ShowSecondaryInterstitial();

        rig.Runtime.RunFrames(1);
        Assert.NotNull(rig.Host.Overlay);
        // The game sees a release the device never made, so nothing stays stuck down behind the
        // ad.
        Assert.True(input.WasReleased(Engine.Input.Key.W));
        Assert.False(input.IsDown(Engine.Input.PointerButton.Left));
        Assert.Equal(0, rig.Host.LeftApplicationCount);

        // The button must go up first, since the ad takes a new press and not one held over from
        // before.
        dev.SetPointer(Engine.Input.PointerButton.Left, false);
        rig.Runtime.RunFrames(1);
        rig.Host.Advance(rig.Host.Options.CloseDelay);
        dev.PointerPosition = Centre(l.Close);
        dev.SetPointer(Engine.Input.PointerButton.Left, true);
        rig.Runtime.RunFrames(1);
        Assert.Null(rig.Host.Overlay);
        // The press that closes the ad is spent on it, even though the ad is gone by the end of
        // the frame.
        Assert.False(input.WasPressed(Engine.Input.PointerButton.Left));
        Assert.False(input.IsDown(Engine.Input.Key.W));

        rig.Runtime.RunFrames(1);
        // One frame later the game gets its input back, and the key still held arrives as a fresh
        // press.
        Assert.True(input.WasPressed(Engine.Input.Key.W));
        Assert.Equal(0, rig.Host.LeftApplicationCount);
    }
}
