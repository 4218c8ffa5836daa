using Terminus.Game.content;
using Terminus.Game.content.buses;
using Terminus.Game.content.town;

namespace Terminus.Game.Tests.Scenes;

public class JunctionSweepTests
{
    /// <summary>
    /// Every way through every junction, each bus of the fleet in its lane at 15 to 20 km/h on its tightest turn, and
    /// turned in a little early, late or wide, or at full lock a few metres early or late: nothing that fails a level is touched and the bus ends in its exit lane.
    /// The drives run side by side, each in a town of its own.
    /// </summary>
    [Fact]
    public void Every_bus_takes_every_turn_of_every_junction_in_its_lane_touching_nothing()
    {
        var map = TownMaps.LoadDefault();
        var turns = JunctionTurn.All(map);
        var drives = BusCatalog.All.SelectMany(spec => turns.SelectMany(t => Style.For(t.Kind, spec).Select(style => (spec, t, style)))).ToList();
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(drives, c =>
        {
            var (spec, t, style) = c;
            var r = JunctionDrive.Run(spec, map, t, style);
            string at = $"{spec.Name}, {t}{style.Name}: ";
            // As drawn the bus settles in the middle of its lane; turned in early or late it is at least back in it.
            bool drawn = style == Style.AsDrawn;
            float lateral = drawn ? 0.9f : Layout.LaneWidth / 2f, heading = drawn ? 8f : 20f;
            if (r.Hits.Count > 0) faults.Add(at + "hit " + string.Join(", ", r.Hits.Distinct()));
            if (!r.Arrived) faults.Add(at + $"did not get through (stopped at {r.End.X:F1} {r.End.Z:F1})");
            else if (!style.Mistake && (MathF.Abs(r.Lateral) > lateral || r.HeadingError > heading)) faults.Add(at + $"left the lane: {r.Lateral:F2} m across, {r.HeadingError:F1} deg");
            // 15 to 20 km/h, unless it starts at the end of a stub with no room to get up to speed.
            bool room = JunctionTurn.Arm(map, t.Column, t.Row, t.From) == 2;
            if (r.TopSpeed > 5.6f || (room && r.TopSpeed < 4.15f)) faults.Add(at + $"drove at {r.TopSpeed * 3.6f:F1} km/h");
        });
        Assert.True(turns.Count > 30, $"only {turns.Count} ways through the junctions");
        Assert.True(faults.IsEmpty, string.Join("\n", faults.OrderBy(x => x)));
    }

    /// <summary>
    /// A new driver who does what the guidance says, keys only: straight on until "Steer right now" (or left), full
    /// lock at the keys' rate until "Straighten up", then the wheel let go and held straight a moment, then back into
    /// the lane, at a crawl and at a normal turning speed, reacting 0.4 s after the words change. Every bus gets round
    /// every turn touching nothing, and comes out of the turn in its lane, heading along the road.
    /// </summary>
    [Theory]
    [InlineData(2.8f)]
    [InlineData(4.8f)]
    public void A_driver_who_steers_when_the_guidance_says_gets_round_every_turn(float speed)
    {
        var map = TownMaps.LoadDefault();
        var turns = JunctionTurn.All(map).Where(t => t.Kind != Turn.Straight).ToList();
        var drives = BusCatalog.All.SelectMany(spec => turns.Select(t => (spec, t))).ToList();
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(drives, c =>
        {
            var r = JunctionDrive.Run(c.spec, map, c.t, Style.AsDrawn, speed, coached: true);
            string at = $"{c.spec.Name}, {c.t}: ";
            if (r.Hits.Count > 0) faults.Add(at + "hit " + string.Join(", ", r.Hits.Distinct()));
            if (!r.Arrived) faults.Add(at + $"did not get through (stopped at {r.End.X:F1} {r.End.Z:F1})");
            if (!(r.Unwound < 12f)) faults.Add(at + $"let go heading {r.Unwound:F0} degrees off the road");
            if (!(MathF.Abs(r.UnwoundLateral) < 1.4f)) faults.Add(at + $"let go {r.UnwoundLateral:F1} m off the middle of its lane");
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults.OrderBy(x => x)));
    }
}
