using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Game.content.buses;
using Terminus.Game.driving;
using Terminus.Game.level;

namespace Terminus.Game.content;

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
    /// <summary>Lower than the lowest belly of the fleet, so the drop off the deck is taken on the wheels.</summary>
    public const float RampHeight = 0.25f;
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

    /// <summary>The bus the track tests drive unless told otherwise: the first of the fleet.</summary>
    public static BusSpec DefaultBus => BusCatalog.All[0];

    /// <summary>
    /// A bus of the fleet at a place, through the same rig as the buses players drive (unstyled), active,
    /// with a <see cref="TrackDriver"/> in place of the player's controls and no mission to run.
    /// </summary>
    public static SceneObject BuildBus(Scene s, Vector3 position, Quaternion rotation, string name = BusName, BusSpec? spec = null)
    {
        var bus = BusFactory.BuildRig(s, null, spec ?? DefaultBus);
        bus.Name = name;
        bus.Transform.SetPositionAndRotation(position, rotation);
        bus.GetComponent<CarUserControl>()!.Enabled = false;
        bus.GetComponent<checkparking>()!.Enabled = false;
        bus.AddComponent<TrackDriver>();
        bus.SetActive(true);
        return bus;
    }
}
