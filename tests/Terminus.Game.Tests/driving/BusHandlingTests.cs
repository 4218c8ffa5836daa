using System.Numerics;
using Terminus.Game.content.buses;
using Terminus.Game.state;

namespace Terminus.Game.Tests.driving;

/// <summary>Each bus of the catalog drives like a bus of its kind, on a flat field with the real drive model.</summary>
[Collection("ClassLevel")]
public class BusHandlingTests
{
    public BusHandlingTests() => ClassLevelState.ResetAll();

    public static TheoryData<int> Buses()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < BusCatalog.All.Count; i++) d.Add(i);
        return d;
    }

    private static BusSpec Bus(int i) => BusCatalog.All[i];

    [Theory]
    [InlineData(0, 12.5f, 5.3f)] // the buses' regulation ring
    [InlineData(2, 12.5f, 5.3f)]
    [InlineData(3, 12.5f, 5.3f)]
    [InlineData(4, 12.5f, 5.3f)]
    [InlineData(1, 12.5f, 5.3f)]
    public void At_full_lock_the_body_sweeps_a_ring_within_bounds(int index, float maxOuter, float minInner)
    {
        var (outer, inner) = BusFigures.TurningRing(Bus(index));
        Assert.InRange(outer, inner + Bus(index).Width, maxOuter);
        Assert.InRange(inner, minInner, outer);
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void A_full_footbrake_from_60_stops_hard_and_straight_with_a_little_dive(int index)
    {
        var (decel, yawRate, heading, pitch) = BusFigures.Braking(Bus(index));
        Assert.InRange(decel, 5f, 8f);
        Assert.InRange(yawRate, 0f, 0.02f);
        Assert.InRange(heading, 0f, 0.5f);
        Assert.InRange(pitch, 0.15f, 3f);
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Full_throttle_reaches_the_top_speed_and_holds_it(int index)
    {
        var (max, min) = BusFigures.TopSpeed(Bus(index));
        Assert.InRange(max, Bus(index).Topspeed - 0.5f, Bus(index).Topspeed + 0.5f);
        Assert.InRange(min, Bus(index).Topspeed - 0.5f, max);
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void From_rest_to_50_takes_a_leisurely_but_lively_time(int index)
    {
        Assert.InRange(BusFigures.ZeroToFifty(Bus(index)), 8f, 15f);
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Off_the_pedals_it_slows_gently_as_a_bus_does(int index)
    {
        Assert.InRange(BusFigures.Coasting(Bus(index)), 0.25f, 0.8f);
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void After_a_stop_the_body_settles_within_a_second(int index)
    {
        var (pitchSwing, angularSpeed, verticalSpeed) = BusFigures.SettleAfterStop(Bus(index));
        Assert.InRange(pitchSwing, 0f, 0.1f);
        Assert.InRange(angularSpeed, 0f, 0.01f);
        Assert.InRange(verticalSpeed, 0f, 0.01f);
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void A_steady_turn_rolls_the_body_a_little(int index)
    {
        Assert.InRange(BusFigures.RollInTurn(Bus(index)), 0.2f, 4f);
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void After_reversing_a_bus_left_alone_never_speeds_up_by_itself(int index)
    {
        var (atRelease, peak) = BusFigures.CoastAfterReverse(Bus(index));
        Assert.True(atRelease > 2f, $"backed up at {atRelease} m/s");
        Assert.InRange(peak, 0f, atRelease + 0.01f);
    }

    /// <summary>
    /// Braked hard and let go of the brake just as the bus slows through walking pace, as a driver pulling up does:
    /// the throttle then moves it off again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Buses))]
    public void After_braking_to_a_crawl_the_throttle_moves_the_bus_again(int index)
    {
        var rig = new BusRig(Bus(index));
        rig.RunStep();
        rig.Body.Velocity = rig.Bus.Transform.Forward * (20f * BusFigures.Kmh);
        rig.Pilot.Footbrake = -1f;
        // Let go in the last braking step above 5 mph, so the next step finds the bus below it with no pedal.
        Assert.True(rig.RunUntil(() => rig.Car.CurrentSpeed < 5.2f, 5f));
        rig.Pilot.Footbrake = 0f;
        rig.Run(1f);
        rig.Pilot.Accel = 1f;
        rig.Run(3f);
        Assert.True(Vector3.Dot(rig.Body.Velocity, rig.Bus.Transform.Forward) > 2f, $"speed {rig.Body.Velocity}");
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void The_throttle_soon_stops_a_bus_rolling_backwards(int index)
    {
        Assert.InRange(BusFigures.StopBackwardsRoll(Bus(index)), 0.5f, 2.2f);
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void A_bus_left_alone_does_not_creep(int index)
    {
        Assert.InRange(BusFigures.CreepAtRest(Bus(index)), 0f, 0.001f);
    }
}

/// <summary>The same buses driven through their own <see cref="Terminus.Game.driving.CarUserControl"/>, as the pedal buttons drive them.</summary>
[Collection("ClassLevel")]
public class BusPedalTests
{
    public BusPedalTests() => ClassLevelState.ResetAll();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void Holding_reverse_brakes_a_rolling_bus_then_backs_it_up(int index)
    {
        var rig = new BusRig(BusCatalog.All[index], pilot: false);
        var pedals = rig.Bus.GetComponent<Terminus.Game.driving.CarUserControl>()!;
        pedals.ApplyRace = 1f;
        Assert.True(rig.RunUntil(() => rig.Speed > 30f * BusFigures.Kmh, 15f));
        pedals.ApplyRace = -1f;
        float z0 = rig.Bus.Transform.Position.Z;
        Assert.True(rig.RunUntil(() => rig.Car.CurrentSpeed < 5f, 4f));
        // Stopping from 30 km/h took well under 15 m, and the same hold then drives it backwards.
        Assert.InRange(rig.Bus.Transform.Position.Z - z0, 0f, 15f);
        rig.Run(4f);
        var v = rig.Body.Velocity;
        Assert.True(v.Z < -0.5f, $"velocity {v}");

        pedals.ApplyRace = 0f;
        pedals.ApplyBreak = 1f;
        rig.Run(3f);
        Assert.InRange(rig.Speed, 0f, 0.05f);
    }
}
