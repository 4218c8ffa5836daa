using System.Globalization;
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using Terminus.Game.level;
using Terminus.Game.settings;
using Terminus.Game.state;

namespace Terminus.Game.content.hud;

/// <summary>
/// The help card: the goal of the screen or level in a few lines and every control with its current keys and pad
/// button. F1 or the "?" button opens it, and the same key, Esc or the close button shuts it.
/// Opened during play it stops the clock and starts it again when it closes.
/// </summary>
public sealed class HelpOverlay : Behaviour
{
    private SceneObject card = null!;
    private Text goal = null!;
    private readonly List<(GameAction action, Text keys)> rows = new();
    private bool resumeClock;
    private int seen = -1;

    /// <summary>What the goal lines say; the screen's own words when not set.</summary>
    public Func<string> Goal { get; set; } = () => "";

    public SceneObject Dialog { get; private set; } = null!;

    /// <summary>Opens by itself on the first career level, once per player (see <see cref="GameSettings.OfferFirstHelp"/>).</summary>
    public bool OnFirstCareerLevel { get; set; }

    public bool IsOpen => Dialog.ActiveSelf;

    /// <summary>
    /// Lays the card out on a canvas, hidden. The component sits on the canvas so the help key works while the card
    /// is shut; <paramref name="helpButton"/> (the "?") opens it.
    /// </summary>
    public static HelpOverlay Build(SceneObject canvas, SceneObject? helpButton, Func<string>? goal = null)
    {
        var h = canvas.AddComponent<HelpOverlay>();
        if (goal is not null) h.Goal = goal;
        var size = new Vector2(940, 580);
        var (dialog, card, body) = Ui.Dialog(canvas, "helpoverlay", "How to play", "", size);
        h.Dialog = dialog;
        h.card = card;
        // A list to read over a busy picture: nearly opaque.
        card.GetComponent<Image>()!.Color = new Rgba(0.07f, 0.09f, 0.13f, 0.97f);
        body.Size = 20;
        body.Object.GetComponent<RectTransform>()!.Place(Anchor.Top, new Vector2(size.X - 80, 84), new Vector2(0, 84));
        h.goal = body;
        var rule = Ui.Element(card, "rule", Anchor.Top, new Vector2(size.X - 80, 1), new Vector2(0, 176));
        Ui.Box(rule, new Rgba(1, 1, 1, 0.08f), 0).RaycastTarget = false;

        var actions = Controls.All;
        int perColumn = (actions.Count + 1) / 2;
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            float x = 40 + i / perColumn * 440, y = 190 + i % perColumn * 40f;
            Ui.Label(card, "action", Controls.Name(a), 19, Anchor.TopLeft, new Vector2(190, 36), new Vector2(x, y), TextAlign.Left, color: Ui.Muted, shadow: false);
            var keys = Ui.Label(card, "keys", "", 19, Anchor.TopLeft, new Vector2(236, 36), new Vector2(x + 194, y), TextAlign.Left, bold: true, shadow: false);
            h.rows.Add((a, keys));
        }

        var close = Ui.Button(card, "close", "Close", Anchor.Bottom, new Vector2(200, 56), new Vector2(0, -24), Ui.Go, Controls.KeyName(Controls.HelpKey), 24);
        close.OnClick += _ => h.Close();
        if (helpButton?.GetComponent<Button>() is { } b) b.OnClick += _ => h.Open();
        return h;
    }

    /// <summary>The goal of a level as the help card puts it.</summary>
    public static string LevelGoal()
    {
        if (!Constants.ModeSelection)
            return "Free drive: no passengers and no stops. Explore the town, the traffic and the lights until the clock runs down.";
        int n = LevelManager.passenger;
        string who = n == 1 ? "your passenger boards" : $"your {n.ToString(CultureInfo.InvariantCulture)} passengers board";
        return $"Drive to the marked stop and park inside its bay; hold still until the green bar fills and {who}. "
            + "Then drive on to the final stop and park there too. Beat the clock, and do not hit anything.";
    }

    protected override void OnStart()
    {
        var settings = GameSettings.Of(Runtime);
        if (!OnFirstCareerLevel || !settings.OfferFirstHelp || settings.Current.HelpSeen) return;
        if (!Constants.ModeSelection || Runtime.Store.GetInt("levelno") != 1) return;
        // A demo playing the level by itself is not the player's first level.
        if (Object.Scene.FindComponent<driving.DemoMode>() is not null) return;
        // Over the route dialog, before the clock starts, so there is nothing to stop.
        Open(stopClock: false);
        settings.Change(p => p with { HelpSeen = true });
    }

    public void Open() => Open(stopClock: true);

    private void Open(bool stopClock)
    {
        if (IsOpen) return;
        Refresh();
        Dialog.SetActive(true);
        // Help in the middle of a drive stops the clock, as the pause does.
        resumeClock = stopClock && Runtime.Clock.TimeScale > 0f && Object.Scene.FindComponent<driving.GameControl>() is not null;
        if (resumeClock) Runtime.Clock.TimeScale = 0f;
    }

    public void Close()
    {
        if (!IsOpen) return;
        Dialog.SetActive(false);
        if (resumeClock) Runtime.Clock.TimeScale = 1f;
        resumeClock = false;
    }

    protected override void OnFrame()
    {
        var settings = GameSettings.Of(Runtime);
        if (settings.Version != seen)
        {
            seen = settings.Version;
            if (IsOpen) Refresh();
        }
        var input = Runtime.GetService<InputState>();
        if (input is null) return;
        bool pressed = input.WasPressed(Controls.HelpKey);
        var modal = Runtime.GetService<UISystem>()?.ActiveModal;
        if (IsOpen)
        {
            // Only while the card is on top: a dialog opened over it keeps Esc for itself.
            if ((pressed || input.WasPressed(Key.Escape) || input.WasPressed(Key.Enter) || input.WasPressed(GamepadButton.East) || input.WasPressed(GamepadButton.South))
                && modal?.Object == Dialog) Close();
        }
        else if (pressed && !HeldOpenElsewhere(modal))
        {
            Open();
        }
    }

    // A settings panel waiting for a key takes that key, F1 included.
    private static bool HeldOpenElsewhere(RectTransform? modal) =>
        modal?.Object.GetComponent<menus.SettingsPanel>() is { Waiting: not null };

    private void Refresh()
    {
        var s = GameSettings.Of(Runtime).Current;
        goal.Content = Goal();
        foreach (var (a, text) in rows) text.Content = menus.SettingsPanel.Describe(s.Keys(a));
    }
}
