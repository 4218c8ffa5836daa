using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;

namespace Terminus.Game.content.people;

/// <summary>Little people: a body, a head and four limbs pivoted at hip and shoulder, with the walk clip.</summary>
public static class People
{
    /// <summary>Names shared by the waiting passengers of the town and the riding passengers of every bus.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "Ada", "Ben", "Cleo", "Dev", "Eli", "Fay", "Gus", "Hana", "Ivo", "Juno", "Kai", "Lea",
        "Milo", "Nia", "Oto", "Pia", "Quin", "Rae", "Sol", "Tess", "Uma", "Vic", "Wren", "Xia",
    ];

    private static readonly Rgba[] Shirts =
    [
        new(0.85f, 0.25f, 0.2f), new(0.2f, 0.45f, 0.8f), new(0.95f, 0.75f, 0.2f), new(0.3f, 0.65f, 0.35f),
        new(0.6f, 0.3f, 0.7f), new(0.95f, 0.5f, 0.15f), new(0.2f, 0.7f, 0.75f), new(0.9f, 0.9f, 0.92f),
    ];

    private static readonly Rgba[] Skins = [new(0.96f, 0.8f, 0.66f), new(0.8f, 0.6f, 0.45f), new(0.55f, 0.38f, 0.26f), new(0.98f, 0.86f, 0.74f)];

    private static readonly Material Trousers = Material.Solid(new Rgba(0.18f, 0.2f, 0.28f));

    /// <summary>Builds a person standing at the parent's origin, about 1.7 m tall, facing +Z, with the walk clip.</summary>
    public static SceneObject Create(Scene scene, string name, SceneObject? parent, int look)
    {
        var root = scene.CreateObject(name, parent);
        var shirt = Material.Solid(Shirts[Math.Abs(look) % Shirts.Length]);
        var skin = Material.Solid(Skins[Math.Abs(look / 3) % Skins.Length]);

        var body = root.CreateChild("Body");
        Part(body, "Torso", PrimitiveShape.Capsule, new Vector3(0, 1.15f, 0), new Vector3(0.42f, 0.31f, 0.28f), shirt);
        Part(body, "Head", PrimitiveShape.Sphere, new Vector3(0, 1.6f, 0), new Vector3(0.24f), skin);
        Limb(root, "LegL", new Vector3(-0.11f, 0.85f, 0), 0.82f, 0.15f, Trousers);
        Limb(root, "LegR", new Vector3(0.11f, 0.85f, 0), 0.82f, 0.15f, Trousers);
        Limb(body, "ArmL", new Vector3(-0.27f, 1.38f, 0), 0.62f, 0.11f, shirt);
        Limb(body, "ArmR", new Vector3(0.27f, 1.38f, 0), 0.62f, 0.11f, shirt);

        var anim = root.AddComponent<Animation>();
        anim.AddClip(AnimationClips.Walk(), makeDefault: true);
        return root;
    }

    private static void Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 pos, Vector3 size, Material m)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().SetShape(shape).Material = m;
    }

    /// <summary>A limb pivoted at its top, hanging down, so the walk clip swings it from hip or shoulder.</summary>
    private static void Limb(SceneObject parent, string name, Vector3 pivot, float length, float thickness, Material m)
    {
        var joint = parent.CreateChild(name);
        joint.Transform.LocalPosition = pivot;
        // The capsule primitive is twice as tall as it is wide, so half the length as its height scale.
        Part(joint, name + "Mesh", PrimitiveShape.Capsule, new Vector3(0, -length / 2f, 0), new Vector3(thickness, length / 2f, thickness), m);
    }
}
