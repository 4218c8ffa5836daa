using System.Numerics;

namespace Terminus.Engine.Audio;

/// <summary>How a 3D source fades between its minimum and maximum distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, then minimum/distance (halving with each doubling), held at its maximum-distance level beyond.</summary>
    Logarithmic = 0,
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear = 1,
}

/// <summary>
/// Plays clips from its object's position: one assigned clip (played, stopped, looped, sought) and any number of
/// overlapping one-shots. The mixer advances playback in real time, so sounds carry on through a pause.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pendingStart = -1f;

    // Main voice, in clip samples.
    internal bool MainPlaying;
    internal double MainPosition;
    internal readonly List<OneShotVoice> OneShots = new();

    // Mixer bookkeeping: last position for the velocity estimate and last gains for click-free ramps.
    internal bool Registered;
    internal bool HasLastPosition;
    internal Vector3 LastPosition;
    internal float LastGainLeft = -1f;
    internal float LastGainRight;
    internal double LastStep;

    internal sealed class OneShotVoice(AudioClip clip, float volumeScale)
    {
        public readonly AudioClip Clip = clip;
        public readonly float VolumeScale = volumeScale;
        public double Position;
        public float LastGainLeft = -1f;
        public float LastGainRight;
        public double LastStep;
    }

    /// <summary>The assigned clip. Assigning a different clip stops it; assigning the same clip changes nothing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            ReleaseMain();
            clip = value;
            MainPlaying = false;
            MainPosition = 0;
            pendingStart = -1f;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback rate: 1 normal, 2 an octave up. Kept as set; the mixer plays it clamped to [0, <see cref="AudioMixer.MaxRate"/>].</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>The mixer group whose volume this source follows (see <see cref="AudioMixer.SetGroupVolume"/>); none when empty.</summary>
    public string Group { get; set; } = "";

    /// <summary>Within this distance of the listener the source is heard at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Where the rolloff ends (see <see cref="AudioRolloff"/>).</summary>
    public float MaxDistance { get; set; } = 500f;

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>0 turns the Doppler shift off, 1 gives the physical shift, more exaggerates it.</summary>
    public float DopplerLevel { get; set; } = 1f;

    /// <summary>0 plays flat (no distance, pan or Doppler: UI sounds), 1 (the default) fully positioned in the world.</summary>
    public float SpatialBlend { get; set; } = 1f;

    /// <summary>True while the assigned clip or any one-shot is sounding.</summary>
    public bool IsPlaying => MainPlaying || OneShots.Count > 0;

    /// <summary>Number of one-shots still sounding.</summary>
    public int OneShotCount => OneShots.Count;

    /// <summary>
    /// Playback position of the assigned clip in seconds. Set while playing, it jumps there; set while stopped,
    /// the next <see cref="Play"/> starts there. Reads 0 when stopped with no start position set.
    /// </summary>
    public float Time
    {
        get
        {
            if (MainPlaying && clip is not null) return (float)(MainPosition / clip.SampleRate);
            return pendingStart >= 0 ? pendingStart : 0f;
        }
        set
        {
            float t = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (clip is not null) t = Math.Min(t, clip.Length);
            if (MainPlaying && clip is not null)
            {
                MainPosition = t * (double)clip.SampleRate;
                if (MainPosition >= clip.SampleCount) MainPosition = Loop ? 0 : clip.SampleCount;
            }
            else
            {
                pendingStart = t;
            }
        }
    }

    /// <summary>The gain, pan (-1 left .. 1 right) and playback rate the mixer used on its last update.</summary>
    public float EffectiveGain { get; internal set; }
    public float EffectivePan { get; internal set; }
    public float EffectiveRate { get; internal set; }

    /// <summary>
    /// Starts the assigned clip from the start position set through <see cref="Time"/>, or from its beginning.
    /// Playing again while it plays restarts it. A source whose object is inactive, or that is disabled, stays silent.
    /// </summary>
    public void Play()
    {
        if (clip is null || !CanSound) return;
        ReleaseMain();
        float start = pendingStart >= 0 ? pendingStart : 0f;
        pendingStart = -1f;
        MainPosition = Math.Min(start * (double)clip.SampleRate, clip.SampleCount);
        if (MainPosition >= clip.SampleCount && Loop) MainPosition = 0;
        MainPlaying = MainPosition < clip.SampleCount;
        if (MainPlaying) AudioMixer.Of(Runtime).Register(this);
    }

    /// <summary>Stops the assigned clip and every one-shot, and rewinds.</summary>
    public void Stop()
    {
        ReleaseMain();
        if (OneShots.Count > 0 && Object is not null)
        {
            var mixer = AudioMixer.Of(Runtime);
            foreach (var v in OneShots) mixer.AddTail(v.Clip, v.Position, v.LastStep, v.LastGainLeft, v.LastGainRight, false);
        }
        MainPlaying = false;
        MainPosition = 0;
        pendingStart = -1f;
        OneShots.Clear();
    }

    /// <summary>Plays a clip once on top of whatever this source plays, without touching its assigned clip.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || oneShot.SampleCount == 0 || !CanSound) return;
        OneShots.Add(new OneShotVoice(oneShot, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f));
        AudioMixer.Of(Runtime).Register(this);
    }

    // A sound cut off mid-wave would click: the mixer fades what was sounding out over a few milliseconds.
    private void ReleaseMain()
    {
        if (MainPlaying && clip is not null && Object is not null)
            AudioMixer.Of(Runtime).AddTail(clip, MainPosition, LastStep, LastGainLeft, LastGainRight, Loop);
    }

    private bool CanSound => Object is not null && !Object.IsDestroyed && Object.ActiveInHierarchy && Enabled;

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
