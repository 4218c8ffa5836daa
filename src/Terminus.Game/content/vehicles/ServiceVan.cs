/*
 * Assembles a drivable tow truck from primitive shapes and links it to the town's vehicle switch.
 * Add creates the switch object, has Build make the truck, gives the controller its road test and
 * hands the truck to the switch. Build lays down the body, two collision hulls, wheels, input,
 * controller and sound, then leaves camera points and looks to CameraPoints and Dress. The
 * dimension constants feed both the hulls and the visible parts, so changing one moves both, but
 * many trim offsets in Dress are plain numbers and need checking by eye.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Engine.Rendering;
using Terminus.Game.camera;
using Terminus.Game.content.town;
using Terminus.Game.driving;

namespace Terminus.Game.content.vehicles;

/// <summary>
/// The depot's tow truck: a 5.6 m cab-forward truck with a flat bed and a lifting boom, in recovery orange with
/// white and hazard-striped trim. It carries the kit's controller and input rather than a bus's drive model.
/// The root sits on the ground under the middle of its length; +Z is forward.
/// </summary>
public static class ServiceVan
{
    public const string Name = "TowTruck";
    public const string SwitchName = "VehicleSwitch";

    public const float Length = 5.6f;
    public const float Width = 2.0f;
    public const float Mass = 2600f;
    public const float WheelRadius = 0.38f;
    public const float SuspensionDistance = 0.22f;
    /// <summary>
    /// Per wheel, in N/m. The resting load of about 6,380 N compresses it 9 cm; below roughly
    /// 29,000 the sag would exceed the whole SuspensionDistance.
    /// </summary>
    public const float Spring = 70_000f;
    public const float Damper = 6_500f;
    public const float Track = 1.72f;
    /// <summary>
    /// Measured from the root, like RearAxleZ; together they give a 3.3 m wheelbase whose middle
    /// lies at z 0.1.
    /// </summary>
    public const float FrontAxleZ = 1.75f;
    public const float RearAxleZ = -1.55f;
    /// <summary>
    /// Relative to the root on the ground. It lies 0.15 m ahead of the middle of the wheelbase, so
    /// the front axle carries about 55 % of the weight.
    /// </summary>
    public static readonly Vector3 CentreOfMass = new(0f, 0.72f, 0.25f);

    /// <summary>
    /// The dividing line between cab and bed: the cab runs from here to the nose at 2.8, the bed
    /// from here back to -2.8.
    /// </summary>
    private const float CabRearZ = 0.95f;
    private const float CabTop = 2.35f;
    private const float BodyBottom = 0.5f;
    private const float BedTop = 1.0f;

    /// <summary>
    /// Left before right, front before rear. Build and DressWheel derive side and axle from the
    /// index, so this order must not change alone.
    /// </summary>
    private static readonly string[] WheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];

    private static readonly Material Paint = new(new Rgba(0.96f, 0.45f, 0.08f)) { Specular = 0.5f };
    private static readonly Material White = new(new Rgba(0.95f, 0.95f, 0.93f)) { Specular = 0.4f };
    private static readonly Material Steel = new(new Rgba(0.46f, 0.48f, 0.5f)) { Specular = 0.6f };
    private static readonly Material Chassis = Material.Solid(new Rgba(0.12f, 0.12f, 0.13f));
    private static readonly Material Glass = new(new Rgba(0.16f, 0.22f, 0.28f)) { Specular = 0.9f };
    private static readonly Material Hazard = Material.Patterned(new Rgba(0.98f, 0.8f, 0.1f), TexturePattern.Stripes, new Rgba(0.08f, 0.08f, 0.08f), 0.5f);
    private static readonly Material Beacon = Material.Glowing(new Rgba(1f, 0.6f, 0.05f), 1.2f);
    private static readonly Material LampGlass = new(new Rgba(0.9f, 0.92f, 0.88f)) { Specular = 0.7f };
    private static readonly Material TailGlass = Material.Solid(new Rgba(0.5f, 0.05f, 0.05f));
    private static readonly Material Rubber = Material.Solid(new Rgba(0.07f, 0.07f, 0.08f));
    private static readonly Material Hub = new(new Rgba(0.72f, 0.73f, 0.75f)) { Specular = 0.5f };
    private static readonly Material Dash = Material.Solid(new Rgba(0.2f, 0.2f, 0.22f));

    /// <summary>
    /// Adds the switch and the truck to the town, the switch first so the pedals it passes on reach the truck in
    /// the same physics step. The truck is put where it belongs, or away, when the scene starts.
    /// </summary>
    public static VehicleSwitch Add(Scene scene, TownMap map, VehicleManager manager, CameraController rig)
    {
        // Creating the object here is what puts the switch ahead of the truck; its component has
        // to wait until the end, as it needs the finished truck.
        var switchObj = scene.CreateObject(SwitchName);
        var truck = Build(scene, null);
        // The controller knows nothing of the town, so it gets a test that finds the map cell
        // under a point and asks whether that cell is road.
        truck.GetComponent<KitVehicleController>()!.isOnRoad = p =>
        {
            var (c, r) = TownGrid.CellAt(map, p);
            return TownMap.IsRoad(map.At(c, r));
        };
        return switchObj.AddComponent(new VehicleSwitch { manager = manager, rig = rig, vehicle = truck });
    }

    /// <summary>The truck, inactive, at the parent's origin.</summary>
    public static SceneObject Build(Scene scene, SceneObject? parent)
    {
        var truck = scene.CreateObject(Name, parent);
        // Switched off before anything is attached, so the truck is not live while half built. It
        // is returned that way, and the caller decides when to activate it.
        truck.SetActive(false);
        truck.AddComponent(new RigidBody { Mass = Mass, CenterOfMass = CentreOfMass, LinearDamping = 0.0003f, AngularDamping = 0.004f });

        var cab = truck.CreateChild("CabHull");
        // Centre and size come from the same edges: 0.5 to 2.35 high gives 1.425 and 1.85, and
        // 0.95 to 2.8 long gives 1.875 and 1.85.
        cab.Transform.LocalPosition = new Vector3(0f, (BodyBottom + CabTop) / 2f, (CabRearZ + Length / 2f) / 2f);
        cab.AddComponent(new BoxCollider { Size = new Vector3(Width, CabTop - BodyBottom, Length / 2f - CabRearZ) });
        var bed = truck.CreateChild("BedHull");
        // The bed hull starts where the cab hull ends, at z 0.95, and runs 3.75 m to the tail, so
        // the two meet without a gap.
        bed.Transform.LocalPosition = new Vector3(0f, (BodyBottom + BedTop) / 2f, (CabRearZ - Length / 2f) / 2f);
        bed.AddComponent(new BoxCollider { Size = new Vector3(Width, BedTop - BodyBottom, CabRearZ + Length / 2f) });

        var wheels = new IWheel[4];
        var meshes = new SceneObject?[4];
        // Weight per wheel over spring rate: 2600 * 9.81 / 4 / 70,000 is 0.091 m. It shares the
        // load equally, so it is an average: the front springs settle slightly deeper and the rear
        // ones less.
        float sag = Mass * 9.81f / 4f / Spring;
        for (int i = 0; i < 4; i++)
        {
            // Even indices are left (x -0.86) and odd ones right; the first two are on the front
            // axle.
            float x = (i % 2 == 0 ? -1f : 1f) * Track / 2f;
            float z = i < 2 ? FrontAxleZ : RearAxleZ;
            var w = truck.CreateChild(WheelNames[i]);
            // The springs' sag at rest leaves the root on the road.
            w.Transform.LocalPosition = new Vector3(x, SuspensionDistance + WheelRadius - sag, z);
            wheels[i] = w.AddComponent(new WheelCollider
            {
                Radius = WheelRadius,
                SuspensionDistance = SuspensionDistance,
                Spring = Spring,
                Damper = Damper,
                Mass = 30f,
                RollInfluence = 0.4f,
                RollingResistance = 0.015f,
            });
            // The visible wheel is a sibling of the collider's object, not its child. It starts at
            // wheel radius height, so the tyre touches the ground at y 0.
            var mesh = truck.CreateChild(WheelNames[i] + "Mesh");
            mesh.Transform.LocalPosition = new Vector3(x, WheelRadius, z);
            DressWheel(mesh, i);
            meshes[i] = mesh;
        }

        // The input before the controller: the controller drives with the values handed over in the same step.
        truck.AddComponent<VehicleStandardInput>();
        // Both arrays use the same index for the same wheel, so a collider and its mesh must stay
        // paired.
        truck.AddComponent(new KitVehicleController { wheels = wheels, wheelMeshes = meshes });
        var sounds = Sounds.For(scene.Runtime);
        truck.AddComponent(new CarAudio
        {
            lowAccelClip = sounds.LowAccel,
            lowDecelClip = sounds.LowDecel,
            highAccelClip = sounds.HighAccel,
            highDecelClip = sounds.HighDecel,
            // A smaller engine than a bus's: a little higher and never as deep.
            pitchMultiplier = 1.15f,
        });

        CameraPoints(truck);
        Dress(truck.CreateChild("Body"));
        return truck;
    }

    private static void CameraPoints(SceneObject truck)
    {
        var campos = truck.CreateChild("campos");
        // Half a metre behind the tail, looking forward.
        Point(campos, "Chase", new Vector3(0f, 2.2f, -Length / 2f - 0.5f), 0f);
        // In the left seat, inside the cab. The dashboard's near edge is only 0.35 m ahead, hence
        // the short near plane on this camera.
        var eye = Point(campos, "Driver", new Vector3(-0.45f, 1.85f, 1.85f), 0f);
        eye.CreateChild("DriverCamera").AddComponent(new Camera { FieldOfView = 70f, Near = 0.05f, Far = 800f, Depth = 1 });
        // Off to begin with, so the driver's camera stays idle until this point is activated.
        eye.SetActive(false);
        // From the front right corner, a yaw of 225 degrees looks back and to the left, across the
        // truck.
        Point(campos, "FrontQuarter", new Vector3(Width / 2f, 1.2f, Length / 2f), 225f);
    }

    private static SceneObject Point(SceneObject campos, string name, Vector3 position, float yaw)
    {
        var p = campos.CreateChild(name);
        p.Transform.LocalPosition = position;
        p.Transform.LocalRotation = Angles.FromEuler(0f, yaw, 0f);
        return p;
    }

    private static void DressWheel(SceneObject mesh, int i)
    {
        float side = i % 2 == 0 ? -1f : 1f;
        // The rear tyres are wider than the front ones, 0.32 m against 0.26 m.
        float width = i < 2 ? 0.26f : 0.32f;
        var turn = Angles.FromEuler(0f, 0f, 90f);
        // Sizes are given before the turn: the cylinder's y is the tyre's width, which the quarter
        // turn lays along the axle.
        Part(mesh, "Tyre", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(2f * WheelRadius, width, 2f * WheelRadius), Rubber, turn);
        // Hub and nut are each 2 cm wider than the part around them and shifted outwards, so they
        // show as steps on the outer face.
        Part(mesh, "Hub", PrimitiveShape.Cylinder, new Vector3(side * 0.02f, 0f, 0f), new Vector3(1.1f * WheelRadius, width + 0.02f, 1.1f * WheelRadius), Hub, turn);
        Part(mesh, "Nut", PrimitiveShape.Cylinder, new Vector3(side * 0.04f, 0f, 0f), new Vector3(0.3f * WheelRadius, width + 0.04f, 0.3f * WheelRadius), Steel, turn);
    }

    private static void Dress(SceneObject body)
    {
        float halfL = Length / 2f, halfW = Width / 2f;
        // With the present constants the cab is 1.85 m long, centred at z 1.875.
        float cabL = halfL - CabRearZ, cabMid = (halfL + CabRearZ) / 2f;

        // Frame rails under everything, bumpers at both ends.
        Part(body, "Frame", PrimitiveShape.Box, new Vector3(0f, 0.55f, 0f), new Vector3(1.0f, 0.22f, Length - 0.2f), Chassis);
        Part(body, "FrontBumper", PrimitiveShape.Box, new Vector3(0f, 0.5f, halfL + 0.05f), new Vector3(Width + 0.04f, 0.26f, 0.14f), Steel);
        Part(body, "RearBumper", PrimitiveShape.Box, new Vector3(0f, 0.55f, -halfL - 0.05f), new Vector3(Width, 0.24f, 0.12f), Hazard);

        // The cab: a painted box with a white lower band, the windscreen and side windows set into it.
        Part(body, "Cab", PrimitiveShape.Box, new Vector3(0f, (BodyBottom + 0.15f + CabTop) / 2f, cabMid), new Vector3(Width, CabTop - BodyBottom - 0.15f, cabL), Paint);
        // Stands 1 cm proud of the cab all round. The door panels sit at 1.2 cm, just outside it,
        // so the two surfaces do not coincide where they cross.
        Part(body, "CabBand", PrimitiveShape.Box, new Vector3(0f, 0.98f, cabMid), new Vector3(Width + 0.02f, 0.16f, cabL + 0.02f), White);
        Part(body, "Grille", PrimitiveShape.Box, new Vector3(0f, 0.95f, halfL + 0.01f), new Vector3(1.1f, 0.34f, 0.03f), Chassis);
        // Glass is one-sided, facing out, so from the driver's seat the road shows through it.
        Part(body, "Windscreen", PrimitiveShape.Plane, new Vector3(0f, 1.78f, halfL + 0.012f), new Vector3(Width - 0.16f, 1f, 0.82f), Glass, Angles.FromEuler(90f, 0f, 0f));
        // One pass per side, -1 left and +1 right. The sign mirrors the position and also turns
        // the flat panes to face outwards.
        for (int s = -1; s <= 1; s += 2)
        {
            // The plane's x becomes its height once turned: 0.7 m high and 0.95 m along the truck.
            Part(body, "SideWindow", PrimitiveShape.Plane, new Vector3(s * (halfW + 0.012f), 1.8f, cabMid + 0.3f), new Vector3(0.7f, 1f, 0.95f), Glass, Angles.FromEuler(0f, 0f, -s * 90f));
            Part(body, "Door", PrimitiveShape.Plane, new Vector3(s * (halfW + 0.012f), 1.15f, cabMid + 0.3f), new Vector3(0.5f, 1f, 0.95f), White, Angles.FromEuler(0f, 0f, -s * 90f));
            Part(body, "MirrorArm", PrimitiveShape.Box, new Vector3(s * (halfW + 0.12f), 1.75f, halfL - 0.15f), new Vector3(0.24f, 0.04f, 0.04f), Chassis);
            Part(body, "Mirror", PrimitiveShape.Box, new Vector3(s * (halfW + 0.24f), 1.6f, halfL - 0.15f), new Vector3(0.08f, 0.36f, 0.16f), Chassis);
            Part(body, "HeadLamp", PrimitiveShape.Box, new Vector3(s * (halfW - 0.26f), 0.98f, halfL + 0.012f), new Vector3(0.32f, 0.2f, 0.03f), LampGlass);
            Part(body, "TailLamp", PrimitiveShape.Box, new Vector3(s * (halfW - 0.15f), 0.8f, -halfL - 0.02f), new Vector3(0.2f, 0.14f, 0.03f), TailGlass);
            // Mudguards over the rear wheels, and the bed's low side rails.
            Part(body, "Mudguard", PrimitiveShape.Box, new Vector3(s * (Track / 2f), 2f * WheelRadius + 0.1f, RearAxleZ), new Vector3(0.4f, 0.05f, 2f * WheelRadius + 0.3f), Chassis);
            // Spans z -2.75 to 0.7, stopping 25 cm short of the cab and 5 cm short of the tail.
            Part(body, "BedRail", PrimitiveShape.Box, new Vector3(s * (halfW - 0.04f), BedTop + 0.12f, (CabRearZ - halfL) / 2f - 0.1f), new Vector3(0.08f, 0.24f, CabRearZ + halfL - 0.3f), Paint);
        }
        // Its top at 1.425 m lies well below the driver's eye at 1.85 m, leaving the view ahead
        // open.
        Part(body, "Dashboard", PrimitiveShape.Box, new Vector3(0f, 1.25f, halfL - 0.35f), new Vector3(Width - 0.2f, 0.35f, 0.5f), Dash);

        // The roof: a bar of amber beacons.
        Part(body, "BeaconBar", PrimitiveShape.Box, new Vector3(0f, CabTop + 0.06f, halfL - 0.6f), new Vector3(1.5f, 0.1f, 0.28f), Chassis);
        for (int s = -1; s <= 1; s += 2)
            Part(body, "Beacon", PrimitiveShape.Cylinder, new Vector3(s * 0.55f, CabTop + 0.17f, halfL - 0.6f), new Vector3(0.22f, 0.14f, 0.22f), Beacon);

        // The bed, and behind the cab the boom's post with the boom rising back over the tail to a hook.
        Part(body, "Bed", PrimitiveShape.Box, new Vector3(0f, BedTop - 0.05f, (CabRearZ - halfL) / 2f), new Vector3(Width - 0.04f, 0.1f, CabRearZ + halfL), Steel);
        Part(body, "BoomPost", PrimitiveShape.Box, new Vector3(0f, BedTop + 0.5f, CabRearZ - 0.35f), new Vector3(0.3f, 1.0f, 0.3f), Paint);
        // A positive turn about x dips the front and lifts the rear: the boom runs from about 1.7
        // m high behind the cab, through the post, to about 2.6 m at z -1.98.
        Part(body, "Boom", PrimitiveShape.Box, new Vector3(0f, BedTop + 1.15f, -0.6f), new Vector3(0.2f, 0.2f, 2.9f), Hazard, Angles.FromEuler(18f, 0f, 0f));
        // Hangs from 2.6 m, at the boom's raised end, down to 1.55 m, where it enters the top of
        // the hook. Changing the boom's angle or length means moving both.
        Part(body, "Cable", PrimitiveShape.Cylinder, new Vector3(0f, BedTop + 1.07f, -1.95f), new Vector3(0.03f, 1.05f, 0.03f), Chassis);
        Part(body, "Hook", PrimitiveShape.Box, new Vector3(0f, BedTop + 0.5f, -1.95f), new Vector3(0.12f, 0.16f, 0.06f), Steel);
    }

    /// <summary>
    /// Adds looks only, without a collider: the truck collides through its two hulls and its
    /// wheels. Size is along the part's own axes, before rotation; with no rotation given the part
    /// keeps its parent's.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = position;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().SetShape(shape).Material = material;
        return o;
    }
}
