using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Engine.Rendering;
using Terminus.Game.content.people;
using Terminus.Game.level;
using static Terminus.Game.content.town.Parts;
using P = Terminus.Game.content.town.TownPalette;

namespace Terminus.Game.content.town;

/// <summary>
/// Bus stops. The static part (the painted bay, the stop's pavement, shelter, sign, bollards and rails) is always
/// there; the parking spot under "parkingpos" holds what appears while the stop is in play. In a spot's own frame
/// +Z is the way a parked bus faces and +X its right-hand (door) side, where the pavement and the people are.
/// </summary>
internal static class TownBays
{
    /// <summary>Waiting passengers per stop.</summary>
    public const int PassengersPerStop = 3;

    public const string PassengerGroup = "passenger";

    /// <summary>Where the waiting people stand: just over the kerb, facing the bay, nearest the door first.</summary>
    public static readonly Vector3[] WaitingPlaces = [new(2.75f, Layout.KerbHeight, 2.4f), new(2.85f, Layout.KerbHeight, 1.1f), new(2.75f, Layout.KerbHeight, -0.2f)];

    public static readonly Vector3 DropPoint = new(3.6f, Layout.KerbHeight, -4.5f);

    /// <summary>Height of the floating stop sign.</summary>
    public const float SignHeight = 5.6f;

    /// <summary>The painted bay, the stop's pavement and furniture: static.</summary>
    public static void BuildStatic(SceneObject stops, TownMap map, BaySite site, Func<int, int, Heading, bool> pavementAt)
    {
        float strip = TownGrid.StripWidth(map);
        float half = map.CellSize / 2f;
        float edge = strip / 2f; // the kerb between bay and stop pavement, in the spot frame
        var f = Group(stops, $"Stop {site.Column} {site.Row}", site.Centre(map), TownGrid.Yaw(site.Facing));

        Box(f, "BaySurface", new Vector3(0, -0.01f, 0), new Vector3(strip, 0.04f, map.CellSize), P.BaySurface);
        Box(f, "LaneLine", new Vector3(-edge + 0.12f, 0.02f, 0), new Vector3(0.15f, 0.02f, map.CellSize), P.YellowPaint);
        Box(f, "FrontLine", new Vector3(0, 0.02f, half - 0.15f), new Vector3(strip - 0.1f, 0.02f, 0.15f), P.YellowPaint);
        Box(f, "RearLine", new Vector3(0, 0.02f, -half + 0.15f), new Vector3(strip - 0.1f, 0.02f, 0.15f), P.YellowPaint);
        var arrow = Group(f, "Arrow", new Vector3(0, 0.03f, -4.6f));
        arrow.AddComponent(new SpriteRenderer { Mode = SpriteMode.GroundDecal, Size = new Vector2(1.8f, 1.8f), Sprite = SpriteLibrary.Of(f.Runtime).Load("arrow") });

        // The stop's own pavement in the bay cell, its kerb along the bay.
        float pave = strip;
        SolidBox(f, "Pavement", new Vector3(edge + pave / 2f, Layout.KerbHeight / 2f, 0), new Vector3(pave, Layout.KerbHeight, map.CellSize), P.Pavement);
        Box(f, "Kerb", new Vector3(edge + 0.1f, Layout.KerbHeight / 2f + 0.005f, 0), new Vector3(0.2f, Layout.KerbHeight + 0.01f, map.CellSize), P.Kerb);

        float top = Layout.KerbHeight;
        TownProps.Shelter(f, new Vector3(edge + 2.6f, top, 0f));
        TownProps.StopSign(f, new Vector3(edge + 2.9f, top, 5.2f));
        TownProps.Rail(f, new Vector3(edge + pave - 0.15f, top, 4.6f), 4.4f, 90f);
        TownProps.Rail(f, new Vector3(edge + pave - 0.15f, top, -4.6f), 4.4f, 90f);
        TownProps.LampPost(f, new Vector3(edge + pave - 0.55f, top, -3.2f), 270f);

        // A bollard on the pavement a few metres before the bay's entry taper: in the way of a bus that cuts across
        // the pavement, clear of one that swings into the taper at its start (at the taper's very start, it took the
        // front corner of a bus pulling in at 20 degrees). The exit end is left open, and so is a bay whose pavement
        // before the taper is the arm of a junction: a bus turning in there sweeps that corner.
        var (nc, nr) = TownGrid.Step(site.RoadColumn, site.RoadRow, TownGrid.Opposite(site.Facing));
        var (jc, jr) = TownGrid.Step(nc, nr, TownGrid.Opposite(site.Facing));
        if (pavementAt(nc, nr, site.Kerbside) && map.At(jc, jr) is not (Cell.Cross4 or Cell.Cross3 or Cell.Junction))
            TownProps.BollardAt(f, new Vector3(edge - 0.2f, top, -half - TownBuilder.BayTaper - BollardBeforeTaper));

        // Something green behind the stop.
        float back = edge + pave;
        float room = map.CellSize - pave;
        int variety = (int)TownGrid.Hash(site.Column, site.Row, 5);
        TownProps.Tree(f, new Vector3(back + room * 0.55f, 0, -3.5f + (variety % 3)), variety);
        TownProps.Bench(f, new Vector3(back + 2.2f, 0, 4.0f), 270f);
    }

    /// <summary>How far before the start of a bay's entry taper its bollard stands, metres.</summary>
    public const float BollardBeforeTaper = 3f;

    /// <summary>
    /// The parking spot: inactive, placed at the bay centre facing the way a parked bus faces. Child 0 "Marker" (a
    /// glowing outline and the four "park" pads), child 1 "Sign" (the floating sign), child 2 "Drop" (where alighting
    /// passengers walk to), and "passenger" with the waiting people.
    /// </summary>
    public static SceneObject BuildSpot(Scene scene, SceneObject parkingPos, TownMap map, BaySite site, int index,
        IReadOnlyList<string> names, int look)
    {
        var spot = parkingPos.CreateChild($"Spot {index}");
        spot.Transform.LocalPosition = site.Centre(map);
        spot.Transform.LocalRotation = TownGrid.Facing(site.Facing);

        float strip = TownGrid.StripWidth(map);
        float len = Layout.BayLength;
        var marker = spot.CreateChild("Marker");
        var outline = marker.CreateChild("Outline");
        float x = strip / 2f - 0.2f, z = len / 2f - 0.25f;
        Box(outline, "Left", new Vector3(-x, 0.03f, 0), new Vector3(0.12f, 0.03f, 2f * z), P.StopMarker, isStatic: false);
        Box(outline, "Right", new Vector3(x, 0.03f, 0), new Vector3(0.12f, 0.03f, 2f * z), P.StopMarker, isStatic: false);
        Box(outline, "Front", new Vector3(0, 0.03f, z), new Vector3(2f * x, 0.03f, 0.12f), P.StopMarker, isStatic: false);
        Box(outline, "Rear", new Vector3(0, 0.03f, -z), new Vector3(2f * x, 0.03f, 0.12f), P.StopMarker, isStatic: false);
        foreach (var (cx, cz) in new[] { (-x, z), (x, z), (-x, -z), (x, -z) })
            Shape(outline, "Cone", PrimitiveShape.Cone, new Vector3(cx, 0.35f, cz), new Vector3(0.32f, 0.7f, 0.32f), P.StopMarker, isStatic: false);
        Pads(marker);
        Chevrons(marker, len);

        var sign = spot.CreateChild("Sign");
        sign.Transform.LocalPosition = new Vector3(0, SignHeight, 0);
        sign.AddComponent(new SpriteRenderer { Mode = SpriteMode.Billboard, Size = new Vector2(2f, 2f), Sprite = GameSprites.Load(sign.Runtime, GameSprites.ParkingSign) });
        var pulse = sign.AddComponent(new Animation { PlayAutomatically = true });
        pulse.AddClip(AnimationClips.Pulse(period: 1.2f, amount: 0.12f), makeDefault: true);

        var drop = spot.CreateChild("Drop");
        drop.Transform.LocalPosition = DropPoint;

        var group = spot.CreateChild(PassengerGroup);
        for (int i = 0; i < names.Count; i++)
        {
            var person = People.Create(scene, names[i], group, look + i);
            person.Transform.LocalPosition = WaitingPlaces[i % WaitingPlaces.Length];
            // Facing the bay (-X): the walker never turns, and its ray along this heading must meet the bus.
            person.Transform.LocalRotation = Angles.FromEuler(0, 270f, 0);
            person.AddComponent(new characterMovement { Enabled = false });
        }

        Fare(spot);

        spot.SetActive(false);
        return spot;
    }

    /// <summary>
    /// A gold coin spinning over the waiting passengers: each pays 2000 as they board. It spins with the game's
    /// clock, so it stands still while the game is paused.
    /// </summary>
    private static void Fare(SceneObject spot)
    {
        var coin = spot.CreateChild("Fare");
        coin.Transform.LocalPosition = WaitingPlaces[1] + new Vector3(0f, 2.7f, 0f);
        // The spin is about the coin's own z axis, which points up; the disc stands on edge round it.
        coin.Transform.LocalRotation = Angles.FromEuler(-90f, 0f, 0f);
        Shape(coin, "Disc", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.7f, 0.08f, 0.7f), P.Coin, isStatic: false);
        coin.AddComponent(new RotateCoin { rotationvalue = 3f });
    }

    /// <summary>
    /// Three glowing chevrons down the middle of the bay pointing the way in, one dark at a time sweeping along
    /// them; they stand for the marker's motion, while the outline and the pads stay put (hiding a pad would end
    /// the bus's overlap with it).
    /// </summary>
    private static void Chevrons(SceneObject marker, float bayLength)
    {
        var group = marker.CreateChild("Chevrons");
        var sprite = SpriteLibrary.Of(marker.Runtime).Load("arrow");
        for (int i = 0; i < 3; i++)
        {
            var c = group.CreateChild("Chevron" + i);
            c.Transform.LocalPosition = new Vector3(0f, 0.04f, (i - 1) * bayLength * 0.22f);
            c.AddComponent(new SpriteRenderer { Mode = SpriteMode.GroundDecal, Size = new Vector2(2.2f, 2.2f), Sprite = sprite, Tint = new Rgba(0.35f, 0.9f, 1f) });
        }
        group.AddComponent<ParkingAnimScript>();
    }

    /// <summary>
    /// The four "park" pads in the band where the buses' bay sensors hang: "park1"/"park2" the left/right halves
    /// of the pad ahead of the centre, "park3"/"park4" the halves of the pad behind it.
    /// </summary>
    private static void Pads(SceneObject marker)
    {
        float y = (Layout.SensorBottom + Layout.SensorTop) / 2f;
        var size = new Vector3(Layout.PadSize.X / 2f, Layout.SensorTop - Layout.SensorBottom, Layout.PadSize.Y);
        float hx = Layout.PadSize.X / 4f;
        (string tag, float x, float z)[] pads =
        [
            ("park1", -hx, Layout.SensorOffset), ("park2", hx, Layout.SensorOffset),
            ("park3", -hx, -Layout.SensorOffset), ("park4", hx, -Layout.SensorOffset),
        ];
        foreach (var (tag, px, pz) in pads)
        {
            var pad = marker.CreateChild(tag);
            pad.Tag = tag;
            pad.Transform.LocalPosition = new Vector3(px, y, pz);
            pad.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        }
    }
}
