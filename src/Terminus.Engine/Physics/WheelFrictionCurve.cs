namespace Terminus.Engine.Physics;

/// <summary>
/// Tyre force per unit of load as a function of slip: rises linearly to the extremum, eases down to the
/// asymptote, then stays flat; everything is scaled by <see cref="Stiffness"/>.
/// </summary>
public readonly record struct WheelFrictionCurve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness)
{
    /// <summary>Signed force coefficient for a signed slip.</summary>
    public float Evaluate(float slip)
    {
        float a = MathF.Abs(slip);
        float v;
        float ex = MathF.Max(ExtremumSlip, 1e-6f);
        if (a <= ex)
        {
            v = ExtremumValue * a / ex;
        }
        else if (a >= AsymptoteSlip || AsymptoteSlip <= ex)
        {
            v = AsymptoteValue;
        }
        else
        {
            float t = (a - ex) / (AsymptoteSlip - ex);
            t = t * t * (3f - 2f * t);
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
        v *= Stiffness;
        return slip < 0 ? -v : v;
    }

    /// <summary>The largest coefficient the curve reaches.</summary>
    public float Peak => MathF.Max(MathF.Abs(ExtremumValue), MathF.Abs(AsymptoteValue)) * MathF.Abs(Stiffness);
}
