using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.UI;

namespace Terminus.Game.driving;

/// <summary>A key or gamepad button that works an on-screen button: the same press, release and click.</summary>
public sealed class Shortcut
{
    public required SceneObject Button { get; init; }
    /// <summary>Settable, so a rebind in the settings reaches a button already on screen.</summary>
    public Key[] Keys { get; set; } = [];
    public GamepadButton[] Pads { get; set; } = [];
    public Action<SceneObject>? Press { get; init; }
    public Action<SceneObject>? Release { get; init; }
    public Action<SceneObject>? Click { get; init; }
    internal bool Held;
    internal long PressedAt;
    internal ShortcutGroup? Group;
}

/// <summary>Buttons that write one shared value (the pedals): a key still held takes the value back when another lets go.</summary>
internal sealed class ShortcutGroup
{
    public readonly List<Shortcut> Members = new();
}

/// <summary>
/// Keyboard and gamepad for the on-screen buttons. A shortcut works only while its button is on screen and not
/// covered by a dialog, and a release reaches a button only while it is still shown, like a finger lifted off it.
/// A shortcut lets go only when none of its keys is held any more.
/// </summary>
/// <remarks>
/// Buttons bound together with <see cref="Group"/> share one value, where the last button event wins. The
/// keyboard must never lose a held key to that rule: when one of them is released (by its key, its pad button or
/// the pointer) while another's key is still held, the most recently pressed of those is pressed again; a grouped
/// key that is held counts as soon as its button can take it; and in a frame where one key goes up and another
/// goes down, the release is delivered first, so the new key wins.
/// </remarks>
public sealed class ButtonShortcuts : Behaviour
{
    private long presses;

    public List<Shortcut> Shortcuts { get; } = new();

    public void Bind(Shortcut s)
    {
        Shortcuts.Add(s);
        var b = s.Button.GetComponent<Button>();
        if (b is null) return;
        if (s.Press is not null) b.OnPress += s.Press;
        if (s.Release is not null) b.OnRelease += s.Release;
        if (s.Click is not null) b.OnClick += s.Click;
    }

    /// <summary>Binds the shortcuts of these buttons (already bound) into one group, see the remarks.</summary>
    public void Group(params SceneObject[] buttons)
    {
        var group = new ShortcutGroup();
        foreach (var s in Shortcuts)
        {
            if (Array.IndexOf(buttons, s.Button) < 0) continue;
            s.Group = group;
            group.Members.Add(s);
            if (s.Button.GetComponent<Button>() is { } b) b.OnRelease += _ => PressHeldAgain(group);
        }
    }

    protected override void OnFrame()
    {
        var input = Runtime.GetService<InputState>();
        if (input is null) return;
        var modal = Runtime.GetService<UISystem>()?.ActiveModal;

        // Releases first: in a frame where one key goes up and another goes down, the one going down wins.
        foreach (var s in Shortcuts)
        {
            if (!s.Held || AnyDown(input, s)) continue;
            s.Held = false;
            if (!s.Button.ActiveInHierarchy) continue;
            s.Release?.Invoke(s.Button);
            s.Click?.Invoke(s.Button);
            if (s.Group is { } g) PressHeldAgain(g, modal);
        }

        foreach (var s in Shortcuts)
        {
            if (s.Held) continue;
            bool down = s.Group is null ? AnyPressed(input, s) : AnyDown(input, s);
            if (!down || !Usable(s.Button, modal)) continue;
            s.Held = true;
            s.PressedAt = ++presses;
            s.Press?.Invoke(s.Button);
        }
    }

    private void PressHeldAgain(ShortcutGroup group) => PressHeldAgain(group, Runtime.GetService<UISystem>()?.ActiveModal);

    /// <summary>After a release in the group: the latest pressed member whose key is still held takes the value back.</summary>
    private static void PressHeldAgain(ShortcutGroup group, RectTransform? modal)
    {
        Shortcut? latest = null;
        foreach (var m in group.Members)
            if (m.Held && Usable(m.Button, modal) && (latest is null || m.PressedAt > latest.PressedAt)) latest = m;
        latest?.Press?.Invoke(latest.Button);
    }

    private static bool AnyDown(InputState input, Shortcut s)
    {
        foreach (var k in s.Keys)
            if (input.IsDown(k)) return true;
        foreach (var p in s.Pads)
            if (input.IsDown(p)) return true;
        return false;
    }

    private static bool AnyPressed(InputState input, Shortcut s)
    {
        foreach (var k in s.Keys)
            if (input.WasPressed(k)) return true;
        foreach (var p in s.Pads)
            if (input.WasPressed(p)) return true;
        return false;
    }

    private static bool Usable(SceneObject button, RectTransform? modal)
    {
        if (!button.ActiveInHierarchy) return false;
        if (button.GetComponent<Button>() is { Interactable: false }) return false;
        if (modal is null) return true;
        for (var p = button; p is not null; p = p.Parent)
            if (p == modal.Object) return true;
        return false;
    }
}
