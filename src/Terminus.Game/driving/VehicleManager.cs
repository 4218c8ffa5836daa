using Terminus.Engine;
using Terminus.Game.camera;

namespace Terminus.Game.driving;

/// <summary>Puts the chosen bus into play at a random start point and binds the camera and controls to it.</summary>
public sealed class VehicleManager : Behaviour
{
    public CameraController? campos;
    private SceneObject? selectedVehicle;
    public GameControl? controls;
    public SceneObject? buspos;
    private int vehiclenum;

    public SceneObject? SelectedVehicle => selectedVehicle;

    protected override void OnStart()
    {
        vehiclenum = Runtime.Store.GetInt("vehicle");
        if (vehiclenum < 0 || vehiclenum >= Object.ChildCount)
        {
            // A save edited by hand, or from a build with more buses: play rather than start with no bus.
            Runtime.Log.Warning($"VehicleManager: the saved \"vehicle\" {vehiclenum} names no bus (0 to {Object.ChildCount - 1}); driving bus 0");
            vehiclenum = 0;
        }
        int index = Runtime.Random.Range(0, buspos!.ChildCount);
        var bus = Object.GetChild(vehiclenum)!;
        var start = buspos.GetChild(index)!;
        bus.Transform.Position = start.Transform.Position;
        bus.Transform.Rotation = start.Transform.Rotation;
        Select(bus);
    }

    public void NextVehicle()
    {
        vehiclenum = vehiclenum < Object.ChildCount - 1 ? vehiclenum + 1 : 0;
        Select(Object.GetChild(vehiclenum)!);
    }

    private void Select(SceneObject bus)
    {
        selectedVehicle = bus;
        bus.SetActive(true);
        bus.Tag = "Player";
        campos!.SetDefaultCam(bus);
        controls!.setDefaultControls(bus);
    }
}
