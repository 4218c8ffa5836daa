/*
 * Pins down how routines behave over time: when their steps run, how waits are measured and what
 * cancels them. Each test puts a Host behaviour on an object in a small test scene, starts one of
 * its iterators and advances the runtime by frames or seconds. The iterators leave their trace in
 * Log and Chains, which the tests compare with the expected progress, and PendingCount shows
 * whether anything is still waiting.
 */
using System.Collections;
using Terminus.Engine.Routines;
using Terminus.Engine.Tests.Support;

namespace Terminus.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        public int Chains;

        public IEnumerator Steps()
        {
            Log.Add("a");
            yield return Wait.Seconds(0.5f);
            Log.Add("b");
            yield return Wait.Seconds(0.5f);
            Log.Add("c");
        }

        /// <summary>
        /// Starts a fresh copy of itself as its last act instead of looping, so one routine ends
        /// just as the next begins.
        /// </summary>
        public IEnumerator Repeating()
        {
            yield return Wait.Seconds(1f);
            Chains++;
            StartRoutine(Repeating());
        }

        public IEnumerator ZeroWait()
        {
            Log.Add("before");
            yield return Wait.Seconds(0f);
            Log.Add("after");
        }
    }

    /// <summary>
    /// The nullable locals are filled by the build callback, which has run by the time With
    /// returns; hence the null-forgiving return.
    /// </summary>
    private static (Runtime rt, Host host, SceneObject obj) Make()
    {
        Host? h = null;
        SceneObject? o = null;
        var rt = TestScene.With(s =>
        {
            o = s.CreateObject("h");
            h = o.AddComponent<Host>();
        });
        return (rt, h!, o!);
    }

    [Fact]
    public void Starting_runs_to_the_first_wait_and_waits_run_on_game_time()
    {
        var (rt, h, _) = Make();
        h.StartRoutine(h.Steps());
        // No frame has run yet: the code before the first wait runs inside StartRoutine itself.
        Assert.Equal(["a"], h.Log);
        // Total game time goes 0.45, 0.51, then 1.01 s, passing the ends of the two waits at about
        // 0.5 and 1.0 s.
        rt.RunFor(0.45f);
        Assert.Equal(["a"], h.Log);
        rt.RunFor(0.06f);
        Assert.Equal(["a", "b"], h.Log);
        rt.RunFor(0.5f);
        Assert.Equal(["a", "b", "c"], h.Log);
        Assert.Equal(0, rt.Routines.PendingCount);
    }

    [Fact]
    public void A_wait_resumes_on_the_exact_frame_its_time_is_reached()
    {
        var (rt, h, _) = Make();
        h.StartRoutine(h.Steps());
        // 29 frames of 1/60 s come to about 0.483 s, just short of the wait.
        rt.RunFrames(29);
        Assert.Single(h.Log);
        rt.RunFrames(1); // 30 frames of 1/60 s are 0.5 s
        Assert.Equal(2, h.Log.Count);
    }

    [Fact]
    public void A_zero_wait_started_in_a_frame_resumes_on_the_next_frame_not_the_same_one()
    {
        Host? h = null;
        bool started = false;
        var rt = TestScene.With(s =>
        {
            var o = s.CreateObject("h");
            h = o.AddComponent<Host>();
            o.AddComponent(new Recorder
            {
                OnFrameAction = _ =>
                {
                    // The action runs on each frame, so the flag keeps the routine from being
                    // started again on the second one.
                    if (started) return;
                    started = true;
                    h!.StartRoutine(h.ZeroWait());
                },
            });
        });
        rt.RunFrames(1);
        Assert.Equal(["before"], h!.Log);
        rt.RunFrames(1);
        Assert.Equal(["before", "after"], h.Log);
    }

    [Fact]
    public void A_routine_that_restarts_itself_chains_for_ever()
    {
        var (rt, h, _) = Make();
        h.StartRoutine(h.Repeating());
        // The waits end at about 1, 2, 3, 4 and 5 s, and the extra 0.01 s leaves room for
        // rounding. The sixth copy is then the one still pending.
        rt.RunFor(5.01f);
        Assert.Equal(5, h.Chains);
        Assert.Equal(1, rt.Routines.PendingCount);
    }

    [Fact]
    public void Stop_all_cancels_routines_and_delayed_calls()
    {
        var (rt, h, _) = Make();
        int calls = 0;
        h.StartRoutine(h.Steps());
        h.StartRoutine(h.Repeating());
        h.Invoke(() => calls++, 0.2f);
        h.StopAllRoutines();
        rt.RunFor(3f);
        // The "a" was logged by StartRoutine before the stop; 3 s would have been long enough for
        // the waits and the delayed call to finish.
        Assert.Equal(["a"], h.Log);
        Assert.Equal(0, h.Chains);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Time_scale_zero_freezes_waits_while_frames_go_on()
    {
        var (rt, h, _) = Make();
        int delayed = 0;
        h.StartRoutine(h.Steps());
        h.Invoke(() => delayed++, 0.1f);
        rt.Clock.TimeScale = 0;
        // At normal speed 600 frames would be 10 s, far beyond both the wait and the delayed call.
        rt.RunFrames(600);
        Assert.Equal(["a"], h.Log);
        Assert.Equal(0, delayed);
        rt.Clock.TimeScale = 1;
        // Enough for the 0.1 s call and the first 0.5 s wait, but not for the second wait, so "c"
        // is still missing.
        rt.RunFor(0.51f);
        Assert.Equal(["a", "b"], h.Log);
        Assert.Equal(1, delayed);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_its_routines()
    {
        var (rt, h, o) = Make();
        h.StartRoutine(h.Steps());
        o.SetActive(false);
        rt.RunFor(2f);
        // Switching the object back on does not revive the routine: stopping is final and the log
        // stays at "a".
        o.SetActive(true);
        rt.RunFor(2f);
        Assert.Equal(["a"], h.Log);

        h.StartRoutine(h.Repeating());
        // Destroyed during the first 1 s wait, so the count is never reached.
        o.Destroy();
        rt.RunFor(3f);
        Assert.Equal(0, h.Chains);
        Assert.Equal(0, rt.Routines.PendingCount);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_run()
    {
        var (_, h, o) = Make();
        o.SetActive(false);
        // A routine handle still comes back, but not even the code before the first wait has run.
        var r = h.StartRoutine(h.Steps());
        Assert.Empty(h.Log);
        Assert.False(r.IsRunning);
    }
}
