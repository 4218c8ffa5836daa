/*
 * Builds a one-bus mission scene in code and lets tests play it by calling the trigger handlers
 * directly instead of steering the bus into place. Create resets the static level state, fills the
 * store and starts a host that calls Build with the new scene. Build makes the objects and wires
 * the components to each other; names, tags and child order matter, because tests find things by
 * them. After that Enter and Leave pass a spot's colliders to the detector, and Frames gives the
 * game time to react.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Navigation;
using Terminus.Engine.Physics;
using Terminus.Engine.Platform;
using Terminus.Engine.Rendering;
using Terminus.Engine.Storage;
using Terminus.Engine.UI;
using Terminus.Game.camera;
using Terminus.Game.content;
using Terminus.Game.driving;
using Terminus.Game.level;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.level;

/// <summary>
/// A small gameplay scene with the real level components: one bus, two candidate spots with three
/// waiting passengers each, the bar, the panel and the outcome dialogs. Triggers are fed by hand.
/// </summary>
internal sealed class MissionRig
{
    /// <summary>
    /// Rt and Log are set only once the host has started, after Build has run, so Build has to
    /// reach the runtime through the scene. Build fills in the other fields.
    /// </summary>
    public Runtime Rt = null!;
    public MemoryLogSink Log = null!;
    public SceneObject Bus = null!, Controls = null!, ParkingPos = null!, Rain = null!, HeadLights = null!, HeadLightBtn = null!;
    public SceneObject CompDialog = null!, FailDialog = null!, RateDialog = null!, Objective = null!, Dollar = null!;
    public checkparking Detector = null!;
    public Image Bar = null!;
    public GameCompleteScript Outcome = null!;
    public LevelManager Level = null!;
    public CarUserControl Pedals = null!;
    public DirectionalLight Sun = null!;
    public Text Cash = null!;
    public SceneObject Traffic = null!;

    /// <summary>
    /// Mode and level number are in place before the host starts, because the level is set up from
    /// them. The seed decides which spots are drawn, so the same seed gives the same pair.
    /// </summary>
    public static MissionRig Create(int level = 5, bool career = true, int spots = 2, int seed = 1)
    {
        ClassLevelState.ResetAll();
        Constants.ModeSelection = career;
        var r = new MissionRig();
        var store = new MemoryProgressStore();
        store.SetInt("levelno", level);
        var host = GameHost.Start(s => r.Build(s, spots), seed, store);
        r.Rt = host.Runtime;
        r.Log = host.LogLines;
        return r;
    }

    private void Build(Scene s, int spots)
    {
        AdSettings.AddAdsManager(s);
        s.CreateObject("Constants").AddComponent<Constants>();
        var canvas = s.CreateObject("canvas");
        Cash = canvas.CreateChild("cash").AddComponent<Text>();
        Objective = Dialog(canvas, "objective");
        CompDialog = Dialog(canvas, "complete");
        FailDialog = Dialog(canvas, "fail");
        RateDialog = Dialog(canvas, "rate");
        Controls = canvas.CreateChild("controls");
        Bar = canvas.CreateChild("bar").AddComponent(new Image { FillAmount = 0 });
        Dollar = canvas.CreateChild("dollar");
        Dollar.AddComponent<Animation>().AddClip(AnimationClips.PopUp(), makeDefault: true);
        HeadLightBtn = canvas.CreateChild("headlightbtn");
        HeadLightBtn.AddComponent<Animation>().AddClip(AnimationClips.Pulse(), makeDefault: true);

        var sunObj = s.CreateObject("sun");
        Sun = sunObj.AddComponent<DirectionalLight>();
        Rain = s.CreateObject("rain");
        Rain.SetActive(false);

        ParkingPos = s.CreateObject("parkingpos");
        // Counts passengers across all the spots, so that names never repeat: two spots give p0 to
        // p5, and the bus later gets six riders with the same names.
        int n = 0;
        for (int i = 0; i < spots; i++)
        {
            var spot = ParkingPos.CreateChild("spot" + i);
            spot.Transform.Position = new Vector3(i * 30, 0, 0);
            // Must stay the first child, with marker1 second: Triggers reads child 0, and tests
            // look for the sign's sprite on child 1.
            var m0 = spot.CreateChild("marker0");
            for (int k = 1; k <= 4; k++)
            {
                var t = m0.CreateChild("t" + k);
                t.Tag = "park" + k;
                t.AddComponent(new BoxCollider { IsTrigger = true });
            }
            spot.CreateChild("marker1").AddComponent(new SpriteRenderer { Sprite = GameSprites.Load(s.Runtime, GameSprites.ParkingSign) });
            spot.CreateChild("drop").Transform.LocalPosition = new Vector3(5, 0, 0);
            var group = spot.CreateChild("passenger");
            for (int k = 0; k < 3; k++)
            {
                var p = group.CreateChild("p" + n++);
                p.AddComponent<Animation>().AddClip(AnimationClips.Walk(), makeDefault: true);
                // Walkers start disabled; boarding enables them one at a time, and that is what
                // tests watch for.
                p.AddComponent(new characterMovement { Enabled = false, dollar = Dollar, cashtext = Cash });
            }
            // Each spot starts hidden, so one that is showing later was shown by the level setup
            // or by a test.
            spot.SetActive(false);
        }

        // The spots are finished by now; in a career level the setup takes the two it draws out of
        // ParkingPos.
        Level = s.CreateObject("level").AddComponent(new LevelManager { parkingpos = ParkingPos, objectivedialoge = Objective, cashtext = Cash });
        Outcome = s.CreateObject("outcome").AddComponent(new GameCompleteScript { LevelCompDialog = CompDialog, LevelFailDialog = FailDialog, rateus_dailog = RateDialog });

        var maincam = s.CreateObject("maincam");
        var follow = maincam.AddComponent<SmoothFollow1>();
        var rig = s.CreateObject("rig").AddComponent(new CameraController { smooth = follow, maincam = maincam });
        var panel = s.CreateObject("panel").AddComponent(new GameControl());

        Bus = s.CreateObject("bus");
        Bus.Tag = "Player";
        var campos = Bus.CreateChild("campos");
        for (int i = 0; i < 5; i++) campos.CreateChild("cp" + i);
        HeadLights = Bus.CreateChild("HeadLight");
        HeadLights.SetActive(false);
        Bus.CreateChild("backlights").SetActive(false);
        Bus.CreateChild("door").Tag = "door";
        var riders = Bus.CreateChild("Passenger");
        // One hidden rider for each walker, under the same name, so the names noted at boarding
        // can tell which rider to show when alighting.
        for (int i = 0; i < n; i++)
        {
            var rider = riders.CreateChild("p" + i);
            rider.AddComponent<PassengerDropMovement>();
            rider.SetActive(false);
        }
        // Disabled, so it does not drive the bus, yet the brake value written to it can still be
        // read.
        Pedals = Bus.AddComponent(new CarUserControl { Enabled = false });
        Detector = Bus.AddComponent(new checkparking
        {
            parkingbar = Bar.Object,
            controls = Controls,
            gamecond = Outcome,
            campos = rig,
            controllers = panel,
            rain = Rain,
            directionalLight = Sun,
            headLightBtn = HeadLightBtn,
            HeadLights = HeadLights,
        });
        panel.setDefaultControls(Bus);

        Traffic = s.CreateObject("car");
        Traffic.Tag = "trafic";
        Traffic.AddComponent(new BoxCollider { IsTrigger = true });
        // Speed 3 differs from the 5 a car has after a contact ends, so a test can tell that value
        // from the starting one.
        Traffic.AddComponent(new NavigationAgent { speed = 3 });
    }

    private static SceneObject Dialog(SceneObject parent, string name)
    {
        var d = parent.CreateChild(name);
        d.SetActive(false);
        return d;
    }

    /// <summary>The spot drawn first: the pick-up stop (it stays in the scene, detached from parkingpos).</summary>
    public SceneObject PickUp => Rt.Scenes.Current!.Roots.Single(o => o.Name.StartsWith("spot", StringComparison.Ordinal) && o.ActiveSelf);

    /// <summary>
    /// Yields the colliders in creation order, so index 0 is the one tagged park1 and index 3 is
    /// park4.
    /// </summary>
    public static IEnumerable<Collider> Triggers(SceneObject spot) =>
        spot.GetChild(0)!.Children.Select(c => c.GetComponent<Collider>()!);

    /// <summary>
    /// Begins contact with the first count triggers only; 3 leaves the last one untouched, which is
    /// one too few to fill the bar.
    /// </summary>
    public void Enter(SceneObject spot, int count = 4)
    {
        foreach (var t in Triggers(spot).Take(count)) Detector.TriggerBegin(t);
    }

    /// <summary>
    /// The index counts from zero, so 2 leaves the trigger tagged park3.
    /// </summary>
    public void Leave(SceneObject spot, int which) => Detector.TriggerEnd(Triggers(spot).ElementAt(which));

    public void Frames(int n) => Rt.RunFrames(n);
}
