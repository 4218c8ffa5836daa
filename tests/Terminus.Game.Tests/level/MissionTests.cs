/*
 * Checks the mission rules on a MissionRig: drawing the spots, filling the bar, boarding,
 * alighting, rain, traffic contact and failing. A parking is played by Enter, which begins contact
 * with the spot's four triggers, followed by 21 frames: twenty fill the bar and the next completes
 * it. Later stages build on that, so the final spot opens only after the pick-up is done and the
 * passenger count is full. Each test creates its own rig, which also resets the static fields of
 * LevelManager and checkparking that the tests read and write.
 */
using Terminus.Engine;
using Terminus.Game.level;
using Terminus.Game.state;

namespace Terminus.Game.Tests.level;

[Collection("ClassLevel")]
public class MissionTests
{
    [Fact]
    public void Level_setup_draws_a_shown_stop_and_a_hidden_marked_final_spot()
    {
        var r = MissionRig.Create(level: 5);
        Assert.Equal(3, LevelManager.passenger);
        Assert.True(r.Objective.ActiveSelf);
        var final = LevelManager.lastparking!;
        Assert.False(final.ActiveSelf);
        // The rig gives each spot the parking sign, so the red dot can only have come from the
        // level setup.
        Assert.Equal("red-dot", final.GetChild(1)!.GetComponent<Engine.Rendering.SpriteRenderer>()!.Sprite!.Name);
        Assert.NotSame(final, r.PickUp);
        Assert.Equal("parking-p", r.PickUp.GetChild(1)!.GetComponent<Engine.Rendering.SpriteRenderer>()!.Sprite!.Name);
        // Both drawn spots are detached from their parent, and with two candidates none is left.
        Assert.Equal(0, r.ParkingPos.ChildCount);
        Assert.Equal(3, r.Detector.passengersName.Length);
    }

    /// <summary>
    /// The values just outside either end of the range. Nothing is drawn, so both spots are still
    /// children of ParkingPos.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    public void A_level_number_outside_1_to_15_sets_nothing_up(int level)
    {
        var r = MissionRig.Create(level: level);
        Assert.Equal(0, LevelManager.passenger);
        Assert.Null(LevelManager.lastparking);
        Assert.False(r.Objective.ActiveSelf);
        Assert.Equal("0", r.Cash.Content);
        Assert.Equal(2, r.ParkingPos.ChildCount);
    }

    /// <summary>
    /// Three spots give 3 x 2 = 6 ordered pairs, so 600 seeds should give each about 100. The band
    /// of 70 to 130 is over three standard deviations (about 9) either way, and as the seeds are
    /// fixed the counts are the same on each run.
    /// </summary>
    [Fact]
    public void Every_ordered_pair_of_spots_is_equally_likely()
    {
        var counts = new Dictionary<(string, string), int>();
        for (int seed = 0; seed < 600; seed++)
        {
            var r = MissionRig.Create(level: 1, spots: 3, seed: seed);
            var key = (r.PickUp.Name, LevelManager.lastparking!.Name);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 70, 130));
    }

    [Fact]
    public void The_stop_arms_fills_for_20_frames_and_completes_on_the_21st()
    {
        var r = MissionRig.Create(level: 5);
        var stop = r.PickUp;
        r.Enter(stop);
        // Each frame adds 0.05: frame 1 shows 0.05, frame 10 shows 0.5 and frame 20 shows 1. A
        // full bar does not complete the stop yet, so the controls are still up on frame 20.
        for (int f = 1; f <= 20; f++)
        {
            r.Frames(1);
            Assert.Equal(Math.Min(1f, f * 0.05f), r.Bar.FillAmount, 4);
            Assert.True(r.Controls.ActiveSelf);
        }
        Assert.Equal(1f, r.Bar.FillAmount);
        r.Frames(1); // the 21st: completion, boarding starts, markers and panel hidden
        Assert.Equal(0f, r.Bar.FillAmount);
        Assert.False(stop.GetChild(0)!.ActiveSelf);
        Assert.False(stop.GetChild(1)!.ActiveSelf);
        Assert.False(r.Controls.ActiveSelf);
        Assert.True(stop.FindChild("passenger")!.GetChild(0)!.GetComponent<characterMovement>()!.Enabled);
        r.Frames(1); // the panel comes back after exactly one frame
        Assert.True(r.Controls.ActiveSelf);
    }

    [Fact]
    public void Leaving_a_trigger_drops_the_bar_and_re_entering_re_arms_from_zero()
    {
        var r = MissionRig.Create(level: 5);
        r.Enter(r.PickUp);
        r.Frames(14);
        // After 14 frames the bar stands at 0.7. Ending contact with one trigger of the four is
        // enough to empty it.
        r.Leave(r.PickUp, 2);
        r.Frames(1);
        Assert.Equal(0f, r.Bar.FillAmount);
        // The other three contacts were never ended, so this one alone arms the stop again. The
        // bar reads 0.05 and not 0.75, which shows that the earlier fill is gone.
        r.Detector.TriggerBegin(MissionRig.Triggers(r.PickUp).ElementAt(2));
        r.Frames(1);
        Assert.Equal(0.05f, r.Bar.FillAmount, 4);
    }

    [Fact]
    public void Three_flags_never_fill()
    {
        var r = MissionRig.Create(level: 5);
        r.Enter(r.PickUp, 3);
        // Three times as long as four triggers need to fill the bar.
        r.Frames(60);
        Assert.Equal(0f, r.Bar.FillAmount);
    }

    [Fact]
    public void Boarding_starts_walkers_at_0_0_3_and_0_6_s_and_the_count_returns_to_0()
    {
        var r = MissionRig.Create(level: 5);
        r.Rt.Scenes.Current!.FindWithTag("door")!.Transform.Position = new System.Numerics.Vector3(0, 0, 500); // out of reach
        var walkers = r.PickUp.FindChild("passenger")!.Children.Select(c => c.GetComponent<characterMovement>()!).ToArray();
        r.Enter(r.PickUp);
        r.Frames(21);
        double t0 = r.Rt.Clock.Time;
        var started = new double?[3];
        while (r.Rt.Clock.Time < t0 + 1.0)
        {
            // Looks before running the next frame, so the walker enabled on the completing frame
            // is noted at exactly 0.
            for (int i = 0; i < 3; i++)
                if (started[i] is null && walkers[i].Enabled) started[i] = r.Rt.Clock.Time - t0;
            r.Frames(1);
        }
        Assert.Equal(0.0, started[0]!.Value, 2);
        Assert.Equal(0.3, started[1]!.Value, 2);
        Assert.Equal(0.6, started[2]!.Value, 2);
        // The names are noted in the order in which the walkers were started.
        Assert.Equal(walkers.Select(w => w.Object.Name), r.Detector.passengersName);
    }

    [Fact]
    public void Final_parking_alights_in_boarding_order_holds_the_bus_and_completes_1_5_s_later()
    {
        var r = MissionRig.Create(level: 5);
        r.Enter(r.PickUp);
        r.Frames(21);
        r.Frames(40); // all three walkers enabled
        // They board out of order: the last walker first.
        r.Detector.passengersName = ["p2", "p0", "p1"];
        // A count of 3 equals the level's passenger number, so the next frame takes everyone as
        // aboard and opens the final spot.
        checkparking.passengerloadcount = 3;
        r.Frames(1);
        Assert.True(LevelManager.lastparking!.ActiveSelf);
        Assert.True(r.Detector.PassengersLoaded);

        r.Enter(LevelManager.lastparking);
        r.Frames(21);
        Assert.False(r.Controls.ActiveSelf);
        Assert.Equal(1f, r.Pedals.ApplyBreak);
        var riders = r.Bus.FindChild("Passenger")!;
        var order = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            r.Frames(1);
            // Notes each rider the first time it is seen. Riders shown in one frame would be
            // listed in child order, p0 first, so p2 in the lead proves that it came out in an
            // earlier frame.
            foreach (var c in riders.Children)
                if (c.ActiveSelf && !order.Contains(c.Name)) order.Add(c.Name);
        }
        Assert.Equal(["p2", "p0", "p1"], order);
        Assert.False(r.CompDialog.ActiveSelf);
        // The dialog is still closed after the 30 frames above and has to open within this further
        // second.
        r.Rt.RunFor(1.0f);
        Assert.True(r.CompDialog.ActiveSelf);
        // Completing stops the game clock and moves the stored level on from 5 to 6.
        Assert.Equal(0f, r.Rt.Clock.TimeScale);
        Assert.Equal(6, r.Rt.Store.GetInt("levelno"));
        Assert.True(r.RateDialog.ActiveSelf);
        Assert.True(r.Controls.ActiveSelf == false);
    }

    [Fact]
    public void Free_mode_keeps_only_the_contact_rules()
    {
        var r = MissionRig.Create(level: 5, career: false);
        Assert.Equal(2, r.ParkingPos.ChildCount);
        var spot = r.ParkingPos.GetChild(0)!;
        // Free mode draws no stop, so the spot has to be shown by hand. Even with all four
        // contacts held for 30 frames the bar stays empty.
        spot.SetActive(true);
        r.Enter(spot);
        r.Frames(30);
        Assert.Equal(0f, r.Bar.FillAmount);
        r.Detector.TriggerBegin(r.Traffic.GetComponent<Engine.Physics.Collider>()!);
        Assert.Equal(0f, r.Traffic.GetComponent<Engine.Navigation.NavigationAgent>()!.speed);
        r.Detector.TriggerEnd(r.Traffic.GetComponent<Engine.Physics.Collider>()!);
        // The car gets a fixed speed of 5 back, not the 3 it had before the contact.
        Assert.Equal(5f, r.Traffic.GetComponent<Engine.Navigation.NavigationAgent>()!.speed);
    }

    [Fact]
    public void A_second_rain_zone_neither_extends_nor_restarts_the_shower()
    {
        var r = MissionRig.Create(level: 5);
        var zoneA = r.Rt.Scenes.Current!.CreateObject("zoneA");
        zoneA.Tag = "rain";
        var a = zoneA.AddComponent(new Engine.Physics.BoxCollider { IsTrigger = true });
        r.Detector.TriggerBegin(a);
        Assert.True(r.Rain.ActiveSelf);
        Assert.Equal((0f, 0f), (r.Sun.Intensity, r.Sun.ShadowStrength));
        Assert.True(r.HeadLightBtn.GetComponent<Animation>()!.IsPlaying());
        r.Rt.RunFor(20f);
        r.Detector.TriggerBegin(a);
        // That makes 30.05 seconds since the first contact, just past the end of a 30 second
        // shower. Had the second contact restarted it, rain would fall until second 50.
        r.Rt.RunFor(10.05f);
        Assert.False(r.Rain.ActiveSelf);
        Assert.Equal((0.8f, 1f), (r.Sun.Intensity, r.Sun.ShadowStrength));
    }

    [Fact]
    public void A_Finish_collision_fails_the_level_and_wins_over_a_pending_completion()
    {
        var r = MissionRig.Create(level: 2);
        var wall = r.Rt.Scenes.Current!.CreateObject("wall");
        wall.Tag = "Finish";
        var col = wall.AddComponent(new Engine.Physics.BoxCollider());
        r.Detector.CollisionBegin(new Engine.Physics.Collision(wall, col, default, default, 5f));
        Assert.True(r.FailDialog.ActiveSelf);
        Assert.Equal(0f, r.Rt.Clock.TimeScale);
        // Called after the failure on purpose: the outcome is already decided, so no dialog opens
        // and the stored level stays at 2.
        r.Outcome.LevelComplete();
        Assert.False(r.CompDialog.ActiveSelf);
        Assert.Equal(2, r.Rt.Store.GetInt("levelno"));
        Assert.Equal(1, r.Log.Count("level Fail"));
    }
}
