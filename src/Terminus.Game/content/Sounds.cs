using Terminus.Engine;
using Terminus.Engine.Audio;

namespace Terminus.Game.content;

/// <summary>
/// The game's sound clips, made in code once per runtime: the UI click, the bus horn, and the four engine loops
/// (low and high revs, on and off throttle) of a big six-cylinder diesel. The loops hold whole firing cycles so
/// they repeat without a seam, and the high recordings fire four times as fast as the low ones, so at the engine
/// sound's pitch ratio (high pitch = low pitch × 0.25) both pairs agree on the engine's note while they cross-fade.
/// </summary>
public sealed class Sounds
{
    public const int Rate = 44100;

    /// <summary>
    /// Firing rate of the low recordings at their own pitch: a six-cylinder diesel idling at 550 rpm. The engine
    /// sound plays them at one to six times this, the high ones (firing at four times the rate) at a quarter to
    /// one and a half times theirs, so the note runs from an idle rumble at 27.6 Hz to a working roar above 100 Hz.
    /// </summary>
    public const float IdleFiringHz = Rate / (float)LowPeriod;

    private const int LowPeriod = 1600;
    private const int HighPeriod = LowPeriod / 4;

    private Sounds()
    {
        ButtonClick = MakeClick();
        Horn = MakeHorn();
        LowAccel = MakeEngine("engine-low-accel", LowPeriod, 36, onThrottle: true, seed: 11);
        LowDecel = MakeEngine("engine-low-decel", LowPeriod, 36, onThrottle: false, seed: 12);
        HighAccel = MakeEngine("engine-high-accel", HighPeriod, 144, onThrottle: true, seed: 13);
        HighDecel = MakeEngine("engine-high-decel", HighPeriod, 144, onThrottle: false, seed: 14);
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
    /// An engine loop built from firing pulses written round a circular buffer. Each firing is an exhaust pulse (a
    /// soft pressure push ringing the pipe), its breath (noise under the same envelope) and, where fuel burns, the
    /// diesel's knock (a hard, short clatter). The six cylinders are a little unequal and every firing a little
    /// different, so the loop lopes and rumbles instead of buzzing.
    /// Low recordings are played up to five times faster, so they are kept dark; the high ones are played at half
    /// to one and a half times and carry the roar, and on throttle a faint turbo whistle. Off throttle no fuel
    /// burns: no knock, softer and steadier pulses, and a gearbox whine.
    /// </summary>
    private static AudioClip MakeEngine(string name, int period, int cycles, bool onThrottle, uint seed)
    {
        int n = period * cycles;
        var s = new float[n];
        var noise = new Synth.Noise(seed);
        float f0 = Rate / (float)period;
        bool high = period < LowPeriod;
        float[] cylinder = [1.0f, 0.84f, 0.95f, 0.88f, 1.06f, 0.8f];
        float loud = onThrottle ? 1f : 0.6f;
        float jitter = onThrottle ? 0.15f : 0.06f;
        // Width of the pressure push, in seconds: a sharp push carries the note's harmonics up into the growl.
        float push = high ? 0.0009f : 0.0016f;
        // The pipe's ring, lower in the low pair so that played five times faster it is still a growl.
        float pipe = high ? 260f : 170f;

        for (int j = 0; j < cycles; j++)
        {
            float a = loud * cylinder[j % cylinder.Length] * (1f + jitter * noise.Next());
            int start = j * period + (int)(noise.Next() * period * 0.02f);
            if (start < 0) start += n;
            AddPush(s, start, push, a * 0.7f, noise, onThrottle ? 0.55f : 0.3f, Rate);
            Synth.AddDampedSine(s, start, pipe, high ? 0.008f : 0.02f, a * 0.6f, Rate, circular: true);
            Synth.AddDampedSine(s, start, f0 * 2f, 0.8f / f0, a * 0.3f, Rate, circular: true);
            if (onThrottle || !high)
            {
                // Knock: loud under load, a lighter tick at idle (the low off-throttle loop is the idle).
                float knock = onThrottle ? (high ? 0.8f : 0.9f) : 0.6f;
                float ring = high ? 1900f : 700f;
                Synth.AddDampedSine(s, start, ring, high ? 0.0012f : 0.002f, a * knock, Rate, circular: true);
                Synth.AddDampedSine(s, start, ring * 1.47f, high ? 0.0008f : 0.0014f, a * knock * 0.6f, Rate, circular: true);
                Synth.AddNoiseBurst(s, start, high ? 0.0006f : 0.001f, a * knock * 0.7f, noise, Rate, circular: true);
            }
        }

        if (high && onThrottle) AddTone(s, 2350f, 0.012f, 0.6f, Rate);
        if (!onThrottle) AddTone(s, f0 * (high ? 6.5f : 9f), high ? 0.02f : 0.01f, 0f, Rate);

        Synth.LowPass(s, onThrottle ? (high ? 2600f : 1600f) : (high ? 1400f : 1200f), Rate, circular: true);
        Synth.LowPass(s, onThrottle ? (high ? 5200f : 3200f) : (high ? 2800f : 2400f), Rate, circular: true);
        Synth.HighPass(s, 20f, Rate, circular: true);
        // Matched by loudness, not by peak: on throttle is the louder, and every loop leaves headroom, as the
        // engine sound overlaps two or more at once.
        NormalizeRms(s, onThrottle ? (high ? 0.2f : 0.19f) : (high ? 0.15f : 0.12f), 0.9f);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>
    /// A pressure push: a smooth rise and fall (t/τ·e^(1−t/τ)) carrying noise for the rush of gas, wrapped round
    /// the buffer.
    /// </summary>
    private static void AddPush(float[] s, int start, float tau, float amplitude, Synth.Noise noise, float breath, int rate)
    {
        int len = Math.Min(s.Length, (int)(tau * 6f * rate));
        for (int i = 0; i < len; i++)
        {
            float x = i / (tau * rate);
            float env = x * MathF.Exp(1f - x);
            s[(start + i) % s.Length] += amplitude * env * (1f + breath * noise.Next());
        }
    }

    private static void NormalizeRms(float[] s, float rms, float maxPeak)
    {
        double e = 0;
        float peak = 0f;
        foreach (float v in s)
        {
            e += v * v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        float now = (float)Math.Sqrt(e / s.Length);
        if (now <= 0f) return;
        float k = MathF.Min(rms / now, maxPeak / peak);
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>A steady tone with a whole number of cycles in the loop, wavering a little in loudness.</summary>
    private static void AddTone(float[] s, float freqHz, float amplitude, float waver, int rate)
    {
        int n = s.Length;
        float f = MathF.Max(1f, MathF.Round(freqHz * n / rate)) * rate / n;
        float w = MathF.Max(1f, MathF.Round(3f * n / rate)) * rate / n;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            s[i] += amplitude * (1f + waver * MathF.Sin(2f * MathF.PI * w * t)) * MathF.Sin(2f * MathF.PI * f * t);
        }
    }
}
