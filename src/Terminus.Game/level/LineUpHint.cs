using System.Numerics;
using Terminus.Game.content;

namespace Terminus.Game.level;

/// <summary>
/// What a driver still has to do to bring both bay sensors over their pads, worked out from where the sensors are
/// in the parking spot's frame (+Z the way a parked bus faces, +X its right). A bay takes a bus only within a few
/// tenths of a metre, which is hard to judge from the driver's seat, so the bar under the clock says it in words.
/// </summary>
public static class LineUpHint
{
    /// <summary>The moves still needed, in tenths of a metre: 0 where that end is already good enough.</summary>
    public readonly record struct Moves(int FrontRight, int RearRight, int Forward);

    public static Moves Measure(Vector3 frontSensor, Vector3 rearSensor)
    {
        float forward = -((frontSensor.Z - Layout.SensorOffset) + (rearSensor.Z + Layout.SensorOffset)) / 2f;
        return new(Tenths(-frontSensor.X, Layout.LateralTolerance), Tenths(-rearSensor.X, Layout.LateralTolerance),
            Tenths(forward, Layout.LongitudinalTolerance));
    }

    // The words change with every tenth of a metre the bus moves in a bay.
    private static readonly TextCache<Moves> Cache = new(Build);

    // Short of the bay or past it the way along comes first, with the side of the end that leads: a long bus can only
    // be put across while it still has room to roll, so the driver must know before the way along is done.
    public static string Words(Moves m) => Cache[m.Forward switch
    {
        > 0 => m with { RearRight = 0 },
        < 0 => m with { FrontRight = 0 },
        _ => m,
    }];

    private static string Build(Moves m)
    {
        if (m.Forward > 0) return $"\u2191  PULL FORWARD {Metres(m.Forward)}" + (m.FrontRight != 0 ? $"  \u00b7  FRONT {Side(m.FrontRight)}" : "");
        if (m.Forward < 0) return $"\u2193  BACK UP {Metres(-m.Forward)}" + (m.RearRight != 0 ? $"  \u00b7  REAR {Side(m.RearRight)}" : "");
        return $"FRONT {Side(m.FrontRight)}    \u00b7    REAR {Side(m.RearRight)}";
    }

    // A little inside the real tolerance, so a tick means that end's marks are met.
    private static int Tenths(float need, float tolerance) =>
        MathF.Abs(need) < tolerance - 0.05f ? 0 : Math.Max(1, (int)MathF.Round(MathF.Abs(need) * 10f)) * Math.Sign(need);

    private static string Side(int right) => right switch
    {
        0 => "\u2713",
        > 0 => $"\u2192 {Metres(right)}",
        _ => $"\u2190 {Metres(-right)}",
    };

    private static string Metres(int tenths) => $"{tenths / 10}.{tenths % 10} m";
}
