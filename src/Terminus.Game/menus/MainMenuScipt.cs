/*
 * Shows the splash at start and hides it on a timer, then answers the menu's buttons. The handlers
 * that shrink the button they are given leave it shrunk, so buttonUnPress has to follow to bring
 * it back to full size. Leaving takes two steps: Exit only raises the dialog and asks for a video
 * ad, and Exit_yes is what quits.
 */
using Terminus.Engine;
using Terminus.Game.services;

namespace Terminus.Game.menus;

/// <summary>The main menu: the splash over it at every entry, play, the outside links and the exit dialog.</summary>
public sealed class MainMenuScipt : Behaviour
{
    public const float SplashSeconds = 3f;

    public SoundManager? sound;
    public SceneObject? splash_screen;
    public SceneObject? Exit_POP;

    protected override void OnStart()
    {
        splash_screen!.SetActive(true);
        Invoke(showSplashScreen, SplashSeconds);
    }

    /// <summary>
    /// Despite its name this hides the splash; OnStart schedules it to run SplashSeconds after the
    /// scene starts.
    /// </summary>
    public void showSplashScreen() => splash_screen!.SetActive(false);

    public void PlayClicked(SceneObject button)
    {
        PressFeedback.Press(button);
        sound!.ButtonClickSound();
        Runtime.Scenes.Load(state.SceneOrder.VehicleSelectScene);
    }

    public void MoreApps(SceneObject button)
    {
        PressFeedback.Press(button);
        sound!.ButtonClickSound();
        AdsManager.instance.MoreApps();
    }

    public void feedBack(SceneObject button)
    {
        PressFeedback.Press(button);
        sound!.ButtonClickSound();
        AdsManager.instance.RateUs();
    }

    public void Exit()
    {
        Exit_POP!.SetActive(true);
        AdsManager.instance.ShowVideoAd();
    }

    /// <summary>The host saves the progress store as it closes.</summary>
    public void Exit_yes() => Runtime.Platform.Quit();

    public void Exit_no() => Exit_POP!.SetActive(false);

    public void OnPrivacyPolicy() => AdsManager.instance.PrivacyPolicy();

    public void buttonUnPress(SceneObject button) => PressFeedback.Release(button);
}
