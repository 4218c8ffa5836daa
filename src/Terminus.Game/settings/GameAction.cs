using Terminus.Engine.Input;

namespace Terminus.Game.settings;

/// <summary>What a player can bind a key or pad button to: every row of the driving controls.</summary>
public enum GameAction
{
    Throttle,
    Reverse,
    Handbrake,
    SteerLeft,
    SteerRight,
    Horn,
    Lights,
    Camera,
    Gear,
    Map,
    Pause,
    SwitchVehicle,
    TiltLeft,
    TiltRight,
}

/// <summary>The keys (at most <see cref="MaxKeys"/>) and the pad button bound to one action.</summary>
public sealed record ActionKeys(IReadOnlyList<Key> Keys, GamepadButton? Pad)
{
    public const int MaxKeys = 2;

    public static ActionKeys Of(GamepadButton? pad, params Key[] keys) => new(keys, pad);

    /// <summary>The key shown on a button's cap: the first bound key, or nothing.</summary>
    public Key? FirstKey => Keys.Count > 0 ? Keys[0] : null;

    public Key[] KeyArray() => [.. Keys];

    public GamepadButton[] PadArray() => Pad is { } p ? [p] : [];

    public bool SameAs(ActionKeys other) => Pad == other.Pad && Keys.SequenceEqual(other.Keys);
}

/// <summary>The table of actions: their names on screen, the keys they ship with, and the names of keys and pad buttons.</summary>
public static class Controls
{
    public static IReadOnlyList<GameAction> All { get; } = Enum.GetValues<GameAction>();

    /// <summary>Opens the help card anywhere.</summary>
    public const Key HelpKey = Key.F1;

    /// <summary>
    /// Keys that keep their own job: Enter confirms dialogs (and resets the tow truck), F1 is help, F11 and F12
    /// belong to the window, Esc and Backspace work the binding itself.
    /// </summary>
    public static IReadOnlySet<Key> Reserved { get; } = new HashSet<Key> { Key.Enter, Key.Escape, Key.Backspace, HelpKey, Key.F11, Key.F12 };

    public static IReadOnlyDictionary<GameAction, ActionKeys> Defaults { get; } = new Dictionary<GameAction, ActionKeys>
    {
        [GameAction.Throttle] = ActionKeys.Of(GamepadButton.RightShoulder, Key.W, Key.Up),
        [GameAction.Reverse] = ActionKeys.Of(GamepadButton.LeftShoulder, Key.S, Key.Down),
        [GameAction.Handbrake] = ActionKeys.Of(GamepadButton.South, Key.Space),
        [GameAction.SteerLeft] = ActionKeys.Of(GamepadButton.DpadLeft, Key.A, Key.Left),
        [GameAction.SteerRight] = ActionKeys.Of(GamepadButton.DpadRight, Key.D, Key.Right),
        [GameAction.Horn] = ActionKeys.Of(GamepadButton.West, Key.H),
        [GameAction.Lights] = ActionKeys.Of(GamepadButton.East, Key.L),
        [GameAction.Camera] = ActionKeys.Of(GamepadButton.North, Key.C),
        [GameAction.Gear] = ActionKeys.Of(GamepadButton.Select, Key.G),
        [GameAction.Map] = ActionKeys.Of(GamepadButton.DpadUp, Key.M),
        [GameAction.Pause] = ActionKeys.Of(GamepadButton.Start, Key.Escape, Key.P),
        [GameAction.SwitchVehicle] = ActionKeys.Of(GamepadButton.DpadDown, Key.V),
        [GameAction.TiltLeft] = ActionKeys.Of(null, Key.Q),
        [GameAction.TiltRight] = ActionKeys.Of(null, Key.E),
    };

    public static string Name(GameAction a) => a switch
    {
        GameAction.Throttle => "Throttle",
        GameAction.Reverse => "Brake, reverse",
        GameAction.Handbrake => "Handbrake",
        GameAction.SteerLeft => "Steer left",
        GameAction.SteerRight => "Steer right",
        GameAction.Horn => "Horn",
        GameAction.Lights => "Headlights",
        GameAction.Camera => "Camera view",
        GameAction.Gear => "Gear indicator",
        GameAction.Map => "Minimap",
        GameAction.Pause => "Pause",
        GameAction.SwitchVehicle => "Tow truck, bus",
        GameAction.TiltLeft => "Tilt left (phone)",
        GameAction.TiltRight => "Tilt right (phone)",
        _ => a.ToString(),
    };

    /// <summary>A key's name as its cap shows it: short, the way it is printed on a keyboard.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.Escape => "Esc",
        Key.Backspace => "Bksp",
        Key.Up => "\u2191",
        Key.Down => "\u2193",
        Key.Left => "\u2190",
        Key.Right => "\u2192",
        >= Key.Digit1 and <= Key.Digit5 => ((int)(k - Key.Digit1) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Digit0 => "0",
        >= Key.Digit6 and <= Key.Digit9 => ((int)(k - Key.Digit6) + 6).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num" + ((int)(k - Key.Keypad0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift => "LShift",
        Key.RightShift => "RShift",
        Key.LeftControl => "LCtrl",
        Key.RightControl => "RCtrl",
        Key.LeftAlt => "LAlt",
        Key.RightAlt => "RAlt",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Backslash => "\\",
        Key.Grave => "`",
        Key.Delete => "Del",
        Key.Insert => "Ins",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        _ => k.ToString(),
    };

    /// <summary>A pad button's name, for pads of either family.</summary>
    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Start => "Start",
        GamepadButton.Select => "Select",
        GamepadButton.DpadUp => "D-pad \u2191",
        GamepadButton.DpadDown => "D-pad \u2193",
        GamepadButton.DpadLeft => "D-pad \u2190",
        GamepadButton.DpadRight => "D-pad \u2192",
        _ => b.ToString(),
    };
}
