/*
 * Runs the gameplay scene in a real runtime, calls the panel's button handlers directly and
 * compares the HUD's texts and active objects with the motion of the bus. A test gets its scene
 * from Game.Start; the career tests then call Drive to get past the opening dialogs, while the
 * free-drive test examines its dialog first. Frames must run between an action and its check,
 * because the HUD catches up only as the runtime advances. Level state and the mode are static, so
 * the shared "ClassLevel" collection keeps these tests from running in parallel with others in it.
 */
using System.Globalization;
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Physics;
using Terminus.Engine.Storage;
using Terminus.Engine.UI;
using Terminus.Game.driving;
using Terminus.Game.level;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.content;

/// <summary>The HUD's readouts on the real gameplay scene: speed, the gear letter, the strip under the clock.</summary>
[Collection("ClassLevel")]
public class HudReadoutTests
{
    private sealed class Game
    {
        public Runtime Rt = null!;
        /// <summary>
        /// Looked up again at each access instead of being cached, so the properties built on it
        /// follow whatever scene is current; before a scene is loaded there is nothing to return.
        /// </summary>
        public Scene Scene => Rt.Scenes.Current!;
        public GameControl Panel => Scene.FindComponent<GameControl>()!;
        public SceneObject Bus => Scene.FindWithTag("Player")!;
        public RigidBody Body => Bus.GetComponent<RigidBody>()!;
        /// <summary>
        /// Takes the first object with that name and throws if there is none. Inactive objects are
        /// found too, which the checks that a bar or label is hidden rely on.
        /// </summary>
        public SceneObject Find(string name) => Scene.AllObjects().First(o => o.Name == name);
        public SceneObject Gear(string letter) => Find("gearbutton").FindChild(letter)!;
        public string Text(string name) => Find(name).GetComponent<Text>()!.Content;
        /// <summary>
        /// Signed speed along the bus's nose in m/s: rolling straight back at 2 m/s gives -2, where
        /// the length of the velocity would give 2. Sideways motion adds nothing.
        /// </summary>
        public float Along => Vector3.Dot(Body.Velocity, Bus.Transform.Forward);

        /// <summary>
        /// The order matters: static level state is cleared first, then the store and the static
        /// mode are filled in, and only then is the runtime created and the scene loaded, so the
        /// scene starts up with these values. The fixed seed and the disabled ads keep runs alike.
        /// </summary>
        public static Game Start(bool career, int cash = 0)
        {
            ClassLevelState.ResetAll();
            var store = new MemoryProgressStore();
            store.SetInt("levelno", 1);
            store.SetInt("cash", cash);
            Constants.ModeSelection = career;
            var g = new Game
            {
                Rt = GameRuntime.Create(new GameRuntimeOptions
                {
                    Seed = 11,
                    Store = store,
                    Input = new ScriptedInputDevice(),
                    Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
                }),
            };
            g.Rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
            g.Rt.RunFrames(2);
            return g;
        }

        public void Drive()
        {
            // An open objective dialog is confirmed before the steering choice is made; where
            // there is none, or it is already closed, this step is skipped.
            if (Panel.ObjectiveDialoge is { ActiveSelf: true }) Panel.objectiveok();
            Panel.ButtonControl();
            Rt.RunFrames(2);
        }
    }

    [Fact]
    public void The_speedometer_reads_the_bus_speed_in_km_per_hour()
    {
        var g = Game.Start(career: true);
        g.Drive();
        Assert.Equal("0", g.Text("speed"));
        g.Panel.RaceButtonPressed();
        g.Rt.RunFor(3f);
        float kmh = g.Body.Velocity.Length() * 3.6f;
        Assert.True(kmh > 5f, $"{kmh} km/h");
        // One more frame lets the text catch up with the latest velocity before the two are
        // compared.
        g.Rt.RunFrames(1);
        int shown = int.Parse(g.Text("speed"), CultureInfo.InvariantCulture);
        // The margin allows for rounding and for a readout one frame old: at 17.4 km/h anything
        // from 16 to 19 passes.
        Assert.InRange(shown, MathF.Floor(g.Body.Velocity.Length() * 3.6f) - 1, MathF.Ceiling(g.Body.Velocity.Length() * 3.6f) + 1);
    }

    [Fact]
    public void The_gear_box_reads_R_while_rolling_back_under_reverse_and_D_once_driving_forward()
    {
        var g = Game.Start(career: true);
        g.Drive();
        var drive = g.Gear("drive");
        var reverse = g.Gear("reverse");
        Assert.True(drive.ActiveSelf);

        g.Panel.ReverseButtonPressed();
        g.Rt.RunFor(2f);
        // Checks the motion itself before the letter, so a bus that never moved fails here with
        // its speed and not as a wrong letter.
        Assert.True(g.Along < -0.5f, $"rolling back at {g.Along} m/s");
        Assert.True(reverse.ActiveSelf);
        Assert.False(drive.ActiveSelf);
        Assert.Equal(1, g.Panel.GearNo);

        g.Panel.ReverseButtonReleased();
        g.Panel.RaceButtonPressed();
        // The throttle has to cancel the backward roll before the bus can gain forward speed,
        // hence a longer run than the two seconds of reverse.
        g.Rt.RunFor(4f);
        Assert.True(g.Along > 0.5f, $"driving on at {g.Along} m/s");
        Assert.True(drive.ActiveSelf);
        Assert.False(reverse.ActiveSelf);
        Assert.Equal(0, g.Panel.GearNo);
    }

    [Fact]
    public void The_gear_button_still_toggles_the_letter_while_the_bus_keeps_its_motion()
    {
        var g = Game.Start(career: true);
        g.Drive();
        // No pedal is pressed here, so the letter changes through the button alone. The ten frames
        // after it would expose a readout that puts the letter back from the bus's speed.
        g.Panel.GearPress();
        g.Rt.RunFrames(10);
        Assert.True(g.Gear("reverse").ActiveSelf);
        g.Panel.GearPress();
        g.Rt.RunFrames(10);
        Assert.True(g.Gear("drive").ActiveSelf);
        Assert.False(g.Gear("reverse").ActiveSelf);
    }

    [Fact]
    public void In_a_career_level_the_parking_bar_shows_only_while_the_bus_is_on_a_bays_marks()
    {
        var g = Game.Start(career: true);
        g.Drive();
        var back = g.Find("parkingbarback");
        var label = back.FindChild("label")!.GetComponent<Text>()!;
        Assert.False(back.ActiveSelf);
        Assert.False(g.Find("freedrive").ActiveSelf);

        // Picks a bay that is in use: active, with a passenger object and its first child switched
        // on, and not the level's last parking place. The passenger check comes before
        // GetChild(0), so there is at least one child to ask for.
        var stop = g.Scene.AllObjects().First(o => o.ActiveInHierarchy && o.FindChild("passenger") is not null
            && o.GetChild(0) is { ActiveSelf: true } && o != LevelManager.lastparking);
        var colliders = new List<Collider>();
        stop.GetComponentsInChildren(colliders);
        var pads = colliders.Where(c => c.Object.Tag.StartsWith("park", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, pads.Count);
        var detector = g.Bus.GetComponent<checkparking>()!;
        // Lined up along the bay but 0.6 m to its left: both ends are asked to go right.
        g.Bus.Transform.SetPositionAndRotation(stop.Transform.TransformPoint(new Vector3(-0.6f, 0.02f, 0f)), stop.Transform.Rotation);
        // Contacts are reported to the detector by hand, so the test decides how many pads count
        // as touched. Two of the four must give directions, not the parked message.
        detector.TriggerBegin(pads[0]);
        detector.TriggerBegin(pads[1]);
        g.Rt.RunFrames(2);
        Assert.True(back.ActiveSelf);
        // The bus has the bay's own rotation, so the sideways offset of 0.6 is the same at both
        // ends.
        Assert.Equal("FRONT \u2192 0.6 m    \u00b7    REAR \u2192 0.6 m", label.Content);

        detector.TriggerBegin(pads[2]);
        detector.TriggerBegin(pads[3]);
        g.Rt.RunFrames(3);
        Assert.True(back.ActiveSelf);
        Assert.Equal("PARKING", label.Content);

        // Off the marks but still at the bay: the words stay, to say which way to go.
        foreach (var pad in pads) detector.TriggerEnd(pad);
        g.Rt.RunFrames(2);
        Assert.True(back.ActiveSelf);
        Assert.StartsWith("FRONT", label.Content, StringComparison.Ordinal);

        // Driven away from it, the bar goes.
        g.Bus.Transform.SetPositionAndRotation(stop.Transform.TransformPoint(new Vector3(-1.8f, 0.02f, -30f)), stop.Transform.Rotation);
        // The contacts were all ended above, so what changes here is the position: 30 units back
        // along the bay instead of beside it.
        g.Rt.RunFrames(2);
        Assert.False(back.ActiveSelf);
    }

    [Fact]
    public void Free_drive_says_what_it_is_and_its_clock_runs_from_the_steering_choice()
    {
        var g = Game.Start(career: false, cash: 4000);
        var mode = g.Panel.controldialoge!;
        Assert.True(mode.ActiveSelf);
        Assert.Equal("Free drive", mode.FindChild("card")!.FindChild("title")!.GetComponent<Text>()!.Content);
        Assert.Contains("clock", mode.FindChild("card")!.FindChild("body")!.GetComponent<Text>()!.Content, StringComparison.Ordinal);
        Assert.True(g.Find("freedrive").ActiveSelf);
        Assert.False(g.Find("parkingbarback").ActiveSelf);
        Assert.Equal("4000", g.Text("cash"));
        // The dialog is still open, so these five seconds must not be taken off the clock.
        g.Rt.RunFor(5f);
        Assert.Equal("09 : 59", g.Text("time"));

        g.Panel.ButtonControl();
        g.Rt.RunFor(3f);
        Assert.False(mode.ActiveSelf);
        // Only the three seconds since the choice are counted: 59 - 3 = 56.
        Assert.Equal("09 : 56", g.Text("time"));
        Assert.False(g.Find("parkingbarback").ActiveSelf);
    }
}
