using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Physics;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Engine.UI;
using Terminus.Game.content.buses;
using Terminus.Game.level;
using Terminus.Game.services;
using Terminus.Game.state;
using Xunit.Abstractions;

namespace Terminus.Game.Tests.EndToEnd;

/// <summary>
/// A new player who knows nothing of the town: the keys only, and only what the route card says, read a moment late;
/// the speed kept near town pace, lower where the card says to slow down, and brought down to a stop by the bay's bar;
/// stopping at red lights as the little light by the speedometer shows them. Traffic cars are taken off the road: giving
/// way to them is a matter of looking out, not of the card.
/// </summary>
[Collection("ClassLevel")]
public class CardDriverTests(ITestOutputHelper output)
{
    internal sealed record Outcome(bool Completed, bool Failed, float Seconds, string Said);

    internal static Outcome Play(int seed, int vehicle = 0, float limitSeconds = 300f, Action<SceneObject, SceneObject>? placeBus = null, float standSeconds = 0f)
    {
        ClassLevelState.ResetAll();
        var store = new MemoryProgressStore();
        store.SetInt("levelno", 1);
        store.SetInt("unlocklevelno", 1);
        store.SetInt("vehicle", vehicle);
        Constants.ModeSelection = true;
        var keys = new ScriptedInputDevice();
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = seed,
            Log = new Log(),
            Store = store,
            Input = keys,
            Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
        });
        rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
        rt.RunFrames(3);
        foreach (var k in new[] { Key.Enter, Key.Digit2 })
        {
            keys.Hold(k);
            rt.RunFrames(2);
            keys.Release(k);
            rt.RunFrames(2);
        }
        var scene = rt.Scenes.Current!;
        var card = scene.AllObjects().Single(o => o.Name == "routecard").FindChild("guide")!.GetComponent<Text>()!;
        var outcome = scene.FindComponent<GameCompleteScript>()!;
        var spots = scene.FindComponent<SpotGuide>()!.spots;
        var cue = scene.FindComponent<Terminus.Game.content.hud.SignalCue>()!;
        // Cars are a matter of looking out of the window, not of the card: off the road here.
        foreach (var car in scene.AllObjects().Where(o => o.CompareTag("trafic")).ToList()) car.SetActive(false);
        var spec = BusCatalog.All[vehicle];
        placeBus?.Invoke(scene.FindWithTag("Player")!, SpotGuide.SpotOf(spots)!);
        var heard = new Queue<string>();
        var said = new List<string>();
        string? lastSaid = null;
        bool atRed = false;
        const float dt = 1f / 60f;
        double start = rt.Clock.Time;
        for (int i = 0; i < limitSeconds * 60; i++)
        {
            if (outcome.LevelCompDialog is { ActiveSelf: true }) return new(true, false, (float)(rt.Clock.Time - start), string.Join(" | ", said));
            if (outcome.LevelFailDialog is { ActiveSelf: true } || outcome.TimeUpDialog is { ActiveSelf: true }) break;
            var bus = scene.FindWithTag("Player")!;
            var body = bus.GetComponent<RigidBody>()!;
            float v = System.Numerics.Vector3.Dot(body.Velocity, bus.Transform.Forward);
            if (card.Content != lastSaid) said.Add($"{rt.Clock.Time - start:F0}s {lastSaid = card.Content}");
            heard.Enqueue(card.Content);
            string words = heard.Count > Reaction * 60 ? heard.Dequeue() : "";

            // "Steer right now", "Steer left now: in line with the bay", "Steer a little right: ...".
            string way = words.Split(':')[0];
            float steer = way.StartsWith("Steer", StringComparison.Ordinal) ? (way.EndsWith("right now", StringComparison.Ordinal) || way.EndsWith("little right", StringComparison.Ordinal) ? 1f
                : way.EndsWith("left now", StringComparison.Ordinal) || way.EndsWith("little left", StringComparison.Ordinal) ? -1f : 0f)
                : words.StartsWith("Keep right", StringComparison.Ordinal) ? 1f : 0f;
            bool little = words.StartsWith("Steer a little", StringComparison.Ordinal) || words.StartsWith("Keep right", StringComparison.Ordinal);
            // A little: a short press now and then, not a held key.
            if (little && i % 36 >= 18) steer = 0f;

            float target = words.StartsWith("Slow down", StringComparison.Ordinal) ? 3.5f
                : words.StartsWith("Back up", StringComparison.Ordinal) ? -1.5f : Pace;
            bool hold = words is "Passengers are boarding" || words.StartsWith("Drive to", StringComparison.Ordinal);
            if (SpotGuide.SpotOf(spots) is { } spot && Sensors(bus, spot) is { } m
                && (words.StartsWith("Straight on:", StringComparison.Ordinal) || words.Contains("line up", StringComparison.Ordinal)))
            {
                // The bar's way along: roll up to the marks and stop on them, or back up to them; and a touch of the
                // wheel towards the side the leading end is shown off by.
                target = m.Forward == 0 ? 0f : MathF.Sign(m.Forward) * Math.Clamp(MathF.Sqrt(MathF.Abs(m.Forward) / 10f) * 1.2f, 0.6f, 3f);
                hold |= m.Forward == 0;
                int off = m.Forward > 0 ? m.FrontRight : m.Forward < 0 ? m.RearRight : 0;
                if (off != 0 && i % 36 < 12) steer = MathF.Sign(off);
            }
            // The little light by the speedometer: stop at the line on red, and on amber unless already at it.
            if (cue.Governing is { } head && head.FindChild("StopSensor") is { } sensor)
            {
                var travel = -sensor.Transform.Forward with { Y = 0 };
                float toLine = System.Numerics.Vector3.Dot(sensor.Transform.Position + travel * 1.55f - bus.Transform.Position, travel) - spec.Length / 2f;
                bool red = head.GetChild(0)!.ActiveSelf, amber = head.GetChild(1)!.ActiveSelf;
                if (toLine > -0.5f && (red || (amber && toLine > 8f)))
                {
                    target = MathF.Min(target, MathF.Sqrt(MathF.Max(0f, toLine - 1f) * 2f));
                    bool waiting = toLine < 1.5f && v < 1f;
                    hold |= waiting;
                    if (waiting && !atRed) said.Add($"{rt.Clock.Time - start:F0}s [at a red light]");
                    atRed = waiting;
                }
                else atRed = false;
            }
            if (target == 0f && v < 0.5f) hold = true;
            // Left standing where it was put, whatever the card says at first.
            if (i < standSeconds * 60) (steer, hold) = (0f, true);
            Set(keys, Key.D, steer > 0f);
            Set(keys, Key.A, steer < 0f);
            Set(keys, Key.Space, hold);
            Set(keys, Key.W, !hold && v < target - 0.2f && target >= 0f);
            // S brakes a bus rolling forwards and backs up a slow one.
            Set(keys, Key.S, !hold && ((v > target + 0.6f && v > 0.4f) || (target < 0f && v > target)));
            rt.Frame(dt);
        }
        var last = scene.FindWithTag("Player")!;
        string bar = SpotGuide.SpotOf(spots) is { } at && Sensors(last, at) is { } end ? LineUpHint.Words(end) : "";
        string crash = outcome.LastCrash is { } c ? $" | hit {c.Struck.Parent?.Name}/{c.Struck.Name} at {c.Point}" : "";
        return new(false, true, (float)(rt.Clock.Time - start), string.Join(" | ", said) + " | bar: " + bar + crash);
    }

    private static LineUpHint.Moves? Sensors(SceneObject bus, SceneObject spot)
    {
        var front = bus.FindChild(BusFactory.FrontSensorName);
        var rear = bus.FindChild(BusFactory.RearSensorName);
        if (front is null || rear is null) return null;
        return LineUpHint.Measure(spot.Transform.InverseTransformPoint(front.Transform.Position),
            spot.Transform.InverseTransformPoint(rear.Transform.Position));
    }

    private static void Set(ScriptedInputDevice keys, Key k, bool down)
    {
        if (down) keys.Hold(k);
        else keys.Release(k);
    }

    /// <summary>Seconds from the card changing to the keys changing, and the driver's usual pace, m/s (about 16 km/h).</summary>
    private const float Reaction = 0.4f, Pace = 4.5f;

    /// <summary>
    /// Stopped in the pickup bay along its marks (or just short of them) but with an end out across, nose turned in or
    /// out or parallel: the card has the driver back up and roll in again, and the level goes on to its end.
    /// </summary>
    [Theory]
    [InlineData(-0.6f, 3f, 0f)]
    [InlineData(0.6f, -3f, 0f)]
    [InlineData(0.6f, 0f, 0f)]
    [InlineData(-0.6f, 0f, 0f)]
    [InlineData(-1.4f, 0f, 1.5f)]
    [InlineData(-2.3f, 0f, 6f)]
    public void A_bus_stopped_in_the_bay_out_of_line_is_backed_up_and_rolled_in_again(float rearX, float degrees, float shortOf)
    {
        var r = Play(7, placeBus: (bus, spot) =>
        {
            float z = BusCatalog.All[0].RearAxleZ;
            bus.Transform.Rotation = Angles.FromEuler(0f, spot.Transform.Yaw + degrees, 0f);
            var axle = spot.Transform.TransformPoint(new System.Numerics.Vector3(rearX, 0f, z - shortOf));
            bus.Transform.Position = (axle - bus.Transform.Forward * z) with { Y = bus.Transform.Position.Y };
        }, standSeconds: 2f);
        output.WriteLine($"{(r.Completed ? "completed" : "not completed")} in {r.Seconds:F1} s\n{r.Said}");
        Assert.True(r.Completed, r.Said);
        Assert.Contains("Back up", r.Said, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(3)]
    [InlineData(20)]
    public void A_driver_who_does_only_what_the_card_says_completes_level_1(int seed)
    {
        var r = Play(seed);
        output.WriteLine($"seed {seed}: {(r.Completed ? "completed" : "not completed")} in {r.Seconds:F1} s\n{r.Said}");
        Assert.True(r.Completed, r.Said);
        // Standing at a red light, the card says so rather than the turn beyond it.
        var words = r.Said.Split(" | ");
        for (int i = 0; i < words.Length; i++)
            if (words[i].EndsWith("[at a red light]", StringComparison.Ordinal))
                Assert.Contains("Red light", words.Take(i).Last(w => !w.EndsWith(']')), StringComparison.Ordinal);
    }
}
