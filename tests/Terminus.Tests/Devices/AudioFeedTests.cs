using Terminus.Devices;

namespace Terminus.Tests.Devices;

public class AudioFeedTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Frames of uneven length render what their time covers; the card takes 2048-frame buffers at its own steady
    /// pace and is only looked at when a frame ends, as the window does.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, 0.3)]
    [InlineData(1 / 30.0, 0.2)]
    [InlineData(1 / 144.0, 0.5)]
    public void A_primed_feed_never_starves_the_card_at_steady_frame_rates(double frame, double jitter)
    {
        var feed = new AudioFeed(2048, 768, 8192);
        var random = new Random(5);
        var chunk = new float[2048 * 2];
        double clock = 0, cardDue = 0, produced = 0;
        long rendered = 0, real = 0;
        int buffersAhead = 2; // the card starts with both of its buffers wanting data
        while (clock < 20)
        {
            clock += frame * (1 + jitter * (random.NextDouble() * 2 - 1));
            produced = Math.Floor(clock * Rate);
            int n = (int)(produced - rendered);
            rendered += n;
            feed.Enqueue(new float[n * 2]);
            while (cardDue <= clock) { buffersAhead++; cardDue += 2048.0 / Rate; }
            for (; buffersAhead > 0; buffersAhead--)
                if (feed.Fill(chunk)) real++;
        }
        Assert.Equal(0, feed.Underruns);
        Assert.Equal(0, feed.DroppedFrames);
        Assert.True(real > 20 * Rate / 2048 - 4);
        // Latency in hand stays under three buffers.
        Assert.InRange(feed.QueuedFrames, 0, 3 * 2048);
    }

    [Fact]
    public void It_gives_silence_until_primed_and_pads_an_underrun_then_primes_again()
    {
        var feed = new AudioFeed(4, 2, 16);
        var chunk = new float[8];
        feed.Enqueue([1, 1, 2, 2, 3, 3, 4, 4, 5, 5]);
        Assert.False(feed.Fill(chunk));
        feed.Enqueue([6, 6]);
        Assert.True(feed.Fill(chunk));
        Assert.Equal([1f, 1, 2, 2, 3, 3, 4, 4], chunk);
        Assert.True(feed.Fill(chunk)); // only two frames left: padded
        Assert.Equal([5f, 5, 6, 6, 0, 0, 0, 0], chunk);
        Assert.Equal(1, feed.Underruns);
        feed.Enqueue([7, 7]);
        Assert.False(feed.Fill(chunk));
    }

    [Fact]
    public void It_drops_its_oldest_audio_when_full()
    {
        var feed = new AudioFeed(2, 0, 3);
        feed.Enqueue([1, 1, 2, 2, 3, 3, 4, 4]);
        Assert.Equal(1, feed.DroppedFrames);
        var chunk = new float[4];
        Assert.True(feed.Fill(chunk));
        Assert.Equal([2f, 2, 3, 3], chunk);
    }
}
