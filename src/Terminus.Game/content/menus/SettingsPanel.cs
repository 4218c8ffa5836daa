/*
 * Builds the settings card once and keeps it in step with the saved settings. Build lays out the
 * tabs, pages and bottom buttons, then hides the card until Open is called. Each row adds its
 * buttons to the shared focus ring and a redraw action to one list. Clicks change the settings,
 * not the widgets; OnFrame compares the settings version with the last one drawn and runs the
 * whole list when they differ. Arm puts a binding cell into a waiting state, during which the
 * focus ring is off and Listen reads the input until the wait ends.
 */
using System.Globalization;
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using Terminus.Game.content.hud;
using Terminus.Game.menus;
using Terminus.Game.services;
using Terminus.Game.settings;

namespace Terminus.Game.content.menus;

/// <summary>
/// The settings over any screen: sound, picture, controls and steering on four tabs, worked by mouse, keys and pad
/// (its own focus ring), every change saved and applied at once. A binding cell waits for the next key or pad
/// button; a key another action holds is refused and the clash is named.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    /// <summary>
    /// The position in this array is the tab index used everywhere else: Build pairs pages 0 to 3
    /// with their builders in this order, and ShowTab treats index 2 as the controls page.
    /// Reordering the names means changing those places too.
    /// </summary>
    public static readonly string[] TabNames = ["SOUND", "PICTURE", "CONTROLS", "STEERING"];

    // Sized for the narrowest screens players use (5:4), where the canvas is about 1070 units wide.
    private const float CardWidth = 1040f, Margin = 28f, ColumnWidth = 482f, SecondColumn = 500f, RowHeight = 52f;

    /// <summary>
    /// One action per cell or row, added while the pages are built and run together by OnFrame.
    /// They cover hidden pages as well, so changing tab needs no redraw of its own.
    /// </summary>
    private readonly List<Action<PlayerSettings>> refreshers = new();
    private readonly List<(Button tab, SceneObject page, FocusEntry entry)> tabs = new();
    /// <summary>
    /// The null! fields are filled by Build, so a panel has to be made through it and not by adding
    /// the component alone.
    /// </summary>
    private MenuFocus focus = null!;
    private Text status = null!;
    private SceneObject resetButton = null!;
    /// <summary>
    /// The settings version last drawn. Putting it back to -1 asks for a redraw when only the
    /// panel's own state has changed, such as a cell being armed.
    /// </summary>
    private int seen = -1;
    private int tab;
    private Capture? capture;
    /// <summary>
    /// Set when a wait ends, and acted on at the start of a later OnFrame, which turns the focus
    /// ring back on.
    /// </summary>
    private bool refocus;
    /// <summary>
    /// Seconds the current cell has been waiting. Only Arm sets it back to zero, so a refused key
    /// does not extend the wait.
    /// </summary>
    private float captureTime;

    /// <summary>Raised when the panel closes.</summary>
    public event Action? Closed;

    /// <summary>The tab on show, 0 to 3.</summary>
    public int Tab => tab;

    /// <summary>What a binding cell waits for while it is armed.</summary>
    public sealed record Capture(GameAction Action, int Slot, Button Cell)
    {
        /// <summary>
        /// Slots below MaxKeys are key slots, and the slot equal to MaxKeys is the pad column.
        /// </summary>
        public bool Pad => Slot >= ActionKeys.MaxKeys;
    }

    public Capture? Waiting => capture;

    /// <summary>Lays the panel out on a canvas, hidden; <see cref="Open"/> shows it.</summary>
    public static SettingsPanel Build(SceneObject canvas, SoundManager? sound)
    {
        // The panel fills the canvas with a dim sheet behind the card, and the modal flag goes on
        // that root rather than on the card.
        var root = Ui.Fill(canvas, "settingspanel");
        Ui.Box(root, new Rgba(0.01f, 0.02f, 0.04f, 0.62f), 0);
        root.GetComponent<RectTransform>()!.Modal = true;
        var focus = root.AddComponent<MenuFocus>();
        var p = root.AddComponent<SettingsPanel>();
        // Has to be set before the page builders run, because each row registers its buttons
        // through this field.
        p.focus = focus;
        var size = new Vector2(CardWidth, 570);
        // Clear of the banner strip that the ads keep at the top.
        var card = MenuKit.Panel(root, "panel", Anchor.Center, size, new Vector2(0, 20), 22);
        card.GetComponent<Image>()!.Color = new Rgba(0.06f, 0.08f, 0.12f, 0.98f);
        var stripe = Ui.Element(card, "stripe", Anchor.Top, new Vector2(size.X - 2, 6), Vector2.Zero);
        Ui.Box(stripe, Ui.Accent, 3).RaycastTarget = false;
        Ui.Label(card, "title", "SETTINGS", 34, Anchor.TopLeft, new Vector2(300, 44), new Vector2(Margin, 22), TextAlign.Left, bold: true, color: Ui.Accent);
        Ui.Label(card, "note", "Changes apply at once and are kept.", 17, Anchor.TopRight, new Vector2(420, 44), new Vector2(-Margin, 22),
            TextAlign.Right, color: Ui.Muted, shadow: false);

        // Looks for a sound manager at the moment of the click when none was passed in, so one
        // added to the scene after Build is still found. With none at all, the click is silent.
        void Click(SceneObject _) => (sound ?? root.Scene.FindComponent<SoundManager>())?.ButtonClickSound();

        for (int i = 0; i < TabNames.Length; i++)
        {
            // The click handler needs its own copy, since a for loop has a single variable that
            // every closure shares. With i itself, each tab would see 4 after the loop, which
            // ShowTab clamps to 3, and all would open STEERING.
            int index = i;
            var b = Ui.Button(card, "tab-" + TabNames[i].ToLowerInvariant(), TabNames[i], Anchor.TopLeft, new Vector2(186, 46),
                new Vector2(Margin + i * 198, 80), Ui.PanelLight, textSize: 20);
            var mark = Ui.Element(b.Object, "mark", Anchor.Bottom, new Vector2(150, 4), new Vector2(0, -5));
            Ui.Box(mark, Ui.Accent, 2).RaycastTarget = false;
            var page = Ui.Element(card, "page-" + TabNames[i].ToLowerInvariant(), Anchor.TopLeft, new Vector2(SecondColumn + ColumnWidth, 380), new Vector2(Margin, 150));
            var e = focus.Add(b, o => { Click(o); p.ShowTab(index); });
            p.tabs.Add((b, page, e));
        }
        var rule = Ui.Element(card, "rule", Anchor.TopLeft, new Vector2(size.X - 2 * Margin, 1), new Vector2(Margin, 138));
        Ui.Box(rule, MenuKit.CardEdge, 0).RaycastTarget = false;

        // The pages are built by index, in the order of TabNames. All four exist from the start;
        // ShowTab only switches which one is active.
        p.SoundPage(p.tabs[0].page, Click);
        p.PicturePage(p.tabs[1].page, Click);
        p.ControlsPage(p.tabs[2].page, Click);
        p.SteeringPage(p.tabs[3].page, Click);

        p.status = Ui.Label(card, "status", "", 18, Anchor.BottomLeft, new Vector2(620, 52), new Vector2(Margin, -20), TextAlign.Left, color: Ui.Muted, shadow: false);
        var (reset, _) = (Ui.Button(card, "defaults", "DEFAULTS", Anchor.BottomRight, new Vector2(170, 52), new Vector2(-198, -20), Ui.PanelLight, textSize: 20), 0);
        // Resets the bindings only. The button is shown on the controls tab alone, and the cells
        // redraw through the version check in OnFrame.
        focus.Add(reset, o => { Click(o); GameSettings.Of(p.Runtime).ResetBindings(); p.Say("Every control is back on its first key.", Ui.Muted); });
        p.resetButton = reset.Object;
        var done = Ui.Button(card, "done", "DONE", Anchor.BottomRight, new Vector2(160, 52), new Vector2(-Margin, -20), Ui.Go, textSize: 22);
        // Registered as the cancelling entry, so leaving by cancel takes the same path through
        // Close as a click on DONE.
        focus.Add(done, o => { Click(o); p.Close(); }, cancels: true);
        focus.Ring = MenuKit.Ring(root);
        root.SetActive(false);
        return p;
    }

    public bool IsOpen => Object.ActiveSelf;

    /// <summary>
    /// startTab must be 0 to 3, as it is also used directly to find the tab that takes the focus.
    /// The object is activated first, and clearing seen makes the first frame redraw every value,
    /// whatever changed while the panel was hidden.
    /// </summary>
    public void Open(int startTab = 0)
    {
        Object.SetActive(true);
        seen = -1;
        ShowTab(startTab);
        focus.Focus(tabs[startTab].entry);
    }

    /// <summary>
    /// Drops a wait directly instead of through EndCapture, because that leaves the ring to be
    /// turned on by a later OnFrame, and the panel is about to be hidden. The object is inactive
    /// before Closed is raised, so handlers already see IsOpen as false.
    /// </summary>
    public void Close()
    {
        capture = null;
        focus.Enabled = true;
        Object.SetActive(false);
        Closed?.Invoke();
    }

    /// <summary>
    /// Ends any wait first, so a cell on a page going out of sight cannot go on catching keys. An
    /// index out of range is clamped: 7 shows tab 3, and -1 shows tab 0.
    /// </summary>
    public void ShowTab(int index)
    {
        EndCapture();
        tab = Math.Clamp(index, 0, tabs.Count - 1);
        for (int i = 0; i < tabs.Count; i++)
        {
            tabs[i].page.SetActive(i == tab);
            tabs[i].tab.Object.GetComponent<Image>()!.Color = i == tab ? Ui.Neutral : Ui.PanelLight;
            tabs[i].tab.Object.FindChild("mark")!.SetActive(i == tab);
        }
        // Index 2 is the controls page, the only one with bindings to reset.
        resetButton.SetActive(tab == 2);
        Say(tab == 2 ? "Choose a key to change it, then press the new key or pad button." : "", Ui.Muted);
    }

    /// <summary>
    /// The message stays until the next call; nothing here times it out.
    /// </summary>
    private void Say(string text, Rgba color)
    {
        status.Content = text;
        status.Color = color;
    }

    /// <summary>Arms a binding cell: the next key (or pad button, for the pad column) binds it.</summary>
    public void Arm(GameAction action, int slot, Button cell)
    {
        // Replaces any earlier wait. The focus ring is switched off so that the key being chosen
        // does not also move the focus or press a button, and clearing seen makes the cell redraw
        // with its dots.
        capture = new Capture(action, slot, cell);
        captureTime = 0f;
        focus.Enabled = false;
        seen = -1;
        string what = slot >= ActionKeys.MaxKeys ? "a pad button" : "a key";
        Say($"Press {what} for {Controls.Name(action)}  \u00b7  Esc cancels  \u00b7  Backspace clears", Ui.Accent);
    }

    /// <summary>
    /// Does nothing when no cell is waiting, so ShowTab can call it freely. The redraw it asks for
    /// takes the dots off the cell, even when no binding changed.
    /// </summary>
    private void EndCapture()
    {
        if (capture is null) return;
        capture = null;
        seen = -1;
        // The key that ended the wait must not also work the focused button.
        refocus = true;
    }

    protected override void OnFrame()
    {
        var settings = GameSettings.Of(Runtime);
        // Checked before Listen, so a wait that ends in this frame gives the ring back in the next
        // one at the earliest. If another cell has been armed meanwhile, the ring stays off and
        // the flag is kept until that wait ends too.
        if (refocus && capture is null)
        {
            refocus = false;
            focus.Enabled = true;
        }
        // Runs before the version check, so a key bound in this frame is also drawn in this frame.
        if (capture is { } c && Runtime.GetService<InputState>() is { } input) Listen(settings, c, input);
        if (settings.Version == seen) return;
        seen = settings.Version;
        foreach (var r in refreshers) r(settings.Current);
    }

    private void Listen(GameSettings settings, Capture c, InputState input)
    {
        // Unscaled time lets the wait run out even while game time is slowed or stopped.
        captureTime += Runtime.Clock.UnscaledDeltaTime;
        // Tested before the key scan below, so Escape cancels and can never be bound here. The
        // same goes for Backspace and Delete in the next test. A left click also cancels, as does
        // a wait of more than 8 seconds.
        if (input.WasPressed(Key.Escape) || input.WasPressed(PointerButton.Left) || captureTime > 8f)
        {
            EndCapture();
            Say("Nothing changed.", Ui.Muted);
            return;
        }
        if (input.WasPressed(Key.Backspace) || input.WasPressed(Key.Delete))
        {
            // EndCapture only clears the field; c still holds the action and slot for the lines
            // after it.
            EndCapture();
            settings.Clear(c.Action, c.Slot);
            Say($"{Controls.Name(c.Action)}: cleared.", Ui.Muted);
            return;
        }
        // Both binding calls return null on success and otherwise a text naming the reason. With
        // nothing pressed, refused stays null and bound stays false, and the wait goes on to the
        // next frame.
        string? refused = null;
        bool bound = false;
        // A pad cell looks at pad buttons only and a key cell at keys only. If several go down in
        // one frame, the first in enum order is taken and the rest are ignored.
        if (c.Pad)
        {
            foreach (var b in Enum.GetValues<GamepadButton>())
            {
                if (!input.WasPressed(b)) continue;
                refused = settings.TryBindPad(c.Action, b);
                bound = refused is null;
                break;
            }
        }
        else
        {
            foreach (var k in Enum.GetValues<Key>())
            {
                if (k == Key.None || !input.WasPressed(k)) continue;
                refused = settings.TryBindKey(c.Action, c.Slot, k);
                bound = refused is null;
                break;
            }
        }
        // The capture is left in place and its clock keeps running: a key refused after 6 seconds
        // leaves about 2 seconds to press another.
        if (refused is not null)
        {
            // Still waiting: the player picks another key, or cancels and frees this one first.
            Say(refused + ": pick another, or Esc", Ui.Stop);
            return;
        }
        if (bound)
        {
            EndCapture();
            Say($"{Controls.Name(c.Action)}: {Describe(settings.Current.Keys(c.Action))}", Ui.Go);
        }
    }

    /// <summary>
    /// Lists the keys in slot order and then the pad button, if there is one. An action with
    /// neither reads "not bound" instead of an empty string.
    /// </summary>
    public static string Describe(ActionKeys k)
    {
        var parts = k.Keys.Select(Controls.KeyName).ToList();
        if (k.Pad is { } p) parts.Add(Controls.PadName(p));
        return parts.Count == 0 ? "not bound" : string.Join("  /  ", parts);
    }

    // ---- pages ----

    private void SoundPage(SceneObject page, Action<SceneObject> click)
    {
        Volume(page, 0, "Master volume", "Everything the game plays.", s => s.Sound.Master, (s, v) => s with { Sound = s.Sound with { Master = v } }, click);
        Volume(page, 1, "Effects", "Button clicks and the horn.", s => s.Sound.Effects, (s, v) => s with { Sound = s.Sound with { Effects = v } }, click);
        Volume(page, 2, "Engine", "The engine of every bus.", s => s.Sound.Engine, (s, v) => s with { Sound = s.Sound with { Engine = v } }, click);
        Toggle(page, 0, 3, "Mute", "Silence, with the volumes kept.", s => s.Sound.Mute, s => s with { Sound = s.Sound with { Mute = !s.Sound.Mute } }, click);
    }

    /// <summary>
    /// Moves in tenths and snaps to them: 0.72 stepped up gives 7.2 + 1 = 8.2, rounded to 8, so
    /// 0.8. The clamp holds the ends at 0 and 1. As the value already runs from 0 to 1, the getter
    /// serves as the bar's fill too.
    /// </summary>
    private void Volume(SceneObject page, int row, string label, string note, Func<PlayerSettings, float> get,
        Func<PlayerSettings, float, PlayerSettings> set, Action<SceneObject> click) =>
        Stepper(page, 0, row, label, note, s => Percent(get(s)), step => p => set(p, Math.Clamp(MathF.Round(get(p) * 10f + step) / 10f, 0f, 1f)), click, get);

    private void PicturePage(SceneObject page, Action<SceneObject> click)
    {
        Stepper(page, 0, 0, "Quality", null, s => Title(GraphicsPresets.NameOf(s.Graphics)), step => p =>
        {
            var names = GraphicsPresets.Names;
            int i = names.ToList().IndexOf(GraphicsPresets.NameOf(p.Graphics));
            // A mix that matches no listed preset has no index, so one is chosen that makes either
            // arrow land on the last name. With four names, up goes from 2 to 3 and down from 4 to
            // 3.
            if (i < 0) i = step > 0 ? names.Count - 2 : names.Count;
            i = Math.Clamp(i + step, 0, names.Count - 1);
            return p with { Graphics = GraphicsPresets.Apply(names[i], p.Graphics) };
        }, click);
        Toggle(page, 0, 1, "Shadows", null, s => s.Graphics.Shadows, s => s with { Graphics = s.Graphics with { Shadows = !s.Graphics.Shadows } }, click);
        Stepper(page, 0, 2, "Shadow detail", null, s => N(s.Graphics.ShadowResolution), step => p =>
            p with { Graphics = p.Graphics with { ShadowResolution = Next(GraphicsPresets.ShadowResolutions, p.Graphics.ShadowResolution, step) } }, click);
        Toggle(page, 0, 3, "Edge smoothing", null, s => s.Graphics.Smoothing, s => s with { Graphics = s.Graphics with { Smoothing = !s.Graphics.Smoothing } }, click);
        // Steps of a twentieth between 0.5 and 1: 0.8 up is 16 + 1 = 17, so 0.85. The bar
        // stretches that half-wide range over its full width, so 0.75 fills it halfway.
        Stepper(page, 0, 4, "Render scale", null, s => Percent(s.Graphics.RenderScale), step => p =>
            p with { Graphics = p.Graphics with { RenderScale = Math.Clamp(MathF.Round(p.Graphics.RenderScale * 20f + step) / 20f, 0.5f, 1f) } }, click,
            s => (s.Graphics.RenderScale - 0.5f) * 2f);
        // Steps of 50 that also pull odd values onto the grid: 320 up is 6.4 + 1 = 7.4, rounded to
        // 7, so 350. The bar shows the place between the two limits, empty at the minimum.
        Stepper(page, 1, 0, "View distance", null, s => N((int)s.Graphics.ViewDistance) + " m", step => p =>
            p with { Graphics = p.Graphics with { ViewDistance = Math.Clamp(MathF.Round(p.Graphics.ViewDistance / 50f + step) * 50f, GraphicsPresets.MinViewDistance, GraphicsPresets.MaxViewDistance) } },
            click, s => (s.Graphics.ViewDistance - GraphicsPresets.MinViewDistance) / (GraphicsPresets.MaxViewDistance - GraphicsPresets.MinViewDistance));
        Toggle(page, 1, 1, "Fullscreen", null, s => s.Graphics.Fullscreen, s => s with { Graphics = s.Graphics with { Fullscreen = !s.Graphics.Fullscreen } }, click);
        Toggle(page, 1, 2, "Vsync", null, s => s.Graphics.Vsync, s => s with { Graphics = s.Graphics with { Vsync = !s.Graphics.Vsync } }, click);
        // A cap of 0 stands for no cap and is shown as "Off".
        Stepper(page, 1, 3, "Frame cap", null, s => s.Graphics.FrameCap == 0 ? "Off" : N(s.Graphics.FrameCap) + " fps", step => p =>
            p with { Graphics = p.Graphics with { FrameCap = Next(GraphicsPresets.FrameCaps, p.Graphics.FrameCap, step) } }, click);
    }

    private void SteeringPage(SceneObject page, Action<SceneObject> click)
    {
        // The range from 0.5 to 1.5 is exactly one wide, so subtracting 0.5 is enough to get the
        // bar's fill: 1.0 fills half.
        Stepper(page, 0, 0, "Sensitivity", "How strongly the bus answers the wheel: keys, stick, buttons and tilt.", s => Percent(s.Steering.Sensitivity), step => p =>
            p with { Steering = p.Steering with { Sensitivity = Math.Clamp(MathF.Round(p.Steering.Sensitivity * 10f + step) / 10f, 0.5f, 1.5f) } }, click,
            s => s.Steering.Sensitivity - 0.5f);
        // Moves by 0.1 second between 0.2 and 1.2, and has no bar. The invariant culture keeps the
        // decimal point the same in every locale.
        Stepper(page, 0, 1, "Key ramp", "How long a held steering key takes to reach full lock.", s => s.Steering.KeyRampSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s",
            step => p => p with { Steering = p.Steering with { KeyRampSeconds = Math.Clamp(MathF.Round(p.Steering.KeyRampSeconds * 10f + step) / 10f, 0.2f, 1.2f) } }, click);
        Toggle(page, 0, 2, "Speed-sensitive keys", "Less lock from the keys at speed, so a held key carries the bus through a bend.",
            s => s.Steering.SpeedSensitive, s => s with { Steering = s.Steering with { SpeedSensitive = !s.Steering.SpeedSensitive } }, click);
        Toggle(page, 0, 3, "Invert tilt", "For a phone held the other way round.", s => s.Steering.InvertTilt,
            s => s with { Steering = s.Steering with { InvertTilt = !s.Steering.InvertTilt } }, click);
    }

    /// <summary>
    /// Measured from the column's left edge. Two key cells and the pad cell end at 186 + 2 * 94 +
    /// 108 = 482, which is ColumnWidth, so widening one of them eats into the gap before the second
    /// column.
    /// </summary>
    private const float CellsAt = 186f, CellWidth = 88f, CellPitch = 94f, PadWidth = 108f;

    private void ControlsPage(SceneObject page, Action<SceneObject> click)
    {
        var actions = Controls.All;
        // Rounds up, so an odd count puts the extra action on the left: 9 actions give 5 and 4.
        int perColumn = (actions.Count + 1) / 2;
        for (int col = 0; col < 2; col++)
        {
            float x = col * SecondColumn;
            Ui.Label(page, "head-action", "ACTION", 14, Anchor.TopLeft, new Vector2(180, 20), new Vector2(x, 0), TextAlign.Left, bold: true, color: Ui.Muted, shadow: false);
            Ui.Label(page, "head-key", "KEY", 14, Anchor.TopLeft, new Vector2(CellWidth, 20), new Vector2(x + CellsAt, 0), bold: true, color: Ui.Muted, shadow: false);
            Ui.Label(page, "head-alt", "OR", 14, Anchor.TopLeft, new Vector2(CellWidth, 20), new Vector2(x + CellsAt + CellPitch, 0), bold: true, color: Ui.Muted, shadow: false);
            Ui.Label(page, "head-pad", "PAD", 14, Anchor.TopLeft, new Vector2(PadWidth, 20), new Vector2(x + CellsAt + 2 * CellPitch, 0), bold: true, color: Ui.Muted, shadow: false);
        }
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            // Whole-number division gives the column and the remainder gives the row. With 5 per
            // column, action 7 falls in column 1, row 2, at y = 26 + 2 * 45 = 116.
            float x = i / perColumn * SecondColumn, y = 26 + i % perColumn * 45f;
            string id = a.ToString().ToLowerInvariant();
            Ui.Label(page, "name-" + id, Controls.Name(a), 19, Anchor.TopLeft, new Vector2(CellsAt - 6, 40), new Vector2(x, y), TextAlign.Left, color: Rgba.White, shadow: false);
            // The phone's tilt is emulated from keys only.
            int slots = a is GameAction.TiltLeft or GameAction.TiltRight ? ActionKeys.MaxKeys : ActionKeys.MaxKeys + 1;
            for (int slot = 0; slot < slots; slot++)
            {
                // Copied for the closures below, which would otherwise all see the loop's final
                // value and arm the wrong slot.
                int sl = slot;
                float w = slot == ActionKeys.MaxKeys ? PadWidth : CellWidth;
                var cell = Ui.Button(page, $"bind-{id}-{slot}", "", Anchor.TopLeft, new Vector2(w, 40), new Vector2(x + CellsAt + slot * CellPitch, y), Ui.PanelLight, textSize: 18);
                focus.Add(cell, o => { click(o); Arm(a, sl, cell); });
                var caption = cell.Object.FindChild("caption")!.GetComponent<Text>()!;
                var img = cell.Object.GetComponent<Image>()!;
                // Draws one of three states: waiting shows dots on the accent colour, an empty
                // slot a faint plus sign, and a bound slot its name. The key list may be shorter
                // than MaxKeys, hence the count check before indexing.
                refreshers.Add(s =>
                {
                    var k = s.Keys(a);
                    bool armed = capture is { } c && c.Action == a && c.Slot == sl;
                    string? text = sl == ActionKeys.MaxKeys
                        ? k.Pad is { } pad ? Controls.PadName(pad) : null
                        : sl < k.Keys.Count ? Controls.KeyName(k.Keys[sl]) : null;
                    caption.Content = armed ? "..." : text ?? "+";
                    caption.Color = text is null && !armed ? new Rgba(1, 1, 1, 0.35f) : Rgba.White;
                    img.Color = armed ? Ui.Accent : text is null ? MenuKit.Ghost : Ui.PanelLight;
                });
            }
        }
    }

    // ---- rows ----

    private static Vector2 Cell(int col, int row) => new(col * SecondColumn, row * RowHeight * 1.16f);

    /// <summary>
    /// The note is placed in the second column, so a row with a note takes the full width. That is
    /// why the picture page, which has rows in both columns, passes null for its notes.
    /// </summary>
    private void RowLabel(SceneObject page, int col, int row, string label, string? note)
    {
        var at = Cell(col, row);
        Ui.Label(page, "label", label, 22, Anchor.TopLeft, new Vector2(216, 46), at, TextAlign.Left, color: Rgba.White, shadow: false);
        if (note is not null)
            Ui.Label(page, "note", note, 17, Anchor.TopLeft, new Vector2(ColumnWidth - 10, 46), at + new Vector2(SecondColumn, 0), TextAlign.Left,
                color: Ui.Muted, shadow: false);
    }

    /// <summary>
    /// The step argument takes a direction and returns the change to apply to the settings. Returns
    /// the value box, which Toggle turns into a button. The row fills its column exactly: the right
    /// arrow starts at 432 and is 50 wide, making 482.
    /// </summary>
    private SceneObject Stepper(SceneObject page, int col, int row, string label, string? note, Func<PlayerSettings, string> show,
        Func<int, Func<PlayerSettings, PlayerSettings>> step, Action<SceneObject> click, Func<PlayerSettings, float>? bar = null)
    {
        RowLabel(page, col, row, label, note);
        var at = Cell(col, row);
        string id = label.ToLowerInvariant().Replace(' ', '-');
        var less = Ui.Button(page, id + "-less", "", Anchor.TopLeft, new Vector2(50, 46), at + new Vector2(222, 0), Ui.PanelLight);
        Ui.Icon(less, Ui.Chevron(page.Scene.Runtime, right: false), 30);
        var box = Ui.Element(page, id + "-value", Anchor.TopLeft, new Vector2(148, 46), at + new Vector2(278, 0));
        Ui.Box(box, MenuKit.Ghost, 10).RaycastTarget = false;
        Image? fill = null;
        if (bar is not null)
        {
            var f = Ui.Fill(box, "bar", 0);
            fill = Ui.Box(f, new Rgba(Ui.Neutral.R, Ui.Neutral.G, Ui.Neutral.B, 0.7f), 10);
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
        }
        var value = Ui.Label(box, "text", "", 22, Anchor.Center, new Vector2(140, 40), bold: true, shadow: false);
        var more = Ui.Button(page, id + "-more", "", Anchor.TopLeft, new Vector2(50, 46), at + new Vector2(432, 0), Ui.PanelLight);
        Ui.Icon(more, Ui.Chevron(page.Scene.Runtime, right: true), 30);
        // The handlers only hand a change to the settings. The text and bar follow when OnFrame
        // sees the new version, so a change made elsewhere is shown in the same way.
        focus.Add(less, o => { click(o); GameSettings.Of(Runtime).Change(step(-1)); });
        focus.Add(more, o => { click(o); GameSettings.Of(Runtime).Change(step(1)); });
        refreshers.Add(s =>
        {
            value.Content = show(s);
            // A fill exists only where a bar function was given, so the null check on one covers
            // the other.
            if (fill is not null) fill.FillAmount = bar!(s);
        });
        return box;
    }

    /// <summary>
    /// An on/off row laid out like a stepper, so the arrows and the d-pad go straight down a page: either arrow, or
    /// a click on the value, flips it.
    /// </summary>
    private void Toggle(SceneObject page, int col, int row, string label, string? note, Func<PlayerSettings, bool> get,
        Func<PlayerSettings, PlayerSettings> flip, Action<SceneObject> click)
    {
        // The direction is ignored, so both arrows apply the same flip.
        var box = Stepper(page, col, row, label, note, s => get(s) ? "ON" : "OFF", _ => flip, click);
        var img = box.GetComponent<Image>()!;
        img.RaycastTarget = true;
        // This button is not added to the focus ring: the row keeps just its two arrows there,
        // like any stepper, and the box answers the pointer. Its image has to accept raycasts
        // again for that, since Stepper turns them off.
        box.AddComponent<Button>().OnClick += o => { click(o); GameSettings.Of(Runtime).Change(flip); };
        refreshers.Add(s => img.Color = get(s) ? Ui.Go : MenuKit.Ghost);
    }

    /// <summary>
    /// The ends hold instead of wrapping round. A value that is not in the list counts as the first
    /// choice, so up gives the second and down gives the first. The list must not be empty, or the
    /// clamp throws.
    /// </summary>
    private static int Next(IReadOnlyList<int> choices, int current, int step)
    {
        int i = choices.ToList().IndexOf(current);
        if (i < 0) i = 0;
        return choices[Math.Clamp(i + step, 0, choices.Count - 1)];
    }

    /// <summary>
    /// Rounds before the cast, because a float product can land just below the whole number and a
    /// plain cast would then show one percent too little.
    /// </summary>
    private static string Percent(float v) => N((int)MathF.Round(v * 100f)) + " %";

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The length check comes first because an empty string has no first character to read.
    /// </summary>
    private static string Title(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
