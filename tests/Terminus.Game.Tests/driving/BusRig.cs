using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Game.content.buses;
using Terminus.Game.driving;

namespace Terminus.Game.Tests.driving;

/// <summary>Feeds one bus's drive model every physics step; with a target speed it works the throttle itself.</summary>
public sealed class BusPilot : Behaviour
{
    public float Steering;
    public float Accel;
    public float Footbrake;
    public float Handbrake;
    /// <summary>Holds this speed in m/s with the throttle when set (brakes are left alone).</summary>
    public float? HoldSpeed;

    private CarController? car;
    private RigidBody? body;

    protected override void OnPhysicsStep()
    {
        car ??= Object.GetComponent<CarController>();
        body ??= Object.GetComponent<RigidBody>();
        float accel = Accel;
        if (HoldSpeed is { } v) accel = Math.Clamp((v - body!.Velocity.Length()) * 0.8f, 0f, 1f);
        car!.Move(Steering, accel, Footbrake, Handbrake);
    }
}

/// <summary>One bus from the catalog on a big flat field, driven by a <see cref="BusPilot"/> instead of the player's controls.</summary>
public sealed class BusRig
{
    public const float Step = 0.02f;

    private readonly TestHost host;

    public Runtime Rt { get; }
    public SceneObject Bus { get; private set; } = null!;
    public BusPilot Pilot { get; private set; } = null!;
    public RigidBody Body { get; private set; } = null!;
    public CarController Car { get; private set; } = null!;

    public BusRig(BusSpec spec, bool pilot = true)
    {
        host = new TestHost(s =>
        {
            var ground = s.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent(new BoxCollider { Size = new Vector3(2000f, 1f, 2000f) });
            ground.IsStatic = true;
            var manager = s.CreateObject("VehicleManager");
            Bus = BusFactory.Build(s, manager, spec);
            if (pilot)
            {
                Bus.GetComponent<CarUserControl>()!.Enabled = false;
                Pilot = Bus.AddComponent<BusPilot>();
            }
            Bus.SetActive(true);
        }, physics: true).Start();
        Rt = host.Runtime;
        Body = Bus.GetComponent<RigidBody>()!;
        Car = Bus.GetComponent<CarController>()!;
    }

    public float Speed => Body.Velocity.Length();

    public float Time => (float)Rt.Clock.Time;

    /// <summary>Runs physics steps, one per frame.</summary>
    public void Run(float seconds) => Rt.RunFor(seconds, Step);

    public void RunStep() => Rt.Frame(Step);

    /// <summary>Runs until the condition holds or the time runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds) => host.RunUntil(condition, maxSeconds, Step);
}
