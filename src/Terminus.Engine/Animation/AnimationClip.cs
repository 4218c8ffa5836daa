using System.Numerics;

namespace Terminus.Engine;

public enum AnimationWrap
{
    /// <summary>Plays once and holds its last pose.</summary>
    Once = 0,
    Loop = 1,
    /// <summary>Forwards then backwards, for ever.</summary>
    PingPong = 2,
}

/// <summary>
/// A named motion of an object and its children. Clips pose objects relative to their rest pose (the pose they
/// had before any clip touched them): positions are offsets, rotations are turns after the rest rotation, scales
/// multiply the rest scale, so one clip fits any size of object.
/// </summary>
public abstract class AnimationClip(string name, float length, AnimationWrap wrap)
{
    public string Name { get; } = name;

    /// <summary>Length in seconds of game time; a looping clip repeats after it.</summary>
    public float Length { get; } = Math.Max(1e-3f, length);

    public AnimationWrap Wrap { get; } = wrap;

    /// <summary>Poses the targets for a moment of the clip, 0 to <see cref="Length"/>.</summary>
    public abstract void Sample(AnimationPose pose, float time);

    public override string ToString() => Name;
}

/// <summary>A clip computed by a function of time.</summary>
public sealed class ProceduralClip(string name, float length, AnimationWrap wrap, Action<AnimationPose, float> sample)
    : AnimationClip(name, length, wrap)
{
    public override void Sample(AnimationPose pose, float time) => sample(pose, time);
}

/// <summary>What a keyframe track drives.</summary>
public enum AnimationChannel
{
    /// <summary>Offset from the rest position, in the parent's space.</summary>
    Position = 0,
    /// <summary>Euler angles in degrees, turned after the rest rotation.</summary>
    Rotation = 1,
    /// <summary>Factors on the rest scale.</summary>
    Scale = 2,
}

/// <summary>A clip of keyframes per target and channel, eased between keys.</summary>
public sealed class KeyframeClip(string name, float length, AnimationWrap wrap = AnimationWrap.Once) : AnimationClip(name, length, wrap)
{
    private readonly List<Track> tracks = new();
    private readonly List<string> paths = new();

    private sealed record Track(string Path, AnimationChannel Channel, (float time, Vector3 value)[] Keys);

    /// <summary>Adds a track. The path names a descendant ("" is the animated object itself); keys must be in time order.</summary>
    public KeyframeClip Add(string path, AnimationChannel channel, params (float time, Vector3 value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].time < keys[i - 1].time) throw new ArgumentException("keys must be in time order", nameof(keys));
        tracks.Add(new Track(path, channel, keys));
        if (!paths.Contains(path)) paths.Add(path);
        return this;
    }

    /// <summary>Adds a uniform scale track.</summary>
    public KeyframeClip AddScale(string path, params (float time, float factor)[] keys) =>
        Add(path, AnimationChannel.Scale, keys.Select(k => (k.time, new Vector3(k.factor))).ToArray());

    public override void Sample(AnimationPose pose, float time)
    {
        foreach (string path in paths)
        {
            var target = pose.Find(path);
            if (target is null) continue;
            Vector3 p = Vector3.Zero, r = Vector3.Zero, s = Vector3.One;
            foreach (var t in tracks)
            {
                if (!string.Equals(t.Path, path, StringComparison.Ordinal)) continue;
                var v = Evaluate(t.Keys, time);
                switch (t.Channel)
                {
                    case AnimationChannel.Position: p = v; break;
                    case AnimationChannel.Rotation: r = v; break;
                    default: s = v; break;
                }
            }
            pose.Set(target, p, r, s);
        }
    }

    private static Vector3 Evaluate((float time, Vector3 value)[] keys, float time)
    {
        if (time <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].time) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            float u = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
            u = u * u * (3f - 2f * u);
            return Vector3.Lerp(v0, v1, u);
        }
        return keys[^1].value;
    }
}
