/*
 * Each frame this puts its object behind the target: heading and height close part of their gap,
 * then the position is rebuilt from them at the full distance. Both distance and height are read
 * anew every frame, so ParkingLook can change them while it runs.
 */
using System.Numerics;
using Terminus.Engine;

namespace Terminus.Game.camera;

/// <summary>Trails the target at a set distance and height, with heading and height damped.</summary>
public sealed class SmoothFollow1 : Behaviour
{
    public Transform? target;
    public float distance = 15f;
    public float height = 5f;
    public float heightDamping = 3f;
    public float rotationDamping = 3f;
    public bool cameraSwitch;
    public Transform[] cameraSwitchView = [];
    private int Switch;

    /// <summary>Asks for the next alternative target; it is taken on the next frame.</summary>
    public void CamBtn() => cameraSwitch = true;

    protected override void OnFrame()
    {
        if (target is null) return;
        if (cameraSwitch)
        {
            cameraSwitch = false;
            // Raised before it is used, so with several entries the first press takes entry 1, and
            // entry 0 comes up only after the wrap.
            Switch += 1;
            if (Switch > cameraSwitchView.Length - 1) Switch = 0;
            target = cameraSwitchView[Switch];
        }

        float dt = Runtime.Clock.DeltaTime;
        float wantedAngle = target.Yaw;
        float wantedHeight = target.Position.Y + height;
        float currentAngle = Transform.Yaw;
        float currentHeight = Transform.Position.Y;

        // The clamp keeps a long frame from overshooting: damping 3 closes 0.3 of the gap at 0.1
        // s.
        currentAngle += Angles.DeltaAngle(currentAngle, wantedAngle) * Math.Clamp(rotationDamping * dt, 0f, 1f);
        currentHeight += (wantedHeight - currentHeight) * Math.Clamp(heightDamping * dt, 0f, 1f);

        var offset = Vector3.Transform(Vector3.UnitZ, Angles.AxisAngle(Vector3.UnitY, currentAngle)) * distance;
        var tp = target.Position;
        Transform.Position = new Vector3(tp.X - offset.X, currentHeight, tp.Z - offset.Z);
        Transform.LookAt(tp);
    }
}
