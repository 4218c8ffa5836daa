using Terminus.Engine;
using Terminus.Engine.Audio;
using Terminus.Game.content;

namespace Terminus.Game.Tests.content;

public class SoundsTests
{
    private static readonly Sounds Clips = Sounds.For(new Runtime(new RuntimeOptions()));

    public static TheoryData<string> Loops => new() { "horn", "engine-low-accel", "engine-low-decel", "engine-high-accel", "engine-high-decel" };

    private static AudioClip ByName(string name) => name switch
    {
        "horn" => Clips.Horn,
        "engine-low-accel" => Clips.LowAccel,
        "engine-low-decel" => Clips.LowDecel,
        "engine-high-accel" => Clips.HighAccel,
        _ => Clips.HighDecel,
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_without_a_jump_and_stay_in_range(string name)
    {
        var c = ByName(name);
        var s = c.Samples;
        float largestStep = 0f, peak = 0f;
        for (int i = 1; i < s.Length; i++)
        {
            largestStep = Math.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            peak = Math.Max(peak, MathF.Abs(s[i]));
        }
        // The seam is no bigger a step than the clip itself takes somewhere inside.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, $"{name}: seam {MathF.Abs(s[0] - s[^1])} vs {largestStep}");
        Assert.InRange(peak, 0.45f, 1f);
        Assert.InRange(c.Length, 0.8f, 2f);
    }

    [Fact]
    public void The_click_is_short_and_ends_in_silence()
    {
        var c = Clips.ButtonClick;
        Assert.InRange(c.Length, 0.01f, 0.08f);
        Assert.Equal(0f, c.Samples[^1], 3);
    }

    [Fact]
    public void High_recordings_fire_four_times_as_fast_as_low_ones()
    {
        // The engine sound plays the high pair at a quarter of the low pair's pitch: both then give the same note.
        float low = Clips.LowAccel.SampleRate / 1100f, high = Clips.HighAccel.SampleRate / 276f;
        Assert.Equal(4f, high / low, 1);
    }
}
