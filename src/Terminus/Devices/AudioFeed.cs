namespace Terminus.Devices;

/// <summary>
/// The queue between the mixer, which renders at the pace of frames, and the sound card, which takes fixed
/// buffers at its own pace. It holds back until it has a buffer and a margin in hand, so the one-frame jitter of
/// the producer never starves the card; it pads with silence and starts holding back again after an underrun,
/// and drops its oldest audio when it grows past its capacity, so latency stays bounded.
/// </summary>
public sealed class AudioFeed
{
    private readonly float[] queue;
    private readonly int capacity;
    private int head;
    private int queued; // stereo frames
    private bool primed;

    public AudioFeed(int bufferFrames, int marginFrames, int capacityFrames)
    {
        BufferFrames = bufferFrames;
        MarginFrames = marginFrames;
        capacity = Math.Max(capacityFrames, bufferFrames + marginFrames);
        queue = new float[capacity * 2];
    }

    public int BufferFrames { get; }
    public int MarginFrames { get; }
    public int QueuedFrames => queued;
    public int Underruns { get; private set; }
    public int DroppedFrames { get; private set; }

    /// <summary>Adds interleaved stereo frames.</summary>
    public void Enqueue(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            if (queued == capacity)
            {
                head = (head + 1) % capacity;
                queued--;
                DroppedFrames++;
            }
            int at = (head + queued) % capacity;
            queue[2 * at] = interleaved[2 * i];
            queue[2 * at + 1] = interleaved[2 * i + 1];
            queued++;
        }
    }

    /// <summary>Fills one device buffer (interleaved, <see cref="BufferFrames"/> frames). Returns false when it gave silence.</summary>
    public bool Fill(Span<float> into)
    {
        if (!primed && queued >= BufferFrames + MarginFrames) primed = true;
        if (!primed)
        {
            into.Clear();
            return false;
        }
        int frames = into.Length / 2;
        int take = Math.Min(frames, queued);
        for (int i = 0; i < take; i++)
        {
            into[2 * i] = queue[2 * head];
            into[2 * i + 1] = queue[2 * head + 1];
            head = (head + 1) % capacity;
        }
        queued -= take;
        if (take < frames)
        {
            into[(take * 2)..].Clear();
            Underruns++;
            primed = false;
        }
        return true;
    }
}
