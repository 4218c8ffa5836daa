using System.Numerics;

namespace Terminus.Engine.Physics;

/// <summary>
/// A raycast suspension wheel on a child object of a rigid body. The object's position is the top of the
/// suspension; the wheel centre hangs up to <see cref="SuspensionDistance"/> below it along the object's down axis.
/// The object's forward axis is the rolling direction before steering.
///
/// Once per substep, for all wheels of a body from one snapshot of its velocity: the ray finds the ground, a spring
/// and damper give the load, and the tyre forces are solved implicitly against the friction curves (the force that
/// matches load x curve(slip after the force acts)). At walking pace a held wheel sticks to the ground instead, so a
/// braked bus stands still on a slope. The combined force is kept inside the friction ellipse.
/// </summary>
public sealed class WheelCollider : Behaviour, IWheel
{
    private float motorTorque;
    private float steerAngle;
    private Quaternion steerRotation = Quaternion.Identity;

    /// <summary>Speed below which tyres grip like a static constraint.</summary>
    public const float StickSpeed = 0.5f;

    private const float SlipSpeedFloor = 1f;

    public float Radius { get; set; } = 0.5f;
    public float SuspensionDistance { get; set; } = 0.3f;

    /// <summary>Spring rate in N/m.</summary>
    public float Spring { get; set; } = 250_000f;

    /// <summary>Damper rate in N s/m.</summary>
    public float Damper { get; set; } = 20_000f;

    /// <summary>Mass of the wheel in kg; sets its spin inertia (a solid disc).</summary>
    public float Mass { get; set; } = 100f;

    /// <summary>Rolling resistance as a share of the load, acting as a friction torque on the spin.</summary>
    public float RollingResistance { get; set; } = 0.015f;

    /// <summary>How far the tyre forces act from the centre of mass's height (0: at it, 1: at the ground), which limits body roll.</summary>
    public float RollInfluence { get; set; } = 0.3f;

    public WheelFrictionCurve ForwardFriction { get; set; } = new(0.1f, 1f, 0.8f, 0.75f, 1f);
    public WheelFrictionCurve SidewaysFriction { get; set; } = new(0.2f, 1f, 0.6f, 0.75f, 1f);

    /// <summary>Drive torque in N m; positive drives forwards.</summary>
    public float MotorTorque
    {
        get => motorTorque;
        set
        {
            if (!float.IsFinite(value)) return;
            motorTorque = value;
            if (value != 0f) Wake();
        }
    }

    /// <summary>Brake torque in N m, never negative.</summary>
    public float BrakeTorque
    {
        get;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Max(0f, value);
            // Letting go of the brakes may set a parked body rolling.
            if (v < field) Wake();
            field = v;
        }
    }

    /// <summary>Steer angle in degrees; positive turns towards +X (right).</summary>
    public float SteerAngle
    {
        get => steerAngle;
        set
        {
            if (!float.IsFinite(value)) return;
            if (value == steerAngle) return;
            Wake();
            steerAngle = value;
            steerRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, value * Angles.Deg2Rad);
        }
    }

    /// <summary>Spin speed in revolutions per minute; positive rolling forwards.</summary>
    public float Rpm => angularSpeed * 60f / (2f * MathF.PI);

    /// <summary>Spin speed in rad/s.</summary>
    public float AngularSpeed => angularSpeed;

    public bool IsGrounded => grounded;

    /// <summary>The body this wheel pushes: the nearest rigid body on its object or above it.</summary>
    public RigidBody? AttachedRigidbody => body ?? Object?.GetComponentInParent<RigidBody>();

    internal PhysicsWorld? World;
    internal bool Registered;
    internal RigidBody? body;

    // Placement in the body's frame (origin at the centre of mass).
    private Vector3 localHardPoint;
    private Quaternion localRotation = Quaternion.Identity;

    private float angularSpeed;
    private float spinAngle;
    private float travel;
    private bool grounded;
    private WheelHit hit;

    // Per-substep working values.
    private Vector3 wPoint, wNormal, wAppPoint, wImpulse;
    private Vector3 anchor;
    private bool anchored;

    // A held wheel is pulled back to where it stopped over this time, so a parked bus does not creep.
    private const float AnchorTime = 0.3f;
    private float wLoad;

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime)?.AddWheel(this);

    protected internal override void OnDisable() => World?.RemoveWheel(this);

    /// <summary>Where the wheel is drawn: centre at the current compression, turned by steer and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var b = body?.Jitter;
        Vector3 p;
        Quaternion q;
        if (b is null)
        {
            p = Transform.Position;
            q = Transform.Rotation;
            var down0 = Vector3.Transform(-Vector3.UnitY, q);
            position = p + down0 * SuspensionDistance;
        }
        else
        {
            var bq = b.Orientation.N();
            q = Quaternion.Normalize(bq * localRotation);
            p = b.Position.N() + Vector3.Transform(localHardPoint, bq);
            position = p + Vector3.Transform(-Vector3.UnitY, q) * travel;
        }
        var steer = steerRotation;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
        rotation = Quaternion.Normalize(q * steer * spin);
    }

    /// <summary>The current contact; false, with every field zero, while the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = grounded ? hit : default;
        return grounded;
    }

    internal void Place(RigidBody rb)
    {
        var bt = rb.Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        localHardPoint = Vector3.Transform(Transform.Position - rb.WorldCenterOfMass, inv);
        localRotation = Quaternion.Normalize(inv * Transform.Rotation);
        if (travel <= 0f) travel = SuspensionDistance;
    }

    internal void Detached()
    {
        anchored = false;
        grounded = false;
        hit = default;
        travel = SuspensionDistance;
    }

    private void Wake()
    {
        var rb = body;
        if (rb?.Jitter is { } b && (!b.IsActive || rb.ParkPending)) rb.WakeUp();
    }

    /// <summary>A body resting on its wheels with nothing driving them this long is put to sleep.</summary>
    public const float ParkTime = 1f;

    private const float ParkSpeed = 0.05f;

    internal static void Solve(RigidBody rb, PhysicsWorld world, float dt)
    {
        var b = rb.Jitter!;
        if (!b.IsActive) return;
        var wheels = rb.Wheels;
        ref var data = ref b.Data;
        var pos = data.Position.N();
        var rot = data.Orientation.N();
        var v = data.Velocity.N();
        var w = data.AngularVelocity.N();
        var invInertia = data.InverseInertiaWorld;
        float invMass = 1f / rb.Mass;
        var gravity = rb.UseGravity ? world.Gravity : Vector3.Zero;

        // Suspension: rays and loads first, so the tyres can share the body by load.
        float totalLoad = 0f;
        float maxLoad = 10f * rb.Mass * 9.81f / Math.Max(1, wheels.Count);
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            wh.wLoad = 0f;
            wh.wImpulse = Vector3.Zero;
            var q = rot * wh.localRotation;
            var hard = pos + Vector3.Transform(wh.localHardPoint, rot);
            var down = Vector3.Transform(-Vector3.UnitY, q);
            float rest = MathF.Max(0f, wh.SuspensionDistance);
            float r = MathF.Max(0.01f, wh.Radius);
            if (!world.CastRay(hard, down, rest + r, b, false, null, out var ground, out var n, out float dist))
            {
                wh.anchored = false;
                wh.grounded = false;
                wh.hit = default;
                wh.travel = rest;
                continue;
            }
            if (Vector3.Dot(n, down) > 0f) n = -n;
            n = Vector3.Normalize(n);
            float compression = rest + r - dist;
            var cp = hard + down * dist;
            var vp = v + Vector3.Cross(w, cp - pos);
            float compressionSpeed = Vector3.Dot(vp, down);
            float load = wh.Spring * compression + wh.Damper * compressionSpeed;
            if (compression > rest) load += 10f * wh.Spring * (compression - rest);
            load = Math.Clamp(load, 0f, maxLoad);
            wh.grounded = true;
            wh.travel = Math.Clamp(dist - r, 0f, rest);
            wh.wPoint = cp;
            wh.wNormal = n;
            wh.wLoad = load;
            wh.hit = new WheelHit(cp, n, load, default, default, 0f, 0f, ground);
            totalLoad += load;
        }

        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            if (!wh.grounded)
            {
                wh.SpinFree(dt);
                continue;
            }
            wh.SolveTyre(rot, pos, v, w, invMass, invInertia, gravity, totalLoad, dt);
        }

        // A raycast vehicle pushes itself every substep, so the world never sees it rest: park it ourselves.
        bool resting = v.LengthSquared() < ParkSpeed * ParkSpeed && w.LengthSquared() < ParkSpeed * ParkSpeed;
        for (int i = 0; i < wheels.Count && resting; i++)
            resting = wheels[i].grounded && wheels[i].motorTorque == 0f;
        rb.RestTime = resting ? rb.RestTime + dt : 0f;
        if (rb.RestTime >= ParkTime) rb.Sleep();

        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            if (!wh.grounded) continue;
            var js = (wh.wNormal * (wh.wLoad * dt)).J();
            var ps = wh.wPoint.J();
            b.ApplyImpulse(in js, in ps, false);
            var jt = wh.wImpulse.J();
            if (wh.wImpulse != Vector3.Zero)
            {
                var pt = wh.wAppPoint.J();
                b.ApplyImpulse(in jt, in pt, false);
            }
            // Whatever the wheel stands on, if it can move, is pushed back just as hard.
            if (wh.hit.Collider?.Body is { IsKinematic: false, Jitter: { } under } && under != b)
            {
                var back = (-(js.N() + jt.N())).J();
                under.ApplyImpulse(in back, in ps, true);
            }
        }
    }

    private float Inertia => MathF.Max(0.05f, 0.5f * Mass * Radius * Radius);

    private void SpinFree(float dt)
    {
        float inertia = Inertia;
        float x = angularSpeed + motorTorque * dt / inertia;
        angularSpeed = BrakeSpin(x, BrakeTorque * dt / inertia);
        spinAngle = WrapAngle(spinAngle + angularSpeed * dt);
    }

    private static float BrakeSpin(float speed, float brakeStep)
    {
        if (!(brakeStep < float.PositiveInfinity)) return 0f;
        float a = MathF.Abs(speed) - brakeStep;
        return a <= 0f ? 0f : MathF.CopySign(a, speed);
    }

    private static float WrapAngle(float a)
    {
        const float Tau = 2f * MathF.PI;
        if (a > Tau || a < -Tau) a %= Tau;
        return a;
    }

    private static float EffectiveMass(Vector3 r, Vector3 dir, float invMass, in Jitter2.LinearMath.JSymmetricMatrix invInertia)
    {
        var rc = Vector3.Cross(r, dir);
        float k = invMass + Vector3.Dot(rc, JitterMath.Mul(invInertia, rc));
        return 1f / MathF.Max(k, 1e-9f);
    }

    private void SolveTyre(Quaternion bodyRot, Vector3 pos, Vector3 v, Vector3 w, float invMass,
        in Jitter2.LinearMath.JSymmetricMatrix invInertia, Vector3 gravity, float totalLoad, float dt)
    {
        var n = wNormal;
        float load = wLoad;
        var q = bodyRot * localRotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, q * steerRotation);
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.LengthSquared() < 1e-8f)
        {
            SpinFree(dt);
            return;
        }
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));

        var r = wPoint - pos;
        var vc = v + Vector3.Cross(w, r);
        float vLong = Vector3.Dot(vc, fwd);
        float vLat = Vector3.Dot(vc, side);
        // Gravity is added after this impulse within the substep; aim at the velocity it will leave.
        float vLongPred = vLong + Vector3.Dot(gravity, fwd) * dt;
        float vLatPred = vLat + Vector3.Dot(gravity, side) * dt;

        float share = totalLoad > 0f ? load / totalLoad : 0f;
        float mLong = EffectiveMass(r, fwd, invMass, invInertia) * share;
        float mLat = EffectiveMass(r, side, invMass, invInertia) * share;
        float radius = MathF.Max(0.01f, Radius);
        float inertia = Inertia;
        float fxMax = load * ForwardFriction.Peak;
        float fyMax = load * SidewaysFriction.Peak;
        float brake = BrakeTorque + RollingResistance * load * radius;
        float brakeStep = brake * dt / inertia;

        float fx, fy, slipX = 0f, slipY;
        bool slow = MathF.Abs(vLong) < StickSpeed;
        bool held = slow && MathF.Abs(angularSpeed * radius) < StickSpeed && brake >= MathF.Abs(motorTorque);

        float omega0 = angularSpeed;
        if (held)
        {
            // The brake holds the wheel still while the torque it must resist stays within its reach.
            if (!anchored)
            {
                anchored = true;
                anchor = wPoint;
            }
            var drift = wPoint - anchor;
            vLongPred += Vector3.Dot(drift, fwd) / AnchorTime;
            vLatPred += Vector3.Dot(drift, side) / AnchorTime;
            float want = -vLongPred * mLong / dt;
            float fb = Math.Clamp(want, (motorTorque - brake) / radius, (motorTorque + brake) / radius);
            fx = Math.Clamp(fb, -fxMax, fxMax);
            bool slipping = fb != want || MathF.Abs(fb) > fxMax;
            if (slipping) anchored = false;
            angularSpeed = fb != want && MathF.Abs(fb) <= fxMax ? (vLongPred + fx * dt / mLong) / radius : 0f;
        }
        else
        {
            anchored = false;
            slipX = SolveLongitudinal(load, vLongPred, mLong, omega0, inertia, radius, brakeStep, fxMax, dt, out fx, out float newOmega);
            angularSpeed = newOmega;
        }

        if (slow)
        {
            fy = Math.Clamp(-vLatPred * mLat / dt, -fyMax, fyMax);
            slipY = vLat / SlipSpeedFloor;
        }
        else
        {
            slipY = SolveLateral(load, vLatPred, mLat, MathF.Max(MathF.Abs(vLong), SlipSpeedFloor), fyMax, dt, out fy);
        }

        // Friction ellipse: the tyre cannot give its full grip both ways at once.
        if (fxMax > 0f && fyMax > 0f)
        {
            float ex = fx / fxMax, ey = fy / fyMax;
            float e = ex * ex + ey * ey;
            if (e > 1f)
            {
                float s = 1f / MathF.Sqrt(e);
                fx *= s;
                fy *= s;
                if (!held) slipX = LongSlip(fx, vLongPred, mLong, omega0, inertia, radius, brakeStep, dt, LongDenominator(vLongPred), out angularSpeed);
            }
        }

        spinAngle = WrapAngle(spinAngle + angularSpeed * dt);
        var up = Vector3.Transform(Vector3.UnitY, bodyRot);
        float h = Vector3.Dot(r, up);
        wAppPoint = pos + (r - up * h) + up * (h * RollInfluence);
        wImpulse = (fwd * fx + side * fy) * dt;
        hit = new WheelHit(wPoint, n, load, fwd, side, slipX, slipY, hit.Collider);
    }

    private static float LongDenominator(float vLong) => MathF.Max(MathF.Abs(vLong), SlipSpeedFloor);

    /// <summary>Forward slip once force f has acted for dt on both the body share and the wheel's spin.</summary>
    private float LongSlip(float f, float vLong, float mLong, float omega, float inertia, float radius, float brakeStep, float dt, float denom, out float newOmega)
    {
        float v2 = vLong + f * dt / mLong;
        float free = omega + (motorTorque - f * radius) * dt / inertia;
        newOmega = BrakeSpin(free, brakeStep);
        return (newOmega * radius - v2) / denom;
    }

    /// <summary>
    /// The force f with f = load * curve(slip after f). On the curve's linear part this has a closed form for each
    /// way the brake can act (holding the spin at zero, or slowing it either way); otherwise it is bisected.
    /// </summary>
    private float SolveLongitudinal(float load, float vLong, float mLong, float omega, float inertia, float radius,
        float brakeStep, float fxMax, float dt, out float fx, out float newOmega)
    {
        var curve = ForwardFriction;
        float denom = LongDenominator(vLong);
        float exSlip = MathF.Max(curve.ExtremumSlip, 1e-6f);
        float k = load * curve.ExtremumValue * curve.Stiffness / exSlip;
        float drive = motorTorque * dt / inertia;
        float spinPerForce = radius * dt / inertia;
        float b = radius * spinPerForce + dt / mLong;

        // Spin held at zero by the brake.
        float f0 = k * -vLong / (denom + k * dt / mLong);
        if (MathF.Abs(omega + drive - f0 * spinPerForce) <= brakeStep && Accept(f0, out fx, out float slip, out newOmega)) return slip;
        if (brakeStep < float.PositiveInfinity)
        {
            for (int sign = 1; sign >= -1; sign -= 2)
            {
                float a = (omega - sign * brakeStep + drive) * radius - vLong;
                float f = k * a / (denom + k * b);
                float free = omega + drive - f * spinPerForce;
                if (sign * free > brakeStep && Accept(f, out fx, out slip, out newOmega)) return slip;
            }
        }

        float lo = -fxMax * 1.001f - 1f, hi = -lo;
        for (int it = 0; it < 18; it++)
        {
            float f = 0.5f * (lo + hi);
            float g = f - load * curve.Evaluate(LongSlip(f, vLong, mLong, omega, inertia, radius, brakeStep, dt, denom, out _));
            if (g > 0f) hi = f;
            else lo = f;
        }
        fx = 0.5f * (lo + hi);
        return LongSlip(fx, vLong, mLong, omega, inertia, radius, brakeStep, dt, denom, out newOmega);

        bool Accept(float f, out float force, out float slipOut, out float spin)
        {
            force = f;
            slipOut = LongSlip(f, vLong, mLong, omega, inertia, radius, brakeStep, dt, denom, out spin);
            return MathF.Abs(slipOut) <= exSlip;
        }
    }

    /// <summary>The side force f with f = -load * curve(slip after f); closed form on the linear part.</summary>
    private float SolveLateral(float load, float vLat, float mLat, float denom, float fyMax, float dt, out float fy)
    {
        var curve = SidewaysFriction;
        float exSlip = MathF.Max(curve.ExtremumSlip, 1e-6f);
        float k = load * curve.ExtremumValue * curve.Stiffness / exSlip;
        float f = -k * vLat / (denom + k * dt / mLat);
        float slip = (vLat + f * dt / mLat) / denom;
        if (MathF.Abs(slip) <= exSlip)
        {
            fy = f;
            return slip;
        }
        float lo = -fyMax * 1.001f - 1f, hi = -lo;
        for (int it = 0; it < 18; it++)
        {
            f = 0.5f * (lo + hi);
            float g = f + load * curve.Evaluate((vLat + f * dt / mLat) / denom);
            if (g > 0f) hi = f;
            else lo = f;
        }
        fy = 0.5f * (lo + hi);
        return (vLat + fy * dt / mLat) / denom;
    }
}
