using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.UI;

namespace Terminus.Game.menus;

/// <summary>One button that the keyboard and gamepad can reach, with what its press, release and click do.</summary>
public sealed class FocusEntry
{
    public required Button Button { get; init; }
    public Action<SceneObject>? Press { get; init; }
    public Action<SceneObject>? Release { get; init; }
    public Action<SceneObject>? Click { get; init; }
    /// <summary>Esc and B work this button when it can be reached (a back button, a dialog's no).</summary>
    public bool Cancels { get; init; }

    /// <summary>Whether the keys may reach it beyond being on screen (false while something covers it).</summary>
    public Func<bool>? Available { get; init; }

    internal bool Held;
}

/// <summary>
/// Keyboard and gamepad for a menu screen: arrows or the d-pad move a visible focus between the buttons on screen
/// (the nearest one that way), Enter, Space or A works the focused button as a finger would (press while held,
/// release and click on letting go), and Esc or B works the screen's back button. While a dialog is up only its
/// own buttons can be reached. The mouse moves the focus too: the ring follows it onto a button and hides when it leaves them.
/// </summary>
public sealed class MenuFocus : Behaviour
{
    private static readonly Key[] Choose = [Key.Enter, Key.Space];
    private static readonly GamepadButton[] ChoosePad = [GamepadButton.South];

    private readonly List<FocusEntry> entries = new();
    private FocusEntry? focused;
    private FocusEntry? heldByKey;
    private FocusEntry? parked;
    private bool ringShown = true;

    /// <summary>The ring drawn around the focused button; it sits last on the canvas so it draws on top.</summary>
    public RectTransform? Ring { get; set; }

    public FocusEntry? Focused => focused;

    /// <summary>Where the focus goes when the focused button leaves the screen (the buy button once bought).</summary>
    public FocusEntry? Home { get; set; }
    public IReadOnlyList<FocusEntry> Entries => entries;

    /// <summary>
    /// Adds a button: its pointer events run the same handlers that the keys do, unless the button already answers
    /// the pointer itself (<paramref name="hookPointer"/> false).
    /// </summary>
    public FocusEntry Add(Button button, Action<SceneObject>? click, Action<SceneObject>? press = null, Action<SceneObject>? release = null,
        bool cancels = false, Func<bool>? available = null, bool hookPointer = true)
    {
        var e = new FocusEntry { Button = button, Press = press, Release = release, Click = click, Cancels = cancels, Available = available };
        if (!hookPointer)
        {
            entries.Add(e);
            return e;
        }
        if (press is not null) button.OnPress += press;
        if (release is not null) button.OnRelease += release;
        if (click is not null) button.OnClick += click;
        entries.Add(e);
        return e;
    }

    /// <summary>Moves the focus to an entry (the one a screen opens on, or the one a dialog opens on).</summary>
    public void Focus(FocusEntry? entry) => focused = Home = entry;

    // A phone has no keys to move a focus with: the ring waits there for a pad's first press.
    protected override void OnStart() =>
        ringShown = (Runtime.GetService<InputState>()?.Platform ?? RuntimePlatform.Desktop) == RuntimePlatform.Desktop;

    protected override void OnFrame()
    {
        var input = Runtime.GetService<InputState>();
        if (input is null) return;
        var modal = Runtime.GetService<UISystem>()?.ActiveModal;

        // The mouse leads the focus: the ring follows it onto a button and hides when it leaves them.
        if (input.PointerDelta.LengthSquared() > 1f)
        {
            var hovered = Hovered(modal);
            ringShown = hovered is not null;
            if (hovered is not null) focused = hovered;
        }

        if (heldByKey is { } h && !AnyDown(input, Choose, ChoosePad))
        {
            heldByKey = null;
            h.Held = false;
            if (h.Button.Object.ActiveInHierarchy)
            {
                h.Release?.Invoke(h.Button.Object);
                h.Click?.Invoke(h.Button.Object);
            }
        }

        // A dialog takes the focus while it is up and gives it back when it closes.
        if (focused is null || !Usable(focused, modal))
        {
            if (parked is not null && Usable(parked, modal))
            {
                focused = parked;
                parked = null;
            }
            else
            {
                if (focused is not null && modal is not null && parked is null) parked = focused;
                focused = Home is not null && Usable(Home, modal) ? Home : FirstUsable(modal);
            }
        }

        var dir = Direction(input);
        if (dir != Vector2.Zero)
        {
            ringShown = true;
            if (focused is not null) focused = Nearest(focused, dir, modal) ?? focused;
        }

        if (heldByKey is null && focused is not null && AnyPressed(input, Choose, ChoosePad))
        {
            ringShown = true;
            heldByKey = focused;
            focused.Held = true;
            focused.Press?.Invoke(focused.Button.Object);
        }

        if (heldByKey is null && (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East)) && FirstCancel(modal) is { } back)
        {
            back.Press?.Invoke(back.Button.Object);
            back.Release?.Invoke(back.Button.Object);
            back.Click?.Invoke(back.Button.Object);
        }

        PlaceRing();
    }

    private void PlaceRing()
    {
        if (Ring is null) return;
        bool show = ringShown && focused is not null && focused.Button.Object.ActiveInHierarchy;
        if (Ring.Object.ActiveSelf != show) Ring.Object.SetActive(show);
        if (!show) return;
        var r = focused!.Button.Object.GetComponent<RectTransform>()!.Rect;
        const float pad = 7f;
        Ring.Place(Anchor.TopLeft, new Vector2(r.Width + 2 * pad, r.Height + 2 * pad), new Vector2(r.X - pad, r.Y - pad), Vector2.Zero);
    }

    private static Vector2 Direction(InputState input)
    {
        if (input.WasPressed(Key.Left) || input.WasPressed(GamepadButton.DpadLeft)) return new Vector2(-1, 0);
        if (input.WasPressed(Key.Right) || input.WasPressed(GamepadButton.DpadRight)) return new Vector2(1, 0);
        if (input.WasPressed(Key.Up) || input.WasPressed(GamepadButton.DpadUp)) return new Vector2(0, -1);
        if (input.WasPressed(Key.Down) || input.WasPressed(GamepadButton.DpadDown)) return new Vector2(0, 1);
        return Vector2.Zero;
    }

    /// <summary>The closest usable button whose centre lies that way, favouring those straight ahead.</summary>
    private FocusEntry? Nearest(FocusEntry from, Vector2 dir, RectTransform? modal)
    {
        var a = Centre(from);
        FocusEntry? best = null;
        float bestScore = float.MaxValue;
        foreach (var e in entries)
        {
            if (e == from || !Usable(e, modal)) continue;
            var d = Centre(e) - a;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2.5f * across;
            if (score < bestScore) (best, bestScore) = (e, score);
        }
        return best;
    }

    private FocusEntry? Hovered(RectTransform? modal)
    {
        foreach (var e in entries)
            if (e.Button.IsHovered && Usable(e, modal)) return e;
        return null;
    }

    private FocusEntry? FirstCancel(RectTransform? modal)
    {
        foreach (var e in entries)
            if (e.Cancels && Usable(e, modal)) return e;
        return null;
    }

    private static Vector2 Centre(FocusEntry e) => e.Button.Object.GetComponent<RectTransform>()!.Rect.Center;

    private FocusEntry? FirstUsable(RectTransform? modal)
    {
        foreach (var e in entries)
            if (Usable(e, modal)) return e;
        return null;
    }

    private static bool Usable(FocusEntry e, RectTransform? modal)
    {
        var o = e.Button.Object;
        if (!o.ActiveInHierarchy || !e.Button.Interactable) return false;
        if (e.Available is { } ok && !ok()) return false;
        if (modal is null) return true;
        for (var p = o; p is not null; p = p.Parent)
            if (p == modal.Object) return true;
        return false;
    }

    private static bool AnyDown(InputState input, Key[] keys, GamepadButton[] pads)
    {
        foreach (var k in keys)
            if (input.IsDown(k)) return true;
        foreach (var p in pads)
            if (input.IsDown(p)) return true;
        return false;
    }

    private static bool AnyPressed(InputState input, Key[] keys, GamepadButton[] pads)
    {
        foreach (var k in keys)
            if (input.WasPressed(k)) return true;
        foreach (var p in pads)
            if (input.WasPressed(p)) return true;
        return false;
    }
}
