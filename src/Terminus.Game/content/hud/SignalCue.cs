using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;

namespace Terminus.Game.content.hud;

/// <summary>
/// A small traffic light beside the speedometer showing the light that governs the bus's own approach, while the
/// bus is coming up to its stop line: at the line itself the real head stands beside the cab, out of the chase
/// camera's view and behind the pedals on screen.
/// </summary>
public sealed class SignalCue : Behaviour
{
    public SceneObject? panel;
    public Image[] lamps = [];

    /// <summary>How far short of its stop line the bus starts to be shown a light, in metres.</summary>
    public const float Reach = 45f;
    /// <summary>How far past the line it is still shown, while the bus's nose crosses it.</summary>
    public const float Past = 8f;
    public const float LaneWidth = 3.6f;

    private static readonly Rgba[] Lit = [new(1f, 0.18f, 0.12f), new(1f, 0.78f, 0.1f), new(0.2f, 1f, 0.4f)];
    private static readonly Rgba Dark = new(0.16f, 0.17f, 0.2f);

    private readonly List<(SceneObject Head, Vector3 Line, Vector3 Travel)> heads = new();
    private SceneObject? bus;
    private SceneObject? shownHead;
    private int shownLamp = -2;

    /// <summary>The head whose light is shown, or null.</summary>
    public SceneObject? Governing => shownHead;

    /// <summary>The shown head's stop line (its middle) and the way traffic crosses it; meaningless without a head.</summary>
    public Vector3 GoverningLine { get; private set; }
    public Vector3 GoverningTravel { get; private set; }

    /// <summary>Whether the shown head's red lamp is lit.</summary>
    public bool ShowsRed => shownHead is not null && shownLamp == 0;

    protected override void OnStart()
    {
        foreach (var o in Object.Scene.AllObjects())
        {
            // The stop sensor lies across the approach lane just before the line, facing the oncoming traffic.
            if (!o.CompareTag("sigstop") || o.Parent is not { } head) continue;
            var travel = -o.Transform.Forward with { Y = 0 };
            if (travel.LengthSquared() < 1e-6f) continue;
            travel = Vector3.Normalize(travel);
            heads.Add((head, (o.Transform.Position + travel * 1.55f) with { Y = 0 }, travel));
        }
        panel?.SetActive(false);
    }

    protected override void OnFrame()
    {
        // Looked for again only when the bus changes: the search walks the whole town.
        if (bus is null || !bus.ActiveInHierarchy || !bus.CompareTag("Player")) bus = Object.Scene.FindWithTag("Player");
        SceneObject? best = null;
        if (bus is not null && state.Constants.starttime)
        {
            var at = bus.Transform.Position with { Y = 0 };
            var fwd = bus.Transform.Forward with { Y = 0 };
            if (fwd.LengthSquared() > 1e-6f) fwd = Vector3.Normalize(fwd);
            float nearest = float.MaxValue;
            foreach (var (head, line, travel) in heads)
            {
                if (Vector3.Dot(travel, fwd) < 0.8f) continue;
                var to = line - at;
                float along = Vector3.Dot(to, travel);
                float side = MathF.Abs(Vector3.Dot(to, new Vector3(travel.Z, 0, -travel.X)));
                if (along < -Past || along > Reach || side > LaneWidth || along >= nearest) continue;
                nearest = along;
                best = head;
                GoverningLine = line;
                GoverningTravel = travel;
            }
        }
        int lamp = -1;
        if (best is not null)
            for (int i = 0; i < 3; i++)
                if (best.GetChild(i) is { ActiveSelf: true }) lamp = i;
        if (best == shownHead && lamp == shownLamp) return;
        shownHead = best;
        shownLamp = lamp;
        panel?.SetActive(best is not null);
        for (int i = 0; i < lamps.Length; i++) lamps[i].Color = i == lamp ? Lit[i] : Dark;
    }

    /// <summary>Builds the little light beside the dashboard.</summary>
    public static SignalCue Build(SceneObject controls)
    {
        var box = Ui.Element(controls, "signalcue", Anchor.Bottom, new Vector2(46, 118), new Vector2(-165, -24));
        Ui.Box(box, Ui.Panel, 14).RaycastTarget = false;
        var lamps = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var l = Ui.Element(box, "lamp" + i, Anchor.Top, new Vector2(30, 30), new Vector2(0, 8 + i * 36));
            lamps[i] = Ui.Box(l, Dark, 15);
            lamps[i].RaycastTarget = false;
        }
        return controls.AddComponent(new SignalCue { panel = box, lamps = lamps });
    }
}
