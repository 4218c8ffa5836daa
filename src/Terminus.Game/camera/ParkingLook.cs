using Terminus.Engine;
using Terminus.Engine.Physics;

namespace Terminus.Game.camera;

/// <summary>
/// Lifts the chase camera while the bus creeps up to the active bay, so the box it has to stop in shows round it
/// without a change of view; it settles back once the bus leaves or speeds up. Only the chase view is touched,
/// and never once the end-of-level orbit has the camera.
/// </summary>
public sealed class ParkingLook : Behaviour
{
    public CameraController? cams;
    public level.BayTarget? bay;

    public const float ChaseHeight = 3f, ChaseDistance = 6f;
    public const float LiftedHeight = 7f, LiftedDistance = 5.5f;
    /// <summary>Within this many metres of the bay's centre, below <see cref="SlowSpeed"/>, the camera lifts.</summary>
    public const float Near = 16f;
    public const float SlowSpeed = 15f / 3.6f;
    /// <summary>Share of the full lift gained or lost per second.</summary>
    public const float Rate = 0.8f;

    private float lift;

    /// <summary>How far the camera has risen, 0 (chase) to 1.</summary>
    public float Lift => lift;

    protected override void OnFrame()
    {
        var smooth = cams?.smooth;
        if (cams is null || smooth is null) return;
        if (cams.View != 0 || cams.Orbiting)
        {
            // The other views set their own distance and height; start from the ground again when chase comes back.
            lift = 0f;
            return;
        }
        bool want = false;
        if (bay?.Box is { ActiveInHierarchy: true } box && bay.Driven is { } bus)
        {
            var toBay = box.Transform.Position - bus.Transform.Position;
            float speed = bus.GetComponent<RigidBody>()?.Velocity.Length() ?? 0f;
            // Not for a bay the bus has already left behind it.
            bool ahead = System.Numerics.Vector3.Dot(toBay, bus.Transform.Forward) > -Near / 2f;
            want = toBay.Length() < Near && speed < SlowSpeed && ahead;
        }
        float step = Rate * Runtime.Clock.UnscaledDeltaTime;
        float next = Math.Clamp(lift + (want ? step : -step), 0f, 1f);
        if (next == lift) return;
        lift = next;
        // Eased, so the camera starts and stops rising gently.
        float e = lift * lift * (3f - 2f * lift);
        smooth.height = ChaseHeight + (LiftedHeight - ChaseHeight) * e;
        smooth.distance = ChaseDistance + (LiftedDistance - ChaseDistance) * e;
    }
}
