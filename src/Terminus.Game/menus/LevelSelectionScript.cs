using System.Collections;
using System.Globalization;
using Terminus.Engine;
using Terminus.Engine.Routines;
using Terminus.Engine.UI;
using Terminus.Game.services;

namespace Terminus.Game.menus;

/// <summary>
/// Level selection: a lock over every level above the unlocked count, and after a choice a loading bar that fills
/// by 0.01 every 0.02 s before the level loads.
/// </summary>
public sealed class LevelSelectionScript : Behaviour
{
    public const float LoadStep = 0.01f, LoadWait = 0.02f;

    public SceneObject? levelsLock;
    public SoundManager? sound;
    public SceneObject? lockDialog;
    public SceneObject? loading;
    public Image? loadingbar;

    /// <summary>Raised when a level is chosen, with its number, so the loading screen can name it.</summary>
    public event Action<int>? Chosen;

    protected override void OnStart()
    {
        AdsManager.instance.ShowSecondaryInterstitial();
        SetLock();
    }

    public void SetLock()
    {
        var store = Runtime.Store;
        if (!store.HasKey("unlocklevelno")) store.SetInt("unlocklevelno", 1);
        // A hand-edited count below 1 shows as a first run does, with level 1 open, rather than failing here.
        int u = Math.Max(1, store.GetInt("unlocklevelno"));
        for (int i = u; i < levelsLock!.ChildCount; i++) levelsLock.GetChild(i)!.SetActive(true);
    }

    public void LevelSelect(int levelnum)
    {
        sound!.ButtonClickSound();
        Runtime.Store.SetInt("levelno", levelnum);
        loading!.SetActive(true);
        AdsManager.instance.HidePrimaryBanner();
        Chosen?.Invoke(levelnum);
        StartRoutine(loadlevel());
    }

    private IEnumerator loadlevel()
    {
        yield return Wait.Seconds(LoadWait);
        if (loadingbar!.FillAmount != 1f)
        {
            loadingbar.FillAmount += LoadStep;
            StartRoutine(loadlevel());
            yield break;
        }
        StopAllRoutines();
        Runtime.Scenes.Load(Runtime.Scenes.CurrentIndex + 1);
    }

    public void LockClicked() => sound!.ButtonClickSound();

    public void LockDialogeOkBtn(SceneObject button)
    {
        sound!.ButtonClickSound();
        PressFeedback.Press(button);
        lockDialog!.SetActive(false);
    }

    public void Start(SceneObject button)
    {
        sound!.ButtonClickSound();
        PressFeedback.Press(button);
    }

    public void BackClicked(SceneObject button)
    {
        sound!.ButtonClickSound();
        PressFeedback.Press(button);
        Runtime.Scenes.Load(Runtime.Scenes.CurrentIndex - 1);
    }

    public void ButtonReleased(SceneObject button) => PressFeedback.Release(button);

    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
