using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using static Terminus.Game.content.town.Parts;
using P = Terminus.Game.content.town.TownPalette;

namespace Terminus.Game.content.town;

/// <summary>A signalled crossroad: its object (children 0.. are the signal heads) and how many approaches it has.</summary>
public sealed record TownCrossroad(SceneObject Object, int Approaches, int Column, int Row);

/// <summary>
/// Traffic lights. One head per approach, in the order north, east, south, west (skipping a missing arm), each on a
/// pole on the near-side pavement of the approach it governs, just behind the stop line, facing that traffic. A head's children 0, 1
/// and 2 are its red, yellow and green lamps (lit while active), child 3 the stop sensor tagged "sigstop", a trigger
/// across the approach lane just before the stop line.
/// </summary>
internal static class TownSignals
{
    public const string StopTag = "sigstop";

    /// <summary>Lamp heights on the head, red at the top.</summary>
    private static readonly float[] LampHeights = [3.55f, 3.15f, 2.75f];

    public static TownCrossroad Build(SceneObject parent, TownMap map, int column, int row)
    {
        var centre = TownGrid.CellCentre(map, column, row);
        var cross = parent.CreateChild($"Crossroad {column} {row}");
        cross.Transform.LocalPosition = centre;
        float half = map.CellSize / 2f;
        int heads = 0;
        foreach (var side in TownGrid.Headings)
        {
            var (nc, nr) = TownGrid.Step(column, row, side);
            if (!TownMap.IsRoad(map.At(nc, nr))) continue;
            // Traffic on this approach drives towards the centre; its lane and the pole are on its right.
            var travel = TownGrid.Opposite(side);
            var outward = TownGrid.Direction(side);
            var right = TownGrid.Direction(TownGrid.TurnRight(travel));
            var head = cross.CreateChild($"Head {heads}");
            head.Transform.LocalPosition = PolePlace(map, side, BayBeforeStopLine(map, column, row, side));
            head.Transform.LocalRotation = TownGrid.Facing(side);

            // Show the first head green and the rest red until the signal cycle takes over.
            bool green = heads == 0;
            Lamp(head, "Red", LampHeights[0], P.RedLamp, lit: !green);
            Lamp(head, "Yellow", LampHeights[1], P.YellowLamp, lit: false);
            Lamp(head, "Green", LampHeights[2], P.GreenLamp, lit: green);

            var sensor = head.CreateChild("StopSensor");
            sensor.Tag = StopTag;
            sensor.IsStatic = true;
            var sensorAt = centre + outward * (half + 1.2f) + right * (Layout.LaneWidth / 2f) + new Vector3(0, 1.5f, 0);
            sensor.Transform.Position = sensorAt;
            sensor.Transform.Rotation = TownGrid.Facing(side);
            sensor.AddComponent(new Engine.Physics.BoxCollider { Size = new Vector3(Layout.LaneWidth - 0.2f, 2.5f, 2.4f), IsTrigger = true });

            var pole = Shape(head, "Pole", PrimitiveShape.Cylinder, new Vector3(0, 2f, 0), new Vector3(0.14f, 4f, 0.14f), P.Metal);
            pole.AddComponent(new Engine.Physics.BoxCollider { Size = new Vector3(2f, 1f, 2f) });
            pole.Tag = Finish;
            Box(head, "Housing", new Vector3(0, 3.15f, 0.02f), new Vector3(0.42f, 1.3f, 0.26f), P.DarkMetal);
            for (int i = 0; i < 3; i++)
                Box(head, "Lens", new Vector3(0, LampHeights[i], 0.14f), new Vector3(0.26f, 0.26f, 0.04f), P.DarkLens);
            heads++;
        }
        return new TownCrossroad(cross, heads, column, row);
    }

    /// <summary>
    /// Where the head of an approach stands, from the crossroad's centre: on the near-side pavement well behind the
    /// stop line, towards the back of the pavement. Out there it is clear of every bus's swept ring: the front of a
    /// bus turning left swings over the far corners; one turning right passes round it with the pole inside its
    /// inner circle even when it steers several metres early; and one that turns right late and swings over the far
    /// pavement of the road it turns into runs out before that road's own head.
    /// </summary>
    /// <remarks>
    /// Where a bus bay lies in the kerbside strip of the approach's last two cells, the near-side pavement there is
    /// the bay's, and its exit taper runs out just before the head's place: a bus pulling out of the bay straight
    /// ahead met the pole. There the head stands on the far-side pavement instead, the same distance back.
    /// </remarks>
    public static Vector3 PolePlace(TownMap map, Heading side, bool farSide = false)
    {
        var outward = TownGrid.Direction(side);
        var right = TownGrid.Direction(TownGrid.TurnRight(TownGrid.Opposite(side)));
        return outward * (map.CellSize / 2f + PoleBehindStopLine)
            + (farSide ? -right : right) * (TownGrid.HalfRoad + TownGrid.StripWidth(map) - PoleFromBackOfPavement);
    }

    /// <summary>Whether a bus bay lies beside the approach lane in either of the two cells before the crossroad.</summary>
    public static bool BayBeforeStopLine(TownMap map, int column, int row, Heading side)
    {
        var kerbside = TownGrid.TurnRight(TownGrid.Opposite(side));
        var (c, r) = (column, row);
        for (int i = 0; i < 2; i++)
        {
            (c, r) = TownGrid.Step(c, r, side);
            if (!TownMap.IsRoad(map.At(c, r))) return false;
            var (bc, br) = TownGrid.Step(c, r, kerbside);
            if (map.At(bc, br) == Cell.Bay) return true;
        }
        return false;
    }

    public const float PoleBehindStopLine = 6.5f;
    public const float PoleFromBackOfPavement = 0.5f;

    private static void Lamp(SceneObject head, string name, float height, Material glow, bool lit)
    {
        var o = head.CreateChild(name);
        o.Transform.LocalPosition = new Vector3(0, height, 0.15f);
        o.Transform.LocalScale = new Vector3(0.28f, 0.28f, 0.12f);
        o.AddComponent(new Lamp().SetShape(PrimitiveShape.Sphere)).Material = glow;
        o.SetActive(lit);
    }

    /// <summary>Road paint of a signalled crossroad: a zebra crossing on every arm and a stop line on each approach lane.</summary>
    public static void Paint(SceneObject roads, TownMap map, int column, int row)
    {
        var centre = TownGrid.CellCentre(map, column, row);
        float half = map.CellSize / 2f;
        foreach (var side in TownGrid.Headings)
        {
            var (nc, nr) = TownGrid.Step(column, row, side);
            if (!TownMap.IsRoad(map.At(nc, nr))) continue;
            var outward = TownGrid.Direction(side);
            var right = TownGrid.Direction(TownGrid.TurnRight(TownGrid.Opposite(side)));
            float yaw = TownGrid.Yaw(side);
            float zebra = TownGrid.HalfRoad + 1.4f;
            for (int i = 0; i < 6; i++)
            {
                float across = -3.0f + i * 1.2f;
                Box(roads, "Zebra", centre + outward * zebra + right * across + new Vector3(0, 0.02f, 0), new Vector3(0.55f, 0.02f, 2.0f), P.Paint, yaw);
            }
            Box(roads, "StopLine", centre + outward * (half - 0.35f) + right * (Layout.LaneWidth / 2f) + new Vector3(0, 0.02f, 0),
                new Vector3(Layout.LaneWidth - 0.2f, 0.02f, 0.35f), P.Paint, yaw);
        }
    }
}
