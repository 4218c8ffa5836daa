/*
 * Boots a whole game runtime on an in-memory store, moves the bus by script or lets the autopilot
 * drive, and reads back what the guidance shows. Driving builds on Start and taps away the two
 * opening dialogs; the turn test sets up its own runtime because there the autopilot has to be the
 * input device. The guidance reacts only as frames run, so a test changes the scene, runs a few
 * frames and then asserts. Level state is static, so it is reset before a runtime is created, and
 * the shared collection keeps these tests from running in parallel with others that touch it.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Physics;
using Terminus.Engine.Platform;
using Terminus.Engine.Rendering;
using Terminus.Engine.Storage;
using Terminus.Engine.UI;
using Terminus.Game.content.town;
using Terminus.Game.level;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.level;

/// <summary>The route guidance on the real gameplay scene: the card, the road marks and the minimap.</summary>
[Collection("ClassLevel")]
public class GuideTests
{
    /// <summary>
    /// The reset comes before anything else because static level state outlives a test; the mode is
    /// set after it so that the argument wins. The fixed seed makes random draws repeat from run to
    /// run. The returned device is the very one the runtime reads, so holding a key on it is what
    /// presses that key in the game.
    /// </summary>
    private static (Runtime rt, ScriptedInputDevice keys) Start(int level, bool career = true)
    {
        ClassLevelState.ResetAll();
        var store = new MemoryProgressStore();
        store.SetInt("levelno", level);
        store.SetInt("unlocklevelno", level);
        Constants.ModeSelection = career;
        var keys = new ScriptedInputDevice();
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = 11,
            Log = new Log(),
            Store = store,
            Input = keys,
            Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
        });
        rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
        rt.RunFrames(3);
        return (rt, keys);
    }

    /// <summary>
    /// Two frames down and two frames up let the game see both the press and the release. Without
    /// the frames after the release, tapping the same key twice in a row could pass for one long
    /// press.
    /// </summary>
    private static void Tap(Runtime rt, ScriptedInputDevice keys, Key k)
    {
        keys.Hold(k);
        rt.RunFrames(2);
        keys.Release(k);
        rt.RunFrames(2);
    }

    /// <summary>Level 1 past its opening dialogs (objective, then the buttons steering), the bus on the road.</summary>
    private static (Runtime rt, ScriptedInputDevice keys, Scene scene) Driving()
    {
        var (rt, keys) = Start(level: 1);
        // The order matters: Enter answers the objective dialog, and Digit2 is the choice made in
        // the steering dialog that follows it.
        Tap(rt, keys, Key.Enter);
        Tap(rt, keys, Key.Digit2);
        return (rt, keys, rt.Scenes.Current!);
    }

    /// <summary>The route card's line of words.</summary>
    private static Text Card(Scene scene) => scene.AllObjects().Single(o => o.Name == "routecard").FindChild("guide")!.GetComponent<Text>()!;

    /// <summary>
    /// Through the first turn of level 1 the card holds the driver straight (or tells them to slow down), says when
    /// to steer, then to unwind, and then goes back to the route; the driver is the autopilot, which drives by the keys.
    /// </summary>
    [Fact]
    public void Through_a_turn_the_card_counts_down_to_the_steer_then_says_to_unwind_and_moves_on()
    {
        ClassLevelState.ResetAll();
        // The autopilot is passed as the runtime's Input, so it has to exist before the runtime
        // does and can be attached only afterwards.
        var driver = new Terminus.Game.driving.Autopilot(new ScriptedInputDevice());
        var store = new MemoryProgressStore();
        store.SetInt("levelno", 1);
        store.SetInt("unlocklevelno", 1);
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = 5,
            Store = store,
            Input = driver,
            Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
        });
        driver.Attach(rt);
        GameStart.Begin(rt, new StartRequest { Level = 1 });
        // Card throws unless exactly one "routecard" is in the current scene, so the game gets a
        // second to reach the gameplay scene first.
        rt.RunFor(1f);
        var card = Card(rt.Scenes.Current!);
        var said = new List<string>();
        Rgba steerColour = default;
        // At most 5400 frames, or 90 seconds of driving. If the expected words never come, the
        // loop simply ends and the assertion below prints everything the card said.
        for (int i = 0; i < 60 * 90; i++)
        {
            rt.Frame(1f / 60f);
            // Only changes are recorded: words that stay up for forty frames give one entry, while
            // words that come back later give a new one.
            if (said.Count > 0 && said[^1] == card.Content) continue;
            said.Add(card.Content);
            if (card.Content.StartsWith("Steer right now")) steerColour = card.Color;
            // Stops at the first words after "Straighten up", so the list has an entry beyond it
            // and the card still has the colour of those later words when it is checked at the
            // end.
            if (said.Contains("Straighten up") && card.Content != "Straighten up") break;
        }
        // The autopilot comes up to a turn faster than a new driver should, so it may be told to slow down instead.
        int countdown = said.FindIndex(w => w.StartsWith("Keep straight: steer right in") || w == "Slow down: turn right ahead");
        int steer = said.IndexOf("Steer right now");
        int unwind = said.IndexOf("Straighten up");
        // Only the countdown needs its own check against -1. A missing steer or unwind also has
        // index -1, which breaks the chain of comparisons by itself.
        Assert.True(countdown >= 0 && countdown < steer && steer < unwind && unwind < said.Count - 1, string.Join(" | ", said));
        Assert.Equal(SpotGuide.SteerColor, steerColour);
        Assert.Equal(Rgba.White, card.Color);
    }

    /// <summary>Stopped alongside the pickup bay a metre and a half out, on no pad: the bar still comes up and says which way.</summary>
    [Fact]
    public void A_bus_in_its_bay_on_no_pad_is_shown_the_line_up_bar()
    {
        var (rt, keys, scene) = Driving();
        var bus = scene.FindWithTag("Player")!;
        var spot = SpotGuide.SpotOf(scene.FindComponent<SpotGuide>()!.spots)!;
        var bar = scene.AllObjects().Single(o => o.Name == "parkingbarback");
        // Without this the bus would roll on from the place it is about to be put.
        bus.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        bus.Transform.Rotation = spot.Transform.Rotation;
        // The offset is in the bay's own frame: 1.5 to its left and level with it lengthwise, so
        // the bus has to go right and the label must hold a right arrow. The bus keeps its own
        // height rather than taking the spot's.
        bus.Transform.Position = spot.Transform.TransformPoint(new Vector3(-1.5f, 0f, 0f)) with { Y = bus.Transform.Position.Y };
        rt.RunFrames(3);
        Assert.True(bar.ActiveSelf);
        Assert.Contains("\u2192", bar.FindChild("label")!.GetComponent<Text>()!.Content, StringComparison.Ordinal);
    }

    [Fact]
    public void Over_the_centre_line_the_card_says_to_keep_right_and_back_in_lane_it_guides_again()
    {
        var (rt, keys, scene) = Driving();
        var bus = scene.FindWithTag("Player")!;
        var card = Card(scene);
        var inLane = bus.Transform.Position;
        // The starting place and the left direction are taken once, before any move, so both
        // offsets below count from the lane and do not add up.
        var left = -bus.Transform.Right;
        string After(Vector3 at)
        {
            bus.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
            bus.Transform.Position = at;
            rt.RunFrames(3);
            return card.Content;
        }
        // A whole lane width to the left brings the warning on; the second call, only 0.8 from the
        // start, shows that it also clears again.
        Assert.Equal("Keep right: you are over the centre line", After(inLane + left * Terminus.Game.content.Layout.LaneWidth));
        Assert.NotEqual("Keep right: you are over the centre line", After(inLane + left * 0.8f));
    }

    /// <summary>
    /// Positive yaw turns the bus right, towards the kerb, and negative yaw left, towards the
    /// centre line. A yaw of 2 is too small for a warning, which the empty string stands for.
    /// </summary>
    [Theory]
    [InlineData(14f, "Steer a little left: the kerb is close")]
    [InlineData(-20f, "Steer a little right: the centre line is close")]
    [InlineData(2f, "")]
    public void A_bus_heading_out_of_its_lane_is_told_which_way_to_steer_back(float yaw, string words)
    {
        var (rt, keys, scene) = Driving();
        var bus = scene.FindWithTag("Player")!;
        var card = Card(scene);
        var body = bus.GetComponent<RigidBody>()!;
        bus.Transform.Rotation = Angles.FromEuler(0, bus.Transform.Yaw + yaw, 0);
        for (int i = 0; i < 3; i++)
        {
            // Set afresh before each frame, so that each step starts at speed 3 along the nose
            // whatever the previous one did to the velocity.
            body.Velocity = bus.Transform.Forward * 3f;
            rt.RunFrames(1);
        }
        // Both warnings contain "a little", so the row without words rules out either of them.
        if (words.Length > 0) Assert.Equal(words, card.Content);
        else Assert.DoesNotContain("a little", card.Content);
    }

    /// <summary>
    /// A small correction after "the kerb is close" leaves the bus heading a little left, well inside its lane: that
    /// is not yet a drift towards the centre line (the words used to flip from side to side on every tap).
    /// </summary>
    [Theory]
    [InlineData(14f, -7f)]
    [InlineData(-20f, 4f)]
    public void A_correction_after_a_drift_warning_is_not_a_drift_the_other_way(float first, float then)
    {
        var (rt, keys, scene) = Driving();
        var bus = scene.FindWithTag("Player")!;
        var card = Card(scene);
        var body = bus.GetComponent<RigidBody>()!;
        var start = bus.Transform.Position;
        float yaw = bus.Transform.Yaw;
        // Each heading counts from the yaw at the start, not from the last one: 14 and then -7
        // ends 7 to the left of the lane, not 7 to the right. Place and spin are reset too, so
        // that only what the guide remembers of the first warning carries over.
        string Heading(float by)
        {
            bus.Transform.SetPositionAndRotation(start, Angles.FromEuler(0, yaw + by, 0));
            for (int i = 0; i < 3; i++)
            {
                body.Velocity = bus.Transform.Forward * 3f;
                body.AngularVelocity = Vector3.Zero;
                rt.RunFrames(1);
            }
            return card.Content;
        }
        Assert.Contains("a little", Heading(first));
        Assert.DoesNotContain("a little", Heading(then));
    }

    [Fact]
    public void Guide_lines_show_ahead_of_a_bus_creeping_up_to_the_stop_and_not_far_from_it()
    {
        var (rt, keys, scene) = Driving();
        var lines = scene.FindComponent<PathGuide>()!;
        var bus = scene.FindWithTag("Player")!;
        var stop = scene.FindComponent<SpotGuide>()!.spots.First(sp => sp.ActiveSelf);
        // A precondition: the bus must start out of range for the hidden lines to mean anything.
        Assert.True(Vector3.Distance(bus.Transform.Position, stop.Transform.Position) > PathGuide.ShowWithin);
        rt.RunFrames(3);
        Assert.False(lines.Showing);

        // 20 m short of the stop in its lane, standing: both lines run ahead of the front.
        var body = bus.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        // Back 20 along the stop's heading, then 3.5 to its left, which takes the bus out of the
        // bay and into the lane beside it.
        bus.Transform.SetPositionAndRotation(stop.Transform.Position - stop.Transform.Forward * 20f - stop.Transform.Right * 3.5f + new Vector3(0, 0.1f, 0), stop.Transform.Rotation);
        rt.RunFrames(3);
        Assert.True(lines.Showing);
        // In the bus's own frame Z is the distance ahead of its origin, so the limit of 5 leaves
        // room for the front half of the bus.
        foreach (var m in lines.LeftLine.Concat(lines.RightLine))
            Assert.True(bus.Transform.InverseTransformPoint(m.Transform.Position).Z > 5f, $"mark at {m.Transform.Position}");
    }

    [Fact]
    public void The_route_to_the_stop_shows_on_the_road_on_the_minimap_and_in_words_and_M_toggles_the_map()
    {
        var (rt, keys) = Start(level: 1);
        Tap(rt, keys, Key.Enter);
        Tap(rt, keys, Key.Digit2);
        rt.RunFrames(5);
        var scene = rt.Scenes.Current!;
        var guide = scene.FindComponent<SpotGuide>()!;
        var bus = scene.FindWithTag("Player")!;
        var route = guide.Route;
        Assert.True(route.Found);

        var card = scene.AllObjects().Single(o => o.Name == "routecard");
        var words = card.FindChild("guide")!.GetComponent<Text>()!.Content;
        // Any of the three openings will do, so the test does not hang on which stop was drawn.
        Assert.Matches("^(Turn (left|right) at the next|Straight on at the next|Bus stop)", words);

        // Marks lie flat on the route ahead of the bus, pointing along it.
        var shown = guide.marks.Where(m => m.ActiveSelf).ToList();
        Assert.True(shown.Count >= 5, $"{shown.Count} marks");
        int seg = 0;
        float progress = route.Project(bus.Transform.Position, ref seg, out _);
        foreach (var m in shown)
        {
            var p = m.Transform.Position;
            int s = 0;
            // Each mark is projected from segment 0 with a long look-ahead, so its result does not
            // depend on the mark before it.
            float along = route.Project(p, ref s, out float off, lookAhead: 1000f);
            Assert.True(off < 0.05f && along > progress + 5f, $"mark at {p}: {off} m off, {along - progress} m ahead");
            route.PointAt(along, ref s, out var dir);
            // For unit vectors a dot product above 0.95 means less than about 18 degrees apart.
            Assert.True(Vector3.Dot(m.Transform.Forward, dir) > 0.95f);
            Assert.InRange(p.Y, 0.02f, 0.1f);
        }

        var map = scene.AllObjects().Single(o => o.Name == "minimap");
        var sketch = map.GetComponent<Sketch>()!;
        Assert.Contains(sketch.Strokes, st => st.Visible && st.Kind == StrokeKind.Strip && st.Points.Count >= 3);
        Assert.True(map.ActiveSelf);
        Tap(rt, keys, Key.M);
        Assert.False(map.ActiveSelf);
        // ActiveInHierarchy also turns false when a parent is hidden, so this proves that M hides
        // the map alone.
        Assert.True(card.ActiveInHierarchy);
        Tap(rt, keys, Key.M);
        Assert.True(map.ActiveSelf);

        // Put off the route onto another road: the guide plans again from where the bus now is.
        int plans = guide.Plans;
        var body = bus.GetComponent<RigidBody>()!;
        var town = TownMaps.LoadDefault();
        // Picks a start more than twice the off-route limit from the route. The very long
        // look-ahead compares it with the whole route, so a start close to a later stretch is not
        // mistaken for a distant one.
        var away = town.Starts.First(st =>
        {
            int k = 0;
            route.Project(TownGrid.LaneCentre(town, st.Column, st.Row, st.Facing), ref k, out float o, lookAhead: 10000f);
            return o > 2 * SpotGuide.OffRouteMetres;
        });
        var elsewhere = TownGrid.LaneCentre(town, away.Column, away.Row, away.Facing);
        body.Velocity = Vector3.Zero;
        bus.Transform.SetPositionAndRotation(elsewhere + new Vector3(0, 0.1f, 0), TownGrid.Facing(away.Facing));
        rt.RunFrames(SpotGuide.ReplanFrames + 2);
        // Exactly one more plan: the guide must replan once, not again on each frame after the
        // limit.
        Assert.Equal(plans + 1, guide.Plans);
        Assert.True(Vector2.Distance(new Vector2(route.Points[0].X, route.Points[0].Z), new Vector2(elsewhere.X, elsewhere.Z)) < 1f);
    }

    [Fact]
    public void Once_the_final_spot_opens_the_route_leads_there_and_the_card_names_it()
    {
        var (rt, keys, scene) = Driving();
        var guide = scene.FindComponent<SpotGuide>()!;
        var final = LevelManager.lastparking!;
        var stop = guide.spots.Single(sp => sp.ActiveSelf && sp != final);
        // The test asks a planner of its own, on the default town map, which bay belongs to a
        // spot, and compares that with the guide's target.
        var planner = new RoutePlanner(TownMaps.LoadDefault());
        Assert.Equal(planner.BayAt(stop.Transform.Position), guide.Route.Target);

        // What the mission does at the stop and after boarding: the stop's markers go, the final spot shows.
        stop.GetChild(0)!.SetActive(false);
        stop.GetChild(1)!.SetActive(false);
        // Setting the count to the level's passenger number stands for everyone being aboard; no
        // walker has to reach the door.
        checkparking.passengerloadcount = LevelManager.passenger;
        rt.RunFrames(3);
        Assert.True(final.ActiveSelf);
        Assert.Equal(planner.BayAt(final.Transform.Position), guide.Route.Target);
        var words = Card(scene).Content;
        Assert.DoesNotContain("Bus stop", words, StringComparison.Ordinal);
    }
}
