namespace Terminus.Engine.Time;

/// <summary>
/// The one source of time. The host feeds it the real (or fixed) length of each frame;
/// game time is that scaled by <see cref="TimeScale"/>, and physics runs in fixed steps taken from an accumulator.
/// </summary>
public sealed class Clock
{
    private float timeScale = 1f;
    private double accumulator;

    public const float DefaultFixedStep = 0.02f;

    /// <summary>Length of one physics step in seconds of game time.</summary>
    public float FixedStep { get; set; } = DefaultFixedStep;

    /// <summary>Most physics steps one frame may run; time beyond that is dropped, not owed.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Global time scale; 0 pauses physics, waits and the scaled frame step.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Scaled length of the current frame; inside a physics step, the physics step length.</summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since launch (scaled), in seconds.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }

    /// <summary>Game time that the step cap threw away, in seconds.</summary>
    public double DroppedTime { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Advances to a new frame and returns how many physics steps it owes.</summary>
    internal int BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        FrameDeltaTime = unscaledDelta * timeScale;
        Time += FrameDeltaTime;
        accumulator += FrameDeltaTime;
        // A small tolerance keeps 1/60 s frames from losing a step to rounding.
        int steps = (int)Math.Floor((accumulator + 1e-7) / FixedStep);
        if (steps > MaxStepsPerFrame)
        {
            DroppedTime += (steps - MaxStepsPerFrame) * (double)FixedStep;
            accumulator -= (steps - MaxStepsPerFrame) * (double)FixedStep;
            steps = MaxStepsPerFrame;
        }
        accumulator -= steps * (double)FixedStep;
        if (accumulator < 0) accumulator = 0;
        PhysicsStepCount += steps;
        return steps;
    }
}
