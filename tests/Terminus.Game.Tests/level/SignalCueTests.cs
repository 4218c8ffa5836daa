using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Physics;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Game.content.hud;
using Terminus.Game.driving;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.level;

/// <summary>The little light by the speedometer is the light of the bus's own approach, and only while it comes up to the line.</summary>
[Collection("ClassLevel")]
public class SignalCueTests
{
    [Fact]
    public void The_cue_shows_the_light_ahead_of_the_bus_and_nothing_behind_it()
    {
        var (rt, scene, bus, _) = BayTargetTests.Start(0);
        scene.FindComponent<GameControl>()!.objectiveok();
        scene.FindComponent<GameControl>()!.ButtonControl();
        var cue = scene.FindComponent<SignalCue>()!;
        var sensor = scene.AllObjects().First(o => o.CompareTag("sigstop"));
        var head = sensor.Parent!;
        var travel = Vector3.Normalize(-sensor.Transform.Forward with { Y = 0 });

        void Stand(Vector3 at, Vector3 facing)
        {
            var body = bus.GetComponent<RigidBody>()!;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            float yaw = MathF.Atan2(facing.X, facing.Z) * 180f / MathF.PI;
            bus.Transform.SetPositionAndRotation(at with { Y = 0.1f }, Angles.FromEuler(0, yaw, 0));
            scene.FindComponent<GameControl>()!.BreakButtonPressed();
            rt.RunFrames(5);
        }

        // Twenty metres short of the line, in its lane, facing the way it governs.
        Stand(sensor.Transform.Position - travel * 20f, travel);
        Assert.Same(head, cue.Governing);
        int lit = Enumerable.Range(0, 3).Single(i => head.GetChild(i)!.ActiveSelf);
        Assert.True(cue.panel!.ActiveInHierarchy);
        Assert.NotEqual(cue.lamps[(lit + 1) % 3].Color, cue.lamps[lit].Color);

        // The same place facing the other way: that light is not the bus's.
        Stand(sensor.Transform.Position - travel * 20f, -travel);
        Assert.NotSame(head, cue.Governing);
    }
}
