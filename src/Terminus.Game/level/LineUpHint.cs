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

    /// <summary>The words for these moves. The bar writes them with <see cref="Write"/>, which makes no string.</summary>
    public static string Words(Moves m)
    {
        Span<char> words = stackalloc char[MaxLength];
        return new string(words[..Write(m, words)]);
    }

    /// <summary>Room enough for the longest words <see cref="Write"/> gives.</summary>
    public const int MaxLength = 96;

    // Short of the bay or past it the way along comes first, with the side of the end that leads: a long bus can only
    // be put across while it still has room to roll, so the driver must know before the way along is done. The words
    // change with every tenth of a metre the bus moves in a bay, too many to keep as strings.
    /// <summary>Writes the words for these moves into <paramref name="into"/> (<see cref="MaxLength"/> long) and says how many.</summary>
    public static int Write(Moves m, Span<char> into)
    {
        int n = 0;
        if (m.Forward > 0)
        {
            Put(into, ref n, "\u2191  PULL FORWARD ");
            Metres(into, ref n, m.Forward);
            if (m.FrontRight != 0)
            {
                Put(into, ref n, "  \u00b7  FRONT ");
                Side(into, ref n, m.FrontRight);
            }
        }
        else if (m.Forward < 0)
        {
            Put(into, ref n, "\u2193  BACK UP ");
            Metres(into, ref n, -m.Forward);
            if (m.RearRight != 0)
            {
                Put(into, ref n, "  \u00b7  REAR ");
                Side(into, ref n, m.RearRight);
            }
        }
        else
        {
            Put(into, ref n, "FRONT ");
            Side(into, ref n, m.FrontRight);
            Put(into, ref n, "    \u00b7    REAR ");
            Side(into, ref n, m.RearRight);
        }
        return n;
    }

    // A little inside the real tolerance, so a tick means that end's marks are met.
    private static int Tenths(float need, float tolerance) =>
        MathF.Abs(need) < tolerance - 0.05f ? 0 : Math.Max(1, (int)MathF.Round(MathF.Abs(need) * 10f)) * Math.Sign(need);

    private static void Side(Span<char> into, ref int n, int right)
    {
        if (right == 0)
        {
            Put(into, ref n, "\u2713");
            return;
        }
        Put(into, ref n, right > 0 ? "\u2192 " : "\u2190 ");
        Metres(into, ref n, right > 0 ? right : -right);
    }

    private static void Metres(Span<char> into, ref int n, int tenths)
    {
        Number(into, ref n, tenths / 10);
        Put(into, ref n, ".");
        Number(into, ref n, tenths % 10);
        Put(into, ref n, " m");
    }

    private static void Number(Span<char> into, ref int n, int value)
    {
        value.TryFormat(into[n..], out int written, provider: System.Globalization.CultureInfo.InvariantCulture);
        n += written;
    }

    private static void Put(Span<char> into, ref int n, string words)
    {
        words.CopyTo(into[n..]);
        n += words.Length;
    }
}
