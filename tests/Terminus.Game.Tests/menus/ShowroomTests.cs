/*
 * Exercises the vehicle select screen: browsing, buying, starting with a bus, the locked dialog
 * and free cash. Open builds a MenuRig, fills its store, enters the scene and returns the
 * vehicleSelection component, whose handlers the tests then call in place of clicks. The outcome
 * is compared in two places that must agree, the progress store (cash, vehicle and the lock keys,
 * where 1 means owned) and the visible texts and objects. Click sounds are counted as well,
 * because some handlers are meant to be silent.
 */
using Terminus.Engine.UI;
using Terminus.Game.content.buses;
using Terminus.Game.menus;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.menus;

/// <summary>
/// vehicleSelection.instance is static and the rig resets process-wide state, so these tests share
/// the collection that runs in sequence.
/// </summary>
[Collection("ClassLevel")]
public sealed class ShowroomTests
{
    /// <summary>
    /// Stores everything before Enter, so the screen finds it on start. Vehicle is set to 3 on
    /// purpose: opening must put it back to 0, which a fresh store could not show. With cash 0 the
    /// key is left unset.
    /// </summary>
    private static (MenuRig r, vehicleSelection room) Open(int cash = 0, AdMode ads = AdMode.Off)
    {
        var r = new MenuRig(ads);
        if (cash > 0) r.Store.SetInt("cash", cash);
        r.Store.SetInt("vehicle", 3);
        r.Enter(SceneOrder.VehicleSelectScene);
        return (r, r.Get<vehicleSelection>());
    }

    /// <summary>
    /// Single throws when no child or more than one is active, so each use also proves that exactly
    /// one bus is on show.
    /// </summary>
    private static int ActiveChild(vehicleSelection room) =>
        Enumerable.Range(0, room.vehicle!.ChildCount).Single(i => room.vehicle.GetChild(i)!.ActiveSelf);

    [Fact]
    public void Opening_selects_bus_0_owns_it_and_shows_cash_and_no_lock()
    {
        var (r, room) = Open(cash: 1234);
        Assert.Same(room, vehicleSelection.instance);
        Assert.Equal(0, r.Store.GetInt("vehicle"));
        Assert.Equal(1, r.Store.GetInt("vehicle0lock"));
        Assert.Equal("1234", room.cashtext!.Content);
        Assert.False(room.vehiclelock!.ActiveSelf);
        Assert.False(room.Buybtn!.ActiveSelf);
        Assert.Equal(BusCatalog.All.Count, room.vehicle!.ChildCount);
        Assert.Equal(0, ActiveChild(room));
    }

    /// <summary>Steps from bus 0: + next, - previous; then the bus shown and whether the badge is up.</summary>
    [Theory]
    [InlineData("++++", 4, true)]
    [InlineData("+++++", 0, false)]
    [InlineData("-", 4, true)]
    [InlineData("--", 3, false)]
    [InlineData("+++", 3, false)]
    [InlineData("+", 1, false)]
    public void Browsing_wraps_both_ways_and_badges_buses_past_index_3(string steps, int shown, bool badge)
    {
        var (r, room) = Open();
        var arrow = r.Find("next");
        foreach (char c in steps)
            if (c == '+') room.NextVehicle(arrow);
            else room.PrevVehicle(arrow);
        // The rows imply five buses, 0 to 4: five steps forward come round to 0, and one step back
        // from 0 gives 4.
        Assert.Equal(shown, ActiveChild(room));
        // Browsing alone stores the index, even for a bus that is still locked.
        Assert.Equal(shown, r.Store.GetInt("vehicle"));
        Assert.Equal(badge, room.newTag!.ActiveSelf);
        // Nothing has been bought in this store, so bus 0 is the one without a lock.
        Assert.Equal(shown != 0, room.vehiclelock!.ActiveSelf);
        Assert.Equal(steps.Length, room.sound!.source1!.OneShotCount);
    }

    /// <summary>
    /// With one unit too little the purchase is refused and the cash stays at price - 1; that row's
    /// cashLeft is never compared.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(-1, false, -1)]
    [InlineData(500, true, 500)]
    public void Buying_needs_the_whole_price_and_takes_exactly_it(int overPrice, bool bought, int cashLeft)
    {
        int price = BusCatalog.All[4].Price;
        var (r, room) = Open(cash: price + overPrice);
        var b = r.Find("next");
        // One step back from bus 0 wraps to bus 4, whose price was read from the catalogue above.
        room.PrevVehicle(b);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), room.vehicleprice!.Content);
        room.BuyBtn(room.Buybtn!);
        Assert.Equal(bought ? 1 : 0, r.Store.GetInt("vehicle4lock"));
        Assert.Equal(bought ? cashLeft : price + overPrice, r.Store.GetInt("cash"));
        Assert.Equal(r.Store.GetInt("cash").ToString(System.Globalization.CultureInfo.InvariantCulture), room.cashtext!.Content);
        Assert.Equal(!bought, room.vehiclelock!.ActiveSelf);
        Assert.Equal(!bought, room.Buybtn!.ActiveSelf);
        Assert.False(r.Find("lockedDialoge").GetChild(0)!.ActiveSelf); // refused without a word
    }

    [Fact]
    public void Play_on_a_locked_bus_only_clicks_and_shrinks_the_button()
    {
        var (r, room) = Open();
        var play = r.Find("play");
        room.NextVehicle(play);
        // Undoes any shrinking left by the step, so the 0.8 below is the work of Play.
        room.ButtonReleased(play);
        room.Play(play);
        Assert.Equal(0.8f, play.Transform.LocalScale.X);
        // One click from the step and one from the refused Play; the release adds none.
        Assert.Equal(2, room.sound!.source1!.OneShotCount);
        r.Rt.RunFrames(3);
        Assert.Equal(SceneOrder.VehicleSelectScene, r.Scene);
        // Back on bus 0, which is owned, the same call does change the scene.
        room.PrevVehicle(play);
        room.Play(play);
        r.Rt.RunFrames(2);
        Assert.Equal(SceneOrder.ModeSelectScene, r.Scene);
    }

    [Fact]
    public void The_locked_dialog_loses_its_own_image_after_the_first_close()
    {
        var (r, room) = Open();
        var dialog = room.lockedDialoge!;
        var own = dialog.GetComponent<Image>()!;
        var b = r.Find("play");
        room.Locked(b);
        Assert.True(dialog.GetChild(0)!.ActiveSelf);
        Assert.True(own.Enabled);
        room.lockedOKBtn(b);
        Assert.False(dialog.GetChild(0)!.ActiveSelf);
        // Closing switches off both child 0 and the dialog's own Image, but Locked turns on just
        // the child again, so the image stays off from the second opening on.
        Assert.False(own.Enabled);
        room.Locked(b);
        Assert.True(dialog.GetChild(0)!.ActiveSelf);
        Assert.False(own.Enabled);
        Assert.Equal(0, room.sound!.source1!.OneShotCount);
    }

    [Theory]
    [InlineData(true, 1000)]
    [InlineData(false, 0)]
    public void Free_cash_pays_1000_at_once_only_with_a_video_ready(bool ready, int cash)
    {
        var (r, room) = Open(ads: AdMode.House);
        if (ready) r.LoadAds();
        room.GetFreeCash();
        // Read while the video is still on screen: the cash is paid when it starts, not when it
        // ends.
        Assert.Equal(cash, r.Store.GetInt("cash"));
        Assert.Equal(cash.ToString(System.Globalization.CultureInfo.InvariantCulture), room.cashtext!.Content);
        Assert.Equal(ready, r.Ads.Overlay is { Kind: AdOverlayKind.Video });
        Assert.Equal(0, room.sound!.source1!.OneShotCount);
    }
}
