/*
 * Pairs mono samples with their rate; the mixer reads the array in place and steps through it by
 * SampleRate over its output rate, so clips recorded at different rates keep their pitch.
 */
namespace Terminus.Engine.Audio;

/// <summary>A mono sound held in memory as float samples from -1 to 1.</summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        // A rate of at least 1 keeps the division in Length finite.
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        // The array is kept, not copied, so later writes by the caller change the sound.
        this.samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount => samples.Length;

    /// <summary>Length in seconds at normal pitch.</summary>
    public float Length => samples.Length / (float)SampleRate;

    public ReadOnlySpan<float> Samples => samples;

    internal float[] Data => samples;

    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> pcm, int sampleRate)
    {
        var f = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) f[i] = pcm[i] / 32768f;
        return new AudioClip(name, f, sampleRate);
    }

    public short[] ToPcm16()
    {
        var pcm = new short[samples.Length];
        // Clamping precedes the cast so that loud samples saturate: 1.5 gives 32767, while -1
        // gives -32767.
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
        return pcm;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
