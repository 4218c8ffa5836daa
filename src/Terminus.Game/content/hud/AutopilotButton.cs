using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using Terminus.Game.driving;
using Terminus.Game.settings;
using Terminus.Game.state;

namespace Terminus.Game.content.hud;

/// <summary>
/// The AUTO button beside the camera button: it hands the wheel to the <see cref="Autopilot"/> so a stuck player
/// can watch how the stop is reached and the bay taken, and a driving key (or the button again) takes it back.
/// While the driver drives, a line under the clock says so.
/// </summary>
public sealed class AutopilotToggle : Behaviour
{
    public const string ButtonName = "autopilot";

    public SceneObject? button;
    public Image? face;
    public SceneObject? banner;

    /// <summary>Off for good in a demo, which has its own way out.</summary>
    public bool Hidden { get; set; }

    private bool shownEngaged;

    /// <summary>Builds the button in the driving controls and binds Tab to it.</summary>
    public static AutopilotToggle Build(SceneObject canvas, SceneObject controls, ButtonShortcuts shortcuts, BoundKeys? bound = null)
    {
        var b = Ui.Button(controls, ButtonName, "AUTO", Anchor.TopRight, new Vector2(92, 58), new Vector2(-226, 18), Ui.Panel, "Tab", 20);
        var banner = Ui.Element(canvas, "autopilotbanner", Anchor.Top, new Vector2(460, 30), new Vector2(0, 118));
        Ui.Box(banner, Ui.Panel, 14).RaycastTarget = false;
        bool keys = Ui.ShowsKeys(canvas.Scene.Runtime);
        string words = keys ? "AUTOPILOT  \u00b7  W A S D or Space takes the wheel" : "AUTOPILOT  \u00b7  GAS, REV or BRAKE takes the wheel";
        var label = Ui.Label(banner, "label", words, 16, Anchor.Center, new Vector2(450, 26), bold: true, color: Ui.Accent);
        // The keys that take the wheel are the driving keys as bound.
        if (keys && bound is not null) bound.Line(label, TakeBackWords);
        banner.SetActive(false);
        var toggle = canvas.AddComponent(new AutopilotToggle { button = b.Object, face = b.Object.GetComponent<Image>(), banner = banner });
        b.Object.SetActive(false);
        shortcuts.Bind(new Shortcut { Button = b.Object, Keys = [Key.Tab], Click = _ => toggle.Toggle() });
        return toggle;
    }

    private Autopilot? Driver => Runtime.GetService<Autopilot>();

    private static string TakeBackWords(PlayerSettings s)
    {
        string K(GameAction a) => s.Keys(a).FirstKey is { } k ? Controls.KeyName(k) : "-";
        return $"AUTOPILOT  \u00b7  {K(GameAction.Throttle)} {K(GameAction.SteerLeft)} {K(GameAction.Reverse)} {K(GameAction.SteerRight)} or {K(GameAction.Handbrake)} takes the wheel";
    }

    /// <summary>Hands the wheel over, or takes it back.</summary>
    public void Toggle()
    {
        if (Driver is { } d && !Hidden) d.Engaged = !d.Engaged;
    }

    protected override void OnFrame()
    {
        var driver = Driver;
        // Only a career level has a stop to drive to; free drive has nothing to show.
        bool offered = driver is not null && !Hidden && Constants.ModeSelection;
        if (button is not null && button.ActiveSelf != offered) button.SetActive(offered);
        bool engaged = offered && driver!.Engaged;
        if (banner is not null && banner.ActiveSelf != (engaged && button!.ActiveInHierarchy)) banner.SetActive(engaged && button!.ActiveInHierarchy);
        if (engaged == shownEngaged) return;
        shownEngaged = engaged;
        if (face is not null) face.Color = engaged ? Ui.Accent : Ui.Panel;
    }
}
