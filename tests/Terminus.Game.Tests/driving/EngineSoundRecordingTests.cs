/*
 * Plays the start of a level with a fixed seed, records the mixer's output into memory and then
 * measures pitch, loudness and single tones in it. The recorder's frame count is noted at the end
 * of each phase (idle, horn, pause, full throttle), and those counts later serve as indices into
 * the mono signal. The order matters: the recorder must exist before the level starts and be
 * disposed before the recording is read.
 */
using Terminus.Engine;
using Terminus.Engine.Audio;
using Terminus.Engine.Input;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Game.content;
using Terminus.Game.driving;
using Terminus.Game.services;
using Terminus.Game.state;
using Xunit.Abstractions;

namespace Terminus.Game.Tests.driving;

/// <summary>What a player hears in a level, recorded as the WAV option records it.</summary>
[Collection("ClassLevel")]
public class EngineSoundRecordingTests(ITestOutputHelper output)
{
    private const int Rate = AudioMixer.OutputRate;

    [Fact]
    public void The_engine_note_rises_with_the_revs_and_the_horn_and_a_click_are_heard()
    {
        ClassLevelState.ResetAll();
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = 5,
            Store = new MemoryProgressStore(),
            Log = new Log(),
            Input = new NullInputDevice(),
            Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
        });
        var file = new MemoryStream();
        var recorder = new WavRecorder(AudioMixer.Of(rt), file, ownsStream: false);
        GameStart.Begin(rt, new StartRequest { Level = 1, View = "chase" });
        // One frame runs before the lookups below, which need the level's scene to be the current
        // one.
        rt.RunFrames(1);
        var scene = rt.Scenes.Current!;
        var panel = scene.FindComponent<GameControl>()!;
        var car = scene.FindWithTag("Player")!.GetComponent<CarController>()!;
        var button = scene.CreateObject("button");

        rt.RunFor(1.5f);
        long idleEnd = recorder.FramesWritten;
        panel.HornBtnClick(button);
        rt.RunFor(0.5f);
        // Taken before the horn is let go, so a window ending here holds only sounding horn.
        long hornEnd = recorder.FramesWritten;
        panel.HornBtnOff(button);
        // Keeps the horn out of the click's reference: that stretch is 0.045 s long and so begins
        // 0.255 s after the release.
        rt.RunFor(0.3f);
        long clickAt = recorder.FramesWritten;
        panel.GearPress();
        rt.RunFor(0.3f);

        // Full throttle until the revs top out in the first gear.
        panel.RaceButtonPressed();
        float topRevs = 0f;
        long topAt = 0;
        // Ends at the first gear change or after 600 frames, whichever comes first. The strict
        // comparison keeps the position of the first frame that reached the highest revs.
        for (int i = 0; i < 600 && car.CurrentGear == 0; i++)
        {
            rt.RunFrames(1);
            if (car.Revs > topRevs)
            {
                topRevs = car.Revs;
                topAt = recorder.FramesWritten;
            }
        }
        recorder.Dispose();

        var (mono, rate, channels) = Signal.ReadWav(file.ToArray());
        Assert.Equal(Rate, rate);
        Assert.Equal(2, channels);
        // The mono signal has one sample per recorded stereo frame, which is what lets the noted
        // counts index it directly.
        Assert.Equal(recorder.FramesWritten, mono.Length);
        Assert.True(topRevs > 0.85f, $"revs reached only {topRevs}");

        const int window = 8192;
        // Each window ends at its mark and reaches back 8192 samples, so it covers sound from the
        // phase that led up to the mark.
        var idle = mono.AsSpan((int)idleEnd - window, window);
        var top = mono.AsSpan((int)topAt - window, window);
        float idleHz = Signal.RepetitionHz(idle, rate, 15f, 300f);
        float topHz = Signal.RepetitionHz(top, rate, 15f, 300f);
        output.WriteLine($"idle {idleHz:0.0} Hz, revs {topRevs:0.00} {topHz:0.0} Hz; rms {Signal.Rms(idle):0.000} {Signal.Rms(top):0.000}");
        Assert.Equal(Sounds.IdleFiringHz, idleHz, Sounds.IdleFiringHz * 0.05f);
        // The note follows the base pitch, one to six times the idle's; the window lags the top a little.
        float expected = Sounds.IdleFiringHz * (1f + 5f * topRevs);
        Assert.InRange(topHz, expected * 0.85f, expected * 1.05f);
        Assert.True(Signal.Rms(top) > Signal.Rms(idle), "full throttle is louder than idle");

        // The horn's two tones stand far above the engine's idle at the same frequencies.
        var horn = mono.AsSpan((int)hornEnd - window, window);
        foreach (float hz in new[] { 360f, 450f })
            Assert.True(Signal.PowerAt(horn, rate, hz) > 50f * Signal.PowerAt(idle, rate, hz), $"horn at {hz} Hz");

        // The click's bright tick over the same stretch of engine just before it.
        int clickLen = (int)(0.045f * rate);
        // The two stretches are equally long and meet at the click, so their powers compare
        // directly.
        var before = mono.AsSpan((int)clickAt - clickLen, clickLen);
        var click = mono.AsSpan((int)clickAt, clickLen);
        Assert.True(Signal.PowerAt(click, rate, 3400f) > 20f * Signal.PowerAt(before, rate, 3400f), "click");
    }
}
