namespace Terminus.Game.driving;

/// <summary>How the player likes the steering: how strongly it answers, which way tilt turns, and the keys' reach at speed.</summary>
public sealed record SteeringFeel
{
    public static SteeringFeel Default { get; } = new();

    /// <summary>Multiplies the steering from every source, clamped to full lock.</summary>
    public float Sensitivity { get; init; } = 1f;

    public bool InvertTilt { get; init; }

    public KeyboardSteering Keyboard { get; init; } = KeyboardSteering.Default;
}
