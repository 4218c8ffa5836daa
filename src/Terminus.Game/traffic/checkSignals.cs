using System.Collections;
using Terminus.Engine;
using Terminus.Engine.Navigation;
using Terminus.Engine.Routines;

namespace Terminus.Game.traffic;

/// <summary>
/// Raises the shared <see cref="StopAtSignal"/> while the red lamp of the head handed to <see cref="CheckSig"/> is
/// lit, polling it every half second. The flag is one for all cars; each car's own driving reads its own head.
/// </summary>
public sealed class checkSignals : Behaviour
{
    public static bool StopAtSignal;
    private float speed;

    // A wait holds nothing but its length, so every poll can share one.
    private static readonly WaitSeconds HalfSecond = Wait.Seconds(0.5f);

    internal static void ResetStatics() => StopAtSignal = false;

    /// <summary>The agent's speed when the car started.</summary>
    public float StartSpeed => speed;

    protected override void OnStart()
    {
        StopAtSignal = false;
        speed = Object.GetComponent<NavigationAgent>()!.speed;
    }

    public void CheckSig(SceneObject obj)
    {
        var red = obj.GetChild(0)!;
        if (!red.ActiveSelf) return;
        StopAtSignal = true;
        StartRoutine(CheckSignalPosition(obj));
    }

    private IEnumerator CheckSignalPosition(SceneObject obj)
    {
        yield return HalfSecond;
        if (obj.GetChild(0)!.ActiveSelf)
        {
            StartRoutine(CheckSignalPosition(obj));
        }
        else
        {
            StopAtSignal = false;
            StopAllRoutines();
        }
    }
}
