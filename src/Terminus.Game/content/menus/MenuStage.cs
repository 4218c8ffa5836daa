using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Game.content.buses;

namespace Terminus.Game.content.menus;

/// <summary>Turns its object slowly about the vertical axis, on game time.</summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond { get; set; } = 14f;

    protected override void OnFrame() =>
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * Runtime.Clock.FrameDeltaTime * MathF.PI / 180f) * Transform.Rotation;
}

/// <summary>Keeps the camera framing the bus on the stage: further back for a long bus, higher for a tall one.</summary>
public sealed class StageCamera : Behaviour
{
    /// <summary>Where the camera looks from, relative to the stage centre, for a bus of unit size.</summary>
    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(0.62f, 0.3f, 1f));

    /// <summary>Sideways shift of the look point, so the bus sits beside the menu's panel rather than behind it.</summary>
    public float LookShift { get; set; }

    public float Length { get; set; } = 12f;
    public float Height { get; set; } = 3.2f;

    private float length = 12f, height = 3.2f;

    protected override void OnStart() => (length, height) = (Length, Height);

    protected override void OnFrame()
    {
        float k = 1f - MathF.Exp(-4f * Runtime.Clock.UnscaledDeltaTime);
        length += (Length - length) * k;
        height += (Height - height) * k;
        float distance = 4f + length * 1.3f + height * 0.8f;
        var look = new Vector3(0f, height * 0.42f, 0f);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, -Direction));
        Transform.Position = look + Direction * distance - right * LookShift * distance;
        Transform.LookAt(look - right * LookShift * distance);
    }
}

/// <summary>
/// The studio the menus stand in: a dark floor, a lit round stage that turns, and display buses built from the
/// catalog with everything that drives switched off, so they only stand and shine.
/// </summary>
public static class MenuStage
{
    public sealed record Built(SceneObject Display, StageCamera Camera);

    /// <summary>Builds the studio with one display bus per catalog entry under one turning container; only <paramref name="shown"/> is active.</summary>
    public static Built Build(Scene s, int shown, float lookShift)
    {
        var sun = s.CreateObject("Sun");
        sun.Transform.Rotation = Angles.LookRotation(new Vector3(-0.45f, -1f, -0.55f), Vector3.UnitY);
        sun.AddComponent(new DirectionalLight { Intensity = 1.1f, ShadowStrength = 0.7f });
        s.CreateObject("Atmosphere").AddComponent(new Atmosphere
        {
            SkyZenith = Rgba.FromHex("#0d1626"),
            SkyHorizon = Rgba.FromHex("#2a3d5c"),
            GroundColor = Rgba.FromHex("#161b24"),
            Ambient = Rgba.FromHex("#9fb4d8"),
            AmbientIntensity = 0.55f,
            FogDensity = 0.012f,
        });

        var studio = s.CreateObject("Studio");
        studio.IsStatic = true;
        Part(studio, "Floor", PrimitiveShape.Plane, new Vector3(0f, -0.02f, 0f), new Vector3(240f, 1f, 240f),
            Material.Patterned(Rgba.FromHex("#1b212c"), TexturePattern.Checker, Rgba.FromHex("#202734"), 0.25f));
        Part(studio, "Plinth", PrimitiveShape.Cylinder, new Vector3(0f, 0.06f, 0f), new Vector3(16.5f, 0.12f, 16.5f),
            new Material(Rgba.FromHex("#f2b21b")) { Emissive = Rgba.FromHex("#5a3c00"), Specular = 0.3f });

        var lamps = s.CreateObject("StageLamps");
        foreach (var (x, z) in new[] { (7f, 7f), (-7f, 7f), (0f, -8f) })
        {
            var l = lamps.CreateChild("Lamp");
            l.Transform.Position = new Vector3(x, 6f, z);
            l.AddComponent(new PointLight { Color = new Rgba(1f, 0.95f, 0.86f), Intensity = 1.4f, Range = 18f });
        }

        var stage = s.CreateObject("Stage");
        stage.Transform.Rotation = Angles.FromEuler(0f, -28f, 0f);
        stage.AddComponent(new Turntable());
        Part(stage, "Disc", PrimitiveShape.Cylinder, new Vector3(0f, 0.16f, 0f), new Vector3(15.6f, 0.08f, 15.6f),
            Material.Patterned(Rgba.FromHex("#3a404c"), TexturePattern.Checker, Rgba.FromHex("#343944"), 0.5f));
        var display = stage.CreateChild("vehicle");
        display.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        for (int i = 0; i < BusCatalog.All.Count; i++)
        {
            var bus = DisplayBus(s, display, BusCatalog.All[i]);
            bus.SetActive(i == shown);
        }

        var cam = s.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent(new Camera { FieldOfView = 42f, Near = 0.3f, Far = 400f });
        var framing = cam.AddComponent(new StageCamera { LookShift = lookShift });
        Frame(framing, shown);
        return new Built(display, framing);
    }

    /// <summary>Points the camera at the size of a catalog bus.</summary>
    public static void Frame(StageCamera camera, int bus)
    {
        var spec = BusCatalog.All[Math.Clamp(bus, 0, BusCatalog.All.Count - 1)];
        camera.Length = spec.Length;
        camera.Height = spec.Height;
    }

    /// <summary>A bus as it looks, lights lit, with its physics, drive, sensors and riders switched off.</summary>
    public static SceneObject DisplayBus(Scene s, SceneObject parent, BusSpec spec)
    {
        var bus = BusFactory.Build(s, parent, spec);
        var all = new List<Behaviour>();
        bus.GetComponentsInChildren(all, includeInactive: true);
        foreach (var b in all)
            if (b is not RenderComponent) b.Enabled = false;
        bus.FindChild("HeadLight")?.SetActive(true);
        return bus;
    }

    private static void Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Material material)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent(new MeshRenderer { Material = material }).SetShape(shape);
    }
}
