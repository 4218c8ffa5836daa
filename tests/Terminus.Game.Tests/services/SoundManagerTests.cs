/*
 * Checks that SoundManager plays clicks as one-shots on one source and the horn as the clip of
 * another, so that neither disturbs the other. Make builds a one-scene runtime with both sources
 * wired to one object and returns them in a Rig. The tests press and release through the manager,
 * step time with RunFrames or RunFor, and read the state of the sources.
 */
using Terminus.Engine;
using Terminus.Engine.Audio;
using Terminus.Game.content;
using Terminus.Game.services;

namespace Terminus.Game.Tests.services;

public class SoundManagerTests
{
    /// <summary>
    /// Clicks and Horn are the sources as first wired, so they can still be read after a test
    /// clears the manager's own fields.
    /// </summary>
    private sealed record Rig(Runtime Runtime, SoundManager Sound, AudioSource Clicks, AudioSource Horn, Sounds Clips);

    /// <summary>
    /// The scene's build function assigns the manager and runs during LoadImmediately, so the
    /// manager may be used only after that call. No frame has run when the rig is returned.
    /// </summary>
    private static Rig Make(bool loopingHorn)
    {
        SoundManager? sm = null;
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("t", s =>
            {
                var clips = Sounds.For(s.Runtime);
                var o = s.CreateObject("SoundManager");
                sm = o.AddComponent<SoundManager>();
                sm.source1 = o.AddComponent<AudioSource>();
                sm.source2 = o.AddComponent<AudioSource>();
                sm.source1.SpatialBlend = 0;
                sm.source2.SpatialBlend = 0;
                sm.source2.Loop = loopingHorn;
                sm.buttonclick = clips.ButtonClick;
                sm.HornSoundclip = clips.Horn;
            })],
        });
        rt.Scenes.LoadImmediately(0);
        return new Rig(rt, sm!, sm!.source1!, sm.source2!, Sounds.For(rt));
    }

    [Fact]
    public void Two_clicks_in_quick_succession_are_both_heard_in_full()
    {
        var r = Make(loopingHorn: false);
        r.Sound.ButtonClickSound();
        r.Runtime.RunFrames(1);
        r.Sound.ButtonClickSound();
        Assert.Equal(2, r.Clicks.OneShotCount);
        // A one-shot leaves the clip slot empty, so a second click adds a voice instead of
        // replacing the first.
        Assert.Null(r.Clicks.Clip);
        // The click is 45 ms: three frames. The first ends after its third frame, the second one frame later.
        r.Runtime.RunFrames(2);
        Assert.Equal(1, r.Clicks.OneShotCount);
        r.Runtime.RunFrames(1);
        Assert.Equal(0, r.Clicks.OneShotCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_during_a_held_horn_leaves_the_horn_sounding(bool looping)
    {
        var r = Make(looping);
        r.Sound.HornSound();
        r.Runtime.RunFor(0.3f);
        r.Sound.ButtonClickSound();
        r.Runtime.RunFor(0.1f);
        Assert.True(r.Horn.IsPlaying);
        Assert.Same(r.Clips.Horn, r.Horn.Clip);
        // 0.3 s plus 0.1 s gives 0.4 s, compared to one decimal because time moves in whole
        // frames. A click that restarted the horn would leave about 0.1.
        Assert.Equal(0.4f, r.Horn.Time, 1);
        Assert.Equal(0, r.Horn.OneShotCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pressing_the_horn_again_while_it_sounds_starts_it_from_its_beginning(bool looping)
    {
        var r = Make(looping);
        r.Sound.HornSound();
        r.Runtime.RunFor(0.5f);
        Assert.Equal(0.5f, r.Horn.Time, 1);
        r.Sound.HornSound();
        // No frame runs between the press and this check, so the position must be exactly 0,
        // without rounding.
        Assert.Equal(0f, r.Horn.Time);
        Assert.True(r.Horn.IsPlaying);
    }

    [Fact]
    public void Releasing_the_horn_after_it_ended_changes_nothing()
    {
        var r = Make(loopingHorn: false);
        r.Sound.HornSound();
        // The extra 0.05 s carries the run safely past the last frame of the clip.
        r.Runtime.RunFor(r.Clips.Horn.Length + 0.05f);
        Assert.False(r.Horn.IsPlaying);
        r.Sound.HornSoundoff();
        Assert.False(r.Horn.IsPlaying);
        // Ending by itself keeps the clip assigned and puts the position back to 0, and the late
        // release must leave both so.
        Assert.Same(r.Clips.Horn, r.Horn.Clip);
        Assert.Equal(0f, r.Horn.Time);
    }

    [Fact]
    public void A_looping_horn_sounds_exactly_as_long_as_the_button_is_held()
    {
        var r = Make(loopingHorn: true);
        r.Sound.HornSound();
        // Two and a half lengths end in the middle of the third pass, far from any loop point,
        // where a horn without looping would long be silent.
        r.Runtime.RunFor(r.Clips.Horn.Length * 2.5f);
        Assert.True(r.Horn.IsPlaying);
        r.Sound.HornSoundoff();
        Assert.False(r.Horn.IsPlaying);
    }

    [Fact]
    public void The_horn_never_cuts_a_click_off()
    {
        var r = Make(loopingHorn: false);
        r.Sound.ButtonClickSound();
        r.Sound.HornSound();
        r.Sound.HornSoundoff();
        // No frame has run, so the click cannot have ended by itself; a count of 0 would mean that
        // the horn had stopped it.
        Assert.Equal(1, r.Clicks.OneShotCount);
    }

    [Fact]
    public void Missing_sources_or_clips_do_nothing()
    {
        var r = Make(loopingHorn: false);
        // The clip goes missing first while its source is still there, then both sources go while
        // the horn clip is still set, so each kind of gap is met alone. The later calls pass by
        // not throwing.
        r.Sound.buttonclick = null;
        r.Sound.ButtonClickSound();
        Assert.False(r.Clicks.IsPlaying);
        r.Sound.source1 = null;
        r.Sound.source2 = null;
        r.Sound.ButtonClickSound();
        r.Sound.HornSound();
        r.Sound.HornSoundoff();
        r.Runtime.RunFrames(1);
    }
}
