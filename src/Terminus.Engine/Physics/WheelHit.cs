using System.Numerics;

namespace Terminus.Engine.Physics;

/// <summary>
/// Where a wheel touches the ground. Forward slip is positive when the tyre turns faster than the ground passes
/// under it (wheelspin) and negative when it turns slower (braking, locked); sideways slip is the lateral speed over the rolling speed (the tangent of the slip angle).
/// </summary>
public readonly record struct WheelHit(
    Vector3 Point,
    Vector3 Normal,
    float Force,
    Vector3 ForwardDir,
    Vector3 SidewaysDir,
    float ForwardSlip,
    float SidewaysSlip,
    Collider? Collider);
