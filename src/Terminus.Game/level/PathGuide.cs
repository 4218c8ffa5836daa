using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Engine.Rendering;
using Terminus.Game.content.buses;
using Terminus.Game.driving;
using Terminus.Game.state;

namespace Terminus.Game.level;

/// <summary>
/// Guide lines on the road, as a reversing camera draws them: where the bus's leading corners will go over the next
/// metres with the wheel held where it is now, ahead when driving forward, behind when reversing. They show while
/// the bus creeps near the active stop, so a driver pulling into a bay sees whether the swing of the front will end
/// inside the white box before it gets there.
/// </summary>
public sealed class PathGuide : Behaviour
{
    public IReadOnlyList<SceneObject> spots = [];
    /// <summary>The object whose active child tagged "Player" is the bus being driven.</summary>
    public SceneObject? manager;

    /// <summary>Marks along each line, and the rear-axle travel they cover, m.</summary>
    public const int Marks = 14;
    public const float Reach = 12f;

    /// <summary>The lines show below this speed, km/h, within this distance of the active stop, m.</summary>
    public const float ShowBelowKmh = 15f, ShowWithin = 35f;

    private static readonly Material Paint = Material.Glowing(new Rgba(1f, 0.78f, 0.15f), 0.9f);

    private SceneObject? root;
    private readonly SceneObject[] left = new SceneObject[Marks], right = new SceneObject[Marks];
    private SceneObject? bus;
    private BusSpec? spec;
    private CarController? car;
    private RigidBody? body;
    private GameCompleteScript? outcome;

    /// <summary>The line marks (left corner first), for tests; null until the first frame.</summary>
    public IReadOnlyList<SceneObject> LeftLine => left;
    public IReadOnlyList<SceneObject> RightLine => right;

    /// <summary>Whether the lines show.</summary>
    public bool Showing => root is { ActiveSelf: true };

    protected override void OnStart()
    {
        outcome = Object.Scene.FindComponent<GameCompleteScript>();
        root = Object.Scene.CreateObject("PathGuide");
        for (int i = 0; i < Marks; i++)
        {
            left[i] = Mark(root, "L" + i);
            right[i] = Mark(root, "R" + i);
        }
        root.SetActive(false);
    }

    private static SceneObject Mark(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        var r = o.AddComponent<MeshRenderer>().SetShape(PrimitiveShape.Box);
        r.Material = Paint;
        r.CastShadows = false;
        r.Pickable = false;
        o.Transform.LocalScale = new Vector3(0.3f, 0.03f, 0.85f);
        return o;
    }

    protected override void OnFrame()
    {
        if (root is null) return;
        var driven = SpotGuide.BusOf(manager);
        if (driven != bus)
        {
            bus = driven;
            spec = bus is null ? null : BusCatalog.Named(bus.Name);
            car = bus?.GetComponent<CarController>();
            body = bus?.GetComponent<RigidBody>();
        }
        var spot = SpotGuide.SpotOf(spots);
        // Once a hit has ended the level they would only clutter the view of what was hit.
        bool show = Constants.ModeSelection && outcome?.LastCrash is null && bus is not null && spec is not null && car is not null && body is not null
            && spot is not null && Vector3.Distance(bus.Transform.Position, spot.Transform.Position) < ShowWithin;
        float along = show ? Vector3.Dot(body!.Velocity, bus!.Transform.Forward) : 0f;
        show &= MathF.Abs(along) * 3.6f < ShowBelowKmh;
        if (root.ActiveSelf != show) root.SetActive(show);
        if (!show) return;

        // Rolling back, the lines trail from the rear corners.
        bool back = along < -0.2f;
        var s = spec!;
        float z = back ? -s.Length / 2f : s.Length / 2f;
        float halfWidth = s.Width / 2f;
        for (int i = 0; i < Marks; i++)
        {
            float travel = (i + 0.5f) / Marks * Reach * (back ? -1f : 1f);
            Place(left[i], Corner(s, car!.CurrentSteerAngle, -halfWidth, z, travel));
            Place(right[i], Corner(s, car.CurrentSteerAngle, halfWidth, z, travel));
        }
    }

    private void Place(SceneObject mark, (Vector3 At, float Yaw) local)
    {
        var t = bus!.Transform;
        // Just above the kerbs, so a line that runs over the pavement stays in sight.
        var p = t.TransformPoint(local.At) with { Y = 0.19f };
        mark.Transform.SetPositionAndRotation(p, Angles.FromEuler(0f, t.Yaw + local.Yaw, 0f));
    }

    /// <summary>How much wider than the geometric circle a creeping bus turns, m.</summary>
    public const float Slip = 0.3f;

    /// <summary>
    /// Where the body point at (<paramref name="x"/>, <paramref name="z"/>) in the bus's frame is, and which way it
    /// runs (degrees), once the rear axle has rolled <paramref name="travel"/> metres round the circle of a wheel
    /// angle of <paramref name="steerDegrees"/> (<see cref="Slip"/> wider than the geometric one). In the bus's frame
    /// now; pure, for tests.
    /// </summary>
    public static (Vector3 At, float Yaw) Corner(BusSpec s, float steerDegrees, float x, float z, float travel)
    {
        float rear = s.RearAxleZ;
        float tan = MathF.Tan(steerDegrees * Angles.Deg2Rad);
        if (MathF.Abs(tan) < 1e-3f) return (new Vector3(x, 0f, z + travel), 0f);
        // The turn's centre lies on the rear axle's line, R to the side the wheels point (+X for positive angles);
        // the tyres' slip widens a bus's circle a little beyond the geometric one.
        float r = s.Wheelbase / tan;
        r += MathF.Sign(r) * Slip;
        float a = travel / r;
        var c = new Vector2(r, rear);
        var p = new Vector2(x, z) - c;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        // Turning towards +X (yaw grows), so the rear axle at (-R, 0) from the centre first moves along +Z.
        var q = new Vector2(p.X * cos + p.Y * sin, -p.X * sin + p.Y * cos);
        return (new Vector3(c.X + q.X, 0f, c.Y + q.Y), a * Angles.Rad2Deg);
    }
}
