/*
 * Drives the level selection screen through MenuRig: a test stores the unlock count it needs,
 * enters the scene, then chooses a level by calling LevelSelectionScript or by tapping keys.
 * Results are read from the store, the lock and loading objects and the scenes loaded.
 */
using Terminus.Game.menus;
using Terminus.Game.state;

namespace Terminus.Game.Tests.menus;

[Collection("ClassLevel")]
public sealed class LevelSelectionTests
{
    /// <summary>
    /// With nothing stored, entering the scene writes 1. A count above the 15 levels opens them all
    /// and is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(3, 3)]
    [InlineData(15, 15)]
    [InlineData(40, 40)]
    public void Levels_above_the_unlocked_count_show_their_lock(int? stored, int open)
    {
        var r = new MenuRig();
        if (stored is int u) r.Store.SetInt("unlocklevelno", u);
        r.Enter(SceneOrder.LevelSelectScene);
        var locks = r.Get<LevelSelectionScript>().levelsLock!;
        Assert.Equal(15, locks.ChildCount);
        Assert.Equal(open, r.Store.GetInt("unlocklevelno"));
        // Child i is the lock of level i + 1: with 3 open, children 0 to 2 are hidden and 3 to 14
        // shown.
        for (int i = 0; i < 15; i++) Assert.Equal(i >= open, locks.GetChild(i)!.ActiveSelf);
    }

    [Fact]
    public void A_chosen_level_loads_after_102_waits_of_the_loading_bar()
    {
        var r = new MenuRig();
        r.Enter(SceneOrder.LevelSelectScene);
        var select = r.Get<LevelSelectionScript>();
        select.LevelSelect(2);
        Assert.Equal(2, r.Store.GetInt("levelno"));
        Assert.True(select.loading!.ActiveSelf);
        int waits = 0;
        while (r.Scene == SceneOrder.LevelSelectScene && waits < 200)
        {
            // Each frame lasts exactly one LoadWait, so frames count the waits; the limit of 200
            // ends the loop if the scene never changes.
            r.Rt.RunFrames(1, LevelSelectionScript.LoadWait);
            waits++;
        }
        Assert.Equal(102, waits);
        Assert.Equal(SceneOrder.GameplayScene, r.Scene);
    }

    [Fact]
    public void Two_quick_choices_load_once_with_the_level_chosen_last()
    {
        var r = new MenuRig();
        r.Store.SetInt("unlocklevelno", 15);
        r.Enter(SceneOrder.LevelSelectScene);
        var select = r.Get<LevelSelectionScript>();
        // Drops the loads recorded so far, so the list holds only those that the two choices
        // cause.
        r.Loads.Clear();
        select.LevelSelect(4);
        r.Rt.RunFrames(3, LevelSelectionScript.LoadWait);
        // The second choice comes three waits into the first one's loading: it must replace the
        // level number without starting a second load.
        select.LevelSelect(9);
        r.Rt.RunFor(3f);
        Assert.Equal([SceneOrder.GameplayScene], r.Loads);
        Assert.Equal(9, r.Store.GetInt("levelno"));
    }

    [Fact]
    public void A_locked_level_clicks_and_tells_why()
    {
        var r = new MenuRig();
        r.Enter(SceneOrder.LevelSelectScene);
        var select = r.Get<LevelSelectionScript>();
        r.Tap(Engine.Input.Key.Right);                   // level 2 is behind its lock
        r.Tap(Engine.Input.Key.Enter);
        Assert.True(select.lockDialog!.ActiveSelf);
        // The refused tap still makes one click sound, and the scene stays until the dialog's
        // button closes it.
        Assert.Equal(1, select.sound!.source1!.OneShotCount);
        Assert.Equal(SceneOrder.LevelSelectScene, r.Scene);
        select.LockDialogeOkBtn(r.Find("ok"));
        Assert.False(select.lockDialog.ActiveSelf);
    }
}
