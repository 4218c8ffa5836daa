/*
 * Builds the level selection scene in one pass, then leaves its running to LevelSelectionScript.
 * Build sets up the stage, takes a canvas, focus and sound from MenuKit.Begin, and lays down route
 * tiles, lock covers, the lock dialog and the loading screen in that order, which decides what
 * draws over what. Handlers reach objects built later through captured variables and the
 * lockObjects array, so they may run only after Build has filled them. MenuKit.End then adds the
 * focus ring, the component receives the objects it works on, and the focus starts on the furthest
 * open route.
 */
using System.Globalization;
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using Terminus.Game.content.buses;
using Terminus.Game.content.hud;
using Terminus.Game.level;
using Terminus.Game.menus;

namespace Terminus.Game.content.menus;

/// <summary>
/// Level selection: fifteen route tiles in three rows, each telling how many passengers wait and whether it was
/// cleared, a lock over each one not yet open, and the loading screen that follows a choice.
/// </summary>
public static class LevelScreen
{
    /// <summary>
    /// Build lays these out five to a row in a grid sized for three rows, so a change here also
    /// needs the 5s and 3s in its grid arithmetic.
    /// </summary>
    public const int Levels = 15;
    private const float TileW = 176, TileH = 128, GapX = 22, GapY = 22;

    /// <summary>
    /// The invariant culture keeps object names such as "level7" the same whatever the player's
    /// regional settings.
    /// </summary>
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static void Build(Scene s)
    {
        var store = s.Runtime.Store;
        // A saved vehicle number outside the catalogue is clamped to the first or last bus, so an
        // old or damaged save still gives a valid index.
        MenuStage.Build(s, Math.Clamp(store.GetInt("vehicle"), 0, BusCatalog.All.Count - 1), lookShift: 0f);
        var screen = MenuKit.Begin(s);
        var c = screen.Canvas;
        var select = s.CreateObject("LevelSelection").AddComponent(new LevelSelectionScript { sound = screen.Sound });
        var shade = Ui.Fill(c, "shade");
        Ui.Box(shade, new Rgba(0.02f, 0.03f, 0.06f, 0.62f), 0).RaycastTarget = false;
        MenuKit.Title(c, "CHOOSE A ROUTE", "Clear a route to open the next. Every route runs against a 10-minute clock.");
        MenuKit.Button(screen, c, "back", "BACK", Anchor.TopLeft, new Vector2(140, 52), new Vector2(26, MenuKit.TopRow), Ui.PanelLight,
            select.BackClicked, select.ButtonReleased, textSize: 22, cancels: true);

        // Five tiles and four gaps make 5 * 176 + 4 * 22 = 968 wide; three rows and two gaps make
        // 428 high.
        var grid = Ui.Element(c, "levels", Anchor.Center, new Vector2(5 * TileW + 4 * GapX, 3 * TileH + 2 * GapY), new Vector2(0, 46));
        // Read at build time only for the ticks and the first focus; the locks are the component's.
        int open = store.HasKey("unlocklevelno") ? Math.Max(1, store.GetInt("unlocklevelno")) : 1;
        // Declared ahead of the dialog because the lock handlers below capture these variables;
        // they are assigned once the covers exist, before a click can come.
        SceneObject lockDialog = null!;
        Text lockBody = null!;
        FocusEntry? first = null;
        // Filled by the second loop but read by the tiles' availability tests, which look at the
        // cover's current state each time they are called, so a later lock or unlock counts
        // without rebuilding.
        var lockObjects = new SceneObject[Levels];
        for (int level = 1; level <= Levels; level++)
        {
            // Levels count from 1 and grid cells from 0: level 7 gives row 1, column 1, placed at
            // (198, 150).
            int row = (level - 1) / 5, col = (level - 1) % 5;
            var at = new Vector2(col * (TileW + GapX), row * (TileH + GapY));
            // The loop variable is shared by all passes, so each handler needs its own copy;
            // capturing level itself would make every tile choose 16.
            int chosen = level;
            int index = level - 1;
            var (tile, entry) = MenuKit.Button(screen, grid, "level" + N(level), "", Anchor.TopLeft, new Vector2(TileW, TileH), at,
                MenuKit.Card, _ => select.LevelSelect(chosen), available: () => !lockObjects[index].ActiveSelf);
            tile.Object.GetComponent<Image>()!.CornerRadius = 16;
            Ui.Label(tile.Object, "number", N(level), 50, Anchor.TopLeft, new Vector2(100, 60), new Vector2(16, 8), TextAlign.Left, bold: true, shadow: false);
            Ui.Label(tile.Object, "kind", "ROUTE", 14, Anchor.TopLeft, new Vector2(100, 20), new Vector2(18, 66), TextAlign.Left, bold: true, color: Ui.Muted, shadow: false);
            int riders = LevelManager.PassengersFor(level);
            for (int p = 0; p < riders; p++)
                MenuKit.Icon(tile.Object, "rider" + N(p), MenuKit.Person, Anchor.BottomLeft, 26, new Vector2(14 + p * 22, -10), Ui.Accent);
            // The text starts after the row of icons: three riders put icons at 14, 36 and 58 and
            // the label at 86.
            Ui.Label(tile.Object, "riders", riders == 1 ? "1 passenger" : N(riders) + " passengers", 14, Anchor.BottomLeft,
                new Vector2(110, 20), new Vector2(20 + riders * 22, -13), TextAlign.Left, color: Ui.Muted, shadow: false);
            // The stored number is the highest open route, so those below it count as cleared:
            // with 4 stored, routes 1 to 3 get a tick and 4 does not.
            if (level < open)
            {
                var done = Ui.Element(tile.Object, "cleared", Anchor.TopRight, new Vector2(38, 38), new Vector2(-12, 12));
                Ui.Box(done, Ui.Go, 19).RaycastTarget = false;
                MenuKit.Icon(done, "tick", MenuKit.Tick, Anchor.Center, 28, Vector2.Zero);
            }
            // Clamped so that exactly one tile matches even when the stored number passes the last
            // route: 16 ticks all fifteen and puts the focus on 15.
            if (level == Math.Clamp(open, 1, Levels)) first = entry;
        }

        // The lock layer comes after the tiles, so the locks draw over them and take their clicks.
        var locks = Ui.Element(grid, "levelsLock", Anchor.Center, new Vector2(5 * TileW + 4 * GapX, 3 * TileH + 2 * GapY), Vector2.Zero);
        for (int level = 1; level <= Levels; level++)
        {
            int row = (level - 1) / 5, col = (level - 1) % 5;
            var at = new Vector2(col * (TileW + GapX), row * (TileH + GapY));
            int chosen = level;
            int index = level - 1;
            // Same size and position as the tile beneath, inside a layer that matches the grid, so
            // each cover lies exactly over its route.
            var cover = Ui.Element(locks, "lock" + N(level), Anchor.TopLeft, new Vector2(TileW, TileH), at);
            Ui.Box(cover, new Rgba(0.03f, 0.04f, 0.07f, 0.95f), 16);
            var coverButton = cover.AddComponent<Button>();
            MenuKit.Icon(cover, "padlock", MenuKit.Lock, Anchor.Center, 46, new Vector2(0, -8), new Rgba(1, 1, 1, 0.7f));
            Ui.Label(cover, "number", N(level), 18, Anchor.Bottom, new Vector2(100, 24), new Vector2(0, -12), bold: true, color: Ui.Muted, shadow: false);
            // Covers start hidden, so a route counts as locked only once its cover is switched on.
            cover.SetActive(false);
            lockObjects[index] = cover;
            screen.Focus.Add(coverButton, _ =>
            {
                select.LockClicked();
                lockBody.Content = "Route " + N(chosen) + " opens when you clear route " + N(chosen - 1) + ". Routes open one at a time.";
                lockDialog.SetActive(true);
            });
        }
        (lockDialog, var lockCard, lockBody) = Ui.Dialog(c, "lockDialog", "Route locked", "", new Vector2(540, 290));
        MenuKit.Button(screen, lockCard, "ok", "OK", Anchor.Bottom, new Vector2(200, 64), new Vector2(0, -28), Ui.Go,
            select.LockDialogeOkBtn, select.ButtonReleased, textSize: 28, cancels: true);

        // The loading screen, over everything once a level is chosen.
        var loading = Ui.Fill(c, "loading");
        Ui.Box(loading, MenuKit.Ink, 0);
        loading.GetComponent<RectTransform>()!.Modal = true;
        var glow = Ui.Element(loading, "glow", Anchor.Center, new Vector2(800, 800), new Vector2(0, -40));
        glow.AddComponent<Image>().Use(MenuKit.Glow).RaycastTarget = false;
        var heading = Ui.Label(loading, "level", "", 64, Anchor.Center, new Vector2(900, 80), new Vector2(0, -70), bold: true, color: Ui.Accent);
        var goal = Ui.Label(loading, "goal", "", 24, Anchor.Center, new Vector2(900, 34), new Vector2(0, 0), color: Rgba.White);
        var barBack = Ui.Element(loading, "bar", Anchor.Center, new Vector2(520, 18), new Vector2(0, 80));
        Ui.Box(barBack, MenuKit.Ghost, 9);
        var bar = Ui.Fill(barBack, "loadingbar");
        var barImg = Ui.Box(bar, Ui.Accent, 9);
        barImg.FillMethod = FillMethod.Horizontal;
        barImg.FillAmount = 0f;
        Ui.Label(loading, "hint", "Stop on the marks and hold still until the bar fills.", 19, Anchor.Bottom, new Vector2(900, 30), new Vector2(0, -48), color: Ui.Muted);
        loading.SetActive(false);
        // Chosen supplies the level number, so one loading screen serves all routes; its texts
        // stay empty until then.
        select.Chosen += level =>
        {
            heading.Content = "ROUTE " + N(level);
            int riders = LevelManager.PassengersFor(level);
            goal.Content = "Pick up " + (riders == 1 ? "1 passenger" : N(riders) + " passengers") + " and take them to the final stop.";
        };

        MenuKit.End(screen);
        // The covers were created under this object in route order, starting with route 1; keep
        // that order if they are to be found by position.
        select.levelsLock = locks;
        select.lockDialog = lockDialog;
        select.loading = loading;
        select.loadingbar = barImg;
        // The entry is a tile's, not its cover's, and the focus is set after End has supplied the
        // ring.
        screen.Focus.Focus(first);
    }
}
