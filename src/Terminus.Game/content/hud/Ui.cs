using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;

namespace Terminus.Game.content.hud;

/// <summary>Small builders for the game's widgets, so layouts read as a description of the screen.</summary>
public static class Ui
{
    public static readonly Rgba Panel = new(0.08f, 0.1f, 0.14f, 0.86f);
    public static readonly Rgba PanelLight = new(0.16f, 0.19f, 0.25f, 0.92f);
    public static readonly Rgba Accent = new(1f, 0.74f, 0.12f);
    public static readonly Rgba Go = new(0.18f, 0.68f, 0.32f);
    public static readonly Rgba Stop = new(0.86f, 0.22f, 0.18f);
    public static readonly Rgba Neutral = new(0.24f, 0.42f, 0.78f);
    public static readonly Rgba Muted = new(0.75f, 0.8f, 0.88f);

    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Place(anchor, size, offset, pivot);
        return o;
    }

    public static SceneObject Fill(SceneObject parent, string name, float margin = 0)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Stretch(margin, margin, margin, margin);
        return o;
    }

    public static Image Box(SceneObject o, Rgba color, float radius = 12f)
    {
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    public static Text Label(SceneObject parent, string name, string content, float size, Vector2 anchor, Vector2 box,
        Vector2 offset = default, TextAlign align = TextAlign.Center, bool bold = false, Rgba? color = null, bool shadow = true)
    {
        var o = Element(parent, name, anchor, box, offset);
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.Size = size;
        t.Alignment = align;
        t.Bold = bold;
        t.Shadow = shadow;
        t.Color = color ?? Rgba.White;
        return t;
    }

    /// <summary>Height of a key cap in a button's corner, and its inset from the button's edges.</summary>
    public const float KeyCapHeight = 18f, KeyCapInset = 4f;

    /// <summary>Width of a key cap for a key name: a margin plus a little per character.</summary>
    public static float KeyCapWidth(string key) => 10f + 7.8f * key.Length;

    /// <summary>Whether the game runs where a keyboard is the way to play; a phone shows no key hints.</summary>
    public static bool ShowsKeys(Runtime runtime) =>
        (runtime.GetService<InputState>()?.Platform ?? RuntimePlatform.Desktop) == RuntimePlatform.Desktop;

    /// <summary>
    /// A rounded button with a caption and, where a keyboard is in use, a small key cap in its top right corner.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset,
        Rgba color, string? keyHint = null, float textSize = 26f)
    {
        var o = Element(parent, name, anchor, size, offset);
        Box(o, color, Math.Min(size.X, size.Y) * 0.22f);
        var b = o.AddComponent<Button>();
        var t = Fill(o, "caption").AddComponent<Text>();
        t.Content = caption;
        t.Size = textSize;
        t.Bold = true;
        t.Shadow = true;
        if (keyHint is not null && ShowsKeys(parent.Scene.Runtime)) KeyCap(o, keyHint);
        return b;
    }

    /// <summary>A key's name on a dark rounded cap, in the corner of a button.</summary>
    public static SceneObject KeyCap(SceneObject button, string key)
    {
        var cap = Element(button, "key", Anchor.TopRight, new Vector2(KeyCapWidth(key), KeyCapHeight), new Vector2(-KeyCapInset, KeyCapInset));
        Box(cap, new Rgba(0f, 0f, 0f, 0.34f), 5f).RaycastTarget = false;
        var t = Fill(cap, "label").AddComponent<Text>();
        t.Content = key;
        t.Size = 13;
        t.Bold = true;
        t.Color = new Rgba(1, 1, 1, 0.86f);
        return cap;
    }

    /// <summary>A white image in the middle of a button, for a button that shows a symbol rather than a word.</summary>
    public static Image Icon(Button button, Sprite sprite, float size)
    {
        var o = Element(button.Object, "icon", Anchor.Center, new Vector2(size, size));
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A bold chevron pointing left or right, for the steering buttons.</summary>
    public static Sprite Chevron(Runtime runtime, bool right)
    {
        string name = right ? "hud-chevron-right" : "hud-chevron-left";
        var lib = SpriteLibrary.Of(runtime);
        if (!lib.Has(name))
            lib.Define(name, () => Sprite.Paint(name, 96, p =>
            {
                var q = right ? p : new Vector2(1 - p.X, p.Y);
                float d = MathF.Min(Segment(q, new(0.34f, 0.18f), new(0.68f, 0.5f)), Segment(q, new(0.68f, 0.5f), new(0.34f, 0.82f)));
                return d <= 0.085f ? Rgba.White : Rgba.Clear;
            }));
        return lib.Load(name)!;

        static float Segment(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + ab * t);
        }
    }

    /// <summary>A centred modal card with a title and body; buttons go in its returned object.</summary>
    public static (SceneObject dialog, SceneObject card, Text body) Dialog(SceneObject canvas, string name, string title, string body, Vector2 size)
    {
        var dialog = Fill(canvas, name);
        Box(dialog, new Rgba(0, 0, 0, 0.45f), 0);
        dialog.GetComponent<RectTransform>()!.Modal = true;
        var card = Element(dialog, "card", Anchor.Center, size);
        Box(card, Panel, 22f);
        var stripe = Element(card, "stripe", Anchor.Top, new Vector2(size.X, 8), Vector2.Zero);
        Box(stripe, Accent, 4f);
        Label(card, "title", title, 40, Anchor.Top, new Vector2(size.X - 40, 60), new Vector2(0, 22), bold: true, color: Accent);
        var text = Label(card, "body", body, 24, Anchor.Top, new Vector2(size.X - 60, size.Y - 200), new Vector2(0, 92), TextAlign.Top, color: Muted, shadow: false);
        dialog.SetActive(false);
        return (dialog, card, text);
    }
}
