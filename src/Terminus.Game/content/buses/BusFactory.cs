using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Engine.Rendering;
using Terminus.Game.content.people;
using Terminus.Game.driving;
using Terminus.Game.level;

namespace Terminus.Game.content.buses;

/// <summary>
/// The bus rig: builds a drivable bus from its <see cref="BusSpec"/> (rigid body, colliders and the bay and traffic
/// sensors, wheels and drive model, controls and parking detector, camera points, lamps, riding passengers and the
/// door). Every bus of the fleet and the test track's bus come out of here; <see cref="BusStyling"/> then dresses
/// the body, which changes nothing of how the bus drives.
/// </summary>
public static class BusFactory
{
    /// <summary>The group that holds the visible body; the styling fills it.</summary>
    public const string BodyName = "Body";
    public const string HullName = "Hull";
    public const string FrontSensorName = "BaySensorFront";
    public const string RearSensorName = "BaySensorRear";
    public const string TrafficZoneName = "TrafficZone";
    public const string DoorName = "Door";

    /// <summary>How far the traffic zone reaches behind the rear bumper, so a car following the bus holds back.</summary>
    public const float TrafficZoneReach = 2.5f;

    /// <summary>
    /// How far it reaches ahead of the front bumper: only a car nosing into the bus's front is held. A longer reach
    /// caught the car the bus was following, which then stood in front of the bus for as long as the bus stayed
    /// behind it, and the bus could not drive on.
    /// </summary>
    public const float TrafficZoneFrontReach = 0.5f;

    /// <summary>How far the traffic zone stands out from the body's sides.</summary>
    public const float TrafficZoneSide = 0.3f;

    /// <summary>Reach of the bus's two rays that notice a crossroad's stop sensor, m.</summary>
    public const float SignalLookAhead = 12f;
    public const float SignalLookNear = 3f;

    private static readonly string[] WheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];

    private static readonly Material HeadGlow = new(new Rgba(1f, 0.97f, 0.86f)) { Emissive = new Rgba(1f, 0.96f, 0.82f), Specular = 0 };
    private static readonly Material BrakeGlow = Material.Glowing(new Rgba(1f, 0.08f, 0.05f), 1.3f);

    /// <summary>How far the front and the rear springs sink under the bus's weight when it stands on level ground.</summary>
    public static (float front, float rear) StaticCompression(BusSpec spec, float gravity = 9.81f)
    {
        float frontShare = (spec.CentreOfMass.Z - spec.RearAxleZ) / spec.Wheelbase;
        float weight = spec.Mass * gravity;
        return (weight * frontShare / 2f / spec.SpringFront, weight * (1f - frontShare) / 2f / spec.SpringRear);
    }

    /// <summary>Creates the bus under parent, inactive, styled, with its root on the ground at the parent's origin.</summary>
    public static SceneObject Build(Scene scene, SceneObject? parent, BusSpec spec)
    {
        var bus = BuildRig(scene, parent, spec);
        BusStyling.Dress(bus, spec);
        return bus;
    }

    /// <summary>
    /// The same bus with an empty body group and bare wheel pivots: everything that drives, senses and is looked
    /// through, none of the looks.
    /// </summary>
    public static SceneObject BuildRig(Scene scene, SceneObject? parent, BusSpec spec)
    {
        var bus = scene.CreateObject(spec.Name, parent);
        bus.SetActive(false);
        bus.AddComponent(new RigidBody { Mass = spec.Mass, LinearDamping = spec.LinearDamping, AngularDamping = 0.002f });

        BuildColliders(bus, spec);
        var (wheels, meshes) = BuildWheels(bus, spec);

        bus.AddComponent(new CarController
        {
            m_CarDriveType = spec.DriveType,
            m_Wheels = wheels,
            m_WheelMeshes = meshes,
            m_CentreOfMassOffset = spec.CentreOfMass,
            m_MaximumSteerAngle = spec.MaximumSteerAngle,
            m_SteerHelper = spec.SteerHelper,
            m_TractionControl = spec.TractionControl,
            m_FullTorqueOverAllWheels = spec.FullTorqueOverAllWheels,
            m_ReverseTorque = spec.ReverseTorque,
            m_BrakeTorque = spec.BrakeTorque,
            m_Downforce = spec.Downforce,
            m_SpeedType = spec.SpeedType,
            m_Topspeed = spec.Topspeed,
            m_RevRangeBoundary = spec.RevRangeBoundary,
            m_SlipLimit = spec.SlipLimit,
        });
        bus.AddComponent<CarUserControl>();
        var sounds = Sounds.For(scene.Runtime);
        bus.AddComponent(new CarAudio
        {
            lowAccelClip = sounds.LowAccel,
            lowDecelClip = sounds.LowDecel,
            highAccelClip = sounds.HighAccel,
            highDecelClip = sounds.HighDecel,
        });
        // The scene's own objects (bar, panel, rig, outcome, rain, sun, button) are wired by the gameplay scene.
        var parking = bus.AddComponent<checkparking>();

        bus.CreateChild(BodyName);
        BuildCameraPoints(bus, spec);
        parking.HeadLights = BuildLamps(bus, spec);
        BuildPassengers(scene, bus, spec);

        var door = bus.CreateChild(DoorName);
        door.Tag = "door";
        door.Transform.LocalPosition = new Vector3(spec.Width / 2f, 1f, spec.DoorZ);
        return bus;
    }

    // ---- physics ----------------------------------------------------------------------------------------------

    private static void BuildColliders(SceneObject bus, BusSpec spec)
    {
        float cabinLength = spec.CabinFrontZ + spec.Length / 2f;
        float cabinMidZ = (spec.CabinFrontZ - spec.Length / 2f) / 2f;
        var hull = bus.CreateChild(HullName);
        hull.Transform.LocalPosition = new Vector3(0f, (spec.BodyBottom + spec.Height) / 2f, cabinMidZ);
        hull.AddComponent(new BoxCollider { Size = new Vector3(spec.Width, spec.Height - spec.BodyBottom, cabinLength) });

        if (spec.NoseLength > 0f)
        {
            var nose = bus.CreateChild("NoseHull");
            nose.Transform.LocalPosition = new Vector3(0f, (spec.BodyBottom + spec.NoseHeight) / 2f, spec.CabinFrontZ + spec.NoseLength / 2f);
            nose.AddComponent(new BoxCollider { Size = new Vector3(NoseWidth(spec), spec.NoseHeight - spec.BodyBottom, spec.NoseLength) });
        }

        // The root rests on the ground, so local heights are heights above a flat road.
        float sensorY = (Layout.SensorBottom + Layout.SensorTop) / 2f;
        var sensorSize = new Vector3(Layout.SensorSize.X, Layout.SensorTop - Layout.SensorBottom, Layout.SensorSize.Y);
        foreach (var (name, z) in new[] { (FrontSensorName, Layout.SensorOffset), (RearSensorName, -Layout.SensorOffset) })
        {
            var sensor = bus.CreateChild(name);
            sensor.Transform.LocalPosition = new Vector3(0f, sensorY, z);
            sensor.AddComponent(new BoxCollider { Size = sensorSize, IsTrigger = true });
        }

        // Reaching well behind, just past the front, and only a hand's width to the sides: cars in the next lane pass
        // freely, and a car ahead drives on.
        float zoneBottom = spec.BodyBottom + 0.2f;
        float zoneTop = spec.Height - 0.3f;
        // Looks ahead from just past the front for a crossroad's stop sensor, and says what its light showed.
        var eye = bus.CreateChild("SignalEye");
        eye.Transform.LocalPosition = new Vector3(0f, 1.2f, spec.Length / 2f + 0.2f);
        eye.AddComponent(new traffic.checkSignalForPlayer { distance = SignalLookAhead, distance1 = SignalLookNear });

        var zone = bus.CreateChild(TrafficZoneName);
        zone.Transform.LocalPosition = new Vector3(0f, (zoneBottom + zoneTop) / 2f, (TrafficZoneFrontReach - TrafficZoneReach) / 2f);
        zone.AddComponent(new BoxCollider
        {
            Size = new Vector3(spec.Width + 2f * TrafficZoneSide, zoneTop - zoneBottom, spec.Length + TrafficZoneFrontReach + TrafficZoneReach),
            IsTrigger = true,
        });
    }

    private static (IWheel[] wheels, SceneObject[] meshes) BuildWheels(SceneObject bus, BusSpec spec)
    {
        var (sagFront, sagRear) = StaticCompression(spec);
        var wheels = new IWheel[4];
        var meshes = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            float x = (i % 2 == 0 ? -1f : 1f) * spec.Track / 2f;
            float z = front ? spec.FrontAxleZ : spec.RearAxleZ;
            // Hard points placed so the springs' sag at rest leaves the root exactly on the road.
            float hardY = spec.SuspensionDistance + spec.WheelRadius - (front ? sagFront : sagRear);
            var w = bus.CreateChild(WheelNames[i]);
            w.Transform.LocalPosition = new Vector3(x, hardY, z);
            wheels[i] = w.AddComponent(new WheelCollider
            {
                Radius = spec.WheelRadius,
                SuspensionDistance = spec.SuspensionDistance,
                Spring = front ? spec.SpringFront : spec.SpringRear,
                Damper = front ? spec.DamperFront : spec.DamperRear,
                Mass = spec.WheelMass,
                RollInfluence = spec.RollInfluence,
                RollingResistance = spec.RollingResistance,
                ForwardFriction = spec.ForwardFriction,
                SidewaysFriction = spec.SidewaysFriction,
            });

            var mesh = bus.CreateChild(WheelNames[i] + "Mesh");
            mesh.Transform.LocalPosition = new Vector3(x, spec.WheelRadius, z);
            meshes[i] = mesh;
        }
        return (wheels, meshes);
    }

    /// <summary>A school bus's bonnet is narrower than its cabin; a van's is nearly as wide.</summary>
    internal static float NoseWidth(BusSpec spec) => spec.Style == BusStyle.School ? spec.Width - 0.35f : spec.Width - 0.1f;

    /// <summary>The width of the bus at its very front: the nose if it has one.</summary>
    internal static float FrontWidth(BusSpec spec) => spec.NoseLength > 0f ? NoseWidth(spec) : spec.Width;

    // ---- camera points, lamps, passengers -------------------------------------------------------------------

    public const int DriverPoint = 1;
    public const int TopDownPoint = 2;

    /// <summary>Pitch of the driver's camera below the horizon: the road ahead and the top of the dashboard.</summary>
    public const float DriverCameraPitch = 10f;
    public const float DriverCameraFieldOfView = 70f;

    /// <summary>Field of view of the top-down parking camera.</summary>
    public const float TopDownFieldOfView = 55f;

    /// <summary>
    /// How far ahead of the bus's middle the top-down view centres, in bus lengths: far enough that a bay comes
    /// into view a bus length before the nose reaches it.
    /// </summary>
    public const float TopDownLead = 0.22f;

    /// <summary>How far the driver's eyes sit behind the windscreen.</summary>
    public const float EyeBehindWindscreen = 1.0f;

    /// <summary>The driver's eyes in the bus's frame: front left, behind the windscreen.</summary>
    public static Vector3 DriverEye(BusSpec spec) =>
        new(-spec.Width / 2f + 0.65f, DriverEyeHeight(spec), spec.CabinFrontZ - EyeBehindWindscreen);

    /// <summary>Height of the top-down camera: the whole bus with a few metres round it fits clear of the top bar.</summary>
    public static float TopDownHeight(BusSpec spec) => 2.4f * spec.Length + spec.Height;

    private static void BuildCameraPoints(SceneObject bus, BusSpec spec)
    {
        var campos = bus.CreateChild("campos");
        float halfL = spec.Length / 2f, halfW = spec.Width / 2f;

        // 0: chase, just behind the rear at roof height: the follow camera trails it and looks down over the roof.
        Point(campos, "Chase", new Vector3(0f, spec.Height - 0.3f, -halfL - 0.5f), 0f);

        // 1: from the driver's seat, with its own camera.
        var eye = Point(campos, "Driver", DriverEye(spec), 0f);
        var cam = eye.CreateChild("DriverCamera");
        cam.Transform.LocalRotation = Angles.FromEuler(DriverCameraPitch, 0f, 0f);
        cam.AddComponent(new Camera { FieldOfView = DriverCameraFieldOfView, Near = 0.05f, Far = 800f, Depth = 1 });
        eye.SetActive(false);

        // 2: straight down on the bus and its bay, front up the screen, with its own camera: for lining up. It
        // looks a little ahead of the bus's middle, where the bus is going and its guide lines run.
        var top = Point(campos, "TopDown", new Vector3(0f, TopDownHeight(spec), TopDownLead * spec.Length), 0f);
        var topCam = top.CreateChild("TopDownCamera");
        topCam.Transform.LocalRotation = Angles.FromEuler(90f, 0f, 0f);
        topCam.AddComponent(new Camera { FieldOfView = TopDownFieldOfView, Near = 1f, Far = 200f, Depth = 1 });
        top.SetActive(false);

        // 3: the door side, seen square on from about 9 m (the follow camera sits behind a point, so it faces -X).
        Point(campos, "DoorSide", new Vector3(halfW + 3f, spec.Height / 2f + 1f, 0f), 270f);

        // 4: end of level: the camera comes to rest 10 m off, ahead and a little to the door side, on the alighting.
        Point(campos, "Alighting", new Vector3(halfW, 1.2f, spec.DoorZ), 200f);

        // 5: the front three-quarter, from ahead and to the right.
        Point(campos, "FrontQuarter", new Vector3(halfW, spec.Height * 0.5f, halfL), 225f);
    }

    internal static float DriverEyeHeight(BusSpec spec) => spec.Style switch
    {
        BusStyle.Mini => 1.95f,
        BusStyle.School => 2.3f,
        BusStyle.Coach => 2.6f,
        BusStyle.DoubleDecker => 2.0f,
        _ => 2.25f,
    };

    private static SceneObject Point(SceneObject campos, string name, Vector3 position, float yaw)
    {
        var p = campos.CreateChild(name);
        p.Transform.LocalPosition = position;
        p.Transform.LocalRotation = Angles.FromEuler(0f, yaw, 0f);
        return p;
    }

    /// <summary>Builds "HeadLight" and "backlights", both switched off; returns the headlights.</summary>
    private static SceneObject BuildLamps(SceneObject bus, BusSpec spec)
    {
        float halfW = spec.Width / 2f;
        float frontZ = spec.Length / 2f + 0.03f;
        float lampY = HeadLampHeight(spec);
        float lampX = FrontWidth(spec) / 2f - 0.35f;

        var head = bus.CreateChild("HeadLight");
        for (int s = -1; s <= 1; s += 2)
        {
            var lamp = head.CreateChild(s < 0 ? "HeadLampL" : "HeadLampR");
            lamp.Transform.LocalPosition = new Vector3(s * lampX, lampY, frontZ);
            lamp.Transform.LocalScale = new Vector3(0.38f, 0.22f, 0.04f);
            lamp.AddComponent(new Lamp { Material = HeadGlow, LightRange = 28f, LightIntensity = 1.6f });
        }
        head.SetActive(false);

        var back = bus.CreateChild("backlights");
        float rearZ = -spec.Length / 2f - 0.03f;
        for (int s = -1; s <= 1; s += 2)
        {
            for (int k = 0; k < 2; k++)
            {
                var lamp = back.CreateChild((s < 0 ? "BrakeLampL" : "BrakeLampR") + k);
                lamp.Transform.LocalPosition = new Vector3(s * (halfW - 0.18f), 0.95f + k * 0.28f, rearZ);
                lamp.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.04f);
                lamp.AddComponent(new Lamp { Material = BrakeGlow, LightRange = k == 0 ? 5f : 0f, LightIntensity = 0.7f });
            }
        }
        back.SetActive(false);
        return head;
    }

    internal static float HeadLampHeight(BusSpec spec) => spec.Style switch
    {
        BusStyle.Mini => 0.85f,
        BusStyle.School => 1.0f,
        _ => 0.7f,
    };

    private static void BuildPassengers(Scene scene, SceneObject bus, BusSpec spec)
    {
        var group = bus.CreateChild("Passenger");
        // Just outside the doorway, so a rider appears stepping down from it.
        group.Transform.LocalPosition = new Vector3(spec.Width / 2f + 0.3f, 0f, spec.DoorZ);
        var names = People.Names;
        for (int i = 0; i < names.Count; i++)
        {
            var rider = People.Create(scene, names[i], group, i);
            rider.Transform.LocalPosition = new Vector3(0f, 0f, ((i % 3) - 1) * 0.3f);
            rider.AddComponent<PassengerDropMovement>();
            rider.SetActive(false);
        }
    }

}
