using System.Globalization;
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using Terminus.Game.content.hud;
using Terminus.Game.driving;
using Terminus.Game.menus;

namespace Terminus.Game.content;

/// <summary>The screens before play: main menu, bus choice, mode and level, in the fixed scene order.</summary>
public static class MenuScenes
{
    private static (SceneObject canvas, SimpleMenu menu, ButtonShortcuts keys, SceneObject card) Screen(Scene s, string title, string subtitle)
    {
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var keys = canvas.AddComponent<ButtonShortcuts>();
        var menu = canvas.AddComponent<SimpleMenu>();
        var back = Ui.Fill(canvas, "backdrop");
        Ui.Box(back, new Rgba(0.12f, 0.2f, 0.32f), 0);
        var band = Ui.Element(back, "band", Anchor.Bottom, new Vector2(1400, 220), Vector2.Zero);
        Ui.Box(band, new Rgba(0.2f, 0.32f, 0.45f), 0);
        Ui.Label(canvas, "title", title, 72, Anchor.Top, new Vector2(1000, 100), new Vector2(0, 60), bold: true, color: Ui.Accent);
        Ui.Label(canvas, "subtitle", subtitle, 26, Anchor.Top, new Vector2(1000, 40), new Vector2(0, 160), color: Ui.Muted);
        var card = Ui.Element(canvas, "card", Anchor.Center, new Vector2(620, 330), new Vector2(0, 70));
        Ui.Box(card, Ui.Panel, 22);
        return (canvas, menu, keys, card);
    }

    private static void Bind(ButtonShortcuts keys, Button b, Key[] k, Action click) =>
        keys.Bind(new Shortcut { Button = b.Object, Keys = k, Click = _ => click() });

    public static void MainMenu(Scene s)
    {
        var (_, menu, keys, card) = Screen(s, "TERMINUS", "Drive the bus. Park it precisely. Get everyone there on time.");
        Bind(keys, Ui.Button(card, "play", "Play", Anchor.Top, new Vector2(320, 84), new Vector2(0, 50), Ui.Go, "Enter", 36), [Key.Enter], () => menu.Step(+1));
        Bind(keys, Ui.Button(card, "quit", "Quit", Anchor.Bottom, new Vector2(240, 64), new Vector2(0, -50), Ui.PanelLight, "Esc"), [Key.Escape], menu.Quit);
    }

    public static void VehicleSelect(Scene s)
    {
        var (_, menu, keys, card) = Screen(s, "Your bus", "The showroom opens soon; the city bus is ready for you.");
        s.Runtime.Store.SetInt("vehicle", 0);
        s.Runtime.Store.SetInt("vehicle0lock", 1);
        var cash = s.Runtime.Store.GetInt("cash").ToString(CultureInfo.InvariantCulture);
        Ui.Label(card, "cash", "Cash: $" + cash, 30, Anchor.Top, new Vector2(500, 50), new Vector2(0, 40), bold: true);
        Bind(keys, Ui.Button(card, "play", "Drive it", Anchor.Bottom, new Vector2(240, 72), new Vector2(120, -50), Ui.Go, "Enter", 30), [Key.Enter], () => menu.Step(+1));
        Bind(keys, Ui.Button(card, "back", "Back", Anchor.Bottom, new Vector2(200, 64), new Vector2(-130, -54), Ui.PanelLight, "Esc"), [Key.Escape], () => menu.Step(-1));
    }

    public static void ModeSelect(Scene s)
    {
        var (_, menu, keys, card) = Screen(s, "Choose a mode", "Career: fifteen routes against the clock. Free drive: the town is yours.");
        Bind(keys, Ui.Button(card, "career", "Career", Anchor.Top, new Vector2(250, 90), new Vector2(-140, 60), Ui.Go, "1", 34), [Key.Digit1, Key.Enter], menu.Career);
        Bind(keys, Ui.Button(card, "free", "Free drive", Anchor.Top, new Vector2(250, 90), new Vector2(140, 60), Ui.Neutral, "2", 34), [Key.Digit2], menu.Free);
        Bind(keys, Ui.Button(card, "back", "Back", Anchor.Bottom, new Vector2(200, 64), new Vector2(0, -40), Ui.PanelLight, "Esc"), [Key.Escape], () => menu.Step(-1));
    }

    public static void LevelSelect(Scene s)
    {
        var (_, menu, keys, card) = Screen(s, "Choose a level", "Complete a level to open the next one.");
        var store = s.Runtime.Store;
        if (!store.HasKey("unlocklevelno")) store.SetInt("unlocklevelno", 1);
        int open = SimpleMenu.OpenLevels(store);
        card.GetComponent<RectTransform>()!.SizeDelta = new Vector2(700, 360);
        for (int level = 1; level <= 15; level++)
        {
            int row = (level - 1) / 5, col = (level - 1) % 5;
            bool unlocked = level <= open;
            var b = Ui.Button(card, "level" + level, unlocked ? level.ToString(CultureInfo.InvariantCulture) : "-", Anchor.TopLeft,
                new Vector2(104, 80), new Vector2(40 + col * 126, 30 + row * 96), unlocked ? Ui.Go : Ui.PanelLight, textSize: 34);
            b.Interactable = unlocked;
            int chosen = level;
            b.OnClick += _ => menu.ChooseLevel(chosen);
        }
        var next = Math.Clamp(open, 1, 15);
        var go = Ui.Button(card, "continue", $"Play level {next}", Anchor.Bottom, new Vector2(260, 56), new Vector2(110, 70), Ui.Accent, "Enter", 24);
        Bind(keys, go, [Key.Enter], () => menu.ChooseLevel(next));
        Bind(keys, Ui.Button(card, "back", "Back", Anchor.Bottom, new Vector2(180, 56), new Vector2(-160, 70), Ui.PanelLight, "Esc"), [Key.Escape], () => menu.Step(-1));
    }
}
