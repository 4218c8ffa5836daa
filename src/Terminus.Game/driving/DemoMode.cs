using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.UI;
using Terminus.Game.content.hud;
using Terminus.Game.state;

namespace Terminus.Game.driving;

/// <summary>
/// The attract mode: the <see cref="Autopilot"/> plays the level while a small "demo" label shows. Any key or click,
/// or the end of the level, returns to the main menu, and what the level wrote to the progress store is put back,
/// so watching a demo never unlocks a level or pays cash.
/// </summary>
public sealed class DemoMode : Behaviour
{
    public const string ObjectName = "Demo";

    /// <summary>Seconds the completed level stays on screen before the menu returns.</summary>
    public const float LingerSeconds = 5f;

    private static readonly string[] Kept = ["levelno", "unlocklevelno", "cash", "vehicle"];

    public Autopilot? driver;

    /// <summary>The store's values from before the demo set its level up; every one reads 0 when missing.</summary>
    public Dictionary<string, int> saved = new();
    private bool seenIdle;
    private float doneFor;
    private bool leaving;

    /// <summary>What the demo may change, read before it starts.</summary>
    public static Dictionary<string, int> Remember(Runtime runtime) => Kept.ToDictionary(k => k, k => runtime.Store.GetInt(k));

    public static DemoMode AddTo(Runtime runtime, Autopilot driver, Dictionary<string, int> saved)
    {
        var scene = runtime.Scenes.Current ?? throw new InvalidOperationException("no scene to play the demo in");
        return scene.CreateObject(ObjectName).AddComponent(new DemoMode { driver = driver, saved = saved });
    }

    protected override void OnCreate()
    {
        if (Object.Scene.Find("Canvas") is { } canvas)
            Ui.Label(canvas, "demo", "demo", 22f, Anchor.Top, new Vector2(120, 30), new Vector2(0, 84), bold: true, color: Ui.Accent);
        // Any key ends a demo, so the HUD's hand-over button has nothing to offer.
        if (Object.Scene.FindComponent<AutopilotToggle>() is { } toggle) toggle.Hidden = true;
    }

    protected override void OnFrame()
    {
        if (driver is null || leaving) return;
        // A key still held from the launch must first let go, or the demo would end at once.
        if (!driver.PlayerActive) seenIdle = true;
        bool done = driver.Phase == AutopilotPhase.Done;
        if (done) doneFor += Runtime.Clock.UnscaledDeltaTime;
        if ((seenIdle && driver.PlayerActive) || doneFor > LingerSeconds) Leave();
    }

    private void Leave()
    {
        leaving = true;
        driver!.Engaged = false;
        var store = Runtime.Store;
        foreach (var (k, v) in saved)
            if (store.GetInt(k) != v) store.SetInt(k, v);
        Runtime.Clock.TimeScale = 1f;
        Constants.starttime = false;
        Runtime.Scenes.Load(SceneOrder.MainMenuScene);
    }
}
