using System.Buffers.Binary;

namespace Terminus.Engine.Audio;

/// <summary>
/// Writes everything the mixer renders to a stream as a 16-bit stereo WAV file at <see cref="AudioMixer.OutputRate"/>,
/// so the game's sound can be heard, or checked, on a machine without a sound card. Turns the mixer's rendering on;
/// the sizes in the header are filled in when it is disposed.
/// </summary>
public sealed class WavRecorder : IDisposable
{
    public const int Channels = 2;
    public const int BitsPerSample = 16;
    private const int HeaderBytes = 44;

    private readonly AudioMixer mixer;
    private readonly Stream stream;
    private readonly bool ownsStream;
    private byte[] buffer = new byte[8192];
    private bool disposed;

    public WavRecorder(AudioMixer mixer, Stream stream, bool ownsStream = true)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(stream);
        this.mixer = mixer;
        this.stream = stream;
        this.ownsStream = ownsStream;
        stream.Write(Header(0));
        mixer.Rendering = true;
        mixer.Mixed += OnMixed;
    }

    /// <summary>Stereo frames written so far.</summary>
    public long FramesWritten { get; private set; }

    private void OnMixed(ReadOnlyMemory<float> interleaved)
    {
        var src = interleaved.Span;
        int bytes = src.Length * 2;
        if (buffer.Length < bytes) buffer = new byte[bytes];
        for (int i = 0; i < src.Length; i++)
        {
            short v = (short)Math.Clamp(MathF.Round(src[i] * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(2 * i), v);
        }
        stream.Write(buffer, 0, bytes);
        FramesWritten += src.Length / Channels;
    }

    /// <summary>The 44-byte header of a PCM file holding the given number of stereo frames.</summary>
    public static byte[] Header(long frames)
    {
        uint data = (uint)Math.Min(frames * Channels * (BitsPerSample / 8), uint.MaxValue - HeaderBytes);
        var h = new byte[HeaderBytes];
        var s = h.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], AudioMixer.OutputRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(AudioMixer.OutputRate * Channels * BitsPerSample / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], Channels * BitsPerSample / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], BitsPerSample);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], data);
        return h;
    }

    /// <summary>Stops recording and completes the header.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        mixer.Mixed -= OnMixed;
        if (stream.CanSeek)
        {
            long end = stream.Position;
            stream.Position = 0;
            stream.Write(Header(FramesWritten));
            stream.Position = end;
        }
        stream.Flush();
        if (ownsStream) stream.Dispose();
    }
}
