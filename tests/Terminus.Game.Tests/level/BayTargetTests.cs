using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Physics;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Game.camera;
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
    /// <summary>Career level 1 on the real gameplay scene with the given bus, and its pick-up spot.</summary>
    internal static (Runtime rt, Scene scene, SceneObject bus, SceneObject spot) Start(int vehicle)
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
        var spot = scene.AllObjects().First(o => o.ActiveInHierarchy && o.FindChild("passenger") is not null
            && o.GetChild(0) is { ActiveSelf: true } && o != LevelManager.lastparking);
        return (rt, scene, scene.FindWithTag("Player")!, spot);
    }

    private static void Place(SceneObject bus, SceneObject spot, float across, float along)
    {
        var t = spot.Transform;
        var body = bus.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        bus.Transform.SetPositionAndRotation(t.Position + t.Right * across + t.Forward * along + new Vector3(0, 0.1f, 0), t.Rotation);
    }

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
        var (rt, scene, bus, spot) = Start(vehicle);
        var spec = BusCatalog.All[vehicle];
        var t = spot.Transform;
        Place(bus, spot, across, along);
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

    [Fact]
    public void The_chase_camera_rises_over_the_bay_and_comes_back_down()
    {
        var (rt, scene, bus, spot) = Start(0);
        var cams = scene.FindComponent<CameraController>()!;
        var look = scene.FindComponent<ParkingLook>()!;
        Place(bus, spot, 0f, -10f);
        scene.FindComponent<GameControl>()!.BreakButtonPressed();
        rt.RunFor(2f);
        Assert.Equal(1f, look.Lift);
        Assert.Equal(ParkingLook.LiftedHeight, cams.smooth!.height, 3);

        // Another view keeps its own framing, and chase comes back at ground level.
        for (int i = 0; i < 2; i++) cams.CamBtnClick();
        rt.RunFrames(2);
        Assert.Equal(0f, look.Lift);
        while (cams.View != 0) cams.CamBtnClick();
        rt.RunFrames(2);
        Assert.Equal(ParkingLook.ChaseHeight, cams.smooth.height, 1);

        // Back in chase it rises again, and settles once the bus has left the bay behind.
        rt.RunFor(2f);
        Assert.Equal(1f, look.Lift);
        Place(bus, spot, 0f, 40f);
        rt.RunFor(2f);
        Assert.Equal(0f, look.Lift);
        Assert.Equal(ParkingLook.ChaseDistance, cams.smooth.distance, 3);
    }
}
