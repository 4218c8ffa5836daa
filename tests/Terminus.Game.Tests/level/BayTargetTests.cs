using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Physics;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Game.content;
using Terminus.Game.content.buses;
using Terminus.Game.driving;
using Terminus.Game.level;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.level;

/// <summary>The box painted in the active bay tells the truth: a bus inside its lines is on its marks, one over a line is not.</summary>
[Collection("ClassLevel")]
public class BayTargetTests
{
    [Theory]
    // Shortest and longest bus; inside the lines by 0.1 m, over a side line, past the front line, short of it.
    [InlineData(1, 0.3f, 0f, true)]
    [InlineData(1, 0.5f, 0f, false)]
    [InlineData(3, -0.3f, 0.6f, true)]
    [InlineData(3, -0.5f, 0f, false)]
    [InlineData(3, 0f, 0.9f, false)]
    [InlineData(0, 0f, -0.9f, false)]
    public void The_lines_mark_where_the_bay_takes_the_bus(int vehicle, float across, float along, bool parked)
    {
        ClassLevelState.ResetAll();
        var store = new MemoryProgressStore();
        store.SetInt("levelno", 1);
        store.SetInt("vehicle", vehicle);
        store.SetInt("unlocklevelno", 1);
        Constants.ModeSelection = true;
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = 3,
            Store = store,
            Input = new ScriptedInputDevice(),
            Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
        });
        rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
        rt.RunFrames(3);
        var scene = rt.Scenes.Current!;
        var bus = scene.FindWithTag("Player")!;
        var spec = BusCatalog.All[vehicle];
        var spot = scene.AllObjects().First(o => o.ActiveInHierarchy && o.FindChild("passenger") is not null
            && o.GetChild(0) is { ActiveSelf: true } && o != LevelManager.lastparking);

        var t = spot.Transform;
        var body = bus.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        bus.Transform.SetPositionAndRotation(t.Position + t.Right * across + t.Forward * along + new Vector3(0, 0.1f, 0), t.Rotation);
        scene.FindComponent<GameControl>()!.BreakButtonPressed();
        // Long enough to settle on the springs, short of the bar filling and boarding starting.
        rt.RunFrames(10);

        var target = scene.FindComponent<BayTarget>()!;
        Assert.True(target.Box!.ActiveInHierarchy);
        // The inner edges of the lines, against the bus's own outline where it stands.
        var size = BayTarget.Size(spec.Length, spec.Width);
        var local = t.InverseTransformPoint(bus.Transform.Position);
        bool insideLines = MathF.Abs(local.X) + spec.Width / 2f < size.Y / 2f
            && MathF.Abs(local.Z) + spec.Length / 2f < size.X / 2f;
        Assert.True(parked == insideLines, $"at {local}, flags {bus.GetComponent<checkparking>()!.FlagsUp}");
        Assert.Equal(parked, bus.GetComponent<checkparking>()!.FlagsUp == 4);
        Assert.Equal((parked, parked), target.Lit);
    }
}
