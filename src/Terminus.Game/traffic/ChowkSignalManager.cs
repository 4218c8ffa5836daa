using System.Collections;
using Terminus.Engine;
using Terminus.Engine.Routines;

namespace Terminus.Game.traffic;

/// <summary>
/// Runs a crossroad's lights: one approach green at a time, the closing and the opening head yellow between two
/// greens. The crossroad's child i is head i; a head's children 0, 1, 2 are its red, yellow and green lamps.
/// </summary>
public sealed class ChowkSignalManager : Behaviour
{
    public int signalChowkType = 3;
    public float greenLightDelay;
    public float YellowLightDelay;
    public float RedLightDelay;

    private const byte R = 0, Y = 1, G = 2;

    // Lamp lit per head in each phase; the last column says which delay the phase lasts.
    private static readonly byte[][] ThreeWay =
    [
        [G, R, R], [Y, Y, R], [R, G, R], [R, Y, Y], [R, R, G], [Y, R, Y],
    ];

    private static readonly byte[][] FourWay =
    [
        [G, R, R, R], [Y, Y, R, R], [R, G, R, R], [R, Y, Y, R], [R, R, G, R], [R, R, Y, Y], [R, R, R, G], [Y, R, R, Y],
    ];

    protected override void OnStart() => StartRoutine(StartSignal());

    private IEnumerator StartSignal()
    {
        // Round and round in the one routine: a new one for each cycle would leave garbage every time.
        while (true)
        {
            var phases = signalChowkType == 3 ? ThreeWay : FourWay;
            for (int p = 0; p < phases.Length; p++)
            {
                if (!Show(phases[p])) yield break;
                yield return WaitFor(p % 2 == 1 ? 1 : p / 2 % 2 == 0 ? 0 : 2, DelayOf(p));
            }
        }
    }

    /// <summary>Phases alternate green and yellow; greens of heads 0 and 2 last greenLightDelay, of 1 and 3 RedLightDelay.</summary>
    // One wait per delay, made again only when its length changes: a wait holds nothing else.
    private readonly WaitSeconds?[] waits = new WaitSeconds?[3];

    private WaitSeconds WaitFor(int kind, float seconds)
    {
        if (waits[kind] is not { } w || w.Seconds != seconds) waits[kind] = w = Wait.Seconds(seconds);
        return w;
    }

    private float DelayOf(int phase) => phase % 2 == 1 ? YellowLightDelay : phase / 2 % 2 == 0 ? greenLightDelay : RedLightDelay;

    private bool Show(byte[] lit)
    {
        for (int h = 0; h < lit.Length; h++)
        {
            var head = Object.GetChild(h);
            if (head is null) return false;
            for (int lamp = 0; lamp < 3; lamp++)
            {
                var o = head.GetChild(lamp);
                if (o is null) return false;
                o.SetActive(lamp == lit[h]);
            }
        }
        return true;
    }
}
