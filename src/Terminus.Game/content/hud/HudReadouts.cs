using System.Globalization;
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Engine.UI;
using Terminus.Game.content.buses;
using Terminus.Game.driving;
using Terminus.Game.level;
using Terminus.Game.state;

namespace Terminus.Game.content.hud;

/// <summary>
/// The speedometer in km/h, and the gear box's letter kept true to the bus's motion: when the bus starts rolling
/// backwards under reverse the box turns to R, when it moves off any other way it turns back to D. It changes
/// the letter through the gear button's own operation, so the gear button keeps working between those moments.
/// </summary>
public sealed class DashReadout : Behaviour
{
    public Text? speed;
    public GameControl? panel;

    /// <summary>Speed along the bus below which it counts as standing, in metres per second.</summary>
    public const float StandingSpeed = 0.3f;

    private static readonly string[] Numbers = Enumerable.Range(0, 300).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private CarUserControl? bound;
    private RigidBody? body;
    private int shownKmh = -1;
    private Motion last = Motion.Standing;
    private VehicleSwitch? vehicles;
    private bool lookedForVehicles;

    private VehicleSwitch? Switch()
    {
        if (!lookedForVehicles) (vehicles, lookedForVehicles) = (Scene.FindComponent<VehicleSwitch>(), true);
        return vehicles;
    }

    private enum Motion { Standing, Forward, Reversing }

    protected override void OnFrame()
    {
        var pedals = panel?.VehicleControls;
        if (pedals is null) return;
        if (pedals != bound)
        {
            bound = pedals;
            body = pedals.Object.GetComponent<RigidBody>();
            last = Motion.Standing;
        }
        if (body is null) return;
        // Free drive's truck, while it is the one driven, shows its own speed.
        var driven = Switch()?.DrivenBody ?? body;
        var v = driven.Velocity;
        float along = Vector3.Dot(v, driven.Object.Transform.Forward);

        int kmh = Math.Min(Numbers.Length - 1, (int)MathF.Round(v.Length() * 3.6f));
        if (speed is not null && kmh != shownKmh)
        {
            shownKmh = kmh;
            speed.Content = Numbers[kmh];
        }

        var now = along < -StandingSpeed && pedals.ApplyRace < 0 ? Motion.Reversing
            : MathF.Abs(along) > StandingSpeed ? Motion.Forward
            : Motion.Standing;
        if (now == last) return;
        last = now;
        if (now == Motion.Standing) return;
        bool showsReverse = panel!.GearNo == 1;
        if (showsReverse != (now == Motion.Reversing)) panel.GearPress();
    }
}

/// <summary>
/// What the strip under the clock says: in a career level the parking bar, shown only while the bus stands on a
/// bay's marks; in free drive a "FREE DRIVE" tag. Free drive has no objective, so it opens with the steering
/// choice (which starts its clock), retitled to say what free drive is, and shows the player's cash.
/// </summary>
public sealed class DriveStatus : Behaviour
{
    public GameControl? panel;
    public SceneObject? barBack;
    public Image? bar;
    public Text? barLabel;
    public SceneObject? freeTag;
    public SceneObject? modeDialog;
    public Text? modeTitle;
    public Text? modeBody;
    public string freeDriveBody = "";
    public Text? cash;

    private CarUserControl? bound;
    /// <summary>How far the bus's centre may stand from a bay it has touched for the bar to stay up, in metres.</summary>
    public const float NearBay = 9f;

    private checkparking? detector;
    private level.SpotGuide? guide;
    private bool guideSought;
    private SceneObject? front, rear;
    private LineUpHint.Moves shown;
    private bool lining;
    private readonly char[] words = new char[LineUpHint.MaxLength];

    protected override void OnStart()
    {
        if (Constants.ModeSelection) return;
        freeTag?.SetActive(true);
        if (cash is not null) cash.Content = Runtime.Store.GetInt("cash").ToString(CultureInfo.InvariantCulture);
        if (modeTitle is not null) modeTitle.Content = "Free drive";
        if (modeBody is not null) modeBody.Content = freeDriveBody;
        if (!Constants.starttime) modeDialog?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (!Constants.ModeSelection || barBack is null || bar is null) return;
        var pedals = panel?.VehicleControls;
        if (pedals != bound)
        {
            bound = pedals;
            detector = pedals?.Object.GetComponent<checkparking>();
            front = pedals?.Object.FindChild(BusFactory.FrontSensorName);
            rear = pedals?.Object.FindChild(BusFactory.RearSensorName);
        }
        int flags = detector?.FlagsUp ?? 0;
        // Once the bus has touched a bay's marks, or stands alongside the one it is sent to, the bar stays up while it
        // manoeuvres there, so the words can say which way to go even with no sensor on its pad: a bus stopped half
        // a metre off in the box touches none of them.
        // Looked for once: the search walks the whole scene.
        if (!guideSought) (guide, guideSought) = (Object.Scene.FindComponent<level.SpotGuide>(), true);
        var target = detector?.CurrentSpot ?? (guide is null ? null : level.SpotGuide.SpotOf(guide.spots));
        bool near = detector is not null && target is not null && target.GetChild(0) is { ActiveInHierarchy: true }
            && Vector3.DistanceSquared(target.Transform.Position, detector.Object.Transform.Position) < NearBay * NearBay;
        bool show = flags > 0 || bar.FillAmount > 0f || near;
        if (barBack.ActiveSelf != show) barBack.SetActive(show);
        // Short of all four marks the bar says which way each end still has to go; on them it fills.
        bool nowLining = flags < 4 && bar.FillAmount <= 0f;
        if (barLabel is null) return;
        if (nowLining && target is { } spot && front is not null && rear is not null)
        {
            var moves = LineUpHint.Measure(spot.Transform.InverseTransformPoint(front.Transform.Position),
                spot.Transform.InverseTransformPoint(rear.Transform.Position));
            if (lining && moves == shown) return;
            lining = true;
            shown = moves;
            barLabel.SetContent(words.AsSpan(0, LineUpHint.Write(moves, words)));
            return;
        }
        if (nowLining == lining) return;
        lining = nowLining;
        barLabel.Content = nowLining ? "LINE UP WITH THE MARKS" : "PARKING";
    }
}
