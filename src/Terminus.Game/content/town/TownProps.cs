using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Navigation;
using Terminus.Engine.Physics;
using Terminus.Engine.Rendering;
using Terminus.Game.traffic;
using static Terminus.Game.content.town.Parts;
using P = Terminus.Game.content.town.TownPalette;

namespace Terminus.Game.content.town;

/// <summary>The street furniture, trees, houses and cars of the town. Positions are local to the given parent.</summary>
internal static class TownProps
{
    /// <summary>A tree: trunk and one or two crowns. The trunk is solid and ends a level when hit.</summary>
    public static SceneObject Tree(SceneObject parent, Vector3 at, int variety)
    {
        variety &= int.MaxValue;
        var t = Group(parent, "Tree", at);
        float height = 2.2f + (variety % 3) * 0.5f;
        float crown = 3.0f + (variety % 4) * 0.45f;
        var trunk = Shape(t, "Trunk", PrimitiveShape.Cylinder, new Vector3(0, height / 2f, 0), new Vector3(0.34f, height, 0.34f), P.Bark);
        trunk.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 1f, 1.2f) });
        trunk.Tag = Finish;
        var leaves = P.Leaves[variety % P.Leaves.Length];
        if (variety % 3 == 0)
        {
            // A fir: two stacked cones, darker, and cheap to draw.
            Shape(t, "Crown", PrimitiveShape.Cone, new Vector3(0, height + crown * 0.55f, 0), new Vector3(crown * 0.95f, crown * 1.4f, crown * 0.95f), P.Leaves[2]);
            Shape(t, "Crown2", PrimitiveShape.Cone, new Vector3(0, height + crown * 1.3f, 0), new Vector3(crown * 0.7f, crown * 1.1f, crown * 0.7f), P.Leaves[2]);
        }
        else
        {
            Shape(t, "Crown", PrimitiveShape.Sphere, new Vector3(0, height + crown * 0.35f, 0), new Vector3(crown, crown * 0.9f, crown), leaves);
            if (variety % 4 == 1)
                Shape(t, "Crown2", PrimitiveShape.Sphere, new Vector3(crown * 0.22f, height + crown * 0.75f, -crown * 0.15f), new Vector3(crown * 0.65f), leaves);
        }
        return t;
    }

    /// <summary>A street lamp standing at the back of a pavement, its arm reaching towards the road (local +Z).</summary>
    public static SceneObject LampPost(SceneObject parent, Vector3 at, float yawTowardsRoad)
    {
        var l = Group(parent, "LampPost", at, yawTowardsRoad);
        var pole = Shape(l, "Pole", PrimitiveShape.Cylinder, new Vector3(0, 3f, 0), new Vector3(0.16f, 6f, 0.16f), P.Metal);
        pole.AddComponent(new BoxCollider { Size = new Vector3(2f, 1f, 2f) });
        pole.Tag = Finish;
        Box(l, "Arm", new Vector3(0, 5.9f, 0.6f), new Vector3(0.08f, 0.08f, 1.3f), P.Metal);
        Box(l, "Head", new Vector3(0, 5.82f, 1.2f), new Vector3(0.3f, 0.12f, 0.55f), P.DarkMetal);
        Box(l, "Glow", new Vector3(0, 5.74f, 1.2f), new Vector3(0.24f, 0.04f, 0.45f), P.LampGlow);
        return l;
    }

    /// <summary>A park bench facing local +Z.</summary>
    public static SceneObject Bench(SceneObject parent, Vector3 at, float yaw)
    {
        var b = Group(parent, "Bench", at, yaw);
        SolidBox(b, "Seat", new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.45f), P.Wood, Finish);
        Box(b, "Back", new Vector3(0, 0.8f, -0.22f), new Vector3(1.8f, 0.4f, 0.06f), P.Wood);
        Box(b, "Legs", new Vector3(0, 0.21f, 0), new Vector3(1.6f, 0.42f, 0.36f), P.DarkMetal);
        return b;
    }

    /// <summary>
    /// A bus shelter open towards local -X (the road), its back panel at +X: roof, glass back and sides, a bench.
    /// </summary>
    public static SceneObject Shelter(SceneObject parent, Vector3 at)
    {
        var s = Group(parent, "Shelter", at);
        // Open and shallow on the kerb side: a long bus swinging into the bay carries its nose over the front of the
        // stop's pavement.
        var frame = ColliderBox(s, "Frame", new Vector3(0.15f, 1.3f, 0), new Vector3(1.1f, 2.6f, 4f), Finish, trigger: false);
        frame.IsStatic = true;
        Box(s, "Roof", new Vector3(0.12f, 2.62f, 0), new Vector3(1.3f, 0.12f, 4.3f), P.DarkMetal);
        Box(s, "BackPanel", new Vector3(0.65f, 1.35f, 0), new Vector3(0.05f, 2.2f, 3.9f), P.ShelterGlass);
        Box(s, "SideFront", new Vector3(0.1f, 1.35f, 1.95f), new Vector3(1.1f, 2.2f, 0.05f), P.ShelterGlass);
        Box(s, "SideBack", new Vector3(0.1f, 1.35f, -1.95f), new Vector3(1.1f, 2.2f, 0.05f), P.ShelterGlass);
        Box(s, "PostFront", new Vector3(0.65f, 1.3f, 2f), new Vector3(0.1f, 2.6f, 0.1f), P.Metal);
        Box(s, "PostBack", new Vector3(0.65f, 1.3f, -2f), new Vector3(0.1f, 2.6f, 0.1f), P.Metal);
        Box(s, "Seat", new Vector3(0.35f, 0.45f, 0), new Vector3(0.45f, 0.08f, 2.6f), P.Wood);
        Box(s, "Advert", new Vector3(0.62f, 1.35f, -1.1f), new Vector3(0.04f, 1.6f, 1.1f), P.Awnings[2]);
        return s;
    }

    /// <summary>A bus stop sign: a pole with a blue plate.</summary>
    public static SceneObject StopSign(SceneObject parent, Vector3 at)
    {
        var s = Group(parent, "StopSign", at);
        var pole = Shape(s, "Pole", PrimitiveShape.Cylinder, new Vector3(0, 1.4f, 0), new Vector3(0.08f, 2.8f, 0.08f), P.Metal);
        pole.AddComponent(new BoxCollider { Size = new Vector3(3f, 1f, 3f) });
        pole.Tag = Finish;
        Box(s, "Plate", new Vector3(0, 2.65f, 0), new Vector3(0.06f, 0.5f, 0.5f), P.SignBlue);
        return s;
    }

    public static SceneObject BollardAt(SceneObject parent, Vector3 at)
    {
        var b = Group(parent, "Bollard", at);
        var post = Shape(b, "Post", PrimitiveShape.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.2f, 1f, 0.2f), P.Bollard);
        post.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f) });
        post.Tag = Finish;
        Shape(b, "Band", PrimitiveShape.Cylinder, new Vector3(0, 0.82f, 0), new Vector3(0.22f, 0.08f, 0.22f), P.BollardBand);
        return b;
    }

    /// <summary>A red-and-white rail between two posts, <paramref name="length"/> along local X.</summary>
    public static SceneObject Rail(SceneObject parent, Vector3 at, float length, float yaw)
    {
        var r = Group(parent, "Barrier", at, yaw);
        SolidBox(r, "Rail", new Vector3(0, 0.75f, 0), new Vector3(length, 0.25f, 0.08f), P.Barrier, Finish);
        Box(r, "PostA", new Vector3(-length / 2f + 0.1f, 0.45f, 0), new Vector3(0.08f, 0.9f, 0.08f), P.Metal);
        Box(r, "PostB", new Vector3(length / 2f - 0.1f, 0.45f, 0), new Vector3(0.08f, 0.9f, 0.08f), P.Metal);
        return r;
    }

    /// <summary>A house or block on one cell: a solid ground floor, upper floors, a roof, sometimes shops and a roof unit.</summary>
    /// <remarks><paramref name="setback"/> gives, per side (indexed by heading), the least distance from the lot's edge.</remarks>
    public static SceneObject Building(SceneObject parent, Vector3 centre, int column, int row, float cell, bool outskirts,
        Heading? shopSide, float[]? setback = null)
    {
        uint h = TownGrid.Hash(column, row, 11);
        float insetX = 0.8f + (h & 3) * 0.45f;
        float insetZ = 0.8f + ((h >> 2) & 3) * 0.45f;
        float Inset(Heading side, float own) => MathF.Max(own, setback?[(int)side] ?? 0f);
        float north = Inset(Heading.North, insetZ), south = Inset(Heading.South, insetZ);
        float east = Inset(Heading.East, insetX), west = Inset(Heading.West, insetX);
        float w = cell - east - west, d = cell - north - south;
        var b = Group(parent, "Building", centre + new Vector3((west - east) / 2f, 0f, (south - north) / 2f));
        // A small town: two to four floors inside, up to six on the ring of blocks that closes it in.
        int floors = outskirts ? 3 + (int)((h >> 4) % 4) : 2 + (int)((h >> 4) % 3);
        const float floorHeight = 3.1f;
        float height = floors * floorHeight;
        bool brick = ((h >> 8) % 3) == 0;
        var wall = brick ? P.Bricks[(h >> 10) % (uint)P.Bricks.Length] : P.Facades[(h >> 10) % (uint)P.Facades.Length];

        // The ground floor carries the collider: it is what a bus can reach.
        var ground = shopSide is null ? wall : P.Shopfront;
        SolidBox(b, "GroundFloor", new Vector3(0, 1.8f, 0), new Vector3(w, 3.6f, d), ground, Finish);
        if (floors > 1)
            Box(b, "Floors", new Vector3(0, 3.6f + (height - 3.6f) / 2f, 0), new Vector3(w, height - 3.6f, d), wall);
        bool pitched = floors <= 3 && ((h >> 14) & 3) != 0;
        if (pitched)
        {
            // A low hipped roof made of a squat, wide box and a smaller cap: reads as tiles from the street.
            Box(b, "Roof", new Vector3(0, height + 0.5f, 0), new Vector3(w + 0.5f, 1f, d + 0.5f), P.RoofTile);
            Box(b, "RoofCap", new Vector3(0, height + 1.3f, 0), new Vector3(w * 0.6f, 0.6f, d * 0.6f), P.RoofTile);
        }
        else
        {
            var roof = P.Roofs[(h >> 20) % (uint)P.Roofs.Length];
            Box(b, "Roof", new Vector3(0, height + 0.2f, 0), new Vector3(w + 0.3f, 0.4f, d + 0.3f), roof);
            if (((h >> 15) & 1) == 0)
                Box(b, "RoofUnit", new Vector3(w * 0.2f, height + 1.2f, -d * 0.15f), new Vector3(w * 0.3f, 1.6f, d * 0.3f), P.Roofs[0]);
        }
        if (shopSide is { } side)
        {
            var n = TownGrid.Direction(side);
            float reach = side is Heading.East or Heading.West ? w / 2f : d / 2f;
            float along = side is Heading.East or Heading.West ? d : w;
            var pos = n * (reach + 0.6f) + new Vector3(0, 3.2f, 0);
            Box(b, "Awning", pos, new Vector3(along * 0.85f, 0.12f, 1.2f), P.Awnings[(h >> 18) % (uint)P.Awnings.Length], TownGrid.Yaw(side));
        }
        return b;
    }

    /// <summary>A parked car: solid and tagged "Finish".</summary>
    public static SceneObject ParkedCar(SceneObject parent, Vector3 at, float yaw, int variety)
    {
        variety &= int.MaxValue;
        var car = Group(parent, "ParkedCar", at, yaw);
        CarBody(car, P.CarPaint[variety % P.CarPaint.Length], isStatic: true);
        var body = car.GetChild(0)!;
        body.AddComponent<BoxCollider>();
        body.Tag = Finish;
        return car;
    }

    /// <summary>Body, cabin, wheels and lamps of a small car facing local +Z; child 0 is the body box.</summary>
    /// <remarks><paramref name="style"/> picks the body: 0 a saloon, 1 a hatchback, 2 a tall van.</remarks>
    public static void CarBody(SceneObject car, Material paint, bool isStatic, int style = 0)
    {
        Box(car, "Body", new Vector3(0, 0.72f, 0), new Vector3(1.8f, 0.75f, 4.2f), paint, isStatic: isStatic);
        var (cabinZ, cabinLength, cabinHeight) = (style % 3) switch
        {
            1 => (-0.55f, 2.6f, 0.62f),
            2 => (-0.45f, 3.2f, 0.95f),
            _ => (-0.25f, 2.2f, 0.6f),
        };
        float cabinY = 1.08f + cabinHeight / 2f;
        Box(car, "Cabin", new Vector3(0, cabinY, cabinZ), new Vector3(1.6f, cabinHeight, cabinLength), P.CarGlass, isStatic: isStatic);
        Box(car, "CabinRoof", new Vector3(0, 1.08f + cabinHeight + 0.02f, cabinZ), new Vector3(1.62f, 0.06f, cabinLength - 0.2f), paint, isStatic: isStatic);
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -0.82f : 0.82f;
            float z = i < 2 ? 1.35f : -1.35f;
            // The hub turns about the axle; the tyre and a bright bar across its face turn with it.
            var wheel = car.CreateChild(WheelName);
            wheel.IsStatic = isStatic;
            wheel.Transform.LocalPosition = new Vector3(x, 0.34f, z);
            var tyre = wheel.CreateChild("Tyre");
            tyre.IsStatic = isStatic;
            tyre.Transform.LocalRotation = Angles.FromEuler(0, 0, 90);
            tyre.Transform.LocalScale = new Vector3(0.68f, 0.26f, 0.68f);
            tyre.AddComponent<MeshRenderer>().SetShape(PrimitiveShape.Cylinder).Material = P.Tyre;
            Box(wheel, "Rim", new Vector3(x < 0 ? -0.135f : 0.135f, 0, 0), new Vector3(0.02f, 0.5f, 0.12f), P.Paint, isStatic: isStatic);
        }
        Box(car, "Headlamps", new Vector3(0, 0.8f, 2.1f), new Vector3(1.5f, 0.14f, 0.04f), P.Headlamp, isStatic: isStatic);
        Box(car, "Taillamps", new Vector3(0, 0.85f, -2.1f), new Vector3(1.5f, 0.12f, 0.04f), P.Taillamp, isStatic: isStatic);
    }

    public const string WheelName = "Wheel";

    /// <summary>Length of a traffic car's front that the bus's traffic zone senses.</summary>
    public const float NoseLength = 1.5f;

    /// <summary>
    /// A traffic car on a loop of waypoints: kinematic body (pushes, is pushed by nothing), a solid body box, and on
    /// its own object the navigation agent with a trigger tagged "trafic" over its nose that the bus's traffic zone looks for,
    /// the waypoint follower that paces it, and the sensing of the bus and the lights.
    /// "left", "center" and "right" mark its front, facing the way it drives.
    /// </summary>
    public static SceneObject TrafficCar(SceneObject parent, string name, IReadOnlyList<Vector3> loop, int startAt, Material paint) =>
        TrafficCar(parent, name, loop, loop[startAt % loop.Count], (startAt + 1) % loop.Count, paint, 0);

    /// <summary>A traffic car placed at <paramref name="at"/> on its loop, heading for waypoint <paramref name="next"/>.</summary>
    public static SceneObject TrafficCar(SceneObject parent, string name, IReadOnlyList<Vector3> loop, Vector3 at, int next, Material paint, int body)
    {
        var car = parent.CreateChild(name);
        var to = loop[next % loop.Count];
        car.Transform.Position = at;
        var dir = to - at;
        car.Transform.Rotation = Angles.FromEuler(0, MathF.Atan2(dir.X, dir.Z) * Angles.Rad2Deg, 0);
        car.Tag = "trafic";
        car.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 1200f });
        // Only the nose is sensed: the bus holds a car that is heading into it, never one it is following.
        car.AddComponent(new BoxCollider { Size = new Vector3(2.2f, 1.6f, NoseLength), Center = new Vector3(0, 1.05f, 2.4f - NoseLength / 2f), IsTrigger = true });
        var agent = car.AddComponent(new NavigationAgent { speed = 5f, angularSpeed = 150f, stoppingDistance = 0.6f });
        agent.Waypoints.AddRange(loop);
        agent.NextWaypoint = next % loop.Count;
        car.AddComponent<WaypointFollower>();
        CarBody(car, paint, isStatic: false, body);
        car.GetChild(0)!.AddComponent<BoxCollider>();
        var eyes = new SceneObject[3];
        int e = 0;
        foreach (var (eye, x) in new[] { ("left", -0.75f), ("center", 0f), ("right", 0.75f) })
        {
            var o = car.CreateChild(eye);
            o.Transform.LocalPosition = new Vector3(x, 0.8f, 2.25f);
            eyes[e++] = o;
        }
        car.AddComponent(new DetectPlayerAhead { left = eyes[0], center = eyes[1], right = eyes[2] });
        car.AddComponent<checkSignals>();
        car.AddComponent<TraficCarManager>();
        car.AddComponent<RollingWheels>();
        return car;
    }
}
