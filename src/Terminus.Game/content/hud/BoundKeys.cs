using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.UI;
using Terminus.Game.driving;
using Terminus.Game.settings;

namespace Terminus.Game.content.hud;

/// <summary>
/// Keeps the keys of on-screen buttons and their key caps on the player's bindings: a rebind in the settings
/// reaches the shortcut and the cap on the next frame, wherever the button is.
/// </summary>
public sealed class BoundKeys : Behaviour
{
    private readonly List<(Shortcut? shortcut, SceneObject button, GameAction action)> entries = new();
    private readonly List<(Text text, Func<PlayerSettings, string> line)> lines = new();
    private int seen = -1;

    /// <summary>A shortcut that works this action's keys and pad button, with its button's cap showing the first key.</summary>
    public Shortcut Bind(ButtonShortcuts shortcuts, SceneObject button, GameAction action, Action<SceneObject>? press = null,
        Action<SceneObject>? release = null, Action<SceneObject>? click = null)
    {
        var keys = GameSettings.Of(Runtime).Current.Keys(action);
        var s = new Shortcut { Button = button, Keys = keys.KeyArray(), Pads = keys.PadArray(), Press = press, Release = release, Click = click };
        shortcuts.Bind(s);
        entries.Add((s, button, action));
        return s;
    }

    /// <summary>Puts a shortcut already bound elsewhere on an action's keys.</summary>
    public void Track(Shortcut shortcut, GameAction action) => entries.Add((shortcut, shortcut.Button, action));

    /// <summary>A cap only: the button's keys work elsewhere (the steering axis).</summary>
    public void Cap(SceneObject button, GameAction action) => entries.Add((null, button, action));

    /// <summary>A text made from the bindings, such as the key strip.</summary>
    public void Line(Text text, Func<PlayerSettings, string> line) => lines.Add((text, line));

    protected override void OnFrame()
    {
        var settings = GameSettings.Of(Runtime);
        if (settings.Version == seen) return;
        seen = settings.Version;
        var current = settings.Current;
        foreach (var (shortcut, button, action) in entries)
        {
            var keys = current.Keys(action);
            if (shortcut is not null)
            {
                shortcut.Keys = keys.KeyArray();
                shortcut.Pads = keys.PadArray();
            }
            ShowCap(button, keys.FirstKey is { } k ? Controls.KeyName(k) : null);
        }
        foreach (var (text, line) in lines) text.Content = line(current);
    }

    /// <summary>Puts a key's name on a button's cap, sized to it; no key hides the cap.</summary>
    public static void ShowCap(SceneObject button, string? key)
    {
        var cap = button.FindChild("key");
        if (cap is null) return;
        cap.SetActive(key is not null);
        if (key is null) return;
        cap.GetComponent<RectTransform>()!.SizeDelta = new Vector2(Ui.KeyCapWidth(key), Ui.KeyCapHeight);
        if (cap.FindChild("label")?.GetComponent<Text>() is { } t) t.Content = key;
    }

    /// <summary>The strip along the bottom of the HUD: each driving action with its first key (help, F1, is on the "?" button).</summary>
    public static string HintLine(PlayerSettings s)
    {
        string K(GameAction a) => s.Keys(a).FirstKey is { } k ? Controls.KeyName(k) : "-";
        return $"{K(GameAction.Throttle)}/{K(GameAction.Reverse)}  drive, reverse  \u00b7  {K(GameAction.SteerLeft)}/{K(GameAction.SteerRight)}  steer  \u00b7  "
            + $"{K(GameAction.Handbrake)}  handbrake  \u00b7  {K(GameAction.Horn)}  horn  \u00b7  {K(GameAction.Lights)}  lights  \u00b7  "
            + $"{K(GameAction.Camera)}  camera  \u00b7  {K(GameAction.Gear)}  gear  \u00b7  {K(GameAction.Map)}  map  \u00b7  "
            + $"{K(GameAction.Pause)}  pause";
    }
}
