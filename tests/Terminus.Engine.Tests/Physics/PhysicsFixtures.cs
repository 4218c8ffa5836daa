/*
 * Builds the small physics scenes the tests run in and records the callbacks that objects receive
 * there. `Make` starts a `TestHost` with physics on and returns its runtime and world; the other
 * scene helpers are meant for the build delegate passed to it, where they add ground, boxes and
 * trigger zones. `ContactLog` turns callbacks into strings such as "begin:Zone", so a test can
 * compare a whole history, order included, with one list. `ThrowingContact` fails on purpose in
 * the same callback.
 */
using System.Numerics;
using Terminus.Engine.Physics;

namespace Terminus.Engine.Tests.Physics;

internal static class PhysicsScene
{
    /// <summary>A runtime with a physics world and one scene built by the given builder, already live.</summary>
    public static (Runtime Runtime, PhysicsWorld World) Make(Action<Scene> build)
    {
        var host = new TestHost(build, physics: true).Start();
        return (host.Runtime, host.World!);
    }

    public static SceneObject Ground(Scene s, string name = "Ground")
    {
        var g = s.CreateObject(name);
        // The slab is 1 thick and centred at -0.5, so its top lies at y = 0 and a unit box rests
        // with its centre at 0.5.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
        return g;
    }

    public static SceneObject Box(Scene s, string name, Vector3 position, Vector3 size, float mass = 100f, bool trigger = false)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent(new RigidBody { Mass = mass });
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    /// <summary>
    /// Has no `RigidBody`, unlike `Box` with `trigger` set, so the zone is not carried by a body.
    /// </summary>
    public static SceneObject TriggerZone(Scene s, string name, Vector3 position, Vector3 size)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return o;
    }
}

/// <summary>Records every physics callback its object receives.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();

    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnTriggerBegin(Collider other) => Events.Add("begin:" + other.Object.Name);

    protected internal override void OnTriggerEnd(Collider other) => Events.Add("end:" + other.Object.Name);

    protected internal override void OnCollisionBegin(Collision collision)
    {
        // Stores the name of the other side's object as the collision gives it, while the trigger
        // callbacks store the name of the collider's own object.
        Events.Add("hit:" + collision.Other.Name);
        Collisions.Add(collision);
    }
}

internal sealed class ThrowingContact : Behaviour
{
    protected internal override void OnTriggerBegin(Collider other) => throw new InvalidOperationException("boom");
}
