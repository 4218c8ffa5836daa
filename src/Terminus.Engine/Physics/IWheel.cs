using System.Numerics;

namespace Terminus.Engine.Physics;

/// <summary>What a drive model writes to and reads from one wheel.</summary>
public interface IWheel
{
    float MotorTorque { get; set; }
    float BrakeTorque { get; set; }
    float SteerAngle { get; set; }
    float Rpm { get; }
    RigidBody? AttachedRigidbody { get; }
    void GetWorldPose(out Vector3 position, out Quaternion rotation);
    bool GetGroundHit(out WheelHit groundHit);
}
