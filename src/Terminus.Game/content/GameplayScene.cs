/*
 * Builds the playable town scene in one pass and connects its parts by assigning references
 * between them. Build loads the map and the town first, then creates sound, camera, control panel
 * and HUD, then the end-of-level handling, level setup, buses and guide. Parts that need each
 * other are joined in two steps: the panel is passed to the HUD builder, and the dialogs the HUD
 * returns are then stored on the panel. The single outcome, panel, camera rig and HUD are shared
 * by the timer, the crash view and the buses. Private helpers supply the crash marker, crash
 * outline and guide arrow, all inactive at first.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Audio;
using Terminus.Engine.Rendering;
using Terminus.Game.camera;
using Terminus.Game.content.buses;
using Terminus.Game.content.hud;
using Terminus.Game.content.town;
using Terminus.Game.content.vehicles;
using Terminus.Game.driving;
using Terminus.Game.level;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.content;

/// <summary>
/// The town with its buses, cameras, HUD and the level's components, wired together. Object order matters
/// only where noted: level setup prepares the spots when it is created, before the bus spawner starts a bus.
/// </summary>
public static class GameplayScene
{
    public static void Build(Scene s)
    {
        s.CreateObject("Constants").AddComponent<Constants>();
        var map = TownMaps.LoadDefault();
        var town = TownBuilder.Build(s, map);
        // Level setup detaches the drawn spots from parkingpos, so keep the full list for the guide.
        var spots = town.ParkingPos.Children.ToList();

        var soundObj = s.CreateObject("SoundManager");
        var sounds = Sounds.For(s.Runtime);
        // Both sources have a spatial blend of 0, so distance from the listener does not change
        // their loudness. Only source2 loops, which keeps a continuous sound apart from single
        // clips.
        var sound = soundObj.AddComponent(new SoundManager
        {
            source1 = soundObj.AddComponent(new AudioSource { SpatialBlend = 0, Volume = 0.8f }),
            source2 = soundObj.AddComponent(new AudioSource { SpatialBlend = 0, Volume = 0.9f, Loop = true }),
            buttonclick = sounds.ButtonClick,
            HornSoundclip = sounds.Horn,
        });

        var maincam = s.CreateObject("maincam");
        maincam.Transform.Position = new Vector3(0, 20, -30);
        maincam.AddComponent(new Camera { FieldOfView = 60f, Near = 0.2f, Far = 900f });
        maincam.AddComponent<AudioListener>();
        var follow = maincam.AddComponent<SmoothFollow1>();
        // The variable holds the controller component, not its object, which is why ParkingLook is
        // added through rig.Object at the end of Build.
        var rig = s.CreateObject("CameraRig").AddComponent(new CameraController { smooth = follow, maincam = maincam });

        // The panel has to exist before the HUD because the HUD builder takes it as an argument.
        // Its own references to HUD objects stay unset until the assignments that follow.
        var panelObj = s.CreateObject("GameControl");
        var panel = panelObj.AddComponent(new GameControl { sound = sound });
        var hud = GameplayHud.Build(s, panel, rig);
        panel.gearDrive = hud.GearDrive;
        panel.gearReverse = hud.GearReverse;
        panel.controldialoge = hud.ControlMode;
        panel.rateus_dialog = hud.Rate;
        panel.steercontrols = hud.SteerControls;
        panel.pauseDialoge = hud.Pause;
        panel.ObjectiveDialoge = hud.Objective;
        panel.HeadLightOnBtn = hud.HeadLightOn;
        panel.HeadLightOffBtn = hud.HeadLightOff;

        // The outcome object is created before the timer, fail text, crash view and buses because
        // each of them is given this same instance to work with.
        var outcome = s.CreateObject("GameComplete").AddComponent(new GameCompleteScript
        {
            LevelCompDialog = hud.Complete,
            LevelFailDialog = hud.Fail,
            TimeUpDialog = hud.TimeUp,
            rateus_dailog = hud.Rate,
        });
        var timer = s.CreateObject("Timer").AddComponent(new TimeerScript { time = hud.Clock, gamecond = outcome, controls = hud.Controls });
        hud.Fail.AddComponent(new FailReason { title = hud.FailTitle, body = hud.FailBody, timer = timer, gamecond = outcome });
        s.CreateObject("CrashView").AddComponent(new CrashView
        {
            gamecond = outcome,
            maincam = maincam,
            smooth = follow,
            controls = hud.Controls,
            marker = CrashMarker(s),
            outline = CrashOutline(s),
        });

        // Level setup runs when it is created, so it comes before the bus spawner in every case.
        s.CreateObject("LevelManager").AddComponent(new LevelManager
        {
            objectivedialoge = hud.Objective,
            parkingpos = town.ParkingPos,
            cashtext = hud.Cash,
        });

        // A spot without a "passenger" child contributes an empty sequence, and children without a
        // movement component are skipped, so spots of either kind need no special handling. Each
        // walker gets the same cash labels from the HUD.
        foreach (var walker in spots.SelectMany(spot => spot.FindChild("passenger")?.Children ?? []))
        {
            var m = walker.GetComponent<characterMovement>();
            if (m is null) continue;
            m.dollar = hud.CashPopUp;
            m.cashtext = hud.Cash;
        }

        var managerObj = s.CreateObject("VehicleManager");
        // Each catalogue entry becomes one bus, and its parking detector is wired here. Only
        // HeadLights belongs to the individual bus; the other references are shared by them all.
        // The null-forgiving operator does no check, so a bus built without a checkparking
        // component would stop the scene build at the first assignment.
        foreach (var spec in BusCatalog.All)
        {
            var bus = BusFactory.Build(s, managerObj, spec);
            var detector = bus.GetComponent<checkparking>()!;
            detector.parkingbar = hud.ParkingBar;
            detector.controls = hud.Controls;
            detector.gamecond = outcome;
            detector.campos = rig;
            detector.controllers = panel;
            detector.rain = town.Rain;
            detector.directionalLight = town.Sun;
            detector.headLightBtn = hud.HeadLightOn;
            detector.HeadLights = bus.FindChild("HeadLight");
        }
        // The manager component goes on after the loop, so the buses are built and their detectors
        // wired before it exists. ServiceVan then reads the component back, so these two lines
        // cannot be swapped.
        managerObj.AddComponent(new VehicleManager { campos = rig, controls = panel, buspos = town.BusPos });
        ServiceVan.Add(s, map, managerObj.GetComponent<VehicleManager>()!, rig);

        var guide = s.CreateObject("Guide");
        guide.AddComponent(new SpotGuide
        {
            label = hud.Guide,
            toast = hud.Toast,
            spots = spots,
            manager = managerObj,
            arrow = GuideArrow(guide),
            map = map,
            marks = RouteMarks.Build(guide, 14),
            minimap = hud.Route.Sketch,
        });
        var bayTarget = guide.AddComponent(new BayTarget { spots = spots, manager = managerObj });
        guide.AddComponent(new PathGuide { spots = spots, manager = managerObj });
        // The parking view needs both the camera rig and the bay target, so it is added after
        // both.
        rig.Object.AddComponent(new ParkingLook { cams = rig, bay = bayTarget });
    }

    /// <summary>
    /// One glow for the ring, beam, pointer and outline edges, so a colour change here applies to
    /// the whole crash display.
    /// </summary>
    private static readonly Material CrashGlow = new(new Rgba(1f, 0.2f, 0.12f)) { Emissive = new Rgba(1f, 0.18f, 0.08f), Specular = 0 };

    /// <summary>A glowing ring on the ground at the contact point, with a thin beam of light above it.</summary>
    private static SceneObject CrashMarker(Scene s)
    {
        var marker = s.CreateObject("CrashMarker");
        var ring = marker.CreateChild("Ring");
        ring.Transform.LocalScale = new Vector3(1.6f, 0.04f, 1.6f);
        ring.AddComponent<MeshRenderer>().SetShape(PrimitiveShape.Cylinder).Material = CrashGlow;
        var beacon = marker.CreateChild("Beacon");
        beacon.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        beacon.Transform.LocalScale = new Vector3(0.12f, 5f, 0.12f);
        beacon.AddComponent<MeshRenderer>().SetShape(PrimitiveShape.Cylinder).Material = CrashGlow;
        var tip = marker.CreateChild("Pointer");
        // Taking the shapes as one unit tall, the beam spans heights 0 to 5 and the cone spans 5.0
        // to 6.2, so the two meet. The half turn about X points the cone down at the contact
        // point. Change the beam's height and this offset together.
        tip.Transform.LocalPosition = new Vector3(0, 5.6f, 0);
        tip.Transform.LocalEulerAngles = new Vector3(180, 0, 0);
        tip.Transform.LocalScale = new Vector3(0.9f, 1.2f, 0.9f);
        tip.AddComponent<MeshRenderer>().SetShape(PrimitiveShape.Cone).Material = CrashGlow;
        marker.SetActive(false);
        return marker;
    }

    /// <summary>Twelve glowing edges, laid round the obstacle that was hit.</summary>
    private static SceneObject CrashOutline(Scene s)
    {
        var outline = s.CreateObject("CrashOutline");
        // A box has four edges along each of three axes, hence twelve. They get no position or
        // size here; the crash view receives the outline object.
        for (int i = 0; i < 12; i++) outline.CreateChild("Edge").AddComponent<MeshRenderer>().SetShape(PrimitiveShape.Box).Material = CrashGlow;
        outline.SetActive(false);
        return outline;
    }

    /// <summary>A glowing arrow that floats above the bus and points at the active spot.</summary>
    private static SceneObject GuideArrow(SceneObject parent)
    {
        var glow = new Material(new Rgba(1f, 0.72f, 0.1f)) { Emissive = new Rgba(0.9f, 0.55f, 0.05f) };
        var arrow = parent.CreateChild("arrow");
        var head = arrow.CreateChild("head");
        head.Transform.LocalPosition = new Vector3(0, 0, 0.9f);
        // The quarter turn lays the cone along Z, so the arrow points down its parent's forward
        // axis. Scale applies before rotation: 1.1 is the head's length and 0.5 its thickness.
        // With unit shapes the shaft ends at 0.7 and the head starts at 0.35, so they overlap
        // without a gap.
        head.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        head.Transform.LocalScale = new Vector3(1.3f, 1.1f, 0.5f);
        head.AddComponent<MeshRenderer>().SetShape(PrimitiveShape.Cone).Material = glow;
        var shaft = arrow.CreateChild("shaft");
        shaft.Transform.LocalScale = new Vector3(0.45f, 0.25f, 1.4f);
        shaft.AddComponent<MeshRenderer>().SetShape(PrimitiveShape.Box).Material = glow;
        arrow.SetActive(false);
        return arrow;
    }
}
