using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;

namespace Terminus.Game.camera;

/// <summary>The camera rig: picks which of the bus's camera points the follow camera trails.</summary>
public sealed class CameraController : Behaviour
{
    public SmoothFollow1? smooth;
    public SceneObject? maincam;
    private int camnum;

    /// <summary>Which camera point is in use: 0 the chase view, then the button's order.</summary>
    public int View => camnum;
    private SceneObject? campositions;
    private bool rotatecam;

    /// <summary>Whether the end-of-level orbit has taken the camera.</summary>
    public bool Orbiting => rotatecam;

    /// <summary>Spin rate of camera point 0 in the end-of-level orbit, degrees per second.</summary>
    private const float OrbitDegreesPerSecond = 35f;

    public void SetDefaultCam(SceneObject obj)
    {
        campositions = obj.FindChild("campos");
        if (campositions is null || smooth is null) return;
        smooth.target = Point(0);
        smooth.distance = 6f;
        smooth.height = 3f;
    }

    public void RotateCam(SceneObject obj)
    {
        campositions = obj.FindChild("campos");
        if (campositions is null || smooth is null) return;
        smooth.target = Point(4);
        smooth.distance = 10f;
        smooth.height = 3f;
        rotatecam = true;
    }

    /// <summary>Back to the follow camera on point 0, a view through a point's own camera switched off.</summary>
    public void ChaseView()
    {
        for (int i = 1; i < (campositions?.ChildCount ?? 0); i++)
        {
            var p = campositions!.GetChild(i)!;
            if (i == 1 || HasOwnCamera(p)) p.SetActive(false);
        }
        camnum = 0;
        maincam?.SetActive(true);
    }

    public void CamBtnClick()
    {
        if (campositions is null) return;
        camnum = camnum < campositions.ChildCount - 1 ? camnum + 1 : 0;
        // Point 1, and any other point that carries a camera of its own (the top-down parking view), is seen
        // through that camera while it is selected; every other view is the follow camera's.
        bool own = false;
        for (int i = 1; i < campositions.ChildCount; i++)
        {
            var p = campositions.GetChild(i)!;
            if (i != 1 && !HasOwnCamera(p)) continue;
            p.SetActive(i == camnum);
            own |= i == camnum;
        }
        maincam?.SetActive(!own);
        if (!own && smooth is not null)
        {
            smooth.distance = 6f;
            smooth.height = 3f;
        }
        if (smooth is not null) smooth.target = Point(camnum);
    }

    /// <summary>Whether a camera point holds its own camera among its direct children.</summary>
    public static bool HasOwnCamera(SceneObject point)
    {
        foreach (var c in point.Children)
            if (c.GetComponent<Camera>() is not null) return true;
        return false;
    }

    public void cambtnpressed(SceneObject obj) => obj.Transform.LocalScale = new Vector3(0.8f);

    public void cambtnUnpressed(SceneObject obj) => obj.Transform.LocalScale = Vector3.One;

    protected override void OnFrame()
    {
        if (!rotatecam) return;
        var p0 = campositions?.GetChild(0);
        if (p0 is null) return;
        p0.Transform.RotateAround(p0.Transform.Position, Vector3.UnitY, OrbitDegreesPerSecond * Runtime.Clock.DeltaTime);
    }

    private Transform? Point(int i) => campositions?.GetChild(i)?.Transform;
}
