using Terminus.Engine;
using Terminus.Game.driving;

namespace Terminus.Game.content.buses;

/// <summary>Moves the cab's speedometer and rev-counter needles and turns the steering wheel with the drive model.</summary>
public sealed class CabInstruments : Behaviour
{
    /// <summary>Needle angle about the dial's face at zero, degrees (lower left); full scale is this minus the sweep.</summary>
    public const float NeedleZero = 120f;
    public const float NeedleSweep = 240f;

    /// <summary>The speedometer's full scale, km/h.</summary>
    public const float SpeedScaleKmh = 120f;

    /// <summary>How far the steering wheel turns at full lock, degrees: about three quarters of a turn.</summary>
    public const float WheelTurnAtFullLock = 270f;

    public Transform? SpeedNeedle;
    public Transform? RevNeedle;
    public Transform? Wheel;

    private CarController? car;

    protected override void OnFrame()
    {
        car ??= Object.GetComponent<CarController>();
        if (car is null) return;
        float kmh = car.CurrentSpeed / 2.23693629f * 3.6f;
        if (SpeedNeedle is not null) SpeedNeedle.LocalRotation = Angles.FromEuler(0f, 0f, NeedleZero - NeedleSweep * Math.Clamp(kmh / SpeedScaleKmh, 0f, 1f));
        if (RevNeedle is not null) RevNeedle.LocalRotation = Angles.FromEuler(0f, 0f, NeedleZero - NeedleSweep * Math.Clamp(car.Revs, 0f, 1f));
        if (Wheel is not null && car.m_MaximumSteerAngle > 0f)
            Wheel.LocalRotation = Angles.FromEuler(0f, 0f, -car.CurrentSteerAngle / car.m_MaximumSteerAngle * WheelTurnAtFullLock);
    }
}
