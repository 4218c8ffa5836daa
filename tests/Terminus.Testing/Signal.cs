namespace Terminus.Testing;

/// <summary>Small measurements on sampled sound: the repetition rate, the power at a frequency, a WAV file's samples.</summary>
public static class Signal
{
    /// <summary>
    /// The rate at which the sound repeats, from its autocorrelation: the shortest lag within the range whose
    /// correlation comes close to the best one, so a period is not mistaken for two or three of them.
    /// </summary>
    public static float RepetitionHz(ReadOnlySpan<float> s, int rate, float minHz, float maxHz)
    {
        int minLag = (int)(rate / maxHz), maxLag = (int)(rate / minHz);
        int len = s.Length - maxLag;
        if (len <= 0) throw new ArgumentException("window too short for the lowest frequency");
        var r = new float[maxLag + 1];
        float best = float.MinValue;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double sum = 0, e1 = 0, e2 = 0;
            for (int i = 0; i < len; i++)
            {
                sum += s[i] * s[i + lag];
                e1 += s[i] * s[i];
                e2 += s[i + lag] * s[i + lag];
            }
            r[lag] = (float)(sum / Math.Sqrt(Math.Max(e1 * e2, 1e-20)));
            best = Math.Max(best, r[lag]);
        }
        for (int lag = minLag + 1; lag < maxLag; lag++)
        {
            if (r[lag] >= 0.85f * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
            {
                // Parabolic refinement of the peak.
                float a = r[lag - 1], b = r[lag], c = r[lag + 1];
                float d = a - 2 * b + c;
                float off = d != 0 ? 0.5f * (a - c) / d : 0f;
                return rate / (lag + off);
            }
        }
        return rate / (float)maxLag;
    }

    /// <summary>Mean power of the window at one frequency (Goertzel).</summary>
    public static float PowerAt(ReadOnlySpan<float> s, int rate, float hz)
    {
        double w = 2 * Math.PI * hz / rate, k = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (float x in s)
        {
            double s0 = x + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double p = s1 * s1 + s2 * s2 - k * s1 * s2;
        return (float)(p / ((double)s.Length * s.Length));
    }

    /// <summary>Root mean square of the window.</summary>
    public static float Rms(ReadOnlySpan<float> s)
    {
        double e = 0;
        foreach (float x in s) e += x * x;
        return (float)Math.Sqrt(e / Math.Max(1, s.Length));
    }

    /// <summary>Reads a 16-bit PCM WAV file, checking its header, and returns its channels averaged to one, from -1 to 1.</summary>
    public static (float[] mono, int rate, int channels) ReadWav(byte[] file)
    {
        var f = file.AsSpan();
        static void Expect(bool ok, string what)
        {
            if (!ok) throw new InvalidDataException("not a complete 16-bit PCM WAV file: " + what);
        }
        Expect(file.Length >= 44, "shorter than its header");
        Expect(System.Text.Encoding.ASCII.GetString(f[..4]) == "RIFF" && System.Text.Encoding.ASCII.GetString(f[8..12]) == "WAVE", "no RIFF/WAVE");
        Expect(BitConverter.ToInt32(f[4..8]) == file.Length - 8, "RIFF size");
        Expect(BitConverter.ToInt16(f[20..22]) == 1, "not PCM");
        int channels = BitConverter.ToInt16(f[22..24]);
        int rate = BitConverter.ToInt32(f[24..28]);
        Expect(BitConverter.ToInt16(f[34..36]) == 16, "not 16-bit");
        Expect(System.Text.Encoding.ASCII.GetString(f[36..40]) == "data", "no data chunk");
        int bytes = BitConverter.ToInt32(f[40..44]);
        Expect(bytes == file.Length - 44, "data size");
        int frames = bytes / 2 / channels;
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += BitConverter.ToInt16(f.Slice(44 + 2 * (i * channels + c), 2)) / 32768f;
            mono[i] = sum / channels;
        }
        return (mono, rate, channels);
    }
}
