using Terminus.Engine;

namespace Terminus;

/// <summary>
/// Decides how many game frames of fixed length run in each display frame, so the game's per-frame steps (the
/// parking bar, the walkers, the input ramps) take the same game time on a 30, 60 or 144 Hz display.
/// </summary>
/// <remarks>
/// Real time goes into an accumulator and whole game frames come out; a fast display runs none in some of its
/// frames and shows the last one again, a slow one runs two or more. A display frame that is within
/// <see cref="SnapTolerance"/> of a whole number of game frames counts as exactly that many, so vsync jitter on a
/// 60 Hz display does not alternate 0 and 2. After <see cref="MaxFramesPerDisplayFrame"/> the rest is dropped, not
/// owed: on a machine too slow for that the game slows down instead of falling ever further behind.
/// </remarks>
public sealed class FramePacer
{
    private double accumulator;
    private bool started;

    public FramePacer(double frameTime = 1.0 / 60.0, int maxFramesPerDisplayFrame = 4)
    {
        if (!(frameTime > 0)) throw new ArgumentOutOfRangeException(nameof(frameTime));
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFramesPerDisplayFrame, 1);
        FrameTime = frameTime;
        MaxFramesPerDisplayFrame = maxFramesPerDisplayFrame;
    }

    /// <summary>Length of one game frame in seconds.</summary>
    public double FrameTime { get; }

    public int MaxFramesPerDisplayFrame { get; }

    /// <summary>How close to a whole number of game frames a display frame must be to count as exactly that.</summary>
    public double SnapTolerance => FrameTime * 0.03;

    /// <summary>Real time that the cap threw away, in seconds.</summary>
    public double DroppedTime { get; private set; }

    /// <summary>Takes the real length of a display frame and returns how many game frames to run in it.</summary>
    public int Advance(double displaySeconds)
    {
        if (!double.IsFinite(displaySeconds) || displaySeconds < 0) displaySeconds = 0;
        double whole = Math.Round(displaySeconds / FrameTime);
        if (whole >= 1 && Math.Abs(displaySeconds - whole * FrameTime) <= SnapTolerance) displaySeconds = whole * FrameTime;
        accumulator += displaySeconds;
        // A little slack keeps exact multiples from losing a frame to rounding.
        int frames = (int)Math.Floor((accumulator + 1e-9) / FrameTime);
        if (frames > MaxFramesPerDisplayFrame)
        {
            DroppedTime += (frames - MaxFramesPerDisplayFrame) * FrameTime;
            accumulator -= (frames - MaxFramesPerDisplayFrame) * FrameTime;
            frames = MaxFramesPerDisplayFrame;
        }
        // The first picture shows a scene that has had its first frame.
        if (!started) frames = Math.Max(frames, 1);
        started = true;
        accumulator = Math.Max(0, accumulator - frames * FrameTime);
        return frames;
    }
}

/// <summary>What the window does with each display frame before drawing it: read the devices, then run the game frames due.</summary>
public sealed class PacedFrames(Runtime runtime, FramePacer pacer, Devices.LatchedInputDevice? devices = null)
{
    /// <summary>Game frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Runs the game frames due for a display frame of this real length, never past a limit; returns how many ran.</summary>
    public int DisplayFrame(double seconds, long? limit = null)
    {
        devices?.Capture();
        int due = pacer.Advance(seconds);
        if (limit is long n) due = (int)Math.Clamp(n - Frames, 0, due);
        float frameTime = (float)pacer.FrameTime;
        for (int i = 0; i < due; i++) runtime.Frame(frameTime);
        Frames += due;
        return due;
    }
}
