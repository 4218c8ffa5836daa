/*
 * Checks the engine sound of a parked bus inside a real runtime. Rig builds a scene with ground,
 * camera object and catalogue bus, and each test writes revs and throttle straight into the
 * CarController, runs a frame and reads the AudioSource components that CarAudio has put on the
 * bus. Camera distance decides whether those sources exist at all, so several tests move the
 * camera between frames. Sources are compared as objects, not just counted, because leaving and
 * re-entering earshot must replace them.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Audio;
using Terminus.Engine.Physics;
using Terminus.Engine.Rendering;
using Terminus.Game.content;
using Terminus.Game.content.buses;
using Terminus.Game.driving;

namespace Terminus.Game.Tests.driving;

public class CarAudioTests
{
    /// <summary>A parked bus held still (nothing drives it) and a camera that can be moved about.</summary>
    private sealed class Rig
    {
        public Runtime Rt = null!;
        public SceneObject Bus = null!;
        public SceneObject Cam = null!;
        public CarAudio Audio = null!;
        public CarController Car = null!;

        /// <summary>
        /// setUp runs before the bus is set active, so its changes to the audio component are in
        /// place by then. A null cameraDistance still creates the maincam object, at the origin,
        /// but gives it no Camera component.
        /// </summary>
        public static Rig Make(Action<CarAudio>? setUp = null, float? cameraDistance = 10f)
        {
            var r = new Rig();
            r.Rt = new Runtime(new RuntimeOptions
            {
                Seed = 3,
                Scenes = [new SceneDefinition("t", s =>
                {
                    var ground = s.CreateObject("Ground");
                    ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                    ground.AddComponent(new BoxCollider { Size = new Vector3(2000f, 1f, 2000f) });
                    ground.IsStatic = true;
                    r.Cam = s.CreateObject("maincam");
                    r.Cam.Transform.Position = new Vector3(0f, 0f, cameraDistance ?? 0f);
                    if (cameraDistance is not null) r.Cam.AddComponent<Camera>();
                    r.Bus = BusFactory.Build(s, null, BusCatalog.All[0]);
                    // With the user control off, the revs and throttle a test writes are what the
                    // audio reads.
                    r.Bus.GetComponent<CarUserControl>()!.Enabled = false;
                    r.Audio = r.Bus.GetComponent<CarAudio>()!;
                    r.Car = r.Bus.GetComponent<CarController>()!;
                    setUp?.Invoke(r.Audio);
                    r.Bus.SetActive(true);
                })],
            });
            PhysicsWorld.Attach(r.Rt);
            // Loading runs the scene builder above, which fills Cam, Bus, Audio and Car; until
            // then they are null.
            r.Rt.Scenes.LoadImmediately(0);
            return r;
        }

        /// <summary>Puts the camera this far ahead of the bus, level with its root.</summary>
        public void PlaceCamera(float distance) => Cam.Transform.Position = Bus.Transform.Position + new Vector3(0f, 0f, distance);

        /// <summary>
        /// Writes both inputs directly instead of going through CarController.Move, then runs one
        /// frame so that the audio reacts before the caller asserts.
        /// </summary>
        public void Frame(float revs, float accel)
        {
            Car.Revs = revs;
            Car.AccelInput = accel;
            Rt.Frame(1f / 60f);
        }

        /// <summary>
        /// Builds a new list on each call, so a list kept from an earlier frame can be compared
        /// with the current sources.
        /// </summary>
        public List<AudioSource> Sources()
        {
            var list = new List<AudioSource>();
            Bus.GetComponents(list);
            return list;
        }
    }

    /// <summary>
    /// The rows at 0.2 and 0.8 revs pin the ends of the crossfade: only a low loop sounds at the
    /// first, only a high one at the second. Halfway, at 0.5 revs and 0.5 throttle, each fade is 1
    /// - 0.5 * 0.5 = 0.75, and a loop's volume is the product of its two fades, 0.5625.
    /// </summary>
    [Theory]
    // revs, accel: volumes of low accel, low decel, high accel, high decel; pitch of the low and the high pair.
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 1f, 0.25f)]
    [InlineData(1f, 1f, 0f, 0f, 1f, 0f, 6f, 1.5f)]
    [InlineData(0.5f, 0.5f, 0.5625f, 0.5625f, 0.5625f, 0.5625f, 3.5f, 0.875f)]
    [InlineData(0.1f, 1f, 1f, 0f, 0f, 0f, 1.5f, 0.375f)]
    [InlineData(0.2f, 0f, 0f, 1f, 0f, 0f, 2f, 0.5f)]
    [InlineData(0.8f, 0f, 0f, 0f, 0f, 1f, 5f, 1.25f)]
    [InlineData(0.9f, 1f, 0f, 0f, 1f, 0f, 5.5f, 1.375f)]
    // Past full revs the base pitch holds at its ceiling.
    [InlineData(1.4f, 1f, 0f, 0f, 1f, 0f, 6f, 1.5f)]
    public void Revs_and_throttle_set_the_four_loops(float revs, float accel, float la, float ld, float ha, float hd, float lowPitch, float highPitch)
    {
        var r = Rig.Make();
        r.Frame(revs, accel);
        var a = r.Audio;
        Assert.True(a.StartedSound);
        Assert.Equal(la, a.LowAccel!.Volume, 4);
        Assert.Equal(ld, a.LowDecel!.Volume, 4);
        Assert.Equal(ha, a.HighAccel!.Volume, 4);
        Assert.Equal(hd, a.HighDecel!.Volume, 4);
        // The low pitch is 1 + 5 * revs, so 0.5 revs give 3.5; the high pair runs at a quarter of
        // that, 0.875.
        Assert.Equal(lowPitch, a.LowAccel.Pitch, 4);
        Assert.Equal(lowPitch, a.LowDecel.Pitch, 4);
        Assert.Equal(highPitch, a.HighAccel.Pitch, 4);
        Assert.Equal(highPitch, a.HighDecel.Pitch, 4);
    }

    [Fact]
    public void The_loops_are_set_up_looping_positioned_and_playing_each_at_its_own_point()
    {
        var r = Rig.Make();
        r.Frame(0f, 0f);
        var sources = r.Sources();
        var clips = Sounds.For(r.Rt);
        // The high on-throttle loop is made first, then the other three in order.
        Assert.Equal([clips.HighAccel, clips.LowAccel, clips.LowDecel, clips.HighDecel], sources.Select(s => s.Clip));
        Assert.All(sources, s =>
        {
            Assert.True(s.Loop);
            Assert.True(s.IsPlaying);
            Assert.Equal(5f, s.MinDistance);
            Assert.Equal(500f, s.MaxDistance);
            Assert.Equal(1f, s.SpatialBlend);
        });
        // Four distinct values mean that no two loops stand at the same point of their clips.
        Assert.Equal(4, sources.Select(s => s.Time).Distinct().Count());
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Doppler_follows_its_switch(bool useDoppler, float expected)
    {
        var r = Rig.Make(a => a.useDoppler = useDoppler);
        r.Frame(0.4f, 0.3f);
        Assert.All(r.Sources(), s => Assert.Equal(expected, s.DopplerLevel));
    }

    /// <summary>
    /// The three clips set to null are the ones this style does without: the high on-throttle clip
    /// alone must carry the sound, at full volume even with no throttle.
    /// </summary>
    [Fact]
    public void Simple_style_plays_one_loop_at_full_volume()
    {
        var r = Rig.Make(a =>
        {
            a.engineSoundStyle = CarAudio.EngineAudioOptions.Simple;
            a.lowAccelClip = a.lowDecelClip = a.highDecelClip = null;
        });
        foreach (var (revs, accel) in new[] { (0f, 0f), (0.5f, 0.5f), (1f, 1f) })
        {
            r.Frame(revs, accel);
            var only = Assert.Single(r.Sources());
            Assert.Same(Sounds.For(r.Rt).HighAccel, only.Clip);
            Assert.Equal(1f, only.Volume);
            // At 0.5 revs this is 3.5 * 0.25 = 0.875, the same pitch the high pair has with four
            // loops.
            Assert.Equal((1f + 5f * revs) * 0.25f, only.Pitch, 4);
            Assert.Equal(1f, only.DopplerLevel);
        }
        Assert.Null(r.Audio.LowAccel);
    }

    [Fact]
    public void Leaving_earshot_removes_every_source_on_the_bus_and_coming_back_starts_fresh_ones()
    {
        var r = Rig.Make();
        r.Frame(0f, 0f);
        var first = r.Sources();
        // A source a designer left on the bus goes too.
        r.Bus.AddComponent(new AudioSource());

        // 600 is past the 500 that the sources carry as their MaxDistance.
        r.PlaceCamera(600f);
        r.Frame(0f, 0f);
        Assert.False(r.Audio.StartedSound);
        Assert.Empty(r.Sources());
        // The old references are still held here, which shows that the removed sources were also
        // stopped.
        Assert.All(first, s => Assert.False(s.IsPlaying));

        r.PlaceCamera(20f);
        r.Frame(0f, 0f);
        var second = r.Sources();
        Assert.Equal(4, second.Count);
        Assert.Empty(second.Intersect(first));
        Assert.All(second, s => Assert.True(s.IsPlaying));
        // The two lists are compared as a whole, so one differing position is enough.
        Assert.NotEqual(first.Select(s => s.Time), second.Select(s => s.Time));
    }

    /// <summary>
    /// Both starting states must survive a distance equal to the limit: sound starts only when
    /// strictly nearer and stops only when strictly farther.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Exactly_at_the_limit_nothing_changes(bool started)
    {
        var r = Rig.Make(cameraDistance: started ? 10f : 600f);
        r.Frame(0f, 0f);
        Assert.Equal(started, r.Audio.StartedSound);
        // A distance whose square floats hold exactly, so the comparison itself is what is tested.
        r.Audio.maxRolloffDistance = 256f;
        r.PlaceCamera(256f);
        // Guards the set-up: adding and subtracting the bus position could round, and the case
        // only counts if the squared distance is exactly 65536.
        Assert.Equal(256f * 256f, (r.Cam.Transform.Position - r.Bus.Transform.Position).LengthSquared());
        r.Frame(0f, 0f);
        Assert.Equal(started, r.Audio.StartedSound);
        Assert.Equal(started ? 4 : 0, r.Sources().Count);
    }

    /// <summary>
    /// The maincam object sits at the origin, well within range, so it is the missing Camera
    /// component that keeps the bus silent.
    /// </summary>
    [Fact]
    public void Without_a_camera_no_sound_starts()
    {
        var r = Rig.Make(cameraDistance: null);
        r.Rt.RunFrames(2);
        Assert.False(r.Audio.StartedSound);
        Assert.Empty(r.Sources());
    }
}
