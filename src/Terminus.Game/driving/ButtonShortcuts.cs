using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.UI;

namespace Terminus.Game.driving;

/// <summary>A key or gamepad button that works an on-screen button: the same press, release and click.</summary>
public sealed class Shortcut
{
    public required SceneObject Button { get; init; }
    public Key[] Keys { get; init; } = [];
    public GamepadButton[] Pads { get; init; } = [];
    public Action<SceneObject>? Press { get; init; }
    public Action<SceneObject>? Release { get; init; }
    public Action<SceneObject>? Click { get; init; }
    internal bool Held;
}

/// <summary>
/// Keyboard and gamepad for the on-screen buttons. A shortcut works only while its button is on screen and not
/// covered by a dialog, and a release reaches a button only while it is still shown, like a finger lifted off it.
/// </summary>
public sealed class ButtonShortcuts : Behaviour
{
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

    protected override void OnFrame()
    {
        var input = Runtime.GetService<InputState>();
        if (input is null) return;
        var modal = Runtime.GetService<UISystem>()?.ActiveModal;
        foreach (var s in Shortcuts)
        {
            bool down = false, up = false;
            foreach (var k in s.Keys)
            {
                down |= input.WasPressed(k);
                up |= input.WasReleased(k);
            }
            foreach (var p in s.Pads)
            {
                down |= input.WasPressed(p);
                up |= input.WasReleased(p);
            }
            if (down && !s.Held && Usable(s.Button, modal))
            {
                s.Held = true;
                s.Press?.Invoke(s.Button);
            }
            else if (up && s.Held)
            {
                s.Held = false;
                if (!s.Button.ActiveInHierarchy) continue;
                s.Release?.Invoke(s.Button);
                s.Click?.Invoke(s.Button);
            }
        }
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
