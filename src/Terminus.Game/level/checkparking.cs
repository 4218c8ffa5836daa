/*
 * Turns trigger contacts and frame updates on the bus into a two-stage mission. Trigger callbacks
 * raise and lower four bay flags; once all four are up, the frame step fills the bar, and a full
 * bar counts as a pick-up or a drop-off depending on passengerloaded. A pick-up starts the waiting
 * walkers one by one, and each that boards raises the static passengerloadcount from
 * characterMovement. When that reaches LevelManager.passenger the final spot opens, and a full bar
 * there shows the riders and completes the level. The collision callback can fail the level
 * instead.
 */
using System.Collections;
using Terminus.Engine;
using Terminus.Engine.Navigation;
using Terminus.Engine.Physics;
using Terminus.Engine.Rendering;
using Terminus.Engine.Routines;
using Terminus.Engine.UI;
using Terminus.Game.camera;
using Terminus.Game.driving;
using Terminus.Game.state;

namespace Terminus.Game.level;

/// <summary>
/// The parking detector on the bus: decides when the bus stands precisely in a bay, fills the bar,
/// and runs the mission from pick-up to drop-off; also the bus's contact rules with the town.
/// </summary>
public sealed class checkparking : Behaviour
{
    private bool park1, park2, park3, park4;
    public SceneObject? parkingbar;
    public SceneObject? controls;
    /// <summary>
    /// True while the bar is filling; leaving a bay trigger or filling the bar clears it.
    /// </summary>
    private bool parkingcomplete;
    private SceneObject? parkingobj;
    public GameCompleteScript? gamecond;
    private SceneObject? passenger;
    public static bool parksucces;
    /// <summary>
    /// Raised by characterMovement as a walker boards. Being static it outlives the scene, so
    /// OnStart sets it back to 0.
    /// </summary>
    public static int passengerloadcount;
    /// <summary>
    /// Latch that lets one stop start the bar only once; leaving a bay trigger or finishing a
    /// pick-up re-arms it.
    /// </summary>
    private bool done;
    public CameraController? campos;
    private bool passengerloaded;
    /// <summary>
    /// Set by a pick-up so that the following frame gives the controls back.
    /// </summary>
    private bool done1;
    public GameControl? controllers;
    private int passengernum;
    /// <summary>
    /// Names of the walkers sent to the bus, in order; charcatersActive looks up the matching
    /// riders by them.
    /// </summary>
    public string?[] passengersName = [];
    public SceneObject? rain;
    public DirectionalLight? directionalLight;
    public SceneObject? headLightBtn;
    public SceneObject? HeadLights;
    private int count;

    /// <summary>Bar fill added per frame while parked; twenty frames fill it.</summary>
    private const float FillStep = 0.05f;

    /// <summary>The spot whose "park" trigger the bus entered last (for guidance and tests).</summary>
    public SceneObject? CurrentSpot => parkingobj;

    /// <summary>How many of the four bay triggers the bus is inside.</summary>
    public int FlagsUp => (park1 ? 1 : 0) + (park2 ? 1 : 0) + (park3 ? 1 : 0) + (park4 ? 1 : 0);

    public bool PassengersLoaded => passengerloaded;

    protected override void OnStart()
    {
        passengerloaded = false;
        passengerloadcount = 0;
        parksucces = false;
        // Sized once here, so LevelManager.passenger must already hold this level's count when the
        // behaviour starts.
        passengersName = new string?[LevelManager.passenger];
    }

    protected override void OnFrame()
    {
        // Only the frame step waits for a mode; the trigger callbacks still record bay flags
        // before that.
        if (!Constants.ModeSelection) return;
        var bar = parkingbar?.GetComponent<Image>();

        if (park1 && park2 && park3 && park4 && !done)
        {
            done = true;
            parkingcomplete = true;
        }

        if (parkingcomplete)
        {
            // Filling and finishing are separate branches, so a bar that reaches 1 is acted on in
            // the next frame.
            if (bar!.FillAmount < 1f)
            {
                bar.FillAmount += FillStep;
            }
            else if (bar.FillAmount == 1f)
            {
                parkingcomplete = false;
                // With the flags down, the bus has to enter all four triggers again before another
                // stop can count.
                park1 = park2 = park3 = park4 = false;
                bar.FillAmount = 0;
                if (passengerloaded)
                {
                    StartRoutine(charcatersActive());
                    controls!.SetActive(false);
                    controllers!.BreakButtonPressed();
                    campos!.RotateCam(Object);
                    StartRoutine(gamecolpete());
                    passengerloaded = false;
                }
                else
                {
                    campos!.SetDefaultCam(Object);
                    parksucces = true;
                    done1 = true;
                }
            }
        }

        // With three passengers this first holds when the third has boarded. The parksucces test
        // keeps it out of the frame in which a pick-up has just succeeded.
        if (passengerloadcount >= LevelManager.passenger && !parksucces)
        {
            passengerloaded = true;
            // Career mode on a level outside 1 to 15 sets no level up and has no final spot: the step stops here.
            if (LevelManager.lastparking is null) return;
            LevelManager.lastparking.SetActive(true);
        }

        // Runs in the same frame as the pick-up: controls go off here, and the done1 branch turns
        // them on in the next frame, while the walkers are still being started.
        if (parksucces)
        {
            StartRoutine(characterDelay());
            parkingobj!.GetChild(0)!.SetActive(false);
            parkingobj.GetChild(1)!.SetActive(false);
            controls!.SetActive(false);
            done = false;
            parksucces = false;
        }
        else if (done1)
        {
            done1 = false;
            controls!.SetActive(true);
        }
    }

    protected override void OnTriggerBegin(Collider other)
    {
        var o = other.Object;
        if (SetParkFlag(o.Tag, true))
        {
            // The trigger sits two levels below its spot, whose children include the markers
            // hidden after a pick-up and the "passenger" group.
            parkingobj = o.Parent?.Parent;
            return;
        }
        if (o.CompareTag("trafic"))
        {
            o.GetComponent<NavigationAgent>()!.speed = 0;
            return;
        }
        // The ActiveSelf test keeps a second rain trigger from starting another RainStop while it
        // is already raining.
        if (o.CompareTag("rain") && rain is not null && !rain.ActiveSelf)
        {
            if (!HeadLights!.ActiveSelf) headLightBtn!.GetComponent<Animation>()!.Play();
            rain.SetActive(true);
            directionalLight!.ShadowStrength = 0;
            directionalLight.Intensity = 0;
            StartRoutine(RainStop());
        }
    }

    protected override void OnTriggerEnd(Collider other)
    {
        var o = other.Object;
        if (o.CompareTag("trafic"))
        {
            // Restores a fixed speed of 5, not the speed the agent had before it was stopped.
            o.GetComponent<NavigationAgent>()!.speed = 5;
            return;
        }
        if (SetParkFlag(o.Tag, false))
        {
            // Losing one trigger cancels the stop: the bar returns to 0 and filling restarts only
            // when all four flags are up again.
            done = false;
            parkingcomplete = false;
            parkingbar!.GetComponent<Image>()!.FillAmount = 0;
        }
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        // The tag may be on the object hit or on the particular collider touched; either one fails
        // the level.
        if (!collision.Other.CompareTag("Finish") && !collision.OtherCollider.Object.CompareTag("Finish")) return;
        var body = Object.GetComponent<RigidBody>();
        // The dot product is the speed along the bus's nose: rolling back at 2 gives -2 and counts
        // as reversing, while -0.2 is treated as standing still.
        bool reversing = body is not null && System.Numerics.Vector3.Dot(body.Velocity, Transform.Forward) < -0.3f;
        gamecond!.NoteCrash(collision.OtherCollider.Object, collision.Point, collision.Normal, reversing);
        gamecond.LevelFail();
    }

    // Tests drive the contact rules without a physics world.
    internal void TriggerBegin(Collider other) => OnTriggerBegin(other);
    internal void TriggerEnd(Collider other) => OnTriggerEnd(other);
    internal void CollisionBegin(Collision c) => OnCollisionBegin(c);

    /// <summary>
    /// Returns whether the tag belongs to a bay trigger, so callers can tell a parking contact from
    /// the others; other tags change no flag.
    /// </summary>
    private bool SetParkFlag(string tag, bool value)
    {
        switch (tag)
        {
            case "park1": park1 = value; return true;
            case "park2": park2 = value; return true;
            case "park3": park3 = value; return true;
            case "park4": park4 = value; return true;
            default: return false;
        }
    }

    private IEnumerator gamecolpete()
    {
        yield return Wait.Seconds(1.5f);
        gamecond!.LevelComplete();
    }

    private IEnumerator RainStop()
    {
        yield return Wait.Seconds(30f);
        rain!.SetActive(false);
        directionalLight!.ShadowStrength = 1;
        directionalLight.Intensity = 0.8f;
    }

    /// <summary>
    /// Starts one walker, waits 0.3 s, then restarts itself for the next. With three passengers,
    /// count goes 0, 1, 2 and then back to 0, ready for another pick-up. A missing walker or
    /// movement script ends the chain early.
    /// </summary>
    private IEnumerator characterDelay()
    {
        passenger = parkingobj?.FindChild("passenger");
        var walker = passenger?.GetChild(count);
        if (walker is null || count >= passengersName.Length) yield break;
        passengersName[count] = walker.Name;
        var movement = walker.GetComponent<characterMovement>();
        if (movement is null) yield break;
        movement.Enabled = true;
        yield return Wait.Seconds(0.3f);
        count += 1;
        if (count < LevelManager.passenger) StartRoutine(characterDelay());
        else count = 0;
    }

    /// <summary>
    /// Shows the riders inside the bus 0.1 s apart, in the order their walkers were sent, and stops
    /// at the first name or rider it cannot find.
    /// </summary>
    private IEnumerator charcatersActive()
    {
        yield return Wait.Seconds(0.1f);
        string? name = passengernum < passengersName.Length ? passengersName[passengernum] : null;
        var rider = name is null ? null : Object.FindChild("Passenger")?.FindChild(name);
        if (rider is null) yield break;
        rider.SetActive(true);
        passengernum += 1;
        if (passengernum < LevelManager.passenger) StartRoutine(charcatersActive());
        else passengernum = 0;
    }

    internal static void ResetStatics()
    {
        parksucces = false;
        passengerloadcount = 0;
    }
}
