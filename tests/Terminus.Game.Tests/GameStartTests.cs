/*
 * Checks what a StartRequest leads to: which scene is loaded, what is written to the progress
 * store and the static Constants, and whether the opening dialogs are passed over. Each test makes
 * a runtime around its own memory store, hands both to GameStart, and looks at the results before
 * and after running frames, since part of the work is done in the first frame.
 */
using Terminus.Engine.Input;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Game.camera;
using Terminus.Game.driving;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests;

/// <summary>The development starts (--level, --free, --vehicle, --view) run headless, inside the frame.</summary>
[Collection("ClassLevel")]
public class GameStartTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every row of a theory starts from cleared
    /// static fields.
    /// </summary>
    public GameStartTests() => ClassLevelState.ResetAll();

    /// <summary>
    /// The input device is a null one, so whatever closes the dialogs is the start itself and no
    /// key press. The caller keeps the store to read back what was written.
    /// </summary>
    private static Engine.Runtime Runtime(MemoryProgressStore store) => GameRuntime.Create(new GameRuntimeOptions
    {
        Seed = 3,
        Store = store,
        Log = new Log(),
        Input = new NullInputDevice(),
        Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
    });

    [Theory]
    [InlineData(3, false, null, "chase", 6f)]
    [InlineData(7, false, 2, "end", 10f)]
    [InlineData(null, true, 4, "chase", 6f)]
    public void A_start_with_a_view_is_driving_after_the_first_frame(int? level, bool free, int? vehicle, string view, float cameraDistance)
    {
        var store = new MemoryProgressStore();
        var rt = Runtime(store);
        GameStart.Begin(rt, new StartRequest { Level = level, Free = free, Vehicle = vehicle, View = view });
        // No frame has run yet: the scene, the mode and the stored numbers are in place when Begin
        // returns, while starttime still waits for the first frame.
        Assert.Equal(SceneOrder.GameplayScene, rt.Scenes.CurrentIndex);
        Assert.Equal(level is not null, Constants.ModeSelection);
        if (level is int l) Assert.Equal(l, store.GetInt("levelno"));
        if (vehicle is int v) Assert.Equal(v, store.GetInt("vehicle"));
        Assert.False(Constants.starttime);

        rt.RunFrames(1);
        var scene = rt.Scenes.Current!;
        var panel = scene.FindComponent<GameControl>()!;
        Assert.False(panel.ObjectiveDialoge!.ActiveSelf);
        Assert.False(panel.controldialoge!.ActiveSelf);
        Assert.True(Constants.starttime);
        Assert.False(Constants.tiltcontrol);
        // The helper object that closes the dialogs is gone again by the end of the first frame.
        Assert.Null(scene.Find(SkipDialogs.ObjectName));
        rt.RunFrames(2);
        // To a tenth: a start beside a bay may already have the camera starting to rise over it.
        Assert.Equal(cameraDistance, scene.FindComponent<CameraController>()!.smooth!.distance, 1);
    }

    [Fact]
    public void Without_a_view_the_dialogs_wait_for_the_player_and_a_plain_scene_index_sets_nothing()
    {
        var store = new MemoryProgressStore();
        var rt = Runtime(store);
        GameStart.Begin(rt, new StartRequest { Level = 2 });
        rt.RunFrames(5);
        Assert.True(rt.Scenes.Current!.FindComponent<GameControl>()!.ObjectiveDialoge!.ActiveSelf);
        Assert.False(Constants.starttime);

        // The level start above has left its marks in the static fields; without this reset the
        // last assert would read them.
        ClassLevelState.ResetAll();
        var other = new MemoryProgressStore();
        // SceneFor is asked on its own, with no Begin, and a bare scene index must leave the store
        // and the mode untouched.
        Assert.Equal(SceneOrder.ModeSelectScene, GameStart.SceneFor(Runtime(other), new StartRequest { Scene = SceneOrder.ModeSelectScene }));
        Assert.False(other.HasKey("levelno") || other.HasKey("vehicle"));
        Assert.False(Constants.ModeSelection);
    }
}
