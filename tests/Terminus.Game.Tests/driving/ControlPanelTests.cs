/*
 * Tests the on-screen driving controls and the choice of bus and start point, in a small scene run
 * by a headless host. VehicleManager reads the stored vehicle number, places that bus and hands
 * its CarUserControl to the GameControl panel. The tests then call the panel's button methods
 * directly and read the pedal values, the active flags of plain objects, the clock and the store.
 * Some results sit in static state, so Make must come first in each test, as it resets that state
 * before it builds the scene.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Game.camera;
using Terminus.Game.content;
using Terminus.Game.driving;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.driving;

/// <summary>
/// Constants and AdsManager.instance are static, and xUnit runs the tests of one collection one
/// after another, so classes that share this collection do not disturb each other's values.
/// </summary>
[Collection("ClassLevel")]
public class ControlPanelTests
{
    private sealed class Rig
    {
        public Runtime Rt = null!;
        public GameControl Panel = null!;
        public VehicleManager Manager = null!;
        /// <summary>
        /// Bare objects in place of dialogs and buttons; the tests look only at whether they are
        /// active.
        /// </summary>
        public SceneObject Pause = null!, Rate = null!, GearD = null!, GearR = null!, OnBtn = null!, OffBtn = null!, Steer = null!, Control = null!, Objective = null!;
        public SceneObject[] Buses = [];
        public SceneObject[] Starts = [];
        public HeadlessPlatform Platform = null!;
        /// <summary>
        /// The input component of one bus, by bus number. The panel's buttons write to the
        /// component of the bus in play, so tests read the pedal values here.
        /// </summary>
        public CarUserControl Pedals(int i) => Buses[i].GetComponent<CarUserControl>()!;
    }

    /// <summary>
    /// vehicle is the bus number saved in the store and seed feeds the host's random numbers, which
    /// decide the start point.
    /// </summary>
    private static Rig Make(int vehicle = 0, int seed = 1)
    {
        ClassLevelState.ResetAll();
        var r = new Rig();
        var store = new MemoryProgressStore();
        // Stored before the host starts, because the manager reads the number while the scene
        // comes up.
        store.SetInt("vehicle", vehicle);
        var host = GameHost.Start(s =>
        {
            AdSettings.AddAdsManager(s);
            var sound = s.CreateObject("sound").AddComponent<SoundManager>();
            // Objects start inactive unless told otherwise. The drive gear, the lights-on button
            // and the objective start active, which is the state the toggling tests begin from.
            SceneObject Hidden(string n, bool active = false)
            {
                var o = s.CreateObject(n);
                o.SetActive(active);
                return o;
            }
            r.Pause = Hidden("pause");
            r.Rate = Hidden("rate");
            r.GearD = Hidden("gearD", true);
            r.GearR = Hidden("gearR");
            r.OnBtn = Hidden("on", true);
            r.OffBtn = Hidden("off");
            r.Steer = Hidden("steer");
            r.Control = Hidden("control");
            r.Objective = Hidden("objective", true);
            r.Panel = s.CreateObject("panel").AddComponent(new GameControl
            {
                sound = sound,
                pauseDialoge = r.Pause,
                rateus_dialog = r.Rate,
                gearDrive = r.GearD,
                gearReverse = r.GearR,
                HeadLightOnBtn = r.OnBtn,
                HeadLightOffBtn = r.OffBtn,
                steercontrols = r.Steer,
                controldialoge = r.Control,
                ObjectiveDialoge = r.Objective,
            });
            var maincam = s.CreateObject("maincam");
            var rig = s.CreateObject("rig").AddComponent(new CameraController { smooth = maincam.AddComponent<SmoothFollow1>(), maincam = maincam });
            var buspos = s.CreateObject("buspos");
            // The points differ in both position and yaw, so a bus placed at one point but turned
            // like another is noticed.
            r.Starts = Enumerable.Range(0, 3).Select(i =>
            {
                var p = buspos.CreateChild("start" + i);
                p.Transform.Position = new Vector3(i * 20, 0, 5);
                p.Transform.EulerAngles = new Vector3(0, i * 90, 0);
                return p;
            }).ToArray();
            var vm = s.CreateObject("VehicleManager");
            // Each bus starts inactive with its input disabled, so an active bus in a test is one
            // the manager chose. The children are created in order, so a bus number is also its
            // index in Buses. The tests find the light objects by their child names.
            r.Buses = Enumerable.Range(0, 3).Select(i =>
            {
                var b = vm.CreateChild("bus" + i);
                b.AddComponent(new CarUserControl { Enabled = false });
                b.CreateChild("campos").CreateChild("p0");
                b.CreateChild("HeadLight").SetActive(false);
                b.CreateChild("backlights").SetActive(false);
                b.SetActive(false);
                return b;
            }).ToArray();
            // Added last, when the buses, start points, camera rig and panel it works with already
            // exist.
            r.Manager = vm.AddComponent(new VehicleManager { campos = rig, controls = r.Panel, buspos = buspos });
        }, seed, store);
        r.Rt = host.Runtime;
        r.Platform = host.Platform;
        return r;
    }

    [Fact]
    public void Spawn_activates_the_chosen_bus_at_a_start_point_tagged_Player()
    {
        var r = Make(vehicle: 2);
        var bus = r.Buses[2];
        Assert.True(bus.ActiveSelf);
        Assert.Equal("Player", bus.Tag);
        Assert.False(r.Buses[0].ActiveSelf);
        // One start point has to match in both position and yaw. DeltaAngle compares the yaws
        // around the circle, so 0 and 360 count as equal.
        Assert.Contains(r.Starts, p => Vector3.Distance(p.Transform.Position, bus.Transform.Position) < 1e-3f
            && MathF.Abs(Angles.DeltaAngle(p.Transform.Yaw, bus.Transform.Yaw)) < 1e-2f);
        Assert.Same(r.Pedals(2), r.Panel.VehicleControls);
    }

    /// <summary>
    /// With 300 seeds and three points about 100 hits are expected for each, and the range allows
    /// 30 either way. The seeds are fixed, so the counts repeat from run to run.
    /// </summary>
    [Fact]
    public void Spawn_points_are_drawn_evenly()
    {
        var hits = new int[3];
        for (int seed = 0; seed < 300; seed++)
        {
            var r = Make(seed: seed);
            var pos = r.Buses[0].Transform.Position;
            // A bus that stands on none of the points makes FindIndex return -1, and the array
            // access then fails the test.
            hits[Array.FindIndex(r.Starts, p => Vector3.Distance(p.Transform.Position, pos) < 1e-3f)]++;
        }
        Assert.All(hits, h => Assert.InRange(h, 70, 130));
    }

    [Fact]
    public void NextVehicle_wraps_to_bus_0_and_leaves_the_old_one_in_play()
    {
        var r = Make(vehicle: 2);
        // There are three buses, so the one after number 2 is number 0.
        r.Manager.NextVehicle();
        Assert.True(r.Buses[0].ActiveSelf);
        Assert.Equal("Player", r.Buses[0].Tag);
        Assert.True(r.Buses[2].ActiveSelf);
        Assert.Same(r.Pedals(0), r.Panel.VehicleControls);
    }

    /// <summary>
    /// Each row holds the events in order, then the expected ApplyRace and ApplyBreak. Pressing the
    /// brake cancels the throttle, and letting go of it does not bring the throttle back: race,
    /// brake, brake-up ends at 0 and 0.
    /// </summary>
    public static TheoryData<string[], float, float> PedalCases => new()
    {
        { [], 0f, 0f },
        { ["race"], 1f, 0f },
        { ["reverse"], -1f, 0f },
        { ["brake"], 0f, 1f },
        { ["race", "reverse", "reverse-up"], 0f, 0f },   // the last event wins
        { ["race", "brake"], 0f, 1f },
        { ["race", "brake", "brake-up"], 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(PedalCases))]
    public void Pedal_buttons_set_the_single_pedal_value_last_event_wins(string[] events, float race, float handbrake)
    {
        var r = Make();
        foreach (var e in events)
        {
            // A string without a case does nothing, so a new event name in PedalCases needs a case
            // here too.
            switch (e)
            {
                case "race": r.Panel.RaceButtonPressed(); break;
                case "reverse": r.Panel.ReverseButtonPressed(); break;
                case "reverse-up": r.Panel.ReverseButtonReleased(); break;
                case "brake": r.Panel.BreakButtonPressed(); break;
                case "brake-up": r.Panel.BreakButtonReleased(); break;
            }
        }
        Assert.Equal((race, handbrake), (r.Pedals(0).ApplyRace, r.Pedals(0).ApplyBreak));
        // The rear lights follow the brake alone; reversing leaves them off.
        Assert.Equal(handbrake == 1f, r.Buses[0].FindChild("backlights")!.ActiveSelf);
    }

    [Fact]
    public void Steering_buttons_give_press_feedback_and_release_always_centres()
    {
        var r = Make();
        var left = r.Rt.Scenes.Current!.CreateObject("left");
        var right = r.Rt.Scenes.Current.CreateObject("right");
        r.Panel.LeftButtonPressed(left);
        r.Panel.RightButtonPressed(right);
        Assert.Equal(1f, r.Pedals(0).steer);
        Assert.Equal(new Vector3(0.8f), left.Transform.LocalScale);
        // The right button is still held, yet releasing the left one sets steer to 0: the buttons
        // share one value and do not count what is pressed.
        r.Panel.LeftButtonReleased(left);
        Assert.Equal(0f, r.Pedals(0).steer);
        Assert.Equal(Vector3.One, left.Transform.LocalScale);
    }

    [Fact]
    public void Four_gear_presses_end_in_drive()
    {
        var r = Make();
        r.Panel.GearPress();
        Assert.Equal((false, true), (r.GearD.ActiveSelf, r.GearR.ActiveSelf));
        // One press has already been made, so these bring it to four; only the states after the
        // first and the fourth are checked.
        for (int i = 0; i < 3; i++) r.Panel.GearPress();
        Assert.Equal((true, false), (r.GearD.ActiveSelf, r.GearR.ActiveSelf));
        Assert.Equal(0, r.Panel.GearNo);
    }

    [Fact]
    public void Headlight_toggles_the_lights_and_swaps_the_buttons()
    {
        var r = Make();
        r.Panel.HeadLight(true);
        Assert.True(r.Buses[0].FindChild("HeadLight")!.ActiveSelf);
        // Each button offers the opposite of the current state, so with the lights on only the off
        // button shows.
        Assert.Equal((false, true), (r.OnBtn.ActiveSelf, r.OffBtn.ActiveSelf));
        r.Panel.HeadLight(false);
        Assert.False(r.Buses[0].FindChild("HeadLight")!.ActiveSelf);
        Assert.Equal((true, false), (r.OnBtn.ActiveSelf, r.OffBtn.ActiveSelf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Choosing_a_steering_mode_starts_the_clock(bool tilt)
    {
        var r = Make();
        r.Panel.objectiveok();
        Assert.False(r.Objective.ActiveSelf);
        Assert.True(r.Control.ActiveSelf);
        // Stopped by hand so that the scale of 1 asserted below can only come from the choice of a
        // steering mode.
        r.Rt.Clock.TimeScale = 0;
        if (tilt) r.Panel.TiltControl();
        else r.Panel.ButtonControl();
        Assert.True(Constants.starttime);
        Assert.Equal(tilt, Constants.tiltcontrol);
        // The steering buttons are needed only without tilt, so they show in button mode alone.
        Assert.Equal(!tilt, r.Steer.ActiveSelf);
        Assert.False(r.Control.ActiveSelf);
        Assert.Equal(1f, r.Rt.Clock.TimeScale);
    }

    [Fact]
    public void Pause_and_resume_and_the_menu_buttons_set_the_time_scale()
    {
        var r = Make();
        var b = r.Rt.Scenes.Current!.CreateObject("b");
        r.Panel.PauseButtonClicked(b);
        Assert.Equal(0f, r.Rt.Clock.TimeScale);
        Assert.True(r.Pause.ActiveSelf);
        r.Panel.ResumeButtonClicked(b);
        Assert.Equal(1f, r.Rt.Clock.TimeScale);
        Assert.False(r.Pause.ActiveSelf);

        // Resume has just set the scale to 1, so it goes back to 0 to show that restart sets it
        // too.
        r.Rt.Clock.TimeScale = 0;
        var before = r.Rt.Scenes.Current;
        r.Panel.RestartButtonClicked(b);
        Assert.Equal(1f, r.Rt.Clock.TimeScale);
        // The reload is checked after a frame has run. The scene index is 0 before and after, so
        // the new scene object is what proves that a reload took place.
        r.Rt.RunFrames(1);
        Assert.Equal(0, r.Rt.Scenes.CurrentIndex); // reloaded the current scene
        Assert.NotSame(before, r.Rt.Scenes.Current);
    }

    [Fact]
    public void Like_it_opens_the_rate_address_and_remembers_while_later_only_closes()
    {
        var r = Make();
        r.Rate.SetActive(true);
        r.Panel.OnLater();
        Assert.False(r.Rate.ActiveSelf);
        // A key that was never written reads as 0, so choosing later leaves no mark in the store.
        Assert.Equal(0, r.Rt.Store.GetInt("Rated"));
        r.Rate.SetActive(true);
        r.Panel.OnLikeIt();
        Assert.False(r.Rate.ActiveSelf);
        Assert.Equal(1, r.Rt.Store.GetInt("Rated"));
        // The list covers both choices, so its single entry also shows that OnLater opened
        // nothing.
        Assert.Equal([AdsManager.instance.rateUsLink!], r.Platform.OpenedUrls);
    }
}
