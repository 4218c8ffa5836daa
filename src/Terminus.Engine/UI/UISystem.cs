using System.Numerics;
using Terminus.Engine.Input;
using Terminus.Engine.Rendering;

namespace Terminus.Engine.UI;

/// <summary>Finds the scene object under a ray; a physics world can offer one that tests colliders.</summary>
public interface IScenePicker
{
    SceneObject? Pick(WorldRay ray, float maxDistance);
}

/// <summary>Picks the nearest pickable mesh renderer whose oriented bounding box the ray meets.</summary>
public sealed class BoundsPicker(RenderRegistry registry) : IScenePicker
{
    public SceneObject? Pick(WorldRay ray, float maxDistance)
    {
        SceneObject? best = null;
        float bestT = maxDistance;
        Test(registry.Movable);
        Test(registry.Static);
        return best;

        void Test(List<MeshRenderer> list)
        {
            foreach (var m in list)
            {
                if (!m.Pickable) continue;
                var t = m.IntersectBounds(ray.Origin, ray.Direction);
                if (t is float d && d < bestT)
                {
                    bestT = d;
                    best = m.Object;
                }
            }
        }
    }
}

/// <summary>One laid-out UI element, in drawing order (later ones lie on top).</summary>
public readonly record struct UIElement(RectTransform Rect, Canvas Canvas, Image? Image, Text? Text, Button? Button, Sketch? Sketch = null)
{
    public SceneObject Object => Rect.Object;
}

/// <summary>
/// Lays out every canvas and routes the pointer: presses go to the topmost button under the pointer, else to a
/// clickable 3D object under it; an open modal panel blocks everything outside itself. Runs as the frame's
/// interface sampler, after the devices are read and before behaviours' frame steps, so handlers fire there.
/// </summary>
public sealed class UISystem : IFrameSampler
{
    private readonly Runtime runtime;
    private readonly List<UIElement> drawList = new();
    private readonly List<Canvas> sorted = new();
    private Button? heldButton;
    private Clickable? heldClickable;
    private Button? hovered;

    private UISystem(Runtime runtime) => this.runtime = runtime;

    public static UISystem For(Runtime runtime)
    {
        var s = runtime.GetService<UISystem>();
        if (s is null)
        {
            s = new UISystem(runtime);
            runtime.SetService(s);
            runtime.AddSampler(SampleStage.Interface, s);
        }
        return s;
    }

    public List<Canvas> Canvases { get; } = new();

    /// <summary>Elements of the last layout, bottom first.</summary>
    public IReadOnlyList<UIElement> DrawList => drawList;

    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    public Button? HeldButton => heldButton;
    public Clickable? HeldClickable => heldClickable;

    /// <summary>The modal panel in force: the topmost active one, or null.</summary>
    public RectTransform? ActiveModal { get; private set; }

    public void Layout(Vector2 screen)
    {
        ScreenSize = screen;
        drawList.Clear();
        ActiveModal = null;
        sorted.Clear();
        // Insertion sort is stable: equal sort orders keep the order they were enabled in.
        foreach (var c in Canvases)
        {
            int at = sorted.Count;
            while (at > 0 && sorted[at - 1].SortOrder > c.SortOrder) at--;
            sorted.Insert(at, c);
        }
        foreach (var canvas in sorted)
        {
            float k = canvas.ScaleFor(screen);
            canvas.Scale = k;
            canvas.Rect = new UIRect(0, 0, screen.X / k, screen.Y / k);
            foreach (var child in canvas.Object.Children) Visit(child, canvas, canvas.Rect, 1f);
        }
    }

    private void Visit(SceneObject o, Canvas canvas, UIRect parent, float parentScale)
    {
        if (!o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        var rect = parent;
        float scale = parentScale;
        if (rt is not null)
        {
            rect = rt.Resolve(parent);
            // The object's own scale shrinks or grows it about its pivot (press feedback sets 0.8).
            var ls = o.Transform.LocalScale;
            if (ls.X != 1f || ls.Y != 1f)
            {
                var pivotAt = new Vector2(rect.X, rect.Y) + rt.Pivot * new Vector2(rect.Width, rect.Height);
                var size = new Vector2(rect.Width * ls.X, rect.Height * ls.Y);
                var min = pivotAt - rt.Pivot * size;
                rect = new UIRect(min.X, min.Y, size.X, size.Y);
            }
            scale *= ls.Y;
            rt.Scale = scale;
            rt.Rect = rect;
            rt.ScreenRect = rect.Scaled(canvas.Scale, Vector2.Zero);
            var img = o.GetComponent<Image>();
            var txt = o.GetComponent<Text>();
            var btn = o.GetComponent<Button>();
            var sketch = o.GetComponent<Sketch>();
            drawList.Add(new UIElement(rt, canvas, img, txt, btn, sketch));
            if (rt.Modal) ActiveModal = rt;
        }
        foreach (var c in o.Children) Visit(c, canvas, rect, scale);
    }

    /// <summary>What the pointer finds at a window pixel.</summary>
    public enum HitKind { Nothing, Element, Blocked }

    /// <summary>The topmost pointer-catching element at a window pixel, honouring an open modal panel.</summary>
    public (HitKind kind, UIElement element) HitTest(Vector2 pixel)
    {
        var modal = ActiveModal;
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var e = drawList[i];
            if (modal is not null && !IsUnder(e.Object, modal.Object)) continue;
            bool catches = (e.Image is { IsActiveAndEnabled: true, RaycastTarget: true }) || (e.Button is { IsActiveAndEnabled: true });
            if (catches && e.Rect.ScreenRect.Contains(pixel)) return (HitKind.Element, e);
        }
        return (modal is not null ? HitKind.Blocked : HitKind.Nothing, default);
    }

    /// <summary>The button that handles a press at a pixel: on the element hit or its nearest ancestor.</summary>
    public Button? ButtonAt(Vector2 pixel)
    {
        var (kind, e) = HitTest(pixel);
        if (kind != HitKind.Element) return null;
        var b = e.Object.GetComponentInParent<Button>();
        return b is { IsActiveAndEnabled: true, Interactable: true } ? b : null;
    }

    /// <summary>The clickable 3D object under a pixel, when no UI element is in the way.</summary>
    public Clickable? ClickableAt(Vector2 pixel)
    {
        if (HitTest(pixel).kind != HitKind.Nothing) return null;
        var cam = Camera.Current(runtime);
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(pixel, ScreenSize);
        var picker = runtime.GetService<IScenePicker>() ?? new BoundsPicker(RenderRegistry.For(runtime));
        var hit = picker.Pick(ray, cam.Far);
        var c = hit?.GetComponentInParent<Clickable>();
        return c is { IsActiveAndEnabled: true } ? c : null;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    public void Sample()
    {
        var input = runtime.GetService<InputState>();
        if (input is null) return;
        Route(input);
    }

    /// <summary>Delivers this frame's pointer edges. Keys play no part, so a held button stays held while typing.</summary>
    public void Route(InputState input)
    {
        Layout(input.ScreenSize);
        var p = input.PointerPosition;
        var over = ButtonAt(p);
        if (hovered is not null && hovered != over) hovered.IsHovered = false;
        hovered = over;
        if (over is not null) over.IsHovered = true;

        if (input.WasPressed(PointerButton.Left) && heldButton is null && heldClickable is null)
        {
            if (over is not null)
            {
                heldButton = over;
                over.IsHeld = true;
                over.Press();
            }
            else if (ClickableAt(p) is { } c)
            {
                heldClickable = c;
                c.IsHeld = true;
                c.Press();
            }
        }
        if (input.WasReleased(PointerButton.Left))
        {
            if (heldButton is { } b)
            {
                heldButton = null;
                b.IsHeld = false;
                if (b.IsActiveAndEnabled)
                {
                    b.Release();
                    if (ButtonAt(p) == b) b.Click();
                }
            }
            if (heldClickable is { } c)
            {
                heldClickable = null;
                c.IsHeld = false;
                if (c.IsActiveAndEnabled)
                {
                    c.Release();
                    if (ClickableAt(p) == c) c.Click();
                }
            }
        }
    }
}
