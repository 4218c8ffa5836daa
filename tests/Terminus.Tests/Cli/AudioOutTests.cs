/*
 * Checks `--audio-out` from both ends. A bad path must be refused while the arguments are parsed;
 * a good one must leave a WAV file whose length, channels, loudness and pitch fit a 120-frame
 * headless run.
 */
using Terminus.Engine.Audio;

namespace Terminus.Tests.Cli;

[Collection("ClassLevel")]
public class AudioOutTests
{
    [Theory]
    [InlineData("sound.mp3")]
    [InlineData("/no/such/folder/sound.wav")]
    public void A_bad_sound_file_exits_2_with_a_message(string path)
    {
        var err = new StringWriter();
        // `--headless` comes with its `--frames`, so the path is the one thing left to refuse.
        var (o, code) = LaunchOptions.Parse(["--headless", "--frames", "10", "--audio-out", path], new StringWriter(), err);
        Assert.Null(o);
        Assert.Equal(2, code);
        Assert.StartsWith("terminus: --audio-out", err.ToString());
    }

    [Fact]
    public void A_headless_level_writes_the_idling_engine_to_a_wav_file_as_long_as_the_run()
    {
        Terminus.Game.state.ClassLevelState.ResetAll();
        string dir = Path.Combine(Path.GetTempPath(), "terminus-wav-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "run.wav");
            var (o, code) = LaunchOptions.Parse(["--headless", "--frames", "120", "--level", "1", "--view", "chase", "--seed", "2", "--data-dir", dir, "--audio-out", wav], new StringWriter(), new StringWriter());
            Assert.Equal(0, code);
            Assert.Equal(0, Launcher.Run(o!));
            var (mono, rate, channels) = Signal.ReadWav(File.ReadAllBytes(wav));
            Assert.Equal(AudioMixer.OutputRate, rate);
            Assert.Equal(2, channels);
            // 120 frames of 1/60 s.
            Assert.Equal(2 * AudioMixer.OutputRate, mono.Length);
            // Only the second of the two seconds is measured, so whatever sounds at the start does
            // not count.
            var last = mono.AsSpan(mono.Length / 2);
            Assert.InRange(Signal.Rms(last), 0.01f, 0.5f);
            // The repetition is sought between 15 and 300 Hz in 8192 samples and may miss the idle
            // firing rate by 2 Hz.
            Assert.Equal(Game.content.Sounds.IdleFiringHz, Signal.RepetitionHz(last[..8192], rate, 15f, 300f), 2f);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
