using Terminus.Engine.Input;

namespace Terminus.Game.driving;

/// <summary>
/// The keys, pad buttons and sticks that steer the bus and tilt an emulated phone, as the game hands them to the
/// input system. Data, so a settings screen can rebind them.
/// </summary>
public static class DriverBindings
{
    /// <summary>
    /// Keyboard steering climbs to full lock in about 0.6 s, slow enough to hold a bus through a corner without
    /// overshooting, and centres a little quicker when let go, as a wheel unwinds by itself.
    /// </summary>
    public static AxisBinding Steering { get; } = new()
    {
        Name = InputSystem.Horizontal,
        NegativeKeys = [Key.A, Key.Left],
        PositiveKeys = [Key.D, Key.Right],
        NegativeButtons = [GamepadButton.DpadLeft],
        PositiveButtons = [GamepadButton.DpadRight],
        Stick = PadStick.Left,
        Sensitivity = 1.6f,
        Gravity = 2.4f,
        StickDeadZone = 0.2f,
    };

    public static TiltBinding Tilt { get; } = new()
    {
        LeftKeys = [Key.Q],
        RightKeys = [Key.E],
        PointerButton = PointerButton.Right,
        Rate = 2.5f,
    };

    /// <summary>Climbs from the bus into free drive's tow truck and back.</summary>
    public static IReadOnlyList<Key> SwitchVehicleKeys { get; } = [Key.V];

    public static IReadOnlyList<GamepadButton> SwitchVehiclePads { get; } = [GamepadButton.DpadDown];

    public static InputBindings Default { get; } = new() { Axes = [Steering], Tilt = Tilt };
}
