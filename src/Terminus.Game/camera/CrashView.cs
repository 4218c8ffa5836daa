using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Game.level;

namespace Terminus.Game.camera;

/// <summary>
/// Shows where the bus hit: a marker at the contact, a glowing outline round the obstacle, and after a short hold
/// on the moment of contact the camera moves to a raised view from the open side that has both the bus and the
/// obstacle in it. The game is paused by then, so all of it runs on unscaled time.
/// </summary>
public sealed class CrashView : Behaviour
{
    public GameCompleteScript? gamecond;
    public SceneObject? maincam;
    public SmoothFollow1? smooth;
    public SceneObject? controls;

    /// <summary>The contact marker; its children "Ring" and "Beacon" pulse.</summary>
    public SceneObject? marker;

    /// <summary>Twelve edge boxes, children of one object, laid round the obstacle's collider.</summary>
    public SceneObject? outline;

    /// <summary>Seconds the view holds still on the contact before it moves.</summary>
    public const float Hold = 0.6f;

    /// <summary>Seconds the move to the wide view takes.</summary>
    public const float Move = 1.4f;

    private const float Edge = 0.07f;

    /// <summary>Metres the aim point moves left of the contact.</summary>
    private const float FocusShift = 6f;

    private bool shown;
    private float t;
    private Vector3 fromPos, toPos, fromLook, toLook;

    /// <summary>True once the crash has been shown.</summary>
    public bool Showing => shown;

    /// <summary>Where the camera ends up and what it looks at.</summary>
    public (Vector3 Position, Vector3 LookAt) WideView => (toPos, toLook);

    protected override void OnFrame()
    {
        if (!shown)
        {
            if (gamecond is not { IsDone: true, LastCrash: { } crash } || maincam is null) return;
            Begin(crash);
        }
        t += Runtime.Clock.UnscaledDeltaTime;
        float k = Math.Clamp((t - Hold) / Move, 0f, 1f);
        k = k * k * (3f - 2f * k);
        if (t >= Hold)
        {
            var cam = maincam!.Transform;
            cam.Position = Vector3.Lerp(fromPos, toPos, k);
            cam.LookAt(Vector3.Lerp(fromLook, toLook, k));
        }
        Pulse();
    }

    private void Begin(Crash crash)
    {
        shown = true;
        t = 0;
        controls?.SetActive(false);
        var bus = Object.Scene.FindWithTag("Player");
        // The cab and other views ride on the bus's camera points; the crash is told by the main camera.
        var points = bus?.FindChild("campos");
        var cam = maincam!.Transform;
        if (points is not null)
            foreach (var p in points.Children)
            {
                // The hold shows the moment from the view the player was using, so the main camera takes its place.
                if (ActiveCamera(p) is { } seen) cam.SetPositionAndRotation(seen.Transform.Position, seen.Transform.Rotation);
                if (HasCamera(p)) p.SetActive(false);
            }
        maincam.SetActive(true);
        if (smooth is not null) smooth.Enabled = false;

        fromPos = cam.Position;
        fromLook = cam.Position + cam.Forward * 10f;
        var box = crash.Struck.GetComponent<BoxCollider>();
        // The marker goes on the obstacle itself, at its point nearest the contact, and stands on the ground.
        var at = box is null ? crash.Point : NearestOnBox(crash.Struck.Transform, box, crash.Point - new Vector3(0, 100f, 0));
        at.Y = MathF.Max(at.Y, 0.02f);
        (toPos, toLook) = Frame(at, crash.Normal, bus?.Transform.Position ?? at, bus?.Transform.Forward ?? Vector3.UnitZ);
        toPos = InTheOpen(toPos, toLook, crash.Struck);

        if (marker is not null)
        {
            marker.Transform.Position = at;
            marker.SetActive(true);
        }
        if (outline is not null && box is not null)
        {
            LayOutline(outline, crash.Struck.Transform, box);
            outline.SetActive(true);
        }
    }

    private static Terminus.Engine.Rendering.Camera? ActiveCamera(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.GetComponent<Terminus.Engine.Rendering.Camera>() is { } c && c.Enabled) return c;
        foreach (var child in o.Children)
            if (ActiveCamera(child) is { } found) return found;
        return null;
    }

    private static bool HasCamera(SceneObject o)
    {
        if (o.GetComponent<Terminus.Engine.Rendering.Camera>() is not null) return true;
        foreach (var c in o.Children)
            if (HasCamera(c)) return true;
        return false;
    }

    /// <summary>
    /// A raised view from the open side of the contact (where the bus is, not behind the obstacle), turned off the
    /// bus's own length so its body does not hide the point, looking just past the contact towards the bus.
    /// </summary>
    public static (Vector3 Position, Vector3 LookAt) Frame(Vector3 point, Vector3 normal, Vector3 bus, Vector3 busForward)
    {
        var n = Flat(normal);
        if (n == Vector3.Zero) n = Flat(bus - point);
        if (n == Vector3.Zero) n = Flat(-busForward);
        if (n == Vector3.Zero) n = -Vector3.UnitZ;
        var side = new Vector3(-n.Z, 0, n.X);
        if (Vector3.Dot(side, bus - point) > 0) side = -side;
        // Mostly out over the open side, where the road is: along the obstacle the view ends up among the buildings.
        var dir = Vector3.Normalize(side * 0.5f + n * 0.85f);
        var focus = Vector3.Lerp(point, bus, 0.45f);
        focus.Y = 1f;
        var position = focus + dir * 17f + new Vector3(0, 10.5f, 0);
        // Aim a little left of the focus, so the contact sits right of centre, clear of the fail card on the left.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, focus - position));
        return (position, focus - right * FocusShift);
    }

    /// <summary>
    /// The wide view's place, moved up over the roofs when something of the town stands between it and what it looks
    /// at: beside a building the view from the open side can end up inside the next one.
    /// </summary>
    private Vector3 InTheOpen(Vector3 position, Vector3 lookAt, SceneObject struck)
    {
        if (PhysicsWorld.Of(Runtime) is not { } physics) return position;
        for (int lift = 0; lift < 4; lift++)
        {
            // From the street out to the camera: a camera inside a building is seen from outside its walls.
            var p = position + new Vector3(0, lift * 8f, 0);
            var to = p - lookAt;
            float length = to.Length();
            bool open = !physics.Raycast(lookAt, to / length, length, out _,
                c => !c.IsTrigger && c.Object != struck && !c.OwnerObject.CompareTag("Player"));
            if (open) return p;
        }
        return position + new Vector3(0, 32f, 0);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-4f ? Vector3.Zero : Vector3.Normalize(v);
    }

    /// <summary>The point of the collider's box nearest to a world point.</summary>
    public static Vector3 NearestOnBox(Transform struck, BoxCollider box, Vector3 world)
    {
        var inv = Quaternion.Inverse(struck.Rotation);
        var centre = struck.TransformPoint(box.Center);
        var half = Vector3.Abs(box.Size * struck.LossyScale) / 2f;
        var local = Vector3.Clamp(Vector3.Transform(world - centre, inv), -half, half);
        return centre + Vector3.Transform(local, struck.Rotation);
    }

    /// <summary>Lays the twelve edges of the collider's box, a little outside it.</summary>
    public static void LayOutline(SceneObject outline, Transform struck, BoxCollider box)
    {
        var rotation = struck.Rotation;
        var centre = struck.TransformPoint(box.Center);
        var half = Vector3.Abs(box.Size * struck.LossyScale) / 2f + new Vector3(Edge);
        int i = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int corner = 0; corner < 4; corner++)
            {
                var e = outline.GetChild(i++);
                if (e is null) return;
                float a = (corner & 1) == 0 ? -1 : 1, b = (corner & 2) == 0 ? -1 : 1;
                Vector3 offset, size;
                switch (axis)
                {
                    case 0:
                        offset = new Vector3(0, a * half.Y, b * half.Z);
                        size = new Vector3(2 * half.X + Edge, Edge, Edge);
                        break;
                    case 1:
                        offset = new Vector3(a * half.X, 0, b * half.Z);
                        size = new Vector3(Edge, 2 * half.Y + Edge, Edge);
                        break;
                    default:
                        offset = new Vector3(a * half.X, b * half.Y, 0);
                        size = new Vector3(Edge, Edge, 2 * half.Z + Edge);
                        break;
                }
                e.Transform.SetPositionAndRotation(centre + Vector3.Transform(offset, rotation), rotation);
                e.Transform.LocalScale = size;
            }
        }
    }

    private void Pulse()
    {
        if (marker is null) return;
        float s = 1f + 0.18f * MathF.Sin(t * 6f);
        if (marker.FindChild("Ring") is { } ring) ring.Transform.LocalScale = new Vector3(1.6f * s, 0.04f, 1.6f * s);
    }
}
