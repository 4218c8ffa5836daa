/*
 * Starts the gameplay scene, lays its canvas out at a range of window sizes and measures the
 * resulting rectangles. Start resets the class-level state and brings the game to the point of
 * driving; Boxes then collects the visible images from the draw list, and the Assert helpers
 * compare them with each other, with the key caps and with estimated text extents. UISystem.Layout
 * must run before any rectangle is read, since rectangles belong to the last size laid out. Text
 * is estimated from character widths, so no font is measured.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Storage;
using Terminus.Engine.UI;
using Terminus.Game.content.hud;
using Terminus.Game.driving;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.content;

/// <summary>
/// The gameplay HUD laid out at the window sizes players use: nothing on it overlaps, each key hint sits whole
/// inside its button and clear of its caption, and phones get no key hints at all.
/// </summary>
[Collection("ClassLevel")]
public class HudLayoutTests
{
    /// <summary>
    /// Shapes run from 5:4 (1280x1024) to about 2.4:1 (3440x1440), so both narrow and very wide
    /// canvases are covered.
    /// </summary>
    public static readonly (int w, int h)[] Sizes = [(1024, 576), (1280, 720), (1920, 1080), (2560, 1440), (1024, 768), (1280, 1024), (3440, 1440)];

    [Theory]
    [InlineData(true, RuntimePlatform.Desktop)]
    [InlineData(false, RuntimePlatform.Desktop)]
    [InlineData(true, RuntimePlatform.Android)]
    [InlineData(false, RuntimePlatform.Android)]
    public void While_driving_nothing_overlaps_and_every_key_hint_shows_whole(bool career, RuntimePlatform platform)
    {
        var rt = Start(career, platform);
        // Parking under way, so the bar under the clock is on screen too.
        if (career) Find(rt, "parkingbar").GetComponent<Image>()!.FillAmount = 0.5f;
        rt.RunFrames(2);
        Assert.True(Find(rt, "steercontrols").ActiveInHierarchy);
        Assert.Equal(career, Find(rt, "parkingbarback").ActiveInHierarchy);
        Assert.Equal(!career, Find(rt, "freedrive").ActiveInHierarchy);
        // The key line is absent on Android, not merely hidden, so the lookup gives null there and
        // the width check below is skipped.
        var help = Find(rt, "Canvas").FindChild("help");
        Assert.Equal(platform == RuntimePlatform.Desktop, help is not null);

        var ui = UISystem.For(rt);
        var canvas = Find(rt, "Canvas").GetComponent<Canvas>()!;
        foreach (var (w, h) in Sizes)
        {
            // Only the layout is redone per size; no frame runs, so every size is judged on the
            // same game state.
            ui.Layout(new Vector2(w, h));
            var boxes = Boxes(ui, canvas.Object);
            // Without a lower bound, an empty or half-built HUD would pass all the overlap checks.
            Assert.True(boxes.Count >= 14, $"only {boxes.Count} boxes laid out");
            var screen = canvas.Rect;
            foreach (var b in boxes)
                Assert.True(Inside(b.Rect.Rect, screen), $"{Path(b.Object)} {b.Rect.Rect} leaves the {screen} screen at {w}x{h}");
            AssertNoOverlaps(boxes, $"{w}x{h}");

            // The top left under the cash holds the route card and the map, and nothing else.
            foreach (var b in boxes)
            {
                // Matching on the path prefix takes in everything nested in the route card and the
                // map, not just their outer panels.
                bool route = Path(b.Object).StartsWith("Canvas/routecard", StringComparison.Ordinal) || Path(b.Object).StartsWith("Canvas/minimap", StringComparison.Ordinal);
                if (route) Assert.True(Inside(b.Rect.Rect, GameplayHud.MapCorner), $"{Path(b.Object)} {b.Rect.Rect} leaves the map's corner at {w}x{h}");
                else Assert.False(Intersects(b.Rect.Rect, GameplayHud.MapCorner), $"{Path(b.Object)} lies in the map's corner at {w}x{h}");
            }

            AssertKeyHints(rt, ui, canvas.Object, platform, $"{w}x{h}");
            AssertCaptionsFit(ui, canvas.Object, $"{w}x{h}");
            if (help is null) continue;
            var line = help.FindChild("text")!.GetComponent<Text>()!;
            float width = InkWidth(line.Content, line.Size, line.Bold);
            // Leaves 20 units of the canvas width free, counted over both sides together.
            Assert.True(width <= screen.Width - 20, $"the key line is {width:F0} wide on a {screen.Width:F0} screen at {w}x{h}");
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    public void Every_dialog_fits_its_buttons_without_overlap(RuntimePlatform platform)
    {
        var rt = Start(career: true, platform);
        var ui = UISystem.For(rt);
        var canvas = Find(rt, "Canvas").GetComponent<Canvas>()!;
        string[] dialogs = ["objective", "controlmode", "pausedialog", "levelcomplete", "levelfail", "timeup", "rateus", "helpoverlay"];
        foreach (var name in dialogs)
        {
            // Exactly one dialog is on per pass; the others are switched off so their boxes stay
            // out of the draw list.
            foreach (var other in dialogs) Find(rt, other).SetActive(other == name);
            // A card may slide in; judge it where it comes to rest.
            rt.RunFrames(150);
            var dialog = Find(rt, name);
            var card = dialog.FindChild("card")!;
            foreach (var (w, h) in Sizes)
            {
                ui.Layout(new Vector2(w, h));
                var cardRect = card.GetComponent<RectTransform>()!.Rect;
                Assert.True(Inside(cardRect, canvas.Rect), $"{name} card {cardRect} leaves the screen at {w}x{h}");
                // The card is left out so that NotEmpty proves there is something on it. The
                // stripe is exempt from both the containment and the overlap check.
                var boxes = Boxes(ui, card).Where(b => b.Object != card && b.Object.Name != "stripe").ToList();
                Assert.NotEmpty(boxes);
                foreach (var b in boxes)
                    Assert.True(Inside(b.Rect.Rect, cardRect), $"{Path(b.Object)} leaves its card at {w}x{h}");
                AssertNoOverlaps(boxes, $"{name} at {w}x{h}");
                AssertKeyHints(rt, ui, card, platform, $"{name} at {w}x{h}");
                AssertCaptionsFit(ui, card, $"{name} at {w}x{h}");
            }
        }
    }

    private static Runtime Start(bool career, RuntimePlatform platform)
    {
        // The reset comes first so that nothing from an earlier test carries over, and the mode is
        // chosen after it, before the runtime is created.
        ClassLevelState.ResetAll();
        var store = new MemoryProgressStore();
        store.SetInt("levelno", 1);
        Constants.ModeSelection = career;
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = 5,
            Store = store,
            Input = new ScriptedInputDevice(),
            DevicePlatform = platform,
            Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
        });
        rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
        rt.RunFrames(2);
        var panel = rt.Scenes.Current!.FindComponent<GameControl>()!;
        // Career play may open with the objective dialog, which has to be dismissed before the
        // driving controls can be judged. ButtonControl then picks the button steering that the
        // driving test expects on screen.
        if (panel.ObjectiveDialoge is { ActiveSelf: true }) panel.objectiveok();
        panel.ButtonControl();
        rt.RunFrames(1);
        return rt;
    }

    /// <summary>
    /// Searches inactive objects too, which the dialog test needs in order to switch them on, and
    /// throws if the name is missing. With duplicate names the first one wins.
    /// </summary>
    private static SceneObject Find(Runtime rt, string name) =>
        rt.Scenes.Current!.AllObjects().First(o => o.Name == name);

    /// <summary>The drawn panels and buttons under a root: every element with a shown image.</summary>
    internal static List<UIElement> Boxes(UISystem ui, SceneObject root) =>
        ui.DrawList.Where(e => e.Image is { IsActiveAndEnabled: true } img && img.Color.A > 0.01f && Under(e.Object, root)
            && e.Rect.Rect.Width > 0.5f && e.Rect.Rect.Height > 0.5f).ToList();

    /// <summary>
    /// Compares each pair once. A box and its own ancestor are skipped because nesting is intended;
    /// siblings are still compared.
    /// </summary>
    internal static void AssertNoOverlaps(List<UIElement> boxes, string where)
    {
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var a = boxes[i].Object;
                var b = boxes[j].Object;
                if (Under(a, b) || Under(b, a)) continue;
                Assert.False(Intersects(boxes[i].Rect.Rect, boxes[j].Rect.Rect),
                    $"{Path(a)} {boxes[i].Rect.Rect} overlaps {Path(b)} {boxes[j].Rect.Rect} at {where}");
            }
    }

    /// <summary>Each shown key cap lies inside its button, under no other box, and clear of the button's other text.</summary>
    private static void AssertKeyHints(Runtime rt, UISystem ui, SceneObject root, RuntimePlatform platform, string where)
    {
        // Hidden caps are counted as well, so on other platforms the check demands that none exist
        // at all.
        var caps = rt.Scenes.Current!.AllObjects().Where(o => o.Name == "key" && Under(o, root)).ToList();
        if (platform != RuntimePlatform.Desktop)
        {
            Assert.Empty(caps);
            return;
        }
        var shown = caps.Where(c => c.ActiveInHierarchy).ToList();
        Assert.NotEmpty(shown);
        var boxes = Boxes(ui, root);
        foreach (var cap in shown)
        {
            // The cap must be a direct child of the button, as the parent is taken to be the
            // button it labels.
            var button = cap.Parent!;
            Assert.NotNull(button.GetComponent<Button>());
            var r = cap.GetComponent<RectTransform>()!.Rect;
            Assert.True(Inside(r, button.GetComponent<RectTransform>()!.Rect), $"{Path(cap)} sticks out of its button at {where}");
            foreach (var b in boxes)
            {
                // The cap itself, its contents and the panels it sits in share its area by design;
                // any other box there would cover it.
                if (b.Object == cap || Under(b.Object, cap) || Under(cap, b.Object)) continue;
                Assert.False(Intersects(r, b.Rect.Rect), $"{Path(b.Object)} covers {Path(cap)} at {where}");
            }
            foreach (var e in ui.DrawList)
            {
                if (e.Text is not { IsActiveAndEnabled: true } t || t.Content.Length == 0 || Under(e.Object, cap)) continue;
                if (!Under(e.Object, button)) continue;
                // Estimated ink is used instead of the text's rectangle, which can be much larger
                // than the letters and would report false collisions.
                var ink = Ink(t, e.Rect.Rect);
                Assert.False(Intersects(r, ink), $"{Path(e.Object)} \"{t.Content}\" {ink} runs into {Path(cap)} {r} at {where}");
            }
        }
    }

    /// <summary>Every button's caption fits across its button.</summary>
    internal static void AssertCaptionsFit(UISystem ui, SceneObject root, string where)
    {
        foreach (var e in ui.DrawList)
        {
            if (e.Button is null || !Under(e.Object, root)) continue;
            // Only a direct child named "caption" is looked at; buttons without one, or with an
            // empty one, are passed over.
            var caption = e.Object.FindChild("caption")?.GetComponent<Text>();
            if (caption is null || caption.Content.Length == 0) continue;
            // The ink is placed in the button's rectangle, not the caption's own, so a centred
            // caption that is too wide sticks out on both sides.
            var ink = Ink(caption, e.Rect.Rect);
            Assert.True(ink.X >= e.Rect.Rect.X && ink.Right <= e.Rect.Rect.Right, $"\"{caption.Content}\" is wider than {Path(e.Object)} at {where}");
        }
    }

    /// <summary>A generous guess at the ink of a one-line text in DejaVu Sans: glyph widths by kind, caps height.</summary>
    private static UIRect Ink(Text t, UIRect box)
    {
        float width = InkWidth(t.Content, t.Size, t.Bold);
        // Alignment is read as a three by three grid numbered row by row: 5 gives column 2 and row
        // 1, meaning right-aligned and vertically centred.
        int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        float x = col switch { 0 => box.X, 1 => box.X + (box.Width - width) / 2, _ => box.Right - width };
        float top = row switch { 0 => box.Y, 1 => box.Y + (box.Height - t.Size) / 2, _ => box.Bottom - t.Size };
        // Capitals run from about a fifth of the line down to the baseline near its foot.
        return new UIRect(x, top + 0.2f * t.Size, width, 0.74f * t.Size);
    }

    private static float InkWidth(string s, float size, bool bold)
    {
        float em = 0;
        foreach (char c in s)
            em += c switch
            {
                'I' or 'i' or 'l' or 'j' or '.' or ',' or ':' or '\'' or '|' or '\u00b7' => 0.36f,
                ' ' => 0.35f,
                'M' or 'W' or 'm' or 'w' => 0.95f,
                >= 'A' and <= 'Z' => 0.76f,
                >= '0' and <= '9' => 0.7f,
                _ => 0.64f,
            };
        return em * size * (bold ? 1f : 0.92f);
    }

    /// <summary>
    /// Walks up the parents starting at the object itself, so an object counts as being under
    /// itself; callers that want the root left out must exclude it.
    /// </summary>
    internal static bool Under(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>
    /// Allows 0.01 of rounding beyond each edge.
    /// </summary>
    internal static bool Inside(UIRect a, UIRect outer) =>
        a.X >= outer.X - 0.01f && a.Y >= outer.Y - 0.01f && a.Right <= outer.Right + 0.01f && a.Bottom <= outer.Bottom + 0.01f;

    /// <summary>
    /// Boxes must overlap by more than 0.01 on both axes. If one ends at X 100 and the next starts
    /// at 100, 100 &lt; 99.99 is false and they merely touch.
    /// </summary>
    private static bool Intersects(UIRect a, UIRect b) =>
        a.X < b.Right - 0.01f && b.X < a.Right - 0.01f && a.Y < b.Bottom - 0.01f && b.Y < a.Bottom - 0.01f;

    /// <summary>
    /// Builds the name from the root down, as in "Canvas/minimap", which the prefix checks on the
    /// map's corner rely on.
    /// </summary>
    internal static string Path(SceneObject o) => o.Parent is null ? o.Name : Path(o.Parent) + "/" + o.Name;
}
