/*
 * Checks how the clock turns frame lengths into fixed 0.02 s physics steps, scaled time and
 * dropped time. The tests put a counting behaviour in a small scene, push frames of chosen lengths
 * through the runtime, then compare its counters with the clock's own figures.
 */
using Terminus.Engine.Tests.Support;

namespace Terminus.Engine.Tests.Time;

public class ClockTests
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public int Frames;
        /// <summary>
        /// Captured inside the step, because the clock gives the fixed step as its delta only
        /// there.
        /// </summary>
        public float LastPhysicsDelta;
        protected internal override void OnPhysicsStep()
        {
            Steps++;
            LastPhysicsDelta = Runtime.Clock.DeltaTime;
        }
        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Expected steps are frames × length × scale / 0.02: 60 × 1/60 × 0.5 / 0.02 = 25. A 1/60 s
    /// frame is shorter than a step, so leftover time must carry over between frames.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 60, 50)]   // one second at 60 fps
    [InlineData(1f / 30f, 1f, 30, 50)]
    [InlineData(0.02f, 1f, 50, 50)]
    [InlineData(1f / 60f, 0.5f, 60, 25)] // slow motion halves the steps
    [InlineData(1f / 60f, 2f, 60, 100)]
    [InlineData(1f / 60f, 0f, 60, 0)]    // paused: frames go on, physics stops
    public void Physics_steps_follow_scaled_time_while_frames_run_every_frame(float frame, float scale, int frames, int steps)
    {
        StepCounter? c = null;
        var rt = TestScene.With(s => c = s.CreateObject("c").AddComponent<StepCounter>());
        rt.Clock.TimeScale = scale;
        rt.RunFrames(frames, frame);
        Assert.Equal(frames, c!.Frames);
        Assert.Equal(steps, c.Steps);
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_cap_and_counts_the_dropped_time()
    {
        StepCounter? c = null;
        var rt = TestScene.With(s => c = s.CreateObject("c").AddComponent<StepCounter>());
        rt.Frame(1.0f);
        Assert.Equal(rt.Clock.MaxStepsPerFrame, c!.Steps);
        Assert.Equal(1.0 - rt.Clock.MaxStepsPerFrame * 0.02, rt.Clock.DroppedTime, 4);
        // One more step, not a burst, shows that dropped time is never caught up.
        rt.Frame(0.02f);
        Assert.Equal(rt.Clock.MaxStepsPerFrame + 1, c.Steps);
    }

    [Fact]
    public void Delta_time_is_scaled_and_reads_the_fixed_step_inside_physics()
    {
        StepCounter? c = null;
        var rt = TestScene.With(s => c = s.CreateObject("c").AddComponent<StepCounter>());
        rt.Clock.TimeScale = 0.5f;
        // 0.1 s at half speed is 0.05 s of game time, yet the step still reads 0.02.
        rt.Frame(0.1f);
        Assert.Equal(0.05f, rt.Clock.DeltaTime, 5);
        Assert.Equal(0.1f, rt.Clock.UnscaledDeltaTime, 5);
        Assert.Equal(0.02f, c!.LastPhysicsDelta);
        rt.Clock.TimeScale = 0;
        rt.Frame(0.1f);
        Assert.Equal(0f, rt.Clock.DeltaTime);
        // The paused frame adds nothing, so the total stays at 0.05.
        Assert.Equal(0.05, rt.Clock.Time, 5);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_bad_frame_length_counts_as_zero(float dt)
    {
        // The frame is still counted, but NaN must not reach the running total, where it would
        // stick.
        var rt = TestScene.With(_ => { });
        rt.Frame(dt);
        Assert.Equal(0, rt.Clock.Time);
        Assert.Equal(1, rt.Clock.FrameCount);
    }
}
