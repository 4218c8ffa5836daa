/*
 * Checks how far a held steering key turns the wheels at a given speed, first as the bare fraction
 * from KeyboardSteering and then as the bend each bus in the catalogue drives.
 */
using Terminus.Game.content.buses;
using Terminus.Game.driving;
using Terminus.Game.state;

namespace Terminus.Game.Tests.driving;

[Collection("ClassLevel")]
public class KeyboardSteeringTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the state is reset before every one.
    /// </summary>
    public KeyboardSteeringTests() => ClassLevelState.ResetAll();

    /// <summary>
    /// A reach of 1 is full lock: 18 km/h still allows all of it, 36 km/h a quarter.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 1f)]
    [InlineData(true, 18f, 1f)]
    [InlineData(true, 36f, 0.25f)]
    [InlineData(true, 200f, 0.1f)]
    [InlineData(false, 60f, 1f)]
    public void Speed_sensitive_steering_narrows_the_keys_lock_at_speed_and_not_at_rest(bool on, float kmh, float reach)
    {
        Assert.Equal(reach, new KeyboardSteering { SpeedSensitive = on }.Reach(kmh), 4);
    }

    public static TheoryData<int> Buses()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < BusCatalog.All.Count; i++) d.Add(i);
        return d;
    }

    /// <summary>A held key at town speed: a steady bend the body can take, not full lock's sideways pull of most of a g.</summary>
    [Theory]
    [MemberData(nameof(Buses))]
    public void A_steering_key_can_be_held_through_a_bend(int index)
    {
        var bus = BusCatalog.All[index];
        var (slowAngle, _, _) = BusFigures.KeyboardTurn(bus, 10f);
        Assert.Equal(bus.MaximumSteerAngle, slowAngle, 2);
        // Three times the speed of the first turn must leave between 25 and 45 percent of the
        // lock.
        var (angle, yawRate, lateral) = BusFigures.KeyboardTurn(bus, 30f);
        Assert.InRange(angle, 0.25f * bus.MaximumSteerAngle, 0.45f * bus.MaximumSteerAngle);
        Assert.InRange(yawRate, 15f, 30f);
        Assert.InRange(lateral, 2f, 4.5f);
    }
}
