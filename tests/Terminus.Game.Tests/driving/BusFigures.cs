using System.Numerics;
using Terminus.Engine;
using Terminus.Game.content.buses;

namespace Terminus.Game.Tests.driving;

/// <summary>Driving measurements on a flat field, shared by the handling tests.</summary>
public static class BusFigures
{
    public const float Kmh = 1f / 3.6f;

    /// <summary>Full lock to the right at walking pace: the ring swept by the body (outer corner, inner side), in metres.</summary>
    public static (float outer, float inner) TurningRing(BusSpec spec, float speed = 3f)
    {
        var rig = new BusRig(spec);
        rig.Pilot.Steering = 1f;
        rig.Pilot.HoldSpeed = speed;
        rig.Run(4f);
        var track = new List<Vector2>();
        var outerPts = new List<Vector2>();
        var innerPts = new List<Vector2>();
        float halfL = spec.Length / 2f, halfW = spec.Width / 2f;
        for (int i = 0; i < 150; i++)
        {
            rig.RunStep();
            var t = rig.Bus.Transform;
            track.Add(Flat(t.Position));
            // Turning right: the outer side is -X, the inner side +X.
            outerPts.Add(Flat(t.TransformPoint(new Vector3(-halfW, 0f, halfL))));
            outerPts.Add(Flat(t.TransformPoint(new Vector3(-halfW, 0f, -halfL))));
            for (float z = -halfL; z <= halfL + 1e-3f; z += 0.25f) innerPts.Add(Flat(t.TransformPoint(new Vector3(halfW, 0f, z))));
        }
        var c = FitCircle(track);
        float outer = outerPts.Max(p => Vector2.Distance(p, c));
        float inner = innerPts.Min(p => Vector2.Distance(p, c));
        return (outer, inner);
    }

    /// <summary>Full footbrake from 60 km/h: mean deceleration down to 10 km/h, peak yaw rate, heading change, peak pitch.</summary>
    public static (float decel, float yawRate, float headingChange, float pitch) Braking(BusSpec spec, float from = 60f)
    {
        var rig = new BusRig(spec);
        rig.RunStep();
        rig.Body.Velocity = rig.Bus.Transform.Forward * (from * Kmh);
        rig.Pilot.HoldSpeed = from * Kmh;
        rig.Run(1.5f);
        rig.Pilot.HoldSpeed = null;
        rig.Pilot.Accel = 0f;
        rig.Pilot.Footbrake = -1f;
        float v0 = rig.Speed, t0 = rig.Time, yaw0 = rig.Bus.Transform.Yaw;
        float yawRate = 0f, pitch = 0f;
        rig.RunUntil(() =>
        {
            yawRate = MathF.Max(yawRate, MathF.Abs(rig.Body.AngularVelocity.Y));
            pitch = MathF.Max(pitch, MathF.Abs(Signed(rig.Bus.Transform.EulerAngles.X)));
            return rig.Speed < 10f * Kmh;
        }, 10f);
        float decel = (v0 - rig.Speed) / (rig.Time - t0);
        return (decel, yawRate, MathF.Abs(Angles.DeltaAngle(yaw0, rig.Bus.Transform.Yaw)), pitch);
    }

    /// <summary>Full throttle from rest: seconds to 50 km/h.</summary>
    public static float ZeroToFifty(BusSpec spec)
    {
        var rig = new BusRig(spec);
        rig.Pilot.Accel = 1f;
        rig.RunStep();
        float t0 = rig.Time;
        return rig.RunUntil(() => rig.Speed >= 50f * Kmh, 25f) ? rig.Time - t0 : float.PositiveInfinity;
    }

    /// <summary>Full throttle from 10 km/h under the top speed for some seconds: the highest and the lowest speed of the last second, km/h.</summary>
    public static (float max, float minLastSecond) TopSpeed(BusSpec spec, float seconds = 6f)
    {
        var rig = new BusRig(spec);
        rig.RunStep();
        rig.Body.Velocity = rig.Bus.Transform.Forward * ((spec.Topspeed - 10f) * Kmh);
        rig.Pilot.Accel = 1f;
        rig.Run(seconds - 1f);
        float max = 0f, min = float.MaxValue;
        for (int i = 0; i < 50; i++)
        {
            rig.RunStep();
            max = MathF.Max(max, rig.Speed / Kmh);
            min = MathF.Min(min, rig.Speed / Kmh);
        }
        return (max, min);
    }

    /// <summary>Brakes to a stop from 40 km/h (footbrake, then the handbrake below 5 mph): pitch wobble and body speed one second after standing.</summary>
    public static (float pitchSwing, float angularSpeed, float verticalSpeed) SettleAfterStop(BusSpec spec)
    {
        var rig = new BusRig(spec);
        rig.RunStep();
        rig.Body.Velocity = rig.Bus.Transform.Forward * (40f * Kmh);
        rig.Pilot.HoldSpeed = 40f * Kmh;
        rig.Run(1f);
        rig.Pilot.HoldSpeed = null;
        rig.Pilot.Footbrake = -1f;
        rig.RunUntil(() => rig.Car.CurrentSpeed < 5f, 10f);
        rig.Pilot.Footbrake = 0f;
        rig.Pilot.Handbrake = 1f;
        rig.RunUntil(() => rig.Speed < 0.05f, 5f);
        rig.Run(1f);
        float lo = float.MaxValue, hi = float.MinValue, w = 0f, vy = 0f;
        for (int i = 0; i < 50; i++)
        {
            rig.RunStep();
            float p = Signed(rig.Bus.Transform.EulerAngles.X);
            lo = MathF.Min(lo, p);
            hi = MathF.Max(hi, p);
            w = MathF.Max(w, rig.Body.AngularVelocity.Length());
            vy = MathF.Max(vy, MathF.Abs(rig.Body.Velocity.Y));
        }
        return (hi - lo, w, vy);
    }

    /// <summary>A steady turn at 30 km/h with a third of the lock: body roll in degrees.</summary>
    public static float RollInTurn(BusSpec spec, float steering = 0.3f)
    {
        var rig = new BusRig(spec);
        rig.RunStep();
        rig.Body.Velocity = rig.Bus.Transform.Forward * (30f * Kmh);
        rig.Pilot.HoldSpeed = 30f * Kmh;
        rig.Pilot.Steering = steering;
        rig.Run(3f);
        float roll = 0f;
        for (int i = 0; i < 25; i++)
        {
            rig.RunStep();
            roll = MathF.Max(roll, MathF.Abs(Signed(rig.Bus.Transform.EulerAngles.Z)));
        }
        return roll;
    }

    /// <summary>Letting go of every pedal at 50 km/h: the mean deceleration over the next five seconds, m/s^2.</summary>
    public static float Coasting(BusSpec spec)
    {
        var rig = new BusRig(spec);
        rig.RunStep();
        rig.Body.Velocity = rig.Bus.Transform.Forward * (50f * Kmh);
        rig.Pilot.HoldSpeed = 50f * Kmh;
        rig.Run(1f);
        rig.Pilot.HoldSpeed = null;
        float v0 = rig.Speed;
        rig.Run(5f);
        return (v0 - rig.Speed) / 5f;
    }

    /// <summary>Standing with no input, once settled on its springs: how far the bus drifts over the road in some seconds, metres.</summary>
    public static float CreepAtRest(BusSpec spec, float seconds = 5f)
    {
        var rig = new BusRig(spec);
        rig.Run(1f);
        var p0 = Flat(rig.Bus.Transform.Position);
        rig.Run(seconds);
        return Vector2.Distance(p0, Flat(rig.Bus.Transform.Position));
    }

    /// <summary>A steady turn at this speed with this much of the lock: yaw rate in degrees per second over the last second of six.</summary>
    public static float YawRate(BusSpec spec, float kmh, float steering = 1f)
    {
        var rig = new BusRig(spec);
        rig.RunStep();
        rig.Body.Velocity = rig.Bus.Transform.Forward * (kmh * Kmh);
        rig.Pilot.HoldSpeed = kmh * Kmh;
        rig.Pilot.Steering = steering;
        rig.Run(5f);
        float t0 = rig.Time;
        float turned = 0f;
        for (int i = 0; i < 50; i++)
        {
            float before = rig.Bus.Transform.Yaw;
            rig.RunStep();
            turned += Angles.DeltaAngle(before, rig.Bus.Transform.Yaw);
        }
        return turned / (rig.Time - t0);
    }

    /// <summary>Rolling backwards at this speed with no pedal, then the throttle held: seconds until it stops going backwards.</summary>
    public static float StopBackwardsRoll(BusSpec spec, float kmh = 10f)
    {
        var rig = new BusRig(spec);
        rig.RunStep();
        // Back it up under its own reverse first, so the wheels carry whatever reverse leaves behind.
        rig.Pilot.Footbrake = -1f;
        rig.RunUntil(() => rig.Speed > kmh * Kmh, 20f);
        rig.Pilot.Footbrake = 0f;
        rig.Body.Velocity = -rig.Bus.Transform.Forward * (kmh * Kmh);
        rig.Pilot.Accel = 1f;
        float t0 = rig.Time;
        return rig.RunUntil(() => Vector3.Dot(rig.Body.Velocity, rig.Bus.Transform.Forward) >= 0f, 10f) ? rig.Time - t0 : float.PositiveInfinity;
    }

    /// <summary>Backs up under reverse, then lets go of every pedal: backwards speed when let go, and the most it reaches afterwards (m/s).</summary>
    public static (float atRelease, float peakAfter) CoastAfterReverse(BusSpec spec, float seconds = 8f)
    {
        var rig = new BusRig(spec);
        rig.RunStep();
        rig.Pilot.Footbrake = -1f;
        rig.Run(3f);
        rig.Pilot.Footbrake = 0f;
        float atRelease = rig.Speed, peak = 0f;
        rig.RunUntil(() =>
        {
            peak = MathF.Max(peak, rig.Speed);
            return false;
        }, seconds);
        return (atRelease, peak);
    }

    /// <summary>
    /// The steering key held through a steady turn at this speed, the throttle worked to hold it, all through the
    /// bus's own controls and the game's bindings: steer angle (degrees), yaw rate (degrees per second) and the
    /// sideways pull (m/s^2) over the last second of eight.
    /// </summary>
    public static (float steerAngle, float yawRate, float lateral) KeyboardTurn(BusSpec spec, float kmh)
    {
        var rig = new BusRig(spec, pilot: false);
        var keys = new Terminus.Engine.Input.ScriptedInputDevice();
        Terminus.Engine.Input.InputSystem.Attach(rig.Rt, keys).Bindings = Terminus.Game.driving.DriverBindings.Default;
        var pedals = rig.Bus.GetComponent<Terminus.Game.driving.CarUserControl>()!;
        rig.RunStep();
        rig.Body.Velocity = rig.Bus.Transform.Forward * (kmh * Kmh);
        keys.Hold(Terminus.Engine.Input.Key.D);
        void Hold() => pedals.ApplyRace = rig.Speed < kmh * Kmh ? 1f : 0f;
        for (int i = 0; i < 350; i++)
        {
            Hold();
            rig.RunStep();
        }
        float turned = 0f, t0 = rig.Time, speed = 0f;
        for (int i = 0; i < 50; i++)
        {
            Hold();
            float before = rig.Bus.Transform.Yaw;
            rig.RunStep();
            turned += Angles.DeltaAngle(before, rig.Bus.Transform.Yaw);
            speed += rig.Speed / 50f;
        }
        float yawRate = turned / (rig.Time - t0);
        return (rig.Car.CurrentSteerAngle, yawRate, speed * yawRate * MathF.PI / 180f);
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Least-squares circle through points (algebraic fit): the centre.</summary>
    internal static Vector2 FitCircle(List<Vector2> pts)
    {
        double mx = pts.Average(p => p.X), my = pts.Average(p => p.Y);
        double suu = 0, svv = 0, suv = 0, suuu = 0, svvv = 0, suvv = 0, svuu = 0;
        foreach (var p in pts)
        {
            double u = p.X - mx, v = p.Y - my;
            suu += u * u; svv += v * v; suv += u * v;
            suuu += u * u * u; svvv += v * v * v; suvv += u * v * v; svuu += v * u * u;
        }
        double a = 0.5 * (suuu + suvv), b = 0.5 * (svvv + svuu);
        double det = suu * svv - suv * suv;
        double uc = (a * svv - b * suv) / det, vc = (b * suu - a * suv) / det;
        return new Vector2((float)(mx + uc), (float)(my + vc));
    }
}
