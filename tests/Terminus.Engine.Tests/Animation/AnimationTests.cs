/*
 * Checks how animation clips play on scene objects: starting, continuing, switching, ending and
 * stopping. Most tests get a small figure from Person, start a clip, advance the runtime by frames
 * or seconds and then read the transforms. Checks made right after Play or Stop, with no frame run
 * between, show that the call itself changes the pose. Each test builds its own runtime, so no
 * state passes between them.
 */
using System.Numerics;
using Terminus.Engine;

namespace Terminus.Engine.Tests;

public class AnimationTests
{
    /// <summary>
    /// Builds a one-scene runtime and loads it, which must run the scene callback before the
    /// return, as that callback fills anim and person. The setup action runs after the three stock
    /// clips are added, so a clip it adds comes last and PopUp stays the default.
    /// </summary>
    private static (Runtime rt, Engine.Animation anim, SceneObject person) Person(Action<Engine.Animation>? setup = null)
    {
        Engine.Animation? anim = null;
        SceneObject? person = null;
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("t", s =>
            {
                person = s.CreateObject("passenger");
                var body = person.CreateChild("Body");
                foreach (var limb in new[] { "LegL", "LegR", "ArmL", "ArmR" }) body.CreateChild(limb);
                anim = person.AddComponent<Engine.Animation>();
                anim.AddClip(AnimationClips.PopUp());
                anim.AddClip(AnimationClips.Walk());
                anim.AddClip(AnimationClips.Pulse());
                setup?.Invoke(anim);
            })],
        });
        rt.Scenes.LoadImmediately(0);
        return (rt, anim!, person!);
    }

    /// <summary>
    /// Signed turn from zero, so a leg swung back to 332 degrees reads as -28 and can be compared
    /// with its opposite.
    /// </summary>
    private static float Pitch(SceneObject o) => Angles.DeltaAngle(0, o.Transform.LocalEulerAngles.X);

    [Fact]
    public void Clips_play_by_name_and_report_it()
    {
        var (rt, anim, person) = Person();
        Assert.False(anim.IsPlaying());
        Assert.True(anim.Play("Move_Walk225"));
        Assert.True(anim.IsPlaying("Move_Walk225"));
        Assert.False(anim.IsPlaying("PopUp"));
        Assert.True(anim.IsPlaying());
        rt.RunFrames(12); // a quarter stride: legs at full swing
        var legL = person.FindPath("Body/LegL")!;
        var legR = person.FindPath("Body/LegR")!;
        // Zero decimals compares whole degrees, so 27.8 would pass as 28.
        Assert.Equal(28f, Pitch(legL), 0);
        Assert.Equal(-28f, Pitch(legR), 0);
        Assert.Equal(-22f, Pitch(person.FindPath("Body/ArmL")!), 0);
        // An unknown name returns false and leaves the walk running.
        Assert.False(anim.Play("NoSuchClip"));
        Assert.True(anim.IsPlaying("Move_Walk225"));
    }

    [Fact]
    public void Playing_the_clip_that_plays_continues_it()
    {
        var (rt, anim, _) = Person();
        anim.Play("Move_Walk225");
        // Time has to move off zero first, or a restart would look the same as continuing.
        rt.RunFrames(10);
        float t = anim.CurrentTime;
        anim.Play("Move_Walk225");
        Assert.Equal(t, anim.CurrentTime);
    }

    [Fact]
    public void The_default_clip_is_the_first_added_and_a_once_clip_ends_on_its_last_pose()
    {
        var (rt, anim, person) = Person();
        Assert.Equal("PopUp", anim.Clip!.Name);
        anim.Play();
        // No frame has run yet: Play itself puts the first pose on.
        Assert.Equal(Vector3.Zero, person.Transform.LocalScale);
        rt.RunFor(0.18f);
        Assert.Equal(1.25f, person.Transform.LocalScale.X, 2);
        rt.RunFor(0.5f);
        // 0.68 seconds in, the overshoot to 1.25 has settled to full size, yet the clip is still
        // playing.
        Assert.Equal(1f, person.Transform.LocalScale.X, 3);
        Assert.True(anim.IsPlaying("PopUp"));
        rt.RunFor(1f);
        Assert.False(anim.IsPlaying());
        // A clip that runs out holds its last pose, here scale 0, whereas Stop would bring back
        // the rest pose.
        Assert.Equal(0f, person.Transform.LocalScale.X);
    }

    [Fact]
    public void Clips_stand_still_at_time_scale_zero()
    {
        var (rt, anim, person) = Person();
        anim.Play("Move_Walk225");
        rt.RunFrames(5);
        var leg = person.FindPath("Body/LegL")!;
        float pitch = Pitch(leg);
        float t = anim.CurrentTime;
        rt.Clock.TimeScale = 0;
        rt.RunFrames(30);
        Assert.Equal(t, anim.CurrentTime);
        // Thirty frames have run, so a clip driven by frame count instead of scaled time would
        // have moved the leg.
        Assert.Equal(pitch, Pitch(leg), 4);
        rt.Clock.TimeScale = 1;
        rt.RunFrames(1);
        Assert.NotEqual(pitch, Pitch(leg));
    }

    [Fact]
    public void Stop_and_switching_clips_put_the_rest_pose_back()
    {
        // Scale 2 is set before any clip plays, making it the rest scale that clips build on and
        // return to.
        var (rt, anim, person) = Person(a => a.Object.Transform.LocalScale = new Vector3(2f));
        anim.Play("Move_Walk225");
        rt.RunFrames(7);
        var leg = person.FindPath("Body/LegL")!;
        // Proves the leg has left its rest angle, so the zero after the switch means something.
        Assert.NotEqual(0f, Pitch(leg), 1);
        anim.Play("Pulse");
        Assert.Equal(0f, Pitch(leg), 3);
        rt.RunFor(0.4f); // top of the pulse: rest scale 2 × 1.15
        Assert.Equal(2.3f, person.Transform.LocalScale.X, 2);
        anim.Stop();
        // Compared without tolerance and before another frame: Stop restores the rest scale at
        // once.
        Assert.Equal(2f, person.Transform.LocalScale.X);
        Assert.False(anim.IsPlaying());
    }

    [Fact]
    public void A_blinking_marker_hides_and_shows_its_children()
    {
        Engine.Animation? anim = null;
        SceneObject? marker = null;
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("t", s =>
            {
                marker = s.CreateObject("marker");
                marker.CreateChild("a");
                marker.CreateChild("b");
                anim = marker.AddComponent<Engine.Animation>();
                anim.AddClip(AnimationClips.Blink(period: 1f));
                // Starts the clip without a Play call, once the scene is loaded and a frame has
                // run.
                anim.PlayAutomatically = true;
            })],
        });
        rt.Scenes.LoadImmediately(0);
        rt.RunFrames(1);
        Assert.True(anim!.IsPlaying("Blink"));
        Assert.True(marker!.GetChild(0)!.ActiveSelf);
        // With a period of 1 second, this lands in the hidden part of the blink.
        rt.RunFor(0.6f);
        Assert.False(marker.GetChild(0)!.ActiveSelf);
        Assert.False(marker.GetChild(1)!.ActiveSelf);
        anim.Stop();
        // The child was hidden when Stop was called, so being active again comes from the restored
        // rest state.
        Assert.True(marker.GetChild(1)!.ActiveSelf);
    }

    [Fact]
    public void A_pop_up_can_start_hidden_without_playing()
    {
        var (rt, anim, person) = Person(a => a.SampleDefaultOnStart = true);
        // The one frame lets the start step pose the object with PopUp's first key, scale 0, while
        // nothing plays.
        rt.RunFrames(1);
        Assert.False(anim.IsPlaying());
        Assert.Equal(Vector3.Zero, person.Transform.LocalScale);
    }

    [Fact]
    public void Keyframes_ease_between_keys_on_children_by_path()
    {
        // The path is looked up from the object that has the animation, so it starts at its child
        // Body.
        var clip = new KeyframeClip("slide", 1f)
            .Add("Body/LegL", AnimationChannel.Position, (0f, Vector3.Zero), (1f, new Vector3(0, 0, 2)));
        var (rt, anim, person) = Person(a => a.AddClip(clip));
        anim.Play("slide");
        rt.RunFor(0.5f);
        // Halfway, linear and symmetric easing both give 1, so this checks only the path and the
        // timing.
        Assert.Equal(1f, person.FindPath("Body/LegL")!.Transform.LocalPosition.Z, 2);
        rt.RunFor(0.25f); // eased: past three quarters of the way
        // Linear motion would be at 1.5 here (0.75 × 2); passing 1.6 takes easing.
        Assert.True(person.FindPath("Body/LegL")!.Transform.LocalPosition.Z > 1.6f);
    }
}
