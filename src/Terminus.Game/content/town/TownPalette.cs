/*
 * Holds the town's shared materials and the helpers that turn them into scene objects. A prop
 * usually starts with Parts.Group, an unscaled root with a position and heading, and then hangs
 * shapes under it in local coordinates, each given a TownPalette material. Box and SolidBox both
 * go through Shape, while ColliderBox and Group create their child directly and draw nothing. The
 * helpers keep no state and return the new object, so a caller can add a collider, a tag or
 * further children. The materials are static and shared, so changing a property on one changes the
 * look of every object that uses it.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Engine.Rendering;

namespace Terminus.Game.content.town;

/// <summary>The town's materials, few and shared by reference so equal looks batch and merge together.</summary>
internal static class TownPalette
{
    /// <summary>
    /// Hills below uses the same grass pattern at scale 12 against 3 here, four times as large,
    /// with slightly darker colours.
    /// </summary>
    public static readonly Material Grass = Material.Patterned(new Rgba(0.36f, 0.55f, 0.27f), TexturePattern.Grass, new Rgba(0.45f, 0.63f, 0.32f), 3f);
    public static readonly Material Hills = Material.Patterned(new Rgba(0.33f, 0.5f, 0.3f), TexturePattern.Grass, new Rgba(0.4f, 0.56f, 0.33f), 12f);
    /// <summary>
    /// Road and Hatching repeat this base colour and specular. Change all three together, or the
    /// plain, marked and hatched surfaces will stop matching where they meet.
    /// </summary>
    public static readonly Material Asphalt = new(new Rgba(0.2f, 0.21f, 0.23f)) { Specular = 0.05f };

    /// <summary>Two lanes: white edge lines and a dashed centre line, along the road (local Z).</summary>
    public static readonly Material Road = new(new Rgba(0.2f, 0.21f, 0.23f))
    {
        Pattern = TexturePattern.RoadMarkings,
        PatternColor = new Rgba(0.93f, 0.93f, 0.9f),
        PatternScale = 1f,
        Specular = 0.05f,
    };

    /// <summary>Yellow hatching on the road where a kerb drops away beside a bus bay.</summary>
    public static readonly Material Hatching = new(new Rgba(0.2f, 0.21f, 0.23f))
    {
        Pattern = TexturePattern.Stripes,
        PatternColor = new Rgba(0.9f, 0.75f, 0.15f),
        PatternScale = 0.7f,
        Specular = 0.05f,
    };

    public static readonly Material BaySurface = new(new Rgba(0.36f, 0.2f, 0.18f)) { Specular = 0.04f };
    /// <summary>
    /// Also used for the bar across each car wheel, where its near-white against the almost black
    /// Tyre makes the turning visible.
    /// </summary>
    public static readonly Material Paint = Material.Solid(new Rgba(0.95f, 0.95f, 0.92f));
    public static readonly Material YellowPaint = Material.Solid(new Rgba(0.98f, 0.8f, 0.15f));
    /// <summary>
    /// CornerApron is a flat colour lying between these two checker tones (red 0.68 between 0.64
    /// and 0.7), so retinting the paving means retinting the apron as well.
    /// </summary>
    public static readonly Material Pavement = Material.Patterned(new Rgba(0.7f, 0.69f, 0.66f), TexturePattern.Checker, new Rgba(0.64f, 0.63f, 0.6f), 1.2f);
    /// <summary>The poured apron along a rounded kerb: plain, since narrow slabs would cut the paving pattern into stripes.</summary>
    public static readonly Material CornerApron = Material.Solid(new Rgba(0.68f, 0.67f, 0.64f));
    public static readonly Material Kerb = Material.Solid(new Rgba(0.84f, 0.83f, 0.8f));
    public static readonly Material Plaza = Material.Patterned(new Rgba(0.78f, 0.72f, 0.62f), TexturePattern.Checker, new Rgba(0.7f, 0.64f, 0.55f), 2f);

    /// <summary>
    /// Flat roofs pick an entry by hash modulo the length, so the array must not be empty. Entry 0
    /// is also the fixed colour of the roof unit.
    /// </summary>
    public static readonly Material[] Roofs =
    [
        Material.Solid(new Rgba(0.3f, 0.3f, 0.33f)),
        Material.Solid(new Rgba(0.45f, 0.43f, 0.4f)),
        Material.Solid(new Rgba(0.58f, 0.57f, 0.55f)),
    ];
    /// <summary>
    /// Covers both boxes of a pitched roof, which Building gives only to houses of at most three
    /// floors.
    /// </summary>
    public static readonly Material RoofTile = Material.Solid(new Rgba(0.55f, 0.27f, 0.2f));
    /// <summary>
    /// Replaces the wall material on the ground floor of a building that has a shop side; the
    /// floors above keep their facade or brick.
    /// </summary>
    public static readonly Material Shopfront = Material.Patterned(new Rgba(0.22f, 0.24f, 0.27f), TexturePattern.Windows, new Rgba(0.55f, 0.7f, 0.78f), 2.6f);

    /// <summary>
    /// Must stay above Facades: static initialisers run in textual order, so an entry there would
    /// otherwise read this colour before it is set.
    /// </summary>
    private static readonly Rgba Glass = new(0.42f, 0.56f, 0.68f);

    /// <summary>Walls with rows of windows: plaster, render and stone in warm and cool tones.</summary>
    public static readonly Material[] Facades =
    [
        Material.Patterned(new Rgba(0.91f, 0.86f, 0.74f), TexturePattern.Windows, Glass, 3f),
        Material.Patterned(new Rgba(0.86f, 0.64f, 0.5f), TexturePattern.Windows, Glass, 3f),
        Material.Patterned(new Rgba(0.72f, 0.8f, 0.86f), TexturePattern.Windows, new Rgba(0.3f, 0.4f, 0.5f), 3.2f),
        Material.Patterned(new Rgba(0.95f, 0.93f, 0.88f), TexturePattern.Windows, Glass, 2.8f),
        Material.Patterned(new Rgba(0.8f, 0.78f, 0.6f), TexturePattern.Windows, Glass, 3f),
        Material.Patterned(new Rgba(0.62f, 0.66f, 0.7f), TexturePattern.Windows, new Rgba(0.55f, 0.7f, 0.8f), 3.5f),
        Material.Patterned(new Rgba(0.94f, 0.78f, 0.62f), TexturePattern.Windows, Glass, 3f),
    ];

    /// <summary>Brick terraces.</summary>
    public static readonly Material[] Bricks =
    [
        Material.Patterned(new Rgba(0.6f, 0.3f, 0.22f), TexturePattern.Bricks, new Rgba(0.78f, 0.74f, 0.68f), 0.6f),
        Material.Patterned(new Rgba(0.7f, 0.46f, 0.32f), TexturePattern.Bricks, new Rgba(0.82f, 0.8f, 0.74f), 0.6f),
        Material.Patterned(new Rgba(0.5f, 0.36f, 0.32f), TexturePattern.Bricks, new Rgba(0.72f, 0.7f, 0.66f), 0.6f),
    ];

    /// <summary>
    /// Shop awnings choose by hash modulo the length, but the bus shelter's advert always takes
    /// entry 2, so keep at least three entries.
    /// </summary>
    public static readonly Material[] Awnings =
    [
        Material.Patterned(new Rgba(0.75f, 0.15f, 0.15f), TexturePattern.Stripes, Rgba.White, 0.8f),
        Material.Patterned(new Rgba(0.15f, 0.45f, 0.3f), TexturePattern.Stripes, Rgba.White, 0.8f),
        Material.Patterned(new Rgba(0.2f, 0.3f, 0.6f), TexturePattern.Stripes, new Rgba(0.95f, 0.9f, 0.7f), 0.8f),
    ];

    public static readonly Material Stone = Material.Patterned(new Rgba(0.62f, 0.58f, 0.52f), TexturePattern.Bricks, new Rgba(0.5f, 0.47f, 0.42f), 0.45f);
    public static readonly Material Bark = Material.Solid(new Rgba(0.36f, 0.26f, 0.18f));
    /// <summary>
    /// Trees index this by variety modulo the length, except firs, which always use entry 2.
    /// Variety 4 gives 4 % 3 = 1, a round crown in entry 1; variety 6 is a fir in entry 2.
    /// </summary>
    public static readonly Material[] Leaves =
    [
        Material.Solid(new Rgba(0.22f, 0.45f, 0.2f)),
        Material.Solid(new Rgba(0.3f, 0.52f, 0.22f)),
        Material.Solid(new Rgba(0.18f, 0.38f, 0.22f)),
    ];
    public static readonly Material Hedge = Material.Solid(new Rgba(0.2f, 0.4f, 0.18f));

    public static readonly Material Metal = new(new Rgba(0.3f, 0.32f, 0.34f)) { Specular = 0.4f };
    public static readonly Material DarkMetal = new(new Rgba(0.12f, 0.13f, 0.14f)) { Specular = 0.3f };
    public static readonly Material LampGlow = Material.Glowing(new Rgba(1f, 0.92f, 0.7f), 0.9f);
    public static readonly Material Wood = Material.Solid(new Rgba(0.55f, 0.38f, 0.22f));
    public static readonly Material ShelterGlass = new(new Rgba(0.6f, 0.75f, 0.8f)) { Specular = 0.6f };
    public static readonly Material SignBlue = Material.Solid(new Rgba(0.1f, 0.36f, 0.8f));
    public static readonly Material Barrier = Material.Patterned(new Rgba(0.85f, 0.12f, 0.1f), TexturePattern.Stripes, Rgba.White, 0.5f);
    public static readonly Material Bollard = Material.Solid(new Rgba(0.16f, 0.17f, 0.18f));
    /// <summary>
    /// The band is 0.22 wide around a post of 0.2, so it stands just proud of the post and is not
    /// hidden inside it.
    /// </summary>
    public static readonly Material BollardBand = Material.Glowing(new Rgba(0.95f, 0.85f, 0.3f), 0.25f);

    /// <summary>
    /// The three lamp colours share strength 1.6, the highest glow in this palette, so none
    /// outshines the others.
    /// </summary>
    public static readonly Material RedLamp = Material.Glowing(new Rgba(1f, 0.12f, 0.08f), 1.6f);
    public static readonly Material YellowLamp = Material.Glowing(new Rgba(1f, 0.72f, 0.1f), 1.6f);
    public static readonly Material GreenLamp = Material.Glowing(new Rgba(0.15f, 1f, 0.35f), 1.6f);
    public static readonly Material DarkLens = new(new Rgba(0.08f, 0.08f, 0.08f)) { Specular = 0.6f };

    /// <summary>The glowing outline of a marked stop.</summary>
    public static readonly Material StopMarker = Material.Glowing(new Rgba(0.2f, 0.85f, 1f), 1.1f);

    /// <summary>
    /// Sets Emissive directly to combine a faint glow with a strong highlight; the specular of 0.9
    /// is the highest here.
    /// </summary>
    public static readonly Material Coin = new(new Rgba(1f, 0.78f, 0.16f)) { Emissive = new Rgba(0.35f, 0.25f, 0.02f), Specular = 0.9f };

    public static readonly Material Tyre = Material.Solid(new Rgba(0.08f, 0.08f, 0.09f));
    public static readonly Material CarGlass = new(new Rgba(0.22f, 0.3f, 0.38f)) { Specular = 0.8f };
    public static readonly Material Headlamp = Material.Glowing(new Rgba(1f, 0.97f, 0.85f), 0.8f);
    public static readonly Material Taillamp = Material.Glowing(new Rgba(0.9f, 0.05f, 0.05f), 0.8f);
    /// <summary>
    /// ParkedCar clears the sign bit of its variety before taking the remainder, so a negative
    /// variety still gives a valid index. Entries can be added freely, but the array must not
    /// become empty.
    /// </summary>
    public static readonly Material[] CarPaint =
    [
        new(new Rgba(0.75f, 0.1f, 0.1f)) { Specular = 0.6f },
        new(new Rgba(0.1f, 0.3f, 0.65f)) { Specular = 0.6f },
        new(new Rgba(0.9f, 0.9f, 0.88f)) { Specular = 0.6f },
        new(new Rgba(0.15f, 0.15f, 0.16f)) { Specular = 0.6f },
        new(new Rgba(0.95f, 0.7f, 0.1f)) { Specular = 0.6f },
        new(new Rgba(0.3f, 0.55f, 0.4f)) { Specular = 0.6f },
        new(new Rgba(0.6f, 0.62f, 0.65f)) { Specular = 0.6f },
    ];
}

/// <summary>Small helpers that make one part: a shaped, scaled, coloured object, optionally solid.</summary>
internal static class Parts
{
    /// <summary>A primitive of the given size at a local place under a parent; the shape's size is its scale.</summary>
    public static SceneObject Shape(SceneObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size,
        Material material, float yaw = 0f, bool isStatic = true)
    {
        var o = parent.CreateChild(name);
        o.IsStatic = isStatic;
        o.Transform.LocalPosition = position;
        // Yaw is in degrees about the vertical axis. Zero leaves the new child's rotation
        // untouched.
        if (yaw != 0f) o.Transform.LocalRotation = Angles.FromEuler(0f, yaw, 0f);
        // The size lives in the scale, so it also stretches a collider on this object: a tree
        // trunk 0.34 wide with a collider Size of 1.2 blocks about 0.41. Children would be
        // stretched too, which is why parts hang side by side under an unscaled Group.
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().SetShape(shape).Material = material;
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector3 position, Vector3 size, Material material,
        float yaw = 0f, bool isStatic = true) =>
        Shape(parent, name, PrimitiveShape.Box, position, size, material, yaw, isStatic);

    /// <summary>A box that also stands in the physics world as a static obstacle; tag "Finish" to make hitting it end the level.</summary>
    public static SceneObject SolidBox(SceneObject parent, string name, Vector3 position, Vector3 size, Material material,
        string? tag = null, float yaw = 0f)
    {
        // There is no isStatic parameter, so the box is always static. Moving cars instead add a
        // collider to their own body box.
        var o = Box(parent, name, position, size, material, yaw);
        // No Size is given, because the scale set by Shape already carries the dimensions.
        o.AddComponent<BoxCollider>();
        // Without a tag the box still blocks, but hitting it does not count as a Finish hit.
        if (tag is not null) o.Tag = tag;
        return o;
    }

    /// <summary>An invisible static collider box (its scale stays one, the collider carries the size).</summary>
    public static SceneObject ColliderBox(SceneObject parent, string name, Vector3 position, Vector3 size, string? tag,
        bool trigger, float yaw = 0f)
    {
        var o = parent.CreateChild(name);
        o.IsStatic = true;
        o.Transform.LocalPosition = position;
        if (yaw != 0f) o.Transform.LocalRotation = Angles.FromEuler(0f, yaw, 0f);
        // Size goes on the collider because the object stays at scale one; setting both would
        // apply the dimensions twice. With trigger true the box senses overlap instead of
        // blocking.
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        if (tag is not null) o.Tag = tag;
        return o;
    }

    /// <summary>An empty grouping object at a local place and heading.</summary>
    public static SceneObject Group(SceneObject parent, string name, Vector3 position, float yaw = 0f, bool isStatic = true)
    {
        var o = parent.CreateChild(name);
        o.IsStatic = isStatic;
        // Scale is left alone, so children's positions and sizes read in the parent's own units.
        o.Transform.LocalPosition = position;
        if (yaw != 0f) o.Transform.LocalRotation = Angles.FromEuler(0f, yaw, 0f);
        return o;
    }

    /// <summary>
    /// Props pass this constant rather than a literal, which keeps the tag's spelling the same on
    /// trees, lamps, buildings and parked cars.
    /// </summary>
    public const string Finish = "Finish";
}
