/*
 * Fixes the order in which a runtime calls samplers, lifecycle methods, physics, routines and end
 * hooks, and when activation, destruction and scene loads take effect. Most tests attach Recorder
 * behaviours that write "label.event" lines into a shared journal, run one or more frames and
 * compare the whole list. Because exact sequences are compared, a missing, extra or reordered call
 * fails the test. The remaining tests cover the scene's tag search and its count of static marks.
 */
using System.Collections;
using Terminus.Engine.Platform;
using Terminus.Engine.Routines;
using Terminus.Engine.Tests.Support;

namespace Terminus.Engine.Tests;

public class FrameOrderTests
{
    /// <summary>
    /// Stands in for the physics world, so a step of the whole world shows up in the journal beside
    /// the behaviours' own physics calls.
    /// </summary>
    private sealed class PhysicsProbe(List<string> journal) : IPhysicsStepper
    {
        public void Step(float dt) => journal.Add("world");
    }

    /// <summary>
    /// One probe serves as a sampler or as an end hook. Both roles write the same label, so the
    /// label has to tell which registration was called.
    /// </summary>
    private sealed class SamplerProbe(List<string> journal, string label = "sample") : IFrameSampler, IFrameEndHook
    {
        public void Sample() => journal.Add(label);
        public void FrameEnded() => journal.Add(label);
    }

    [Fact]
    public void A_frame_runs_sample_start_physics_frame_routines_in_that_order()
    {
        var journal = new List<string>();
        Recorder? rec = null;
        var rt = TestScene.With(s =>
        {
            rec = s.CreateObject("a").AddComponent(new Recorder { Journal = journal, Label = "a", RecordPhysics = true });
        });
        rt.Physics = new PhysicsProbe(journal);
        rt.AddSampler(SampleStage.Input, new SamplerProbe(journal));
        // Started outside a frame, the routine runs at once to its first yield and leaves only its
        // last line for the frame under test.
        rec!.StartRoutine(Tick(journal));
        // Drops the create and enable lines written while the scene loaded, leaving just what the
        // frame does.
        journal.Clear();

        rt.Frame(0.02f);

        // The behaviour's physics call comes before the world steps, and waiting routines resume
        // after the frame calls. A frame of 0.02 s holds exactly one physics step here.
        Assert.Equal(["sample", "a.start", "a.physics", "world", "a.frame", "routine"], journal);
    }

    /// <summary>Each subsystem has its own place in the frame, whatever order they were attached in.</summary>
    [Fact]
    public void Samplers_and_end_hooks_run_at_their_stages_whoever_attached_first()
    {
        var journal = new List<string>();
        SceneObject? victim = null;
        var rt = TestScene.With(s =>
        {
            // The victim is destroyed from a frame call so that the place of its disable and
            // destroy lines among the end hooks can be seen too.
            s.CreateObject("a").AddComponent(new Recorder { Journal = journal, Label = "a", OnFrameAction = _ => victim!.Destroy() });
            victim = s.CreateObject("v");
            victim.AddComponent(new Recorder { Journal = journal, Label = "v" });
        });
        // Hooks and samplers are attached out of stage order on purpose: Host before Audio, and
        // Interface before Services before Input.
        rt.AddEndHook(EndStage.Host, new SamplerProbe(journal, "host"));
        rt.AddSampler(SampleStage.Interface, new SamplerProbe(journal, "interface"));
        rt.AddEndHook(EndStage.Audio, new SamplerProbe(journal, "audio"));
        rt.AddSampler(SampleStage.Services, new SamplerProbe(journal, "services"));
        rt.AddSampler(SampleStage.Input, new SamplerProbe(journal, "input"));
        // Two samplers in the same stage run in the order they were added.
        var late = new SamplerProbe(journal, "input, added later");
        rt.AddSampler(SampleStage.Input, late);

        journal.Clear();
        rt.Frame(0.02f);

        // The destroyed object still gets its own frame call. Its removal comes after the frame
        // calls but before the end hooks.
        Assert.Equal(["input", "input, added later", "services", "interface",
            "a.start", "v.start", "a.frame", "v.frame", "v.disable", "v.destroy", "audio", "host"], journal);
        // The result tells whether the sampler was attached, so removing it a second time gives
        // false.
        Assert.True(rt.RemoveSampler(late));
        Assert.False(rt.RemoveSampler(late));
        // The exposed list stays read-only even when cast to a mutable interface, which leaves
        // AddSampler as the way in and keeps the stage order intact.
        Assert.Throws<NotSupportedException>(() => ((IList<IFrameSampler>)rt.Samplers).Add(late));
    }

    private static IEnumerator Tick(List<string> journal)
    {
        // Yielding null ends the first run here; the line below is written when the routine is
        // next resumed.
        yield return null;
        journal.Add("routine");
    }

    [Fact]
    public void Scene_load_creates_and_enables_before_any_start()
    {
        var journal = new List<string>();
        var rt = TestScene.With(s =>
        {
            var a = s.CreateObject("a");
            a.AddComponent(new Recorder { Journal = journal, Label = "a" });
            a.CreateChild("b").AddComponent(new Recorder { Journal = journal, Label = "b" });
        });
        rt.RunFrames(1);
        // Each object is created and enabled before the next one is touched, parent first. The
        // starts wait for the first frame, so by then the whole scene exists.
        Assert.Equal(["a.create", "a.enable", "b.create", "b.enable", "a.start", "b.start", "a.frame", "b.frame"], journal);
    }

    [Fact]
    public void Frame_steps_follow_scene_order_depth_first()
    {
        var journal = new List<string>();
        var rt = TestScene.With(s =>
        {
            // Objects and components are added in an order that differs from the tree: the
            // components arrive as a1, b, a. The expected result follows the tree instead, roots
            // in creation order and children straight after their parent.
            var a = s.CreateObject("a");
            var b = s.CreateObject("b");
            a.CreateChild("a1").AddComponent(new Recorder { Journal = journal, Label = "a1" });
            b.AddComponent(new Recorder { Journal = journal, Label = "b" });
            a.AddComponent(new Recorder { Journal = journal, Label = "a" });
        });
        rt.RunFrames(1);
        // The first frame also holds the create, enable and start lines, so the second one is used
        // for a clean list.
        journal.Clear();
        rt.RunFrames(1);
        Assert.Equal(["a.frame", "a1.frame", "b.frame"], journal);
    }

    [Fact]
    public void Late_activation_starts_before_the_first_step_even_in_the_same_frame()
    {
        var journal = new List<string>();
        SceneObject? late = null;
        var rt = TestScene.With(s =>
        {
            s.CreateObject("trigger").AddComponent(new Recorder
            {
                Journal = journal,
                Label = "t",
                OnFrameAction = _ => late!.SetActive(true),
            });
            late = s.CreateObject("late");
            late.AddComponent(new Recorder { Journal = journal, Label = "late" });
            // Switched off while the scene is still being built. The create call has not happened
            // by then, so it is held back until the object first becomes active.
            late.SetActive(false);
        });
        rt.RunFrames(1);
        // The late object comes after the trigger in scene order, so its turn is still ahead and
        // it gets its first step in the same frame.
        Assert.Equal(["t.create", "t.enable", "t.start", "t.frame", "late.create", "late.enable", "late.start", "late.frame"], journal);
        journal.Clear();
        rt.RunFrames(1);
        // The trigger sets the object active again on this frame, but setting a state it already
        // has causes no calls.
        Assert.Equal(["t.frame", "late.frame"], journal);
    }

    [Fact]
    public void Start_runs_once_across_deactivation_and_a_disabled_behaviour_gets_no_steps()
    {
        var journal = new List<string>();
        SceneObject? o = null;
        Recorder? r = null;
        var rt = TestScene.With(s =>
        {
            o = s.CreateObject("o");
            r = o.AddComponent(new Recorder { Journal = journal, Label = "o" });
        });
        rt.RunFrames(1);
        // The object's own state and the behaviour's Enabled flag are switched in turn. Frames two
        // and three run while one of them is off, so only the first and the last frame give a
        // step.
        o!.SetActive(false);
        rt.RunFrames(1);
        o.SetActive(true);
        r!.Enabled = false;
        rt.RunFrames(1);
        r.Enabled = true;
        rt.RunFrames(1);
        Assert.Equal(1, journal.Count(j => j == "o.start"));
        Assert.Equal(2, journal.Count(j => j == "o.frame"));
        // Both kinds of switching give the same disable and enable pair, while create and start
        // are not repeated.
        Assert.Equal(["o.create", "o.enable", "o.start", "o.frame", "o.disable", "o.enable", "o.disable", "o.enable", "o.frame"], journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_restores_them()
    {
        var journal = new List<string>();
        SceneObject? parent = null, child = null, off = null;
        var rt = TestScene.With(s =>
        {
            parent = s.CreateObject("p");
            child = parent.CreateChild("c");
            child.AddComponent(new Recorder { Journal = journal, Label = "c" });
            off = parent.CreateChild("off");
            // This child is switched off by its own flag, so bringing the parent back must not
            // turn it on.
            off.SetActive(false);
        });
        rt.RunFrames(1);
        journal.Clear();
        parent!.SetActive(false);
        Assert.False(child!.ActiveInHierarchy);
        // Hiding the parent changes only the effective state. The child keeps its own flag, which
        // is how it is restored later.
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.False(off!.ActiveInHierarchy);
        Assert.Equal(["c.disable", "c.enable"], journal);
    }

    private sealed class Thrower : Behaviour
    {
        public int Calls;
        protected internal override void OnFrame()
        {
            // Counted before the throw, so Calls gives the number of attempts.
            Calls++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_throwing_step_is_logged_rate_limited_and_runs_again_while_the_loop_goes_on()
    {
        var sink = new MemoryLogSink();
        var journal = new List<string>();
        Thrower? t = null;
        var rt = TestScene.With(s =>
        {
            t = s.CreateObject("bad").AddComponent<Thrower>();
            // Comes after the throwing object in scene order, so its steps show that the rest of
            // the frame still runs.
            s.CreateObject("good").AddComponent(new Recorder { Journal = journal, Label = "g" });
        }, sink);
        rt.RunFrames(10);
        Assert.Equal(10, t!.Calls);
        Assert.Equal(10, journal.Count(j => j == "g.frame"));
        // Ten failures give one error line: repeats are held back rather than logged each time.
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Error);
        // Running on for the length of the repeat interval brings exactly one more line, which
        // reports the failures held back in between.
        rt.RunFrames(Lifecycle.FaultRepeatFrames);
        var errors = sink.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("more times", errors[1].Message);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        SceneObject? victim = null;
        var rt = TestScene.With(s =>
        {
            s.CreateObject("killer").AddComponent(new Recorder
            {
                Journal = journal,
                Label = "k",
                OnFrameAction = _ => victim!.Destroy(),
            });
            // Created after the killer, so its step comes after the Destroy call and still runs.
            victim = s.CreateObject("victim");
            victim.AddComponent(new Recorder { Journal = journal, Label = "v" });
        });
        rt.RunFrames(1);
        Assert.Contains("v.frame", journal);
        // The destroy line is the very last entry, after the remaining frame calls.
        Assert.Equal("v.destroy", journal[^1]);
        Assert.True(victim!.IsDestroyed);
        Assert.Null(rt.Scenes.Current!.Find("victim"));
        journal.Clear();
        rt.RunFrames(1);
        Assert.Equal(["k.frame"], journal);
    }

    [Fact]
    public void Scene_load_is_deferred_old_objects_go_before_new_ones_arrive()
    {
        var journal = new List<string>();
        // Two scenes are needed, so the runtime is built here directly. The first scene asks for
        // the second from inside a frame call.
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes =
            [
                new SceneDefinition("one", s => s.CreateObject("a").AddComponent(new Recorder
                {
                    Journal = journal,
                    Label = "one",
                    OnFrameAction = r => r.Runtime.Scenes.Load(1),
                })),
                new SceneDefinition("two", s => s.CreateObject("b").AddComponent(new Recorder { Journal = journal, Label = "two" })),
            ],
        });
        rt.Scenes.LoadImmediately(0);
        rt.RunFrames(1);
        Assert.Equal(1, rt.Scenes.CurrentIndex);
        // The old object is disabled and destroyed before the new one is created. There is no
        // "two.start" yet, because starts belong to the next frame.
        Assert.Equal(["one.create", "one.enable", "one.start", "one.frame", "one.disable", "one.destroy", "two.create", "two.enable"], journal);
    }

    [Fact]
    public void Loading_a_missing_index_is_refused_with_a_warning()
    {
        var sink = new MemoryLogSink();
        var rt = TestScene.With(_ => { }, sink);
        // The frame is run as well because loads are deferred. The test scene at index 0 must
        // survive it.
        rt.Scenes.Load(7);
        rt.RunFrames(1);
        Assert.Equal(0, rt.Scenes.CurrentIndex);
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void FindWithTag_returns_the_first_active_match_and_compares_exactly()
    {
        SceneObject? second = null;
        var rt = TestScene.With(s =>
        {
            var first = s.CreateObject("first");
            first.Tag = "Player";
            // The first match is inactive and must be skipped. The next one sits under a parent,
            // so the search has to go below the roots.
            first.SetActive(false);
            second = s.CreateObject("holder").CreateChild("second");
            second.Tag = "Player";
            s.CreateObject("case").Tag = "player";
        });
        Assert.Same(second, rt.Scenes.Current!.FindWithTag("Player"));
        // The tags in the scene are "Player" and "player"; neither equals the upper-case spelling.
        Assert.Null(rt.Scenes.Current.FindWithTag("PLAYER"));
    }

    [Fact]
    public void The_static_mark_is_counted_per_scene_so_another_runtime_changing_its_marks_disturbs_nothing_here()
    {
        SceneObject? mine = null, theirs = null;
        var a = TestScene.With(s => mine = s.CreateObject("a"));
        var b = TestScene.With(s => theirs = s.CreateObject("b"));
        int before = a.Scenes.Current!.StaticFlagVersion;
        // On and off again are two changes to the other runtime's scene, so a shared counter would
        // show here.
        theirs!.IsStatic = true;
        theirs.IsStatic = false;
        Assert.Equal(before, a.Scenes.Current.StaticFlagVersion);
        mine!.IsStatic = true;
        mine.IsStatic = true;
        // Marking the object static twice counts once, because the second assignment changes
        // nothing.
        Assert.Equal(before + 1, a.Scenes.Current.StaticFlagVersion);
        Assert.NotSame(a.Scenes.Current, b.Scenes.Current);
    }
}
