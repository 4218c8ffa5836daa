using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Game.driving;

namespace Terminus.Game.content;

/// <summary>
/// Handling of the test bus, in one place. Lengths in metres, masses in kg, torques in N m per the field's meaning.
/// The bus root sits at ground level under the middle of the body; +Z is forward.
/// </summary>
public static class BusHandling
{
    public const float Mass = 12_000f;
    public static readonly Vector3 BodySize = new(2.5f, 2.6f, 12f);
    public static readonly Vector3 BodyCenter = new(0f, 1.95f, 0.6f);

    // Axles: 40 % of the weight on the front, 60 % on the rear.
    public const float FrontAxleZ = 3.6f;
    public const float RearAxleZ = -2.4f;
    public const float HalfTrack = 1.05f;
    public const float HardPointY = 0.68f;

    public const float WheelRadius = 0.5f;
    public const float SuspensionDistance = 0.3f;
    public const float Spring = 250_000f;
    public const float Damper = 20_000f;
    public const float WheelMass = 100f;
    public static readonly WheelFrictionCurve Forward = new(0.1f, 1f, 0.8f, 0.75f, 1f);
    public static readonly WheelFrictionCurve Sideways = new(0.2f, 1f, 0.6f, 0.75f, 1f);

    public const CarDriveType DriveType = CarDriveType.BackWheelDrive;
    public static readonly Vector3 CentreOfMass = new(0f, 1.0f, 0f);
    public const float MaximumSteerAngle = 35f;
    public const float SteerHelper = 0.5f;
    public const float TractionControl = 0.1f;
    public const float FullTorqueOverAllWheels = 9_000f;
    public const float ReverseTorque = 1_500f;
    public const float BrakeTorque = 6_000f;
    public const float Downforce = 100f;
    public const SpeedType TopspeedUnit = SpeedType.MPH;
    public const float Topspeed = 40f;
    public const float RevRangeBoundary = 1f;
    public const float SlipLimit = 0.3f;
}

/// <summary>Feeds a <see cref="CarController"/> fixed inputs, once per physics step; tests and the bench set them.</summary>
public sealed class TrackDriver : Behaviour
{
    public float Steering;
    public float Accel;
    public float Footbrake;
    public float Handbrake;

    private CarController? car;

    protected override void OnPhysicsStep()
    {
        car ??= Object.GetComponent<CarController>();
        car?.Move(Steering, Accel, Footbrake, Handbrake);
    }
}

/// <summary>
/// A driving test ground outside the numbered scenes: a flat field with a straight lane along +Z from the start,
/// a 10 % slope, a ramp, a kerb lane, a wall at the end of the straight, a trigger gate across the straight,
/// and one bus at the start.
/// </summary>
public static class TestTrack
{
    public const string BusName = "Bus";
    public const string GateName = "Gate";
    public const float GateZ = 40f;
    public const float WallZ = 320f;
    public const float SlopeX = -40f;
    public const float SlopeLength = 60f;
    public const float RampX = 40f;
    public const float RampHeight = 0.4f;
    public const float KerbX = 20f;
    public const float KerbZ = 30f;
    public const float KerbHeight = 0.15f;

    /// <summary>Tilt of the slope: a rise of 10 % (about 5.71 degrees).</summary>
    public static readonly float SlopeDegrees = MathF.Atan(0.1f) * Angles.Rad2Deg;

    public static SceneDefinition Definition { get; } = new("TestTrack", Build);

    public static void Build(Scene s)
    {
        BuildCourse(s);
        BuildBus(s, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
    }

    /// <summary>The ground and its features, without a bus.</summary>
    public static void BuildCourse(Scene s)
    {
        var ground = Box(s, "Ground", new Vector3(0f, -0.5f, 150f), new Vector3(400f, 1f, 500f));
        ground.IsStatic = true;

        // The slope starts flush with the ground at z = 0 and climbs towards +Z.
        var slopeRot = Angles.FromEuler(-SlopeDegrees, 0f, 0f);
        var slopeUp = Vector3.Transform(Vector3.UnitY, slopeRot);
        var slopeFwd = Vector3.Transform(Vector3.UnitZ, slopeRot);
        var slopeMid = new Vector3(SlopeX, 0f, 0f) + slopeFwd * (SlopeLength * 0.5f);
        Box(s, "Slope", slopeMid - slopeUp * 0.5f, new Vector3(14f, 1f, SlopeLength), slopeRot);

        // A short 20 % ramp up to a deck that ends in a drop lower than the bus's belly.
        float rampDeg = MathF.Atan(0.2f) * Angles.Rad2Deg;
        var rampRot = Angles.FromEuler(-rampDeg, 0f, 0f);
        var rampFwd = Vector3.Transform(Vector3.UnitZ, rampRot);
        var rampUp = Vector3.Transform(Vector3.UnitY, rampRot);
        float rampLen = RampHeight / MathF.Sin(rampDeg * Angles.Deg2Rad);
        var rampMid = new Vector3(RampX, 0f, 20f) + rampFwd * (rampLen * 0.5f);
        Box(s, "Ramp", rampMid - rampUp * 0.5f, new Vector3(6f, 1f, rampLen), rampRot);
        float deckStart = 20f + rampLen * MathF.Cos(rampDeg * Angles.Deg2Rad);
        Box(s, "RampDeck", new Vector3(RampX, RampHeight * 0.5f, deckStart + 7.5f), new Vector3(6f, RampHeight, 15f));

        Box(s, "Kerb", new Vector3(KerbX, KerbHeight * 0.5f, KerbZ), new Vector3(8f, KerbHeight, 0.4f));

        var wall = Box(s, "Wall", new Vector3(0f, 1.5f, WallZ + 0.5f), new Vector3(30f, 3f, 1f));
        wall.Tag = "Finish";

        var gate = s.CreateObject(GateName);
        gate.Transform.Position = new Vector3(0f, 2f, GateZ);
        gate.AddComponent(new BoxCollider { Size = new Vector3(10f, 4f, 2f), IsTrigger = true });
    }

    private static SceneObject Box(Scene s, string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = position;
        if (rotation is { } r) o.Transform.Rotation = r;
        o.AddComponent(new BoxCollider { Size = size });
        return o;
    }

    /// <summary>Builds a bus at a place: body, four wheels with their visible wheel objects, drive model and driver.</summary>
    public static SceneObject BuildBus(Scene s, Vector3 position, Quaternion rotation, string name = BusName)
    {
        var bus = s.CreateObject(name);
        bus.Transform.SetPositionAndRotation(position, rotation);
        bus.AddComponent(new RigidBody { Mass = BusHandling.Mass, LinearDamping = 0f, AngularDamping = 0.002f });

        var body = bus.CreateChild("Body");
        body.Transform.LocalPosition = BusHandling.BodyCenter;
        body.AddComponent(new BoxCollider { Size = BusHandling.BodySize });

        string[] names = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];
        var wheels = new IWheel[4];
        var meshes = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1f : 1f) * BusHandling.HalfTrack;
            float z = i < 2 ? BusHandling.FrontAxleZ : BusHandling.RearAxleZ;
            var w = bus.CreateChild(names[i]);
            w.Transform.LocalPosition = new Vector3(x, BusHandling.HardPointY, z);
            wheels[i] = w.AddComponent(new WheelCollider
            {
                Radius = BusHandling.WheelRadius,
                SuspensionDistance = BusHandling.SuspensionDistance,
                Spring = BusHandling.Spring,
                Damper = BusHandling.Damper,
                Mass = BusHandling.WheelMass,
                ForwardFriction = BusHandling.Forward,
                SidewaysFriction = BusHandling.Sideways,
            });
            var mesh = bus.CreateChild(names[i] + "Mesh");
            mesh.Transform.LocalPosition = new Vector3(x, BusHandling.HardPointY - BusHandling.SuspensionDistance, z);
            meshes[i] = mesh;
        }

        bus.AddComponent(new CarController
        {
            m_CarDriveType = BusHandling.DriveType,
            m_Wheels = wheels,
            m_WheelMeshes = meshes,
            m_CentreOfMassOffset = BusHandling.CentreOfMass,
            m_MaximumSteerAngle = BusHandling.MaximumSteerAngle,
            m_SteerHelper = BusHandling.SteerHelper,
            m_TractionControl = BusHandling.TractionControl,
            m_FullTorqueOverAllWheels = BusHandling.FullTorqueOverAllWheels,
            m_ReverseTorque = BusHandling.ReverseTorque,
            m_BrakeTorque = BusHandling.BrakeTorque,
            m_Downforce = BusHandling.Downforce,
            m_SpeedType = BusHandling.TopspeedUnit,
            m_Topspeed = BusHandling.Topspeed,
            m_RevRangeBoundary = BusHandling.RevRangeBoundary,
            m_SlipLimit = BusHandling.SlipLimit,
        });
        bus.AddComponent<TrackDriver>();
        return bus;
    }
}
