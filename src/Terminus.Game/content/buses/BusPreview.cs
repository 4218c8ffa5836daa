using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Engine.Rendering;

namespace Terminus.Game.content.buses;

/// <summary>What the bus preview looks at.</summary>
public enum BusPreviewView
{
    /// <summary>The whole fleet side by side, from ahead and to the door side.</summary>
    Fleet,
    /// <summary>Where the follow camera settles behind camera point 0.</summary>
    Chase,
    /// <summary>Through the camera of point 1.</summary>
    Driver,
    /// <summary>Through the top-down parking camera of point 2.</summary>
    TopDown,
    DoorSide,
    FrontQuarter,
    /// <summary>Where the follow camera settles for point 4 at the end of a level.</summary>
    End,
}

/// <summary>
/// A yard with every bus of the catalog standing on a road, lights on, for looking at them outside the game.
/// Not one of the game's scenes.
/// </summary>
public static class BusPreview
{
    public const float Spacing = 5f;

    public static SceneDefinition Definition { get; } = Scene(BusPreviewView.Fleet, 0);

    /// <summary>The yard seen from one view; the per-bus views use that bus's own camera points.</summary>
    public static SceneDefinition Scene(BusPreviewView view, int bus) =>
        new("BusPreview", s => Build(s, view, Math.Clamp(bus, 0, BusCatalog.All.Count - 1)));

    private static void Build(Scene s, BusPreviewView view, int focus)
    {
        var sun = s.CreateObject("Sun");
        sun.Transform.Rotation = Angles.LookRotation(new Vector3(-0.5f, -1f, 0.6f), Vector3.UnitY);
        sun.AddComponent(new DirectionalLight { Intensity = 1.05f, ShadowStrength = 0.75f });
        s.CreateObject("Atmosphere").AddComponent(new Atmosphere());

        var yard = s.CreateObject("Yard");
        yard.IsStatic = true;
        var ground = yard.CreateChild("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(300f, 1f, 300f) });
        Surface(yard, "Grass", new Vector3(0f, 0f, 0f), new Vector3(300f, 1f, 300f),
            Material.Patterned(Rgba.FromHex("#5f8f45"), TexturePattern.Grass, Rgba.FromHex("#86ad5a"), 1.5f));
        float half = (BusCatalog.All.Count - 1) * Spacing / 2f;
        Surface(yard, "Apron", new Vector3(0f, 0.005f, 0f), new Vector3(2f * half + 8f, 1f, 26f),
            Material.Patterned(Rgba.FromHex("#4a4c51"), TexturePattern.Checker, Rgba.FromHex("#44464b"), 3f));
        var road = Surface(yard, "Road", new Vector3(0f, 0.01f, 17f), new Vector3(7.2f, 1f, 300f),
            Material.Patterned(Rgba.FromHex("#3d3f44"), TexturePattern.RoadMarkings, Rgba.FromHex("#f2f0e6")));
        road.Transform.Rotation = Angles.FromEuler(0f, 90f, 0f);

        var fleet = s.CreateObject("Fleet");
        var buses = new List<SceneObject>();
        // A close view shows its bus alone, so no neighbour stands in the way.
        for (int i = 0; i < BusCatalog.All.Count; i++)
        {
            if (view != BusPreviewView.Fleet && i != focus) continue;
            var bus = BusFactory.Build(s, fleet, BusCatalog.All[i]);
            bus.Transform.Position = view == BusPreviewView.Fleet ? new Vector3(-half + i * Spacing, 0f, 0f) : Vector3.Zero;
            bus.FindChild("HeadLight")!.SetActive(true);
            if (i % 2 == 1) bus.FindChild("backlights")!.SetActive(true);
            bus.SetActive(true);
            buses.Add(bus);
        }

        var cam = s.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent(new Camera { FieldOfView = 55f, Far = 500f });
        var target = view == BusPreviewView.Fleet ? buses[0] : buses.Single();
        var points = target.FindChild("campos")!;
        switch (view)
        {
            case BusPreviewView.Fleet:
                cam.Transform.Position = new Vector3(half + 9f, 6.5f, 19f);
                cam.Transform.LookAt(new Vector3(0f, 1.6f, 0f));
                break;
            case BusPreviewView.Driver:
                points.GetChild(BusFactory.DriverPoint)!.SetActive(true);
                cam.SetActive(false);
                break;
            case BusPreviewView.TopDown:
                points.GetChild(BusFactory.TopDownPoint)!.SetActive(true);
                cam.SetActive(false);
                break;
            default:
                int index = view switch
                {
                    BusPreviewView.Chase => 0,
                    BusPreviewView.DoorSide => 3,
                    BusPreviewView.FrontQuarter => 5,
                    _ => 4,
                };
                float distance = view == BusPreviewView.End ? 10f : 6f;
                // Where the follow camera comes to rest: behind the point by its heading, 3 m above it.
                var p = points.GetChild(index)!.Transform;
                var back = Vector3.Transform(Vector3.UnitZ, Angles.FromEuler(0f, p.Yaw, 0f)) * distance;
                cam.Transform.Position = p.Position - back + new Vector3(0f, 3f, 0f);
                cam.Transform.LookAt(p.Position);
                break;
        }
    }

    private static SceneObject Surface(SceneObject parent, string name, Vector3 position, Vector3 scale, Material material)
    {
        var o = parent.CreateChild(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent(new MeshRenderer { Material = material }).SetShape(PrimitiveShape.Plane);
        return o;
    }
}
