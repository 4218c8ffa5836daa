using Terminus.Engine.Rendering;

namespace Terminus.Engine.UI;

public enum FillMethod
{
    /// <summary>The whole image, whatever the fill amount.</summary>
    None,
    /// <summary>Filled from the left (or from the right when <see cref="Image.FillFromEnd"/>).</summary>
    Horizontal,
    /// <summary>Filled from the bottom (or from the top when <see cref="Image.FillFromEnd"/>).</summary>
    Vertical,
    /// <summary>A pie filled clockwise from twelve o'clock (anticlockwise when <see cref="Image.FillFromEnd"/>).</summary>
    Radial,
}

/// <summary>A coloured or sprite rectangle. <see cref="Behaviour.Enabled"/> hides it without deactivating the object.</summary>
public sealed class Image : Behaviour
{
    private float fillAmount = 1f;

    public Rgba Color { get; set; } = Rgba.White;
    public Sprite? Sprite { get; set; }

    /// <summary>Rounded corners in canvas units; 0 for square.</summary>
    public float CornerRadius { get; set; }

    public FillMethod FillMethod { get; set; }
    public bool FillFromEnd { get; set; }

    /// <summary>How much of the image shows, always within [0, 1] (NaN counts as 0).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the image catches the pointer (and so hides what lies beneath from it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public Image Use(string spriteName)
    {
        Sprite = SpriteLibrary.Of(Runtime).Load(spriteName);
        return this;
    }
}

public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>A line (or lines) of text inside its rectangle.</summary>
public sealed class Text : Behaviour
{
    private string content = "";
    private char[] chars = [];
    private int charCount;
    private bool inChars;

    /// <summary>The words. After <see cref="SetContent"/> the string is made the first time it is read.</summary>
    public string Content
    {
        get
        {
            if (inChars)
            {
                content = new string(chars, 0, charCount);
                inChars = false;
            }
            return content;
        }
        set
        {
            content = value ?? "";
            inChars = false;
        }
    }

    /// <summary>The words as they are held, without making a string of them.</summary>
    public ReadOnlySpan<char> Chars => inChars ? chars.AsSpan(0, charCount) : content.AsSpan();

    /// <summary>
    /// Sets the words from characters kept in the label's own buffer: a readout that changes with a number many
    /// times a second then leaves nothing behind.
    /// </summary>
    public void SetContent(ReadOnlySpan<char> words)
    {
        if (chars.Length < words.Length) chars = new char[Math.Max(words.Length, Math.Max(64, 2 * chars.Length))];
        words.CopyTo(chars);
        charCount = words.Length;
        inChars = true;
    }

    /// <summary>Height of the font in canvas units.</summary>
    public float Size { get; set; } = 28f;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }

    /// <summary>A soft dark shadow under the glyphs, for text over the 3D scene.</summary>
    public bool Shadow { get; set; }
}

/// <summary>
/// A pressable rectangle. Press fires when the pointer goes down over it, release when that pointer comes up
/// (wherever it is), and click when it comes up over the same button. Handlers get the button's object.
/// </summary>
public sealed class Button : Behaviour
{
    public bool Interactable { get; set; } = true;

    public event Action<SceneObject>? OnPress;
    public event Action<SceneObject>? OnRelease;
    public event Action<SceneObject>? OnClick;

    /// <summary>True from press until release.</summary>
    public bool IsHeld { get; internal set; }

    /// <summary>True while the pointer is over the button.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Colour multiplied into the button's image while it is held.</summary>
    public Rgba PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    internal void Press() => Guarded(OnPress, "OnPress");

    internal void Release() => Guarded(OnRelease, "OnRelease");

    internal void Click() => Guarded(OnClick, "OnClick");

    private void Guarded(Action<SceneObject>? handlers, string what) => Handlers.Run(this, handlers, what);
}

/// <summary>
/// Click detection on a 3D object: press, release and click as for a <see cref="Button"/>, picked through the
/// object's mesh renderers (or colliders when a scene picker is registered) under the pointer.
/// </summary>
public sealed class Clickable : Behaviour
{
    public event Action<SceneObject>? OnPress;
    public event Action<SceneObject>? OnRelease;
    public event Action<SceneObject>? OnClick;

    public bool IsHeld { get; internal set; }

    // The pointer router exists once anything can be clicked.
    protected internal override void OnEnable() => UISystem.For(Runtime);

    internal void Fire(Action<SceneObject>? handlers, string what) => Handlers.Run(this, handlers, what);

    internal void Press() => Fire(OnPress, "OnPress");

    internal void Release() => Fire(OnRelease, "OnRelease");

    internal void Click() => Fire(OnClick, "OnClick");
}

/// <summary>
/// Runs press, release and click handlers one by one through the lifecycle's guard, so a failing handler is
/// reported like any failing behaviour step (rate-limited) and the others still run.
/// </summary>
internal static class Handlers
{
    public static void Run(Behaviour owner, Action<SceneObject>? handlers, string what)
    {
        if (handlers is null) return;
        var life = owner.Runtime.Lifecycle;
        if (handlers.HasSingleTarget)
        {
            life.Guard(owner, what, handlers, static (b, h) => h(b.Object));
            return;
        }
        foreach (var h in handlers.GetInvocationList())
            life.Guard(owner, what, (Action<SceneObject>)h, static (b, h) => h(b.Object));
    }
}
