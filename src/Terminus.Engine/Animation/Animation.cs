namespace Terminus.Engine;

/// <summary>
/// Named clips on an object, one playing at a time. Clips advance on game time, so they stand still while the
/// time scale is 0, and a disabled or inactive component holds its clip where it was.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private AnimationPose? pose;
    private AnimationClip? current;
    private float time;

    /// <summary>The default clip, played by <see cref="Play()"/>. The first clip added becomes it unless another is chosen.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Plays the default clip when the component starts.</summary>
    public bool PlayAutomatically { get; set; }

    /// <summary>Poses the object as the default clip's first moment when the component starts, without playing (a pop-up that starts hidden).</summary>
    public bool SampleDefaultOnStart { get; set; }

    /// <summary>Playback speed factor on game time.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyCollection<AnimationClip> Clips => clips.Values;

    /// <summary>The clip playing, or null.</summary>
    public AnimationClip? Current => current;

    /// <summary>Seconds into the clip playing (before wrapping).</summary>
    public float CurrentTime => time;

    public Animation AddClip(AnimationClip clip, bool makeDefault = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clips[clip.Name] = clip;
        if (makeDefault || Clip is null) Clip = clip;
        return this;
    }

    public AnimationClip? GetClip(string name) => clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Plays the default clip; see <see cref="Play(string)"/>.</summary>
    public bool Play() => Clip is not null && Play(Clip);

    /// <summary>
    /// Plays a clip by name from its start, stopping any other. A clip that is already playing just continues.
    /// Returns false when there is no such clip.
    /// </summary>
    public bool Play(string name) => clips.TryGetValue(name, out var c) && Play(c);

    private bool Play(AnimationClip clip)
    {
        if (current == clip) return true;
        if (current is not null) Pose.Restore();
        current = clip;
        time = 0f;
        clip.Sample(Pose, 0f);
        return true;
    }

    /// <summary>Stops whatever plays and puts the object and its children back in their rest pose.</summary>
    public void Stop()
    {
        current = null;
        time = 0f;
        pose?.Restore();
    }

    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlaying() => current is not null;

    public bool IsPlaying(string name) => current is not null && string.Equals(current.Name, name, StringComparison.Ordinal);

    private AnimationPose Pose => pose ??= new AnimationPose(Object);

    protected internal override void OnStart()
    {
        if (PlayAutomatically) Play();
        else if (SampleDefaultOnStart && Clip is not null) Clip.Sample(Pose, 0f);
    }

    protected internal override void OnFrame()
    {
        var c = current;
        if (c is null) return;
        time += Runtime.Clock.FrameDeltaTime * Speed;
        if (c.Wrap == AnimationWrap.Once && time >= c.Length)
        {
            c.Sample(Pose, c.Length);
            current = null;
            return;
        }
        float t = c.Wrap switch
        {
            AnimationWrap.Loop => time % c.Length,
            AnimationWrap.PingPong => c.Length - MathF.Abs(time % (2f * c.Length) - c.Length),
            _ => time,
        };
        c.Sample(Pose, t);
    }
}
