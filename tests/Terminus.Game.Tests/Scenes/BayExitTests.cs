using System.Numerics;

namespace Terminus.Game.Tests.Scenes;

/// <summary>What stands ahead of a bus that pulls out of a bay.</summary>
public class BayExitTests
{
    /// <summary>
    /// A bus leaving a bay straight ahead crosses its exit taper before it is back in its lane; a signal pole in that
    /// line, just past the taper at the next crossroad, took a bus pulling out of a stop in play. Further on (from
    /// about 20 m past the bay's end) a driver has had room to get back in lane.
    /// </summary>
    [Fact]
    public void No_signal_pole_stands_in_line_with_a_bay_ahead_of_it()
    {
        var rig = TownRig.Load();
        var poles = rig.Town.Crossroads.SelectMany(x => Enumerable.Range(0, x.Object.ChildCount).Select(i => x.Object.GetChild(i)!))
            .Select(h => h.Transform.Position).ToList();
        Assert.NotEmpty(poles);
        var faults = new List<string>();
        foreach (var spot in rig.Spots)
            foreach (var p in poles)
            {
                var local = spot.Transform.InverseTransformPoint(p);
                if (local.Z > 0f && local.Z < 25f && MathF.Abs(local.X) < 1.8f)
                    faults.Add($"{spot.Name}: pole {local.Z:F1} m ahead, {local.X:F1} m across");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
