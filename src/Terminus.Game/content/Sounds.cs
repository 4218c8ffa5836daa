using Terminus.Engine;
using Terminus.Engine.Audio;

namespace Terminus.Game.content;

/// <summary>
/// The game's sound clips, made in code once per runtime: the UI click, the bus horn, and the four engine loops
/// (low and high revs, on and off throttle). The loops hold whole firing cycles so they repeat without a seam,
/// and the high recordings fire four times as fast as the low ones, so at the engine sound's pitch ratio
/// (high pitch = low pitch × 0.25) both pairs agree on the engine's note while they cross-fade.
/// </summary>
public sealed class Sounds
{
    public const int Rate = 44100;

    // Firing period of the low recordings (about 40 Hz, a big diesel at idle) and of the high ones (about 160 Hz).
    private const int LowPeriod = 1100;
    private const int HighPeriod = 276;

    private Sounds()
    {
        ButtonClick = MakeClick();
        Horn = MakeHorn();
        LowAccel = MakeEngine("engine-low-accel", LowPeriod, 42, onThrottle: true, seed: 11);
        LowDecel = MakeEngine("engine-low-decel", LowPeriod, 42, onThrottle: false, seed: 12);
        HighAccel = MakeEngine("engine-high-accel", HighPeriod, 174, onThrottle: true, seed: 13);
        HighDecel = MakeEngine("engine-high-decel", HighPeriod, 174, onThrottle: false, seed: 14);
    }

    public AudioClip ButtonClick { get; }

    /// <summary>A two-tone horn that loops cleanly, so a looping source can hold it as long as the button is down.</summary>
    public AudioClip Horn { get; }

    public AudioClip LowAccel { get; }
    public AudioClip LowDecel { get; }
    public AudioClip HighAccel { get; }
    public AudioClip HighDecel { get; }

    /// <summary>The clips of this runtime, made on first use.</summary>
    public static Sounds For(Runtime runtime)
    {
        var s = runtime.GetService<Sounds>();
        if (s is null)
        {
            s = new Sounds();
            runtime.SetService(s);
        }
        return s;
    }

    /// <summary>A short, bright tick: a noise transient over two fast-decaying partials.</summary>
    private static AudioClip MakeClick()
    {
        var s = Synth.Buffer(0.045f, Rate);
        var noise = new Synth.Noise(7);
        Synth.AddNoiseBurst(s, 0, 0.0007f, 0.6f, noise, Rate, circular: false);
        Synth.AddDampedSine(s, 0, 3400f, 0.0025f, 0.9f, Rate, circular: false);
        Synth.AddDampedSine(s, 0, 1650f, 0.0055f, 0.6f, Rate, circular: false);
        Synth.AddDampedSine(s, 0, 820f, 0.004f, 0.25f, Rate, circular: false);
        Synth.HighPass(s, 300f, Rate);
        Synth.Fade(s, 0.0002f, 0.01f, Rate);
        Synth.Normalize(s, 0.8f);
        return new AudioClip("click", s, Rate);
    }

    /// <summary>
    /// Two brassy tones a major third apart (360 and 450 Hz), slightly saturated, with a gentle 5 Hz waver.
    /// 1.2 s holds whole cycles of both tones and of the waver, and every partial starts at zero phase,
    /// so the clip starts and ends on silence and loops without a click.
    /// </summary>
    private static AudioClip MakeHorn()
    {
        int n = (int)(1.2 * Rate);
        var s = new float[n];
        double[] freqs = [360.0, 450.0];
        foreach (double f in freqs)
        {
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)Rate;
                double inst = f * (1.0 + 0.004 * Math.Sin(2 * Math.PI * 5.0 * t));
                double v = 0;
                for (int k = 1; k * f < 6000; k++)
                {
                    // A brass-like spectrum: strong low partials with a lift around 2 kHz.
                    double amp = 1.0 / Math.Pow(k, 1.1) * (1.0 + 0.8 * Math.Exp(-Math.Pow((k * f - 2000) / 700, 2)));
                    v += amp * Math.Sin(2 * Math.PI * k * phase);
                }
                s[i] += (float)v;
                phase += inst / Rate;
            }
        }
        Synth.Normalize(s, 1f);
        for (int i = 0; i < n; i++) s[i] = MathF.Tanh(1.6f * s[i]);
        Synth.Normalize(s, 0.7f);
        return new AudioClip("horn", s, Rate);
    }

    /// <summary>
    /// An engine loop built from firing pulses written round a circular buffer: each pulse is a thump from the
    /// block, a bark from the exhaust and a burst of breath, with the six cylinders a little unequal and every
    /// firing a little different, so the loop rumbles instead of buzzing. Off throttle the pulses are softer,
    /// duller and steadier, with a faint intake whine.
    /// </summary>
    private static AudioClip MakeEngine(string name, int period, int cycles, bool onThrottle, uint seed)
    {
        int n = period * cycles;
        var s = new float[n];
        var noise = new Synth.Noise(seed);
        float f0 = Rate / (float)period;
        bool high = period < LowPeriod;
        float[] cylinder = [1.0f, 0.86f, 0.97f, 0.9f, 1.04f, 0.82f];
        float loud = onThrottle ? 1f : 0.55f;
        float jitter = onThrottle ? 0.18f : 0.08f;

        for (int j = 0; j < cycles; j++)
        {
            float a = loud * cylinder[j % cylinder.Length] * (1f + jitter * noise.Next());
            int start = j * period + (int)(noise.Next() * period * 0.015f);
            if (start < 0) start += n;
            // Block thump: a low body resonance that rings for a few milliseconds.
            Synth.AddDampedSine(s, start, high ? 210f : 85f, high ? 0.004f : 0.009f, a, Rate, circular: true);
            // Exhaust bark: the engine's note, a couple of harmonics of the firing rate.
            Synth.AddDampedSine(s, start, f0 * 2f, high ? 0.005f : 0.012f, a * 0.6f, Rate, circular: true);
            Synth.AddDampedSine(s, start, f0 * 3f, high ? 0.003f : 0.007f, a * (onThrottle ? 0.45f : 0.2f), Rate, circular: true);
            // Breath of the exhaust: a short noise burst, rougher on throttle.
            Synth.AddNoiseBurst(s, start, high ? 0.0015f : 0.003f, a * (onThrottle ? 0.5f : 0.18f), noise, Rate, circular: true);
        }

        if (!onThrottle)
        {
            // Faint intake whine on the overrun, a whole number of cycles per loop.
            float whine = MathF.Round(f0 * 9f * n / Rate) * Rate / n;
            for (int i = 0; i < n; i++) s[i] += 0.015f * MathF.Sin(2f * MathF.PI * whine * i / Rate);
        }

        Synth.LowPass(s, onThrottle ? (high ? 3200f : 2200f) : (high ? 1800f : 1100f), Rate, circular: true);
        Synth.HighPass(s, 25f, Rate, circular: true);
        // Headroom: the engine sound overlaps two or more loops at once.
        Synth.Normalize(s, onThrottle ? 0.6f : 0.5f);
        return new AudioClip(name, s, Rate);
    }
}
