using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;

namespace Terminus.Game.content.town;

/// <summary>
/// The town on its own, with two stops shown and a camera at one of a few viewpoints: for looking the town over
/// while it is being drawn, outside the game's scenes.
/// </summary>
internal static class TownPreview
{
    /// <summary>Viewpoints: 0 over the town, 1 down a street at a bus stop, 2 at a crossroad, 3 a stop's waiting people.</summary>
    public const int Views = 4;

    public static SceneDefinition Definition(int view = 0) => new("TownPreview", s => Build(s, view));

    public static Town Build(Scene s, int view)
    {
        var town = TownBuilder.Build(s, TownMaps.LoadDefault());
        town.ParkingPos.GetChild(0)?.SetActive(true);
        town.ParkingPos.GetChild(3)?.SetActive(true);

        var (eye, target) = Viewpoint(town, view);
        var cam = s.CreateObject("PreviewCamera");
        cam.Transform.Position = eye;
        cam.Transform.LookAt(target);
        cam.AddComponent(new Camera { FieldOfView = 55f, Far = 800f });
        return town;
    }

    private static (Vector3 eye, Vector3 target) Viewpoint(Town town, int view)
    {
        var map = town.Map;
        switch (view % Views)
        {
            case 1:
                {
                    // Behind and above where a bus would stop at the first bay, as a chase camera sees it.
                    var spot = town.ParkingPos.GetChild(0)!.Transform;
                    var eye = spot.Position - spot.Forward * 16f - spot.Right * 3f + new Vector3(0, 5.5f, 0);
                    return (eye, spot.Position + spot.Forward * 10f + new Vector3(0, 1.5f, 0));
                }
            case 3:
                {
                    var spot = town.ParkingPos.GetChild(3)!.Transform;
                    var eye = spot.Position + spot.Right * 3.5f + spot.Forward * 9f + new Vector3(0, 2.2f, 0);
                    return (eye, spot.Position + spot.Right * 2.2f + spot.Forward * 1f + new Vector3(0, 1f, 0));
                }
            case 2:
                {
                    var cross = town.Crossroads.Count > 2 ? town.Crossroads[2] : null;
                    var centre = cross is null ? Vector3.Zero : TownGrid.CellCentre(map, cross.Column, cross.Row);
                    return (centre + new Vector3(1.8f, 4.5f, -24f), centre + new Vector3(0, 1.5f, 0));
                }
            default:
                {
                    float w = map.Columns * map.CellSize, d = map.Rows * map.CellSize;
                    return (new Vector3(-w * 0.55f, 70f, -d * 0.75f), new Vector3(0, 0, d * 0.05f));
                }
        }
    }
}
