using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Physics;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Game.content;
using Terminus.Game.driving;
using Terminus.Game.services;

namespace Terminus.Game;

public sealed class GameRuntimeOptions
{
    public int Seed { get; init; } = 1;
    public IProgressStore? Store { get; init; }
    public Log? Log { get; init; }
    public IPlatform? Platform { get; init; }
    public IInputDevice? Input { get; init; }
    public RuntimePlatform DevicePlatform { get; init; } = RuntimePlatform.Desktop;
    public AdHostOptions? Ads { get; init; }
    /// <summary>The steering and tilt bindings; the game's defaults when not given.</summary>
    public InputBindings? Bindings { get; init; }
    /// <summary>Where the player's settings are kept; defaults in memory when not given.</summary>
    public SettingsFile? Settings { get; init; }
}

/// <summary>A runtime with everything the game's scenes expect: physics, input and the ad services.</summary>
public static class GameRuntime
{
    public static Runtime Create(GameRuntimeOptions o)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = o.Seed,
            Store = o.Store,
            Log = o.Log,
            Platform = o.Platform,
            Scenes = GameScenes.All,
        });
        PhysicsWorld.Attach(runtime);
        GameSprites.Install(runtime);
        var ads = AdHost.Attach(runtime, o.Ads);
        // A full-screen ad stands between the devices and the game.
        var input = InputSystem.Attach(runtime, new AdInputGate(ads, o.Input ?? new NullInputDevice()), o.DevicePlatform);
        settings.GameSettings.Attach(runtime, o.Settings);
        if (o.Bindings is not null) input.Bindings = o.Bindings;
        // A driver in front of the devices is found by the demo and the HUD's AUTO button.
        if (o.Input is Autopilot driver)
        {
            driver.Attach(runtime);
            runtime.SetService(driver);
        }
        return runtime;
    }
}
