/*
 * Checks how the menu screens lead to one another, from the main menu to gameplay, using the real
 * scenes inside MenuRig. The table test calls the handlers of the scene components directly, while
 * the others send key, gamepad or pointer input and let the focus and button code find the
 * handler. The results are read from the current scene index, the progress store and the static
 * Constants.ModeSelection, which carries the chosen mode into the next scene. Store values are set
 * before the first Enter, so that they are in place when the scene's components start.
 */
using Terminus.Engine.Input;
using Terminus.Engine.UI;
using Terminus.Game.menus;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.menus;

/// <summary>
/// Constants.ModeSelection is static, so these tests must not run beside others that set it; the
/// shared collection keeps them in sequence.
/// </summary>
[Collection("ClassLevel")]
public sealed class SceneFlowTests
{
    /// <summary>Every scene change of the front of the game, made through the real scenes' components.</summary>
    [Theory]
    [InlineData(SceneOrder.MainMenuScene, "play", SceneOrder.VehicleSelectScene, null)]
    [InlineData(SceneOrder.VehicleSelectScene, "play", SceneOrder.ModeSelectScene, null)]
    [InlineData(SceneOrder.VehicleSelectScene, "back", SceneOrder.MainMenuScene, null)]
    [InlineData(SceneOrder.ModeSelectScene, "free", SceneOrder.GameplayScene, false)]
    [InlineData(SceneOrder.ModeSelectScene, "career", SceneOrder.LevelSelectScene, true)]
    [InlineData(SceneOrder.ModeSelectScene, "back", SceneOrder.VehicleSelectScene, null)]
    [InlineData(SceneOrder.LevelSelectScene, "level", SceneOrder.GameplayScene, null)]
    [InlineData(SceneOrder.LevelSelectScene, "back", SceneOrder.ModeSelectScene, null)]
    public void Each_control_loads_the_scene_of_the_table(int from, string control, int expected, bool? career)
    {
        // The rig comes first because its constructor runs ClassLevelState.ResetAll; the static
        // flag is set after that.
        var r = new MenuRig();
        // The flag starts opposite to what the mode button must leave.
        Constants.ModeSelection = career == false;
        r.Store.SetInt("unlocklevelno", 15);
        r.Enter(from);
        // The handlers take the pressed object as an argument, and any scene object will do here
        // since its look is not checked.
        var button = r.Find("Canvas");
        // "play" and "back" occur on several screens and need the scene to tell them apart;
        // "free", "career" and "level" occur on one each. A row without a case would do nothing
        // and then fail on the scene check, as no row expects its starting scene.
        switch (from, control)
        {
            case (SceneOrder.MainMenuScene, "play"): r.Get<MainMenuScipt>().PlayClicked(button); break;
            case (SceneOrder.VehicleSelectScene, "play"): r.Get<vehicleSelection>().Play(button); break;
            case (SceneOrder.VehicleSelectScene, "back"): r.Get<vehicleSelection>().Back(button); break;
            case (_, "free"): r.Get<ModeSelection>().FreeMode(); break;
            case (_, "career"): r.Get<ModeSelection>().CareerMode(); break;
            case (SceneOrder.ModeSelectScene, "back"): r.Get<ModeSelection>().Back(); break;
            case (_, "level"): r.Get<LevelSelectionScript>().LevelSelect(7); break;
            case (SceneOrder.LevelSelectScene, "back"): r.Get<LevelSelectionScript>().BackClicked(button); break;
        }
        r.Rt.RunFor(3.6f); // long enough for the loading bar at 60 frames a second
        Assert.Equal(expected, r.Scene);
        if (career is bool c) Assert.Equal(c, Constants.ModeSelection);
        // The chosen level reaches gameplay through the store, not through an argument of the
        // scene load.
        if (control == "level") Assert.Equal(7, r.Store.GetInt("levelno"));
    }

    [Fact]
    public void Keys_lead_from_the_splash_through_every_screen_into_free_drive_with_the_bus_bought()
    {
        var r = new MenuRig();
        // Exactly the price of bus 2, so the purchase must leave 0.
        r.Store.SetInt("cash", 30_000);
        r.Enter(SceneOrder.MainMenuScene);
        r.Tap(Key.Enter);                         // under the splash: nothing
        Assert.Equal(SceneOrder.MainMenuScene, r.Scene);
        r.Rt.RunFor(3f);
        r.Tap(Key.Enter);
        Assert.Equal(SceneOrder.VehicleSelectScene, r.Scene);
        r.Tap(Key.Left);                          // from play over to the next arrow
        // Looked up after the scene change, because Get searches the current scene; the same
        // object then serves for the whole visit.
        var focus = r.Get<MenuFocus>();
        Assert.Equal("next", focus.Focused!.Button.Object.Name);
        // Focus stays on the arrow after a press, so two taps go from bus 0 to 1 to 2.
        r.Tap(Key.Enter);
        r.Tap(Key.Enter);                         // bus 2, 30000
        Assert.Equal(2, r.Store.GetInt("vehicle"));
        r.Tap(Key.Right);
        Assert.Equal("Buybtn", focus.Focused!.Button.Object.Name);
        r.Tap(Key.Enter);
        // Buying hides the buy button, so focus has to move on to play for the next Enter to work.
        Assert.Equal("play", focus.Focused!.Button.Object.Name);
        r.Tap(Key.Enter);
        Assert.Equal(SceneOrder.ModeSelectScene, r.Scene);
        r.Tap(Key.Right);
        r.Tap(Key.Enter);                         // free drive
        Assert.Equal(SceneOrder.GameplayScene, r.Scene);
        Assert.False(Constants.ModeSelection);
        Assert.Equal(2, r.Store.GetInt("vehicle"));
        Assert.Equal(1, r.Store.GetInt("vehicle2lock"));
        Assert.Equal(0, r.Store.GetInt("cash"));
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    [InlineData("mouse")]
    public void Keys_pad_and_mouse_each_work_the_mode_screen(string device)
    {
        var r = new MenuRig();
        // Starts as career, so the false at the end can come from the free button alone.
        Constants.ModeSelection = true;
        r.Enter(SceneOrder.ModeSelectScene);
        r.Rt.RunFrames(1);
        switch (device)
        {
            case "keys":
                r.Tap(Key.Right);
                r.Tap(Key.Enter);
                break;
            case "pad":
                Pad(r, GamepadButton.DpadRight);
                Pad(r, GamepadButton.South);
                break;
            default:
                var at = r.Find("free").GetComponent<RectTransform>()!.ScreenRect.Center;
                r.Keys.PointerPosition = at;
                // The pointer rests on the button for a frame before the press, so hovering and
                // pressing are seen separately.
                r.Rt.RunFrames(1);
                r.Keys.SetPointer(PointerButton.Left, true);
                r.Rt.RunFrames(2);
                r.Keys.SetPointer(PointerButton.Left, false);
                r.Rt.RunFrames(2);
                break;
        }
        Assert.Equal(SceneOrder.GameplayScene, r.Scene);
        Assert.False(Constants.ModeSelection);
    }

    /// <summary>
    /// Holds the button for two frames and releases it for two, as MenuRig.Tap does for keys, so
    /// that both the press and the release are noticed. HasGamepad is set first so the scripted
    /// device reports a pad.
    /// </summary>
    private static void Pad(MenuRig r, GamepadButton b)
    {
        r.Keys.HasGamepad = true;
        r.Keys.SetButton(b, true);
        r.Rt.RunFrames(2);
        r.Keys.SetButton(b, false);
        r.Rt.RunFrames(2);
    }

    [Fact]
    public void The_pad_B_button_goes_back()
    {
        var r = new MenuRig().Enter(SceneOrder.ModeSelectScene);
        Pad(r, GamepadButton.East);
        Assert.Equal(SceneOrder.VehicleSelectScene, r.Scene);
    }

    [Fact]
    public void Esc_goes_back_one_screen_at_a_time()
    {
        var r = new MenuRig();
        // Starts directly on the level screen with no earlier screens visited, so each step back
        // must come from the screen's own fixed target and not from a history.
        r.Enter(SceneOrder.LevelSelectScene);
        r.Tap(Key.Escape);
        Assert.Equal(SceneOrder.ModeSelectScene, r.Scene);
        r.Tap(Key.Escape);
        Assert.Equal(SceneOrder.VehicleSelectScene, r.Scene);
        r.Tap(Key.Escape);
        Assert.Equal(SceneOrder.MainMenuScene, r.Scene);
    }
}
