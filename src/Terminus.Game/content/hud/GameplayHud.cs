/*
 * Builds the gameplay canvas in one call and hands back the objects that level code needs to
 * reach. Build first creates the canvas with its shared ButtonShortcuts and BoundKeys, then lays
 * out the status row, driving controls and dialogs, and only then binds buttons to callbacks on
 * the GameControl and CameraController passed in. Driving buttons go through BoundKeys so that a
 * rebind reaches them, while dialog buttons carry fixed keys. The returned GameplayHud only holds
 * references; per-frame work belongs to the behaviours added to the canvas and its children along
 * the way.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using Terminus.Game.camera;
using Terminus.Game.content.menus;
using Terminus.Game.driving;
using Terminus.Game.level;
using Terminus.Game.settings;

namespace Terminus.Game.content.hud;

/// <summary>Everything on the gameplay canvas that the level's components are wired to.</summary>
public sealed class GameplayHud
{
    public required SceneObject Canvas { get; init; }
    public required SceneObject Controls { get; init; }
    /// <summary>
    /// A child of Controls, so the steering arrows are visible only while both objects are active.
    /// </summary>
    public required SceneObject SteerControls { get; init; }
    public required Text Cash { get; init; }
    /// <summary>
    /// The time label's own object, not the panel behind it, so deactivating it leaves the empty
    /// panel on screen.
    /// </summary>
    public required SceneObject Clock { get; init; }
    /// <summary>
    /// The inner object with the fill image. Its backing is hidden at first and goes to
    /// DriveStatus, so activating this object alone shows nothing.
    /// </summary>
    public required SceneObject ParkingBar { get; init; }
    public required SceneObject CashPopUp { get; init; }
    /// <summary>
    /// The D and R letters occupy the same spot on the gear button, so whoever switches one on must
    /// switch the other off. Build starts with D showing.
    /// </summary>
    public required SceneObject GearDrive { get; init; }
    public required SceneObject GearReverse { get; init; }
    /// <summary>
    /// Two whole buttons in the same rectangle, not two lamps: this one asks for the lights on, the
    /// other asks for them off. Keep just one active, or they overlap and both answer the Lights
    /// action.
    /// </summary>
    public required SceneObject HeadLightOn { get; init; }
    public required SceneObject HeadLightOff { get; init; }
    public required SceneObject Objective { get; init; }
    public required SceneObject ControlMode { get; init; }
    /// <summary>
    /// The paused dialog, not the pause button, which has no handle here.
    /// </summary>
    public required SceneObject Pause { get; init; }
    public required SceneObject Complete { get; init; }
    public required SceneObject Fail { get; init; }
    public required SceneObject TimeUp { get; init; }
    public required SceneObject Rate { get; init; }
    public required Text Toast { get; init; }
    /// <summary>
    /// Empty until someone writes the reason for the failure; the title beside it starts as "Level
    /// failed".
    /// </summary>
    public required Text FailBody { get; init; }
    public required Text FailTitle { get; init; }
    /// <summary>
    /// The same Text as Route.Guide, so writing through either handle changes the one label.
    /// </summary>
    public required Text Guide { get; init; }
    public required RouteHud Route { get; init; }
    public required ButtonShortcuts Shortcuts { get; init; }

    /// <summary>The corner the HUD leaves clear for the route card and the map: top left, under the cash, in canvas units.</summary>
    public static readonly UIRect MapCorner = new(20, 146, 290, 266);

    /// <summary>Height of the key strip along the bottom edge, in canvas units.</summary>
    public const float HintStripHeight = 30f;

    /// <summary>
    /// Build picks one of each pair below by Ui.ShowsKeys: the first pair is the steering dialog's
    /// starting body, the second goes to DriveStatus for free drive.
    /// </summary>
    private const string SteeringKeys = "Steer with A/D or the arrow keys, a gamepad stick, or the on-screen arrows. Tilt steering is for phones.";
    private const string SteeringPhone = "Tilt the phone to steer, or steer with the arrows on screen.";
    private const string FreeDriveKeys = "No passengers, no stops: the town is yours until the clock runs down. It starts when you choose how to steer: A/D, a gamepad stick or the on-screen arrows.";
    private const string FreeDrivePhone = "No passengers, no stops: the town is yours until the clock runs down. It starts when you choose how to steer: tilt the phone, or the arrows on screen.";

    /// <summary>
    /// Lays out the HUD: status along the top, steering bottom left, pedals and their small buttons bottom right,
    /// speed and gear bottom centre, and, where a keyboard is in use, a strip of key hints along the bottom edge.
    /// The top left under the cash is left clear for a map. Buttons call the control panel, the camera rig and the
    /// outcome operations; keys and gamepad work them too.
    /// </summary>
    public static GameplayHud Build(Scene s, GameControl panel, CameraController rig)
    {
        // The shortcuts and bindings must exist before the layout starts, because RouteHud,
        // VehicleSwitchHud and AutopilotToggle take them as arguments and register their own
        // buttons while being built.
        var canvasObj = s.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var shortcuts = canvasObj.AddComponent<ButtonShortcuts>();
        var bound = canvasObj.AddComponent<BoundKeys>();
        // Read once, so the key strip, the inset of the controls and the choice of wording stay as
        // decided here for the life of this HUD.
        bool keys = Ui.ShowsKeys(s.Runtime);

        // Status along the top.
        var cashBox = Ui.Element(canvasObj, "cashpanel", Anchor.TopLeft, new Vector2(230, 58), new Vector2(20, 18));
        Ui.Box(cashBox, Ui.Panel, 16);
        Ui.Label(cashBox, "coin", "$", 34, Anchor.Left, new Vector2(44, 50), new Vector2(10, 0), bold: true, color: Ui.Accent);
        var cash = Ui.Label(cashBox, "cash", "0", 30, Anchor.Left, new Vector2(170, 50), new Vector2(52, 0), TextAlign.Left, bold: true);

        // Starts at y 80, just under the cash panel, which ends at 18 + 58 = 76.
        var popUp = Ui.Element(canvasObj, "cashpopup", Anchor.TopLeft, new Vector2(200, 44), new Vector2(30, 80));
        var popText = popUp.AddComponent<Text>();
        popText.Content = "+2000";
        popText.Size = 32;
        popText.Bold = true;
        popText.Shadow = true;
        popText.Color = Ui.Accent;
        popUp.AddComponent<Animation>().AddClip(AnimationClips.PopUp(rise: -30f), makeDefault: true);
        popUp.Transform.LocalScale = Vector3.Zero; // the pop-up clip grows it and shrinks it away again

        var clockBox = Ui.Element(canvasObj, "clockpanel", Anchor.Top, new Vector2(210, 58), new Vector2(0, 18));
        Ui.Box(clockBox, Ui.Panel, 16);
        var clock = Ui.Label(clockBox, "time", "09 : 59", 32, Anchor.Center, new Vector2(200, 50), bold: true).Object;

        // Under the clock: the parking bar while the bus stands in a bay, or what free drive is.
        var barBack = Ui.Element(canvasObj, "parkingbarback", Anchor.Top, new Vector2(440, 28), new Vector2(0, 84));
        Ui.Box(barBack, Ui.Panel, 14);
        var bar = Ui.Fill(barBack, "parkingbar", 4);
        var fill = Ui.Box(bar, Ui.Go, 10);
        // Progress is shown through FillAmount, from 0 for empty to 1 for full, so the rectangle
        // itself never needs resizing.
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var barLabel = Ui.Label(barBack, "label", "PARKING", 15, Anchor.Center, new Vector2(420, 24), bold: true, color: new Rgba(1, 1, 1, 0.9f));
        barBack.SetActive(false);
        var freeTag = Ui.Element(canvasObj, "freedrive", Anchor.Top, new Vector2(190, 28), new Vector2(0, 84));
        Ui.Box(freeTag, Ui.Panel, 14);
        Ui.Label(freeTag, "label", "FREE DRIVE", 16, Anchor.Center, new Vector2(180, 24), bold: true, color: Ui.Accent);
        freeTag.SetActive(false);

        var route = RouteHud.Build(canvasObj, shortcuts, bound);
        var toast = Ui.Label(canvasObj, "toast", "", 34, Anchor.Center, new Vector2(900, 60), new Vector2(0, -150), bold: true, color: Ui.Accent);

        // The driving controls: hidden while passengers board and at the end of the level. They keep clear of the
        // key strip along the bottom edge.
        var controls = Ui.Fill(canvasObj, "controls");
        // Lifting the bottom edge of the parent moves every bottom-anchored control at once. With
        // the strip shown, a pedal offset of -24 ends up 24 + 30 = 54 units above the canvas edge;
        // without it, 24.
        controls.GetComponent<RectTransform>()!.Stretch(0, 0, 0, keys ? HintStripHeight : 0);

        var steer = Ui.Element(controls, "steercontrols", Anchor.BottomLeft, new Vector2(300, 136), new Vector2(24, -24));
        // The caps passed to the driving buttons, such as "A" here, are only starting text:
        // BoundKeys rewrites them from the player's bindings on its first frame.
        var left = Ui.Button(steer, "left", "", Anchor.Left, new Vector2(136, 136), Vector2.Zero, Ui.PanelLight, "A");
        var right = Ui.Button(steer, "right", "", Anchor.Right, new Vector2(136, 136), Vector2.Zero, Ui.PanelLight, "D");
        Ui.Icon(left, Ui.Chevron(s.Runtime, right: false), 84);
        Ui.Icon(right, Ui.Chevron(s.Runtime, right: true), 84);
        // Hidden until a holder of SteerControls activates it, since the player first chooses how
        // to steer.
        steer.SetActive(false);

        // Pedals in the corner, the small buttons in a row above them.
        var race = Ui.Button(controls, "race", "GAS", Anchor.BottomRight, new Vector2(124, 210), new Vector2(-24, -24), Ui.Go, "W", 30);
        var brake = Ui.Button(controls, "brake", "BRAKE", Anchor.BottomRight, new Vector2(150, 120), new Vector2(-162, -24), Ui.Stop, "Space", 26);
        var reverse = Ui.Button(controls, "reverse", "REV", Anchor.BottomRight, new Vector2(150, 76), new Vector2(-162, -158), Ui.Neutral, "S", 24);
        var lightOn = Ui.Button(controls, "headlighton", "LIGHTS", Anchor.BottomRight, new Vector2(137, 58), new Vector2(-175, -248), Ui.PanelLight, "L", 18);
        lightOn.Object.AddComponent<Animation>().AddClip(AnimationClips.Pulse(amount: 0.12f), makeDefault: true);
        var lightOff = Ui.Button(controls, "headlightoff", "LIGHTS", Anchor.BottomRight, new Vector2(137, 58), new Vector2(-175, -248), Ui.Accent, "L", 18);
        lightOff.Object.SetActive(false);
        var horn = Ui.Button(controls, "horn", "HORN", Anchor.BottomRight, new Vector2(137, 58), new Vector2(-24, -248), Ui.PanelLight, "H", 18);

        // Speed and gear, bottom centre. The gear box is the gear button; its letter follows the bus's motion.
        var dash = Ui.Element(controls, "dash", Anchor.Bottom, new Vector2(262, 96), new Vector2(0, -24));
        SignalCue.Build(controls);
        Ui.Box(dash, Ui.Panel, 18);
        var gearBtn = Ui.Button(dash, "gearbutton", "", Anchor.Left, new Vector2(96, 80), new Vector2(8, 0), Ui.PanelLight, "G");
        var gearDrive = Ui.Label(gearBtn.Object, "drive", "D", 44, Anchor.Top, new Vector2(70, 50), new Vector2(-6, 6), bold: true, color: Ui.Go).Object;
        var gearReverse = Ui.Label(gearBtn.Object, "reverse", "R", 44, Anchor.Top, new Vector2(70, 50), new Vector2(-6, 6), bold: true, color: Ui.Stop).Object;
        gearReverse.SetActive(false);
        Ui.Label(gearBtn.Object, "label", "GEAR", 12, Anchor.Bottom, new Vector2(80, 16), new Vector2(0, -6), bold: true, color: Ui.Muted, shadow: false);
        var speed = Ui.Label(dash, "speed", "0", 50, Anchor.TopRight, new Vector2(146, 58), new Vector2(-8, 6), bold: true);
        Ui.Label(dash, "unit", "km/h", 16, Anchor.BottomRight, new Vector2(146, 22), new Vector2(-8, -10), bold: true, color: Ui.Muted, shadow: false);
        dash.AddComponent(new DashReadout { speed = speed, panel = panel });

        // The top right row is packed from the edge inwards: pause covers 22 to 118, this button
        // 130 to 216, and AUTO starts at 226. Widening one pushes into the next.
        var cam = Ui.Button(controls, "camera", "CAM", Anchor.TopRight, new Vector2(86, 58), new Vector2(-130, 18), Ui.Panel, "C", 20);
        var truck = VehicleSwitchHud.Build(controls, shortcuts);
        // VehicleSwitchHud binds its own shortcut, so it is looked up by button and then tracked
        // for rebinds. First throws if no shortcut has that button, so this must come after the
        // Build call above.
        bound.Track(shortcuts.Shortcuts.First(x => x.Button == truck), GameAction.SwitchVehicle);

        // Parented to the canvas rather than to the controls, so it stays in reach while the
        // driving controls are hidden; the help button is placed the same way.
        var pauseBtn = Ui.Button(canvasObj, "pause", "II", Anchor.TopRight, new Vector2(96, 58), new Vector2(-22, 18), Ui.Panel, "Esc", 28);
        // The button goes under the controls and its banner under the canvas. The toggle checks
        // that the button is active in the hierarchy, so the banner still disappears when the
        // controls are hidden.
        AutopilotToggle.Build(canvasObj, controls, shortcuts, bound);
        var helpBtn = Ui.Button(canvasObj, "helpbutton", "?", Anchor.TopLeft, new Vector2(84, 58), new Vector2(262, 18), Ui.Panel, "F1", 28);

        if (keys)
        {
            var strip = canvasObj.CreateChild("help");
            var rt = strip.AddComponent<RectTransform>();
            // The y axis runs downwards, so 1 is the bottom edge. Anchoring x from 0 to 1 with a
            // size delta of 0 makes the strip as wide as the canvas at any resolution.
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, HintStripHeight);
            Ui.Box(strip, new Rgba(0.03f, 0.04f, 0.06f, 0.72f), 0).RaycastTarget = false;
            // The label starts empty; BoundKeys fills it on its first frame and again whenever the
            // settings version changes.
            bound.Line(Ui.Label(strip, "text", "", 16, Anchor.Center, new Vector2(1100, HintStripHeight), color: new Rgba(1, 1, 1, 0.86f), shadow: false), BoundKeys.HintLine);
        }

        // Dialogs.
        var (objective, objCard, objBody) = Ui.Dialog(canvasObj, "objective", "Your route", "", new Vector2(620, 340));
        // The inner AddComponent runs first, so ObjectiveText is added with its typing reference
        // already set.
        objective.AddComponent(new ObjectiveText { body = objBody, typing = objective.AddComponent(new TextTyping { textSpeed = 0.012f }) });
        var ok = Ui.Button(objCard, "ok", "Let's go", Anchor.Bottom, new Vector2(220, 64), new Vector2(0, -26), Ui.Go, "Enter");

        var (mode, modeCard, modeBody) = Ui.Dialog(canvasObj, "controlmode", "Steering", keys ? SteeringKeys : SteeringPhone, new Vector2(620, 340));
        var tilt = Ui.Button(modeCard, "tilt", "Tilt", Anchor.Bottom, new Vector2(200, 64), new Vector2(-120, -26), Ui.Neutral, "1");
        var buttons = Ui.Button(modeCard, "buttons", "Buttons", Anchor.Bottom, new Vector2(200, 64), new Vector2(120, -26), Ui.Go, "2");

        var (pause, pauseCard, _) = Ui.Dialog(canvasObj, "pausedialog", "Paused", "The clock is stopped.", new Vector2(560, 420));
        var resume = Ui.Button(pauseCard, "resume", "Resume", Anchor.Bottom, new Vector2(240, 60), new Vector2(0, -184), Ui.Go, "Esc");
        var pauseSettings = Ui.Button(pauseCard, "opensettings", "Settings", Anchor.Bottom, new Vector2(240, 56), new Vector2(0, -112), Ui.Neutral, "O", 22);
        // Two 200-wide buttons centred 110 either side of the middle leave a gap of 20. The row
        // ends at 36 + 56 = 92, below Settings at 112 and Resume at 184. The level complete dialog
        // reuses this bottom row.
        var pauseRestart = Ui.Button(pauseCard, "restart", "Restart", Anchor.Bottom, new Vector2(200, 56), new Vector2(-110, -36), Ui.Neutral, "R", 22);
        var pauseMenu = Ui.Button(pauseCard, "menu", "Main menu", Anchor.Bottom, new Vector2(200, 56), new Vector2(110, -36), Ui.PanelLight, "M", 22);

        var (complete, compCard, _) = Ui.Dialog(canvasObj, "levelcomplete", "Level complete!", "Every passenger reached the final stop. Well driven.", new Vector2(620, 400));
        ParLine.Build(canvasObj, compCard);
        var next = Ui.Button(compCard, "next", "Next level", Anchor.Bottom, new Vector2(260, 62), new Vector2(0, -116), Ui.Go, "Enter");
        var compRestart = Ui.Button(compCard, "restart", "Restart", Anchor.Bottom, new Vector2(200, 56), new Vector2(-110, -36), Ui.Neutral, "R", 22);
        var compMenu = Ui.Button(compCard, "menu", "Main menu", Anchor.Bottom, new Vector2(200, 56), new Vector2(110, -36), Ui.PanelLight, "M", 22);

        var failCard = FailCard.Build(canvasObj);
        var (fail, failBody, failRestart, failMenu) = (failCard.Dialog, failCard.Body, failCard.Restart, failCard.Menu);
        // The fail card sits at the left and does not dim the town, so the pause button would
        // otherwise stay in plain view beside it.
        canvasObj.AddComponent(new HiddenWhile { target = pauseBtn.Object, screens = [fail] });

        var (timeUp, timeCard, _) = Ui.Dialog(canvasObj, "timeup", "Time's up", "The clock ran out before the passengers got there.", new Vector2(620, 340));
        var timeRestart = Ui.Button(timeCard, "restart", "Try again", Anchor.Bottom, new Vector2(250, 60), new Vector2(-130, -30), Ui.Go, "Enter");
        var timeMenu = Ui.Button(timeCard, "menu", "Main menu", Anchor.Bottom, new Vector2(200, 60), new Vector2(120, -30), Ui.PanelLight, "M", 22);

        var (rate, rateCard, _) = Ui.Dialog(canvasObj, "rateus", "Enjoying Terminus?", "A rating helps other drivers find the game.", new Vector2(560, 320));
        var like = Ui.Button(rateCard, "like", "Like it", Anchor.Bottom, new Vector2(200, 60), new Vector2(-110, -30), Ui.Go, "Enter");
        var later = Ui.Button(rateCard, "later", "Later", Anchor.Bottom, new Vector2(200, 60), new Vector2(110, -30), Ui.PanelLight, "Bksp");

        // For keys that are not rebindable: nothing is registered with BoundKeys, so the cap given
        // at creation has to match the first key passed here.
        void Bind(Button b, Key[] keys, GamepadButton[] pads, Action<SceneObject>? press = null, Action<SceneObject>? release = null, Action<SceneObject>? click = null) =>
            shortcuts.Bind(new Shortcut { Button = b.Object, Keys = keys, Pads = pads, Press = press, Release = release, Click = click });

        // The driving buttons follow the player's bindings; the dialogs' own keys stay as they are.
        void Act(Button b, GameAction a, Action<SceneObject>? press = null, Action<SceneObject>? release = null, Action<SceneObject>? click = null) =>
            bound.Bind(shortcuts, b.Object, a, press, release, click);

        Act(race, GameAction.Throttle, _ => panel.RaceButtonPressed(), _ => panel.RaceButtonReleased());
        Act(reverse, GameAction.Reverse, _ => panel.ReverseButtonPressed(), _ => panel.ReverseButtonReleased());
        Act(brake, GameAction.Handbrake, _ => panel.BreakButtonPressed(), _ => panel.BreakButtonReleased());
        shortcuts.Group(race.Object, reverse.Object, brake.Object);
        // Bound with no keys because the steering axis reads them itself; these shortcuts serve
        // the on-screen press and release only. The Cap calls below still keep the key names
        // current.
        Bind(left, [], [], panel.LeftButtonPressed, panel.LeftButtonReleased);
        Bind(right, [], [], panel.RightButtonPressed, panel.RightButtonReleased);
        bound.Cap(left.Object, GameAction.SteerLeft);
        bound.Cap(right.Object, GameAction.SteerRight);
        Act(gearBtn, GameAction.Gear, click: _ => panel.GearPress());
        Act(lightOn, GameAction.Lights, click: _ => panel.HeadLight(true));
        Act(lightOff, GameAction.Lights, click: _ => panel.HeadLight(false));
        // Despite its name, HornBtnClick is passed as the press action, so the horn runs from
        // press to release instead of waiting for a click.
        Act(horn, GameAction.Horn, panel.HornBtnClick, panel.HornBtnOff);
        // One button with two receivers: the panel hears the press and the release, and the rig
        // acts on the click.
        Act(cam, GameAction.Camera, panel.CameraSwitchPressed, panel.CameraSwitchReleased, _ => rig.CamBtnClick());
        Act(pauseBtn, GameAction.Pause, release: panel.ButtonReleased, click: panel.PauseButtonClicked);

        // Enter, R, M and the pad's south button recur across the dialogs from here on, so two of
        // these dialogs open together would put one key on two buttons.
        Bind(ok, [Key.Enter], [GamepadButton.South], click: _ => panel.objectiveok());
        Bind(tilt, [Key.Digit1], [], click: _ => panel.TiltControl());
        // Enter and the south button also choose this option, which makes it the default; tilt has
        // to be picked with 1 or by pointer.
        Bind(buttons, [Key.Digit2, Key.Enter], [GamepadButton.South], click: _ => panel.ButtonControl());
        // Shares the Pause action with the pause button, so the same key opens and closes the
        // dialog, even after a rebind.
        Act(resume, GameAction.Pause, release: panel.ButtonReleased, click: panel.ResumeButtonClicked);
        Bind(pauseRestart, [Key.R], [], click: panel.PauseRestartButtonClicked);
        Bind(pauseMenu, [Key.M], [], click: panel.MainMenuClicked);
        Bind(next, [Key.Enter], [GamepadButton.South], click: panel.NextLevelButtonClicked);
        Bind(compRestart, [Key.R], [], click: panel.RestartButtonClicked);
        Bind(compMenu, [Key.M], [], click: panel.MainMenuClicked);
        Bind(failRestart, [Key.Enter, Key.R], [GamepadButton.South], click: panel.RestartButtonClicked);
        Bind(failMenu, [Key.M], [], click: panel.MainMenuClicked);
        Bind(timeRestart, [Key.Enter, Key.R], [GamepadButton.South], click: panel.RestartButtonClicked);
        Bind(timeMenu, [Key.M], [], click: panel.MainMenuClicked);
        Bind(like, [Key.Enter], [], click: _ => panel.OnLikeIt());
        Bind(later, [Key.Backspace], [GamepadButton.East], click: _ => panel.OnLater());

        var settingsPanel = SettingsPanel.Build(canvasObj, sound: null);
        // Keys changed in this panel reach the driving buttons, caps and strip without rebuilding
        // the HUD, as BoundKeys compares the settings version each frame.
        Bind(pauseSettings, [Key.O], [GamepadButton.North], click: _ => settingsPanel.Open());
        HelpOverlay.Build(canvasObj, helpBtn.Object, HelpOverlay.LevelGoal).OnFirstCareerLevel = true;

        // Added last because it needs pieces from several sections above. It takes the steering
        // dialog's title and body together with the free drive text, so one dialog can serve both
        // modes; the title is null if the card has no such child.
        canvasObj.AddComponent(new DriveStatus
        {
            panel = panel,
            barBack = barBack,
            bar = fill,
            barLabel = barLabel,
            freeTag = freeTag,
            modeDialog = mode,
            modeTitle = modeCard.FindChild("title")?.GetComponent<Text>(),
            modeBody = modeBody,
            freeDriveBody = keys ? FreeDriveKeys : FreeDrivePhone,
            cash = cash,
        });

        // Every property is required, so a new handle fails to compile until it is also set here.
        return new GameplayHud
        {
            Canvas = canvasObj,
            Controls = controls,
            SteerControls = steer,
            Cash = cash,
            Clock = clock,
            ParkingBar = bar,
            CashPopUp = popUp,
            GearDrive = gearDrive,
            GearReverse = gearReverse,
            HeadLightOn = lightOn.Object,
            HeadLightOff = lightOff.Object,
            Objective = objective,
            ControlMode = mode,
            Pause = pause,
            Complete = complete,
            Fail = fail,
            TimeUp = timeUp,
            Rate = rate,
            Toast = toast,
            FailBody = failBody,
            FailTitle = failCard.Title,
            Guide = route.Guide,
            Route = route,
            Shortcuts = shortcuts,
        };
    }
}
