using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using Terminus.Game.driving;
using Terminus.Game.level;

namespace Terminus.Game.content.hud;

/// <summary>
/// The guidance card and the minimap under it, down the left edge where the view shows only the roadside: clear
/// of the bus, the arrow above it, the status bar and the controls. The card toggles the minimap (M, d-pad up).
/// </summary>
public sealed class RouteHud
{
    public required Text Guide { get; init; }
    public required SceneObject Card { get; init; }
    public required SceneObject Map { get; init; }
    public required Sketch Sketch { get; init; }

    public static readonly Vector2 CardAt = new(GameplayHud.MapCorner.X, GameplayHud.MapCorner.Y), CardSize = new(GameplayHud.MapCorner.Width, 62);
    public static readonly Vector2 MapSize = new(GameplayHud.MapCorner.Width, GameplayHud.MapCorner.Height - CardSize.Y - 8);

    public void ToggleMap() => Map.SetActive(!Map.ActiveSelf);

    public static RouteHud Build(SceneObject canvas, ButtonShortcuts shortcuts, BoundKeys bound)
    {
        var card = Ui.Element(canvas, "routecard", Anchor.TopLeft, CardSize, CardAt);
        Ui.Box(card, Ui.Panel, 14);
        var button = card.AddComponent<Button>();
        button.PressedTint = new Rgba(0.9f, 0.9f, 0.9f);
        var stripe = Ui.Element(card, "stripe", Anchor.Left, new Vector2(6, CardSize.Y - 18), new Vector2(8, 0));
        Ui.Box(stripe, SpotGuide.RouteColor, 3);
        var guide = Ui.Label(card, "guide", "", 18, Anchor.Left, new Vector2(CardSize.X - 50, CardSize.Y - 8), new Vector2(22, 0),
            TextAlign.Left, bold: true);
        if (Ui.ShowsKeys(canvas.Scene.Runtime)) Ui.KeyCap(card, "M");

        var map = Ui.Element(canvas, "minimap", Anchor.TopLeft, MapSize, CardAt + new Vector2(0, CardSize.Y + 8));
        var back = Ui.Box(map, new Rgba(0.1f, 0.16f, 0.13f, 0.88f), 14);
        back.RaycastTarget = false;
        var sketch = map.AddComponent<Sketch>();
        sketch.Inset = 5f;

        var hud = new RouteHud { Guide = guide, Card = card, Map = map, Sketch = sketch };
        bound.Bind(shortcuts, card, settings.GameAction.Map, click: _ => hud.ToggleMap());
        return hud;
    }
}
