using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using Terminus.Game.camera;

namespace Terminus.Game.content.hud;

/// <summary>
/// The level-failed card: small and at the left edge, so the bus and what it hit stay in view. No dimming over the
/// town; the card slides in once the camera has held on the contact for a moment.
/// </summary>
public static class FailCard
{
    public static readonly Vector2 Size = new(520, 256);
    public const float Margin = 28f;

    public sealed record Parts(SceneObject Dialog, SceneObject Card, Text Title, Text Body, Button Restart, Button Menu);

    public static Parts Build(SceneObject canvas)
    {
        var dialog = Ui.Fill(canvas, "levelfail");
        dialog.GetComponent<RectTransform>()!.Modal = true;
        var card = Ui.Element(dialog, "card", Anchor.Left, Size, new Vector2(Margin, 20));
        Ui.Box(card, Ui.Panel, 20f);
        Ui.Box(Ui.Element(card, "stripe", Anchor.Left, new Vector2(8, Size.Y - 24), new Vector2(0, 0)), Ui.Stop, 4f);

        const float pad = 30f;
        float inner = Size.X - 2 * pad;
        Ui.Label(card, "caption", "LEVEL FAILED", 17, Anchor.TopLeft, new Vector2(inner, 24), new Vector2(pad, 22), TextAlign.Left,
            bold: true, color: new Rgba(1f, 0.45f, 0.4f), shadow: false);
        var title = Ui.Label(card, "title", "Level failed", 30, Anchor.TopLeft, new Vector2(inner, 44), new Vector2(pad, 46), TextAlign.TopLeft,
            bold: true, color: Rgba.White, shadow: false);
        var body = Ui.Label(card, "body", "", 19, Anchor.TopLeft, new Vector2(inner, 74), new Vector2(pad, 96), TextAlign.TopLeft,
            color: Ui.Muted, shadow: false);
        var restart = Ui.Button(card, "restart", "Try again", Anchor.BottomLeft, new Vector2(250, 54), new Vector2(pad, -22), Ui.Go, "Enter", 24);
        var menu = Ui.Button(card, "menu", "Main menu", Anchor.BottomRight, new Vector2(190, 54), new Vector2(-pad, -22), Ui.PanelLight, "M", 22);
        card.AddComponent(new CardSlide { from = new Vector2(-Size.X - Margin - 20, 20), to = new Vector2(Margin, 20) });
        dialog.SetActive(false);
        return new Parts(dialog, card, title, body, restart, menu);
    }
}

/// <summary>Slides a card in from <see cref="from"/> to <see cref="to"/> after a hold, on unscaled time: the game is paused behind it.</summary>
public sealed class CardSlide : Behaviour
{
    public Vector2 from;
    public Vector2 to;
    public float hold = CrashView.Hold;
    public float duration = 0.35f;
    private float t;

    protected override void OnEnable()
    {
        t = 0;
        Place();
    }

    protected override void OnFrame()
    {
        if (t >= hold + duration) return;
        t += Runtime.Clock.UnscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        var rect = Object.GetComponent<RectTransform>();
        if (rect is null) return;
        float k = Math.Clamp((t - hold) / duration, 0f, 1f);
        k = 1f - (1f - k) * (1f - k) * (1f - k); // ease out
        rect.AnchoredPosition = Vector2.Lerp(from, to, k);
    }
}
