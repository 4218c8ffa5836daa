namespace Terminus.Engine.Input;

/// <summary>Which gamepad stick feeds an axis; its horizontal travel is read, with a radial dead zone over both directions.</summary>
public enum PadStick
{
    None = 0,
    Left = 1,
    Right = 2,
}

/// <summary>
/// A named axis from -1 to 1 worked by keys and pad buttons (ramped, time-based) and, optionally, a stick (read as it is).
/// </summary>
public sealed record AxisBinding
{
    public required string Name { get; init; }
    public IReadOnlyList<Key> NegativeKeys { get; init; } = [];
    public IReadOnlyList<Key> PositiveKeys { get; init; } = [];
    public IReadOnlyList<GamepadButton> NegativeButtons { get; init; } = [];
    public IReadOnlyList<GamepadButton> PositiveButtons { get; init; } = [];
    public PadStick Stick { get; init; }

    /// <summary>Rise rate of the key-driven value, per second.</summary>
    public float Sensitivity { get; init; } = 3f;

    /// <summary>Return rate of the key-driven value towards 0 once its keys are released, per second.</summary>
    public float Gravity { get; init; } = 3f;

    /// <summary>Radius of the stick's dead zone, as a fraction of full travel.</summary>
    public float StickDeadZone { get; init; } = 0.2f;
}

/// <summary>How an emulated phone is tilted from a desktop: keys that turn it, and a pointer button that reads the pointer instead.</summary>
public sealed record TiltBinding
{
    public IReadOnlyList<Key> LeftKeys { get; init; } = [];
    public IReadOnlyList<Key> RightKeys { get; init; } = [];

    /// <summary>While held, the tilt is the pointer's horizontal distance from the window centre.</summary>
    public PointerButton? PointerButton { get; init; }

    /// <summary>Rise and return rate of the key-driven tilt, per second.</summary>
    public float Rate { get; init; } = 2.5f;
}

/// <summary>The game's axes and tilt, handed to the input system; plain data, so a settings screen can edit and store it.</summary>
public sealed record InputBindings
{
    public static InputBindings None { get; } = new();

    public IReadOnlyList<AxisBinding> Axes { get; init; } = [];
    public TiltBinding? Tilt { get; init; }
}
