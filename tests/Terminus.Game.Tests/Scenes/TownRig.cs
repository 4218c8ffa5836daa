using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Game.content.town;

namespace Terminus.Game.Tests.Scenes;

/// <summary>The shipped town built into a scene of its own, with a physics world, loaded and live.</summary>
internal sealed class TownRig
{
    private TownRig(Runtime runtime, Town town, PhysicsWorld world)
    {
        Runtime = runtime;
        Town = town;
        World = world;
    }

    public Runtime Runtime { get; }
    public Town Town { get; }
    public PhysicsWorld World { get; }
    public Scene Scene => Runtime.Scenes.Current!;

    /// <summary>Builds the town, then lets the caller add its own objects to the same scene before it goes live.</summary>
    public static TownRig Load(Action<Scene, Town>? extra = null)
    {
        Town? town = null;
        var host = new TestHost(s =>
        {
            town = TownBuilder.Build(s, TownMaps.LoadDefault());
            extra?.Invoke(s, town);
        }, physics: true).Start();
        return new TownRig(host.Runtime, town!, host.World!);
    }

    public IEnumerable<SceneObject> Spots => Enumerable.Range(0, Town.ParkingPos.ChildCount).Select(i => Town.ParkingPos.GetChild(i)!);

    /// <summary>World-space box around a box collider.</summary>
    public static (Vector3 min, Vector3 max) Bounds(BoxCollider c)
    {
        var t = c.Transform;
        var half = c.Size * Vector3.Abs(t.LossyScale) / 2f;
        var centre = t.TransformPoint(c.Center);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = centre + Vector3.Transform(corner, t.Rotation);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    public static bool IsFinish(Collider c) => c.Object.CompareTag("Finish") || c.OwnerObject.CompareTag("Finish");
}

/// <summary>Collects the tags of the colliders whose overlap with its body began, and keeps those still open.</summary>
internal sealed class TriggerLog : Behaviour
{
    public List<string> Began { get; } = new();
    public HashSet<Collider> Open { get; } = new();

    protected override void OnTriggerBegin(Collider other)
    {
        Began.Add(other.Object.Tag);
        Open.Add(other);
    }

    protected override void OnTriggerEnd(Collider other) => Open.Remove(other);

    public HashSet<string> OpenTags(string prefix) =>
        Open.Where(c => c.Object.Tag.StartsWith(prefix, StringComparison.Ordinal)).Select(c => c.Object.Tag).ToHashSet();
}
