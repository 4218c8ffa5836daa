using Terminus.Engine;
using Terminus.Engine.Audio;
using Terminus.Engine.Platform;
using Terminus.Engine.Rendering;

namespace Terminus.Game.driving;

/// <summary>
/// The engine's voice: up to four looping recordings on the bus's root object, pitched by the drive model's revs
/// and cross-faded low to high by revs and on to off by throttle. The sources exist only while the bus is within
/// <see cref="maxRolloffDistance"/> of the camera that shows the scene.
/// </summary>
public sealed class CarAudio : Behaviour
{
    public enum EngineAudioOptions
    {
        Simple = 0,
        FourChannel = 1,
    }

    public EngineAudioOptions engineSoundStyle = EngineAudioOptions.FourChannel;
    public AudioClip? lowAccelClip;
    public AudioClip? lowDecelClip;
    public AudioClip? highAccelClip;
    public AudioClip? highDecelClip;
    public float pitchMultiplier = 1f;
    public float lowPitchMin = 1f;
    public float lowPitchMax = 6f;
    public float highPitchMultiplier = 0.25f;
    public float maxRolloffDistance = 500f;
    public float dopplerLevel = 1f;
    public bool useDoppler = true;

    private AudioSource? m_LowAccel;
    private AudioSource? m_LowDecel;
    private AudioSource? m_HighAccel;
    private AudioSource? m_HighDecel;
    private bool m_StartedSound;
    private CarController? m_CarController;

    /// <summary>Whether the sources exist and play.</summary>
    public bool StartedSound => m_StartedSound;

    internal AudioSource? LowAccel => m_LowAccel;
    internal AudioSource? LowDecel => m_LowDecel;
    internal AudioSource? HighAccel => m_HighAccel;
    internal AudioSource? HighDecel => m_HighDecel;

    public void StartSound()
    {
        m_CarController = Object.GetComponent<CarController>();
        m_HighAccel = SetUpEngineAudioSource(highAccelClip);
        if (engineSoundStyle == EngineAudioOptions.FourChannel)
        {
            m_LowAccel = SetUpEngineAudioSource(lowAccelClip);
            m_LowDecel = SetUpEngineAudioSource(lowDecelClip);
            m_HighDecel = SetUpEngineAudioSource(highDecelClip);
        }
        m_StartedSound = true;
    }

    /// <summary>Removes every audio source on the bus, not only the engine's: nothing else may keep one there.</summary>
    public void StopSound()
    {
        var sources = new List<AudioSource>();
        Object.GetComponents(sources);
        foreach (var s in sources)
        {
            // Silent at once; the component itself goes at the end of the frame.
            s.Stop();
            s.Destroy();
        }
        m_StartedSound = false;
    }

    public AudioSource SetUpEngineAudioSource(AudioClip? clip)
    {
        var source = Object.AddComponent(new AudioSource());
        source.Clip = clip;
        source.Volume = 0f;
        source.Loop = true;
        source.Time = SoundRandom.For(Runtime).Range(0f, clip?.Length ?? 0f);
        source.Play();
        source.MinDistance = 5f;
        source.MaxDistance = maxRolloffDistance;
        source.DopplerLevel = 0f;
        return source;
    }

    public static float ULerp(float from, float to, float value) => (1.0f - value) * from + value * to;

    protected override void OnFrame()
    {
        var cam = Camera.Current(Runtime);
        if (cam is null) return;
        float d2 = (cam.Transform.Position - Transform.Position).LengthSquared();
        float limit2 = maxRolloffDistance * maxRolloffDistance;
        if (m_StartedSound && d2 > limit2) StopSound();
        if (!m_StartedSound && d2 < limit2) StartSound();
        if (!m_StartedSound) return;

        float revs = m_CarController?.Revs ?? 0f;
        float accel = m_CarController?.AccelInput ?? 0f;
        float pitch = Math.Min(lowPitchMax, ULerp(lowPitchMin, lowPitchMax, revs));
        float doppler = useDoppler ? dopplerLevel : 0f;

        if (engineSoundStyle == EngineAudioOptions.Simple)
        {
            m_HighAccel!.Pitch = pitch * pitchMultiplier * highPitchMultiplier;
            m_HighAccel.DopplerLevel = doppler;
            m_HighAccel.Volume = 1f;
            return;
        }

        m_LowAccel!.Pitch = pitch * pitchMultiplier;
        m_LowDecel!.Pitch = pitch * pitchMultiplier;
        m_HighAccel!.Pitch = pitch * highPitchMultiplier * pitchMultiplier;
        m_HighDecel!.Pitch = pitch * highPitchMultiplier * pitchMultiplier;

        float a = MathF.Abs(accel);
        float accFade = 1f - (1f - a) * (1f - a);
        float decFade = 1f - a * a;
        float h = Math.Clamp((revs - 0.2f) / (0.8f - 0.2f), 0f, 1f);
        float highFade = 1f - (1f - h) * (1f - h);
        float lowFade = 1f - h * h;

        m_LowAccel.Volume = lowFade * accFade;
        m_LowDecel.Volume = lowFade * decFade;
        m_HighAccel.Volume = highFade * accFade;
        m_HighDecel.Volume = highFade * decFade;
        m_LowAccel.DopplerLevel = doppler;
        m_LowDecel.DopplerLevel = doppler;
        m_HighAccel.DopplerLevel = doppler;
        m_HighDecel.DopplerLevel = doppler;
    }

    /// <summary>
    /// Where in their loops the engines start. A stream of its own, seeded from the run's seed, so whether a bus
    /// is in earshot never shifts what the game itself draws.
    /// </summary>
    private sealed class SoundRandom
    {
        private readonly GameRandom random;

        private SoundRandom(int seed) => random = new GameRandom(seed);

        public static GameRandom For(Runtime runtime)
        {
            var r = runtime.GetService<SoundRandom>();
            if (r is null)
            {
                r = new SoundRandom(unchecked(runtime.Random.Seed * 31 + 0x5EED));
                runtime.SetService(r);
            }
            return r.random;
        }
    }
}
