/*
 * Checks the light cycle of ChowkSignalManager by running it in simulated time and reading back
 * which lamp objects are active. Crossroad builds a one-scene runtime and returns it after its
 * first frame, the tests step that runtime to chosen moments, and Lamps turns the heads into a
 * short string to compare. Each test makes its own runtime, so nothing carries over between them.
 */
using Terminus.Engine;
using Terminus.Game.traffic;

namespace Terminus.Game.Tests.traffic;

public class SignalCycleTests
{
    /// <summary>A crossroad with <paramref name="heads"/> heads of three lamps each, all dark, running the cycle.</summary>
    private static (Runtime rt, SceneObject cross, ChowkSignalManager manager) Crossroad(int type, int heads, float green = 2f, float yellow = 1f, float red = 3f,
        Action<SceneObject>? shape = null)
    {
        SceneObject? cross = null;
        ChowkSignalManager? m = null;
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("x", s =>
            {
                cross = s.CreateObject("Crossroad");
                for (int h = 0; h < heads; h++)
                {
                    var head = cross.CreateChild($"Head {h}");
                    // The order matters: children 0, 1 and 2 are red, yellow and green, and Lamps
                    // and the tests find them by index.
                    foreach (var lamp in new[] { "Red", "Yellow", "Green" }) head.CreateChild(lamp).SetActive(false);
                }
                shape?.Invoke(cross);
                m = cross.AddComponent(new ChowkSignalManager { signalChowkType = type, greenLightDelay = green, YellowLightDelay = yellow, RedLightDelay = red });
            })],
        });
        rt.Scenes.LoadImmediately(0);
        // One frame lets the manager light its first phase, so callers start with head 0 already
        // green.
        rt.RunFrames(1);
        return (rt, cross!, m!);
    }

    private static string Lamps(SceneObject cross, int heads) => string.Concat(Enumerable.Range(0, heads).Select(h =>
    {
        var head = cross.GetChild(h)!;
        // A missing lamp counts as unlit, '-' is a dark head, and '?' marks two or more lamps lit
        // at once.
        var lit = Enumerable.Range(0, 3).Where(k => head.GetChild(k)?.ActiveSelf == true).ToList();
        return lit.Count == 1 ? "RYG"[lit[0]] : lit.Count == 0 ? '-' : '?';
    }));

    // Sampled in the middle of each phase (green 2 s for heads 0 and 2, 3 s for heads 1 and 3, yellow 1 s).
    [Theory]
    [InlineData(3, 3, "GRR YYR RGR RYY RRG YRY GRR", new[] { 1f, 2.5f, 4.5f, 6.5f, 8f, 9.5f, 11f })]
    [InlineData(4, 4, "GRRR YYRR RGRR RYYR RRGR RRYY RRRG YRRY GRRR", new[] { 1f, 2.5f, 4.5f, 6.5f, 8f, 9.5f, 11.5f, 13.5f, 15f })]
    [InlineData(0, 4, "GRRR YYRR RGRR RYYR RRGR RRYY RRRG YRRY GRRR", new[] { 1f, 2.5f, 4.5f, 6.5f, 8f, 9.5f, 11.5f, 13.5f, 15f })]
    [InlineData(-1, 4, "GRRR YYRR RGRR RYYR RRGR RRYY RRRG YRRY", new[] { 1f, 2.5f, 4.5f, 6.5f, 8f, 9.5f, 11.5f, 13.5f })]
    public void Phases_follow_the_table_and_the_cycle_restarts_without_a_gap(int type, int heads, string expected, float[] at)
    {
        var (rt, cross, _) = Crossroad(type, heads);
        var seen = new List<string>();
        // With three heads the phases begin at 0, 2, 3, 6, 7, 9 and 10 s, so the sample at 11 s is
        // already in the second cycle's first green.
        double t0 = rt.Clock.Time;
        foreach (var t in at)
        {
            while (rt.Clock.Time - t0 < t) rt.RunFrames(1);
            seen.Add(Lamps(cross, heads));
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void A_fourth_head_on_a_three_way_crossroad_is_never_touched()
    {
        var (rt, cross, _) = Crossroad(3, 4);
        // Lit by hand so that switching this head either on or off would show; 25 s spans two full
        // 10 s cycles.
        cross.GetChild(3)!.GetChild(2)!.SetActive(true);
        rt.RunFor(25f);
        Assert.False(cross.GetChild(3)!.GetChild(0)!.ActiveSelf);
        Assert.True(cross.GetChild(3)!.GetChild(2)!.ActiveSelf);
    }

    [Fact]
    public void A_changed_type_waits_for_the_next_cycle_and_a_changed_delay_for_the_next_phase_that_uses_it()
    {
        var (rt, cross, m) = Crossroad(3, 4);
        m.signalChowkType = 4;
        m.greenLightDelay = 5f;
        rt.RunFor(1.5f);
        Assert.Equal("GRR", Lamps(cross, 3)); // the phase already waiting keeps its 2 s
        rt.RunFor(1f);
        Assert.Equal("YYR", Lamps(cross, 3));
        // This reaches 11 s. Head 2 went green at 7 s, so its old 2 s would have ended at 9 s and
        // the pattern would differ.
        rt.RunFor(3.5f + 1f + 4f); // red green 3 s, yellow 1 s, then head 2's green now lasts 5 s
        Assert.Equal("RRG", Lamps(cross, 3));
        Assert.Equal('-', Lamps(cross, 4)[3]);
        rt.RunFor(1.5f + 1f + 0.5f); // the last yellow, then the new cycle runs four-way
        Assert.Equal("GRRR", Lamps(cross, 4));
    }

    [Fact]
    public void A_pause_holds_the_phase_and_the_rest_of_its_wait()
    {
        var (rt, cross, _) = Crossroad(3, 3);
        rt.RunFor(1.5f);
        // 0.5 s of the first green is left here; after the pause 0.3 s more is too little, and the
        // next 0.4 s passes the 2 s mark.
        rt.Clock.TimeScale = 0f;
        rt.RunFor(30f);
        Assert.Equal("GRR", Lamps(cross, 3));
        rt.Clock.TimeScale = 1f;
        rt.RunFor(0.3f);
        Assert.Equal("GRR", Lamps(cross, 3));
        rt.RunFor(0.4f);
        Assert.Equal("YYR", Lamps(cross, 3));
    }

    [Fact]
    public void A_missing_lamp_stops_that_crossroad_only_and_keeps_the_lamps_already_switched()
    {
        var (rt, cross, _) = Crossroad(4, 4, shape: c => c.GetChild(1)!.GetChild(2)!.SetParent(null));
        // Head 0 and head 1's red and yellow were switched before the missing green stopped the step.
        Assert.Equal("GR", Lamps(cross, 2));
        var (other, otherCross, _) = Crossroad(4, 4);
        rt.RunFor(20f);
        other.RunFor(20f);
        Assert.Equal("GR", Lamps(cross, 2));
        // 20 s is about 6 s into the second 14 s cycle, where head 1 turns from green to yellow,
        // so a running crossroad has left the opening pattern.
        Assert.NotEqual("GRRR", Lamps(otherCross, 4));
    }
}
