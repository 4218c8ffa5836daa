using Raylib_cs;
using Terminus.Engine;
using Terminus.Engine.Audio;

namespace Terminus.Devices;

/// <summary>
/// Plays the engine's mix through the sound card: one stereo float stream fed with what the mixer rendered each
/// frame. Without an audio device it does nothing and the mixer runs silent with the same state and timing.
/// </summary>
/// <remarks>The mixer renders at the pace of frames and the device drains at its own; an <see cref="AudioFeed"/> sits between.</remarks>
public sealed unsafe class RaylibAudioOutput : IDisposable
{
    public const int BufferFrames = 2048;
    public const int MaxQueuedFrames = BufferFrames * 4;

    private readonly AudioMixer mixer;
    private readonly AudioFeed feed = new(BufferFrames, 768, MaxQueuedFrames);
    private readonly float[] chunk = new float[BufferFrames * 2];
    private AudioStream stream;
    private bool open;

    /// <summary>Opens the audio device if there is one and starts feeding it from the runtime's mixer.</summary>
    public RaylibAudioOutput(Runtime runtime)
    {
        mixer = AudioMixer.Of(runtime);
        if (!MayHaveAudioDevice())
        {
            runtime.Log.Info("No sound card or sound server found: sound is off for this run");
            return;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            runtime.Log.Info("No audio device: sound is off for this run");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            runtime.Log.Warning("Could not open an audio stream: sound is off for this run");
            Raylib.CloseAudioDevice();
            return;
        }
        Raylib.PlayAudioStream(stream);
        open = true;
        mixer.Rendering = true;
        mixer.Mixed += OnMixed;
    }

    /// <summary>
    /// Whether to try the sound card: TERMINUS_AUDIO=off never does, TERMINUS_AUDIO=on always does; otherwise,
    /// on Linux, only when a sound card or a sound server is there at all. Probing for a device where there is none
    /// fills the console with the sound library's complaints, so a machine without one skips the attempt.
    /// </summary>
    public static bool MayHaveAudioDevice()
    {
        switch (Environment.GetEnvironmentVariable("TERMINUS_AUDIO"))
        {
            case "off": return false;
            case "on": return true;
        }
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
    }

    /// <summary>Whether sound actually reaches a device.</summary>
    public bool IsAudible => open;

    private void OnMixed(ReadOnlyMemory<float> frames)
    {
        feed.Enqueue(frames.Span);
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            feed.Fill(chunk);
            fixed (float* p = chunk) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        mixer.Mixed -= OnMixed;
        mixer.Rendering = false;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
