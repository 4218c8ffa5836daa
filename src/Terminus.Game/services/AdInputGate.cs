using System.Numerics;
using Terminus.Engine.Input;

namespace Terminus.Game.services;

/// <summary>
/// The devices as the game reads them, with a full-screen ad in front: while an ad is on screen it gets the
/// pointer presses and the back keys, and the game sees nothing held (held keys read as released). It is polled
/// where the devices are, at the input stage of every frame, so an ad takes the very frame's input and no edge is
/// seen twice or missed.
/// </summary>
public sealed class AdInputGate(AdHost host, IInputDevice device) : IInputDevice
{
    private bool pointerWasDown;
    private bool backWasDown;
    private bool shut;

    public AdHost Host => host;

    public void Poll()
    {
        device.Poll();
        bool pointer = device.IsPointerDown(PointerButton.Left);
        bool back = device.IsKeyDown(Key.Escape) || device.IsKeyDown(Key.Backspace);
        // Edges are followed while no ad is up too, so a press made before the ad showed is not one made on it.
        bool pressed = pointer && !pointerWasDown, backPressed = back && !backWasDown;
        pointerWasDown = pointer;
        backWasDown = back;
        var size = device.ScreenSize;
        shut = Route(host, device.PointerPosition, pressed, backPressed, (int)size.X, (int)size.Y);
    }

    /// <summary>Routes one frame's pointer press and back key to the ad on screen. True while the ad takes the input.</summary>
    public static bool Route(AdHost host, Vector2 pointer, bool pressed, bool back, int screenW, int screenH)
    {
        ArgumentNullException.ThrowIfNull(host);
        var ad = host.Overlay;
        if (ad is null) return false;
        var l = AdLayout.For(screenW, screenH);
        if (back)
        {
            if (ad.SkipAvailable) host.Skip();
            else host.Close();
        }
        else if (pressed)
        {
            if (ad.CloseVisible && l.Close.Contains(pointer)) host.Close();
            else if (ad.SkipAvailable && l.Skip.Contains(pointer)) host.Skip();
            else if (ad.CallToActionAvailable && l.CallToAction.Contains(pointer)) host.ClickCallToAction();
        }
        return true;
    }

    /// <summary>True for the frame when an ad took the input.</summary>
    public bool Shut => shut;

    public bool IsKeyDown(Key key) => !shut && device.IsKeyDown(key);
    public bool IsPointerDown(PointerButton button) => !shut && device.IsPointerDown(button);
    public bool IsButtonDown(GamepadButton button) => !shut && device.IsButtonDown(button);
    public Vector2 PointerPosition => device.PointerPosition;
    public float WheelDelta => device.WheelDelta;
    public Vector2 ScreenSize => device.ScreenSize;
    public bool HasGamepad => device.HasGamepad;
    public float GetAxis(PadAxis axis) => device.GetAxis(axis);
}
