using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using Terminus.Game.camera;
using Terminus.Game.driving;
using Terminus.Game.level;

namespace Terminus.Game.content.hud;

/// <summary>Everything on the gameplay canvas that the level's components are wired to.</summary>
public sealed class GameplayHud
{
    public required SceneObject Canvas { get; init; }
    public required SceneObject Controls { get; init; }
    public required SceneObject SteerControls { get; init; }
    public required Text Cash { get; init; }
    public required SceneObject Clock { get; init; }
    public required SceneObject ParkingBar { get; init; }
    public required SceneObject CashPopUp { get; init; }
    public required SceneObject GearDrive { get; init; }
    public required SceneObject GearReverse { get; init; }
    public required SceneObject HeadLightOn { get; init; }
    public required SceneObject HeadLightOff { get; init; }
    public required SceneObject Objective { get; init; }
    public required SceneObject ControlMode { get; init; }
    public required SceneObject Pause { get; init; }
    public required SceneObject Complete { get; init; }
    public required SceneObject Fail { get; init; }
    public required SceneObject TimeUp { get; init; }
    public required SceneObject Rate { get; init; }
    public required Text Toast { get; init; }
    public required Text FailBody { get; init; }
    public required Text FailTitle { get; init; }
    public required Text Guide { get; init; }
    public required RouteHud Route { get; init; }
    public required ButtonShortcuts Shortcuts { get; init; }

    /// <summary>
    /// Lays out the HUD: steering on the left, pedals on the right, status along the top, dialogs centred.
    /// Buttons call the control panel, the camera rig and the outcome operations; keys and gamepad work them too.
    /// </summary>
    public static GameplayHud Build(Scene s, GameControl panel, CameraController rig)
    {
        var canvasObj = s.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var shortcuts = canvasObj.AddComponent<ButtonShortcuts>();

        // Status along the top.
        var cashBox = Ui.Element(canvasObj, "cashpanel", Anchor.TopLeft, new Vector2(230, 58), new Vector2(20, 18));
        Ui.Box(cashBox, Ui.Panel, 16);
        Ui.Label(cashBox, "coin", "$", 34, Anchor.Left, new Vector2(44, 50), new Vector2(10, 0), bold: true, color: Ui.Accent);
        var cash = Ui.Label(cashBox, "cash", "0", 30, Anchor.Left, new Vector2(170, 50), new Vector2(52, 0), TextAlign.Left, bold: true);

        var popUp = Ui.Element(canvasObj, "cashpopup", Anchor.TopLeft, new Vector2(200, 50), new Vector2(40, 84));
        var popText = popUp.AddComponent<Text>();
        popText.Content = "+2000";
        popText.Size = 36;
        popText.Bold = true;
        popText.Shadow = true;
        popText.Color = Ui.Accent;
        popUp.AddComponent<Animation>().AddClip(AnimationClips.PopUp(rise: -30f), makeDefault: true);
        popUp.Transform.LocalScale = Vector3.Zero; // the pop-up clip grows it and shrinks it away again

        var clockBox = Ui.Element(canvasObj, "clockpanel", Anchor.Top, new Vector2(210, 58), new Vector2(0, 18));
        Ui.Box(clockBox, Ui.Panel, 16);
        var clock = Ui.Label(clockBox, "time", "09 : 59", 32, Anchor.Center, new Vector2(200, 50), bold: true).Object;

        var barBack = Ui.Element(canvasObj, "parkingbarback", Anchor.Top, new Vector2(380, 26), new Vector2(0, 86));
        Ui.Box(barBack, Ui.Panel, 13);
        var bar = Ui.Fill(barBack, "parkingbar", 4);
        var fill = Ui.Box(bar, Ui.Go, 9);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        Ui.Label(barBack, "label", "PARKING", 15, Anchor.Center, new Vector2(200, 22), bold: true, color: new Rgba(1, 1, 1, 0.75f));

        var route = RouteHud.Build(canvasObj, shortcuts);
        var toast = Ui.Label(canvasObj, "toast", "", 34, Anchor.Center, new Vector2(900, 60), new Vector2(0, -150), bold: true, color: Ui.Accent);

        // The driving controls: hidden while passengers board and at the end of the level.
        var controls = Ui.Fill(canvasObj, "controls");

        var steer = Ui.Element(controls, "steercontrols", Anchor.BottomLeft, new Vector2(300, 150), new Vector2(24, -24));
        var left = Ui.Button(steer, "left", "<", Anchor.Left, new Vector2(136, 136), Vector2.Zero, Ui.PanelLight, textSize: 64);
        var right = Ui.Button(steer, "right", ">", Anchor.Right, new Vector2(136, 136), Vector2.Zero, Ui.PanelLight, textSize: 64);
        steer.SetActive(false);

        var race = Ui.Button(controls, "race", "GAS", Anchor.BottomRight, new Vector2(120, 190), new Vector2(-24, -24), Ui.Go, "W", 28);
        var brake = Ui.Button(controls, "brake", "BRAKE", Anchor.BottomRight, new Vector2(150, 120), new Vector2(-160, -24), Ui.Stop, "Space", 26);
        var reverse = Ui.Button(controls, "reverse", "REV", Anchor.BottomRight, new Vector2(110, 80), new Vector2(-180, -160), Ui.Neutral, "S", 24);

        var gearPanel = Ui.Element(controls, "gear", Anchor.Right, new Vector2(96, 140), new Vector2(-24, -20));
        Ui.Box(gearPanel, Ui.Panel, 16);
        var gearDrive = Ui.Label(gearPanel, "drive", "D", 52, Anchor.Top, new Vector2(90, 70), new Vector2(0, 4), bold: true, color: Ui.Go).Object;
        var gearReverse = Ui.Label(gearPanel, "reverse", "R", 52, Anchor.Top, new Vector2(90, 70), new Vector2(0, 4), bold: true, color: Ui.Stop).Object;
        gearReverse.SetActive(false);
        var gearBtn = Ui.Button(gearPanel, "gearbutton", "GEAR", Anchor.Bottom, new Vector2(84, 50), new Vector2(0, -8), Ui.PanelLight, "G", 18);

        var lightOn = Ui.Button(controls, "headlighton", "LIGHTS", Anchor.Right, new Vector2(96, 60), new Vector2(-24, 82), Ui.PanelLight, "L", 18);
        lightOn.Object.AddComponent<Animation>().AddClip(AnimationClips.Pulse(amount: 0.2f), makeDefault: true);
        var lightOff = Ui.Button(controls, "headlightoff", "LIGHTS", Anchor.Right, new Vector2(96, 60), new Vector2(-24, 82), Ui.Accent, "L", 18);
        lightOff.Object.SetActive(false);
        var horn = Ui.Button(controls, "horn", "HORN", Anchor.Right, new Vector2(96, 60), new Vector2(-24, 150), Ui.PanelLight, "H", 18);
        var cam = Ui.Button(controls, "camera", "CAM", Anchor.TopRight, new Vector2(86, 58), new Vector2(-118, 18), Ui.Panel, "C", 20);

        var pauseBtn = Ui.Button(canvasObj, "pause", "II", Anchor.TopRight, new Vector2(80, 58), new Vector2(-22, 18), Ui.Panel, "Esc", 30);

        Ui.Label(canvasObj, "help", "W/S or Up/Down drive   A/D steer   Space brake   H horn   L lights   C camera   G gear   Esc pause",
            15, Anchor.Bottom, new Vector2(900, 24), new Vector2(0, -4), color: new Rgba(1, 1, 1, 0.7f));

        // Dialogs.
        var (objective, objCard, objBody) = Ui.Dialog(canvasObj, "objective", "Your route", "", new Vector2(620, 340));
        objective.AddComponent(new ObjectiveText { body = objBody });
        var ok = Ui.Button(objCard, "ok", "Let's go", Anchor.Bottom, new Vector2(220, 64), new Vector2(0, -26), Ui.Go, "Enter");

        var (mode, modeCard, _) = Ui.Dialog(canvasObj, "controlmode", "Steering", "Steer with the keyboard (A/D), a gamepad stick or the on-screen arrows. On a phone, tilt steers.", new Vector2(620, 340));
        var tilt = Ui.Button(modeCard, "tilt", "Tilt", Anchor.Bottom, new Vector2(200, 64), new Vector2(-120, -26), Ui.Neutral, "1");
        var buttons = Ui.Button(modeCard, "buttons", "Buttons", Anchor.Bottom, new Vector2(200, 64), new Vector2(120, -26), Ui.Go, "2");

        var (pause, pauseCard, _) = Ui.Dialog(canvasObj, "pausedialog", "Paused", "The clock is stopped.", new Vector2(560, 360));
        var resume = Ui.Button(pauseCard, "resume", "Resume", Anchor.Bottom, new Vector2(240, 60), new Vector2(0, -118), Ui.Go, "Esc");
        var pauseRestart = Ui.Button(pauseCard, "restart", "Restart", Anchor.Bottom, new Vector2(200, 56), new Vector2(-110, -36), Ui.Neutral, "R", 22);
        var pauseMenu = Ui.Button(pauseCard, "menu", "Main menu", Anchor.Bottom, new Vector2(200, 56), new Vector2(110, -36), Ui.PanelLight, "M", 22);

        var (complete, compCard, _) = Ui.Dialog(canvasObj, "levelcomplete", "Level complete!", "Every passenger reached the final stop. Well driven.", new Vector2(620, 360));
        var next = Ui.Button(compCard, "next", "Next level", Anchor.Bottom, new Vector2(260, 62), new Vector2(0, -116), Ui.Go, "Enter");
        var compRestart = Ui.Button(compCard, "restart", "Restart", Anchor.Bottom, new Vector2(200, 56), new Vector2(-110, -36), Ui.Neutral, "R", 22);
        var compMenu = Ui.Button(compCard, "menu", "Main menu", Anchor.Bottom, new Vector2(200, 56), new Vector2(110, -36), Ui.PanelLight, "M", 22);

        var failCard = FailCard.Build(canvasObj);
        var (fail, failBody, failRestart, failMenu) = (failCard.Dialog, failCard.Body, failCard.Restart, failCard.Menu);

        var (timeUp, timeCard, _) = Ui.Dialog(canvasObj, "timeup", "Time's up", "The clock ran out before the passengers got there.", new Vector2(620, 340));
        var timeRestart = Ui.Button(timeCard, "restart", "Try again", Anchor.Bottom, new Vector2(220, 60), new Vector2(-120, -30), Ui.Go, "Enter");
        var timeMenu = Ui.Button(timeCard, "menu", "Main menu", Anchor.Bottom, new Vector2(200, 60), new Vector2(120, -30), Ui.PanelLight, "M", 22);

        var (rate, rateCard, _) = Ui.Dialog(canvasObj, "rateus", "Enjoying Terminus?", "A rating helps other drivers find the game.", new Vector2(560, 320));
        var like = Ui.Button(rateCard, "like", "Like it", Anchor.Bottom, new Vector2(200, 60), new Vector2(-110, -30), Ui.Go, "Enter");
        var later = Ui.Button(rateCard, "later", "Later", Anchor.Bottom, new Vector2(200, 60), new Vector2(110, -30), Ui.PanelLight, "Bksp");

        void Bind(Button b, Key[] keys, GamepadButton[] pads, Action<SceneObject>? press = null, Action<SceneObject>? release = null, Action<SceneObject>? click = null) =>
            shortcuts.Bind(new Shortcut { Button = b.Object, Keys = keys, Pads = pads, Press = press, Release = release, Click = click });

        Bind(race, [Key.W, Key.Up], [GamepadButton.RightShoulder], _ => panel.RaceButtonPressed(), _ => panel.RaceButtonReleased());
        Bind(reverse, [Key.S, Key.Down], [GamepadButton.LeftShoulder], _ => panel.ReverseButtonPressed(), _ => panel.ReverseButtonReleased());
        Bind(brake, [Key.Space], [GamepadButton.South], _ => panel.BreakButtonPressed(), _ => panel.BreakButtonReleased());
        shortcuts.Group(race.Object, reverse.Object, brake.Object);
        Bind(left, [], [], panel.LeftButtonPressed, panel.LeftButtonReleased);
        Bind(right, [], [], panel.RightButtonPressed, panel.RightButtonReleased);
        Bind(gearBtn, [Key.G], [GamepadButton.Select], click: _ => panel.GearPress());
        Bind(lightOn, [Key.L], [GamepadButton.East], click: _ => panel.HeadLight(true));
        Bind(lightOff, [Key.L], [GamepadButton.East], click: _ => panel.HeadLight(false));
        Bind(horn, [Key.H], [GamepadButton.West], panel.HornBtnClick, panel.HornBtnOff);
        Bind(cam, [Key.C], [GamepadButton.North], panel.CameraSwitchPressed, panel.CameraSwitchReleased, _ => rig.CamBtnClick());
        Bind(pauseBtn, [Key.Escape, Key.P], [GamepadButton.Start], release: panel.ButtonReleased, click: panel.PauseButtonClicked);

        Bind(ok, [Key.Enter], [GamepadButton.South], click: _ => panel.objectiveok());
        Bind(tilt, [Key.Digit1], [], click: _ => panel.TiltControl());
        Bind(buttons, [Key.Digit2, Key.Enter], [GamepadButton.South], click: _ => panel.ButtonControl());
        Bind(resume, [Key.Escape, Key.P], [GamepadButton.Start], release: panel.ButtonReleased, click: panel.ResumeButtonClicked);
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
