using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Game.content;
using Terminus.Game.content.buses;
using Terminus.Game.content.town;
using Terminus.Game.driving;
using Terminus.Game.level;
using Xunit.Abstractions;

namespace Terminus.Game.Tests.Scenes;

public class BayCoachTests(ITestOutputHelper output)
{
    /// <summary>How a coached drive into a bay ended: where both sensors stood across the bay once the wheel was straight.</summary>
    internal readonly record struct Result(List<string> Hits, bool Done, float FrontX, float RearX, float HeadingDegrees, float RearZ, float Seconds);

    /// <summary>
    /// A driver on the keys who does what the bay words say, <see cref="JunctionDrive.ReactionSeconds"/> after they say
    /// it, from the middle of the lane some way back, at a steady speed.
    /// </summary>
    internal static Result Drive(BusSpec spec, TownMap map, BaySite site, float speed, float offLane = 0f, float reaction = JunctionDrive.ReactionSeconds, float startBack = 34f, bool quickLetGo = false, float coastFrom = float.NaN)
    {
        var centre = site.Centre(map);
        var facing = TownGrid.Direction(site.Facing);
        var right = TownGrid.Direction(site.Kerbside);
        float laneX = -(Layout.LaneWidth / 2f + TownGrid.StripWidth(map) / 2f);
        Vector3 ToSpot(Vector3 w) => new(Vector3.Dot(w - centre, right), 0f, Vector3.Dot(w - centre, facing));
        var (rt, bus, log, driver) = JunctionDrive.Start(spec, map,
            centre + right * (laneX + offLane) + facing * (-startBack - spec.RearAxleZ), site.Facing, speed);
        var body = bus.GetComponent<RigidBody>()!;
        var car = bus.GetComponent<CarController>()!;
        var coach = new BayCoach(BayCoach.Geometry.Of(spec));
        var step = BayStep.Approach;
        var heard = new Queue<BayStep>();
        BayPose Pose()
        {
            var f = bus.Transform.Forward;
            var rear = ToSpot(driver.RearAxle);
            return new BayPose(rear.X, rear.Z, MathF.Atan2(Vector3.Dot(f, right), Vector3.Dot(f, facing)), car.CurrentSteerAngle / spec.MaximumSteerAngle, Vector3.Dot(body.Velocity, bus.Transform.Forward), body.AngularVelocity.Y);
        }
        float coasting = 0f;
        driver.Steer = () =>
        {
            step = coach.Update(Pose(), JunctionDrive.Step);
            // Off the pedal once the bend begins: the bus slows as it rolls in.
            if (!float.IsNaN(coastFrom) && step != BayStep.Approach)
            {
                coasting += JunctionDrive.Step;
                driver.Speed = MathF.Max(0.8f, coastFrom - 0.5f * coasting);
            }
            heard.Enqueue(step);
            var said = heard.Count > reaction / JunctionDrive.Step ? heard.Dequeue() : BayStep.Approach;
            // Hands that drop the key the moment the words say to let go, however late they went over.
            if (quickLetGo && step == BayStep.LetGo) return 0f;
            return BayCoach.KeyOf(said);
        };
        rt.AddSampler(SampleStage.Input, driver);
        float time = 0f;
        for (; time < 30f; time += JunctionDrive.Step)
        {
            rt.Frame(JunctionDrive.Step);
            if (log.Hits.Count > 0) break;
            // Out of the bend once the wheel is straight and the bus has stopped turning.
            if (step == BayStep.Done && heard.All(h => h == BayStep.Done) && MathF.Abs(car.CurrentSteerAngle) < 0.01f
                && MathF.Abs(body.AngularVelocity.Y) < 0.01f) break;
        }
        Vector3 Local(string name) => ToSpot(bus.FindChild(name)!.Transform.Position);
        var p = Pose();
        return new Result(log.Hits, step == BayStep.Done, Local(BusFactory.FrontSensorName).X, Local(BusFactory.RearSensorName).X,
            p.Heading * Angles.Rad2Deg, p.Z, time);
    }

    /// <summary>Bays with two straight cells of their road behind them, room for the whole bend from the lane.</summary>
    internal static IEnumerable<BaySite> LongApproaches(TownMap map) => BaySite.All(map).Where(b =>
    {
        var back = TownGrid.Opposite(b.Facing);
        var (c1, r1) = TownGrid.Step(b.RoadColumn, b.RoadRow, back);
        var (c2, r2) = TownGrid.Step(c1, r1, back);
        return TownGrid.RunsAlong(map.At(c1, r1), back) && TownGrid.RunsAlong(map.At(c2, r2), back);
    });

    /// <summary>
    /// Every bus, at a crawl, at town speed and briskly, from the middle of its lane or half a metre either side of it,
    /// into a bay with a long approach: following the words alone, it comes out of the bend with both sensors across
    /// their pads (only the way along is left), short of its parked place (or, from off the lane's middle, a few metres past
    /// it) and touching nothing.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0f)]
    [InlineData(4.0f, 0f)]
    [InlineData(5.0f, 0f)]
    [InlineData(4.0f, -0.5f)]
    [InlineData(4.0f, 0.5f)]
    public void A_driver_who_steers_when_the_words_say_comes_out_of_the_bend_in_line_with_the_bay(float speed, float offLane)
    {
        var map = TownMaps.LoadDefault();
        var site = LongApproaches(map).First();
        Check(BusCatalog.All.Select(spec => (spec, site)), map, speed, offLane);
    }

    /// <summary>The same for the first bus of the fleet into every bay of the town that has a long approach.</summary>
    [Fact]
    public void The_words_bring_a_bus_in_line_with_every_bay_that_has_a_long_approach()
    {
        var map = TownMaps.LoadDefault();
        var sites = LongApproaches(map).ToList();
        Assert.True(sites.Count >= 4, $"only {sites.Count} bays with a long approach");
        Check(sites.Select(site => (BusCatalog.All[0], site)), map, 4f, 0f);
    }

    /// <summary>
    /// A slow reader, acting 0.7 s after the words, at town speed, every bus into one bay and the first into every other:
    /// the bend comes out a little wide, but the nose never reaches the shelter or the sign on the stop's pavement, nor the
    /// building beside the hatched strip before it.
    /// </summary>
    /// <summary>
    /// Hands that drop the key the moment the words say "Let go" leave the diagonal short: it then crept along the bay
    /// a metre and a half out and on into the building past it. Now the words ask for the swing again, and every bus,
    /// slow or at town speed, comes out of the bend in the bay, touching nothing.
    /// </summary>
    /// <summary>Off the pedal from the moment the wheel goes over, slowing as it rolls in: every bus still comes in line with the bay.</summary>
    [Fact]
    public void A_driver_who_coasts_through_the_bend_comes_in_line_with_the_bay()
    {
        var map = TownMaps.LoadDefault();
        var site = LongApproaches(map).First();
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(BusCatalog.All, spec =>
        {
            var r = Drive(spec, map, site, 3.3f, coastFrom: 3.3f);
            if (r.Hits.Count > 0) faults.Add($"{spec.Name}: hit " + string.Join(", ", r.Hits.Distinct()));
            else if (!r.Done || MathF.Abs(r.FrontX) > Layout.LateralTolerance || MathF.Abs(r.RearX) > Layout.LateralTolerance)
                faults.Add($"{spec.Name}: front {r.FrontX:F2} m, rear {r.RearX:F2} m across");
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults.OrderBy(x => x)));
    }

    /// <summary>
    /// On the diagonal with the wheel let go and a shallow heading: far from the line the words ask for the swing again;
    /// by the line, where the driver's own hands have brought the bus, they never do.
    /// </summary>
    [Theory]
    [InlineData(-2.0f, true)]
    [InlineData(-0.3f, false)]
    [InlineData(0.1f, false)]
    public void A_shallow_diagonal_is_swung_again_only_while_the_line_is_far(float x, bool again)
    {
        var coach = new BayCoach(BayCoach.Geometry.Of(BusCatalog.All[0]));
        coach.Begin(BayStep.LetGo);
        var pose = new BayPose(x, -20f, 0.02f, 0f, 2f);
        for (float t = 0f; t < BayCoach.DwellSeconds + 0.3f; t += 1f / 60f) coach.Update(pose, 1f / 60f);
        Assert.Equal(again, coach.Step == BayStep.SwingIn);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(3f)]
    [InlineData(4f)]
    public void A_driver_quick_to_let_go_is_asked_to_swing_again_and_comes_into_the_bay(float speed)
    {
        var map = TownMaps.LoadDefault();
        var site = LongApproaches(map).First();
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(BusCatalog.All, spec =>
        {
            var r = Drive(spec, map, site, speed, quickLetGo: true);
            string at = $"{spec.Name} at {speed * 3.6f:F0} km/h: ";
            output.WriteLine(at + $"front {r.FrontX:F2} rear {r.RearX:F2} heading {r.HeadingDegrees:F1} rear axle at {r.RearZ:F1}");
            if (r.Hits.Count > 0) faults.Add(at + "hit " + string.Join(", ", r.Hits.Distinct()));
            else if (!r.Done) faults.Add(at + "never came out of the bend");
            else if (MathF.Abs(r.FrontX) > 2f || MathF.Abs(r.RearX) > 2f || r.RearZ > spec.RearAxleZ + 14f)
                faults.Add(at + $"out of the bay: front {r.FrontX:F2} m, rear {r.RearX:F2} m across, rear axle at {r.RearZ:F1}");
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults.OrderBy(x => x)));
    }

    [Fact]
    public void A_driver_slow_to_react_touches_nothing_on_the_way_into_the_bay()
    {
        var map = TownMaps.LoadDefault();
        var drives = BusCatalog.All.Select(spec => (spec, site: LongApproaches(map).First()))
            .Concat(LongApproaches(map).Skip(1).Select(site => (spec: BusCatalog.All[0], site)));
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(drives, d =>
        {
            var r = Drive(d.spec, map, d.site, 4f, reaction: 0.9f);
            string at = $"{d.spec.Name}, bay at {d.site.Column},{d.site.Row}";
            output.WriteLine($"{at}, slow: front {r.FrontX:F2} rear {r.RearX:F2} heading {r.HeadingDegrees:F1}");
            if (r.Hits.Count > 0) faults.Add($"{at}: hit " + string.Join(", ", r.Hits.Distinct()));
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults.OrderBy(x => x)));
    }

    private void Check(IEnumerable<(BusSpec, BaySite)> drives, TownMap map, float speed, float offLane)
    {
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(drives, d =>
        {
            var (spec, site) = d;
            var r = Drive(spec, map, site, speed, offLane);
            string at = $"{spec.Name} at {speed * 3.6f:F0} km/h, {offLane:F1} m across, bay at {site.Column},{site.Row}: ";
            output.WriteLine(at + $"front {r.FrontX:F2} rear {r.RearX:F2} heading {r.HeadingDegrees:F1} rear axle at {r.RearZ:F1} after {r.Seconds:F1} s");
            if (r.Hits.Count > 0) faults.Add(at + "hit " + string.Join(", ", r.Hits.Distinct()));
            else if (!r.Done) faults.Add(at + "never came out of the bend");
            else if (MathF.Abs(r.FrontX) > Layout.LateralTolerance - 0.1f || MathF.Abs(r.RearX) > Layout.LateralTolerance - 0.1f)
                faults.Add(at + $"off the line: front {r.FrontX:F2} m, rear {r.RearX:F2} m");
            // Started off the lane's middle the bend may run long; the bar then says to back up, straight.
            else if (r.RearZ > spec.RearAxleZ + Layout.LongitudinalTolerance + (offLane == 0f ? 0f : 6f)) faults.Add(at + $"past its place: rear axle at {r.RearZ:F1}");
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults.OrderBy(x => x)));
    }
}
