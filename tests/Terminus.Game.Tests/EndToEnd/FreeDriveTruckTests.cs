/*
 * Plays the free drive and a career level from outside, through a scripted input device, and
 * checks what the bus, the truck, the camera and the buttons do. The nested Game boots the
 * runtime, keeps the device that feeds it, and looks up scene objects when asked. A test starts a
 * Game, holds keys or a finger while frames run, then reads positions, speeds and flags. Nothing
 * moves between calls that run frames, so a position taken before an action can be compared with
 * the one after it. Static game state is shared with other test classes, so Start resets it and
 * the collection keeps those classes from running side by side.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Physics;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Engine.UI;
using Terminus.Game.camera;
using Terminus.Game.content.vehicles;
using Terminus.Game.driving;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.EndToEnd;

/// <summary>Free drive's tow truck, taken, driven, reset and left again with the keys a player uses.</summary>
[Collection("ClassLevel")]
public class FreeDriveTruckTests
{
    /// <summary>
    /// One running game with the hands on its keys. The lookups below search the current scene at
    /// each call, so they are valid once Start has loaded it and throw or yield null before that.
    /// </summary>
    private sealed class Game
    {
        public Runtime Rt = null!;
        public ScriptedInputDevice Keys = new();
        public Scene Scene => Rt.Scenes.Current!;
        public SceneObject Bus => Scene.FindWithTag("Player")!;
        /// <summary>
        /// Found by name whether or not it is active: the career test reads the truck's ActiveSelf
        /// while it is switched off.
        /// </summary>
        public SceneObject Truck => Scene.Find(ServiceVan.Name)!;
        public VehicleSwitch Switch => Scene.FindComponent<VehicleSwitch>()!;
        public KitVehicleController Kit => Truck.GetComponent<KitVehicleController>()!;
        public CarAudio Engine => Truck.GetComponent<CarAudio>()!;
        public SmoothFollow1 Camera => Scene.FindComponent<SmoothFollow1>()!;

        /// <summary>
        /// Boots into gameplay and runs three frames, so the scene's first updates are over before
        /// a test reads anything. The store lives in memory and ads are off, so a run depends on
        /// the seed, the platform and the keys.
        /// </summary>
        public static Game Start(bool free, int seed = 7, RuntimePlatform platform = RuntimePlatform.Desktop)
        {
            // Static fields outlive a runtime, so they are cleared before the new one is created
            // and can read them.
            ClassLevelState.ResetAll();
            var g = new Game();
            g.Rt = GameRuntime.Create(new GameRuntimeOptions
            {
                Seed = seed,
                Log = new Log(),
                Store = new MemoryProgressStore(),
                Input = g.Keys,
                DevicePlatform = platform,
                Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
            });
            // Asking for a view also gets the opening dialogs out of the way; without one they
            // would wait for the player and the vehicles could not be driven yet.
            GameStart.Begin(g.Rt, free ? new StartRequest { Free = true, View = "chase" } : new StartRequest { Level = 1, View = "chase" });
            g.Rt.RunFrames(3);
            return g;
        }

        /// <summary>
        /// Press and release each get two frames. Letting go without running a frame in between
        /// could leave the press unseen by code that looks at the keys once a frame.
        /// </summary>
        public void Tap(Key k)
        {
            Keys.Hold(k);
            Rt.RunFrames(2);
            Keys.Release(k);
            Rt.RunFrames(2);
        }

        /// <summary>
        /// Returns right after the release with no frame run, so what a test reads next is the
        /// state at the last moment the keys were down.
        /// </summary>
        public void Hold(float seconds, params Key[] keys)
        {
            Keys.Hold(keys);
            Rt.RunFor(seconds);
            Keys.Release(keys);
        }

        /// <summary>
        /// Inactive buttons are found too, which lets tests assert that one is hidden. The
        /// component check skips other objects of the same name, and a missing button throws.
        /// </summary>
        public SceneObject Button(string name) => Scene.AllObjects().First(o => o.Name == name && o.GetComponent<Button>() is not null);

        /// <summary>Puts a finger on an on-screen button, holds it for the frames given, and lifts it.</summary>
        public void Touch(string button, int frames = 2)
        {
            // The pointer is placed before it is pressed, so the press begins on the button.
            Keys.PointerPosition = Button(button).GetComponent<RectTransform>()!.ScreenRect.Center;
            Keys.SetPointer(PointerButton.Left, true);
            Rt.RunFrames(frames);
            Keys.SetPointer(PointerButton.Left, false);
            Rt.RunFrames(2);
        }

        /// <summary>
        /// A dot product above 0.99 means the truck leans less than about 8 degrees from the
        /// vertical.
        /// </summary>
        public bool Upright => Vector3.Dot(Truck.Transform.Up, Vector3.UnitY) > 0.99f;
    }

    [Fact]
    public void The_truck_is_taken_driven_reset_and_left_for_the_bus()
    {
        var g = Game.Start(free: true);
        var bus = g.Bus;
        Assert.True(g.Switch.Available);
        Assert.True(g.Truck.ActiveInHierarchy);
        // Parked in the bus's lane behind it, tail to tail.
        var offset = Vector3.Transform(g.Truck.Transform.Position - bus.Transform.Position, Quaternion.Conjugate(bus.Transform.Rotation));
        Assert.InRange(offset.Z, -25f, -10f);
        Assert.InRange(MathF.Abs(offset.X), 0f, 0.2f);
        // The turn between two opposite headings may come out as 180 or -180, hence the absolute
        // value; one degree of error is allowed.
        Assert.Equal(180f, MathF.Abs(Angles.DeltaAngle(bus.Transform.Yaw, g.Truck.Transform.Yaw)), 1f);

        // Parked with its engine off, and deaf to the Return that confirms the bus's dialogs.
        Assert.False(g.Engine.StartedSound);
        var parked = g.Truck.Transform.Position;
        g.Tap(Key.Enter);
        // A few centimetres are left for the suspension to settle; a reset or a pull on the
        // throttle is what must not show.
        Assert.True(Vector3.Distance(parked, g.Truck.Transform.Position) < 0.03f, $"{parked} -> {g.Truck.Transform.Position}");
        g.Tap(Key.V);
        Assert.True(g.Switch.DrivingKit);
        Assert.True(g.Engine.StartedSound);
        // The follow camera aims at a point two levels below the vehicle, so the vehicle is the
        // target's grandparent.
        Assert.Equal(g.Truck, g.Camera.target!.Object.Parent!.Parent);

        var busAt = bus.Transform.Position;
        var from = g.Truck.Transform.Position;
        g.Hold(3f, Key.W);
        // Projecting the path on the truck's forward axis counts metres made ahead; sliding
        // sideways adds nothing.
        float ahead = Vector3.Dot(g.Truck.Transform.Position - from, g.Truck.Transform.Forward);
        Assert.True(ahead > 6f, $"the truck made {ahead:F1} m");
        Assert.True(g.Kit.Speed > 4f, $"speed {g.Kit.Speed:F1}");
        Assert.True(Vector3.Distance(bus.Transform.Position, busAt) < 0.2f, "the bus stays where it was left");

        // The backward pedal brakes it to a stand, then backs it up.
        g.Keys.Hold(Key.S);
        // Speed is signed, positive ahead and negative in reverse. The frame limit makes a truck
        // that never stops fail the next assert instead of hanging the test.
        for (int i = 0; i < 360 && g.Kit.Speed > 0.05f; i++) g.Rt.RunFrames(1);
        Assert.True(g.Kit.Speed <= 0.05f, "it stops");
        g.Rt.RunFor(1.5f);
        Assert.True(g.Kit.Speed < -0.5f, $"reversing at {g.Kit.Speed:F1}");
        g.Keys.Release(Key.S);
        // The handbrake ends the reversing, so the turn below starts from a stand and goes
        // forwards.
        g.Hold(1f, Key.Space);

        float yaw = g.Truck.Transform.Yaw;
        g.Hold(2f, Key.W, Key.D);
        Assert.True(Angles.DeltaAngle(yaw, g.Truck.Transform.Yaw) > 15f, "steers right");
        g.Hold(3f, Key.Space);

        // On its side in the road: Return stands it up where it lies.
        g.Truck.Transform.SetPositionAndRotation(g.Truck.Transform.Position + new Vector3(0f, 1.5f, 0f), Angles.FromEuler(0f, g.Truck.Transform.Yaw, 90f));
        // Lifted 1.5 m and rolled by 90 degrees, it needs this second to drop and come to rest
        // before its lying place is noted.
        g.Rt.RunFor(1f);
        Assert.False(g.Upright);
        var lying = g.Truck.Transform.Position;
        g.Tap(Key.Enter);
        g.Rt.RunFor(1f);
        Assert.True(g.Upright, "upright after the reset");
        // Heights are zeroed because a truck on its side and one on its wheels have different
        // ones; the rule is about the place on the ground.
        Assert.True(Vector3.Distance(g.Truck.Transform.Position with { Y = 0 }, lying with { Y = 0 }) < 1.5f, $"{lying} -> {g.Truck.Transform.Position} start {g.Kit.StartPosition}");

        // Off the road, the reset takes it back to where it was parked.
        g.Truck.Transform.Position = new Vector3(0f, 0.3f, 0f) + bus.Transform.Right * 400f;
        g.Rt.RunFrames(2);
        g.Tap(Key.Enter);
        g.Rt.RunFor(0.5f);
        Assert.True(Vector3.Distance(g.Truck.Transform.Position with { Y = 0 }, g.Kit.StartPosition with { Y = 0 }) < 0.5f);

        g.Tap(Key.V);
        Assert.False(g.Switch.DrivingKit);
        Assert.False(g.Engine.StartedSound);
        Assert.Equal(bus, g.Camera.target!.Object.Parent!.Parent);
        var truckAt = g.Truck.Transform.Position;
        busAt = bus.Transform.Position;
        // The same key that moved the truck now has to move the bus and leave the truck alone.
        g.Hold(3f, Key.W);
        Assert.True(Vector3.Distance(bus.Transform.Position, busAt) > 3f, "the bus drives again");
        Assert.True(Vector3.Distance(g.Truck.Transform.Position, truckAt) < 0.2f, "the truck stays on its handbrake");
    }

    /// <summary>On a phone with button steering, the on-screen pedals, arrows and RESET work the truck.</summary>
    [Fact]
    public void On_a_phone_the_on_screen_buttons_drive_the_truck()
    {
        var g = Game.Start(free: true, platform: RuntimePlatform.Android);
        Assert.False(Constants.tiltcontrol);
        Assert.True(g.Button("vehicleswitch").ActiveInHierarchy);
        // The reset button is hidden until the truck is being driven, and appears with the switch
        // below.
        Assert.False(g.Button("vehiclereset").ActiveInHierarchy);
        g.Touch("vehicleswitch");
        Assert.True(g.Switch.DrivingKit);
        Assert.True(g.Button("vehiclereset").ActiveInHierarchy);

        var from = g.Truck.Transform.Position;
        float yaw = g.Truck.Transform.Yaw;
        g.Touch("race", frames: 90);
        Assert.True(Vector3.Dot(g.Truck.Transform.Position - from, g.Truck.Transform.Forward) > 1.5f);
        // The pedal is already up, so the truck steers while it rolls on; the yaw compared was
        // taken before it set off.
        g.Touch("right", frames: 60);
        Assert.True(Angles.DeltaAngle(yaw, g.Truck.Transform.Yaw) > 3f, "the arrow steers it");
        g.Touch("brake", frames: 120);
        // The tolerance works both ways: still rolling on, or already backing up, at more than 0.1
        // fails.
        Assert.Equal(0f, g.Kit.Speed, 0.1f);

        g.Truck.Transform.SetPositionAndRotation(g.Truck.Transform.Position + new Vector3(0f, 1.5f, 0f), Angles.FromEuler(0f, g.Truck.Transform.Yaw, 90f));
        g.Rt.RunFor(1f);
        g.Touch("vehiclereset");
        g.Rt.RunFor(1f);
        Assert.True(g.Upright);
    }

    [Fact]
    public void A_career_level_has_no_truck()
    {
        var g = Game.Start(free: false);
        Assert.False(g.Switch.Available);
        // The truck is in the scene of a career level as well, but switched off.
        Assert.False(g.Truck.ActiveSelf);
        Assert.False(g.Button("vehicleswitch").ActiveInHierarchy);
        var busAt = g.Bus.Transform.Position;
        g.Tap(Key.V);
        Assert.False(g.Switch.DrivingKit);
        // V must not have taken the keys from the bus either. From a stand, one second needs to
        // yield no more than 0.3 m.
        g.Hold(1f, Key.W);
        Assert.True(Vector3.Distance(g.Bus.Transform.Position, busAt) > 0.3f);
    }
}
