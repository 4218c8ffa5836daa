/*
 * Drives AudioSource and AudioMixer by stepping a Runtime through a known number of frames, then
 * compares playback state with times worked out by hand. Most tests call Make for a runtime with
 * one flat source, feed it sine clips from Tone, and advance it with RunFrames or RunFor. The step
 * behind RunFrames is 1/60 s, which the expected times rely on. Tests that listen to the output
 * subscribe to the mixer's Mixed event and turn Rendering on. The two table tests call the mixer's
 * static gain and Doppler functions directly, with no runtime.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Audio;

namespace Terminus.Engine.Tests.Audio;

public class AudioTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Builds a sine of amplitude 0.5, one sample per time step, so two tones at full gain sum to
    /// at most 1. The sample count is truncated: 0.1 s gives 4410 samples, while 0.3013 s gives
    /// 13287 rather than 13287.33.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, float freq = 440f)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(2 * MathF.PI * freq * i / Rate);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>
    /// The source is created inside the scene callback, so src is null until LoadImmediately has
    /// run; that is why the load comes before the return. SpatialBlend is set to 0 to keep distance
    /// and panning out of tests about timing. The more callback runs last, so it can add to the
    /// object or override that setting.
    /// </summary>
    private static (Runtime rt, AudioSource src) Make(Action<SceneObject>? more = null)
    {
        AudioSource? src = null;
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("t", s =>
            {
                var o = s.CreateObject("speaker");
                src = o.AddComponent<AudioSource>();
                src.SpatialBlend = 0;
                more?.Invoke(o);
            })],
        });
        rt.Scenes.LoadImmediately(0);
        return (rt, src!);
    }

    [Fact]
    public void Two_quick_one_shots_overlap_and_each_plays_in_full()
    {
        var (rt, src) = Make();
        var click = Tone("click", 0.1f); // six frames long
        src.PlayOneShot(click);
        rt.RunFrames(1);
        src.PlayOneShot(click);
        rt.RunFrames(1);
        Assert.Equal(2, src.OneShotCount);
        // Counted from its own start, the first click has now had 1 + 1 + 4 = 6 frames and is
        // over, and the second has had 5 of its 6.
        rt.RunFrames(4); // the first has ended, the second has a frame to go
        Assert.Equal(1, src.OneShotCount);
        Assert.True(src.IsPlaying);
        rt.RunFrames(1);
        Assert.Equal(0, src.OneShotCount);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_one_shot_leaves_the_assigned_clip_playing_and_assigned()
    {
        var (rt, src) = Make();
        var horn = Tone("horn", 1f);
        src.Clip = horn;
        src.Play();
        rt.RunFor(0.2f);
        src.PlayOneShot(Tone("click", 0.05f));
        rt.RunFor(0.1f);
        Assert.Same(horn, src.Clip);
        Assert.True(src.IsPlaying);
        // 0.2 s plus 0.1 s of the horn. The 0.05 s click ended within the second run without
        // moving the horn's position or replacing its clip.
        Assert.Equal(0.3f, src.Time, 2);
        Assert.Equal(0, src.OneShotCount);
    }

    [Fact]
    public void Playing_again_while_playing_restarts_from_the_beginning()
    {
        var (rt, src) = Make();
        src.Clip = Tone("horn", 1f);
        src.Play();
        rt.RunFor(0.5f);
        Assert.Equal(0.5f, src.Time, 2);
        src.Play();
        // Read before another frame runs, so Play itself must rewind the position and not leave
        // that to the next update.
        Assert.Equal(0f, src.Time);
        rt.RunFor(0.25f);
        Assert.Equal(0.25f, src.Time, 2);
    }

    [Fact]
    public void A_clip_that_has_ended_stops_by_itself_and_a_later_stop_changes_nothing()
    {
        var (rt, src) = Make();
        var horn = Tone("horn", 0.3f);
        src.Clip = horn;
        src.Play();
        // 0.32 s runs just past the 0.3 s clip. Reaching the end must clear IsPlaying and put Time
        // back to 0, with the clip still assigned.
        rt.RunFor(0.32f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        src.Clip = horn;
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Same(horn, src.Clip);
        // The mixer must also have let go of the source; checking IsPlaying alone would miss a
        // finished source left in its list.
        Assert.Empty(AudioMixer.Of(rt).ActiveSources);
    }

    [Fact]
    public void A_looping_clip_wraps_and_a_start_position_set_before_play_is_kept()
    {
        var (rt, src) = Make();
        src.Clip = Tone("loop", 1f);
        src.Loop = true;
        // Time is set while stopped and must survive Play, unlike a Play during playback, which
        // rewinds. From 0.9 s, another 0.3 s reaches 1.2 s, which wraps in the 1 s clip to 0.2 s.
        src.Time = 0.9f;
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.Equal(0.9f, src.Time, 3);
        rt.RunFor(0.3f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 2);
    }

    [Fact]
    public void Stop_cuts_the_clip_and_its_one_shots()
    {
        var (rt, src) = Make();
        src.Clip = Tone("a", 1f);
        src.Play();
        src.PlayOneShot(Tone("b", 1f));
        rt.RunFrames(2);
        // Both sounds last 1 s and have had only two frames, so neither can have ended by itself
        // when the assertions run.
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.OneShotCount);
    }

    [Fact]
    public void Sound_goes_on_in_real_time_while_the_game_is_paused()
    {
        var (rt, src) = Make();
        src.Clip = Tone("a", 2f);
        src.Play();
        // Scaled time stands still from here on, so the 30 frames add 30 / 60 = 0.5 s only if
        // playback advances on unscaled time.
        rt.Clock.TimeScale = 0;
        rt.RunFrames(30);
        Assert.Equal(0.5f, src.Time, 2);
    }

    [Fact]
    public void An_inactive_source_stays_silent_and_deactivating_stops_it()
    {
        var (rt, src) = Make();
        src.Clip = Tone("a", 1f);
        src.Play();
        src.Object.SetActive(false);
        Assert.False(src.IsPlaying);
        // Both ways of starting a sound must be ignored while the object is inactive; IsPlaying
        // would also be true for a lone one-shot.
        src.Play();
        src.PlayOneShot(Tone("b", 1f));
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Rendering_changes_no_state_and_fills_the_mix()
    {
        // Each call builds its own runtime, so the two runs differ only in the Rendering flag. Any
        // difference in time or one-shot count would mean that producing samples feeds back into
        // playback state.
        static (float time, int shots, int frames, float peak) Run(bool render)
        {
            var (rt, src) = Make();
            var mixer = AudioMixer.Of(rt);
            mixer.Rendering = render;
            int frames = 0;
            float peak = 0;
            mixer.Mixed += m =>
            {
                // The mix is interleaved stereo, so two values make one frame.
                frames += m.Length / 2;
                foreach (float v in m.Span) peak = Math.Max(peak, MathF.Abs(v));
            };
            src.Clip = Tone("a", 1f);
            src.Pitch = 1.37f;
            src.Play();
            src.PlayOneShot(Tone("b", 0.3f));
            // Uneven steps make rounding errors show. Indices 0, 3, ... 39 give 14 long steps and
            // the other 26 are short, 0.632 s in all. At pitch 1.37 the clip reaches about 0.866
            // s, so it is still playing at the end, while the 0.3 s one-shot is over.
            for (int i = 0; i < 40; i++) rt.Frame(i % 3 == 0 ? 0.021f : 0.013f);
            return (src.Time, src.OneShotCount, frames, peak);
        }
        var silent = Run(false);
        var heard = Run(true);
        // Compared without a tolerance: rendering must not alter the position by even a rounding
        // error.
        Assert.Equal(silent.time, heard.time);
        Assert.Equal(silent.shots, heard.shots);
        Assert.Equal(0, silent.frames);
        // 0.632 s at 44100 Hz is 27871.2, so 27871 whole frames. The 1e-6 keeps a product that
        // lands a hair under a whole number from being floored one too low, and the check allows
        // one frame either way.
        int expected = (int)Math.Floor((14 * 0.021 + 26 * 0.013) * Rate + 1e-6);
        Assert.InRange(heard.frames, expected - 1, expected + 1);
        Assert.InRange(heard.peak, 0.4f, 1f);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("restart")]
    [InlineData("end")]
    [InlineData("new clip")]
    public void Cutting_a_sound_off_fades_it_instead_of_clicking(string how)
    {
        var (rt, src) = Make();
        var mixer = AudioMixer.Of(rt);
        mixer.Rendering = true;
        var left = new List<float>();
        mixer.Mixed += m =>
        {
            // Even indices are the left channel. One channel must be followed alone, since the
            // step between a left and a right value says nothing about clicks.
            for (int i = 0; i < m.Length; i += 2) left.Add(m.Span[i]);
        };
        // 440 Hz at 0.5: its own largest step between samples is about 0.031; a cut mid-wave jumps by up to 0.5.
        src.Clip = Tone("tone", 0.3013f);
        // The 0.3013 s clip ends about 132.57 cycles in, where the wave is near -0.2 and not at
        // zero, so the "end" case has a real jump to hide.
        src.Play();
        rt.RunFrames(7); // 51.3 cycles in: the wave stands near 0.43
        Assert.InRange(MathF.Abs(left[^1]), 0.3f, 0.5f);
        // The "end" case has no branch: the clip runs out during the following 0.4 s, as 0.117 +
        // 0.4 is more than 0.3013.
        switch (how)
        {
            case "stop": src.Stop(); break;
            case "restart": src.Play(); break;
            case "new clip": src.Clip = Tone("other", 1f, 300f); src.Play(); break;
        }
        rt.RunFor(0.4f);
        // The lower bound proves that sound was captured at all. The upper one leaves room for two
        // overlapping 440 Hz tones, 2 x 0.031 = 0.063, but not for a cut from 0.43 to silence.
        float largest = 0f;
        for (int i = 1; i < left.Count; i++) largest = Math.Max(largest, MathF.Abs(left[i] - left[i - 1]));
        // An old and a new sound overlapping for a moment may add their slopes, but nothing jumps.
        Assert.InRange(largest, 0.02f, 0.07f);
    }

    /// <summary>
    /// Expected logarithmic gain is minimum / distance with the distance held between 5 and 500: 5
    /// / 10 = 0.5, and 900 m counts as 500, giving 0.01. Expected linear gain falls evenly between
    /// the limits: (500 - 252.5) / 495 = 0.5, reaching 0 at the far one.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 0f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 5f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 10f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 50f, 0.1f)]
    [InlineData(AudioRolloff.Logarithmic, 500f, 0.01f)]
    [InlineData(AudioRolloff.Logarithmic, 900f, 0.01f)]
    [InlineData(AudioRolloff.Linear, 5f, 1f)]
    [InlineData(AudioRolloff.Linear, 252.5f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 500f, 0f)]
    [InlineData(AudioRolloff.Linear, 900f, 0f)]
    public void Attenuation_between_five_and_five_hundred_metres(AudioRolloff rolloff, float distance, float gain)
    {
        Assert.Equal(gain, AudioMixer.Attenuation(rolloff, distance, 5f, 500f), 4);
    }

    /// <summary>
    /// With 343 m/s as the speed of sound, the expected factor is (343 - listener speed away) /
    /// (343 - source speed towards). A source closing at 34.3 gives 343 / 308.7 = 1.1111; one at
    /// 1000 is held to 171.5, giving 343 / 171.5 = 2. The level scales the speeds before the
    /// division, not the result.
    /// </summary>
    [Theory]
    [InlineData(34.3f, 0f, 1f, 1.1111f)]    // source closing at a tenth of the speed of sound
    [InlineData(-34.3f, 0f, 1f, 0.9091f)]   // source leaving
    [InlineData(0f, -34.3f, 1f, 1.1f)]      // listener closing
    [InlineData(34.3f, 0f, 0.5f, 1.0526f)]  // half the Doppler level halves the speeds
    [InlineData(34.3f, 0f, 0f, 1f)]         // level 0 turns it off
    [InlineData(34.3f, 34.3f, 1f, 1f)]      // moving together
    [InlineData(1000f, 0f, 1f, 2f)]         // held within half the speed of sound
    public void Doppler_factor_along_the_line(float sourceTowards, float listenerAway, float level, float factor)
    {
        // Source at the origin, listener 100 m along +Z.
        var f = AudioMixer.DopplerFactor(Vector3.Zero, new Vector3(0, 0, sourceTowards), new Vector3(0, 0, 100), new Vector3(0, 0, listenerAway), level);
        Assert.Equal(factor, f, 3);
    }

    [Fact]
    public void A_moving_source_is_shifted_attenuated_and_panned_from_the_listener()
    {
        var (rt, src) = Make();
        src.SpatialBlend = 1f;
        src.MinDistance = 5f;
        src.MaxDistance = 500f;
        src.Pitch = 1.2f;
        src.Clip = Tone("engine", 1f);
        src.Loop = true;
        var mixer = AudioMixer.Of(rt);
        mixer.ListenerPosition = new Vector3(0, 0, 0);
        src.Transform.Position = new Vector3(20, 0, 0); // 20 m to the right
        src.Play();
        rt.RunFrames(1);
        // Logarithmic gain at 20 m with a 5 m minimum: 5 / 20. The first frame has no earlier
        // position to take a speed from, so the rate is the bare pitch.
        Assert.Equal(0.25f, src.EffectiveGain, 3);
        Assert.True(src.EffectivePan > 0.5f);
        Assert.Equal(1.2f, src.EffectiveRate, 3);
        // Driving straight at the listener at 34.3 m/s.
        for (int i = 0; i < 5; i++)
        {
            // The source has no velocity set; its speed comes from how far the transform moves per
            // frame, so the step must be the speed divided by 60.
            src.Transform.Position += new Vector3(-34.3f / 60f, 0, 0);
            rt.RunFrames(1);
        }
        Assert.Equal(1.2f * 1.1111f, src.EffectiveRate, 2);
        // A jump across town is a teleport, not a supersonic pass.
        src.Transform.Position += new Vector3(0, 0, 50f);
        // 50 m in one frame would be 3000 m/s. The rate must return to the plain 1.2 instead of
        // taking the clamped Doppler factor.
        rt.RunFrames(1);
        Assert.Equal(1.2f, src.EffectiveRate, 3);
        // A flat source ignores all three.
        src.SpatialBlend = 0f;
        src.Transform.Position += new Vector3(-34.3f / 60f, 0, 0);
        rt.RunFrames(1);
        Assert.Equal(1f, src.EffectiveGain, 3);
        Assert.Equal(0f, src.EffectivePan);
        Assert.Equal(1.2f, src.EffectiveRate, 3);
    }

    /// <summary>
    /// The scene is built by hand because Make would set SpatialBlend to 0 and hide the distance.
    /// The camera's listener is 100 m from the speaker at the origin, so the gain is 10 / 100 =
    /// 0.1; ListenerPosition is not set, so the ears must come from the component.
    /// </summary>
    [Fact]
    public void The_most_recent_listener_is_the_ears()
    {
        AudioSource? src = null;
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("t", s =>
            {
                var cam = s.CreateObject("camera");
                cam.Transform.Position = new Vector3(0, 0, 100);
                cam.AddComponent<AudioListener>();
                src = s.CreateObject("speaker").AddComponent<AudioSource>();
                src.MinDistance = 10f;
            })],
        });
        rt.Scenes.LoadImmediately(0);
        src!.Clip = Tone("a", 1f);
        src.Play();
        rt.RunFrames(1);
        Assert.Equal(0.1f, src.EffectiveGain, 3);
        Assert.NotNull(AudioMixer.Of(rt).Listener);
    }
}
