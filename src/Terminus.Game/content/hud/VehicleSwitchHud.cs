using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.UI;
using Terminus.Game.driving;

namespace Terminus.Game.content.hud;

/// <summary>
/// The top-right button that takes free drive's tow truck and brings the player back to the bus, and under it,
/// while the truck is driven, a reset button for when it is stuck or on its side (Return does the same).
/// </summary>
public static class VehicleSwitchHud
{
    public static SceneObject Build(SceneObject controls, ButtonShortcuts shortcuts)
    {
        var take = Ui.Button(controls, "vehicleswitch", "TRUCK", Anchor.TopRight, new Vector2(110, 58), new Vector2(-226, 18), Ui.Accent, "V", 20);
        var reset = Ui.Button(controls, "vehiclereset", "RESET", Anchor.TopRight, new Vector2(110, 46), new Vector2(-226, 84), Ui.PanelLight, "Enter", 16);
        var caption = take.Object.FindChild("caption")!.GetComponent<Text>()!;
        var readout = controls.CreateChild("vehicleswitchstate").AddComponent(new VehicleSwitchButton { take = take.Object, reset = reset.Object, caption = caption });

        static void Press(SceneObject o) => o.Transform.LocalScale = new Vector3(0.8f);
        static void Release(SceneObject o) => o.Transform.LocalScale = Vector3.One;
        shortcuts.Bind(new Shortcut
        {
            Button = take.Object,
            Keys = [.. DriverBindings.SwitchVehicleKeys],
            Pads = [.. DriverBindings.SwitchVehiclePads],
            Press = Press,
            Release = Release,
            Click = _ => readout.Switch?.Toggle(),
        });
        // Return reaches the truck's own input, so the button takes no key of its own.
        shortcuts.Bind(new Shortcut { Button = reset.Object, Press = Press, Release = Release, Click = _ => readout.Switch?.ResetKit() });
        take.Object.SetActive(false);
        reset.Object.SetActive(false);
        return take.Object;
    }
}

/// <summary>Shows the switch only where there is a truck to take, named for where it takes the player.</summary>
public sealed class VehicleSwitchButton : Behaviour
{
    public SceneObject? take;
    public SceneObject? reset;
    public Text? caption;

    private bool? shownKit;

    public VehicleSwitch? Switch { get; private set; }

    protected override void OnStart() => Switch = Scene.FindComponent<VehicleSwitch>();

    protected override void OnFrame()
    {
        bool available = Switch?.Available == true;
        take?.SetActive(available);
        bool kit = available && Switch!.DrivingKit;
        reset?.SetActive(kit);
        if (kit == shownKit || caption is null) return;
        shownKit = kit;
        caption.Content = kit ? "BUS" : "TRUCK";
    }
}
