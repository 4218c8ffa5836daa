/*
 * Drives GameSettings from outside and checks the effect where it lands: key captions, input axis,
 * mixer gains, graphics options, wheel angle and the settings file. Tests of driving and dialogs
 * start from Town, which brings the gameplay scene to the point where keys work; the others create
 * a bare runtime or a BusRig. Tests of saving share one temporary folder through File(), so a
 * second runtime reads what the first one wrote. Input is scripted: a held key counts only once
 * frames have run, and must be released before it can be pressed anew.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Audio;
using Terminus.Engine.Input;
using Terminus.Engine.Platform;
using Terminus.Engine.Rendering;
using Terminus.Engine.Storage;
using Terminus.Engine.UI;
using Terminus.Game.content.buses;
using Terminus.Game.content.menus;
using Terminus.Game.driving;
using Terminus.Game.services;
using Terminus.Game.settings;
using Terminus.Game.state;
using Terminus.Game.Tests.driving;

namespace Terminus.Game.Tests.settings;

/// <summary>The player's settings reaching what they set: the keys and their hints, the mixer, the picture, the steering; and kept between runs.</summary>
[Collection("ClassLevel")]
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has a folder of its
    /// own and Dispose can delete it whole.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "terminus-settings-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new();
    private readonly MemoryLogSink logged = new();

    public SettingsTests()
    {
        ClassLevelState.ResetAll();
        Directory.CreateDirectory(folder);
        log.AddSink(logged);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Opens the file anew on each call, with a fixed clock, so calling it twice in a test stands
    /// for two runs of the game. Warnings about the file go to the log that feeds the logged sink.
    /// </summary>
    private SettingsFile File() => SettingsFile.Open(folder, log, static () => new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));

    /// <summary>
    /// Loads the gameplay scene at level 1 with the given keys and returns it ready to drive. The
    /// level and the mode are set before the scene loads, because the scene starts from them.
    /// Without a file the settings live only as long as the runtime.
    /// </summary>
    private static Runtime Town(ScriptedInputDevice keys, SettingsFile? file = null)
    {
        var store = new MemoryProgressStore();
        store.SetInt("levelno", 1);
        Constants.ModeSelection = true;
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = 5,
            Store = store,
            Input = keys,
            Settings = file,
            Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
        });
        rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
        rt.RunFrames(2);
        var panel = rt.Scenes.Current!.FindComponent<GameControl>()!;
        // An objective dialog still up would stand between the keys and the driving, so it is
        // accepted first; when none is showing, this step is skipped.
        if (panel.ObjectiveDialoge is { ActiveSelf: true }) panel.objectiveok();
        panel.ButtonControl();
        rt.RunFrames(1);
        return rt;
    }

    /// <summary>
    /// Finds inactive objects too, which the tests rely on to read a dialog before it opens or a
    /// light button while it is hidden. With two objects of one name, the first is taken.
    /// </summary>
    private static SceneObject Find(Runtime rt, string name) => rt.Scenes.Current!.AllObjects().First(o => o.Name == name);

    /// <summary>
    /// Reads the key hint drawn on a button. The Button component is asked for as well as the name,
    /// so another object with the same name is passed over.
    /// </summary>
    private static string Cap(Runtime rt, string button) =>
        rt.Scenes.Current!.AllObjects().First(o => o.Name == button && o.GetComponent<Button>() is not null)
            .FindChild("key")!.FindChild("label")!.GetComponent<Text>()!.Content;

    [Fact]
    public void Steering_rebound_to_J_and_L_steers_with_them_and_every_hint_shows_them()
    {
        var keys = new ScriptedInputDevice();
        var rt = Town(keys);
        var settings = GameSettings.Of(rt);
        // A null answer means the key was accepted. The order matters: L belongs to the headlights
        // by default, so they must move to K before steering right can take L.
        Assert.Null(settings.TryBindKey(GameAction.Lights, 0, Key.K));
        Assert.Null(settings.TryBindKey(GameAction.SteerLeft, 0, Key.J));
        Assert.Null(settings.TryBindKey(GameAction.SteerRight, 0, Key.L));
        Assert.Null(settings.TryBindKey(GameAction.SwitchVehicle, 0, Key.B));
        rt.RunFrames(1);

        Assert.Equal(("J", "L", "K", "B"), (Cap(rt, "left"), Cap(rt, "right"), Cap(rt, "headlighton"), Cap(rt, "vehicleswitch")));
        // The caption and the shortcut are checked apart: a button could show B and still answer
        // its old key.
        var truck = Find(rt, "Canvas").GetComponent<ButtonShortcuts>()!.Shortcuts.Single(x => x.Button.Name == "vehicleswitch");
        Assert.Equal([Key.B], truck.Keys);
        string strip = Find(rt, "help").FindChild("text")!.GetComponent<Text>()!.Content;
        Assert.Contains("J/L  steer", strip, StringComparison.Ordinal);
        Assert.Contains("K  lights", strip, StringComparison.Ordinal);

        var input = rt.Service<InputState>();
        // The axis builds up over time, so the key is held for 0.3 s and the test asks only for
        // more than 0.3, not for full lock.
        keys.Hold(Key.L);
        rt.RunFor(0.3f, 1 / 60f);
        Assert.True(input.GetAxis(InputSystem.Horizontal) > 0.3f);
        Assert.False(Find(rt, "headlighton").ActiveSelf && Find(rt, "headlightoff").ActiveSelf);
        keys.ReleaseAll();
        // Half a second with no key lets the axis fall back to rest. Only then does an exact zero
        // prove that D no longer steers, rather than that L's push has yet to fade.
        rt.RunFor(0.5f, 1 / 60f);
        keys.Hold(Key.D);
        rt.RunFor(0.3f, 1 / 60f);
        Assert.Equal(0f, input.GetAxis(InputSystem.Horizontal));
        keys.ReleaseAll();
        rt.RunFrames(2);

        // The lights answer their new key and no longer the old one.
        bool on = Find(rt, "headlightoff").ActiveSelf;
        keys.Hold(Key.L);
        rt.RunFrames(2);
        keys.ReleaseAll();
        rt.RunFrames(2);
        // L steers now, so pressing it must leave the lights as they were; the starting state is
        // read first because the test does not assume lights on or off.
        Assert.Equal(on, Find(rt, "headlightoff").ActiveSelf);
        keys.Hold(Key.K);
        rt.RunFrames(2);
        keys.ReleaseAll();
        rt.RunFrames(2);
        Assert.Equal(!on, Find(rt, "headlightoff").ActiveSelf);
    }

    /// <summary>From the pause dialog: O opens the settings, Esc shuts them and leaves the game paused; Esc again resumes.</summary>
    [Fact]
    public void The_pause_dialog_opens_the_settings_and_Esc_steps_back_one_layer_at_a_time()
    {
        var keys = new ScriptedInputDevice();
        var rt = Town(keys);
        // Two frames down and two up make one whole press. Without the release, a second Escape
        // would be the same press still held and would not step back another layer.
        void Tap(Key k)
        {
            keys.Hold(k);
            rt.RunFrames(2);
            keys.ReleaseAll();
            rt.RunFrames(2);
        }
        var pause = Find(rt, "pausedialog");
        var panel = rt.Scenes.Current!.AllObjects().First(o => o.GetComponent<SettingsPanel>() is not null);
        Tap(Key.Escape);
        Assert.True(pause.ActiveSelf);
        Tap(Key.O);
        Assert.True(panel.ActiveSelf);
        Tap(Key.Escape);
        // Escape must close just the top layer: the settings go, the pause dialog stays and time
        // remains stopped at scale 0.
        Assert.Equal((false, true, 0f), (panel.ActiveSelf, pause.ActiveSelf, rt.Clock.TimeScale));
        Tap(Key.Escape);
        Assert.Equal((false, 1f), (pause.ActiveSelf, rt.Clock.TimeScale));
    }

    /// <summary>F1 opens the help while driving and stops the clock; F1 again shuts it and the clock runs on.</summary>
    [Fact]
    public void The_help_key_shows_the_bindings_and_stops_the_clock_while_it_is_up()
    {
        var keys = new ScriptedInputDevice();
        var rt = Town(keys);
        // Moving the horn off its default key shows that the overlay prints the bindings in force:
        // the line must read J, followed by the pad button X that was left alone.
        Assert.Null(GameSettings.Of(rt).TryBindKey(GameAction.Horn, 0, Key.J));
        var help = Find(rt, "helpoverlay");
        keys.Hold(Key.F1);
        rt.RunFrames(2);
        keys.ReleaseAll();
        rt.RunFrames(1);
        Assert.Equal((true, 0f), (help.ActiveSelf, rt.Clock.TimeScale));
        var lines = help.FindChild("card")!.Children.Where(c => c.Name == "keys").Select(c => c.GetComponent<Text>()!.Content).ToList();
        Assert.Contains("J  /  X", lines);
        // An action with two keys and a pad button shows all three on one line, in that order.
        Assert.Contains("W  /  \u2191  /  RB", lines);
        keys.Hold(Key.F1);
        rt.RunFrames(2);
        Assert.Equal((false, 1f), (help.ActiveSelf, rt.Clock.TimeScale));
    }

    /// <summary>
    /// The first two rows ask for a key that another action holds, and the answer names that
    /// action; the last two ask for keys that no action may have.
    /// </summary>
    [Theory]
    [InlineData(GameAction.SteerRight, Key.L, "L is already Headlights")]
    [InlineData(GameAction.Horn, Key.W, "W is already Throttle")]
    [InlineData(GameAction.Camera, Key.Enter, "Enter is kept for the menus and the window")]
    [InlineData(GameAction.Map, Key.F12, "F12 is kept for the menus and the window")]
    public void A_key_another_action_holds_is_refused_and_nothing_changes(GameAction action, Key key, string why)
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions { Settings = File(), Ads = new AdHostOptions { Mode = AdMode.Off } });
        var settings = GameSettings.Of(rt);
        Assert.Equal(why, settings.TryBindKey(action, 0, key));
        Assert.Equal(PlayerSettings.Default.Keys(action), settings.Current.Keys(action));
        // A refused key must leave no trace: the version stays at 0 and no settings file is
        // created.
        Assert.Equal(0, settings.Version);
        // System.IO is spelled out because this class has a method called File, which hides the
        // type's short name.
        Assert.False(System.IO.File.Exists(Path.Combine(folder, SettingsFile.FileName)));
    }

    [Fact]
    public void A_pad_button_another_action_holds_is_refused()
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions { Ads = new AdHostOptions { Mode = AdMode.Off } });
        var settings = GameSettings.Of(rt);
        Assert.Equal("RB is already Throttle", settings.TryBindPad(GameAction.Horn, GamepadButton.RightShoulder));
        Assert.Equal("D-pad \u2193 is already Tow truck, bus", settings.TryBindPad(GameAction.Horn, GamepadButton.DpadDown));
        // Key slots count from 0, so the index MaxKeys, one past the last of them, means the pad
        // button. Clearing it frees D-pad down, and the horn can then take the button it was
        // refused just above.
        settings.Clear(GameAction.SwitchVehicle, ActionKeys.MaxKeys);
        Assert.Null(settings.TryBindPad(GameAction.Horn, GamepadButton.DpadDown));
        Assert.Equal(GamepadButton.DpadDown, settings.Current.Keys(GameAction.Horn).Pad);
    }

    /// <summary>Held right at 54 km/h the keys reach about a ninth of the lock with the option on, all of it with it off; at rest all of it either way.</summary>
    [Theory]
    [InlineData(true, 0f, 1f)]
    [InlineData(true, 15f, 0.111f)]
    [InlineData(false, 15f, 1f)]
    [InlineData(false, 0f, 1f)]
    public void Speed_sensitive_keys_turn_the_wheels_less_at_speed_and_not_at_rest(bool speedSensitive, float metresPerSecond, float share)
    {
        var rig = new BusRig(BusCatalog.All[0], pilot: false);
        var keys = new ScriptedInputDevice().Hold(Key.D);
        // The rig is not a game runtime made by GameRuntime.Create, so the input with its bindings
        // and the settings are attached by hand; null means no file behind them.
        InputSystem.Attach(rig.Rt, keys).Bindings = DriverBindings.Default;
        GameSettings.Attach(rig.Rt, null).Change(p => p with { Steering = p.Steering with { SpeedSensitive = speedSensitive } });
        rig.Rt.AddSampler(SampleStage.Input, new HoldSpeed(rig, metresPerSecond));
        rig.Run(1.5f);
        // For a share of 0.111 the angle must lie between about 0.091 and 0.131 of full lock,
        // since the tolerance is 2% of the lock and not of the expected angle.
        Assert.Equal(share * rig.Car.m_MaximumSteerAngle, rig.Car.CurrentSteerAngle, 0.02f * rig.Car.m_MaximumSteerAngle);
    }

    /// <summary>
    /// Sets the bus's speed again at every input sample and stops it spinning. Left to the physics,
    /// the speed would drift during the 1.5 s run and the allowed steering angle would drift with
    /// it.
    /// </summary>
    private sealed class HoldSpeed(BusRig rig, float speed) : IFrameSampler
    {
        public void Sample()
        {
            rig.Body.Velocity = rig.Bus.Transform.Forward * speed;
            rig.Body.AngularVelocity = Vector3.Zero;
        }
    }

    [Fact]
    public void The_volumes_and_mute_reach_the_mixer_and_each_group_its_own_sources()
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions { Ads = new AdHostOptions { Mode = AdMode.Off } });
        rt.Scenes.LoadImmediately(new SceneDefinition("mix", _ => { }));
        var scene = rt.Scenes.Current!;
        // One second of a constant level, looped so that it is still playing whenever a gain is
        // read. A spatial blend of 0 keeps distance out of the gain, leaving the settings as what
        // changes it.
        var clip = new AudioClip("tone", Enumerable.Repeat(0.5f, 44100).ToArray(), 44100);
        AudioSource Source(string group)
        {
            var s = scene.CreateObject(group).AddComponent(new AudioSource { Clip = clip, Loop = true, SpatialBlend = 0, Group = group });
            s.Play();
            return s;
        }
        var engine = Source(GameSettings.EngineGroup);
        var effects = Source(GameSettings.EffectsGroup);
        rt.RunFrames(1);
        var settings = GameSettings.Of(rt);

        // The gains multiply: the engine gets 0.5 × 0.2 = 0.1, while the effects, whose own volume
        // is untouched, get the master's 0.5.
        settings.Change(p => p with { Sound = p.Sound with { Master = 0.5f, Engine = 0.2f } });
        rt.RunFrames(1);
        Assert.Equal((0.1f, 0.5f), (engine.EffectiveGain, effects.EffectiveGain), new Tolerance());
        settings.Change(p => p with { Sound = p.Sound with { Mute = true } });
        rt.RunFrames(1);
        Assert.Equal((0f, 0f), (engine.EffectiveGain, effects.EffectiveGain));
        // Mute silences the output without overwriting the master volume, so turning it off can
        // bring the old level back.
        Assert.Equal(0.5f, settings.Current.Sound.Master);
    }

    /// <summary>
    /// Compares pairs within 0.0001, as a product of floats need not be exactly 0.1. The hash is
    /// constant because two values that count as equal must never hash differently.
    /// </summary>
    private sealed class Tolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        public int GetHashCode((float, float) obj) => 0;
    }

    /// <summary>The quality arrows in the settings screen write the renderer's switches, and leave the window's own alone.</summary>
    [Fact]
    public void The_quality_preset_reaches_the_runtimes_graphics()
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions { Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false } });
        rt.Scenes.LoadImmediately(SceneOrder.MainMenuScene);
        rt.RunFrames(1);
        // These two belong to the window and not to a quality preset. They are set first so that
        // the clicks below can be seen to leave them at 30 and off.
        GameSettings.Of(rt).Change(p => p with { Graphics = p.Graphics with { FrameCap = 30, Vsync = false } });
        var found = new List<SettingsPanel>();
        rt.Scenes.Current!.ComponentsOf(found);
        var panel = Assert.Single(found);
        panel.Open(1);
        rt.RunFrames(1);
        // The entry's own click handler is called, so the test goes through the path of the
        // screen's button instead of setting the preset directly.
        var less = panel.Object.GetComponent<Terminus.Game.menus.MenuFocus>()!.Entries.First(e => e.Button.Object.Name == "quality-less");
        less.Click!.Invoke(less.Button.Object);
        // Applying Medium to the present options must change nothing, which holds only when every
        // switch the preset sets already has Medium's value.
        Assert.Equal(GraphicsPresets.Apply(GraphicsPresets.Medium, rt.Graphics), rt.Graphics);
        less.Click!.Invoke(less.Button.Object);
        Assert.Equal(GraphicsOptions.Low with { FrameCap = 30, Vsync = false }, rt.Graphics);
        rt.RunFrames(1);
        // The screen must follow as well: the preset's name and the shadow switch it turned off
        // are both read from the captions after a frame.
        Assert.Equal("Low", Find(rt, "quality-value").FindChild("text")!.GetComponent<Text>()!.Content);
        Assert.Equal("OFF", Find(rt, "shadows-value").FindChild("text")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Settings_are_kept_between_runs_and_the_command_lines_are_not()
    {
        var first = GameRuntime.Create(new GameRuntimeOptions { Settings = File(), Ads = new AdHostOptions { Mode = AdMode.Off } });
        var s = GameSettings.Of(first);
        // An override takes effect at once but must not be saved. It is made before the other
        // changes on purpose: those do write the file, and mute must not slip into it with them.
        s.Override(p => p with { Sound = p.Sound with { Mute = true } });
        Assert.Null(s.TryBindKey(GameAction.Lights, 0, Key.K));
        Assert.Null(s.TryBindKey(GameAction.SteerRight, 0, Key.L));
        s.Change(p => p with { Graphics = p.Graphics with { Shadows = false }, Sound = p.Sound with { Engine = 0.3f } });
        Assert.True(s.Current.Sound.Mute);
        int version = s.Version;
        // Setting the value already in force is not a change, so the version must not move.
        s.Change(p => p with { Sound = p.Sound with { Engine = 0.3f } });
        Assert.Equal(version, s.Version);

        // A second runtime over the same folder stands for the next start of the game.
        var again = GameSettings.Of(GameRuntime.Create(new GameRuntimeOptions { Settings = File(), Ads = new AdHostOptions { Mode = AdMode.Off } })).Current;
        // Binding slot 0 replaced D by L and left the arrow key in slot 1 as it was.
        Assert.Equal([Key.L, Key.Right], again.Keys(GameAction.SteerRight).Keys);
        Assert.Equal([Key.K], again.Keys(GameAction.Lights).Keys);
        Assert.False(again.Graphics.Shadows);
        Assert.Equal(0.3f, again.Sound.Engine);
        Assert.False(again.Sound.Mute);
        Assert.Empty(logged.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// A preset fills in the switches the file does not name, and a switch that is named wins over
    /// it: "low" alone turns shadows off, "low" with shadows true keeps them on, and both get the
    /// view distance of 200.
    /// </summary>
    [Theory]
    [InlineData("{\"quality\":\"low\"}", false, 200f)]
    [InlineData("{\"quality\":\"low\",\"shadows\":true}", true, 200f)]
    [InlineData("{\"quality\":\"ultra\"}", true, 320f)]
    public void A_file_naming_only_a_preset_gets_its_switches(string graphics, bool shadows, float viewDistance)
    {
        // In an interpolated string a doubled brace writes a single one; only {graphics} is
        // replaced.
        System.IO.File.WriteAllText(Path.Combine(folder, SettingsFile.FileName), $"{{\"version\":1,\"settings\":{{\"graphics\":{graphics}}}}}");
        var rt = GameRuntime.Create(new GameRuntimeOptions { Settings = File(), Ads = new AdHostOptions { Mode = AdMode.Off } });
        Assert.Equal((shadows, viewDistance), (rt.Graphics.Shadows, rt.Graphics.ViewDistance));
    }

    [Fact]
    public void A_hand_edited_value_out_of_range_keeps_its_default_with_a_warning_and_the_rest_is_read()
    {
        // Three entries here cannot be used: master 7, frame cap 33 and the horn on W. Engine
        // 0.25, shadows off and lights on K are good and must survive beside them.
        System.IO.File.WriteAllText(Path.Combine(folder, SettingsFile.FileName), """
            {"version":1,"settings":{"sound":{"master":7,"engine":0.25},"graphics":{"frameCap":33,"shadows":false},
             "controls":{"horn":{"keys":["W"],"pad":null},"lights":{"keys":["K"],"pad":"East"}}}}
            """);
        var s = GameSettings.Of(GameRuntime.Create(new GameRuntimeOptions { Settings = File(), Log = log, Ads = new AdHostOptions { Mode = AdMode.Off } })).Current;
        // Master and frame cap fall back to 1 and 60, while 0.25 and false come from the file.
        Assert.Equal((1f, 0.25f, 60, false), (s.Sound.Master, s.Sound.Engine, s.Graphics.FrameCap, s.Graphics.Shadows));
        Assert.Equal([Key.K], s.Keys(GameAction.Lights).Keys);
        // W is the throttle's: a horn on it would sound with every start.
        Assert.Equal(Controls.Defaults[GameAction.Horn], s.Keys(GameAction.Horn));
        // One warning names all the rejected entries together, so a badly edited file does not
        // flood the log.
        string warning = Assert.Single(logged.Lines(LogLevel.Warning));
        Assert.Contains("master, frameCap, controls.horn could not be used and keep their defaults", warning, StringComparison.Ordinal);
    }
}
