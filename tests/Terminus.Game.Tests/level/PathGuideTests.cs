using System.Numerics;
using Terminus.Game.content.buses;
using Terminus.Game.level;
using Terminus.Game.Tests.driving;

namespace Terminus.Game.Tests.level;

public class PathGuideTests
{
    /// <summary>
    /// The guide lines are worth only as much as they are true: a bus that creeps with the wheel held where it was
    /// puts its leading corners where the lines said, forwards and in reverse, at full lock and half lock.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 1f)]
    [InlineData(0, -0.5f, 1f)]
    [InlineData(0, 1f, -1f)]
    [InlineData(1, -1f, 1f)]
    [InlineData(3, 1f, 1f)]
    [InlineData(3, 0f, -1f)]
    public void A_creeping_bus_puts_its_corners_where_the_lines_said(int bus, float steering, float direction)
    {
        var spec = BusCatalog.All[bus];
        var rig = new BusRig(spec);
        rig.Pilot.Steering = steering;
        rig.Run(1.5f); // the wheels reach their angle standing still
        float steer = rig.Car.CurrentSteerAngle;
        var start = rig.Bus.Transform;
        var startRear = start.TransformPoint(new Vector3(0, 0, spec.RearAxleZ));
        float z = direction > 0 ? spec.Length / 2f : -spec.Length / 2f;
        var predicted = new List<(Vector3 Left, Vector3 Right, float Travel)>();
        foreach (float travel in new[] { 3f, 6f, 9f })
            predicted.Add((start.TransformPoint(PathGuide.Corner(spec, steer, -spec.Width / 2f, z, travel * direction).At),
                start.TransformPoint(PathGuide.Corner(spec, steer, spec.Width / 2f, z, travel * direction).At), travel));

        // Walking pace, forwards with the throttle or backwards on the brake pedal, which reverses from a stand.
        rig.Pilot.HoldSpeed = direction > 0 ? 1.2f : null;
        float rolled = 0f;
        var last = startRear;
        foreach (var (l, r, travel) in predicted)
        {
            Assert.True(rig.RunUntil(() =>
            {
                if (direction < 0) rig.Pilot.Footbrake = rig.Speed < 1.2f ? -0.4f : 0f;
                var rear = rig.Bus.Transform.TransformPoint(new Vector3(0, 0, spec.RearAxleZ));
                rolled += Vector3.Distance(rear with { Y = 0 }, last with { Y = 0 });
                last = rear;
                return rolled >= travel;
            }, 60f), $"never rolled {travel} m");
            var t = rig.Bus.Transform;
            var left = t.TransformPoint(new Vector3(-spec.Width / 2f, 0, z));
            var right = t.TransformPoint(new Vector3(spec.Width / 2f, 0, z));
            float off = MathF.Max(Flat(left - l), Flat(right - r));
            Assert.True(off < 0.3f + 0.03f * travel, $"{spec.Name}, steering {steering}, {(direction > 0 ? "forward" : "back")} {travel} m: {off:F2} m off the lines");
        }
    }

    private static float Flat(Vector3 d) => new Vector2(d.X, d.Z).Length();
}
