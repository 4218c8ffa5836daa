/*
 * Tests what makes a traffic car stop and go, and what the player's bus is told at a light. Build
 * makes a scene with one parked car whose NavigationAgent is off, so the sensing code can change
 * the agent's speed while the car stays put. Tests add a Block or a signal Head, run frames, then
 * read the speed, the log lines or the static flag checkSignals.StopAtSignal. That flag is shared
 * by the cars, so Build resets class-level state first.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Navigation;
using Terminus.Engine.Physics;
using Terminus.Engine.Platform;
using Terminus.Game.content.town;
using Terminus.Game.state;
using Terminus.Game.traffic;

namespace Terminus.Game.Tests.traffic;

[Collection("ClassLevel")]
public class SensingTests
{
    private sealed class Rig
    {
        public Runtime Rt = null!;
        public MemoryLogSink Log = new();
        public SceneObject Car = null!;
        public NavigationAgent Agent = null!;

        /// <summary>
        /// Builds a new list on each read, so a list taken earlier does not grow with the log.
        /// </summary>
        public List<string> Lines => Log.Entries.Select(e => e.Message).ToList();
    }

    /// <summary>A standing traffic car facing +Z, and whatever the caller puts in front of it.</summary>
    private static Rig Build(Action<Scene>? ahead = null)
    {
        ClassLevelState.ResetAll();
        var rig = new Rig();
        var log = new Log();
        log.AddSink(rig.Log);
        rig.Rt = new Runtime(new RuntimeOptions
        {
            Log = log,
            Scenes = [new SceneDefinition("s", s =>
            {
                rig.Car = TownProps.TrafficCar(s.CreateObject("Traffic"), "Car", [Vector3.Zero, new Vector3(0, 0, 50)], 0, TownPalette.CarPaint[0]);
                rig.Agent = rig.Car.GetComponent<NavigationAgent>()!;
                // With the agent off the car does not drive along its waypoints, so its distance
                // to the block ahead stays fixed while its speed value is watched.
                rig.Agent.Enabled = false;
                ahead?.Invoke(s);
            })],
        });
        PhysicsWorld.Attach(rig.Rt);
        rig.Rt.Scenes.LoadImmediately(0);
        return rig;
    }

    /// <summary>
    /// The box is 2 deep and centred on z, so one placed at 7 has its near face 6 ahead of the
    /// car's origin. A body is added for the bus and left out for a wall.
    /// </summary>
    private static SceneObject Block(Scene s, string tag, float z, bool body)
    {
        var o = s.CreateObject(tag);
        o.Tag = tag;
        o.Transform.Position = new Vector3(0, 1, z);
        if (body) o.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        o.AddComponent(new BoxCollider { Size = new Vector3(3, 2, 2) });
        return o;
    }

    /// <summary>
    /// A car that finds the bus ahead stays halted while any ray still finds it, and goes on (logging once) when the
    /// bus has gone: let go every other frame, it used to creep on into a bus standing in front of it.
    /// </summary>
    [Fact]
    public void With_the_bus_standing_ahead_the_car_holds_until_the_bus_has_gone()
    {
        SceneObject bus = null!;
        var rig = Build(s => bus = Block(s, "Player", 7f, body: true));
        var speeds = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            rig.Rt.RunFrames(1);
            speeds.Add(rig.Agent.speed);
        }
        // Eight frames in a row are checked, because a car let go on every second frame would pass
        // a single look.
        Assert.All(speeds, v => Assert.Equal(0f, v));
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("speeeeed", StringComparison.Ordinal));
        // 30 to the side is well clear of the car's path. The car must then return to its start
        // speed of 5.
        bus.Transform.Position = new Vector3(30f, 1f, 7f);
        rig.Rt.RunFrames(2);
        Assert.Equal(5f, rig.Agent.speed);
        // The logged number is the speed before it was restored, hence 0 and not 5, and two frames
        // without the bus must log it only once.
        Assert.Single(rig.Lines, l => l == "speeeeed : 0");
    }

    /// <summary>
    /// With a wall ahead, a speed set to 3 goes back to 5; with nothing ahead, a speed of 0 stays
    /// 0. Neither case may log the line that follows a halt for the bus.
    /// </summary>
    [Theory]
    [InlineData("Untagged", 3f)]
    [InlineData(null, 0f)]
    public void A_wall_ahead_restores_the_start_speed_and_nothing_ahead_leaves_the_speed_alone(string? tag, float speedBefore)
    {
        var rig = Build(s => { if (tag is not null) Block(s, tag, 8f, body: false); });
        // The car's start-up is let through first, so that it cannot overwrite the speed set by
        // hand on the next line.
        rig.Rt.RunFrames(1);
        rig.Agent.speed = speedBefore;
        rig.Rt.RunFrames(3);
        Assert.Equal(tag is null ? speedBefore : 5f, rig.Agent.speed);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("speeeeed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Makes three lamps with at most one lit. Child 0 is the red one, and a lit of -1 matches none
    /// and leaves the head dark.
    /// </summary>
    private static SceneObject Head(Scene s, int lit)
    {
        var head = s.CreateObject("Head");
        for (int k = 0; k < 3; k++) head.CreateChild("Lamp").SetActive(k == lit);
        return head;
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void CheckSig_raises_the_shared_flag_only_on_a_red_head_and_the_first_dark_poll_lowers_it(int lit, bool raised)
    {
        SceneObject head = null!;
        var rig = Build(s => head = Head(s, lit));
        rig.Rt.RunFrames(1);
        var watch = rig.Car.GetComponent<checkSignals>()!;
        // Called twice on purpose: a repeated call must not leave a routine behind, which the
        // pending count of 0 at the end confirms.
        watch.CheckSig(head);
        watch.CheckSig(head);
        Assert.Equal(raised, checkSignals.StopAtSignal);
        // Two seconds on, a lamp that is still red must hold the flag up. Once it goes dark, 0.55
        // s is long enough for the next poll to notice.
        rig.Rt.RunFor(2f);
        Assert.Equal(raised, checkSignals.StopAtSignal);
        head.GetChild(0)!.SetActive(false);
        rig.Rt.RunFor(0.55f);
        Assert.False(checkSignals.StopAtSignal);
        Assert.Equal(0, rig.Rt.Routines.PendingCount);
    }

    [Fact]
    public void A_car_that_starts_lowers_the_flag_another_car_raised()
    {
        SceneObject head = null!;
        var rig = Build(s => head = Head(s, 0));
        rig.Rt.RunFrames(1);
        rig.Car.GetComponent<checkSignals>()!.CheckSig(head);
        Assert.True(checkSignals.StopAtSignal);
        // The flag belongs to the class and not to a car, so a newcomer starting 20 away lowers it
        // for the first car too.
        TownProps.TrafficCar(rig.Rt.Scenes.Current!.CreateObject("More"), "Late", [new Vector3(20, 0, 0), new Vector3(20, 0, 50)], 0, TownPalette.CarPaint[1]);
        rig.Rt.RunFrames(1);
        Assert.False(checkSignals.StopAtSignal);
        // The first car's lamp is still red, yet its polling must not raise the flag again: only a
        // new CheckSig call does that.
        rig.Rt.RunFor(1.2f);
        Assert.False(checkSignals.StopAtSignal);
    }

    /// <summary>
    /// Each row gives the lit lamp and the two lines expected after "stop now". Red ends in
    /// "gameover", the other two in "gameover not".
    /// </summary>
    [Theory]
    [InlineData(0, "ruk jao", "gameover")]
    [InlineData(1, "ready to go", "gameover not")]
    [InlineData(2, "gooooooooo", "gameover not")]
    public void The_bus_says_once_per_sensor_what_the_light_showed(int lit, string first, string second)
    {
        SceneObject eye = null!;
        var rig = Build(s =>
        {
            var head = Head(s, lit);
            var sensor = head.CreateChild("StopSensor");
            sensor.Tag = "sigstop";
            sensor.Transform.Position = new Vector3(40, 1, 20);
            sensor.AddComponent(new BoxCollider { Size = new Vector3(3, 2, 1), IsTrigger = true });
            eye = s.CreateObject("Eye");
            eye.Transform.Position = new Vector3(40, 1, 0);
            eye.AddComponent(new checkSignalForPlayer { distance = 12f, distance1 = 3f });
        });
        rig.Rt.RunFrames(2);
        // Two frames with the sensor still out of reach log this line four times, twice a frame.
        // It is filtered out below so that only the messages about the light remain.
        Assert.Equal(4, rig.Lines.Count(l => l == "chalta reh"));
        // Roll up to the sensor a metre a frame, then stand at it.
        for (int z = 1; z <= 18; z++)
        {
            // The sensor is 1 deep and centred at 20, so its near face is at 19.5. The gap shrinks
            // from 19.5 to 1.5, passing first the distance of 12 and then the 3 of distance1.
            eye.Transform.Position = new Vector3(40, 1, z);
            rig.Rt.RunFrames(1);
        }
        // Standing at the sensor for five more frames must add nothing: the exact list below fails
        // on any repeated message.
        rig.Rt.RunFrames(5);
        var said = rig.Lines.Where(l => l != "chalta reh").ToList();
        Assert.Equal(["stop now", first, second], said);
    }
}
