using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.UI;
using Terminus.Game.driving;

namespace Terminus.Game.menus;

/// <summary>
/// The main menu's attract mode: after <see cref="IdleSeconds"/> of real time with no key, button, click, pointer
/// move or stick, the driver plays the player's current level as a <see cref="DemoMode"/>, which any key, click
/// or pad button ends, back to this menu. Nothing happens while a dialog is open, or without a driver in front of
/// the devices.
/// </summary>
public sealed class IdleDemo : Behaviour
{
    public const float IdleSeconds = 30f;

    private float idle;
    private Vector2 pointer;
    private bool started;

    public float IdleFor => idle;

    protected override void OnStart()
    {
        // Back at the menu the wheel is nobody's: a level entered from here starts with the player driving.
        if (Runtime.GetService<Autopilot>() is { } driver)
        {
            driver.Engaged = false;
            pointer = driver.PointerPosition;
        }
    }

    protected override void OnFrame()
    {
        var driver = Runtime.GetService<Autopilot>();
        if (driver is null || started) return;
        var now = driver.PointerPosition;
        bool busy = driver.PlayerActive || now != pointer || driver.WheelDelta != 0f
            || MathF.Abs(driver.GetAxis(PadAxis.LeftX)) > 0.2f || MathF.Abs(driver.GetAxis(PadAxis.LeftY)) > 0.2f
            || Runtime.GetService<UISystem>()?.ActiveModal is not null;
        pointer = now;
        if (busy)
        {
            idle = 0f;
            return;
        }
        idle += Runtime.Clock.UnscaledDeltaTime;
        if (idle >= IdleSeconds) Begin(driver);
    }

    private void Begin(Autopilot driver)
    {
        started = true;
        var runtime = Runtime;
        var before = DemoMode.Remember(runtime);
        int level = Math.Clamp(runtime.Store.GetInt("levelno", 1), 1, content.menus.LevelScreen.Levels);
        int scene = GameStart.SceneFor(runtime, new StartRequest { Level = level });
        var scenes = runtime.Scenes;
        void Loaded(Scene s)
        {
            scenes.Loaded -= Loaded;
            driver.Engaged = true;
            DemoMode.AddTo(runtime, driver, before);
        }
        scenes.Loaded += Loaded;
        scenes.Load(scene);
    }
}
