/*
 * Tests the autopilot as players meet it, in the idle demo and behind the AUTO button, along with
 * the par times shown for levels. Start puts the Autopilot between the scripted keys and the game
 * as its input device, so a test can act as the person while the driver is in charge. It also
 * resets the static level state and fills the store with known figures, which the demo test later
 * expects to find unchanged.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Physics;
using Terminus.Engine.Storage;
using Terminus.Engine.UI;
using Terminus.Game.content;
using Terminus.Game.content.hud;
using Terminus.Game.driving;
using Terminus.Game.menus;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.EndToEnd;

/// <summary>The driver as the game offers it: the idle demo of the main menu, the AUTO button, and the par times.</summary>
[Collection("ClassLevel")]
public class DemoAndParTests
{
    /// <summary>A keyboard with keys the game has no name for.</summary>
    private sealed class Keyboard(ScriptedInputDevice keys) : IInputDevice, IAnyKey
    {
        /// <summary>
        /// Set and cleared by the test itself; the members below pass straight through to the
        /// scripted device, whose ReleaseAll does not touch this flag.
        /// </summary>
        public bool AnyKeyDown { get; set; }
        public void Poll() => keys.Poll();
        public bool IsKeyDown(Key key) => keys.IsKeyDown(key);
        public bool IsPointerDown(PointerButton button) => keys.IsPointerDown(button);
        public Vector2 PointerPosition => keys.PointerPosition;
        public float WheelDelta => keys.WheelDelta;
        public Vector2 ScreenSize => keys.ScreenSize;
        public bool HasGamepad => keys.HasGamepad;
        public bool IsButtonDown(GamepadButton button) => keys.IsButtonDown(button);
        public float GetAxis(PadAxis axis) => keys.GetAxis(axis);
    }

    /// <summary>
    /// Opens the game either on a scene or through a start request. The scene is used only when
    /// there is no request, so a caller gives one of the two.
    /// </summary>
    private static (Runtime rt, Autopilot driver, ScriptedInputDevice keys, Keyboard board) Start(int scene = -1, StartRequest? request = null)
    {
        ClassLevelState.ResetAll();
        var keys = new ScriptedInputDevice();
        var board = new Keyboard(keys);
        // Idle, as the game starts it without --autopilot or --demo.
        var driver = new Autopilot(board) { Engaged = false };
        // The level, the unlocked level and the cash all differ, so a demo that wrote to the store
        // would show up in the values compared at the end.
        var store = new MemoryProgressStore();
        store.SetInt("levelno", 2);
        store.SetInt("unlocklevelno", 4);
        store.SetInt("cash", 700);
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = 3,
            Store = store,
            Input = driver,
            Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
        });
        if (request is not null) GameStart.Begin(rt, request);
        else rt.Scenes.LoadImmediately(scene);
        return (rt, driver, keys, board);
    }

    /// <summary>
    /// Finds switched-off objects too, which the checks for a hidden AUTO button depend on. It
    /// throws if the name is missing.
    /// </summary>
    private static SceneObject Named(Runtime rt, string name) =>
        rt.Scenes.Current!.AllObjects().First(o => o.Name == name);

    [Fact]
    public void Every_level_tile_shows_its_time_to_beat()
    {
        var (rt, _, _, _) = Start(SceneOrder.LevelSelectScene);
        rt.RunFrames(2);
        // The store unlocks only four levels, so this also shows that the tiles of locked levels
        // carry a par.
        for (int level = 1; level <= 15; level++)
        {
            var par = Named(rt, "level" + level).FindChild("par")!;
            Assert.True(par.ActiveInHierarchy);
            Assert.Equal(ParTimes.Format(ParTimes.For(level)!.Value), par.GetComponent<Text>()!.Content);
        }
    }

    /// <summary>
    /// Fractions are dropped, not rounded: 125.9 s is two minutes and 5.9 s and shows 2:05, and
    /// 59.99 stays at 0:59. A negative time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(125.9f, "2:05")]
    [InlineData(59.99f, "0:59")]
    [InlineData(600f, "10:00")]
    [InlineData(-1f, "0:00")]
    public void Times_read_as_a_clock_does(float seconds, string shown) => Assert.Equal(shown, ParTimes.Format(seconds));

    [Fact]
    public void The_complete_card_sets_the_time_against_the_par()
    {
        Assert.Equal("Your time 2:05  \u00b7  par " + ParTimes.Format(ParTimes.For(1)!.Value), ParLine.Words(125.9f, 1));
        // Level 16 has no par, so the line ends after the player's own time.
        Assert.Equal("Your time 1:01", ParLine.Words(61f, 16));
    }

    /// <summary>
    /// The kinds of input that must end the demo. UnnamedKey goes through IAnyKey, as no Key value
    /// exists for it.
    /// </summary>
    public enum Way { Key, UnnamedKey, Click, PadButton }

    [Theory]
    [InlineData(Way.Key)]
    [InlineData(Way.UnnamedKey)]
    [InlineData(Way.Click)]
    [InlineData(Way.PadButton)]
    public void Thirty_idle_seconds_at_the_menu_start_the_demo_and_any_input_returns_leaving_the_store_alone(Way way)
    {
        var (rt, driver, keys, board) = Start(SceneOrder.MainMenuScene);
        // A pointer move restarts the count.
        rt.RunFrames(60 * 20);
        keys.PointerPosition = new Vector2(300, 200);
        // Forty seconds have now gone by, but only twenty since the pointer moved, so the menu
        // must still be up. Eleven more make 31 and pass the limit of thirty.
        rt.RunFrames(60 * 20);
        Assert.Equal(SceneOrder.MainMenuScene, rt.Scenes.CurrentIndex);
        rt.RunFrames(60 * 11);
        Assert.Equal(SceneOrder.GameplayScene, rt.Scenes.CurrentIndex);
        Assert.NotNull(rt.Scenes.Current!.FindComponent<DemoMode>());
        Assert.True(driver.Engaged);
        var bus = rt.Scenes.Current!.FindWithTag("Player")!;
        var from = bus.Transform.Position;
        // Being engaged is not enough: the phase and the distance covered show that the driver
        // really takes the bus along the road.
        rt.RunFor(10f);
        Assert.Equal(AutopilotPhase.Driving, driver.Phase);
        Assert.True(Vector3.Distance(from, bus.Transform.Position) > 10f, $"the demo drives ({driver.SlowingFor?.Name}, {bus.Transform.Position - from})");
        Assert.False(Named(rt, AutopilotToggle.ButtonName).ActiveSelf);

        switch (way)
        {
            case Way.Key: keys.Hold(Key.F); break;
            case Way.UnnamedKey: board.AnyKeyDown = true; break;
            case Way.Click: keys.SetPointer(PointerButton.Left, true); break;
            case Way.PadButton: keys.HasGamepad = true; keys.SetButton(GamepadButton.North, true); break;
        }
        rt.RunFrames(3);
        // Both sources have to be let go, since ReleaseAll reaches only the scripted device, or
        // the input would still be down in the menu.
        keys.ReleaseAll();
        board.AnyKeyDown = false;
        rt.RunFrames(3);
        Assert.Equal(SceneOrder.MainMenuScene, rt.Scenes.CurrentIndex);
        Assert.False(driver.Engaged);
        // These are the figures Start wrote, so the demo has played a level without leaving a
        // trace in the player's progress.
        Assert.Equal(2, rt.Store.GetInt("levelno"));
        Assert.Equal(4, rt.Store.GetInt("unlocklevelno"));
        Assert.Equal(700, rt.Store.GetInt("cash"));
    }

    [Fact]
    public void The_AUTO_button_hands_the_wheel_over_and_a_driving_key_takes_it_back()
    {
        var (rt, driver, keys, board) = Start(request: new StartRequest { Level = 1, View = "chase" });
        // Two seconds with no input show that the bus stays at rest until someone takes the wheel.
        rt.RunFor(2f);
        var body = rt.Scenes.Current!.FindWithTag("Player")!.GetComponent<RigidBody>()!;
        var button = Named(rt, AutopilotToggle.ButtonName);
        var banner = Named(rt, "autopilotbanner");
        Assert.True(button.ActiveInHierarchy);
        Assert.False(driver.Engaged);
        Assert.True(body.Velocity.Length() < 0.1f, "nobody drives yet");

        // Tab works the AUTO button from the keyboard.
        keys.Hold(Key.Tab);
        rt.RunFrames(2);
        keys.Release(Key.Tab);
        rt.RunFor(4f);
        Assert.True(driver.Engaged);
        Assert.True(banner.ActiveInHierarchy);
        Assert.True(body.Velocity.Length() > 1f, "the driver has set off");

        // S is pressed while the autopilot is driving forwards. Four seconds are enough to stop
        // the bus and get it rolling backwards, which shows as a negative speed along its forward
        // direction.
        keys.Hold(Key.S);
        rt.RunFor(4f);
        Assert.False(driver.Engaged);
        Assert.False(banner.ActiveSelf);
        Assert.True(Vector3.Dot(body.Velocity, body.Object.Transform.Forward) < -0.3f, "the person's reverse key drives the bus");
    }

    [Fact]
    public void Free_drive_has_no_AUTO_button()
    {
        var (rt, driver, _, _) = Start(request: new StartRequest { Free = true, View = "chase" });
        rt.RunFor(1f);
        // The button is still in the scene but switched off; Named would throw if it were gone.
        Assert.False(Named(rt, AutopilotToggle.ButtonName).ActiveSelf);
        Assert.False(driver.Engaged);
    }
}
