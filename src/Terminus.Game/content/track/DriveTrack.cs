/*
 * Lays out a drivable test scene and feeds the keyboard or gamepad to its bus. Definition defers
 * the work to Build, which first gives the course's colliders something to look at, then adds
 * lights, sign, bus and camera rig, and finally the readout. TrackKeys goes on the bus last,
 * because it needs the finished label and rig as well as the control components on the bus itself.
 * From then on it sets the pedals and rewrites the label on each frame.
 */
using System.Globalization;
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Physics;
using Terminus.Engine.Rendering;
using Terminus.Engine.UI;
using Terminus.Game.camera;
using Terminus.Game.content.buses;
using Terminus.Game.content.hud;
using Terminus.Game.driving;
using Terminus.Game.level;

namespace Terminus.Game.content.track;

/// <summary>The test track to drive in the window (--track): the course, a bus of the fleet, a chase camera and a readout.</summary>
public static class DriveTrack
{
    /// <summary>
    /// The vehicle number is only captured here; Build clamps it to the catalogue when the scene is
    /// made.
    /// </summary>
    public static SceneDefinition Definition(int vehicle) => new("DriveTrack", s => Build(s, vehicle));

    /// <summary>A tyre on a post by the start, turning whatever the game's clock does: the track's sign.</summary>
    internal static SceneObject TyreSign(Scene s, Vector3 at)
    {
        var rubber = Material.Solid(new Rgba(0.08f, 0.08f, 0.09f));
        var hub = new Material(new Rgba(0.8f, 0.8f, 0.82f)) { Specular = 0.8f };
        var sign = s.CreateObject("TyreSign");
        sign.Transform.Position = at;
        var post = sign.CreateChild("Post");
        post.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        post.Transform.LocalScale = new Vector3(0.15f, 2.2f, 0.15f);
        post.AddComponent<MeshRenderer>().SetShape(PrimitiveShape.Box).Material = hub;
        var tyre = sign.CreateChild("Tyre");
        // At 2.6 m with a 0.65 m radius the tyre reaches down to 1.95 m, below the post's 2.2 m
        // top, so it is set 0.25 m towards the start to hang on the post's face.
        tyre.Transform.LocalPosition = new Vector3(0f, 2.6f, -0.25f);
        // Face on to a driver leaving the start.
        tyre.Transform.LocalRotation = Angles.FromEuler(0f, 90f, 0f);
        tyre.AddComponent(new rotateTyres { speed = 4f });
        // The tyre's axle is its own x axis, the one it turns about; the hub's spokes show the turning.
        foreach (var (name, scale, look) in new[] { ("Rubber", new Vector3(1.3f, 0.4f, 1.3f), rubber), ("Hub", new Vector3(0.7f, 0.42f, 0.7f), hub) })
        {
            var part = tyre.CreateChild(name);
            // The cylinder stands along y, so a quarter turn about z lays it along the axle. The
            // hub is 0.42 wide against the rubber's 0.4 and so shows 1 cm on either face.
            part.Transform.LocalRotation = Angles.FromEuler(0f, 0f, 90f);
            part.Transform.LocalScale = scale;
            part.AddComponent<MeshRenderer>().SetShape(PrimitiveShape.Cylinder).Material = look;
        }
        var spoke = tyre.CreateChild("Spoke");
        // At 0.44 wide the spoke stands 1 cm proud of the hub on either face, dark on light, so
        // the turning can be seen.
        spoke.Transform.LocalScale = new Vector3(0.44f, 1.1f, 0.12f);
        spoke.AddComponent<MeshRenderer>().SetShape(PrimitiveShape.Box).Material = rubber;
        return sign;
    }

    private static void Build(Scene s, int vehicle)
    {
        TestTrack.BuildCourse(s);
        var asphalt = new Material(new Rgba(0.27f, 0.28f, 0.3f)) { Pattern = TexturePattern.Checker, PatternColor = new Rgba(0.3f, 0.31f, 0.33f), PatternScale = 0.1f };
        var concrete = Material.Solid(new Rgba(0.72f, 0.7f, 0.66f));
        var warning = new Material(new Rgba(0.95f, 0.75f, 0.1f)) { Pattern = TexturePattern.Stripes, PatternColor = new Rgba(0.1f, 0.1f, 0.1f) };
        // Gives each solid box of the course a visible twin. Only root objects are looked at, from
        // a snapshot of the list, and this runs before the sign and bus exist, so their objects
        // are left alone. Triggers stay invisible.
        foreach (var o in s.Roots.ToArray())
        {
            var box = o.GetComponent<BoxCollider>();
            if (box is null || box.IsTrigger) continue;
            // Looks go by object name: renaming "Ground" or "Wall" in the course turns it to
            // concrete.
            var look = o.Name switch { "Ground" => asphalt, "Wall" => warning, _ => concrete };
            var v = o.CreateChild("visual");
            v.Transform.LocalPosition = box.Center;
            v.Transform.LocalScale = box.Size;
            v.AddComponent<MeshRenderer>().SetShape(PrimitiveShape.Box).Material = look;
            v.IsStatic = true;
        }
        s.CreateObject("Sun").AddComponent(new DirectionalLight { Intensity = 0.9f }).Transform.EulerAngles = new Vector3(50, 30, 0);
        s.CreateObject("Sky").AddComponent<Atmosphere>();

        TyreSign(s, new Vector3(-7f, 0f, 8f));

        var holder = s.CreateObject("Fleet");
        // Out-of-range numbers pick the nearest end: -1 gives the first bus, a too large one the
        // last. The catalogue must hold at least one bus.
        var spec = BusCatalog.All[Math.Clamp(vehicle, 0, BusCatalog.All.Count - 1)];
        var bus = BusFactory.Build(s, holder, spec);
        bus.Tag = "Player";
        bus.Transform.Position = new Vector3(0, 0.05f, 0);
        // The factory must have put a checkparking on the bus; it is switched off before the bus
        // is activated.
        bus.GetComponent<checkparking>()!.Enabled = false;
        bus.SetActive(true);

        var cam = s.CreateObject("maincam");
        cam.AddComponent(new Camera { FieldOfView = 60f, Far = 900f });
        var follow = cam.AddComponent<SmoothFollow1>();
        var rig = s.CreateObject("CameraRig").AddComponent(new CameraController { smooth = follow, maincam = cam });
        rig.SetDefaultCam(bus);

        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = Ui.Element(canvas, "readout", Anchor.TopLeft, new Vector2(330, 150), new Vector2(20, 20));
        Ui.Box(panel, Ui.Panel, 16);
        var text = Ui.Label(panel, "text", "", 24, Anchor.Center, new Vector2(300, 130), align: TextAlign.Left);
        Ui.Label(canvas, "help", "W/S throttle and reverse   A/D steer   Space handbrake   C camera", 18, Anchor.Bottom, new Vector2(900, 30), new Vector2(0, -10));
        bus.AddComponent(new TrackKeys { readout = text, rig = rig });
    }
}

/// <summary>Keys to pedals for the track, and the speed, gear and revs readout.</summary>
public sealed class TrackKeys : Behaviour
{
    public Text? readout;
    public CameraController? rig;
    private CarUserControl? pedals;
    private CarController? car;

    protected override void OnStart()
    {
        pedals = Object.GetComponent<CarUserControl>();
        car = Object.GetComponent<CarController>();
    }

    protected override void OnFrame()
    {
        var input = Runtime.GetService<InputState>();
        // Returning here leaves the pedals at their last values.
        if (input is null || pedals is null || car is null) return;
        bool forward = input.IsDown(Key.W) || input.IsDown(Key.Up) || input.GamepadRightTrigger > 0.3f;
        bool back = input.IsDown(Key.S) || input.IsDown(Key.Down) || input.GamepadLeftTrigger > 0.3f;
        // Forward wins when both directions are held. Steering is not set here.
        pedals.ApplyRace = forward ? 1 : back ? -1 : 0;
        pedals.ApplyBreak = input.IsDown(Key.Space) || input.IsDown(GamepadButton.South) ? 1 : 0;
        if (input.WasPressed(Key.C)) rig?.CamBtnClick();
        // Checked only after the pedals are set, so the bus drives without a label too.
        if (readout is null) return;
        var inv = CultureInfo.InvariantCulture;
        // CurrentSpeed is in miles per hour: 30 / 2.23693629 is 13.4 m/s, times 3.6 is 48 km/h.
        float kmh = car.CurrentSpeed / 2.23693629f * 3.6f;
        // Gears count from 0, so 1 is added for display; revs are a fraction, 0.5 showing as 50 %.
        readout.Content = $"{kmh.ToString("0", inv)} km/h\ngear {(car.CurrentGear + 1).ToString(inv)}\nrevs {(car.Revs * 100).ToString("0", inv)} %";
    }
}
