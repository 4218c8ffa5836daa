/*
 * Assembles the showroom scene and ties its widgets to the vehicleSelection component, which
 * handles the buttons. Build creates the stage and that component first, then the widgets whose
 * clicks call it, and finally hands it the objects it works on. The local function Show redraws
 * the card for one bus and runs whenever the component raises Changed. ShowroomView makes the
 * first such call when the scene starts, then colours the free-cash button each frame by whether a
 * video is ready.
 */
using System.Globalization;
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using Terminus.Game.content.buses;
using Terminus.Game.content.hud;
using Terminus.Game.menus;
using Terminus.Game.services;

namespace Terminus.Game.content.menus;

/// <summary>
/// The showroom: the bus on a turning stage in the middle, arrows either side, and a card at the right with its
/// name, its figures, the price next to the player's cash, buy and play.
/// </summary>
public static class ShowroomScreen
{
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static void Build(Scene s)
    {
        // Starts with catalog bus 0 on display. The camera and its look point move sideways
        // together by 0.17 of the camera distance, leaving room for the card. For a bus 12 long
        // and 3.2 high the distance is 4 + 15.6 + 2.56 = 22.16, so the shift is about 3.8.
        var stage = MenuStage.Build(s, 0, lookShift: -0.17f);
        var screen = MenuKit.Begin(s);
        var c = screen.Canvas;
        // Created before the buttons because they bind to its methods. The prices are in catalog
        // order, as are the display buses under stage.Display, so a single index picks the bus,
        // its price and its spec.
        var room = s.CreateObject("vehicleSelection").AddComponent(new vehicleSelection
        {
            vehicle = stage.Display,
            vehicleprices = BusCatalog.All.Select(b => b.Price).ToArray(),
            sound = screen.Sound,
        });

        MenuKit.Title(c, "SHOWROOM");
        MenuKit.Button(screen, c, "back", "BACK", Anchor.TopLeft, new Vector2(140, 52), new Vector2(26, MenuKit.TopRow), Ui.PanelLight,
            room.Back, room.ButtonReleased, textSize: 22, cancels: true);

        // The lock sign stands over the stage while the bus on display is not owned.
        var lockSign = Ui.Element(c, "vehiclelock", Anchor.Top, new Vector2(230, 64), new Vector2(-210, 140));
        var lockBox = Ui.Box(lockSign, new Rgba(0.05f, 0.06f, 0.09f, 0.82f), 32);
        lockBox.RaycastTarget = false;
        MenuKit.Icon(lockSign, "icon", MenuKit.Lock, Anchor.Left, 40, new Vector2(16, 0), Ui.Accent);
        Ui.Label(lockSign, "text", "LOCKED", 28, Anchor.Left, new Vector2(150, 40), new Vector2(66, 0), TextAlign.Left, bold: true, color: Ui.Accent);

        var (prev, _) = MenuKit.Button(screen, c, "prev", "", Anchor.Left, new Vector2(76, 96), new Vector2(26, 0), MenuKit.Card,
            room.PrevVehicle, room.ButtonReleased);
        Ui.Icon(prev, Ui.Chevron(s.Runtime, false), 56);
        // Anchored to the left edge like its partner, not to the right, where the card stands.
        var (next, _) = MenuKit.Button(screen, c, "next", "", Anchor.Left, new Vector2(76, 96), new Vector2(700, 0), MenuKit.Card,
            room.NextVehicle, room.ButtonReleased);
        Ui.Icon(next, Ui.Chevron(s.Runtime, true), 56);
        var counter = Ui.Label(c, "counter", "", 20, Anchor.Bottom, new Vector2(200, 30), new Vector2(-210, -30), bold: true, color: Ui.Muted);

        // The card.
        var card = MenuKit.Panel(c, "card", Anchor.Right, new Vector2(410, 560), new Vector2(-26, 20));
        var newTag = Ui.Element(card, "newTag", Anchor.TopRight, new Vector2(78, 32), new Vector2(-22, 26));
        Ui.Box(newTag, Ui.Stop, 8);
        Ui.Label(newTag, "text", "NEW", 19, Anchor.Center, new Vector2(78, 32), Vector2.Zero, bold: true);
        // Hidden from the start; the tag is handed to the room component below, and Show does not
        // touch it.
        newTag.SetActive(false);
        var name = Ui.Label(card, "name", "", 40, Anchor.TopLeft, new Vector2(300, 52), new Vector2(26, 20), TextAlign.Left, bold: true, shadow: false);
        var kind = Ui.Label(card, "kind", "", 19, Anchor.TopLeft, new Vector2(360, 26), new Vector2(26, 70), TextAlign.Left, color: Ui.Muted, shadow: false);
        var length = MenuKit.Figure(card, "length", "LENGTH", "", new Vector2(26, 112), 120, 26);
        var speed = MenuKit.Figure(card, "speed", "TOP SPEED", "", new Vector2(146, 112), 130, 26);
        var mass = MenuKit.Figure(card, "mass", "WEIGHT", "", new Vector2(286, 112), 110, 26);
        var rule = Ui.Element(card, "rule", Anchor.Top, new Vector2(358, 2), new Vector2(0, 184));
        Ui.Box(rule, MenuKit.Ghost, 1).RaycastTarget = false;

        // Price and cash side by side, so the player sees at once whether the cash is enough.
        var priceBox = Ui.Element(card, "pricebox", Anchor.TopLeft, new Vector2(172, 88), new Vector2(26, 204));
        Ui.Box(priceBox, MenuKit.Ghost, 12).RaycastTarget = false;
        var price = MenuKit.Figure(priceBox, "vehicleprice", "PRICE", "", new Vector2(14, 12), 150, 30, Ui.Accent);
        // Has the same size and place as the price box. Show keeps exactly one of the two active,
        // so they do not overlap on screen.
        var ownedBox = Ui.Element(card, "ownedbox", Anchor.TopLeft, new Vector2(172, 88), new Vector2(26, 204));
        Ui.Box(ownedBox, new Rgba(0.18f, 0.68f, 0.32f, 0.22f), 12).RaycastTarget = false;
        MenuKit.Icon(ownedBox, "tick", MenuKit.Tick, Anchor.Left, 36, new Vector2(14, 0), Ui.Go);
        Ui.Label(ownedBox, "text", "OWNED", 26, Anchor.Left, new Vector2(110, 40), new Vector2(56, 0), TextAlign.Left, bold: true, color: Rgba.White, shadow: false);
        var cashBox = Ui.Element(card, "cashbox", Anchor.TopRight, new Vector2(172, 88), new Vector2(-26, 204));
        Ui.Box(cashBox, MenuKit.Ghost, 12).RaycastTarget = false;
        var cash = MenuKit.Figure(cashBox, "cashtext", "YOUR CASH", "", new Vector2(48, 12), 120, 30);
        MenuKit.Icon(cashBox, "coin", MenuKit.Coin, Anchor.Left, 28, new Vector2(12, 12));
        // Left empty here; Show writes one of three lines into it, depending on ownership and
        // cash.
        var need = Ui.Label(card, "need", "", 18, Anchor.TopLeft, new Vector2(360, 26), new Vector2(26, 300), TextAlign.Left, color: Ui.Muted, shadow: false);

        var (buy, _) = MenuKit.Button(screen, card, "Buybtn", "BUY", Anchor.Bottom, new Vector2(358, 70), new Vector2(0, -176), Ui.Accent,
            room.BuyBtn, textSize: 30);
        buy.Object.GetComponentInChildren<Text>()!.Color = MenuKit.Ink;
        buy.Object.GetComponentInChildren<Text>()!.Shadow = false;
        var (free, _) = MenuKit.Button(screen, card, "freecash", "+1000 FREE CASH", Anchor.Bottom, new Vector2(358, 52), new Vector2(0, -112),
            Ui.Neutral, _ => room.GetFreeCash(), textSize: 21);
        MenuKit.Icon(free.Object, "video", MenuKit.Play, Anchor.Left, 30, new Vector2(16, 0));
        // Play is called first in either case, and Locked follows only while the lock sign is up.
        // The sign is read at the click, not now, because room.vehiclelock is assigned further
        // down.
        var (play, playEntry) = MenuKit.Button(screen, card, "play", "PLAY", Anchor.Bottom, new Vector2(358, 74), new Vector2(0, -24), Ui.Go,
            b => { room.Play(b); if (room.vehiclelock!.ActiveSelf) room.Locked(b); }, room.ButtonReleased, textSize: 34);
        MenuKit.Icon(play.Object, "lock", MenuKit.Lock, Anchor.Left, 34, new Vector2(22, 0));

        // The locked-vehicle dialog: a clear layer of its own that holds the panel.
        var dialog = Ui.Fill(c, "lockedDialoge");
        var layer = dialog.AddComponent<Image>();
        layer.Color = Rgba.Clear;
        layer.RaycastTarget = false;
        // Only the body text is kept for later: it names the bus and its price, so Show rewrites
        // it for each bus.
        var (panel, panelCard, body) = Ui.Dialog(dialog, "panel", "Not yours yet", "", new Vector2(560, 310));
        MenuKit.Button(screen, panelCard, "ok", "OK", Anchor.Bottom, new Vector2(200, 64), new Vector2(0, -30), Ui.Go,
            room.lockedOKBtn, room.ButtonReleased, textSize: 28, cancels: true);
        _ = panel;

        MenuKit.End(screen);
        // These have to be in place before the first Show or a click on PLAY, both of which read
        // vehiclelock without a null check.
        room.vehiclelock = lockSign;
        room.lockedDialoge = dialog;
        room.cashtext = cash;
        room.vehicleprice = price;
        room.Buybtn = buy.Object;
        room.newTag = newTag;
        // Gives PLAY the first focus, so keys and pad start from there.
        screen.Focus.Focus(playEntry);

        var video = AdHost.For(s.Runtime).Video;
        // The index must be a valid catalog position. Ownership is not worked out here but read
        // from the lock sign, so the sign has to be up to date before Changed is raised.
        void Show(int i)
        {
            var spec = BusCatalog.All[i];
            MenuStage.Frame(stage.Camera, i);
            name.Content = spec.Name;
            kind.Content = Kind(spec.Style);
            length.Content = spec.Length.ToString("0.0", CultureInfo.InvariantCulture) + " m";
            speed.Content = N((int)MathF.Round(spec.Topspeed)) + " km/h";
            // Mass is divided by 1000 to show tonnes with one decimal: 11500 reads "11.5 t".
            mass.Content = (spec.Mass / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " t";
            // The index counts from zero, so one is added for the player: the first bus reads 1.
            counter.Content = N(i + 1) + " / " + N(BusCatalog.All.Count);
            bool locked = room.vehiclelock!.ActiveSelf;
            priceBox.SetActive(locked);
            ownedBox.SetActive(!locked);
            play.Object.FindChild("lock")!.SetActive(locked);
            // Read from the store on each call, so the line below is as fresh as the last Show.
            // With 3000 in cash and a price of 5000 it says 2000 more to go; cash equal to the
            // price already covers it.
            int have = s.Runtime.Store.GetInt("cash");
            need.Content = !locked ? "Ready to drive." : have >= spec.Price ? "Your cash covers it." : N(spec.Price - have) + " more to go. Passengers pay 2000.";
            // Written on every change, whether or not the dialog is open, so that it opens with
            // the text for the bus on display.
            body.Content = "The " + spec.Name + " costs " + N(spec.Price) + ". Buy it with cash: every passenger you carry pays 2000.";
        }
        // Subscribing draws nothing by itself. The first draw is left to ShowroomView, whose
        // Refresh asks for room.Shown when it runs and so picks up whichever bus is current by
        // then.
        room.Changed += Show;
        s.CreateObject("ShowroomView").AddComponent(new ShowroomView
        {
            Refresh = () => Show(room.Shown),
            FreeCash = free,
            VideoReady = () => video.IsReady(),
        });
    }

    /// <summary>
    /// The last arm catches every style not listed above it, so a newly added style would be called
    /// a double-decker until it gets an arm of its own.
    /// </summary>
    private static string Kind(BusStyle style) => style switch
    {
        BusStyle.City => "Low-floor city bus",
        BusStyle.Mini => "Minibus",
        BusStyle.School => "School bus",
        BusStyle.Coach => "Touring coach",
        _ => "Double-decker",
    };
}

/// <summary>Fills the card once the showroom has started and dims the free-cash offer while no video is ready.</summary>
public sealed class ShowroomView : Behaviour
{
    /// <summary>
    /// All three are set by whoever creates the component. A missing Refresh skips the first draw,
    /// and without the button or the check the colouring is skipped.
    /// </summary>
    public Action? Refresh { get; set; }
    public Button? FreeCash { get; set; }
    public Func<bool>? VideoReady { get; set; }

    protected override void OnStart() => Refresh?.Invoke();

    /// <summary>
    /// Readiness is polled each frame, as it can change while the screen is open. Only the button's
    /// colour is set here.
    /// </summary>
    protected override void OnFrame()
    {
        if (FreeCash is null || VideoReady is null) return;
        bool ready = VideoReady();
        var img = FreeCash.Object.GetComponent<Image>()!;
        img.Color = ready ? Ui.Neutral : new Rgba(0.24f, 0.28f, 0.36f, 0.9f);
    }
}
