using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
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
    internal sealed record Outcome(bool Completed, bool Failed, long Frame, float Seconds, int LevelAfter, string Log);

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
        int frames = (int)(limitSeconds * 60);
        for (int i = 0; i < frames && driver.Phase != AutopilotPhase.Done; i++) rt.Frame(1f / 60f);
        var bus = rt.Scenes.Current!.FindWithTag("Player");
        string where = bus is null ? "" : $" bus at {bus.Transform.Position.X:F1} {bus.Transform.Position.Z:F1} yaw {bus.Transform.Yaw:F0}, phase {driver.Phase}, target {driver.TargetSpeed:F1} for {driver.SlowingFor?.Parent?.Name}/{driver.SlowingFor?.Name} at {driver.SlowingFor?.Transform.Position}";
        return new Outcome(driver.CompletedFrame >= 0, driver.Failed, driver.CompletedFrame, driver.CompletedTime,
            store.GetInt("levelno"), string.Join("\n", sink.Lines().TakeLast(12)) + where);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(11)]
    public void The_driver_completes_level_1(int seed)
    {
        var r = Play(1, seed);
        output.WriteLine($"level 1 seed {seed}: {r.Seconds:F1} s, frame {r.Frame}");
        Assert.False(r.Failed, r.Log);
        Assert.True(r.Completed, r.Log);
        Assert.Equal(2, r.LevelAfter);
    }
}
