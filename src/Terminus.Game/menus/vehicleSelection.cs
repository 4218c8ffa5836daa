/*
 * Runs the bus showroom on top of the progress store, which holds the cash, the selected index and
 * one ownership flag per bus. The children of vehicle are the buses, and vehiclecount must match
 * the one that is active and also index vehicleprices. Browsing swaps the active child, saves the
 * index and calls SetLock, which sets the lock sign that Play later checks. Buying changes the
 * store first and then refreshes the labels and lock from it.
 */
using System.Globalization;
using Terminus.Engine;
using Terminus.Engine.UI;
using Terminus.Game.services;

namespace Terminus.Game.menus;

/// <summary>
/// The showroom: one bus on display at a time, browsed with wrap-around; a bus not owned shows the lock sign and
/// the buy button, and play goes on only with an owned bus. The displayed index is the selection for play.
/// </summary>
public sealed class vehicleSelection : Behaviour
{
    public const int FreeCash = 1000;

    public static vehicleSelection instance = null!;

    internal static void ResetStatics() => instance = null!;

    public SceneObject? vehiclelock;
    public SceneObject? lockedDialoge;
    public SceneObject? vehicle;
    public Text? cashtext;
    public Text? vehicleprice;
    public SceneObject? Buybtn;
    private int vehiclecount;
    public int[] vehicleprices = [];
    public SoundManager? sound;
    public SceneObject? newTag;

    /// <summary>Index of the bus on display.</summary>
    public int Shown => vehiclecount;

    /// <summary>Raised after every change of the bus on display, so the stage can follow.</summary>
    public event Action<int>? Changed;

    protected override void OnStart()
    {
        instance = this;
        AdsManager.instance.ShowTertiaryInterstitial();
        Runtime.Store.SetInt("vehicle", 0);
        // The first bus is marked owned before SetLock reads the flags, so it never shows as
        // locked, even on an empty store.
        Runtime.Store.SetInt("vehicle0lock", 1);
        setcash();
        SetLock();
    }

    /// <summary>
    /// LockKey(2) gives "vehicle2lock"; a stored 1 means owned and any other value means locked.
    /// Changing this format would orphan the purchases already saved.
    /// </summary>
    public static string LockKey(int index) => "vehicle" + index.ToString(CultureInfo.InvariantCulture) + "lock";

    public void setcash() => cashtext!.Content = Number(Runtime.Store.GetInt("cash"));

    public void SetLock()
    {
        var store = Runtime.Store;
        for (int i = 0; i < vehicle!.ChildCount; i++)
        {
            // Only the active child decides the lock and price, so callers must switch buses
            // before calling this.
            if (!vehicle.GetChild(i)!.ActiveSelf) continue;
            bool owned = store.GetInt(LockKey(i)) == 1;
            Buybtn!.SetActive(!owned);
            vehiclelock!.SetActive(!owned);
            if (!owned) vehicleprice!.Content = Number(vehicleprices[vehiclecount]);
        }
    }

    public void NextVehicle(SceneObject button) => Browse(button, +1);

    public void PrevVehicle(SceneObject button) => Browse(button, -1);

    private void Browse(SceneObject button, int step)
    {
        sound!.ButtonClickSound();
        PressFeedback.Press(button);
        int n = vehicle!.ChildCount;
        vehicle.GetChild(vehiclecount)!.SetActive(false);
        // Wraps at both ends: with 5 buses, next from 4 gives 0 and previous from 0 gives 4.
        if (step > 0) vehiclecount = vehiclecount + 1 > n - 1 ? 0 : vehiclecount + 1;
        else vehiclecount = vehiclecount - 1 < 0 ? n - 1 : vehiclecount - 1;
        newTag!.SetActive(vehiclecount > 3);
        vehicle.GetChild(vehiclecount)!.SetActive(true);
        // Saved even for a locked bus; Play is what keeps a locked one from going further.
        Runtime.Store.SetInt("vehicle", vehiclecount);
        SetLock();
        Changed?.Invoke(vehiclecount);
    }

    public void BuyBtn(SceneObject button)
    {
        _ = button;
        sound!.ButtonClickSound();
        var store = Runtime.Store;
        int cash = store.GetInt("cash");
        int price = vehicleprices[vehiclecount];
        // A price equal to the cash is accepted: 1000 against 1000 leaves 0. With less, nothing is
        // written.
        if (cash < price) return;
        store.SetInt("cash", cash - price);
        store.SetInt(LockKey(vehiclecount), 1);
        setcash();
        SetLock();
        // The index is unchanged here; the event lets subscribers react to the purchase.
        Changed?.Invoke(vehiclecount);
    }

    public void Locked(SceneObject button)
    {
        PressFeedback.Press(button);
        lockedDialoge!.GetChild(0)!.SetActive(true);
    }

    public void lockedOKBtn(SceneObject button)
    {
        PressFeedback.Press(button);
        if (lockedDialoge!.GetComponent<Image>() is { } own) own.Enabled = false;
        lockedDialoge.GetChild(0)!.SetActive(false);
    }

    public void Play(SceneObject button)
    {
        sound!.ButtonClickSound();
        PressFeedback.Press(button);
        // Reads ownership from the lock sign, not the store, so SetLock must have run since the
        // last change.
        if (vehiclelock!.ActiveSelf) return;
        Runtime.Scenes.Load(Runtime.Scenes.CurrentIndex + 1);
    }

    public void GetFreeCash()
    {
        // Without a ready video the method ends here and the cash stays as it was.
        if (!AdHost.For(Runtime).Video.IsReady()) return;
        AdsManager.instance.ShowRewardedVideoWithCallback();
        var store = Runtime.Store;
        store.SetInt("cash", store.GetInt("cash") + FreeCash);
        cashtext!.Content = Number(store.GetInt("cash"));
        Changed?.Invoke(vehiclecount);
    }

    public void Back(SceneObject button)
    {
        sound!.ButtonClickSound();
        PressFeedback.Press(button);
        Runtime.Scenes.Load(Runtime.Scenes.CurrentIndex - 1);
    }

    public void ButtonReleased(SceneObject button) => PressFeedback.Release(button);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
