/*
 * Walks passengers to and from a bus, frame by frame. Make builds a small physics scene with a
 * bus, its door, a walker, the cash label and the dollar pop-up; the boarding tests step it and
 * read the walker's state, the static passenger count and the stored cash. The alighting test
 * needs no bus, so it builds its own runtime and gives the rider its destination through the
 * static LevelManager.lastparking.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Engine.Platform;
using Terminus.Engine.UI;
using Terminus.Game.level;
using Terminus.Game.state;

namespace Terminus.Game.Tests.level;

[Collection("ClassLevel")]
public class PassengerTests
{
    /// <summary>
    /// The scene callback in Make fills in the objects, and Make itself sets Rt and Log once the
    /// host has started, so a Rig is usable only after Make returns.
    /// </summary>
    private sealed class Rig
    {
        public Runtime Rt = null!;
        public MemoryLogSink Log = null!;
        public SceneObject Bus = null!, Walker = null!, Dollar = null!, Door = null!;
        public Text Cash = null!;
    }

    /// <summary>A bus body whose collider sits on a child part, a walker 4 m to its right facing it, and optionally a wall between.</summary>
    private static Rig Make(bool wall = false, bool busTagged = true)
    {
        // The tests expect exact values of the static passengerloadcount, so static level state is
        // reset before the scene is built.
        ClassLevelState.ResetAll();
        var r = new Rig();
        var host = new TestHost(s =>
        {
            r.Bus = s.CreateObject("bus");
            if (busTagged) r.Bus.Tag = "Player";
            r.Bus.Transform.Position = new Vector3(0, 0.5f, 0);
            r.Bus.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
            var side = r.Bus.CreateChild("side");
            // The box reaches x = 1.25 on the walker's side and spans z from -6 to 6, so a ray
            // along z = 4 meets it. It sits on an untagged child, while the Player tag is on the
            // parent.
            side.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 2.5f, 12f) });
            side.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            r.Door = r.Bus.CreateChild("door");
            r.Door.Tag = "door";
            r.Door.Transform.LocalPosition = new Vector3(1.3f, 0.5f, 4f);
            if (wall)
            {
                var w = s.CreateObject("wall");
                w.Tag = "Finish";
                // Occupies x 2.5 to 2.7 and z 2.5 to 5.5, across the straight path from the walker
                // at x = 5.3 to the bus side at 1.25.
                w.Transform.Position = new Vector3(2.6f, 1f, 4f);
                w.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 2f, 3f) });
            }
            var canvas = s.CreateObject("canvas");
            r.Cash = canvas.CreateChild("cash").AddComponent<Text>();
            r.Dollar = canvas.CreateChild("dollar");
            r.Dollar.AddComponent<Animation>().AddClip(AnimationClips.PopUp(), makeDefault: true);
            r.Walker = s.CreateObject("Ada");
            r.Walker.Transform.Position = new Vector3(5.3f, 0, 4f);
            r.Walker.Transform.LookAt(new Vector3(0, 0, 4f));
            r.Walker.AddComponent<Animation>().AddClip(AnimationClips.Walk(), makeDefault: true);
            r.Walker.AddComponent(new characterMovement { dollar = r.Dollar, cashtext = r.Cash });
        }, physics: true).Start();
        r.Rt = host.Runtime;
        r.Log = host.LogLines;
        return r;
    }

    [Fact]
    public void A_walker_reaching_the_bus_boards_pays_2000_and_shows_the_cash()
    {
        var r = Make();
        r.Rt.Store.SetInt("cash", 500);
        // At 0.06 m a frame, 120 frames allow 7.2 m of walking, well over the 4 m or so to the
        // bus.
        r.Rt.RunFrames(120);
        Assert.False(r.Walker.ActiveSelf);
        Assert.Equal(1, checkparking.passengerloadcount);
        Assert.Equal(2500, r.Rt.Store.GetInt("cash"));
        Assert.Equal("2500", r.Cash.Content);
        Assert.True(r.Dollar.GetComponent<Animation>()!.IsPlaying());
        // The log names the tag of the part that was struck, the untagged side, yet the boarding
        // still counts: the bus is recognised by more than the tag of the collider hit.
        Assert.Contains("hit with : Untagged", r.Log.Lines());
    }

    [Fact]
    public void Walkers_step_a_fixed_0_06_per_frame_whatever_the_time_scale()
    {
        var r = Make();
        var start = r.Walker.Transform.Position;
        // With time stopped, ten frames still move the walker 10 x 0.06 = 0.6 m, so the step does
        // not depend on elapsed game time.
        r.Rt.Clock.TimeScale = 0;
        r.Rt.RunFrames(10);
        Assert.Equal(0.6f, Vector3.Distance(start, r.Walker.Transform.Position), 3);
    }

    [Fact]
    public void A_ray_that_strikes_something_else_keeps_the_walker_walking()
    {
        var r = Make(wall: true);
        // About 2.1 m of walking brings the walker to roughly x = 3.2, half a metre short of the
        // wall's near face.
        r.Rt.RunFrames(35); // the ray has met the wall for a few frames
        Assert.True(r.Walker.ActiveSelf);
        Assert.Equal(0, checkparking.passengerloadcount);
        Assert.Contains("hit with : Finish", r.Log.Lines());
        // Walkers pass through whatever is in the way; past the wall the bus takes them.
        r.Rt.RunFrames(100);
        Assert.False(r.Walker.ActiveSelf);
    }

    [Fact]
    public void A_boarding_while_the_pop_up_plays_does_not_restart_it()
    {
        var r = Make();
        var pop = r.Dollar.GetComponent<Animation>()!;
        // The pop-up is started by hand so that it is already running when the walker boards.
        pop.Play();
        r.Rt.RunFrames(5);
        float before = pop.CurrentTime;
        r.Rt.RunFrames(100);
        Assert.False(r.Walker.ActiveSelf);
        // The clip may run out within the 100 frames, so having finished is accepted as well as
        // having moved past the noted time.
        Assert.True(pop.CurrentTime > before || !pop.IsPlaying());
    }

    [Fact]
    public void Walkers_follow_a_moving_door()
    {
        var r = Make();
        r.Rt.RunFrames(20);
        // The door jumps from z = 4 to z = 10 when the walker has gone 1.2 m. It is then about 6.7
        // m away, and the 200 frames that follow allow 12 m.
        r.Bus.Transform.Position += new Vector3(0, 0, 6f);
        r.Rt.RunFrames(200);
        Assert.False(r.Walker.ActiveSelf);
        Assert.Equal(1, checkparking.passengerloadcount);
    }

    [Fact]
    public void An_alighting_walker_goes_to_the_drop_point_and_stays()
    {
        ClassLevelState.ResetAll();
        SceneObject? rider = null, spot = null;
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("a", s =>
            {
                spot = s.CreateObject("spot");
                spot.CreateChild("m0");
                spot.CreateChild("m1");
                spot.CreateChild("drop").Transform.Position = new Vector3(3, 0, 0);
                rider = s.CreateObject("Ada");
                rider.AddComponent<Animation>().AddClip(AnimationClips.Walk(), makeDefault: true);
                rider.AddComponent<PassengerDropMovement>();
            })],
        });
        rt.Scenes.LoadImmediately(0);
        // Set after the scene has loaded, because the callback creates the spot, and before the
        // first frame, so the rider has a destination from its first step.
        LevelManager.lastparking = spot;
        rt.RunFrames(100);
        // Exact equality means the rider ends on the point itself, without overshooting or
        // circling it in the remaining frames.
        Assert.Equal(new Vector3(3, 0, 0), rider!.Transform.Position);
        // A yaw of 90 faces along +X, the direction of the walk to the drop point. The walk clip
        // is expected to be playing still after arrival.
        Assert.Equal(90f, rider.Transform.Yaw, 1);
        Assert.True(rider.GetComponent<Animation>()!.IsPlaying("Move_Walk225"));
    }
}
