using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Physics;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Game.content.buses;
using Terminus.Game.driving;
using Terminus.Game.level;
using Terminus.Game.services;
using Terminus.Game.state;
using Xunit.Abstractions;

namespace Terminus.Game.Tests.EndToEnd;

/// <summary>The driver plays whole career levels headless, through nothing but held keys and a stick.</summary>
[Collection("ClassLevel")]
public class AutopilotTests(ITestOutputHelper output)
{
    /// <summary>How a level went: completed or failed, when, and how far short of the stop line it waited at each red light.</summary>
    /// <remarks><c>Goes</c>: for each red light waited at, the seconds from its green to the nose crossing the line, or -1 when it crossed on red.</remarks>
    internal sealed record Outcome(bool Completed, bool Failed, long Frame, float Seconds, int LevelAfter, int UnlockedAfter, int Cash,
        List<float> RedStops, string Log, float ClockSeconds = 0f, string ParText = "")
    {
        public List<float> Goes { get; } = new();
    }

    internal static Outcome Play(int level, int seed, int vehicle = 0, float limitSeconds = 400f)
    {
        ClassLevelState.ResetAll();
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var store = new MemoryProgressStore();
        store.SetInt("levelno", level);
        store.SetInt("vehicle", vehicle);
        store.SetInt("unlocklevelno", level);
        Constants.ModeSelection = true;
        var driver = new Autopilot(new ScriptedInputDevice());
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = seed,
            Log = log,
            Store = store,
            Input = driver,
            Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
        });
        driver.Attach(rt);
        rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
        var redStops = new List<float>();
        rt.RunFrames(1);
        var hits = rt.Scenes.Current!.FindWithTag("Player")!.AddComponent<Terminus.Game.Tests.Scenes.FinishLog>();
        SceneObject? lastHead = null;
        var goes = new List<float>();
        (SceneObject Head, Vector3 Line, Vector3 Along)? waiting = null;
        int greenAt = -1;
        int frames = (int)(limitSeconds * 60);
        for (int i = 0; i < frames && driver.Phase != AutopilotPhase.Done; i++)
        {
            rt.Frame(1f / 60f);
            if (waiting is { } w)
            {
                var driven = rt.Scenes.Current!.FindWithTag("Player")!.Transform;
                var front = driven.Position + driven.Forward * (BusCatalog.All[vehicle].Length / 2f);
                if (greenAt < 0 && w.Head.GetChild(2)!.ActiveSelf) greenAt = i;
                if (Vector3.Dot(w.Line - front, w.Along) < 0f)
                {
                    goes.Add(w.Head.GetChild(0)!.ActiveSelf ? -1f : greenAt < 0 ? 0f : (i - greenAt) / 60f);
                    waiting = null;
                }
            }
            if (driver.SlowingFor is not { } head || head == lastHead || !head.Name.StartsWith("Head ", StringComparison.Ordinal)) continue;
            var bus = rt.Scenes.Current!.FindWithTag("Player")!;
            if (bus.GetComponent<RigidBody>()!.Velocity.Length() > 0.05f || driver.TargetSpeed > 0.05f) continue;
            // Standing still for a light: how far the nose is short of its stop line.
            lastHead = head;
            var sensor = head.FindChild("StopSensor")!.Transform;
            var line = sensor.Position - sensor.Forward * 1.55f;
            var spec = BusCatalog.All[vehicle];
            var nose = bus.Transform.Position + bus.Transform.Forward * (spec.Length / 2f);
            redStops.Add(Vector3.Dot(line - nose, -sensor.Forward with { Y = 0 }));
            waiting = (head, line, -sensor.Forward with { Y = 0 });
            greenAt = -1;
        }
        var b = rt.Scenes.Current!.FindWithTag("Player");
        var crash = rt.Scenes.Current!.FindComponent<GameCompleteScript>()?.LastCrash;
        string where = string.Join(", ", hits.Hits) + (crash is not { } c ? "" : $" hit {c.Struck.Parent?.Name}/{c.Struck.Name} at {c.Struck.Transform.Position}") + (b is null ? "" : $" bus at {b.Transform.Position.X:F1} {b.Transform.Position.Z:F1} yaw {b.Transform.Yaw:F0}, phase {driver.Phase}, target {driver.TargetSpeed:F1} for {driver.SlowingFor?.Parent?.Name}/{driver.SlowingFor?.Name}");
        var par = rt.Scenes.Current!.FindComponent<Terminus.Game.content.hud.ParLine>();
        var outcome = new Outcome(driver.CompletedFrame >= 0, driver.Failed, driver.CompletedFrame, driver.CompletedTime,
            store.GetInt("levelno"), store.GetInt("unlocklevelno"), store.GetInt("cash"), redStops,
            string.Join("\n", sink.Lines().TakeLast(12)) + where, par?.Seconds ?? -1f, par?.line?.Content ?? "");
        outcome.Goes.AddRange(goes);
        return outcome;
    }

    /// <summary>
    /// Start points and spots differ by seed; level 1 from several starts, and level 5 (three passengers) with
    /// every bus of the fleet, the coach too. No obstacle is hit, the clock is far from out, and the progress
    /// store moves on as for a completed level.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(1, 2, 0)]
    [InlineData(1, 3, 0)]
    [InlineData(1, 11, 0)]
    [InlineData(5, 4, 0)]
    [InlineData(5, 5, 1)]
    [InlineData(5, 6, 2)]
    [InlineData(5, 7, 3)]
    [InlineData(5, 8, 4)]
    [InlineData(15, 9, 0)]
    public void The_driver_completes_the_level(int level, int seed, int vehicle)
    {
        var r = Play(level, seed, vehicle);
        output.WriteLine($"level {level} seed {seed} bus {vehicle}: {r.Seconds:F1} s, frame {r.Frame}, red stops {string.Join(" ", r.RedStops.Select(d => d.ToString("F2")))}");
        Assert.False(r.Failed, r.Log);
        Assert.True(r.Completed, r.Log);
        Assert.True(r.Seconds < 300f, $"{r.Seconds} s");
        Assert.Equal(LevelManager.PassengersFor(level) * 2000, r.Cash);
        // The complete card times the level as the driver's par is timed, and sets one against the other.
        Assert.InRange(r.ClockSeconds - r.Seconds, -0.05f, 0.05f);
        Assert.Equal(Terminus.Game.content.hud.ParLine.Words(r.ClockSeconds, level), r.ParText);
        if (level < 15)
        {
            Assert.Equal(level + 1, r.LevelAfter);
            Assert.Equal(level + 1, r.UnlockedAfter);
        }
        // Waiting at a red light, the nose stands behind its stop line and close to it.
        Assert.All(r.RedStops, d => Assert.InRange(d, 0f, 3f));
    }

    [Fact]
    public void The_same_seed_completes_on_the_same_frame_and_the_driver_waits_at_red_lights()
    {
        var a = Play(1, 2);
        var b = Play(1, 2);
        Assert.True(a.Completed, a.Log);
        Assert.Equal(a.Frame, b.Frame);
        Assert.NotEmpty(a.RedStops);
        Assert.All(a.RedStops, d => Assert.InRange(d, 0f, 3f));
    }

    /// <summary>
    /// Through crossroads whose lights cycle, with traffic about: at each red light the driver stops short of the line
    /// and crosses it only once the light has changed, and at the first one it pulls away as soon as it shows green.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(5, 7, 3)]
    public void At_a_red_light_the_driver_stops_at_the_line_and_goes_on_green(int level, int seed, int vehicle)
    {
        var r = Play(level, seed, vehicle);
        output.WriteLine($"red stops {string.Join(" ", r.RedStops.Select(d => d.ToString("F2")))}; went after green {string.Join(" ", r.Goes.Select(d => d.ToString("F1")))}");
        Assert.True(r.Completed, r.Log);
        Assert.NotEmpty(r.Goes);
        Assert.All(r.RedStops, d => Assert.InRange(d, 0f, 3f));
        Assert.All(r.Goes, g => Assert.True(g >= 0f, "crossed the line on red"));
        Assert.InRange(r.Goes[0], 0f, 4f);
    }
}

/// <summary>Handing the wheel to the driver and taking it back, and the demo that leaves no trace in the store.</summary>
[Collection("ClassLevel")]
public class AutopilotHandOverTests
{
    private static (Runtime rt, Autopilot driver, ScriptedInputDevice keys) Start(bool handBack, Action<Runtime>? before = null)
    {
        ClassLevelState.ResetAll();
        var keys = new ScriptedInputDevice();
        var driver = new Autopilot(keys) { HandBack = handBack };
        var store = new MemoryProgressStore();
        store.SetInt("levelno", 3);
        store.SetInt("unlocklevelno", 3);
        store.SetInt("cash", 500);
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = 2,
            Store = store,
            Input = driver,
            Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
        });
        driver.Attach(rt);
        before?.Invoke(rt);
        return (rt, driver, keys);
    }

    [Fact]
    public void A_driving_key_takes_the_wheel_and_Tab_hands_it_back()
    {
        var (rt, driver, keys) = Start(handBack: true);
        GameStart.Begin(rt, new StartRequest { Level = 1 });
        rt.RunFor(4f);
        Assert.Equal(AutopilotPhase.Driving, driver.Phase);
        var body = rt.Scenes.Current!.FindWithTag("Player")!.GetComponent<RigidBody>()!;
        Assert.True(body.Velocity.Length() > 1f, "the driver has set off");

        keys.Hold(Key.Space);
        rt.RunFor(3f);
        Assert.False(driver.Engaged);
        Assert.True(body.Velocity.Length() < 0.1f, "the person's handbrake holds the bus");
        keys.Release(Key.Space);
        rt.RunFor(2f);
        Assert.True(body.Velocity.Length() < 0.1f, "nobody drives now");

        keys.Hold(Key.Tab);
        rt.RunFrames(2);
        keys.Release(Key.Tab);
        rt.RunFor(3f);
        Assert.True(driver.Engaged);
        Assert.True(body.Velocity.Length() > 1f, "the driver drives again");
    }

    [Fact]
    public void The_demo_plays_with_a_label_and_any_key_returns_to_the_menu_leaving_the_store_as_it_was()
    {
        Dictionary<string, int>? before = null;
        var (rt, driver, keys) = Start(handBack: false, r => before = DemoMode.Remember(r));
        GameStart.Begin(rt, new StartRequest { Level = 1 });
        DemoMode.AddTo(rt, driver, before!);
        rt.RunFor(6f);
        Assert.Equal(AutopilotPhase.Driving, driver.Phase);
        Assert.Equal("demo", rt.Scenes.Current!.Find("Canvas")!.FindChild("demo")!.GetComponent<Terminus.Engine.UI.Text>()!.Content);

        keys.Hold(Key.Enter);
        rt.RunFrames(3);
        keys.Release(Key.Enter);
        rt.RunFrames(3);
        Assert.Equal(SceneOrder.MainMenuScene, rt.Scenes.CurrentIndex);
        Assert.False(driver.Engaged);
        Assert.Equal(3, rt.Store.GetInt("levelno"));
        Assert.Equal(3, rt.Store.GetInt("unlocklevelno"));
        Assert.Equal(500, rt.Store.GetInt("cash"));
    }
}
