/*
 * Pins down what the scenes share: their order, the static fields of Constants and the progress
 * store. The tests set a static field, load a scene and see whether the field was cleared or kept.
 * Gameplay clears the clock and tilt flags when it starts but leaves the mode, and the main menu
 * leaves the clock flag alone.
 */
using Terminus.Engine;
using Terminus.Game.content;
using Terminus.Game.state;

namespace Terminus.Game.Tests.state;

/// <summary>
/// Static fields are shared by the whole process. xUnit does not run tests of one collection side
/// by side, so classes under this name cannot change them under each other.
/// </summary>
[Collection("ClassLevel")]
public class SharedStateTests
{
    public SharedStateTests() => ClassLevelState.ResetAll();

    private static Runtime NewGame() => new(new RuntimeOptions { Seed = 3, Scenes = GameScenes.All });

    [Fact]
    public void The_five_scenes_keep_their_fixed_order()
    {
        string[] names = ["MainMenuScene", "VehicleSelectScene", "ModeSelectScene", "LevelSelectScene", "GameplayScene"];
        // Scenes are loaded by index, so a changed order would send every SceneOrder constant to
        // another scene.
        Assert.Equal(names, GameScenes.All.Select(d => d.Name));
        Assert.Equal(4, SceneOrder.GameplayScene);
    }

    [Fact]
    public void Gameplay_start_clears_clock_and_steering_but_keeps_the_mode_across_reloads()
    {
        var rt = NewGame();
        Constants.ModeSelection = true;
        Constants.starttime = true;
        Constants.tiltcontrol = true;
        rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
        Assert.False(Constants.starttime);
        Assert.False(Constants.tiltcontrol);
        Assert.True(Constants.ModeSelection);

        Constants.starttime = true;
        // Load takes effect as frames run, unlike LoadImmediately, hence the frame before the
        // checks. Reloading the current scene must clear the clock flag just as the first load
        // did.
        rt.Scenes.Load(rt.Scenes.CurrentIndex);
        rt.RunFrames(1);
        Assert.Equal(SceneOrder.GameplayScene, rt.Scenes.CurrentIndex);
        Assert.False(Constants.starttime);
        Assert.True(Constants.ModeSelection);
    }

    [Fact]
    public void Class_level_fields_survive_loading_a_scene_without_Constants()
    {
        var rt = NewGame();
        rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
        Constants.starttime = true;
        rt.Scenes.Load(SceneOrder.MainMenuScene);
        rt.RunFrames(2);
        Assert.Equal(SceneOrder.MainMenuScene, rt.Scenes.CurrentIndex);
        Assert.True(Constants.starttime);
    }

    [Fact]
    public void Store_reads_defaults_without_creating_keys()
    {
        var rt = NewGame();
        Assert.Equal(0, rt.Store.GetInt("cash"));
        Assert.Equal(1, rt.Store.GetInt("levelno", 1));
        // Reading with a default must not store it: HasKey has to go on telling "never saved" from
        // "saved as 0".
        Assert.False(rt.Store.HasKey("cash"));
        rt.Store.SetInt("vehicle0lock", 1);
        Assert.True(rt.Store.HasKey("vehicle0lock"));
    }
}
