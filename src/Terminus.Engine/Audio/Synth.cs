namespace Terminus.Engine.Audio;

/// <summary>Small building blocks for sounds made in code: deterministic noise, filters, envelopes.</summary>
public static class Synth
{
    /// <summary>A repeatable white-noise source (xorshift), -1 to 1.</summary>
    public sealed class Noise(uint seed)
    {
        private uint state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    public static float[] Buffer(float seconds, int sampleRate) => new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];

    /// <summary>Scales so the loudest sample reaches the given peak.</summary>
    public static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s) max = Math.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>
    /// One-pole low-pass. With <paramref name="circular"/> the filter runs over the buffer twice and keeps only
    /// the second pass, so the start picks up the tail of the end and a loop joins without a seam.
    /// </summary>
    public static void LowPass(float[] s, float cutoffHz, int sampleRate, bool circular = false)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);
        float y = 0f;
        if (circular)
            for (int i = 0; i < s.Length; i++) y += a * (s[i] - y);
        for (int i = 0; i < s.Length; i++)
        {
            y += a * (s[i] - y);
            s[i] = y;
        }
    }

    /// <summary>One-pole high-pass (the input less its low-passed self); circular as in <see cref="LowPass"/>.</summary>
    public static void HighPass(float[] s, float cutoffHz, int sampleRate, bool circular = false)
    {
        var low = (float[])s.Clone();
        LowPass(low, cutoffHz, sampleRate, circular);
        for (int i = 0; i < s.Length; i++) s[i] -= low[i];
    }

    /// <summary>Adds a decaying sine starting at a sample, wrapping past the end when circular.</summary>
    public static void AddDampedSine(float[] s, int start, float freqHz, float decaySeconds, float amplitude, int sampleRate, bool circular)
    {
        int len = Math.Min(s.Length, (int)(decaySeconds * 7f * sampleRate));
        float w = 2f * MathF.PI * freqHz / sampleRate;
        float decay = MathF.Exp(-1f / (decaySeconds * sampleRate));
        float env = amplitude;
        for (int i = 0; i < len; i++, env *= decay)
        {
            int j = start + i;
            if (j >= s.Length)
            {
                if (!circular) break;
                j %= s.Length;
            }
            s[j] += env * MathF.Sin(w * i);
        }
    }

    /// <summary>Adds a decaying noise burst starting at a sample, wrapping past the end when circular.</summary>
    public static void AddNoiseBurst(float[] s, int start, float decaySeconds, float amplitude, Noise noise, int sampleRate, bool circular)
    {
        int len = Math.Min(s.Length, (int)(decaySeconds * 7f * sampleRate));
        float decay = MathF.Exp(-1f / (decaySeconds * sampleRate));
        float env = amplitude;
        for (int i = 0; i < len; i++, env *= decay)
        {
            int j = start + i;
            if (j >= s.Length)
            {
                if (!circular) break;
                j %= s.Length;
            }
            s[j] += env * noise.Next();
        }
    }

    /// <summary>Linear fade in over the first and out over the last seconds given.</summary>
    public static void Fade(float[] s, float inSeconds, float outSeconds, int sampleRate)
    {
        int fi = Math.Min(s.Length, (int)(inSeconds * sampleRate));
        int fo = Math.Min(s.Length, (int)(outSeconds * sampleRate));
        for (int i = 0; i < fi; i++) s[i] *= i / (float)fi;
        for (int i = 0; i < fo; i++) s[s.Length - 1 - i] *= i / (float)fo;
    }
}
