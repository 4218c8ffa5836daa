/*
 * Plays whole levels and menu routes headless, steering the real scenes with scripted keys and
 * with the pedal methods of GameControl. Each test gets its own runtime from the nested Game
 * class, whose Start must run first; the other helpers then tap keys, place the bus and park it. A
 * career level is opened with Enter and then Digit2, after which its clock runs. Constants,
 * LevelManager and checkparking keep static state that outlives a runtime, so Start resets it, and
 * the shared "ClassLevel" collection keeps xUnit from running these tests beside others that use
 * it.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Physics;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Game.camera;
using Terminus.Game.driving;
using Terminus.Game.level;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.EndToEnd;

/// <summary>Whole levels played headless on the real gameplay scene, through the same operations the buttons call.</summary>
[Collection("ClassLevel")]
public class CareerLevelTests
{
    /// <summary>
    /// One running game together with the devices a test needs to steer it and to look into it. An
    /// instance is usable only once Start has filled in Rt.
    /// </summary>
    private sealed class Game
    {
        public Runtime Rt = null!;
        public MemoryLogSink Log = new();
        public ScriptedInputDevice Keys = new();
        /// <summary>
        /// Looked up afresh on each read, like the members below, so no stale scene or bus is left
        /// in hand after a scene change or a reload.
        /// </summary>
        public Scene Scene => Rt.Scenes.Current!;
        public GameControl Panel => Scene.FindComponent<GameControl>()!;
        public SceneObject Bus => Scene.FindWithTag("Player")!;
        public RigidBody Body => Bus.GetComponent<RigidBody>()!;
        public checkparking Detector => Bus.GetComponent<checkparking>()!;
        public GameCompleteScript Outcome => Scene.FindComponent<GameCompleteScript>()!;

        /// <summary>
        /// Builds a game that stands in the gameplay scene at the given level. Both the current and
        /// the newest unlocked level are set to that level, so finishing it should move both on by
        /// one: a start at 5 ends with 6 in each.
        /// </summary>
        public static Game Start(int level, bool career = true, int vehicle = 0, int seed = 7)
        {
            // Has to come before the runtime is created, or statics left by an earlier test would
            // leak into this level.
            ClassLevelState.ResetAll();
            var g = new Game();
            var log = new Log();
            log.AddSink(g.Log);
            var store = new MemoryProgressStore();
            store.SetInt("levelno", level);
            store.SetInt("vehicle", vehicle);
            store.SetInt("unlocklevelno", level);
            Constants.ModeSelection = career;
            g.Rt = GameRuntime.Create(new GameRuntimeOptions
            {
                Seed = seed,
                Log = log,
                Store = store,
                Input = g.Keys,
                Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
            });
            // The store and the mode are filled in by now, so the scene loads with the level, bus
            // and mode asked for.
            g.Rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
            g.Rt.RunFrames(3);
            return g;
        }

        /// <summary>Taps a key for two frames, as a player would.</summary>
        public void Tap(Key k)
        {
            // The key stays down for two frames so that a frame sees it pressed, and up for two
            // more so that a second tap of the same key counts as a new press, as when Esc pauses
            // and then resumes.
            Keys.Hold(k);
            Rt.RunFrames(2);
            Keys.Release(k);
            Rt.RunFrames(2);
        }

        /// <summary>Puts the bus some metres short of a spot, lined up with its bay, at rest.</summary>
        public void PlaceBefore(SceneObject spot, float metres)
        {
            var t = spot.Transform;
            // Motion is cleared first, or the bus would carry its old speed and spin into the new
            // place.
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
            // Steps back from the spot against its forward direction and takes its rotation, so
            // the bus only has to roll straight on. The extra 0.1 m keeps it clear of the ground,
            // and the 30 frames below let it settle.
            Bus.Transform.SetPositionAndRotation(t.Position - t.Forward * metres + new Vector3(0, 0.1f, 0), t.Rotation);
            Rt.RunFrames(30);
            // The fail and complete cards stop the clock, so a scale of 1 shows that the move
            // itself did not end the level.
            Assert.Equal(1f, Rt.Clock.TimeScale);
        }

        /// <summary>Drives in with the pedal operations and stops over the bay.</summary>
        public void DriveInto(SceneObject spot)
        {
            // Ends when four flags are up or after 1800 frames, 30 seconds at 60 frames a second.
            // Running out of frames raises no failure here, so the caller has to check the result.
            for (int i = 0; i < 60 * 30 && Detector.FlagsUp < 4; i++)
            {
                var t = spot.Transform;
                // Distance still to go along the bay's forward direction: about 3 after
                // PlaceBefore(spot, 3f), and negative once the bus has passed the spot.
                float along = Vector3.Dot(t.Position - Bus.Transform.Position, t.Forward);
                float speed = Body.Velocity.Length();
                // Gas while more than 1.2 m remain and the speed is under 2.5 m/s, coasting down
                // to 0.5 m, then the brake. So 3 m at rest gives gas, 3 m at 2.6 m/s coasts, 1 m
                // coasts and 0.4 m brakes.
                if (along > 1.2f && speed < 2.5f) Panel.RaceButtonPressed();
                else if (along > 0.5f) Panel.RaceButtonReleased();
                else Panel.BreakButtonPressed();
                Rt.RunFrames(1);
            }
            // The flags may come up while the bus is still on the gas, so the brake is pressed
            // here in any case. It is still pressed on return, and a caller who wants to drive off
            // must release it.
            Panel.BreakButtonPressed();
            Rt.RunFrames(10);
        }

        /// <summary>
        /// Finds the stop now in use: active, with a "passenger" child and its first child switched
        /// on. The final bay is ruled out by identity, and First throws if nothing matches.
        /// </summary>
        public SceneObject PickUpStop() =>
            Scene.Roots.Concat(Scene.AllObjects()).First(o => o.ActiveInHierarchy && o.FindChild("passenger") is not null
                && o.GetChild(0) is { ActiveSelf: true } && o != LevelManager.lastparking);
    }

    /// <summary>
    /// Tries Esc twice, once as soon as the crash is recorded and once with the fail card up, since
    /// the two moments could be handled differently.
    /// </summary>
    [Fact]
    public void From_a_hit_on_the_pause_key_opens_nothing()
    {
        var g = Game.Start(level: 1);
        g.Tap(Key.Enter);
        g.Tap(Key.Digit2);
        // Straight into the first building ahead, flat out.
        var wall = g.Scene.AllObjects().First(o => o.Name == "GroundFloor" && o.ActiveInHierarchy);
        var t = wall.Transform;
        g.Body.Velocity = Vector3.Zero;
        // The bus starts 12 m back along Z with no rotation, which faces it along +Z at the wall.
        g.Bus.Transform.SetPositionAndRotation(t.Position + new Vector3(0, 0.1f, -12f) with { Y = 0.1f }, Quaternion.Identity);
        g.Keys.Hold(Key.W);
        // Steps one frame at a time so that the loop stops on the very frame the crash is
        // recorded, before the card has had time to appear. The limit is 600 frames.
        for (int i = 0; i < 600 && g.Outcome.LastCrash is null; i++) g.Rt.RunFrames(1);
        g.Keys.Release(Key.W);
        Assert.NotNull(g.Outcome.LastCrash);
        // In the moment before the card and with the card up, Esc pauses nothing.
        g.Tap(Key.Escape);
        Assert.False(g.Panel.pauseDialoge!.ActiveSelf);
        g.Rt.RunFor(3f);
        Assert.True(g.Outcome.LevelFailDialog!.ActiveSelf);
        g.Tap(Key.Escape);
        Assert.False(g.Panel.pauseDialoge.ActiveSelf);
    }

    /// <summary>
    /// Goes through the level in its own order: objective, steering choice, boarding, final bay,
    /// complete card. Each stage relies on the one before it.
    /// </summary>
    [Fact]
    public void Level_5_with_three_passengers_plays_from_objective_to_complete()
    {
        var g = Game.Start(level: 5);
        var objective = g.Panel.ObjectiveDialoge!;
        Assert.True(objective.ActiveSelf);
        g.Tap(Key.Enter);           // objective confirmed
        g.Tap(Key.Digit2);          // steering with buttons: the clock starts
        Assert.True(Constants.starttime);
        // Read before boarding, so that the payment is checked as a difference and not as a fixed
        // balance.
        int cash = g.Rt.Store.GetInt("cash");

        var stop = g.PickUpStop();
        g.PlaceBefore(stop, 3f);
        g.DriveInto(stop);
        Assert.Equal(4, g.Detector.FlagsUp);
        // DriveInto leaves the brake pressed; it is let go here before the passengers board.
        g.Panel.BreakButtonReleased();
        g.Rt.RunFor(8f);
        Assert.Equal(3, checkparking.passengerloadcount);
        Assert.Equal(cash + 6000, g.Rt.Store.GetInt("cash"));
        // Read after boarding, when the final bay is expected to be switched on.
        var final = LevelManager.lastparking!;
        Assert.True(final.ActiveSelf);

        g.PlaceBefore(final, 3f);
        g.DriveInto(final);
        // Half a second falls between parking and the complete card, which is when the camera
        // should be aiming at the fifth child of "campos".
        g.Rt.RunFor(0.5f);
        var rig = g.Scene.FindComponent<CameraController>()!;
        Assert.Same(g.Bus.FindChild("campos")!.GetChild(4)!.Transform, rig.smooth!.target);
        g.Rt.RunFor(1.5f);
        Assert.True(g.Outcome.LevelCompDialog!.ActiveSelf);
        Assert.Equal(6, g.Rt.Store.GetInt("levelno"));
        Assert.Equal(6, g.Rt.Store.GetInt("unlocklevelno"));
        Assert.True(g.Outcome.rateus_dailog!.ActiveSelf);
        Assert.Equal(0f, g.Rt.Clock.TimeScale);
        Assert.DoesNotContain(g.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_menus_lead_from_the_main_menu_into_career_level_1_and_back()
    {
        var g = Game.Start(level: 0);
        // Start wrote 0 here as well. With 1, level 1 is the newest open level, the one Enter
        // picks further on.
        g.Rt.Store.SetInt("unlocklevelno", 1);
        g.Rt.Scenes.Load(SceneOrder.MainMenuScene);
        g.Rt.RunFrames(3);
        Assert.Equal(SceneOrder.MainMenuScene, g.Rt.Scenes.CurrentIndex);
        g.Rt.RunFor(3.1f);  // the splash
        g.Tap(Key.Enter);   // play
        Assert.Equal(SceneOrder.VehicleSelectScene, g.Rt.Scenes.CurrentIndex);
        Assert.Equal(1, g.Rt.Store.GetInt("vehicle0lock"));
        g.Tap(Key.Enter);   // drive the chosen bus
        g.Tap(Key.Digit1);  // career
        Assert.Equal(SceneOrder.LevelSelectScene, g.Rt.Scenes.CurrentIndex);
        Assert.True(Constants.ModeSelection);
        g.Tap(Key.Enter);   // the newest open level
        // 102 waits of 2/60 s come to 3.4 s, so 3.6 s leaves a small margin.
        g.Rt.RunFor(3.6f);  // the loading bar: 102 waits of 0.02 s, each two frames long at 60 frames a second
        Assert.Equal(SceneOrder.GameplayScene, g.Rt.Scenes.CurrentIndex);
        // The store held 0 from Start, so a 1 can only come from the choice made in the menus.
        Assert.Equal(1, g.Rt.Store.GetInt("levelno"));
        Assert.Equal(1, LevelManager.passenger);
        g.Tap(Key.Enter);
        g.Tap(Key.Digit2);
        g.Tap(Key.Escape);  // pause
        g.Tap(Key.M);       // main menu
        Assert.Equal(SceneOrder.MainMenuScene, g.Rt.Scenes.CurrentIndex);
        // Pausing had stopped the clock; leaving by way of the pause card must set it going again.
        Assert.Equal(1f, g.Rt.Clock.TimeScale);
    }

    [Fact]
    public void The_keyboard_drives_steers_brakes_and_pauses_the_bus()
    {
        var g = Game.Start(level: 1);
        g.Tap(Key.Enter);
        g.Tap(Key.Digit2);
        float yaw0 = g.Bus.Transform.Yaw;
        g.Keys.Hold(Key.W);
        g.Rt.RunFor(3f);
        Assert.True(g.Body.Velocity.Length() > 1.5f, $"speed {g.Body.Velocity.Length()}");
        // W is still down, so the bus steers under power. The steering angle is checked while D is
        // held, the change of heading only after both keys are up.
        g.Keys.Hold(Key.D);
        g.Rt.RunFor(0.4f);
        var car = g.Bus.GetComponent<CarController>()!;
        Assert.True(car.CurrentSteerAngle > 0f, "D steers right");
        g.Keys.Release(Key.W, Key.D);
        g.Rt.RunFor(0.5f);
        // DeltaAngle gives the signed shortest turn, so the check holds even if the yaw wraps
        // round; a positive value is a turn to the right.
        Assert.True(Angles.DeltaAngle(yaw0, g.Bus.Transform.Yaw) > 0.2f, "the bus turned right");
        g.Keys.Hold(Key.Space);
        g.Rt.RunFor(3f);
        Assert.True(g.Body.Velocity.Length() < 0.1f, $"speed {g.Body.Velocity.Length()} ts {g.Rt.Clock.TimeScale} brake {g.Panel.VehicleControls!.ApplyBreak} log {string.Join("|", g.Log.Lines())}");
        g.Keys.Release(Key.Space);
        g.Tap(Key.Escape);
        Assert.Equal(0f, g.Rt.Clock.TimeScale);
        Assert.True(g.Panel.pauseDialoge!.ActiveSelf);
        g.Tap(Key.Escape);
        Assert.Equal(1f, g.Rt.Clock.TimeScale);
        Assert.False(g.Panel.pauseDialoge.ActiveSelf);
        Assert.DoesNotContain(g.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Level_2_fails_when_the_bus_drives_into_an_obstacle()
    {
        var g = Game.Start(level: 2);
        g.Tap(Key.Enter);
        g.Tap(Key.Digit2);
        // Only solid colliders will do, since a trigger lets the bus pass through without a
        // collision.
        var obstacle = g.Scene.AllObjects().First(o => o.ActiveInHierarchy && o.CompareTag("Finish") && o.GetComponent<BoxCollider>() is { IsTrigger: false });
        var p = obstacle.Transform.Position;
        var from = p + new Vector3(0, 0, -14f);
        g.Body.Velocity = Vector3.Zero;
        g.Bus.Transform.SetPositionAndRotation(new Vector3(from.X, 0.2f, from.Z), Quaternion.Identity);
        g.Panel.RaceButtonPressed();
        // The gas stays pressed while single frames run, for at most 1200 of them, until the fail
        // card shows.
        for (int i = 0; i < 60 * 20 && !g.Outcome.LevelFailDialog!.ActiveSelf; i++) g.Rt.RunFrames(1);
        Assert.True(g.Outcome.LevelFailDialog!.ActiveSelf);
        Assert.Equal(0f, g.Rt.Clock.TimeScale);
        // A failed level must not move the player on.
        Assert.Equal(2, g.Rt.Store.GetInt("levelno"));
        // The card names what the bus really hit, in a player's words.
        var crash = Assert.IsType<Crash>(g.Outcome.LastCrash);
        Assert.True(crash.Struck.CompareTag("Finish"));
        var kind = Terminus.Game.content.Obstacles.Of(crash.Struck);
        // Without this the two checks below could pass on the generic wording for an unrecognised
        // object.
        Assert.NotSame(Terminus.Game.content.Obstacles.Unknown, kind);
        Assert.Equal("You hit " + kind.Words, FailTitle(g));
        Assert.Equal(kind.Hint, FailText(g));
    }

    /// <summary>
    /// Pins the time limit between 575 and 585 seconds after the steering choice. Free mode shows
    /// no objective card, so the choice is made by calling ButtonControl directly.
    /// </summary>
    [Fact]
    public void Free_mode_runs_out_of_time_after_the_steering_choice()
    {
        var g = Game.Start(level: 3, career: false);
        Assert.False(g.Panel.ObjectiveDialoge!.ActiveSelf);
        g.Panel.ButtonControl();
        // Steps of 0.1 s keep this to about 5750 frames, where 60 a second would take 34500.
        g.Rt.RunFor(575f, 0.1f);
        Assert.False(g.Outcome.LevelFailDialog!.ActiveSelf);
        g.Rt.RunFor(10f, 0.1f);
        Assert.True(g.Outcome.LevelFailDialog!.ActiveSelf);
        Assert.Contains("clock ran out", FailText(g));
        Assert.Equal("Time's up", FailTitle(g));
        Assert.Equal(0f, g.Rt.Clock.TimeScale);
    }

    private static string FailText(Game g) =>
        g.Outcome.LevelFailDialog!.GetComponent<FailReason>()!.body!.Content;

    private static string FailTitle(Game g) =>
        g.Outcome.LevelFailDialog!.GetComponent<FailReason>()!.title!.Content;

    [Fact]
    public void The_same_seed_plays_the_same_level_twice()
    {
        // Each call builds a fresh game from the same seed and sums up where it ended as text.
        // Position is kept to four decimals, and the final bay and the cash are included so that a
        // different random choice shows up too.
        static string Run()
        {
            var g = Game.Start(level: 4, seed: 99);
            g.Tap(Key.Enter);
            g.Tap(Key.Digit2);
            g.Panel.RaceButtonPressed();
            g.Keys.Hold(Key.D);
            g.Rt.RunFor(6f);
            var p = g.Bus.Transform.Position;
            return FormattableString.Invariant($"{p.X:F4} {p.Y:F4} {p.Z:F4} {g.Bus.Transform.Yaw:F3} {LevelManager.lastparking!.Name} {g.Rt.Store.GetInt("cash")}");
        }
        Assert.Equal(Run(), Run());
    }
}
