/*
 * Checks the game's sound clips by measuring their samples, without playing them. The loops are
 * tested for a smooth join, level, length and firing rate, and the on-throttle engine clips are
 * compared with their off-throttle partners; the button click has its own test. The clips are
 * built once and shared, so a test that filters samples has to work on a copy.
 */
using Terminus.Engine;
using Terminus.Engine.Audio;
using Terminus.Game.content;

namespace Terminus.Game.Tests.content;

public class SoundsTests
{
    private static readonly Sounds Clips = Sounds.For(new Runtime(new RuntimeOptions()));

    public static TheoryData<string> Loops => new() { "horn", "engine-low-accel", "engine-low-decel", "engine-high-accel", "engine-high-decel" };

    /// <summary>
    /// Unlisted names fall through to the high decel clip, so a mistyped name in the test data
    /// would quietly test that one.
    /// </summary>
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
        // Compared to three decimals, so a last sample of 0.0004 still counts as silence.
        Assert.Equal(0f, c.Samples[^1], 3);
    }

    [Theory]
    [InlineData("engine-low-accel", 1f)]
    [InlineData("engine-low-decel", 1f)]
    [InlineData("engine-high-accel", 4f)]
    [InlineData("engine-high-decel", 4f)]
    public void The_loops_fire_at_an_idling_diesel_s_rate_and_the_high_ones_four_times_as_fast(string name, float times)
    {
        // The engine sound plays the high pair at a quarter of the low pair's pitch: both then give the same note.
        var c = ByName(name);
        // The slice needs a clip of at least 16384 samples and throws on a shorter one.
        float hz = Signal.RepetitionHz(c.Samples[..16384], c.SampleRate, 15f, 200f);
        Assert.Equal(Sounds.IdleFiringHz * times, hz, Sounds.IdleFiringHz * times * 0.03f);
        // The check above only compares the clips with this constant, so the constant needs bounds
        // of its own.
        Assert.InRange(Sounds.IdleFiringHz, 20f, 35f);
    }

    [Theory]
    [InlineData("engine-low-accel", "engine-low-decel")]
    [InlineData("engine-high-accel", "engine-high-decel")]
    public void On_throttle_is_louder_and_harsher_than_off_throttle(string on, string off)
    {
        static (float rms, float bright) Measure(AudioClip c)
        {
            // The filter overwrites the array it is given, so it gets a copy and the shared clip
            // stays intact.
            var s = c.Samples.ToArray();
            float rms = Signal.Rms(s);
            // The knock, the roar and the whistle live above 1 kHz.
            Synth.HighPass(s, 1000f, c.SampleRate, circular: true);
            Synth.HighPass(s, 1000f, c.SampleRate, circular: true);
            // Dividing by the unfiltered level makes brightness independent of loudness: 0.05 left
            // out of 0.2 gives 0.25, and doubling the volume changes neither side of the ratio.
            return (rms, Signal.Rms(s) / rms);
        }
        var a = Measure(ByName(on));
        var d = Measure(ByName(off));
        Assert.True(a.rms > 1.25f * d.rms, $"loudness {a.rms} vs {d.rms}");
        Assert.True(a.bright > 1.3f * d.bright, $"brightness {a.bright} vs {d.bright}");
    }
}
