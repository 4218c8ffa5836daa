/*
 * Supplies the shared frame and parts of the menu screens. A screen calls Begin for its sound,
 * canvas and focus, adds widgets through the helpers, and calls End last to put the focus ring on
 * top. Begin also runs Install, which defines the menu sprites in the runtime's sprite library, so
 * Icon and other users can load them by name. The Screen record carries the canvas, focus and
 * sound between these calls, and Button needs it to register each button with the focus.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Audio;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using Terminus.Game.content.hud;
using Terminus.Game.menus;
using Terminus.Game.services;

namespace Terminus.Game.content.menus;

/// <summary>What every menu screen is made of: its sound effects, its canvas with the keyboard focus, the menus' look.</summary>
public static class MenuKit
{
    public static readonly Rgba Ink = Rgba.FromHex("#0b111c");
    public static readonly Rgba Card = new(0.06f, 0.08f, 0.12f, 0.9f);
    public static readonly Rgba CardEdge = new(1f, 1f, 1f, 0.07f);
    public static readonly Rgba Ghost = new(1f, 1f, 1f, 0.1f);

    /// <summary>Top of the screens' top row, in canvas units: below the banner strip that the ads keep at the top.</summary>
    public const float TopRow = 70f;

    /// <summary>
    /// These names are the keys under which Install defines the sprites; load through them so that
    /// the definition and its users cannot drift apart.
    /// </summary>
    public const string Lock = "menu-lock";
    public const string Tick = "menu-tick";
    public const string Person = "menu-person";
    public const string Coin = "menu-coin";
    public const string Play = "menu-play";
    public const string Vignette = "menu-vignette";
    public const string Glow = "menu-glow";

    public sealed record Screen(SceneObject Canvas, MenuFocus Focus, SoundManager Sound);

    /// <summary>The scene's sound effects, the canvas over the stage and the keyboard focus with its ring.</summary>
    public static Screen Begin(Scene s)
    {
        // Must come before the vignette is loaded below, since this is what defines it.
        Install(s.Runtime);
        var soundObj = s.CreateObject("SoundManager");
        var sounds = Sounds.For(s.Runtime);
        var sound = soundObj.AddComponent(new SoundManager
        {
            source1 = soundObj.AddComponent(new AudioSource { SpatialBlend = 0, Volume = 0.8f }),
            source2 = soundObj.AddComponent(new AudioSource { SpatialBlend = 0, Volume = 0.9f }),
            buttonclick = sounds.ButtonClick,
            HornSoundclip = sounds.Horn,
        });
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var focus = canvas.AddComponent<MenuFocus>();
        // The first child of the canvas, so it draws beneath the widgets added later; it ignores
        // the pointer because it covers the whole canvas.
        var vignette = Ui.Fill(canvas, "vignette");
        var v = vignette.AddComponent<Image>();
        v.Sprite = SpriteLibrary.Of(s.Runtime).Load(Vignette);
        v.RaycastTarget = false;
        return new Screen(canvas, focus, sound);
    }

    /// <summary>The focus ring goes last so it draws over everything, dialogs included.</summary>
    public static void End(Screen screen)
    {
        var ring = Ui.Element(screen.Canvas, "focus", Anchor.TopLeft, new Vector2(10, 10));
        // Each row is one side: top, bottom, left, right. The anchors stretch the bar along its
        // side, the size adds only the 4-unit thickness, and the pivot makes it grow inwards, so
        // the frame follows whatever size the ring is given.
        foreach (var (min, max, size, pivot) in new (Vector2, Vector2, Vector2, Vector2)[]
        {
            (new(0, 0), new(1, 0), new(0, 4), new(0.5f, 0)),
            (new(0, 1), new(1, 1), new(0, 4), new(0.5f, 1)),
            (new(0, 0), new(0, 1), new(4, 0), new(0, 0.5f)),
            (new(1, 0), new(1, 1), new(4, 0), new(1, 0.5f)),
        })
        {
            var bar = ring.CreateChild("edge");
            var rt = bar.AddComponent<RectTransform>();
            rt.AnchorMin = min;
            rt.AnchorMax = max;
            rt.SizeDelta = size;
            rt.Pivot = pivot;
            var img = bar.AddComponent<Image>();
            img.Color = Ui.Accent;
            img.CornerRadius = 2f;
            img.RaycastTarget = false;
        }
        // The focus has no ring until this point, so a screen that sets its first focus does so
        // after End.
        screen.Focus.Ring = ring.GetComponent<RectTransform>();
    }

    /// <summary>
    /// A menu button worked by pointer, keys and pad alike. With <paramref name="release"/> (the component's release
    /// half of press feedback) it shrinks while held, and the release runs again after the handler, which shrinks it.
    /// </summary>
    public static (Button button, FocusEntry entry) Button(Screen screen, SceneObject parent, string name, string caption, Vector2 anchor,
        Vector2 size, Vector2 offset, Rgba color, Action<SceneObject> click, Action<SceneObject>? release = null, float textSize = 28f,
        bool cancels = false, Func<bool>? available = null)
    {
        // No key hint is passed, so menu buttons get no key cap from here. The entry is returned
        // beside the button for callers that want to focus it later, as the level screen does with
        // its first open route.
        var b = Ui.Button(parent, name, caption, anchor, size, offset, color, textSize: textSize);
        Action<SceneObject> onClick = release is null ? click : o => { click(o); release(o); };
        // Press and release go in as a pair: without a release the button gets no press feedback
        // either, since nothing would restore its size.
        var e = screen.Focus.Add(b, onClick, press: release is null ? null : PressFeedback.Press, release: release,
            cancels: cancels, available: available);
        return (b, e);
    }

    /// <summary>A dark card with a faint edge, the base of every panel.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, float radius = 18f)
    {
        // The edge is the outer object and the card sits inside it with a margin of 1: a size of
        // 300 by 200 gives an edge of 302 by 202 and a card of exactly 300 by 200. The caller
        // receives the card, so moving or hiding the whole panel means acting on its parent.
        var edge = Ui.Element(parent, name, anchor, size + new Vector2(2, 2), offset);
        Ui.Box(edge, CardEdge, radius + 1).RaycastTarget = false;
        var card = Ui.Fill(edge, "card", 1f);
        Ui.Box(card, Card, radius);
        return card;
    }

    /// <summary>A small caps heading over a value, for the figures and prices.</summary>
    public static Text Figure(SceneObject parent, string name, string heading, string value, Vector2 offset, float width, float valueSize = 30f, Rgba? color = null)
    {
        Ui.Label(parent, name + "-heading", heading, 15, Anchor.TopLeft, new Vector2(width, 22), offset, TextAlign.Left, bold: true, color: Ui.Muted, shadow: false);
        // Only the value's label is returned, so the caller can change the figure later; the
        // heading stays as built. The value starts 22 lower, which is the heading's height.
        return Ui.Label(parent, name, value, valueSize, Anchor.TopLeft, new Vector2(width, valueSize + 8), offset + new Vector2(0, 22), TextAlign.Left, bold: true, color: color, shadow: false);
    }

    /// <summary>
    /// Draws one of the named sprites without taking clicks, so a button under it still works.
    /// Lock, Tick, Person and Play are painted white to leave their colour to the tint; Coin brings
    /// its own colours.
    /// </summary>
    public static Image Icon(SceneObject parent, string name, string sprite, Vector2 anchor, float size, Vector2 offset, Rgba? tint = null)
    {
        var o = Ui.Element(parent, name, anchor, new Vector2(size, size), offset);
        var img = o.AddComponent<Image>();
        img.Sprite = SpriteLibrary.Of(parent.Scene.Runtime).Load(sprite);
        img.Color = tint ?? Rgba.White;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>The screen's title at the top, over a soft band.</summary>
    public static void Title(SceneObject canvas, string title, string? subtitle = null)
    {
        Ui.Label(canvas, "title", title, 46, Anchor.Top, new Vector2(800, 60), new Vector2(0, TopRow - 4), bold: true, color: Rgba.White);
        if (subtitle is not null)
            Ui.Label(canvas, "subtitle", subtitle, 20, Anchor.Top, new Vector2(900, 30), new Vector2(0, TopRow + 54), color: Ui.Muted);
    }

    /// <summary>
    /// Safe to repeat: the lock sprite stands for the whole set, so when it is present nothing is
    /// defined again. Define new menu sprites below this test. The painters work in coordinates
    /// from 0 to 1 across the square, with y growing downwards.
    /// </summary>
    public static void Install(Runtime runtime)
    {
        var lib = SpriteLibrary.Of(runtime);
        if (lib.Has(Lock)) return;
        lib.Define(Lock, () => Sprite.Paint(Lock, 96, p =>
        {
            // The body spans y from 0.44 to 0.86. The shackle is a ring of radius 0.2 cut off at
            // 0.46, just below the body's top, so the two join without a gap; the keyhole is a
            // circle with a slot under it.
            var q = p - new Vector2(0.5f, 0.5f);
            bool body = MathF.Abs(q.X) < 0.3f && q.Y > -0.06f && q.Y < 0.36f;
            float shackle = MathF.Abs(Vector2.Distance(p, new Vector2(0.5f, 0.42f)) - 0.2f);
            bool arc = shackle < 0.055f && p.Y < 0.46f;
            bool hole = Vector2.Distance(p, new Vector2(0.5f, 0.62f)) < 0.06f || (MathF.Abs(q.X) < 0.025f && q.Y > 0.1f && q.Y < 0.24f);
            return (body || arc) && !hole ? Rgba.White : Rgba.Clear;
        }));
        lib.Define(Tick, () => Sprite.Paint(Tick, 64, p =>
        {
            // Two strokes meet at (0.42, 0.74). Taking the smaller distance joins them, and the
            // 0.085 limit is half the stroke's thickness.
            float d = MathF.Min(Seg(p, new(0.2f, 0.52f), new(0.42f, 0.74f)), Seg(p, new(0.42f, 0.74f), new(0.8f, 0.28f)));
            return d < 0.085f ? Rgba.White : Rgba.Clear;
        }));
        lib.Define(Person, () => Sprite.Paint(Person, 64, p =>
        {
            bool head = Vector2.Distance(p, new Vector2(0.5f, 0.25f)) < 0.16f;
            // The shoulders are the top of an ellipse centred near the bottom edge, about 0.35 in
            // half-width; they begin near y = 0.50, leaving a gap under the head, which ends at
            // 0.41.
            var b = p - new Vector2(0.5f, 0.95f);
            bool body = b.X * b.X / 0.12f + b.Y * b.Y / 0.2f < 1f && p.Y > 0.47f;
            return head || body ? Rgba.White : Rgba.Clear;
        }));
        lib.Define(Coin, () => Sprite.Paint(Coin, 64, p =>
        {
            float r = Vector2.Distance(p, new Vector2(0.5f));
            // Tested from the outside in: clear beyond 0.46, a dark rim down to 0.38, then the
            // face with its upright bar.
            if (r > 0.46f) return Rgba.Clear;
            if (r > 0.38f) return Rgba.FromHex("#c98a06");
            var q = p - new Vector2(0.5f);
            bool mark = MathF.Abs(q.X) < 0.05f && MathF.Abs(q.Y) < 0.2f;
            return mark ? Rgba.FromHex("#c98a06") : Rgba.FromHex("#ffcf3a");
        }));
        lib.Define(Play, () => Sprite.Paint(Play, 64, p =>
        {
            // The allowed half-height shrinks towards the right: about 0.30 at x = 0.3 and 0 at x
            // = 0.78, which makes the triangle's tip.
            bool inside = p.X > 0.3f && p.X < 0.78f && MathF.Abs(p.Y - 0.5f) < (0.78f - p.X) * 0.62f;
            return inside ? Rgba.White : Rgba.Clear;
        }));
        lib.Define(Vignette, () => Sprite.Paint(Vignette, 128, p =>
        {
            var q = (p - new Vector2(0.5f)) * 2f;
            // Distance is 0 in the centre, 1 at the middle of a side and about 1.41 in a corner.
            // Nothing darkens within 0.75; the square then eases it in, giving an alpha near 0.08
            // at mid-side and 0.55 in the corners.
            float e = Math.Clamp((q.Length() - 0.75f) / 0.75f, 0f, 1f);
            return new Rgba(0.02f, 0.03f, 0.06f, e * e * 0.7f);
        }));
        lib.Define(Glow, () => Sprite.Paint(Glow, 128, p =>
        {
            float r = Vector2.Distance(p, new Vector2(0.5f)) * 2f;
            // Fades from 0.55 alpha in the centre to nothing at the middle of each side, so the
            // square sprite shows no border; halfway out, a is 0.5 and the alpha about 0.14.
            float a = Math.Clamp(1f - r, 0f, 1f);
            return new Rgba(1f, 0.78f, 0.25f, a * a * 0.55f);
        }));

        // Distance from p to the stroke from a to b. The projection is clamped to the ends, which
        // rounds them: with a = (0, 0), b = (1, 0) and p = (1.5, 0), t is held at 1 and the result
        // is 0.5. The two ends must differ, or the division is by zero.
        static float Seg(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + ab * t);
        }
    }
}
