using System.Numerics;
using Terminus.Engine.Physics;
using Terminus.Engine.Rendering;
using Terminus.Game.driving;

namespace Terminus.Game.content.buses;

/// <summary>How a bus's front is shaped, which changes its body, its door and its driver's seat.</summary>
public enum BusStyle
{
    /// <summary>Low-floor city bus: flat front, big windows, three doors, cooling pod on the roof.</summary>
    City,
    /// <summary>Van-based minibus: short nose, one sliding door.</summary>
    Mini,
    /// <summary>Bonneted school bus: long nose in front of the cabin, black rub rails.</summary>
    School,
    /// <summary>High-floor coach: tall tinted window band, luggage doors, sloping windscreen look.</summary>
    Coach,
    /// <summary>Two decks of windows, stairs behind the front door.</summary>
    DoubleDecker,
}

/// <summary>
/// One bus of the showroom with every value that decides how it looks and drives.
/// Lengths in metres, masses in kg, torques in N m at the wheels, springs in N/m, dampers in N s/m.
/// The bus root sits on the ground under the middle of its length; +Z is forward, +X the door side.
/// </summary>
public sealed record BusSpec
{
    public required string Name { get; init; }
    public required int Price { get; init; }
    public required BusStyle Style { get; init; }

    // Body.
    public required float Length { get; init; }
    public required float Width { get; init; }
    public required float Height { get; init; }
    /// <summary>Length of a nose in front of the passenger cabin (0 for a flat front).</summary>
    public float NoseLength { get; init; }
    public float NoseHeight { get; init; }
    /// <summary>Height of the body's underside above the road; stays above the bay band.</summary>
    public float BodyBottom { get; init; } = 0.3f;

    // Running gear.
    public required float Wheelbase { get; init; }
    /// <summary>From the front of the bus (nose included) to the front axle.</summary>
    public required float FrontOverhang { get; init; }
    /// <summary>Distance between the left and right wheel centres.</summary>
    public required float Track { get; init; }
    public required float Mass { get; init; }
    /// <summary>In the root's frame; its place along the wheelbase sets the front/rear load split.</summary>
    public required Vector3 CentreOfMass { get; init; }

    public required float WheelRadius { get; init; }
    public float WheelMass { get; init; } = 100f;
    public required float SuspensionDistance { get; init; }
    public required float SpringFront { get; init; }
    public required float SpringRear { get; init; }
    public required float DamperFront { get; init; }
    public required float DamperRear { get; init; }
    public float RollInfluence { get; init; } = 0.5f;
    /// <summary>Share of the load that drags on each wheel; stands in for the drivetrain's drag when coasting.</summary>
    public float RollingResistance { get; init; } = 0.02f;
    /// <summary>Share of the velocity lost per physics step; a little air drag that grows with speed.</summary>
    public float LinearDamping { get; init; } = 0.0003f;
    public WheelFrictionCurve ForwardFriction { get; init; } = new(0.1f, 1f, 0.8f, 0.75f, 1f);
    public WheelFrictionCurve SidewaysFriction { get; init; } = new(0.2f, 1f, 0.6f, 0.75f, 1f);

    // Drive model.
    public required CarDriveType DriveType { get; init; }
    public required float MaximumSteerAngle { get; init; }
    public required float SteerHelper { get; init; }
    public required float TractionControl { get; init; }
    public required float FullTorqueOverAllWheels { get; init; }
    public required float ReverseTorque { get; init; }
    public required float BrakeTorque { get; init; }
    public float Downforce { get; init; } = 100f;
    public SpeedType SpeedType { get; init; } = SpeedType.KPH;
    public required float Topspeed { get; init; }
    public required float SlipLimit { get; init; }
    public float RevRangeBoundary { get; init; } = 1f;

    // Looks.
    public required Rgba BodyColor { get; init; }
    public required Rgba StripeColor { get; init; }
    public required Rgba RoofColor { get; init; }
    public Rgba GlassColor { get; init; } = new(0.2f, 0.27f, 0.35f);
    public Rgba TrimColor { get; init; } = new(0.16f, 0.16f, 0.18f);

    public float FrontAxleZ => Length / 2f - FrontOverhang;
    public float RearAxleZ => FrontAxleZ - Wheelbase;
    /// <summary>Front end of the passenger cabin (behind the nose, if any).</summary>
    public float CabinFrontZ => Length / 2f - NoseLength;
    /// <summary>Where the door opens along the bus, on the +X side.</summary>
    public float DoorZ => Style switch
    {
        BusStyle.City => CabinFrontZ - 1.2f,
        BusStyle.Mini => FrontAxleZ - 1.35f,
        BusStyle.School => CabinFrontZ - 0.75f,
        BusStyle.Coach => CabinFrontZ - 1.1f,
        _ => CabinFrontZ - 1.2f,
    };
}

/// <summary>The buses of the showroom, in the order of the progress key "vehicle".</summary>
public static class BusCatalog
{
    /// <summary>The catalog entry of a built bus, found by the name its object carries.</summary>
    public static BusSpec? Named(string name)
    {
        foreach (var spec in All)
            if (spec.Name == name) return spec;
        return null;
    }

    public static IReadOnlyList<BusSpec> All { get; } =
    [
        // A 12 m low-floor city bus, rear engine: 35 % of the weight on the front axle.
        new BusSpec
        {
            Name = "City Liner", Price = 0, Style = BusStyle.City,
            Length = 12.0f, Width = 2.55f, Height = 3.1f, BodyBottom = 0.3f,
            Wheelbase = 5.9f, FrontOverhang = 2.7f, Track = 2.1f,
            Mass = 13_000f, CentreOfMass = new(0f, 1.1f, -0.535f),
            WheelRadius = 0.5f, SuspensionDistance = 0.3f,
            SpringFront = 186_000f, SpringRear = 345_000f, DamperFront = 20_600f, DamperRear = 38_200f,
            DriveType = CarDriveType.BackWheelDrive,
            MaximumSteerAngle = 43f, SteerHelper = 0.5f, TractionControl = 0.2f,
            FullTorqueOverAllWheels = 10_600f, ReverseTorque = 2_400f, BrakeTorque = 10_000f,
            Topspeed = 80f, SlipLimit = 0.3f, RevRangeBoundary = 1f,
            BodyColor = new(0.93f, 0.94f, 0.95f), StripeColor = new(0.1f, 0.42f, 0.78f), RoofColor = new(0.8f, 0.82f, 0.85f),
        },
        // A 7 m van-based minibus, front-wheel drive, quick and light.
        new BusSpec
        {
            Name = "Hopper", Price = 15_000, Style = BusStyle.Mini,
            Length = 7.2f, Width = 2.2f, Height = 2.8f, NoseLength = 0.9f, NoseHeight = 1.25f, BodyBottom = 0.3f,
            Wheelbase = 4.3f, FrontOverhang = 1.0f, Track = 1.75f,
            Mass = 5_200f, CentreOfMass = new(0f, 0.95f, 0.45f),
            WheelRadius = 0.37f, WheelMass = 40f, SuspensionDistance = 0.22f,
            SpringFront = 128_000f, SpringRear = 128_000f, DamperFront = 11_600f, DamperRear = 11_600f,
            SidewaysFriction = new(0.18f, 1f, 0.6f, 0.75f, 1f),
            DriveType = CarDriveType.FrontWheelDrive,
            // Less lock than the van it is built on, so it keeps to the same turning ring as the big buses.
            MaximumSteerAngle = 33f, SteerHelper = 0.6f, TractionControl = 0.3f,
            FullTorqueOverAllWheels = 3_700f, ReverseTorque = 900f, BrakeTorque = 3_000f,
            Topspeed = 95f, SlipLimit = 0.25f, RevRangeBoundary = 0.9f,
            BodyColor = new(0.38f, 0.72f, 0.36f), StripeColor = new(0.98f, 0.98f, 0.96f), RoofColor = new(0.95f, 0.95f, 0.93f),
        },
        // A 10 m bonneted school bus, engine ahead of the cabin.
        new BusSpec
        {
            Name = "Scholar", Price = 30_000, Style = BusStyle.School,
            Length = 10.2f, Width = 2.45f, Height = 3.0f, NoseLength = 1.7f, NoseHeight = 1.55f, BodyBottom = 0.32f,
            Wheelbase = 5.6f, FrontOverhang = 1.1f, Track = 2.0f,
            Mass = 10_500f, CentreOfMass = new(0f, 1.15f, 0.528f),
            WheelRadius = 0.5f, SuspensionDistance = 0.3f,
            SpringFront = 163_000f, SpringRear = 266_000f, DamperFront = 18_000f, DamperRear = 29_400f,
            DriveType = CarDriveType.BackWheelDrive,
            MaximumSteerAngle = 40f, SteerHelper = 0.5f, TractionControl = 0.2f,
            FullTorqueOverAllWheels = 7_800f, ReverseTorque = 2_000f, BrakeTorque = 8_200f,
            Topspeed = 70f, SlipLimit = 0.3f, RevRangeBoundary = 1f,
            BodyColor = new(0.98f, 0.72f, 0.08f), StripeColor = new(0.08f, 0.08f, 0.08f), RoofColor = new(0.97f, 0.76f, 0.12f),
        },
        // A 13 m high-floor coach, strong and fast on the open road.
        new BusSpec
        {
            Name = "Voyager", Price = 60_000, Style = BusStyle.Coach,
            Length = 13.0f, Width = 2.55f, Height = 3.6f, BodyBottom = 0.35f,
            Wheelbase = 6.6f, FrontOverhang = 2.6f, Track = 2.1f,
            Mass = 15_500f, CentreOfMass = new(0f, 1.35f, -0.06f),
            WheelRadius = 0.52f, SuspensionDistance = 0.3f,
            SpringFront = 234_000f, SpringRear = 351_000f, DamperFront = 26_900f, DamperRear = 40_400f,
            DriveType = CarDriveType.BackWheelDrive,
            MaximumSteerAngle = 46f, SteerHelper = 0.5f, TractionControl = 0.2f,
            FullTorqueOverAllWheels = 14_400f, ReverseTorque = 3_000f, BrakeTorque = 12_500f,
            Topspeed = 100f, SlipLimit = 0.3f, RevRangeBoundary = 0.85f,
            BodyColor = new(0.78f, 0.8f, 0.83f), StripeColor = new(0.78f, 0.12f, 0.14f), RoofColor = new(0.86f, 0.87f, 0.89f),
            GlassColor = new(0.1f, 0.13f, 0.18f),
        },
        // An 11 m double-decker, 4.4 m tall: heavy up top, so it is the slowest and rolls the most.
        new BusSpec
        {
            Name = "Twin Deck", Price = 90_000, Style = BusStyle.DoubleDecker,
            Length = 11.0f, Width = 2.55f, Height = 4.4f, BodyBottom = 0.3f,
            Wheelbase = 5.8f, FrontOverhang = 2.5f, Track = 2.1f,
            Mass = 14_000f, CentreOfMass = new(0f, 1.45f, -0.596f),
            WheelRadius = 0.5f, SuspensionDistance = 0.3f,
            SpringFront = 217_000f, SpringRear = 355_000f, DamperFront = 26_500f, DamperRear = 43_200f,
            RollInfluence = 0.45f,
            DriveType = CarDriveType.BackWheelDrive,
            MaximumSteerAngle = 41f, SteerHelper = 0.5f, TractionControl = 0.2f,
            FullTorqueOverAllWheels = 10_000f, ReverseTorque = 2_400f, BrakeTorque = 10_800f,
            Topspeed = 65f, SlipLimit = 0.3f, RevRangeBoundary = 1f,
            BodyColor = new(0.78f, 0.08f, 0.1f), StripeColor = new(0.96f, 0.8f, 0.25f), RoofColor = new(0.95f, 0.95f, 0.93f),
        },
    ];
}
