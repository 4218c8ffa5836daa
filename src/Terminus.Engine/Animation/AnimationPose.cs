using System.Numerics;

namespace Terminus.Engine;

/// <summary>
/// What a clip writes through: finds targets under the animated object and poses them relative to their rest
/// pose, which it records the first time a target is touched so the pose can be put back when the clip stops.
/// </summary>
public sealed class AnimationPose
{
    private readonly Dictionary<SceneObject, Rest> rest = new();
    private readonly Dictionary<string, SceneObject?> found = new(StringComparer.Ordinal);

    private readonly record struct Rest(Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Active);

    internal AnimationPose(SceneObject root) => Root = root;

    public SceneObject Root { get; }

    /// <summary>
    /// The target for a path: "" is the animated object; a slash path follows direct child names; a plain name
    /// that is not a direct child is looked for anywhere below, depth first. Null when absent.
    /// </summary>
    public SceneObject? Find(string path)
    {
        if (path.Length == 0) return Root;
        if (found.TryGetValue(path, out var o) && o is not null && !o.IsDestroyed) return o;
        o = Root.FindPath(path) ?? (path.Contains('/') ? null : FindDeep(Root, path));
        found[path] = o;
        return o;
    }

    /// <summary>Poses a target: position offset, Euler turn in degrees after the rest rotation, scale factors.</summary>
    public void Set(SceneObject target, Vector3 positionOffset, Vector3 eulerDegrees, Vector3 scaleFactors)
    {
        var r = Remember(target);
        var t = target.Transform;
        t.LocalPosition = r.Position + positionOffset;
        t.LocalRotation = eulerDegrees == Vector3.Zero ? r.Rotation : r.Rotation * Angles.FromEuler(eulerDegrees);
        t.LocalScale = r.Scale * scaleFactors;
    }

    /// <summary>Shows or hides a target through its active flag.</summary>
    public void Show(SceneObject target, bool shown)
    {
        Remember(target);
        target.SetActive(shown);
    }

    /// <summary>Puts every touched target back in its rest pose and forgets them.</summary>
    internal void Restore()
    {
        foreach (var (o, r) in rest)
        {
            if (o.IsDestroyed) continue;
            o.Transform.LocalPosition = r.Position;
            o.Transform.LocalRotation = r.Rotation;
            o.Transform.LocalScale = r.Scale;
            if (o != Root) o.SetActive(r.Active);
        }
        rest.Clear();
    }

    private Rest Remember(SceneObject o)
    {
        if (rest.TryGetValue(o, out var r)) return r;
        var t = o.Transform;
        r = new Rest(t.LocalPosition, t.LocalRotation, t.LocalScale, o.ActiveSelf);
        rest[o] = r;
        return r;
    }

    private static SceneObject? FindDeep(SceneObject o, string name)
    {
        foreach (var c in o.Children)
        {
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
            var d = FindDeep(c, name);
            if (d is not null) return d;
        }
        return null;
    }
}
