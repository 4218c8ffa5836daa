using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;

namespace Terminus.Game.driving;

public enum CarDriveType
{
    FrontWheelDrive = 0,
    BackWheelDrive = 1,
    FourWheelDrive = 2,
}

public enum SpeedType
{
    MPH = 0,
    KPH = 1,
}

/// <summary>
/// The drive model of every bus: turns the driver's four inputs into steer angles and wheel torques once per
/// physics step, nudges the body's velocity (steer helper, speed cap, downforce), backs off torque when the driven
/// wheels slip, and keeps a simulated gear and engine speed for the engine sound. The gear never feeds back into
/// the torque.
/// Wheel order: 0 and 1 front (steered), 2 and 3 rear. The designer fields are public so content can fill them.
/// </summary>
public sealed class CarController : Behaviour, IEngineRevs
{
    public const int NoOfGears = 5;

    private const float MphPerMetrePerSecond = 2.23693629f;

    public CarDriveType m_CarDriveType = CarDriveType.FourWheelDrive;
    public IWheel[] m_Wheels = new IWheel[4];
    public SceneObject[] m_WheelMeshes = new SceneObject[4];
    public Vector3 m_CentreOfMassOffset = Vector3.Zero;
    public float m_MaximumSteerAngle;
    public float m_SteerHelper;
    public float m_TractionControl;
    public float m_FullTorqueOverAllWheels;
    public float m_ReverseTorque;
    public float m_MaxHandbrakeTorque;
    public float m_Downforce = 100f;
    public SpeedType m_SpeedType = SpeedType.MPH;
    public float m_Topspeed = 200f;
    public float m_RevRangeBoundary = 1f;
    public float m_SlipLimit;
    public float m_BrakeTorque;

    private float m_SteerAngle;
    private int m_GearNum;
    private float m_GearFactor;
    private float m_OldRotation;
    private float m_CurrentTorque;
    private RigidBody m_RigidBody = null!;
    private bool braketorque;

    public float BrakeInput { get; private set; }
    public float Revs { get; internal set; }
    public float AccelInput { get; internal set; }

    /// <summary>Speed in miles per hour, whatever <see cref="m_SpeedType"/> says.</summary>
    public float CurrentSpeed => m_RigidBody.Velocity.Length() * MphPerMetrePerSecond;

    public float MaxSpeed => m_Topspeed;

    public float CurrentSteerAngle => m_SteerAngle;

    /// <summary>The simulated gear, 0 to <see cref="NoOfGears"/> - 1.</summary>
    public int CurrentGear => m_GearNum;

    /// <summary>Total motor torque available now.</summary>
    public float CurrentTorque => m_CurrentTorque;

    protected override void OnStart()
    {
        m_Wheels[0].AttachedRigidbody!.CenterOfMass = m_CentreOfMassOffset;
        m_MaxHandbrakeTorque = float.MaxValue;
        m_RigidBody = Object.GetComponent<RigidBody>()!;
        m_CurrentTorque = m_FullTorqueOverAllWheels - (m_TractionControl * m_FullTorqueOverAllWheels);
    }

    public void Move(float steering, float accel, float footbrake, float handbrake)
    {
        for (int i = 0; i < 4; i++)
        {
            m_Wheels[i].GetWorldPose(out var position, out var rotation);
            m_WheelMeshes[i].Transform.Position = position;
            m_WheelMeshes[i].Transform.Rotation = rotation;
        }

        steering = Math.Clamp(steering, -1f, 1f);
        AccelInput = accel = Math.Clamp(accel, 0f, 1f);
        BrakeInput = footbrake = -1f * Math.Clamp(footbrake, -1f, 0f);
        handbrake = Math.Clamp(handbrake, 0f, 1f);

        m_SteerAngle = steering * m_MaximumSteerAngle;
        m_Wheels[0].SteerAngle = m_SteerAngle;
        m_Wheels[1].SteerAngle = m_SteerAngle;

        SteerHelper();
        ApplyDrive(accel, footbrake, handbrake > 0f);
        CapSpeed();

        if (handbrake > 0f)
        {
            // Any pull locks all four wheels: the strength does not follow the input.
            for (int i = 0; i < 4; i++) m_Wheels[i].BrakeTorque = m_MaxHandbrakeTorque;
            braketorque = true;
        }
        else if (braketorque)
        {
            for (int i = 0; i < 4; i++) m_Wheels[i].BrakeTorque = 0f;
            braketorque = false;
        }

        CalculateRevs();
        GearChanging();
        AddDownForce();
        TractionControl();
    }

    private void SteerHelper()
    {
        for (int i = 0; i < 4; i++)
        {
            m_Wheels[i].GetGroundHit(out var wheelHit);
            // An airborne wheel reads a zero normal: the body's heading says nothing about its travel then.
            if (wheelHit.Normal == Vector3.Zero) return;
        }

        float yaw = Transform.Yaw;
        if (MathF.Abs(m_OldRotation - yaw) < 10f)
        {
            float turnAdjust = (yaw - m_OldRotation) * m_SteerHelper;
            var velRotation = Angles.AxisAngle(Vector3.UnitY, turnAdjust);
            m_RigidBody.Velocity = Vector3.Transform(m_RigidBody.Velocity, velRotation);
        }
        m_OldRotation = yaw;
    }

    private void ApplyDrive(float accel, float footbrake, bool handbrake)
    {
        float thrustTorque;
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                thrustTorque = accel * (m_CurrentTorque * 0.25f);
                for (int i = 0; i < 4; i++) m_Wheels[i].MotorTorque = thrustTorque;
                break;
            case CarDriveType.FrontWheelDrive:
                thrustTorque = accel * (m_CurrentTorque * 0.5f);
                m_Wheels[0].MotorTorque = m_Wheels[1].MotorTorque = thrustTorque;
                // Reverse drives all four wheels; once it ends, the wheels the engine does not drive must idle,
                // or a bus left alone keeps backing up on them.
                m_Wheels[2].MotorTorque = m_Wheels[3].MotorTorque = 0f;
                break;
            case CarDriveType.BackWheelDrive:
                thrustTorque = accel * (m_CurrentTorque * 0.5f);
                m_Wheels[2].MotorTorque = m_Wheels[3].MotorTorque = thrustTorque;
                m_Wheels[0].MotorTorque = m_Wheels[1].MotorTorque = 0f;
                break;
        }

        for (int i = 0; i < 4; i++)
        {
            if (CurrentSpeed > 5f && Angles.Between(Transform.Forward, m_RigidBody.Velocity) < 50f)
            {
                m_Wheels[i].BrakeTorque = m_BrakeTorque * footbrake;
            }
            else if (footbrake > 0f)
            {
                m_Wheels[i].BrakeTorque = 0f;
                m_Wheels[i].MotorTorque = -m_ReverseTorque * footbrake;
            }
            else if (!handbrake)
            {
                // A bus braked below walking pace would otherwise keep its brakes on after the pedal is let go, and the
                // throttle could never move it again.
                m_Wheels[i].BrakeTorque = 0f;
            }
        }
    }

    private void CapSpeed()
    {
        float speed = m_RigidBody.Velocity.Length();
        switch (m_SpeedType)
        {
            case SpeedType.MPH:
                speed *= MphPerMetrePerSecond;
                if (speed > m_Topspeed)
                    m_RigidBody.Velocity = Vector3.Normalize(m_RigidBody.Velocity) * (m_Topspeed / MphPerMetrePerSecond);
                break;
            case SpeedType.KPH:
                speed *= 3.6f;
                if (speed > m_Topspeed)
                    m_RigidBody.Velocity = Vector3.Normalize(m_RigidBody.Velocity) * (m_Topspeed / 3.6f);
                break;
        }
    }

    private void GearChanging()
    {
        float f = MathF.Abs(CurrentSpeed / MaxSpeed);
        float upgearlimit = (1f / NoOfGears) * (m_GearNum + 1);
        float downgearlimit = (1f / NoOfGears) * m_GearNum;

        if (m_GearNum > 0 && f < downgearlimit) m_GearNum--;
        if (f > upgearlimit && m_GearNum < NoOfGears - 1) m_GearNum++;
    }

    /// <summary>Bends a 0..1 value towards 1.</summary>
    public static float CurveFactor(float factor) => 1f - (1f - factor) * (1f - factor);

    /// <summary>Linear interpolation without clamping the factor.</summary>
    public static float ULerp(float from, float to, float value) => (1.0f - value) * from + value * to;

    private void CalculateGearFactor()
    {
        float f = 1f / NoOfGears;
        // The revs sweep the band of the current gear as the speed crosses it.
        float targetGearFactor = Vec.InverseLerp(f * m_GearNum, f * (m_GearNum + 1), MathF.Abs(CurrentSpeed / MaxSpeed));
        m_GearFactor = Vec.Lerp(m_GearFactor, targetGearFactor, Runtime.Clock.DeltaTime * 5f);
    }

    private void CalculateRevs()
    {
        CalculateGearFactor();
        float gearNumFactor = m_GearNum / (float)NoOfGears;
        float revsRangeMin = ULerp(0f, m_RevRangeBoundary, CurveFactor(gearNumFactor));
        float revsRangeMax = ULerp(m_RevRangeBoundary, 1f, gearNumFactor);
        Revs = ULerp(revsRangeMin, revsRangeMax, m_GearFactor);
    }

    private void AddDownForce()
    {
        var body = m_Wheels[0].AttachedRigidbody!;
        body.AddForce(-body.Transform.Up * m_Downforce * body.Velocity.Length());
    }

    private void TractionControl()
    {
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                for (int i = 0; i < 4; i++)
                {
                    m_Wheels[i].GetGroundHit(out var wheelHit);
                    AdjustTorque(wheelHit.ForwardSlip);
                }
                break;
            case CarDriveType.BackWheelDrive:
                m_Wheels[2].GetGroundHit(out var hit2);
                AdjustTorque(hit2.ForwardSlip);
                m_Wheels[3].GetGroundHit(out var hit3);
                AdjustTorque(hit3.ForwardSlip);
                break;
            case CarDriveType.FrontWheelDrive:
                m_Wheels[0].GetGroundHit(out var hit0);
                AdjustTorque(hit0.ForwardSlip);
                m_Wheels[1].GetGroundHit(out var hit1);
                AdjustTorque(hit1.ForwardSlip);
                break;
        }
    }

    private void AdjustTorque(float forwardSlip)
    {
        if (forwardSlip >= m_SlipLimit && m_CurrentTorque >= 0)
        {
            m_CurrentTorque -= 10 * m_TractionControl;
        }
        else
        {
            m_CurrentTorque += 10 * m_TractionControl;
            if (m_CurrentTorque > m_FullTorqueOverAllWheels) m_CurrentTorque = m_FullTorqueOverAllWheels;
        }
    }
}
