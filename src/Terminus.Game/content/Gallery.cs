/*
 * Builds a demonstration scene entirely in code. Definition and Scaled wrap Build in a scene
 * definition; Build then sets up camera and light, the plaza with its rows of samples, the street
 * props, sprites and rain, then the optional box field, and the widgets last. Solid makes most of
 * the plain meshes, and nearly all placement is in world coordinates, with the camera on the -Z
 * side looking towards +Z. Heights depend on each other: the ground is at 0, the road at 0.01 and
 * the plaza's top at 0.1, so whatever stands or lies on them must move with them. Apart from the
 * spinning box and the click handlers, nothing here changes the scene after it is built.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;

namespace Terminus.Game.content;

/// <summary>
/// A showcase of everything the renderer and the UI draw: each primitive and a mesh built in code, every
/// surface pattern, the sun with shadows, lamps and a point light, sprites as billboards and decals, a rain
/// shower and the widgets. Not one of the game's scenes: it opens with --gallery.
/// </summary>
public static class Gallery
{
    /// <summary>
    /// Zero boxes makes Build skip the field, so this is the plain gallery.
    /// </summary>
    public static SceneDefinition Definition { get; } = new("Gallery", s => Build(s, 0, false));

    /// <summary>The gallery with a field of extra lit boxes behind it, static (merged) or movable (instanced).</summary>
    public static SceneDefinition Scaled(int boxes, bool movable) => new("Gallery", s => Build(s, boxes, movable));

    /// <summary>Placement and colour of the i-th extra box, so a bare loop can draw exactly the same field.</summary>
    public static (Vector3 center, Vector3 size, Rgba color) FieldBox(int i)
    {
        // Columns run from x = -80 to 76.8 and rows go back from z = 30, 3.2 apart, which leaves a
        // gap of 1 between boxes 2.2 wide. Box 50 starts the second row, at z = 33.2.
        const int perRow = 50;
        int gx = i % perRow, gz = i / perRow;
        // A cheap integer hash keeps heights varied and the same on every run.
        uint h = (uint)(i * 2654435761u) >> 8;
        // Gives heights from 1.5 to just under 7.5. For i = 1 the hash is 10368889, so the height
        // is 1.5 + 0.889 * 6 = 6.834 and the colour is entry 1, as 10368889 % 8 = 1. Box 0 hashes
        // to 0 and gets the lowest height and the first colour.
        float height = 1.5f + (h % 1000) / 1000f * 6f;
        var size = new Vector3(2.2f, height, 2.2f);
        // Half the height as the centre's Y stands the box on the ground, whatever its height.
        var center = new Vector3((gx - perRow / 2) * 3.2f, height / 2, 30 + gz * 3.2f);
        return (center, size, FieldColors[(int)(h % (uint)FieldColors.Length)]);
    }

    /// <summary>
    /// Field finds a box's material by looking its colour up in this array, so the entries must
    /// stay distinct: a repeated colour would resolve to its first place. Changing the number of
    /// entries also changes which colour each box gets, since the index is the hash modulo the
    /// length.
    /// </summary>
    public static readonly Rgba[] FieldColors =
    [
        Rgba.FromHex("#c9b79c"), Rgba.FromHex("#a7b8c8"), Rgba.FromHex("#d8d2c4"), Rgba.FromHex("#b5846b"),
        Rgba.FromHex("#8fa38a"), Rgba.FromHex("#e0c27a"), Rgba.FromHex("#9aa0a8"), Rgba.FromHex("#c98f7a"),
    ];

    private static void Build(Scene s, int boxes, bool movable)
    {
        // Comes before the Use calls below, which ask for sprites by name.
        GameSprites.Install(s.Runtime);
        var camObj = s.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.Transform.Position = new Vector3(0, 7.5f, -15f);
        // Must follow the position, because the rotation is worked out from where the camera
        // stands.
        camObj.Transform.LookAt(new Vector3(0, 1.2f, 5f));
        camObj.AddComponent(new Camera { FieldOfView = 55, Far = 400 });

        var sun = s.CreateObject("Sun");
        // The light travels down, to the right and away from the camera, so the sides facing the
        // viewer are lit and shadows fall behind the shapes.
        sun.Transform.Rotation = Angles.LookRotation(new Vector3(0.55f, -1f, 0.75f), Vector3.UnitY);
        sun.AddComponent(new DirectionalLight { Intensity = 1.05f, ShadowStrength = 0.75f });
        s.CreateObject("Atmosphere").AddComponent(new Atmosphere());

        var world = s.CreateObject("World");
        world.IsStatic = true;
        Solid(world, "Ground", PrimitiveShape.Plane, new Vector3(0, 0, 20), new Vector3(140, 1, 140),
            Material.Patterned(Rgba.FromHex("#5f8f45"), TexturePattern.Grass, Rgba.FromHex("#86ad5a"), 1.5f));
        // The quarter turn below lays the 140 length along X, so the road crosses the view and
        // covers z = 6 to 15. The 0.01 lift keeps it from sharing a plane with the ground, where
        // the two surfaces would flicker through each other.
        var road = Solid(world, "Road", PrimitiveShape.Plane, new Vector3(0, 0.01f, 10.5f), new Vector3(9, 1, 140),
            Material.Patterned(Rgba.FromHex("#3d3f44"), TexturePattern.RoadMarkings, Rgba.FromHex("#f2f0e6")));
        road.Transform.Rotation = Angles.FromEuler(0, 90, 0);
        Solid(world, "Plaza", PrimitiveShape.Box, new Vector3(0, 0.05f, 2.5f), new Vector3(22, 0.1f, 6.5f),
            Material.Patterned(Rgba.FromHex("#b9b4aa"), TexturePattern.Checker, Rgba.FromHex("#a19c92"), 1f));

        // Row of shapes, left to right; the code-built wedge sits at the right end (+X).
        var shapes = s.CreateObject("Shapes");
        (PrimitiveShape shape, string hex, Vector3 scale)[] row =
        [
            (PrimitiveShape.Box, "#e8b339", new Vector3(1.4f)),
            (PrimitiveShape.Cylinder, "#3f8fd2", new Vector3(1.3f, 1.6f, 1.3f)),
            (PrimitiveShape.Sphere, "#e35d4f", new Vector3(1.6f)),
            (PrimitiveShape.Capsule, "#6cc070", new Vector3(1f, 0.8f, 1f)),
            (PrimitiveShape.Cone, "#9b6ad6", new Vector3(1.4f, 1.8f, 1.4f)),
        ];
        for (int i = 0; i < row.Length; i++)
        {
            // The name given to each object is the enum's own name, and the FindChild("Box") and
            // FindChild("Sphere") calls further down depend on it. Taking either shape out of the
            // row would make those lookups fail.
            var (shape, hex, scale) = row[i];
            var o = shapes.CreateChild(shape.ToString());
            // Stands each shape on the plaza's top at 0.1. The primitives are centred on their
            // origin, so half the Y scale lifts them, except the capsule, which is two units tall
            // and needs the whole scale: 0.1 + 0.8 = 0.9 for the capsule, 0.1 + 0.7 = 0.8 for the
            // box. X runs from -8 to 4.8, which leaves 8 for the wedge.
            o.Transform.Position = new Vector3(-8 + i * 3.2f, 0.1f + scale.Y * (shape == PrimitiveShape.Capsule ? 1f : 0.5f), 2.5f);
            o.Transform.LocalScale = scale;
            o.AddComponent(new MeshRenderer { Material = new Material(Rgba.FromHex(hex)) { Specular = 0.35f } }).SetShape(shape);
        }
        var wedge = shapes.CreateChild("Wedge");
        // No half-height is added here, because the wedge's mesh has its base at Y = 0 and not its
        // centre.
        wedge.Transform.Position = new Vector3(8, 0.1f, 2.5f);
        wedge.Transform.LocalScale = new Vector3(1.6f);
        wedge.AddComponent(new MeshRenderer { Mesh = Wedge(), Material = new Material(Rgba.FromHex("#d9473b")) { Specular = 0.3f } });
        var spin = shapes.FindChild("Box")!;
        spin.AddComponent(new GallerySpin { DegreesPerSecond = 30 });

        // The sphere answers clicks by changing colour.
        var sphere = shapes.FindChild("Sphere")!;
        var sphereClick = sphere.AddComponent<Clickable>();
        // The loop above made a separate material for each shape, so recolouring this one leaves
        // the others alone. Sharing a material across the row would make a click recolour them
        // all.
        var sphereMat = sphere.GetComponent<MeshRenderer>()!.Material;
        int sphereClicks = 0;
        sphereClick.OnClick += _ =>
        {
            sphereClicks++;
            // Odd clicks turn it blue and even ones bring back the red, which repeats the sphere's
            // hex value from the row above; change both together.
            sphereMat.BaseColor = sphereClicks % 2 == 1 ? Rgba.FromHex("#4fb3e3") : Rgba.FromHex("#e35d4f");
        };

        // Pattern samples on a shelf behind the shapes.
        var patterns = s.CreateObject("Patterns");
        patterns.IsStatic = true;
        (TexturePattern p, string a, string b, float k)[] samples =
        [
            (TexturePattern.Windows, "#d9d3c7", "#4b6d8f", 0.9f),
            (TexturePattern.Stripes, "#f0c419", "#2b2b2b", 0.5f),
            (TexturePattern.Checker, "#f4f4f4", "#2d2d2d", 0.5f),
            (TexturePattern.Bricks, "#a5533d", "#d8cfc0", 0.35f),
            (TexturePattern.Grass, "#4f8a3a", "#9cc46a", 0.6f),
            (TexturePattern.RoadMarkings, "#3d3f44", "#f2f0e6", 1f),
        ];
        for (int i = 0; i < samples.Length; i++)
        {
            var (p, a, b, k) = samples[i];
            // Uses the same X steps as the shapes, so each of the six cubes stands behind one of
            // them, the last behind the wedge. Centre 1.1 with size 2 puts the base at 0.1, level
            // with the plaza's top.
            var cube = Solid(patterns, p.ToString(), PrimitiveShape.Box, new Vector3(-8 + i * 3.2f, 1.1f, 6.5f), new Vector3(2, 2, 2),
                Material.Patterned(Rgba.FromHex(a), p, Rgba.FromHex(b), k));
            cube.Transform.Rotation = Angles.FromEuler(0, -20, 0);
        }

        // Buildings behind the road.
        var town = s.CreateObject("Town");
        town.IsStatic = true;
        var wall = Material.Patterned(Rgba.FromHex("#d8cfc0"), TexturePattern.Windows, Rgba.FromHex("#56789a"), 3f);
        var wall2 = Material.Patterned(Rgba.FromHex("#b98a6e"), TexturePattern.Windows, Rgba.FromHex("#4a6580"), 3f);
        for (int i = 0; i < 7; i++)
        {
            // Integer arithmetic gives a fixed, uneven skyline: the seven heights are 9, 15, 21,
            // 12, 18, 9 and 15. Steps of 9 with a width of 7 leave gaps of 2 between the
            // buildings, and their fronts at z = 17.5 stay clear of the road's edge at 15.
            float h = 9 + (i * 37 % 5) * 3;
            Solid(town, $"Building{i}", PrimitiveShape.Box, new Vector3(-27 + i * 9, h / 2, 21), new Vector3(7, h, 7), i % 2 == 0 ? wall : wall2);
        }

        TrafficLight(s, new Vector3(-11.5f, 0, 6.2f));
        StreetLamp(s, new Vector3(11.5f, 0, 6.2f));

        // Sprites: a red dot over the sphere, a parking sign, a direction arrow painted on the road.
        var dot = s.CreateObject("RedDot");
        // The X and Z match the sphere, third in the row at -8 + 2 * 3.2 = -1.6, so this has to
        // move if the row's order or spacing changes.
        dot.Transform.Position = new Vector3(-1.6f, 3.6f, 2.5f);
        dot.AddComponent(new SpriteRenderer { Size = new Vector2(0.8f) }).Use(GameSprites.RedDot);
        var sign = s.CreateObject("ParkingSign");
        sign.Transform.Position = new Vector3(4.8f, 0, 8f);
        // The full world position is passed again although the parent already stands there,
        // because Solid sets world and not local positions.
        Solid(sign, "Pole", PrimitiveShape.Cylinder, new Vector3(4.8f, 1.25f, 8f), new Vector3(0.12f, 2.5f, 0.12f), new Material(Rgba.FromHex("#8a8f96")));
        var face = sign.CreateChild("Face");
        face.Transform.Position = new Vector3(4.8f, 3f, 8f);
        face.AddComponent(new SpriteRenderer { Size = new Vector2(1.3f) }).Use(GameSprites.ParkingSign);
        for (int i = 0; i < 3; i++)
        {
            var arrow = s.CreateObject($"Arrow{i}");
            // Just above the road's 0.01, so the decal is not lost in the surface. The bay ring
            // below does the same over the plaza, at 0.12 against 0.1.
            arrow.Transform.Position = new Vector3(-20 + i * 20, 0.02f, 8.5f);
            arrow.Transform.Rotation = Angles.FromEuler(0, 90, 0);
            arrow.AddComponent(new SpriteRenderer { Size = new Vector2(1.4f, 2.6f), Mode = SpriteMode.GroundDecal, Tint = new Rgba(1, 1, 1, 0.9f) }).Use("arrow");
        }
        var bay = s.CreateObject("ParkingBay");
        bay.Transform.Position = new Vector3(-5f, 0.12f, 2.5f);
        bay.AddComponent(new SpriteRenderer { Size = new Vector2(2.2f), Mode = SpriteMode.GroundDecal, Tint = new Rgba(1, 1, 1, 0.85f) }).Use("ring");

        // A shower over the left of the plaza.
        var rain = s.CreateObject("RainZone");
        rain.Tag = "rain";
        rain.Transform.Position = new Vector3(-14, 0, 9);
        // With FollowCamera off the shower stays around its own object instead of moving with the
        // view.
        rain.AddComponent(new RainEffect { FollowCamera = false, Radius = 5, Height = 10, DropCount = 500, Overcast = 0 });

        if (boxes > 0) Field(s, boxes, movable);
        Widgets(s);
    }

    /// <summary>
    /// Creates count boxes from FieldBox, which alone decides their layout, so anything else
    /// drawing from FieldBox gets the same field. The movable flag only sets whether the root is
    /// static.
    /// </summary>
    private static void Field(Scene s, int count, bool movable)
    {
        var root = s.CreateObject("Field");
        root.IsStatic = !movable;
        // One material per colour, in the order of FieldColors, shared by all boxes of that
        // colour. The lookup below relies on that matching order, and a material per box would
        // give the renderer far more to tell apart.
        var mats = FieldColors.Select(c => new Material(c)).ToArray();
        for (int i = 0; i < count; i++)
        {
            var (c, size, col) = FieldBox(i);
            var o = root.CreateChild($"Box{i}");
            o.Transform.Position = c;
            o.Transform.LocalScale = size;
            o.AddComponent(new MeshRenderer { Material = mats[Array.IndexOf(FieldColors, col)] });
        }
    }

    private static void TrafficLight(Scene s, Vector3 at)
    {
        var root = s.CreateObject("TrafficLight");
        var dark = new Material(Rgba.FromHex("#2a2c30")) { Specular = 0.4f };
        Solid(root, "Pole", PrimitiveShape.Cylinder, at + new Vector3(0, 1.6f, 0), new Vector3(0.18f, 3.2f, 0.18f), dark);
        Solid(root, "Head", PrimitiveShape.Box, at + new Vector3(0, 3.9f, 0), new Vector3(0.6f, 1.7f, 0.5f), dark);
        (string name, string hex, bool on)[] lamps = [("Red", "#ff2a1a", true), ("Yellow", "#ffb400", false), ("Green", "#19e05a", true)];
        for (int i = 0; i < 3; i++)
        {
            var (name, hex, on) = lamps[i];
            // The head's front face is at z = -0.25, so each glass sits with its centre just in
            // front of it, on the camera's side. The three go down in steps of 0.5 from 4.4, which
            // keeps them inside the head's span of 3.05 to 4.75.
            var p = at + new Vector3(0, 4.4f - i * 0.5f, -0.26f);
            // The unlit glass stays visible; the lamp glows in front of it while its object is active.
            Solid(root, name + "Glass", PrimitiveShape.Sphere, p, new Vector3(0.34f), new Material(Rgba.FromHex(hex).Scaled(0.25f)));
            // A child of the root and not of the glass, so switching the lamp off leaves the glass
            // showing. It has the glass's size and sits 0.02 nearer the camera, which is what lets
            // it cover the glass while lit.
            var lamp = root.CreateChild(name);
            lamp.Transform.Position = p + new Vector3(0, 0, -0.02f);
            lamp.Transform.LocalScale = new Vector3(0.34f);
            lamp.AddComponent(new Lamp { Material = Material.Glowing(Rgba.FromHex(hex)), LightRange = 3f, LightIntensity = 0.8f }).SetShape(PrimitiveShape.Sphere);
            lamp.SetActive(on);
        }
    }

    private static void StreetLamp(Scene s, Vector3 at)
    {
        var root = s.CreateObject("StreetLamp");
        var metal = new Material(Rgba.FromHex("#4a4f57")) { Specular = 0.5f };
        Solid(root, "Pole", PrimitiveShape.Cylinder, at + new Vector3(0, 2.2f, 0), new Vector3(0.16f, 4.4f, 0.16f), metal);
        Solid(root, "Cap", PrimitiveShape.Cone, at + new Vector3(0, 4.7f, 0), new Vector3(0.9f, 0.4f, 0.9f), metal);
        var bulb = root.CreateChild("Bulb");
        // The bulb's radius is 0.175, so it reaches from 4.175 to 4.525 and bridges the gap
        // between the pole's top at 4.4 and the cap's underside at 4.5.
        bulb.Transform.Position = at + new Vector3(0, 4.35f, 0);
        bulb.Transform.LocalScale = new Vector3(0.35f);
        bulb.AddComponent(new Lamp { Material = Material.Glowing(Rgba.FromHex("#ffe2a0")) }).SetShape(PrimitiveShape.Sphere);
        var glow = root.CreateChild("Glow");
        // A separate object below the bulb carries the point light; its range of 7 is more than
        // its height of 3.8, so the light reaches the ground around the pole.
        glow.Transform.Position = at + new Vector3(0, 3.8f, 0);
        glow.AddComponent(new PointLight { Color = Rgba.FromHex("#ffcf7a"), Intensity = 1.6f, Range = 7f });
    }

    /// <summary>
    /// Takes pos in world space but scale relative to the parent. The two agree with the numbers
    /// passed in only while the parent is unscaled, as the parents used here are. Callers that need
    /// a turn set the rotation on the returned object.
    /// </summary>
    private static SceneObject Solid(SceneObject parent, string name, PrimitiveShape shape, Vector3 pos, Vector3 scale, Material mat)
    {
        var o = parent.CreateChild(name);
        o.Transform.Position = pos;
        o.Transform.LocalScale = scale;
        o.AddComponent(new MeshRenderer { Material = mat }).SetShape(shape);
        return o;
    }

    /// <summary>A ramp built in code: a unit-cube wedge rising towards -X, so its slope faces the left.</summary>
    private static MeshData Wedge()
    {
        // The corners a to d form the base at Y = 0; e and f are the top edge at x = 0.5. The
        // surface therefore climbs from the edge a-d at x = -0.5 up to e-f, and the upright wall
        // is on the +X side.
        Vector3 a = new(-0.5f, 0, -0.5f), b = new(0.5f, 0, -0.5f), c = new(0.5f, 0, 0.5f), d = new(-0.5f, 0, 0.5f);
        Vector3 e = new(0.5f, 1, -0.5f), f = new(0.5f, 1, 0.5f);
        var v = new List<Vector3>();
        var idx = new List<int>();
        void Tri(Vector3 p, Vector3 q, Vector3 r)
        {
            // Flat shading: each face gets its own vertices.
            int k = v.Count;
            v.Add(p); v.Add(q); v.Add(r);
            idx.Add(k); idx.Add(k + 1); idx.Add(k + 2);
        }
        // Eight triangles make 24 vertices. The order of corners within a call does not matter, as
        // the loop below settles the winding.
        Tri(a, b, c); Tri(a, c, d); // bottom, seen from below
        Tri(b, e, f); Tri(b, f, c); // right wall
        Tri(a, f, e); Tri(a, d, f); // slope
        Tri(a, e, b); // back
        Tri(d, c, f); // front
        var verts = v.ToArray();
        var ids = idx.ToArray();
        // Orient every face outwards from the wedge's middle.
        var mid = new Vector3(0.2f, 0.3f, 0);
        // Works because the wedge is convex and mid lies inside it: seen from mid, an outward
        // normal points the same way as any corner of its face. For the slope a, f, e the normal
        // is (-1, 1, 0) and a - mid is (-0.7, -0.3, -0.5), so the product is 0.4 and the order
        // stays. A negative product swaps two corners, which reverses the normal. Moving mid
        // outside the solid would turn faces inwards.
        for (int i = 0; i < ids.Length; i += 3)
        {
            var n = Vector3.Cross(verts[ids[i + 1]] - verts[ids[i]], verts[ids[i + 2]] - verts[ids[i]]);
            if (Vector3.Dot(n, verts[ids[i]] - mid) < 0) (ids[i + 1], ids[i + 2]) = (ids[i + 2], ids[i + 1]);
        }
        // Runs after the winding is settled, since a swap flips the normal. Each vertex belongs to
        // a single triangle, so no normal overwrites another.
        var normals = new Vector3[verts.Length];
        for (int i = 0; i < ids.Length; i += 3)
        {
            var n = Vector3.Normalize(Vector3.Cross(verts[ids[i + 1]] - verts[ids[i]], verts[ids[i + 2]] - verts[ids[i]]));
            normals[ids[i]] = normals[ids[i + 1]] = normals[ids[i + 2]] = n;
        }
        return new MeshData(verts, ids, normals, name: "Wedge");
    }

    private static void Widgets(Scene s)
    {
        var ui = s.CreateObject("Canvas");
        ui.AddComponent<Canvas>();

        var title = ui.CreateChild("Title");
        // Offsets count right and down from the anchor, so elements held to the right or bottom
        // edge use negative values to come inwards.
        title.AddComponent<RectTransform>().Place(Anchor.TopLeft, new Vector2(600, 50), new Vector2(28, 20));
        title.AddComponent(new Text { Content = "Terminus gallery", Size = 34, Bold = true, Alignment = TextAlign.Left, Shadow = true });
        var sub = ui.CreateChild("Subtitle");
        sub.AddComponent<RectTransform>().Place(Anchor.TopLeft, new Vector2(700, 30), new Vector2(30, 62));
        sub.AddComponent(new Text { Content = "Shapes, patterns, lamps, sprites, rain and widgets. Click the red sphere.", Size = 18, Alignment = TextAlign.Left, Shadow = true });

        var panel = ui.CreateChild("Panel");
        panel.AddComponent<RectTransform>().Place(Anchor.BottomLeft, new Vector2(430, 170), new Vector2(24, -24));
        panel.AddComponent(new Image { Color = new Rgba(0.08f, 0.1f, 0.14f, 0.78f), CornerRadius = 14, RaycastTarget = true });

        var label = panel.CreateChild("BarLabel");
        label.AddComponent<RectTransform>().Place(Anchor.TopLeft, new Vector2(260, 26), new Vector2(20, 16));
        label.AddComponent(new Text { Content = "Parking 65%", Size = 19, Alignment = TextAlign.Left });
        var barBack = panel.CreateChild("BarBack");
        barBack.AddComponent<RectTransform>().Place(Anchor.TopLeft, new Vector2(260, 18), new Vector2(20, 48));
        barBack.AddComponent(new Image { Color = new Rgba(1, 1, 1, 0.15f), CornerRadius = 6, RaycastTarget = false });
        var bar = barBack.CreateChild("Fill");
        bar.AddComponent<RectTransform>().Stretch();
        // The fill and the "Parking 65%" label are separate fixed values; change them together.
        bar.AddComponent(new Image { Color = Rgba.FromHex("#3ccf6e"), FillMethod = FillMethod.Horizontal, FillAmount = 0.65f, RaycastTarget = false });

        var ringBack = panel.CreateChild("ClockBack");
        ringBack.AddComponent<RectTransform>().Place(Anchor.TopRight, new Vector2(96, 96), new Vector2(-22, 18));
        ringBack.AddComponent(new Image { Color = new Rgba(1, 1, 1, 0.15f), RaycastTarget = false }).Use("circle");
        var ring = ringBack.CreateChild("ClockFill");
        // The clock is stacked from siblings in drawing order: the radial fill, then a face inset
        // by 14 on each side that covers the fill's middle and leaves a ring 14 wide, then the
        // text. Adding the face before the fill would hide the ring effect.
        ring.AddComponent<RectTransform>().Stretch();
        ring.AddComponent(new Image { Color = Rgba.FromHex("#f5b83d"), FillMethod = FillMethod.Radial, FillAmount = 0.7f, RaycastTarget = false }).Use("circle");
        var ringHole = ringBack.CreateChild("ClockFace");
        ringHole.AddComponent<RectTransform>().Stretch(14, 14, 14, 14);
        ringHole.AddComponent(new Image { Color = new Rgba(0.1f, 0.12f, 0.16f, 1f), RaycastTarget = false }).Use("circle");
        var ringText = ringBack.CreateChild("ClockText");
        ringText.AddComponent<RectTransform>().Stretch();
        ringText.AddComponent(new Text { Content = "7:00", Size = 20, Bold = true });

        var button = panel.CreateChild("Button");
        button.AddComponent<RectTransform>().Place(Anchor.BottomLeft, new Vector2(180, 52), new Vector2(20, -20));
        button.AddComponent(new Image { Color = Rgba.FromHex("#2f7de1"), CornerRadius = 12 });
        var btn = button.AddComponent<Button>();
        var caption = button.CreateChild("Caption");
        caption.AddComponent<RectTransform>().Stretch();
        var captionText = caption.AddComponent(new Text { Content = "Press me", Size = 22, Bold = true });
        int clicks = 0;
        btn.OnPress += o => o.Transform.LocalScale = new Vector3(0.8f);
        // Returns to a scale of exactly one, not to the scale before the press, so the button must
        // be laid out unscaled.
        btn.OnRelease += o => o.Transform.LocalScale = Vector3.One;
        btn.OnClick += _ => captionText.Content = $"Clicked {++clicks}";

        var icon = panel.CreateChild("Icon");
        // The button ends at 20 + 180 = 200 and the icon at 214 + 52 = 266, so widening either
        // means moving what follows it.
        icon.AddComponent<RectTransform>().Place(Anchor.BottomLeft, new Vector2(52, 52), new Vector2(214, -20));
        icon.AddComponent(new Image { RaycastTarget = false }).Use(GameSprites.ParkingSign);
        var cash = panel.CreateChild("Cash");
        cash.AddComponent<RectTransform>().Place(Anchor.BottomLeft, new Vector2(150, 52), new Vector2(276, -20));
        cash.AddComponent(new Text { Content = "2000 $", Size = 24, Bold = true, Color = Rgba.FromHex("#ffd66b"), Alignment = TextAlign.Left });

        // A sketch: a grid of thick lines, a path along it, and markers, one of them held at the edge.
        var map = ui.CreateChild("Sketch");
        map.AddComponent<RectTransform>().Place(Anchor.BottomRight, new Vector2(260, 170), new Vector2(-24, -24));
        map.AddComponent(new Image { Color = new Rgba(0.1f, 0.16f, 0.13f, 0.88f), CornerRadius = 14, RaycastTarget = false });
        var sketch = map.AddComponent(new Sketch { Scale = 1.2f, Rotation = 0.3f });
        var grid = sketch.AddStroke(StrokeKind.Segments, new Rgba(0.44f, 0.48f, 0.55f), 7f);
        // In a Segments stroke each pair of points is its own line, so points must be added in
        // twos. The five passes give five lines each way, 40 apart from -80 to 80.
        for (int i = -2; i <= 2; i++)
        {
            grid.Points.Add(new Vector2(i * 40, -120));
            grid.Points.Add(new Vector2(i * 40, 120));
            grid.Points.Add(new Vector2(-120, i * 40));
            grid.Points.Add(new Vector2(120, i * 40));
        }
        var path = sketch.AddStroke(StrokeKind.Strip, new Rgba(0.15f, 0.82f, 1f), 2.6f);
        // A Strip joins each point to the next, so four points make three legs. They lie on the
        // grid's lines, and the square marker sits on the last point.
        path.Points.AddRange([new Vector2(0, -40), new Vector2(0, 0), new Vector2(40, 0), new Vector2(40, 40)]);
        sketch.AddMarker(MarkerShape.Square, Rgba.FromHex("#f5b83d"), 13f).Position = new Vector2(40, 40);
        sketch.AddMarker(MarkerShape.Dot, Rgba.FromHex("#e5533d"), 12f).Position = new Vector2(-80, -40);
        var far = sketch.AddMarker(MarkerShape.Dot, Rgba.FromHex("#e5533d"), 12f);
        // Far beyond the sketch, whose half-width is 130, so that the clamp has something to hold
        // at the edge.
        far.Position = new Vector2(400, 0);
        far.ClampToEdge = true;
        var arrow = sketch.AddMarker(MarkerShape.Arrow, Rgba.White, 17f);
        arrow.Position = new Vector2(0, -20);
        arrow.Outline = new Rgba(0.05f, 0.05f, 0.08f);
    }
}

/// <summary>Turns its object about the vertical axis on game time.</summary>
public sealed class GallerySpin : Behaviour
{
    public float DegreesPerSecond { get; set; } = 45f;

    /// <summary>
    /// Scaling by the frame's time keeps the speed independent of the frame rate: at the gallery's
    /// 30 degrees per second a full turn takes 12 seconds.
    /// </summary>
    protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Runtime.Clock.DeltaTime, worldSpace: true);
}
