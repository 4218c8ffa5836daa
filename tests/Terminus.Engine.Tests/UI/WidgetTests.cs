/*
 * Exercises layout, hit testing, press routing, modals, scene picking and label text through the
 * public surface of the engine. Most tests build a small canvas with UITestScene, drive the
 * pointer frame by frame and compare the recorded handler calls with an exact list. Positions are
 * in pixels; at the default 1280 x 720 window one canvas unit is one pixel, so the expected
 * numbers can be worked out from the sizes and offsets given to Place. SceneFixtures supplies the
 * camera and box for the tests that click on objects in the scene rather than on widgets.
 */
using System.Numerics;
using Terminus.Engine.Input;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;

namespace Terminus.Engine.Tests.UI;

public class HitTestingTests
{
    // A 200 x 80 button 20 units in from the bottom-right corner, at several window sizes.
    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(2560, 1440, 2.0f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1920, 1080, 1.5f)]
    public void Anchored_rect_scales_with_the_window(float w, float h, float scale)
    {
        // The right and bottom edges sit 20 units in, so the left edge is 20 + 200 = 220 units
        // from the right and the top is 20 + 80 = 100 from the bottom. At 640 x 360 the scale is
        // 0.5, which gives X = 640 - 110 = 530 and Y = 360 - 50 = 310.
        var t = new UITestScene((t, _) => t.AddButton("Go", Anchor.BottomRight, new Vector2(200, 80), new Vector2(-20, -20)), new Vector2(w, h));
        var rt = t.Canvas.FindChild("Go")!.GetComponent<RectTransform>()!;
        Assert.Equal(w - 220 * scale, rt.ScreenRect.X, 2);
        Assert.Equal(h - 100 * scale, rt.ScreenRect.Y, 2);
        Assert.Equal(200 * scale, rt.ScreenRect.Width, 2);

        var ui = t.Runtime.Service<UISystem>();
        // The first point is the button's centre, the second falls in the 20-unit margin to its
        // right, and the third is 10 units above its top edge.
        Assert.NotNull(ui.ButtonAt(new Vector2(w - 120 * scale, h - 60 * scale)));
        Assert.Null(ui.ButtonAt(new Vector2(w - 10 * scale, h - 60 * scale)));
        Assert.Null(ui.ButtonAt(new Vector2(w - 120 * scale, h - 110 * scale)));
    }

    [Fact]
    public void Wide_window_keeps_the_reference_height_and_widens_the_canvas()
    {
        // With Match at 1 the scale comes from the height, 720 / 720 = 1, so the canvas is 2880
        // units wide and the bar 2880 - 20 = 2860. Scaling by the width, 2880 / 1280 = 2.25, would
        // put the left edge at 22.5 instead.
        var t = new UITestScene((t, _) =>
        {
            t.Canvas.GetComponent<Canvas>()!.Match = 1f;
            var bar = t.Canvas.CreateChild("Bar");
            bar.AddComponent<RectTransform>().Stretch(left: 10, right: 10);
            bar.AddComponent<Image>();
        }, new Vector2(2880, 720));
        var r = t.Canvas.FindChild("Bar")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(10, r.X, 3);
        Assert.Equal(2860, r.Width, 3);
    }

    [Fact]
    public void Child_rect_is_placed_inside_its_parent_and_topmost_wins()
    {
        var t = new UITestScene((t, _) =>
        {
            var panel = t.AddButton("Panel", Anchor.TopLeft, new Vector2(400, 300), new Vector2(100, 100));
            t.AddButton("Inner", Anchor.Center, new Vector2(100, 50), Vector2.Zero, panel);
        });
        // The panel starts at (100, 100), so the centred child starts at 100 + (400 - 100) / 2 =
        // 250 and 100 + (300 - 50) / 2 = 225.
        var inner = t.Canvas.FindPath("Panel/Inner")!.GetComponent<RectTransform>()!;
        Assert.Equal(new UIRect(250, 225, 100, 50), inner.ScreenRect);
        var ui = t.Runtime.Service<UISystem>();
        // This point lies in both rectangles and the child wins; the next one lies in the panel
        // alone.
        Assert.Equal("Inner", ui.ButtonAt(new Vector2(300, 250))!.Object.Name);
        Assert.Equal("Panel", ui.ButtonAt(new Vector2(120, 120))!.Object.Name);
    }

    [Fact]
    public void Object_scale_shrinks_the_rect_about_its_pivot()
    {
        var t = new UITestScene((t, _) => t.AddButton("Go", Anchor.TopLeft, new Vector2(200, 100), new Vector2(100, 100)));
        var go = t.Canvas.FindChild("Go")!;
        var b = go.GetComponent<Button>()!;
        b.OnPress += o => o.Transform.LocalScale = new Vector3(0.8f);
        b.OnRelease += o => o.Transform.LocalScale = Vector3.One;
        // The press handler shrinks the button to 160 x 80, which still contains (150, 150), so
        // the release below counts as a click.
        t.Pointer(150, 150, true);
        // Laying out by hand makes the rectangle reflect the new scale, whether the frame did its
        // own layout before or after the handler ran.
        t.Runtime.Service<UISystem>().Layout(new Vector2(1280, 720));
        // Pivot at the top left corner, as placed.
        Assert.Equal(new UIRect(100, 100, 160, 80), go.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(0.8f, go.GetComponent<RectTransform>()!.Scale, 4);
        t.Pointer(150, 150, false);
        Assert.Contains("click Go", t.Calls);
    }

    [Fact]
    public void Disabled_image_and_inactive_object_catch_nothing()
    {
        // The tested pixel lies inside both rectangles, so it would be caught if either a disabled
        // image or an inactive object still took hits.
        var t = new UITestScene((t, _) =>
        {
            var a = t.Canvas.CreateChild("Cover");
            a.AddComponent<RectTransform>().Stretch();
            a.AddComponent<Image>().Enabled = false;
            t.AddButton("Hidden", Anchor.Center, new Vector2(100, 100), Vector2.Zero).SetActive(false);
        });
        var ui = t.Runtime.Service<UISystem>();
        Assert.Equal(UISystem.HitKind.Nothing, ui.HitTest(new Vector2(640, 360)).kind);
    }
}

public class FillAmountTests
{
    /// <summary>
    /// Infinities go to the nearer end. NaN needs its own care: it fails every ordered comparison,
    /// so a plain clamp would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped_when_set(float set, float expected)
    {
        var img = new Image { FillAmount = set };
        Assert.Equal(expected, img.FillAmount);
    }
}

public class RoutingTests
{
    /// <summary>
    /// A covers x from 0 to 100 and B from 200 to 300, both with y from 0 to 100. The tests rely on
    /// (50, 50) being over A and (250, 50) over B.
    /// </summary>
    private static UITestScene TwoButtons() => new((t, _) =>
    {
        t.AddButton("A", Anchor.TopLeft, new Vector2(100, 100), Vector2.Zero);
        t.AddButton("B", Anchor.TopLeft, new Vector2(100, 100), new Vector2(200, 0));
    });

    [Fact]
    public void Press_and_release_over_the_same_button_clicks()
    {
        var t = TwoButtons();
        t.Pointer(50, 50, true);
        Assert.Equal(["press A"], t.Calls);
        t.Pointer(60, 40, false);
        Assert.Equal(["press A", "release A", "click A"], t.Calls);
    }

    [Fact]
    public void Release_elsewhere_releases_without_a_click()
    {
        var t = TwoButtons();
        t.Pointer(50, 50, true);
        // The pointer slides onto B while still held. B gets no press, since the press belongs to
        // A, and A alone hears the release.
        t.Pointer(250, 50, true);
        t.Pointer(250, 50, false);
        Assert.Equal(["press A", "release A"], t.Calls);
    }

    [Fact]
    public void Pressing_and_releasing_within_one_frame_still_clicks()
    {
        var t = TwoButtons();
        // Input is filled by hand because Pointer sets one button state per frame. Both changes
        // arrive before the runtime looks, so reading only the final state, which is up, would
        // miss the click.
        t.Input.BeginFrame();
        t.Input.PointerPosition = new Vector2(250, 50);
        t.Input.SetPointer(PointerButton.Left, true);
        t.Input.SetPointer(PointerButton.Left, false);
        t.Runtime.Frame(1f / 60f);
        Assert.Equal(["press B", "release B", "click B"], t.Calls);
    }

    [Fact]
    public void A_held_button_stays_held_while_keys_are_used()
    {
        var t = TwoButtons();
        t.Pointer(50, 50, true);
        var a = t.Canvas.FindChild("A")!.GetComponent<Button>()!;
        // Each key goes down and up in frames of its own while the pointer is left untouched, so
        // its button stays down throughout. Keyboard input must neither release A nor press it
        // again.
        foreach (var k in new[] { Key.A, Key.Space, Key.Enter, Key.Escape, Key.Tab })
        {
            t.Input.BeginFrame();
            t.Input.SetKey(k, true);
            t.Runtime.Frame(1f / 60f);
            t.Input.BeginFrame();
            t.Input.SetKey(k, false);
            t.Runtime.Frame(1f / 60f);
        }
        Assert.True(a.IsHeld);
        Assert.Equal(["press A"], t.Calls);
        t.Pointer(50, 50, false);
        Assert.False(a.IsHeld);
        Assert.Equal(["press A", "release A", "click A"], t.Calls);
    }

    [Fact]
    public void Non_interactable_button_gets_nothing()
    {
        var t = TwoButtons();
        t.Canvas.FindChild("A")!.GetComponent<Button>()!.Interactable = false;
        t.Tap(50, 50);
        Assert.Empty(t.Calls);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        var t = TwoButtons();
        var a = t.Canvas.FindChild("A")!.GetComponent<Button>()!;
        // Three handlers now run in order: the recorder, the one that throws, and the one that
        // adds "after". Invoking the event as a single delegate would stop at the exception, so
        // "after" shows that the handlers are called separately.
        a.OnClick += _ => throw new InvalidOperationException("boom");
        a.OnClick += _ => t.Calls.Add("after");
        t.Tap(50, 50);
        Assert.Contains("after", t.Calls);
        Assert.Contains(t.LogLines.Entries, e => e.Message.Contains("boom"));
    }

    /// <summary>Handlers fault like behaviour steps: one error per repeat window, then a count of the repeats.</summary>
    [Theory]
    [InlineData("button")]
    [InlineData("clickable")]
    public void A_handler_that_keeps_failing_is_reported_rate_limited_like_any_step(string what)
    {
        // Both kinds of target get a handler that throws on each click, behind the recorder that
        // still counts it. The pixel chosen is over button A in one case and over the box at the
        // screen centre in the other.
        UITestScene t;
        float x, y;
        if (what == "button")
        {
            t = TwoButtons();
            t.Canvas.FindChild("A")!.GetComponent<Button>()!.OnClick += _ => throw new InvalidOperationException("boom");
            (x, y) = (50, 50);
        }
        else
        {
            SceneObject? box = null;
            t = new UITestScene((t, s) => box = SceneFixtures.CameraAndBox(s, t));
            box!.GetComponent<Clickable>()!.OnClick += _ => throw new InvalidOperationException("boom");
            (x, y) = (640, 360);
        }
        // Twenty taps take 40 frames, and the single error expected below holds only while the
        // repeat window outlasts them.
        for (int i = 0; i < 20; i++) t.Tap(x, y);
        Assert.Equal(20, t.Calls.Count(c => c.StartsWith("click", StringComparison.Ordinal)));
        Assert.Single(t.LogLines.Entries, e => e.Level == Engine.Platform.LogLevel.Error);
        // Waiting out the window lets the next failure be reported. Of the first 20 failures one
        // was logged, which leaves the 19 that the second message counts.
        t.Runtime.RunFrames(Lifecycle.FaultRepeatFrames);
        t.Tap(x, y);
        var errors = t.LogLines.Entries.Where(e => e.Level == Engine.Platform.LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("OnClick", errors[0].Message);
        Assert.Contains("(and 19 more times)", errors[1].Message);
    }
}

public class ModalTests
{
    /// <summary>
    /// The dialog covers x 440 to 840 and y 210 to 510, well clear of Behind at 0 to 200. Any
    /// blocking of Behind therefore comes from the modal flag and not from overlap.
    /// </summary>
    private static UITestScene WithDialog(bool open) => new((t, _) =>
    {
        t.AddButton("Behind", Anchor.TopLeft, new Vector2(200, 200), Vector2.Zero);
        var dialog = t.Canvas.CreateChild("Dialog");
        var rt = dialog.AddComponent<RectTransform>().Place(Anchor.Center, new Vector2(400, 300));
        rt.Modal = true;
        dialog.AddComponent<Image>();
        t.AddButton("Ok", Anchor.Bottom, new Vector2(120, 50), new Vector2(0, -10), dialog);
        dialog.SetActive(open);
    });

    [Fact]
    public void An_open_modal_blocks_buttons_outside_it()
    {
        var t = WithDialog(open: true);
        t.Tap(50, 50);
        Assert.Empty(t.Calls);
        // Ok is 50 high and ends 10 above the dialog's bottom edge at 510, so its middle is 510 -
        // 10 - 25 = 475, which is 360 + 150 - 35.
        t.Tap(640, 360 + 150 - 35);
        Assert.Equal(["press Ok", "release Ok", "click Ok"], t.Calls);
    }

    [Fact]
    public void A_closed_modal_blocks_nothing()
    {
        var t = WithDialog(open: false);
        t.Tap(50, 50);
        Assert.Equal(["press Behind", "release Behind", "click Behind"], t.Calls);
    }

    [Fact]
    public void An_open_modal_blocks_clicks_on_scene_objects()
    {
        // The modal is only 100 x 100 in the top left corner and has no image, yet it must block a
        // click at the screen centre, far outside it.
        var t = new UITestScene((t, s) =>
        {
            SceneFixtures.CameraAndBox(s, t);
            var dialog = t.Canvas.CreateChild("Dialog");
            dialog.AddComponent<RectTransform>().Place(Anchor.TopLeft, new Vector2(100, 100)).Modal = true;
        });
        t.Tap(640, 360);
        Assert.Empty(t.Calls);
    }
}

internal static class SceneFixtures
{
    /// <summary>A camera at the origin looking along +Z and a clickable unit box 10 m ahead.</summary>
    public static SceneObject CameraAndBox(Scene s, UITestScene t, Vector3? boxAt = null)
    {
        // The camera keeps its default pose, so the pixel at the screen centre looks straight
        // along +Z. Tests that tap (640, 360) depend on this.
        s.CreateObject("Camera").AddComponent<Camera>();
        var box = s.CreateObject("Box");
        box.Transform.Position = boxAt ?? new Vector3(0, 0, 10);
        box.AddComponent<MeshRenderer>();
        t.Track(box.AddComponent<Clickable>());
        return box;
    }
}

public class SceneClickTests
{
    [Fact]
    public void Press_and_release_over_the_object_clicks_it()
    {
        var t = new UITestScene((t, s) => SceneFixtures.CameraAndBox(s, t));
        t.Tap(640, 360);
        Assert.Equal(["press Box", "release Box", "click Box"], t.Calls);
    }

    [Fact]
    public void Releasing_off_the_object_gives_no_click()
    {
        var t = new UITestScene((t, s) => SceneFixtures.CameraAndBox(s, t));
        t.Pointer(640, 360, true);
        // The box that took the press still hears the release, though the pointer has left it.
        t.Pointer(20, 20, false);
        Assert.Equal(["press Box", "release Box"], t.Calls);
    }

    // With +X on the right, a box 3 m right of the view axis shows right of the centre, and only there is it hit.
    [Theory]
    [InlineData(3f)]
    [InlineData(-3f)]
    public void Picking_follows_the_screen_convention(float x)
    {
        // The pixel comes from the camera's own projection, and its mirror image across x = 640 is
        // tapped first. If picking and projection disagreed about left and right, that first tap
        // would hit the box.
        var t = new UITestScene((t, s) => SceneFixtures.CameraAndBox(s, t, new Vector3(x, 0, 10)));
        var cam = t.Runtime.Scenes.Current!.Find("Camera")!.GetComponent<Camera>()!;
        var px = cam.WorldToScreenPoint(new Vector3(x, 0, 10), new Vector2(1280, 720))!.Value;
        Assert.Equal(x > 0, px.X > 640);
        t.Tap(1280 - px.X, 360);
        Assert.Empty(t.Calls);
        t.Tap(px.X, 360);
        Assert.Contains("click Box", t.Calls);
    }

    [Fact]
    public void A_button_over_the_object_takes_the_press()
    {
        // The button spans (590, 310) to (690, 410), right over the box. The exact list shows that
        // the box hears nothing, not merely that the button came first.
        var t = new UITestScene((t, s) =>
        {
            SceneFixtures.CameraAndBox(s, t);
            t.AddButton("Over", Anchor.Center, new Vector2(100, 100), Vector2.Zero);
        });
        t.Tap(640, 360);
        Assert.Equal(["press Over", "release Over", "click Over"], t.Calls);
    }

    [Fact]
    public void A_registered_scene_picker_is_used_instead_of_bounds()
    {
        // At 50 m up and 10 m ahead the box is far above the ray through the screen centre, so
        // only the registered picker can produce this click.
        var t = new UITestScene((t, s) => SceneFixtures.CameraAndBox(s, t, new Vector3(0, 50, 10)));
        var box = t.Runtime.Scenes.Current!.Find("Box")!;
        t.Runtime.SetService<IScenePicker>(new FixedPicker(box));
        t.Tap(640, 360);
        Assert.Contains("click Box", t.Calls);
    }

    /// <summary>
    /// Ignores the ray and the distance, so a hit says nothing about geometry.
    /// </summary>
    private sealed class FixedPicker(SceneObject o) : IScenePicker
    {
        public SceneObject? Pick(WorldRay ray, float maxDistance) => o;
    }
}

public class TextContentTests
{
    [Fact]
    public void Words_set_from_characters_read_back_whichever_way_was_last()
    {
        // Assigned inside the build callback, which has run by the time the constructor returns.
        Text text = null!;
        _ = new UITestScene((t, _) => text = t.Canvas.CreateChild("Label").AddComponent<Text>());
        text.Content = "PARKING";
        var buffer = "PULL FORWARD 1.2 m".ToCharArray();
        text.SetContent(buffer);
        // The label keeps its own copy: the caller writes the next words into the same buffer.
        buffer[13] = '9';
        // Index 13 is the "1" of "1.2", so a label sharing the buffer would read "PULL FORWARD 9.2
        // m".
        Assert.Equal("PULL FORWARD 1.2 m", text.Content);
        // The new words are 13 characters against 18 before, so a leftover tail would show.
        // Content was read just above, so a string kept from that read must be replaced too.
        text.SetContent("BACK UP 0.4 m");
        Assert.Equal("BACK UP 0.4 m", text.Chars.ToString());
        Assert.Equal("BACK UP 0.4 m", text.Content);
        text.Content = "LINE UP";
        Assert.Equal("LINE UP", text.Chars.ToString());
        text.SetContent("");
        Assert.Equal("", text.Content);
    }
}
