/*
 * Starts the game from a store holding one odd number and checks that it copes. Start does the
 * common work: it fills the store, creates the runtime with a log kept in memory, loads the wanted
 * scene and runs 120 frames with no input. The tests then look at the scene and at the log, where
 * an error line means that something failed on the way.
 */
using Terminus.Engine.Input;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Game.menus;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.state;

/// <summary>A well-formed save with values no menu would store: the game still starts with a bus.</summary>
[Collection("ClassLevel")]
public class SavedValueTests
{
    public SavedValueTests() => ClassLevelState.ResetAll();

    /// <summary>
    /// The value is stored before the runtime exists, as a save from an earlier run would be, and
    /// the mode is set before the scene loads.
    /// </summary>
    private static (Engine.Runtime rt, MemoryLogSink log) Start(string key, int value, bool career, int scene)
    {
        var store = new MemoryProgressStore();
        store.SetInt(key, value);
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = 5,
            Store = store,
            Log = log,
            Input = new NullInputDevice(),
            Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
        });
        Constants.ModeSelection = career;
        rt.Scenes.LoadImmediately(scene);
        rt.RunFrames(120);
        return (rt, sink);
    }

    /// <summary>
    /// The vehicle rows mark the edge of the range: 4 still has a bus and brings no warning, while
    /// 5, 99 and the negative numbers do not and bring one each. Odd levels, cash and unlock counts
    /// must not disturb the choice of bus.
    /// </summary>
    [Theory]
    [InlineData("vehicle", 99, 1)]
    [InlineData("vehicle", -1, 1)]
    [InlineData("vehicle", 5, 1)]
    [InlineData("vehicle", int.MinValue, 1)]
    [InlineData("vehicle", 4, 0)]
    [InlineData("levelno", 0, 0)]
    [InlineData("levelno", 16, 0)]
    [InlineData("levelno", -1, 0)]
    [InlineData("levelno", int.MaxValue, 0)]
    [InlineData("cash", -500, 0)]
    [InlineData("cash", int.MinValue, 0)]
    [InlineData("unlocklevelno", -3, 0)]
    public void The_town_starts_with_a_bus_and_a_value_with_no_bus_is_warned_of_once(string key, int value, int warnings)
    {
        // Both modes run within one test case, so the constructor's reset covers only the first;
        // the loop resets again for each.
        foreach (bool career in new[] { false, true })
        {
            ClassLevelState.ResetAll();
            var (rt, log) = Start(key, value, career, SceneOrder.GameplayScene);
            var bus = rt.Scenes.Current!.FindWithTag("Player");
            Assert.NotNull(bus);
            Assert.True(bus.ActiveInHierarchy);
            Assert.Empty(log.Lines(LogLevel.Error));
            // Only warnings from VehicleManager are counted; a warning from elsewhere does not
            // fail the test.
            Assert.Equal(warnings, log.Lines(LogLevel.Warning).Count(l => l.StartsWith("VehicleManager:", StringComparison.Ordinal)));
        }
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(0)]
    [InlineData(int.MinValue)]
    public void An_unlock_count_below_one_shows_level_one_open_as_on_a_first_run(int unlocked)
    {
        var (rt, log) = Start("unlocklevelno", unlocked, true, SceneOrder.LevelSelectScene);
        var locks = rt.Scenes.Current!.FindComponent<LevelSelectionScript>()!.levelsLock!;
        // Children count from 0: the first lock belongs to level 1 and must be hidden, the second
        // to level 2 and must still show.
        Assert.False(locks.GetChild(0)!.ActiveSelf);
        Assert.True(locks.GetChild(1)!.ActiveSelf);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(-500)]
    [InlineData(int.MinValue)]
    public void Cash_below_zero_shows_in_the_showroom_without_a_fault(int cash)
    {
        var (_, log) = Start("cash", cash, true, SceneOrder.VehicleSelectScene);
        Assert.Empty(log.Lines(LogLevel.Error));
    }
}
