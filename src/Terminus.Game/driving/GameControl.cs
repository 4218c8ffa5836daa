/*
 * Connects the HUD's buttons and dialogs to the bus and the clock. The pedal and steering handlers
 * only store numbers in the bus's CarUserControl, which hands them to the drive model at its next
 * physics step, so a value stays in force until another handler overwrites it. setDefaultControls
 * must run before these handlers or the headlight toggle, since they use the bus it looks up. The
 * dialog handlers lead from the objective through the choice of controls to the start of play, and
 * the menu handlers stop or restore time and load scenes.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.driving;

/// <summary>The in-level control panel: what the on-screen buttons (and their keys) call.</summary>
public sealed class GameControl : Behaviour
{
    private CarUserControl? vehiclecontrols;
    public SceneObject? gearDrive;
    public SceneObject? gearReverse;
    public SceneObject? controldialoge;
    public SceneObject? rateus_dialog;
    public SceneObject? steercontrols;
    /// <summary>
    /// Flips between 0 and 1 in GearPress and selects which of the two gear objects shows; the
    /// direction of drive comes from the sign of ApplyRace instead.
    /// </summary>
    private int gearNo;
    public SoundManager? sound;
    public SceneObject? pauseDialoge;
    public SceneObject? ObjectiveDialoge;
    public SceneObject? backlights;
    private SceneObject? headLight;
    public SceneObject? HeadLightOnBtn;
    public SceneObject? HeadLightOffBtn;

    public CarUserControl? VehicleControls => vehiclecontrols;
    public int GearNo => gearNo;

    protected override void OnStart() => AdsManager.instance?.HidePrimaryBanner();

    /// <summary>
    /// Points the panel at a bus and replaces any backlights set before. A bus without either light
    /// child throws, by which time vehiclecontrols already refers to it.
    /// </summary>
    public void setDefaultControls(SceneObject obj)
    {
        vehiclecontrols = obj.GetComponent<CarUserControl>();
        headLight = obj.FindChild("HeadLight") ?? throw new InvalidOperationException($"{obj.Name} has no HeadLight");
        backlights = obj.FindChild("backlights") ?? throw new InvalidOperationException($"{obj.Name} has no backlights");
    }

    public void RaceButtonPressed() => vehiclecontrols!.ApplyRace = 1;
    public void RaceButtonReleased() => vehiclecontrols!.ApplyRace = 0;

    /// <summary>
    /// The -1 reaches Move as both throttle and foot brake: the throttle clamps to 0 and the foot
    /// brake becomes 1. Above 5 mph and rolling forward that brakes the bus; otherwise it applies
    /// reverse torque.
    /// </summary>
    public void ReverseButtonPressed()
    {
        Runtime.Log.Info("reverse button clicked");
        vehiclecontrols!.ApplyRace = -1;
    }

    public void ReverseButtonReleased()
    {
        Runtime.Log.Info("reverse button clicked");
        vehiclecontrols!.ApplyRace = 0;
    }

    /// <summary>
    /// ApplyBreak is passed to Move as the handbrake, which locks all four wheels. The throttle is
    /// cleared too, so the motor does not push against them.
    /// </summary>
    public void BreakButtonPressed()
    {
        vehiclecontrols!.ApplyRace = 0;
        vehiclecontrols.ApplyBreak = 1;
        backlights?.SetActive(true);
    }

    public void BreakButtonReleased()
    {
        // Drops the throttle as well, so a pedal still held has to be pressed again to count;
        // ButtonShortcuts does this for held keys of a group.
        vehiclecontrols!.ApplyRace = 0;
        vehiclecontrols.ApplyBreak = 0;
        backlights?.SetActive(false);
    }

    /// <summary>
    /// CarUserControl reads steer only on a phone platform with tilt control off; elsewhere these
    /// buttons change just their own size.
    /// </summary>
    public void LeftButtonPressed(SceneObject obj)
    {
        Press(obj);
        vehiclecontrols!.steer = -1;
    }

    public void LeftButtonReleased(SceneObject obj)
    {
        Release(obj);
        vehiclecontrols!.steer = 0;
    }

    public void RightButtonPressed(SceneObject obj)
    {
        Press(obj);
        vehiclecontrols!.steer = 1;
    }

    public void RightButtonReleased(SceneObject obj)
    {
        Release(obj);
        vehiclecontrols!.steer = 0;
    }

    public void ButtonReleased(SceneObject obj) => Release(obj);
    public void CameraSwitchPressed(SceneObject obj) => Press(obj);
    public void CameraSwitchReleased(SceneObject obj) => Release(obj);

    /// <summary>Toggles the headlights; the buttons swap on every call whatever the lights' state.</summary>
    public void HeadLight(bool LightOn)
    {
        _ = LightOn;
        headLight!.SetActive(!headLight.ActiveSelf);
        if (HeadLightOnBtn!.ActiveSelf)
        {
            HeadLightOnBtn.SetActive(false);
            HeadLightOffBtn!.SetActive(true);
        }
        else
        {
            HeadLightOnBtn.SetActive(true);
            HeadLightOffBtn!.SetActive(false);
        }
    }

    public void GearPress()
    {
        sound!.ButtonClickSound();
        gearNo = gearNo == 1 ? 0 : gearNo + 1;
        if (gearNo == 1)
        {
            gearDrive!.SetActive(false);
            gearReverse!.SetActive(true);
        }
        else if (gearNo == 0)
        {
            gearDrive!.SetActive(true);
            gearReverse!.SetActive(false);
        }
    }

    public void HornBtnClick(SceneObject obj)
    {
        Press(obj);
        sound!.HornSound();
    }

    public void HornBtnOff(SceneObject obj)
    {
        Release(obj);
        sound!.HornSoundoff();
    }

    public void objectiveok()
    {
        sound!.ButtonClickSound();
        ObjectiveDialoge!.SetActive(false);
        controldialoge!.SetActive(true);
    }

    /// <summary>
    /// Tilt needs no steering buttons, so they are hidden. The flag is static and CarUserControl
    /// reads it at each physics step, so the choice applies from the next one.
    /// </summary>
    public void TiltControl()
    {
        Constants.starttime = true;
        Constants.tiltcontrol = true;
        controldialoge!.SetActive(false);
        steercontrols!.SetActive(false);
        Runtime.Clock.TimeScale = 1;
    }

    public void ButtonControl()
    {
        Constants.starttime = true;
        Constants.tiltcontrol = false;
        controldialoge!.SetActive(false);
        steercontrols!.SetActive(true);
        Runtime.Clock.TimeScale = 1;
    }

    // In-level menus. Every operation that leaves a pause puts the time scale back to 1.

    public void PauseButtonClicked(SceneObject button)
    {
        sound!.ButtonClickSound();
        Press(button);
        Runtime.Clock.TimeScale = 0;
        pauseDialoge!.SetActive(true);
    }

    public void ResumeButtonClicked(SceneObject button)
    {
        Press(button);
        sound!.ButtonClickSound();
        Runtime.Clock.TimeScale = 1;
        pauseDialoge!.SetActive(false);
    }

    public void PauseRestartButtonClicked(SceneObject button)
    {
        AdsManager.instance.ShowPrimaryInterstitial();
        Press(button);
        sound!.ButtonClickSound();
        Runtime.Clock.TimeScale = 1;
        Reload();
    }

    public void RestartButtonClicked(SceneObject button)
    {
        Press(button);
        sound!.ButtonClickSound();
        Runtime.Clock.TimeScale = 1;
        Reload();
    }

    public void MainMenuClicked(SceneObject button)
    {
        AdsManager.instance.ShowVideoAd();
        AdsManager.instance.HidePrimaryBanner();
        Press(button);
        sound!.ButtonClickSound();
        Runtime.Clock.TimeScale = 1;
        Runtime.Scenes.Load(SceneOrder.MainMenuScene);
    }

    /// <summary>
    /// Loads the current scene index again, exactly as a restart does; the level number is not
    /// advanced here.
    /// </summary>
    public void NextLevelButtonClicked(SceneObject button)
    {
        Press(button);
        sound!.ButtonClickSound();
        Runtime.Clock.TimeScale = 1;
        Reload();
    }

    public void OnLikeIt()
    {
        Runtime.Platform.OpenUrl(AdsManager.instance.rateUsLink ?? "");
        // Recorded on the click itself, whatever comes of opening the link.
        Runtime.Store.SetInt("Rated", 1);
        rateus_dialog!.SetActive(false);
    }

    public void OnLater() => rateus_dialog!.SetActive(false);

    private void Reload() => Runtime.Scenes.Load(Runtime.Scenes.CurrentIndex);

    /// <summary>
    /// Sets an absolute scale, so a repeated press stays at 0.8 instead of shrinking to 0.64, and
    /// Release restores full size after any number of presses.
    /// </summary>
    private static void Press(SceneObject obj) => obj.Transform.LocalScale = new Vector3(0.8f);

    private static void Release(SceneObject obj) => obj.Transform.LocalScale = Vector3.One;
}
