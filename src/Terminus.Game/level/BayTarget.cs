using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Game.content;
using Terminus.Game.content.buses;
using Terminus.Game.state;

namespace Terminus.Game.level;

/// <summary>
/// The box the driven bus has to end up in, painted inside the active bay: its own footprint grown by what the bay
/// forgives on each side. The bay's outline is wider than that, so a bus that looks inside the bay can still be
/// too far off its marks; with this box the rule a driver can see is "keep its lines showing all round the bus".
/// Each end turns green once that end's sensor sits on its pads.
/// </summary>
public sealed class BayTarget : Behaviour
{
    public IReadOnlyList<SceneObject> spots = [];
    /// <summary>The object whose active child tagged "Player" is the bus being driven.</summary>
    public SceneObject? manager;

    public const float LineWidth = 0.22f;
    public const float LineHeight = 0.04f;

    private static readonly Material Waiting = Material.Glowing(new Rgba(1f, 1f, 1f), 0.9f);
    private static readonly Material Met = Material.Glowing(new Rgba(0.25f, 1f, 0.35f), 1.2f);

    private SceneObject? box;
    private readonly MeshRenderer[] frontLines = new MeshRenderer[3];
    private readonly MeshRenderer[] rearLines = new MeshRenderer[3];
    private SceneObject? sizedFor;
    private SceneObject? front, rear;

    /// <summary>The painted box, for tests and the camera; null until the first frame.</summary>
    public SceneObject? Box => box;

    /// <summary>The bus the box is sized for, while the box shows.</summary>
    public SceneObject? Driven => box is { ActiveSelf: true } ? sizedFor : null;

    /// <summary>Whether each end's lines show the end as on its marks.</summary>
    public (bool Front, bool Rear) Lit { get; private set; }

    /// <summary>Length and width of the box for a bus of this size.</summary>
    public static Vector2 Size(float busLength, float busWidth) =>
        new(busLength + 2f * Layout.LongitudinalTolerance, busWidth + 2f * Layout.LateralTolerance);

    protected override void OnStart()
    {
        box = Object.Scene.CreateObject("BayTarget");
        for (int i = 0; i < 3; i++)
        {
            frontLines[i] = Line(box, "Front" + i);
            rearLines[i] = Line(box, "Rear" + i);
        }
        box.SetActive(false);
    }

    private static MeshRenderer Line(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        var r = o.AddComponent<MeshRenderer>().SetShape(PrimitiveShape.Box);
        r.Material = Waiting;
        r.CastShadows = false;
        r.Pickable = false;
        return r;
    }

    protected override void OnFrame()
    {
        if (box is null) return;
        var bus = SpotGuide.BusOf(manager);
        var spot = SpotGuide.SpotOf(spots);
        bool show = Constants.ModeSelection && bus is not null && spot is not null;
        if (box.ActiveSelf != show) box.SetActive(show);
        if (!show) return;

        if (sizedFor != bus)
        {
            sizedFor = bus;
            front = bus!.FindChild(BusFactory.FrontSensorName);
            rear = bus.FindChild(BusFactory.RearSensorName);
            var spec = SpecOf(bus);
            Shape(Size(spec?.Length ?? 12f, spec?.Width ?? 2.5f));
        }
        box.Transform.Position = spot!.Transform.Position;
        box.Transform.Rotation = spot.Transform.Rotation;

        bool frontOk = false, rearOk = false;
        if (front is not null && rear is not null)
        {
            var m = LineUpHint.Measure(spot.Transform.InverseTransformPoint(front.Transform.Position),
                spot.Transform.InverseTransformPoint(rear.Transform.Position));
            frontOk = m.Forward == 0 && m.FrontRight == 0;
            rearOk = m.Forward == 0 && m.RearRight == 0;
        }
        if (Lit == (frontOk, rearOk)) return;
        Lit = (frontOk, rearOk);
        foreach (var r in frontLines) r.Material = frontOk ? Met : Waiting;
        foreach (var r in rearLines) r.Material = rearOk ? Met : Waiting;
    }

    // Each end is a bracket: its cross line and the half of each side next to it. The lines lie outside the box,
    // so a bus on its marks leaves a strip of road showing inside every line, and one that is off covers a line.
    private void Shape(Vector2 size)
    {
        float w = LineWidth, hz = size.X / 2f + w / 2f, hx = size.Y / 2f + w / 2f, y = 0.05f;
        Place(frontLines[0], new Vector3(0, y, hz), new Vector3(size.Y + 2f * w, LineHeight, w));
        Place(rearLines[0], new Vector3(0, y, -hz), new Vector3(size.Y + 2f * w, LineHeight, w));
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -hx : hx;
            Place(frontLines[1 + side], new Vector3(x, y, hz / 2f), new Vector3(w, LineHeight, hz));
            Place(rearLines[1 + side], new Vector3(x, y, -hz / 2f), new Vector3(w, LineHeight, hz));
        }
    }

    private static void Place(MeshRenderer r, Vector3 at, Vector3 size)
    {
        r.Transform.LocalPosition = at;
        r.Transform.LocalScale = size;
    }

    private static BusSpec? SpecOf(SceneObject bus) => BusCatalog.Named(bus.Name);
}
