using Terminus.Engine;
using Terminus.Engine.Audio;
using Terminus.Engine.Input;
using Terminus.Engine.Storage;
using Terminus.Game.driving;

namespace Terminus.Game.settings;

/// <summary>
/// The player's settings in play: the ones saved in settings.json, and the ones in force this run (the saved ones
/// with the command line's over them). A change from the settings screen goes to both, is saved at once and
/// applied at once: the mixer's volumes, the runtime's graphics, the input system's bindings and the steering feel.
/// </summary>
public sealed class GameSettings
{
    public const string EffectsGroup = "effects";
    public const string EngineGroup = "engine";

    private readonly Runtime runtime;
    private readonly SettingsFile? file;

    private GameSettings(Runtime runtime, SettingsFile? file, PlayerSettings saved)
    {
        this.runtime = runtime;
        this.file = file;
        Saved = saved;
        Current = saved;
    }

    /// <summary>What settings.json holds (or will hold after the next save).</summary>
    public PlayerSettings Saved { get; private set; }

    /// <summary>What is in force this run.</summary>
    public PlayerSettings Current { get; private set; }

    /// <summary>
    /// Whether the help opens by itself on the first career level (once): for a player, not for scripted runs
    /// (tests, the demo, a start that skips the dialogs).
    /// </summary>
    public bool OfferFirstHelp { get; set; }

    /// <summary>Goes up with every change, so what shows a binding knows to look again.</summary>
    public int Version { get; private set; }

    /// <summary>The runtime's settings; defaults kept in memory only when none were attached.</summary>
    public static GameSettings Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService<GameSettings>() ?? Attach(runtime, null);
    }

    /// <summary>Reads the settings from the file (defaults without one), applies them and offers them as a service.</summary>
    public static GameSettings Attach(Runtime runtime, SettingsFile? file)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var saved = PlayerSettings.Default;
        if (file?.Loaded is { } loaded)
        {
            var ignored = new List<string>();
            saved = PlayerSettings.Read(loaded, ignored);
            if (ignored.Count > 0)
                runtime.Log.Warning($"Settings in {file.FilePath}: {string.Join(", ", ignored)} could not be used and keep their defaults");
        }
        var s = new GameSettings(runtime, file, saved);
        runtime.SetService(s);
        s.Apply(controls: true);
        return s;
    }

    /// <summary>A change the player made: kept, saved and applied.</summary>
    public void Change(Func<PlayerSettings, PlayerSettings> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        var before = Current;
        var saved = change(Saved);
        var current = change(Current);
        // An arrow pressed at the end of its range changes nothing, and nothing is written.
        if (saved == Saved && current == Current) return;
        Saved = saved;
        Current = current;
        if (file is not null) file.Save(Saved.Write);
        Version++;
        Apply(controls: !before.SameBindings(Current) || before.Steering != Current.Steering);
    }

    /// <summary>A setting for this run only (the command line's): applied, never saved.</summary>
    public void Override(Func<PlayerSettings, PlayerSettings> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        Current = change(Current);
        Version++;
        Apply(controls: true);
    }

    private void Apply(bool controls)
    {
        var c = Current;
        var mixer = AudioMixer.Of(runtime);
        mixer.MasterVolume = c.Sound.Mute ? 0f : c.Sound.Master;
        mixer.SetGroupVolume(EffectsGroup, c.Sound.Effects);
        mixer.SetGroupVolume(EngineGroup, c.Sound.Engine);
        runtime.Graphics = c.Graphics;
        runtime.SetService(SteeringFeelOf(c));
        // Handing new bindings centres the axes, so only a change to the controls does.
        if (controls && runtime.GetService<InputSystem>() is { } input) input.Bindings = InputBindingsOf(c);
    }

    public static SteeringFeel SteeringFeelOf(PlayerSettings s) => new()
    {
        Sensitivity = s.Steering.Sensitivity,
        InvertTilt = s.Steering.InvertTilt,
        Keyboard = KeyboardSteering.Default with { SpeedSensitive = s.Steering.SpeedSensitive },
    };

    /// <summary>The steering axis and the phone tilt as the engine's input system takes them.</summary>
    public static InputBindings InputBindingsOf(PlayerSettings s)
    {
        var left = s.Keys(GameAction.SteerLeft);
        var right = s.Keys(GameAction.SteerRight);
        float rise = 1f / Math.Max(0.05f, s.Steering.KeyRampSeconds);
        var d = DriverBindings.Steering;
        var steering = d with
        {
            NegativeKeys = left.KeyArray(),
            PositiveKeys = right.KeyArray(),
            NegativeButtons = left.PadArray(),
            PositiveButtons = right.PadArray(),
            Sensitivity = rise,
            Gravity = rise * d.Gravity / d.Sensitivity,
        };
        var tilt = DriverBindings.Tilt with
        {
            LeftKeys = s.Keys(GameAction.TiltLeft).KeyArray(),
            RightKeys = s.Keys(GameAction.TiltRight).KeyArray(),
        };
        return new InputBindings { Axes = [steering], Tilt = tilt };
    }

    /// <summary>The action already holding a key, other than <paramref name="except"/>.</summary>
    public static GameAction? Holder(PlayerSettings s, Key key, GameAction except)
    {
        foreach (var a in Controls.All)
            if (a != except && s.Keys(a).Keys.Contains(key)) return a;
        return null;
    }

    public static GameAction? Holder(PlayerSettings s, GamepadButton pad, GameAction except)
    {
        foreach (var a in Controls.All)
            if (a != except && s.Keys(a).Pad == pad) return a;
        return null;
    }

    /// <summary>
    /// Binds a key to one slot of an action, or says why not: a key another action holds (or one the game keeps for
    /// itself) is refused, and nothing changes.
    /// </summary>
    public string? TryBindKey(GameAction action, int slot, Key key)
    {
        if (Controls.Reserved.Contains(key)) return $"{Controls.KeyName(key)} is kept for the menus and the window";
        if (Holder(Current, key, action) is { } other) return $"{Controls.KeyName(key)} is already {Controls.Name(other)}";
        var keys = Current.Keys(action);
        var list = keys.Keys.ToList();
        list.Remove(key);
        slot = Math.Clamp(slot, 0, ActionKeys.MaxKeys - 1);
        if (slot < list.Count) list[slot] = key;
        else list.Add(key);
        Change(p => p.WithBinding(action, keys with { Keys = list }));
        return null;
    }

    public string? TryBindPad(GameAction action, GamepadButton pad)
    {
        if (Holder(Current, pad, action) is { } other) return $"{Controls.PadName(pad)} is already {Controls.Name(other)}";
        Change(p => p.WithBinding(action, p.Keys(action) with { Pad = pad }));
        return null;
    }

    /// <summary>Empties one key slot (slot = <see cref="ActionKeys.MaxKeys"/> for the pad).</summary>
    public void Clear(GameAction action, int slot)
    {
        var keys = Current.Keys(action);
        if (slot >= ActionKeys.MaxKeys)
        {
            Change(p => p.WithBinding(action, keys with { Pad = null }));
            return;
        }
        if (slot >= keys.Keys.Count) return;
        var list = keys.Keys.ToList();
        list.RemoveAt(slot);
        Change(p => p.WithBinding(action, keys with { Keys = list }));
    }

    public void ResetBindings() => Change(p => p with { Bindings = Controls.Defaults });
}
