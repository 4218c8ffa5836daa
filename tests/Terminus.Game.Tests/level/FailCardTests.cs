/*
 * Checks what the player is told and shown after the bus hits something. The wording tests take
 * real obstacles from one town, loaded once and shared, and pass them straight to FailReason and
 * Obstacles. The geometry tests call CrashView's static methods on a single box or on bare
 * vectors. The last test follows the whole path in the gameplay scene: a crash is noted, the level
 * fails, the view is held, and the main camera then moves to its wide view while game time stands
 * still.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Game.camera;
using Terminus.Game.content;
using Terminus.Game.level;
using Terminus.Game.state;
using Terminus.Game.Tests.Scenes;

namespace Terminus.Game.Tests.level;

/// <summary>The fail card says, in a player's words, what the bus hit; the crash view marks it.</summary>
[Collection("ClassLevel")]
public sealed class FailCardTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests here, so they may read the town but must
    /// not move or change its objects.
    /// </summary>
    private static readonly Lazy<TownRig> Town = new(() => TownRig.Load());

    /// <summary>
    /// An obstacle is an object tagged "Finish" whose own collider is solid; triggers and tagged
    /// objects without a collider are left out.
    /// </summary>
    private static List<SceneObject> FinishObjects() =>
        Town.Value.Scene.AllObjects().Where(o => o.CompareTag("Finish") && o.GetComponent<Collider>() is { IsTrigger: false }).ToList();

    /// <summary>
    /// Walks up to the root and puts each name in front, so a pole under a lamp post ends in
    /// "/LampPost/Pole". The leading slash lets a search anchor on the start of a name.
    /// </summary>
    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var p = o; p is not null; p = p.Parent) names.Insert(0, p.Name);
        return "/" + string.Join("/", names);
    }

    /// <summary>Every kind of obstacle the town holds, by a part of the struck collider's path.</summary>
    [Theory]
    [InlineData("/Blocks/LowWall", "You hit a garden wall")]
    [InlineData("/Building/GroundFloor", "You hit a building")]
    [InlineData("/Ground/TownWall", "You hit the town wall")]
    [InlineData("/RoadEnd", "You hit a dead-end barrier")]
    [InlineData("/Head 0/Pole", "You hit a traffic-light pole")]
    [InlineData("/LampPost/Pole", "You hit a lamp post")]
    [InlineData("/StopSign/Pole", "You hit a bus stop sign")]
    [InlineData("/Shelter/Frame", "You hit a bus shelter")]
    [InlineData("/Barrier/Rail", "You hit a barrier")]
    [InlineData("/Bollard/Post", "You hit a bollard")]
    [InlineData("/ParkedCar/Body", "You hit a parked car")]
    [InlineData("/Bench/Seat", "You hit a bench")]
    [InlineData("/Tree/Trunk", "You hit a tree")]
    public void The_card_names_what_was_hit(string pathPart, string title)
    {
        var struck = FinishObjects().FirstOrDefault(o => PathOf(o).Contains(pathPart, StringComparison.Ordinal));
        // Reports the path that found nothing, so a renamed or removed obstacle reads as such and
        // not as a null reference.
        Assert.True(struck is not null, $"the town has no obstacle at *{pathPart}*");

        var (head, body) = FailReason.Words(new Crash(struck!, struck!.Transform.Position, Vector3.UnitX), ranOut: false);

        Assert.Equal(title, head);
        Assert.False(string.IsNullOrWhiteSpace(body));
    }

    [Fact]
    public void Every_obstacle_in_town_has_a_name_a_player_would_use()
    {
        // Compares with the fallback kind and keeps the paths, so a failure lists the objects that
        // still need a name.
        var unnamed = FinishObjects().Where(o => Obstacles.Of(o) == Obstacles.Unknown).Select(PathOf).Distinct().ToList();
        Assert.Empty(unnamed);
        // Between them the rows above cover every kind the town holds.
        var kinds = FinishObjects().Select(o => Obstacles.Of(o).Words).Distinct().Order().ToList();
        // Equals the number of rows in the theory above. A new kind of obstacle in town fails here
        // until it gets a row and this count is raised.
        Assert.Equal(13, kinds.Count);
    }

    [Theory]
    [InlineData(true, false, "You hit a lamp post")] // the hit ended the level, even if the clock ran out in the 1.2 s after
    [InlineData(false, true, "Time's up")]
    [InlineData(false, false, "Level failed")]
    public void A_hit_counts_before_the_clock(bool hit, bool ranOut, string title)
    {
        var pole = FinishObjects().First(o => PathOf(o).Contains("/LampPost/", StringComparison.Ordinal));
        Crash? crash = hit ? new Crash(pole, pole.Transform.Position, Vector3.UnitX) : null;
        // With a hit, the clock is passed as run out as well, so the first row proves that the
        // crash wins when both are true.
        Assert.Equal(title, FailReason.Words(crash, ranOut || hit).Title);
    }

    [Theory]
    [InlineData(false, -1f, "A bus swings wide")]
    [InlineData(true, -1f, "A bus backs up fast")]
    [InlineData(false, 12f, "Swing into a bay gently")] // hit on the way into the stop in play
    [InlineData(false, 30f, "A bus swings wide")]
    [InlineData(true, 12f, "A bus backs up fast")]
    public void The_hint_follows_what_the_bus_was_doing(bool reversing, float fromStop, string starts)
    {
        var wall = FinishObjects().First(o => PathOf(o).Contains("/Building/GroundFloor", StringComparison.Ordinal));
        // A negative distance stands for no stop in play; otherwise the stop lies that many metres
        // from the wall along X. At 12 m the bay hint is given and at 30 m it is not, and
        // reversing outranks both.
        Vector3? stop = fromStop < 0 ? null : wall.Transform.Position + new Vector3(fromStop, 0, 0);
        var (_, body) = FailReason.Words(new Crash(wall, wall.Transform.Position, Vector3.UnitX, reversing), ranOut: false, stop);
        Assert.StartsWith(starts, body);
    }

    [Fact]
    public void Only_a_hit_before_the_outcome_is_kept()
    {
        var r = MissionRig.Create(level: 1);
        var a = r.Rt.Scenes.Current!.CreateObject("LowWall");
        var b = r.Rt.Scenes.Current!.CreateObject("Bench");
        r.Outcome.NoteCrash(a, Vector3.One, Vector3.UnitZ);
        r.Outcome.LevelFail();
        // Comes after the level has failed, so it must not replace the first crash.
        r.Outcome.NoteCrash(b, Vector3.Zero, Vector3.UnitZ);

        Assert.Same(a, r.Outcome.LastCrash?.Struck);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(33f)]
    public void The_outline_lies_round_the_obstacle_and_the_marker_on_it(float yaw)
    {
        var rt = new Runtime(new RuntimeOptions { Scenes = [new SceneDefinition("t", _ => { })] });
        rt.Scenes.LoadImmediately(0);
        var s = rt.Scenes.Current!;
        var wall = s.CreateObject("LowWall");
        // Half the wall's height of 1.1, so it stands on the ground at Y 0.
        wall.Transform.SetPositionAndRotation(new Vector3(10, 0.55f, -4), Angles.FromEuler(0, yaw, 0));
        wall.Transform.LocalScale = new Vector3(4f, 1.1f, 0.45f);
        var box = wall.AddComponent<BoxCollider>();
        var outline = s.CreateObject("Outline");
        // One child for each of a box's twelve edges; LayOutline is given these to place.
        for (int i = 0; i < 12; i++) outline.CreateChild("Edge");

        CrashView.LayOutline(outline, wall.Transform, box);

        var (min, max) = TownRig.Bounds(box);
        foreach (var e in outline.Children)
        {
            // In the wall's own space the faces lie at 0.5 either way, whatever the yaw and scale.
            // The middle of an edge has two coordinates near that and the third near zero, whereas
            // a corner would have three and the centre of a face one.
            var local = wall.Transform.InverseTransformPoint(e.Transform.Position);
            // Each edge runs along one face edge of the box, just outside it.
            Assert.Equal(2, new[] { local.X, local.Y, local.Z }.Count(v => MathF.Abs(MathF.Abs(v) - 0.5f) < 0.2f));
            Assert.InRange(e.Transform.Position.Y, min.Y - 0.2f, max.Y + 0.2f);
        }
        var onIt = CrashView.NearestOnBox(wall.Transform, box, wall.Transform.Position + new Vector3(0, 0, 5));
        // The corners of a 4 by 1.1 by 0.45 box are about 2.09 m from its centre, so no point on
        // it can be farther. The query point is 5 m away.
        Assert.True(Vector3.Distance(onIt, wall.Transform.Position) < 2.1f);
        Assert.InRange(onIt.Y, min.Y - 1e-3f, max.Y + 1e-3f);
    }

    [Theory]
    [InlineData(0f, -1f, 0f, 6f)]   // a wall straight ahead of the bus
    [InlineData(1f, 0f, -1.5f, 4f)] // a pole scraping the left flank near the front
    [InlineData(0f, 0f, 0f, 6f)]    // no usable normal
    public void The_wide_view_looks_from_the_open_side_above_the_contact(float nx, float nz, float px, float pz)
    {
        var bus = Vector3.Zero;
        var point = new Vector3(px, 1f, pz);
        var normal = new Vector3(nx, 0, nz);
        var (position, look) = CrashView.Frame(point, normal, bus, Vector3.UnitZ);

        Assert.True(position.Y > 8f);
        // The normal points away from the obstacle towards the open side, so a positive dot
        // product puts the camera there. A zero normal gives no side to check; that row only needs
        // a usable view.
        if (normal != Vector3.Zero) Assert.True(Vector3.Dot(position - point, normal) > 0, "the camera stands behind the obstacle");
        // The contact is in front of the camera and inside a 60 degree view.
        var toPoint = Vector3.Normalize(point - position);
        var forward = Vector3.Normalize(look - position);
        // Both vectors have length one, so the dot product is the cosine of the angle between
        // them; half of the 60 degree view is 30.
        Assert.True(Vector3.Dot(toPoint, forward) > MathF.Cos(30f * MathF.PI / 180f));
    }

    [Theory]
    [InlineData(0)] // chase
    [InlineData(1)] // from the driver's seat, with its own camera
    [InlineData(2)]
    public void A_hit_is_shown_by_the_main_camera_from_any_view_while_the_game_stands_still(int view)
    {
        ClassLevelState.ResetAll();
        var store = new Terminus.Engine.Storage.MemoryProgressStore();
        store.SetInt("levelno", 1);
        Terminus.Game.state.Constants.ModeSelection = true;
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = 7,
            Store = store,
            Ads = new Terminus.Game.services.AdHostOptions { Mode = Terminus.Game.services.AdMode.Off, AdvanceWithFrames = false },
        });
        rt.Scenes.LoadImmediately(Terminus.Game.state.SceneOrder.GameplayScene);
        rt.RunFrames(3);
        var scene = rt.Scenes.Current!;
        var rig = scene.FindComponent<CameraController>()!;
        // Each click moves on one view, so the row's number is also the number of clicks.
        for (int i = 0; i < view; i++) rig.CamBtnClick();
        rt.RunFrames(2);
        var bus = scene.FindWithTag("Player")!;
        var wall = scene.AllObjects().First(o => o.Name == "LowWall");
        var outcome = scene.FindComponent<GameCompleteScript>()!;
        var controls = scene.FindComponent<checkparking>()!.controls!;
        // Read before the crash, from whichever camera is in use, to compare with the held view
        // below.
        var seen = Terminus.Engine.Rendering.Camera.Current(rt)!.Transform.Position;

        // Has to come before LevelFail, because a hit noted after the outcome is ignored.
        outcome.NoteCrash(wall, wall.Transform.Position + new Vector3(0, 0.3f, 0), Vector3.UnitX);
        outcome.LevelFail();
        rt.RunFrames(2);
        var crash = scene.FindComponent<CrashView>()!;
        var cam = crash.maincam!;
        var held = cam.Transform.Position;
        // The moment of contact is held from the view the player was using.
        Assert.True(Vector3.Distance(seen, held) < 0.5f, $"the hold shows {held}, the player saw from {seen}");
        Assert.True(crash.Showing);
        // From the driver's seat another camera was in use, so the main one must have taken over.
        Assert.Same(cam.GetComponent<Terminus.Engine.Rendering.Camera>(), Terminus.Engine.Rendering.Camera.Current(rt));
        Assert.False(controls.ActiveSelf);
        Assert.True(crash.marker!.ActiveSelf);
        Assert.True(Vector3.Distance(crash.marker.Transform.Position, wall.Transform.Position) < wall.Transform.LossyScale.X);
        Assert.True(crash.outline!.ActiveSelf);

        // Two frames have already run since the fail, so this stops four frames before the hold
        // ends at 60 frames a second.
        rt.RunFrames((int)(CrashView.Hold * 60) - 6);
        Assert.Equal(held, cam.Transform.Position); // the hold on the moment of contact
        // The extra 0.2 s is 12 frames: enough for the four left of the hold and a small margin
        // after the move.
        rt.RunFrames((int)((CrashView.Move + 0.2f) * 60));

        // The clock is stopped, yet the camera has reached its wide view, so the move cannot
        // depend on scaled game time.
        Assert.Equal(0f, rt.Clock.TimeScale);
        Assert.True(Vector3.Distance(crash.WideView.Position, cam.Transform.Position) < 0.01f);
        Assert.True(bus.Transform.Position.Y > -1f);
        // Closes the path: the noted crash reaches the title of the dialog the player sees.
        Assert.Equal("You hit a garden wall", outcome.LevelFailDialog!.GetComponent<FailReason>()!.title!.Content);
    }
}
