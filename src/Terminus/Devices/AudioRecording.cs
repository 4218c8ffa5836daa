using Terminus.Engine;
using Terminus.Engine.Audio;

namespace Terminus;

/// <summary>The --audio-out file: the game's mix, as the sound card would get it, written alongside it.</summary>
public static class AudioRecording
{
    /// <summary>Starts recording into path; null, after an error line, when the file cannot be created.</summary>
    public static WavRecorder? Open(Runtime runtime, string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            var file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
            runtime.Log.Info($"Recording the sound to {full}");
            return new WavRecorder(AudioMixer.Of(runtime), new BufferedStream(file, 1 << 16));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"Could not write the sound file {full}: {e.Message}");
            return null;
        }
    }
}
