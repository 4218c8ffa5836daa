using System.Numerics;

namespace Terminus.Engine.Audio;

/// <summary>
/// Advances every sounding source at the end of each frame and, when an output device listens, mixes them into
/// interleaved stereo at <see cref="OutputRate"/>.
/// </summary>
/// <remarks>
/// Playback advances by the frame's unscaled length, counted in whole output samples, whether or not anything is
/// rendered, so positions, ends of clips and is-playing are the same with a sound card, without one, and in tests.
/// Sounds keep playing through a pause, as a pause only stops game time. Velocities for the Doppler shift are
/// taken from how far sources and listener moved over the frame's game time, so nothing shifts while paused.
/// <para>
/// Per source: gain = volume × (one-shot scale) × blend(1, rolloff(distance), spatial blend); pan from the listener's
/// right axis, scaled by spatial blend; rate = pitch × Doppler factor, clamped to [0, <see cref="MaxRate"/>].
/// Rolloff is logarithmic by default (minimum/distance: half the level at twice the minimum distance) or linear
/// (see <see cref="AudioRolloff"/>); the Doppler factor is in <see cref="DopplerFactor"/>.
/// </para>
/// </remarks>
public sealed class AudioMixer : IFrameEndHook
{
    public const int OutputRate = 44100;
    public const float SpeedOfSound = 343f;
    public const float MaxRate = 4f;

    /// <summary>Movement faster than this over one frame is taken for a teleport and gives no Doppler shift.</summary>
    public const float TeleportSpeed = 120f;

    /// <summary>Length of the fade given to a sound that is cut off or restarted (about 6 ms).</summary>
    public const int DeclickSamples = 256;

    // The last moment of a clip that does not loop is faded too, in case it ends mid-wave.
    private const int EndRamp = 64;

    // A fully one-sided 3D source still reaches the far ear a little, as it does in a room.
    private const float PanWidth = 0.7f;

    private readonly Runtime runtime;
    private readonly List<AudioSource> active = new();
    private readonly List<AudioListener> listeners = new();
    private readonly List<Tail> tails = new();
    private double outputTime;
    private long framesRendered;
    private float[] mix = new float[2048];
    private bool haveListenerPosition;
    private Vector3 lastListenerPosition;

    private AudioMixer(Runtime runtime) => this.runtime = runtime;

    /// <summary>The runtime's mixer, created and hooked to the end of every frame on first use.</summary>
    public static AudioMixer Of(Runtime runtime)
    {
        var m = runtime.GetService<AudioMixer>();
        if (m is not null) return m;
        m = new AudioMixer(runtime);
        runtime.SetService(m);
        runtime.AddEndHook(EndStage.Audio, m);
        return m;
    }

    /// <summary>Listener placement used while no <see cref="AudioListener"/> is enabled (a host may set it from the main camera).</summary>
    public Vector3 ListenerPosition { get; set; }
    public Quaternion ListenerRotation { get; set; } = Quaternion.Identity;

    public float MasterVolume { get; set; } = 1f;

    private readonly Dictionary<string, float> groupVolumes = new(StringComparer.Ordinal);

    /// <summary>Sets the volume (0 to 1) of every source whose <see cref="AudioSource.Group"/> has this name.</summary>
    public void SetGroupVolume(string group, float volume)
    {
        ArgumentNullException.ThrowIfNull(group);
        groupVolumes[group] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
    }

    /// <summary>A group's volume; 1 for a group never set.</summary>
    public float GroupVolume(string group) => groupVolumes.TryGetValue(group, out float v) ? v : 1f;

    /// <summary>The listener in use, if any.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Sources with something sounding.</summary>
    public IReadOnlyList<AudioSource> ActiveSources => active;

    /// <summary>Set by an output device: mixed frames are then handed to <see cref="Mixed"/>.</summary>
    public bool Rendering { get; set; }

    /// <summary>The stereo frames (interleaved left, right) mixed at the end of a frame, while <see cref="Rendering"/> is on.</summary>
    public event Action<ReadOnlyMemory<float>>? Mixed;

    /// <summary>Output samples covered so far: the audio clock.</summary>
    public long FramesAdvanced => framesRendered;

    internal void Register(AudioSource s)
    {
        if (s.Registered) return;
        s.Registered = true;
        s.HasLastPosition = false;
        s.LastGainLeft = -1f;
        active.Add(s);
    }

    /// <summary>Fades out a voice that was cut off. Only the mixed sound changes: no source's state depends on it.</summary>
    internal void AddTail(AudioClip clip, double position, double step, float gainLeft, float gainRight, bool loop)
    {
        if (!Rendering || gainLeft < 0 || step <= 0) return;
        tails.Add(new Tail(clip, position, step, gainLeft, gainRight, loop));
    }

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
        haveListenerPosition = false;
    }

    internal void RemoveListener(AudioListener l)
    {
        listeners.Remove(l);
        haveListenerPosition = false;
    }

    /// <summary>Gain of a positioned source at a distance from the listener.</summary>
    public static float Attenuation(AudioRolloff rolloff, float distance, float minDistance, float maxDistance)
    {
        float min = Math.Max(minDistance, 1e-3f);
        float max = Math.Max(maxDistance, min);
        if (!(distance > min)) return 1f;
        return rolloff switch
        {
            AudioRolloff.Linear => distance >= max ? 0f : 1f - (distance - min) / (max - min),
            _ => min / Math.Min(distance, max),
        };
    }

    /// <summary>
    /// Pitch factor heard by a listener: (c − listener speed away from the source) / (c − source speed towards the
    /// listener), both speeds along the line between them, scaled by the Doppler level and held within half the speed of sound.
    /// </summary>
    public static float DopplerFactor(Vector3 sourcePosition, Vector3 sourceVelocity, Vector3 listenerPosition, Vector3 listenerVelocity, float level)
    {
        if (!(level > 0f)) return 1f;
        var line = listenerPosition - sourcePosition;
        float d = line.Length();
        if (d < 1e-4f) return 1f;
        var u = line / d;
        const float limit = SpeedOfSound * 0.5f;
        float towards = Math.Clamp(Vector3.Dot(sourceVelocity, u) * level, -limit, limit);
        float away = Math.Clamp(Vector3.Dot(listenerVelocity, u) * level, -limit, limit);
        return (SpeedOfSound - away) / (SpeedOfSound - towards);
    }

    /// <summary>Advances (and when rendering, mixes) by the frame just run. Called at the end of every frame.</summary>
    void IFrameEndHook.FrameEnded() => Update();

    public void Update()
    {
        outputTime += runtime.Clock.UnscaledDeltaTime;
        long target = (long)Math.Floor(outputTime * OutputRate + 1e-6);
        int n = (int)Math.Max(0, target - framesRendered);
        framesRendered += n;
        float gameDt = runtime.Clock.FrameDeltaTime;

        var listener = Listener;
        Vector3 lpos = listener is not null && !listener.Object.IsDestroyed ? listener.Transform.Position : ListenerPosition;
        Quaternion lrot = listener is not null && !listener.Object.IsDestroyed ? listener.Transform.Rotation : ListenerRotation;
        Vector3 lvel = Velocity(haveListenerPosition, lastListenerPosition, lpos, gameDt);
        lastListenerPosition = lpos;
        haveListenerPosition = true;
        var right = Vector3.Transform(Vector3.UnitX, lrot);

        if (Rendering)
        {
            if (mix.Length < n * 2) mix = new float[n * 2];
            Array.Clear(mix, 0, n * 2);
        }

        for (int i = active.Count - 1; i >= 0; i--)
        {
            var s = active[i];
            if (!s.IsPlaying || s.Object is null || s.Object.IsDestroyed)
            {
                s.Registered = false;
                active.RemoveAt(i);
                continue;
            }
            Advance(s, n, gameDt, lpos, lvel, right);
            if (!s.IsPlaying)
            {
                s.Registered = false;
                active.RemoveAt(i);
            }
        }

        if (Rendering) RenderTails(n);
        else tails.Clear();

        if (Rendering && n > 0)
        {
            for (int i = 0; i < n * 2; i++) mix[i] = Math.Clamp(mix[i], -1f, 1f);
            Mixed?.Invoke(new ReadOnlyMemory<float>(mix, 0, n * 2));
        }
    }

    private void Advance(AudioSource s, int n, float gameDt, Vector3 lpos, Vector3 lvel, Vector3 right)
    {
        var pos = s.Transform.Position;
        Vector3 vel = Velocity(s.HasLastPosition, s.LastPosition, pos, gameDt);
        s.LastPosition = pos;
        s.HasLastPosition = true;

        float blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        var toSource = pos - lpos;
        float distance = toSource.Length();
        float atten = Attenuation(s.Rolloff, distance, s.MinDistance, s.MaxDistance);
        float gain = s.Mute ? 0f : s.Volume * (1f + (atten - 1f) * blend) * MasterVolume * (s.Group.Length == 0 ? 1f : GroupVolume(s.Group));
        float pan = distance > 1e-4f ? Math.Clamp(Vector3.Dot(toSource / distance, right), -1f, 1f) * blend * PanWidth : 0f;
        float doppler = DopplerFactor(pos, vel, lpos, lvel, s.DopplerLevel * blend);
        float rate = Math.Clamp((float.IsFinite(s.Pitch) ? s.Pitch : 1f) * doppler, 0f, MaxRate);
        s.EffectiveGain = gain;
        s.EffectivePan = pan;
        s.EffectiveRate = rate;

        // Constant-power pan, normalised so a centred sound plays at its own gain in both ears.
        float angle = (pan + 1f) * MathF.PI / 4f;
        float gl = gain * MathF.Cos(angle) * MathF.Sqrt(2f);
        float gr = gain * MathF.Sin(angle) * MathF.Sqrt(2f);

        if (s.MainPlaying && s.Clip is { } clip)
        {
            double step = clip.SampleRate / (double)OutputRate * rate;
            s.LastStep = step;
            if (Rendering) Render(clip, s.MainPosition, step, n, s.Loop, ref s.LastGainLeft, ref s.LastGainRight, gl, gr);
            else { s.LastGainLeft = gl; s.LastGainRight = gr; }
            s.MainPosition = Move(s.MainPosition, step * n, clip.SampleCount, s.Loop, out bool ended);
            if (ended) { s.MainPlaying = false; s.MainPosition = 0; }
        }
        else if (s.MainPlaying)
        {
            s.MainPlaying = false;
        }

        for (int k = s.OneShots.Count - 1; k >= 0; k--)
        {
            var v = s.OneShots[k];
            double step = v.Clip.SampleRate / (double)OutputRate * rate;
            float vl = gl * v.VolumeScale, vr = gr * v.VolumeScale;
            v.LastStep = step;
            if (Rendering) Render(v.Clip, v.Position, step, n, false, ref v.LastGainLeft, ref v.LastGainRight, vl, vr);
            else { v.LastGainLeft = vl; v.LastGainRight = vr; }
            v.Position = Move(v.Position, step * n, v.Clip.SampleCount, false, out bool ended);
            if (ended) s.OneShots.RemoveAt(k);
        }
    }

    private sealed class Tail(AudioClip clip, double position, double step, float gainLeft, float gainRight, bool loop)
    {
        public readonly AudioClip Clip = clip;
        public double Position = position;
        public readonly double Step = step;
        public readonly float GainLeft = gainLeft, GainRight = gainRight;
        public readonly bool Loop = loop;
        public int Done;
    }

    private static Vector3 Velocity(bool known, Vector3 from, Vector3 to, float dt)
    {
        if (!known || !(dt > 0)) return Vector3.Zero;
        var v = (to - from) / dt;
        return v.LengthSquared() > TeleportSpeed * TeleportSpeed ? Vector3.Zero : v;
    }

    private static double Move(double position, double by, int count, bool loop, out bool ended)
    {
        double p = position + by;
        ended = false;
        if (p < count) return p;
        if (loop && count > 0) return p % count;
        ended = true;
        return count;
    }

    private void RenderTails(int n)
    {
        for (int k = tails.Count - 1; k >= 0; k--)
        {
            var tail = tails[k];
            var data = tail.Clip.Data;
            int count = data.Length;
            int len = Math.Min(n, DeclickSamples - tail.Done);
            for (int i = 0; i < len; i++)
            {
                double p = tail.Position + i * tail.Step;
                if (p >= count)
                {
                    if (!tail.Loop || count == 0) break;
                    p %= count;
                }
                int i0 = (int)p;
                int i1 = i0 + 1 >= count ? (tail.Loop ? 0 : i0) : i0 + 1;
                float v = data[i0] + (data[i1] - data[i0]) * (float)(p - i0);
                float fade = 1f - (tail.Done + i + 1) / (float)DeclickSamples;
                mix[2 * i] += v * tail.GainLeft * fade;
                mix[2 * i + 1] += v * tail.GainRight * fade;
            }
            tail.Position += len * tail.Step;
            if (tail.Loop && count > 0) tail.Position %= count;
            tail.Done += len;
            if (tail.Done >= DeclickSamples || (!tail.Loop && tail.Position >= count)) tails.RemoveAt(k);
        }
    }

    private void Render(AudioClip clip, double start, double step, int n, bool loop, ref float lastL, ref float lastR, float gl, float gr)
    {
        var data = clip.Data;
        int count = data.Length;
        if (count == 0 || n == 0) return;
        // Ramp from the last frame's gains so volume changes do not click.
        float l0 = lastL < 0 ? gl : lastL, r0 = lastL < 0 ? gr : lastR;
        float inv = 1f / n;
        for (int i = 0; i < n; i++)
        {
            double p = start + i * step;
            if (p >= count)
            {
                if (!loop) break;
                p %= count;
            }
            int i0 = (int)p;
            float frac = (float)(p - i0);
            int i1 = i0 + 1;
            if (i1 >= count) i1 = loop ? 0 : i0;
            float v = data[i0] + (data[i1] - data[i0]) * frac;
            if (!loop && p > count - EndRamp) v *= (float)((count - p) / EndRamp);
            float t = (i + 1) * inv;
            mix[2 * i] += v * (l0 + (gl - l0) * t);
            mix[2 * i + 1] += v * (r0 + (gr - r0) * t);
        }
        lastL = gl;
        lastR = gr;
    }
}
