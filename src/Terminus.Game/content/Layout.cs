using System.Numerics;

namespace Terminus.Game.content;

/// <summary>
/// Dimensions that the town and the buses must agree on, in one place.
///
/// Parking precision: every bus carries two small trigger "bay sensors" under its floor, on its centre line at
/// <see cref="SensorOffset"/> ahead of and behind its centre, hanging into the band just above the road
/// (<see cref="SensorBottom"/> to <see cref="SensorTop"/>) where nothing else of a bus reaches. A bay's four
/// "park" triggers are flat pads in the same band: "park1" and "park2" the left and right halves of a pad under
/// the front sensor's place, "park3" and "park4" the halves of a pad under the rear sensor's place. A bus overlaps
/// all four only when both sensors sit over their pads, whatever its length, so every bus parks with the same
/// tolerance and a metre off always fails.
/// </summary>
public static class Layout
{
    /// <summary>Distance of each bay sensor from the bus centre along its length.</summary>
    public const float SensorOffset = 3.0f;

    /// <summary>Bay sensor footprint across (x) and along (z) the bus.</summary>
    public static readonly Vector2 SensorSize = new(0.8f, 0.5f);

    public const float SensorBottom = 0.03f;
    public const float SensorTop = 0.13f;

    /// <summary>A bay pad's footprint (both halves together): across (x) and along (z).</summary>
    public static readonly Vector2 PadSize = new(0.9f, 1.0f);

    /// <summary>Buses' body colliders, lamps and traffic zones keep above this height so only the sensors meet the pads.</summary>
    public const float BodyClearance = 0.25f;

    /// <summary>Lateral tolerance: the sensor still covers both pad halves while its centre is this close to the pad's.</summary>
    public static float LateralTolerance => SensorSize.X / 2f;

    /// <summary>Longitudinal tolerance: the sensor still touches the pad while its centre is this close to the pad's.</summary>
    public static float LongitudinalTolerance => (SensorSize.Y + PadSize.Y) / 2f;

    /// <summary>Lane width of a two-lane road; a road cell also has pavements on both sides.</summary>
    public const float LaneWidth = 3.6f;
    public const float KerbHeight = 0.15f;

    /// <summary>Length and width of a painted bus bay.</summary>
    public const float BayLength = 14f;
    public const float BayWidth = 3.4f;
}
