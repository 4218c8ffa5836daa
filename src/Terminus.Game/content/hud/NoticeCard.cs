using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using Terminus.Game.services;

namespace Terminus.Game.content.hud;

/// <summary>
/// A small card along the top edge, over menus and play alike, that shows the first pending notice until its
/// OK button is pressed. It never holds the game: nothing else waits for it.
/// </summary>
public sealed class NoticeCard : Behaviour
{
    public const string ObjectName = "Notices";
    public static readonly Vector2 Size = new(640, 58);

    public SceneObject? card;
    public Text? message;
    public Button? ok;

    public static void AddTo(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Find(ObjectName) is not null) return;
        var root = scene.CreateObject(ObjectName);
        root.AddComponent<Canvas>().SortOrder = 1000;
        // Below the ads' banner strip in the menus, and below the clock in the town.
        float top = scene.Index == state.SceneOrder.GameplayScene ? 92 : menus.MenuKit.TopRow;
        var card = Ui.Element(root, "card", Anchor.Top, Size, new Vector2(0, top));
        // Opaque: it may sit over a screen's title.
        Ui.Box(card, new Rgba(0.08f, 0.1f, 0.14f, 1f), 14f);
        Ui.Box(Ui.Element(card, "stripe", Anchor.Left, new Vector2(6, Size.Y - 16), new Vector2(8, 0)), Ui.Accent, 3f);
        var text = Ui.Label(card, "message", "", 19, Anchor.Left, new Vector2(Size.X - 130, Size.Y - 8), new Vector2(24, 0), TextAlign.Left,
            color: Rgba.White, shadow: false);
        var ok = Ui.Button(card, "ok", "OK", Anchor.Right, new Vector2(78, 40), new Vector2(-10, 0), Ui.PanelLight, textSize: 20);
        var notice = root.AddComponent(new NoticeCard { card = card, message = text, ok = ok });
        ok.OnClick += _ => notice.Dismiss();
        notice.Show();
    }

    public void Dismiss()
    {
        Runtime.GetService<PlayerNotices>()?.Dismiss();
        Show();
    }

    protected override void OnFrame() => Show();

    private void Show()
    {
        string? text = Runtime.GetService<PlayerNotices>()?.Current;
        if (text is not null) message!.Content = text;
        if (card!.ActiveSelf != text is not null) card.SetActive(text is not null);
    }
}
