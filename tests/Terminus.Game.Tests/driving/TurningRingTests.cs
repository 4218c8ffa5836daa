using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Game.content.buses;
using Terminus.Game.driving;
using Terminus.Game.state;
using Xunit.Abstractions;

namespace Terminus.Game.Tests.driving;

/// <summary>Full lock held through the player's own controls: the "Horizontal" axis and the pedal field.</summary>
[Collection("ClassLevel")]
public class TurningRingTests(ITestOutputHelper output)
{
    public static TheoryData<int> Buses()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < BusCatalog.All.Count; i++) d.Add(i);
        return d;
    }

    /// <summary>Holds the axis at full right and a steady speed with the pedal field, after the input system has sampled.</summary>
    private sealed class FullLock(InputState input, BusRig rig, float speed) : IFrameSampler
    {
        private readonly CarUserControl pedals = rig.Bus.GetComponent<CarUserControl>()!;

        public void Sample()
        {
            input.Axes[InputSystem.Horizontal] = 1f;
            float v = rig.Speed;
            pedals.ApplyRace = v < speed ? Math.Clamp((speed - v) * 0.8f, 0f, 1f) : v > speed + 0.5f ? -0.2f : 0f;
        }
    }

    /// <summary>One full circle at full lock: the ring the body sweeps (outer corner, inner side) and the yaw rate, degrees per second.</summary>
    internal static (float outer, float inner, float yawRate) Circle(BusSpec spec, float speed)
    {
        ClassLevelState.ResetAll();
        var rig = new BusRig(spec, pilot: false);
        var input = InputSystem.Attach(rig.Rt, new NullInputDevice()).State;
        rig.Rt.AddSampler(SampleStage.Input, new FullLock(input, rig, speed));
        rig.Run(6f);
        var track = new List<Vector2>();
        var outerPts = new List<Vector2>();
        var innerPts = new List<Vector2>();
        float halfL = spec.Length / 2f, halfW = spec.Width / 2f;
        float yawSum = 0f;
        int steps = 0;
        float lastYaw = rig.Bus.Transform.Yaw;
        while (MathF.Abs(yawSum) < 360f && steps < 5000)
        {
            rig.RunStep();
            steps++;
            var t = rig.Bus.Transform;
            float d = t.Yaw - lastYaw;
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            yawSum += d;
            lastYaw = t.Yaw;
            track.Add(BusFigures.Flat(t.Position));
            // Turning right: the outer side is -X, the inner side +X.
            outerPts.Add(BusFigures.Flat(t.TransformPoint(new Vector3(-halfW, 0f, halfL))));
            outerPts.Add(BusFigures.Flat(t.TransformPoint(new Vector3(-halfW, 0f, -halfL))));
            for (float z = -halfL; z <= halfL + 1e-3f; z += 0.25f) innerPts.Add(BusFigures.Flat(t.TransformPoint(new Vector3(halfW, 0f, z))));
        }
        var c = BusFigures.FitCircle(track);
        return (outerPts.Max(p => Vector2.Distance(p, c)), innerPts.Min(p => Vector2.Distance(p, c)), yawSum / (steps * BusRig.Step));
    }

    /// <summary>Every bus, minibus included, turns within the regulation ring: 12.5 m outside, 5.3 m clear inside.</summary>
    [Theory]
    [MemberData(nameof(Buses))]
    public void At_full_lock_every_bus_keeps_within_the_regulation_ring(int index)
    {
        var spec = BusCatalog.All[index];
        var (outer, inner, _) = Circle(spec, 5f * BusFigures.Kmh);
        var (_, _, yaw15) = Circle(spec, 15f * BusFigures.Kmh);
        output.WriteLine($"{spec.Name}: outer {outer:F2} m, inner {inner:F2} m, yaw rate at 15 km/h {yaw15:F1} deg/s");
        Assert.InRange(outer, inner + spec.Width, 12.5f);
        Assert.InRange(inner, 5.3f, outer);
    }
}
