/*
 * Casts two forward rays from the same point each frame and logs what the lamps beside a "sigstop"
 * object show. Each ray has its own latch, so it reports once and then stays quiet until a miss
 * clears it. The first ray must be handled first, because the second reads its latch.
 */
using Terminus.Engine;
using Terminus.Engine.Physics;

namespace Terminus.Game.traffic;

/// <summary>
/// On the bus: two forward rays that notice a crossroad's stop sensor and log what its light showed. Running a red
/// light costs nothing; this only talks.
/// </summary>
public sealed class checkSignalForPlayer : Behaviour
{
    private RaycastHit hit;
    public float distance;
    public float distance1;
    private bool detctSignal;
    private bool detctSignal1;

    private const string StopTag = "sigstop";

    protected override void OnFrame()
    {
        var physics = PhysicsWorld.Of(Runtime);
        if (physics is null) return;
        var log = Runtime.Log;
        var from = Transform.Position;
        var along = Transform.Forward;

        if (!physics.Raycast(from, along, distance, out hit))
        {
            log.Info("chalta reh");
            // Only a miss re-arms this ray; hitting some other object leaves the latch as it was.
            detctSignal = false;
        }
        else if (hit.Object.CompareTag(StopTag) && !detctSignal)
        {
            detctSignal = true;
            log.Info("stop now");
            // The sensor needs a parent whose children 0 and 1 are the lamps.
            var head = hit.Object.Parent!;
            if (head.GetChild(0)!.ActiveSelf) log.Info("ruk jao");
            else if (head.GetChild(1)!.ActiveSelf) log.Info("ready to go");
            else log.Info("gooooooooo");
        }

        if (physics.Raycast(from, along, distance1, out hit))
        {
            if (hit.Object.CompareTag(StopTag) && !detctSignal1)
            {
                detctSignal1 = true;
                log.Info(hit.Object.Parent!.GetChild(0)!.ActiveSelf ? "gameover" : "gameover not");
            }
        }
        else if (!detctSignal)
        {
            // A miss here clears the second latch only while the first is clear.
            log.Info("chalta reh");
            detctSignal1 = false;
        }
    }
}
