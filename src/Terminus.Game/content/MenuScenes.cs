/*
 * Builds the menu screens out of a 3D stage with a bus, a canvas and a script component that
 * handles the clicks. The main menu and mode screens follow one pattern: build the stage, call
 * MenuKit.Begin, create the script, add controls bound to its methods, call MenuKit.End, then
 * focus the main choice. The script comes before the controls because their callbacks refer to it.
 * The showroom and level screens are passed on to their own builders. SplashFill animates the
 * loading bar that the main menu places on its splash.
 */
using System.Globalization;
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using Terminus.Game.content.buses;
using Terminus.Game.content.hud;
using Terminus.Game.content.menus;
using Terminus.Game.driving;
using Terminus.Game.level;
using Terminus.Game.menus;
using Terminus.Game.services;

namespace Terminus.Game.content;

/// <summary>The screens before play: main menu, showroom, mode and level, in the fixed scene order.</summary>
public static class MenuScenes
{
    /// <summary>
    /// Invariant culture keeps the number's format independent of the player's system language.
    /// </summary>
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static void MainMenu(Scene s)
    {
        // The main menu shows the first bus in the catalogue whatever the player has chosen; the
        // mode screen shows the stored choice instead.
        MenuStage.Build(s, 0, lookShift: 0.2f);
        var screen = MenuKit.Begin(s);
        var c = screen.Canvas;
        var menu = s.CreateObject("MainMenu").AddComponent(new MainMenuScipt { sound = screen.Sound });

        // The backdrop is 2000 units tall so that it runs past the top and bottom of the 720-unit
        // content area, which has the same width and holds the controls. It is no raycast target,
        // so it does not catch the pointer.
        var column = Ui.Element(c, "column", Anchor.Left, new Vector2(470, 2000), Vector2.Zero);
        Ui.Box(column, new Rgba(0.03f, 0.05f, 0.09f, 0.72f), 0).RaycastTarget = false;
        var side = Ui.Element(c, "side", Anchor.Left, new Vector2(470, 720), Vector2.Zero);
        Logo(side, new Vector2(0, 74), 84);

        // The play stack: one entry per row, so another mode's button slots in as one more row.
        var stack = Ui.Element(side, "buttons", Anchor.Top, new Vector2(360, 320), new Vector2(0, 280));
        // Offsets grow downwards from the top of the stack. PLAY covers 0 to 92, MORE APPS 112 to
        // 174 and RATE US 190 to 252, out of a stack height of 320. The returned focus entry is
        // kept so that PLAY can be selected once the screen is finished.
        var (play, playEntry) = MenuKit.Button(screen, stack, "play", "PLAY", Anchor.Top, new Vector2(360, 92), Vector2.Zero, Ui.Go,
            menu.PlayClicked, menu.buttonUnPress, textSize: 44);
        MenuKit.Icon(play.Object, "play-icon", MenuKit.Play, Anchor.Left, 44, new Vector2(26, 0));
        MenuKit.Button(screen, stack, "moreapps", "MORE APPS", Anchor.Top, new Vector2(360, 62), new Vector2(0, 112), Ui.Neutral,
            menu.MoreApps, menu.buttonUnPress, textSize: 26);
        MenuKit.Button(screen, stack, "feedback", "RATE US", Anchor.Top, new Vector2(360, 62), new Vector2(0, 190), Ui.PanelLight,
            menu.feedBack, menu.buttonUnPress, textSize: 26);

        var links = Ui.Element(side, "links", Anchor.Bottom, new Vector2(420, 40), new Vector2(0, -34));
        MenuKit.Button(screen, links, "privacy", "Privacy policy", Anchor.Left, new Vector2(150, 36), Vector2.Zero, MenuKit.Ghost,
            _ => menu.OnPrivacyPolicy(), textSize: 17);
        // Both links hang from the right edge and are 110 wide, so an offset of -118 leaves a gap
        // of 8 between them.
        Link(screen, links, "rateus", "Game page", new Vector2(-118, 0));
        Link(screen, links, "morefun", "Developer", Vector2.Zero);

        MenuKit.Button(screen, c, "exit", "EXIT", Anchor.TopRight, new Vector2(130, 52), new Vector2(-26, MenuKit.TopRow), new Rgba(0.55f, 0.14f, 0.12f, 0.92f),
            _ => menu.Exit(), textSize: 22, cancels: true);
        Ui.Label(c, "version", "v1.0", 15, Anchor.BottomRight, new Vector2(120, 24), new Vector2(-20, -14), TextAlign.Right, color: Ui.Muted);

        var (exitPop, card, _) = Ui.Dialog(c, "Exit_POP", "Leaving already?",
            "Your cash, your buses and your open levels are saved. Quit the game?", new Vector2(560, 300));
        // The two buttons are 200 wide with centres 230 apart, which leaves 30 between them.
        MenuKit.Button(screen, card, "no", "STAY", Anchor.Bottom, new Vector2(200, 66), new Vector2(-115, -30), Ui.Go,
            _ => menu.Exit_no(), textSize: 26, cancels: true);
        MenuKit.Button(screen, card, "yes", "QUIT", Anchor.Bottom, new Vector2(200, 66), new Vector2(115, -30), Ui.Stop,
            _ => menu.Exit_yes(), textSize: 26);

        // The splash fills the canvas and is modal because the menu beneath it is already built
        // while it shows.
        var splash = Ui.Fill(c, "splash_screen");
        Ui.Box(splash, MenuKit.Ink, 0);
        splash.GetComponent<RectTransform>()!.Modal = true;
        var glow = Ui.Element(splash, "glow", Anchor.Center, new Vector2(900, 900), new Vector2(0, -40));
        glow.AddComponent<Image>().Use(MenuKit.Glow).RaycastTarget = false;
        var mark = Ui.Element(splash, "mark", Anchor.Center, new Vector2(720, 180), new Vector2(0, -60));
        Logo(mark, Vector2.Zero, 120);
        Ui.Label(splash, "tagline", "Drive the bus. Park it precisely. Get everyone there on time.", 22, Anchor.Center,
            new Vector2(900, 34), new Vector2(0, 120), color: Ui.Muted);
        var bar = Ui.Element(splash, "bar", Anchor.Bottom, new Vector2(260, 6), new Vector2(0, -70));
        Ui.Box(bar, MenuKit.Ghost, 3);
        var fill = Ui.Fill(bar, "fill");
        var fillImg = Ui.Box(fill, Ui.Accent, 3);
        fillImg.FillMethod = FillMethod.Horizontal;
        fillImg.FillAmount = 0;
        // SplashFill looks for the Image on its own object, so it must sit on the fill and not on
        // the bar around it. The duration comes from the menu script's constant, so the bar
        // follows that value if it changes.
        fill.AddComponent(new SplashFill { Seconds = MainMenuScipt.SplashSeconds });

        MenuKit.End(screen);
        // The script was created before these objects existed, so it receives them now.
        menu.splash_screen = splash;
        menu.Exit_POP = exitPop;
        screen.Focus.Focus(playEntry);
    }

    /// <summary>The title: the name in the accent colour over a line that says what kind of game it is.</summary>
    private static void Logo(SceneObject parent, Vector2 offset, float size)
    {
        // Every measure scales with size, so one method serves both the menu and the splash. At
        // size 84 the stripe lies 94 below the offset and the subtitle 104 below it. With the
        // menu's offset of 74 the subtitle's box ends near 212, clear of the buttons at 280.
        var a = Anchor.Top;
        Ui.Label(parent, "logo", "TERMINUS", size, a, new Vector2(size * 6f, size * 1.2f), offset, bold: true, color: Ui.Accent);
        var stripe = Ui.Element(parent, "logo-stripe", a, new Vector2(size * 4.2f, 5), offset + new Vector2(0, size * 1.12f));
        Ui.Box(stripe, Ui.Accent, 2.5f).RaycastTarget = false;
        Ui.Label(parent, "logo-sub", "B U S   D R I V E R", size * 0.26f, a, new Vector2(size * 6f, size * 0.4f), offset + new Vector2(0, size * 1.24f),
            bold: true, color: Rgba.White);
    }

    /// <summary>A footer link whose object name picks its address.</summary>
    private static void Link(MenuKit.Screen screen, SceneObject parent, string name, string caption, Vector2 offset)
    {
        var b = Ui.Button(parent, name, caption, Anchor.Right, new Vector2(110, 36), offset, MenuKit.Ghost, textSize: 17);
        var link = b.Object.AddComponent<morefun>();
        // With hookPointer false, the focus list gets a callback for activating the link but does
        // not attach it to pointer clicks.
        screen.Focus.Add(b, _ => link.OnClicked(), hookPointer: false);
    }

    public static void ModeSelect(Scene s)
    {
        var store = s.Runtime.Store;
        // The stored index is clamped to the catalogue, so an outdated or negative value still
        // shows a bus: with four buses, a stored 9 becomes 3. The catalogue must not be empty,
        // since Math.Clamp throws when the maximum is below the minimum.
        MenuStage.Build(s, Math.Clamp(store.GetInt("vehicle"), 0, BusCatalog.All.Count - 1), lookShift: 0f);
        var screen = MenuKit.Begin(s);
        var c = screen.Canvas;
        var mode = s.CreateObject("ModeSelection").AddComponent(new ModeSelection { sound = screen.Sound });
        var keys = c.AddComponent<ButtonShortcuts>();
        var shade = Ui.Fill(c, "shade");
        Ui.Box(shade, new Rgba(0.02f, 0.03f, 0.06f, 0.45f), 0).RaycastTarget = false;
        MenuKit.Title(c, "CHOOSE A MODE", "Your bus is ready. Where to?");

        // With nothing stored the count is 1, and stored values are held between 1 and 15, so the
        // card reads from "1 / 15" to "15 / 15". The total is repeated in the label and in the
        // card's text; change all three together.
        int open = Math.Clamp(store.GetInt("unlocklevelno", 1), 1, 15);
        var (career, careerEntry) = ModeCard(screen, c, "career", "CAREER", "1", Ui.Go, new Vector2(-220, 40), "ROUTES OPEN", N(open) + " / 15",
            "Fifteen routes across town against a 10-minute clock. Park on the marks, let your passengers board, drop them at the final stop. Every passenger pays 2000.",
            _ => mode.CareerMode());
        var (free, _) = ModeCard(screen, c, "free", "FREE DRIVE", "2", Ui.Neutral, new Vector2(220, 40), "CLOCK", "None",
            "No passengers, no stops and no clock. The whole town, the traffic and the lights are yours to drive.",
            _ => mode.FreeMode());
        // These keys must match the "1" and "2" passed to the cards, which are what the key caps
        // display. Each shortcut calls the same method as a click on its card.
        keys.Bind(new Shortcut { Button = career.Object, Keys = [Key.Digit1], Click = _ => mode.CareerMode() });
        keys.Bind(new Shortcut { Button = free.Object, Keys = [Key.Digit2], Click = _ => mode.FreeMode() });
        MenuKit.Button(screen, c, "back", "BACK", Anchor.TopLeft, new Vector2(140, 52), new Vector2(26, MenuKit.TopRow), Ui.PanelLight,
            _ => mode.Back(), textSize: 22, cancels: true);
        MenuKit.End(screen);
        screen.Focus.Focus(careerEntry);
    }

    /// <summary>
    /// Builds one mode card and returns its button, for shortcuts, with its focus entry, for the
    /// initial selection. Cards are 400 wide, so the callers' offsets of -220 and 220 leave 40
    /// between them.
    /// </summary>
    private static (Button, FocusEntry) ModeCard(MenuKit.Screen screen, SceneObject c, string name, string title, string key, Rgba color,
        Vector2 offset, string statName, string stat, string body, Action<SceneObject> click)
    {
        // The button's own caption is empty because the labels below make up the card's text.
        var (b, e) = MenuKit.Button(screen, c, name, "", Anchor.Center, new Vector2(400, 330), offset, MenuKit.Card, click);
        b.Object.GetComponent<Image>()!.CornerRadius = 20;
        var band = Ui.Element(b.Object, "band", Anchor.Top, new Vector2(400, 96), Vector2.Zero);
        Ui.Box(band, color, 20).RaycastTarget = false;
        // The band is rounded on all four corners. This square strip covers its lowest 30 units,
        // from 66 to 96, and so hides the lower curves, leaving only the top rounded like the
        // card.
        var band2 = Ui.Element(b.Object, "band-foot", Anchor.Top, new Vector2(400, 30), new Vector2(0, 66));
        Ui.Box(band2, color, 0).RaycastTarget = false;
        Ui.Label(b.Object, "name", title, 40, Anchor.Top, new Vector2(380, 60), new Vector2(0, 18), bold: true);
        // The text starts at 118 and the stat panel at 330 - 22 - 58 = 250, so a description has
        // 132 units of height before it reaches the panel.
        Ui.Label(b.Object, "body", body, 20, Anchor.Top, new Vector2(340, 170), new Vector2(0, 118), TextAlign.Top, color: Ui.Muted, shadow: false);
        var foot = Ui.Element(b.Object, "foot", Anchor.Bottom, new Vector2(352, 58), new Vector2(0, -22));
        Ui.Box(foot, MenuKit.Ghost, 12).RaycastTarget = false;
        Ui.Label(foot, "stat-name", statName, 16, Anchor.Left, new Vector2(180, 30), new Vector2(18, 0), TextAlign.Left, bold: true, color: Ui.Muted, shadow: false);
        Ui.Label(foot, "stat", stat, 26, Anchor.Right, new Vector2(160, 36), new Vector2(-18, 0), TextAlign.Right, bold: true, color: color, shadow: false);
        if (Ui.ShowsKeys(c.Scene.Runtime)) Ui.KeyCap(b.Object, key);
        return (b, e);
    }

    public static void VehicleSelect(Scene s) => ShowroomScreen.Build(s);

    public static void LevelSelect(Scene s) => LevelScreen.Build(s);
}

/// <summary>Fills the splash's thin bar over the seconds the splash stays up.</summary>
public sealed class SplashFill : Behaviour
{
    /// <summary>
    /// Must be above zero, because the elapsed time is divided by it.
    /// </summary>
    public float Seconds { get; set; } = 3f;
    private float t;

    protected override void OnFrame()
    {
        t += Runtime.Clock.FrameDeltaTime;
        // The fill is the elapsed share of the duration: 1.5 seconds out of 3 gives 0.5. The value
        // passes 1 if the object outlives its duration. Without an Image the frame only adds to
        // the time.
        if (Object.GetComponent<Image>() is { } img) img.FillAmount = t / Seconds;
    }
}
