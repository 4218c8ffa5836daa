using System.Collections;
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Routines;
using Terminus.Game.services;

namespace Terminus.Game.level;

/// <summary>Shows the level's outcome; only the first outcome of a scene counts.</summary>
public sealed class GameCompleteScript : Behaviour
{
    public SceneObject? LevelCompDialog;
    public SceneObject? LevelFailDialog;
    public SceneObject? TimeUpDialog;
    public SceneObject? rateus_dailog;
    private bool done;

    public bool IsDone => done;

    /// <summary>The obstacle hit that failed the level, if a hit did; only a hit before the outcome is kept.</summary>
    public Crash? LastCrash { get; private set; }

    /// <summary>Notes what the bus hit, just before the hit fails the level.</summary>
    public void NoteCrash(SceneObject struck, Vector3 point, Vector3 normal, bool reversing = false)
    {
        if (!done) LastCrash = new Crash(struck, point, normal, reversing);
    }

    protected override void OnStart() => done = false;

    public void LevelComplete()
    {
        if (done) return;
        Runtime.Log.Info("level complete");
        LevelCompDialog!.SetActive(true);
        var store = Runtime.Store;
        if (store.GetInt("levelno") == 15)
        {
            store.SetInt("levelno", 1);
        }
        else
        {
            store.SetInt("unlocklevelno", store.GetInt("unlocklevelno") + 1);
            store.SetInt("levelno", store.GetInt("levelno") + 1);
        }
        if (store.GetInt("levelno", 1) % 2 == 0 && store.GetInt("Rated") == 0) rateus_dailog!.SetActive(true);
        AdsManager.instance.ShowSecondaryInterstitial();
        Runtime.Clock.TimeScale = 0;
        done = true;
    }

    public void LevelFail() => Fail("level Fail", LevelFailDialog);

    /// <summary>Bound to nothing in play; shows the time-up dialog when it has one, else the fail dialog.</summary>
    public void TimeUp() => Fail("Time up", TimeUpDialog ?? LevelFailDialog);

    private void Fail(string line, SceneObject? dialog)
    {
        if (done) return;
        Runtime.Log.Info(line);
        dialog!.SetActive(true);
        AdsManager.instance.ShowPrimaryInterstitial();
        Runtime.Clock.TimeScale = 0;
        done = true;
    }

    /// <summary>The delayed fail: 1.2 s of game time, then a level fail.</summary>
    public IEnumerator gameFail()
    {
        yield return Wait.Seconds(1.2f);
        LevelFail();
    }
}

/// <summary>The collider the bus hit, the first contact point, and the contact normal pointing towards the bus.</summary>
/// <summary>What a level-ending hit struck, where, and whether the bus was rolling backwards at the time.</summary>
public readonly record struct Crash(SceneObject Struck, Vector3 Point, Vector3 Normal, bool Reversing = false);
