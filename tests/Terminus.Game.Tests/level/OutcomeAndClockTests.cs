/*
 * Checks how a mission ends and how its countdown reaches that end. Each mission test builds a
 * fresh MissionRig, fires outcomes or steps frames, then reads the stored progress, the dialogs,
 * the log and the clock's time scale. The clock tests go through WithClock, which adds a label and
 * a TimeerScript to the rig's scene, and they start the countdown by setting the static
 * Constants.starttime.
 */
using Terminus.Engine;
using Terminus.Engine.UI;
using Terminus.Game.level;
using Terminus.Game.state;

namespace Terminus.Game.Tests.level;

[Collection("ClassLevel")]
public class OutcomeAndClockTests
{
    /// <summary>
    /// Level 15 is the special row: it wraps to level 1, leaves the unlock count alone and asks for
    /// no rating although 15 is odd.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 2, 1, true)]
    [InlineData(1, 1, 2, 1, false)]
    [InlineData(4, 0, 5, 1, false)]
    [InlineData(15, 0, 1, 0, false)]
    [InlineData(3, 0, 4, 10, true)] // "unlocklevelno" 9 before
    public void Level_complete_updates_progress_and_asks_for_a_rating_after_odd_levels(int level, int rated, int nextLevel, int unlockAfter, bool prompt)
    {
        var r = MissionRig.Create(level: level);
        r.Rt.Store.SetInt("Rated", rated);
        // Starting from 9 and expecting 10 shows that completing a level adds one to the stored
        // count; it is not worked out from the level number.
        if (level == 3) r.Rt.Store.SetInt("unlocklevelno", 9);
        r.Outcome.LevelComplete();
        Assert.Equal(nextLevel, r.Rt.Store.GetInt("levelno"));
        Assert.Equal(unlockAfter, r.Rt.Store.GetInt("unlocklevelno"));
        Assert.Equal(prompt, r.RateDialog.ActiveSelf);
        Assert.True(r.CompDialog.ActiveSelf);
        Assert.Equal(0f, r.Rt.Clock.TimeScale);
    }

    [Fact]
    public void Only_the_first_outcome_counts()
    {
        // Level 4 must become 5: a second completion that counted would store 6, and a late
        // failure would open the fail dialog or write its log line.
        var r = MissionRig.Create(level: 4);
        r.Outcome.LevelComplete();
        r.Outcome.LevelComplete();
        r.Outcome.LevelFail();
        Assert.Equal(5, r.Rt.Store.GetInt("levelno"));
        Assert.False(r.FailDialog.ActiveSelf);
        Assert.Equal(1, r.Log.Count("level complete"));
        Assert.Equal(0, r.Log.Count("level Fail"));
    }

    /// <summary>
    /// Seconds are cut, not rounded, so 9.5 reads 09, and a negative remainder reads 00.
    /// </summary>
    [Theory]
    [InlineData(9, 59f, "09 : 59")]
    [InlineData(4, 9.5f, "04 : 09")]
    [InlineData(4, 10.0f, "04 : 10")]
    [InlineData(0, 0.4f, "00 : 00")]
    [InlineData(0, -0.5f, "00 : 00")]
    public void Clock_text_has_two_digit_minutes_and_seconds(int min, float sec, string text) =>
        Assert.Equal(text, TimeerScript.Format(min, sec));

    /// <summary>
    /// One frame runs before the clock is handed over, so a test that sets min and sec does so
    /// after the scene's first frame.
    /// </summary>
    private static (MissionRig rig, TimeerScript clock, Text label) WithClock()
    {
        var r = MissionRig.Create(level: 1);
        var label = r.Rt.Scenes.Current!.CreateObject("time");
        var text = label.AddComponent<Text>();
        var clock = r.Rt.Scenes.Current.CreateObject("clock").AddComponent(new TimeerScript { time = label, gamecond = r.Outcome, controls = r.Controls });
        r.Frames(1);
        return (r, clock, text);
    }

    [Fact]
    public void The_clock_waits_for_the_steering_choice_then_reads_09_58_and_rolls_minutes_over()
    {
        var (r, clock, text) = WithClock();
        r.Frames(30);
        Assert.Equal((9, 59f), (clock.min, clock.sec));
        Constants.starttime = true;
        r.Frames(1);
        Assert.Equal("09 : 58", text.Content);
        // A minute rolls over once the seconds fall below one, not at zero: 3 min 1.0 s less 0.1 s
        // already reads 02 : 59.
        clock.min = 3;
        clock.sec = 1.0f;
        r.Rt.Frame(0.1f);
        Assert.Equal("02 : 59", text.Content);
    }

    [Fact]
    public void Running_out_hides_the_controls_and_fails_1_2_s_later_and_pause_delays_it()
    {
        var (r, clock, text) = WithClock();
        Constants.starttime = true;
        clock.min = 0;
        clock.sec = 1.2f;
        r.Rt.Frame(0.3f);
        Assert.Equal("00 : 00", text.Content);
        Assert.False(r.Controls.ActiveSelf);
        Assert.False(r.FailDialog.ActiveSelf);
        // The delay before failing follows scaled time: 600 paused frames use up none of it.
        // Afterwards 1.15 s is still short of 1.2 s, and 0.1 s more passes it.
        r.Rt.Clock.TimeScale = 0;
        r.Frames(600);
        Assert.False(r.FailDialog.ActiveSelf);
        Assert.Equal("00 : 00", text.Content);
        r.Rt.Clock.TimeScale = 1;
        r.Rt.RunFor(1.15f);
        Assert.False(r.FailDialog.ActiveSelf);
        r.Rt.RunFor(0.1f);
        Assert.True(r.FailDialog.ActiveSelf);
        Assert.Equal(0f, r.Rt.Clock.TimeScale);
    }

    [Fact]
    public void The_whole_countdown_runs_about_580_seconds()
    {
        var (r, clock, _) = WithClock();
        Constants.starttime = true;
        // Each of the ten minutes counts from 59 down to 1, which is 58 s, hence 10 x 58 = 580.
        // The loop stops when the controls vanish, before the 1.2 s failure delay, and gives up at
        // 700 s.
        double start = r.Rt.Clock.Time;
        while (r.Controls.ActiveSelf && r.Rt.Clock.Time - start < 700) r.Rt.Frame(0.05f);
        Assert.InRange(r.Rt.Clock.Time - start, 578, 582);
        Assert.Equal(0, clock.min);
    }
}
