namespace Terminus.Game.driving;

/// <summary>
/// Speed-sensitive keyboard steering. Keys are all or nothing, so a held key would put a bus on full lock at any
/// speed, which at 30 km/h is a sideways pull of most of a g. Above <see cref="FullLockBelowKmh"/> the keys reach
/// only part of the lock, shrinking with the square of the speed: about the same pull on the passengers at any
/// speed, so a key can be held through a bend. Below it they reach full lock, the no-slip circle of a tight corner.
/// A stick is left alone: it already says how far.
/// </summary>
public sealed record KeyboardSteering
{
    public static KeyboardSteering Default { get; } = new();

    public bool SpeedSensitive { get; init; } = true;

    /// <summary>Up to this speed the keys reach full lock.</summary>
    public float FullLockBelowKmh { get; init; } = 18f;

    /// <summary>The least share of the lock the keys reach, however fast.</summary>
    public float MinReach { get; init; } = 0.1f;

    /// <summary>The share of the lock the keys reach at this speed, 0 to 1.</summary>
    public float Reach(float kmh)
    {
        if (!SpeedSensitive || kmh <= FullLockBelowKmh) return 1f;
        float r = FullLockBelowKmh / kmh;
        return Math.Clamp(r * r, MinReach, 1f);
    }
}
