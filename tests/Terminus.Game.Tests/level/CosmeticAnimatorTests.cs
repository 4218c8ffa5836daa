/*
 * Checks the small animations of the game: the dark mark sweeping over a stop, turning coins and
 * tyres, and text typed out letter by letter. The first class runs each component alone in a
 * one-object scene built by Scene, and steps time by hand to look between its changes. The second
 * starts a real level and checks that the typing and the sweep also work there. It resets static
 * level state first and belongs to a named collection, because tests in one xUnit collection do
 * not run in parallel.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.UI;
using Terminus.Game.level;

namespace Terminus.Game.Tests.level;

public class CosmeticAnimatorTests
{
    /// <summary>
    /// The object is created inside the scene's build callback, which runs during LoadImmediately,
    /// so it can be returned only after that call.
    /// </summary>
    private static (Runtime rt, SceneObject obj) Scene(Action<SceneObject> build)
    {
        SceneObject? o = null;
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("t", s =>
            {
                o = s.CreateObject("thing");
                build(o);
            })],
        });
        rt.Scenes.LoadImmediately(0);
        return (rt, o!);
    }

    /// <summary>
    /// Single throws unless exactly one of the three children is inactive, so each reading also
    /// proves that no second mark is dark.
    /// </summary>
    private static int Hidden(SceneObject marker) =>
        Enumerable.Range(0, 3).Single(i => !marker.GetChild(i)!.ActiveSelf);

    [Fact]
    public void The_dark_mark_sweeps_0_1_2_1_every_half_second_and_holds_while_paused()
    {
        var (rt, m) = Scene(o =>
        {
            for (int i = 0; i < 3; i++) o.CreateChild("mark" + i);
            o.AddComponent<ParkingAnimScript>();
        });
        rt.RunFrames(1);
        var seen = new List<int> { Hidden(m) };
        // Sampled in the middle of each phase, over two full sweeps.
        rt.RunFor(0.25f);
        // The mark changes at 0.5, 1.0, 1.5 s and so on, and the readings fall at 0.75, 1.25 up to
        // 4.25 s. Staying a quarter second from each change keeps rounding of frame times from
        // deciding the result.
        for (int k = 0; k < 8; k++)
        {
            rt.RunFor(0.5f);
            seen.Add(Hidden(m));
        }
        Assert.Equal([0, 1, 2, 1, 0, 1, 2, 1, 0], seen);

        rt.Clock.TimeScale = 0f;
        // Three seconds would be six phases and would leave mark 2 dark, so still finding mark 0
        // proves that the sweep waited.
        rt.RunFor(3f);
        Assert.Equal(0, Hidden(m));
        rt.Clock.TimeScale = 1f;
        rt.RunFor(0.5f);
        Assert.Equal(1, Hidden(m));
    }

    [Fact]
    public void A_missing_mark_stops_the_sweep_for_good()
    {
        var (rt, m) = Scene(o =>
        {
            o.CreateChild("mark0");
            o.CreateChild("mark1");
            o.AddComponent<ParkingAnimScript>();
        });
        rt.RunFrames(1);
        // The first phase set what it could before it failed.
        Assert.False(m.GetChild(0)!.ActiveSelf);
        Assert.True(m.GetChild(1)!.ActiveSelf);
        // Supplying the missing mark later must not revive the sweep: mark 0 stays dark and the
        // new one is left shown.
        m.CreateChild("mark2");
        rt.RunFor(3f);
        Assert.False(m.GetChild(0)!.ActiveSelf);
        Assert.True(m.GetChild(2)!.ActiveSelf);
    }

    [Theory]
    [InlineData(1f, 3f, 3f)]
    [InlineData(0.5f, 3f, 1.5f)]
    [InlineData(0f, 3f, 0f)]
    [InlineData(1f, -2f, -2f)]
    public void A_coin_turns_about_z_by_its_value_times_the_time_scale_each_frame(float timeScale, float value, float perFrame)
    {
        // The turn is per frame, not per second: value 3 at time scale 0.5 gives 1.5 degrees a
        // frame, so 3 degrees after two frames.
        var (rt, coin) = Scene(o => o.AddComponent(new RotateCoin { rotationvalue = value }));
        rt.Clock.TimeScale = timeScale;
        // Frame length does not matter: one long and one short frame turn it by the same step each.
        rt.Frame(0.1f);
        rt.Frame(0.01f);
        AssertTurned(coin, Vector3.UnitZ, 2 * perFrame);
    }

    [Theory]
    [InlineData(1f, null, 50f)]
    [InlineData(0f, null, 50f)]
    [InlineData(0f, -20f, -20f)]
    public void A_tyre_turns_about_x_each_frame_even_while_paused(float timeScale, float? speed, float perFrame)
    {
        var (rt, tyre) = Scene(o =>
        {
            var t = o.AddComponent<rotateTyres>();
            // A null row leaves the component's own speed in place, so those rows also pin its
            // default of 50.
            if (speed is float v) t.speed = v;
        });
        rt.Clock.TimeScale = timeScale;
        rt.Frame(0.1f);
        rt.Frame(0.01f);
        AssertTurned(tyre, Vector3.UnitX, 2 * perFrame);
    }

    private static void AssertTurned(SceneObject o, Vector3 axis, float degrees)
    {
        var expected = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between them, so 0.99999 allows about half a
        // degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.LocalRotation)) > 0.99999f, $"{o.Transform.LocalRotation} vs {expected}");
    }

    /// <summary>
    /// Builds a label and a typist that waits 0.1 s per character, then runs one frame before
    /// handing them over.
    /// </summary>
    private static (Runtime rt, TextTyping typing, Text label) Typing(string shown = "")
    {
        Text? label = null;
        TextTyping? typing = null;
        var (rt, _) = Scene(o =>
        {
            label = o.AddComponent(new Text { Content = shown });
            typing = o.AddComponent(new TextTyping { text = label, textSpeed = 0.1f });
        });
        rt.RunFrames(1);
        return (rt, typing!, label!);
    }

    [Fact]
    public void Typing_appends_one_character_per_wait_and_never_clears_the_label()
    {
        var (rt, t, label) = Typing("> ");
        t.StartTyping("abc");
        // The readings at 0.05, 0.15 and 0.35 s fall between the waits, which end at 0.1, 0.2 and
        // 0.3 s. Nothing is typed before the first wait is over.
        rt.RunFor(0.05f);
        Assert.Equal("> ", label.Content);
        rt.RunFor(0.1f);
        Assert.Equal("> a", label.Content);
        rt.RunFor(0.2f);
        Assert.Equal("> abc", label.Content);
        rt.RunFor(1f);
        Assert.Equal("> abc", label.Content);
        Assert.Equal(3, t.Count);
    }

    [Theory]
    // first string, second string, label at the end
    [InlineData("", "", "")]
    [InlineData("ab", "wxyz", "abyz")]
    [InlineData("abc", "xy", "abc")]
    public void A_second_run_carries_on_from_where_the_first_stopped(string first, string second, string result)
    {
        var (rt, t, label) = Typing();
        t.StartTyping(first);
        rt.RunFor(1f);
        // The position is not reset between runs. After "ab" it is 2, so "wxyz" adds only "yz";
        // after "abc" it is 3, past the end of "xy", so nothing is added.
        t.StartTyping(second);
        rt.RunFor(1f);
        Assert.Equal(result, label.Content);
        Assert.Equal(Math.Max(first.Length, second.Length), t.Count);
    }

    [Fact]
    public void Two_runs_share_the_position_and_the_first_to_finish_stops_both()
    {
        var (rt, t, label) = Typing();
        t.StartTyping("abcdef");
        // The long run types "a" at position 0, the short one "B" at 1, and the long one "c" at 2.
        // The position is then 3, the length of "ABC".
        t.StartTyping("ABC");
        // Each wait both runs type, each the character at the shared position of its own string.
        rt.RunFor(0.35f);
        Assert.Equal("aBcDef"[..label.Content.Length], label.Content);
        rt.RunFor(2f);
        // The short run found its end at position 3, its fourth wait, and stopped the long one too.
        Assert.Equal(3, t.Count);
        Assert.Equal("aBc", label.Content);
    }
}

[Collection("ClassLevel")]
public class AnimatorsInPlayTests
{
    /// <summary>
    /// Static level state is cleared before the runtime is made, so nothing left by an earlier test
    /// reaches this level. The fixed seed and switched-off ads keep runs alike.
    /// </summary>
    private static Runtime Level(string? view)
    {
        Terminus.Game.state.ClassLevelState.ResetAll();
        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = 9,
            Store = new Engine.Storage.MemoryProgressStore(),
            Log = new Engine.Platform.Log(),
            Input = new Engine.Input.NullInputDevice(),
            Ads = new Terminus.Game.services.AdHostOptions { Mode = Terminus.Game.services.AdMode.Off, AdvanceWithFrames = false },
        });
        GameStart.Begin(rt, new StartRequest { Level = 1, View = view });
        return rt;
    }

    [Fact]
    public void The_objective_is_typed_out_character_by_character()
    {
        var rt = Level(null);
        rt.RunFrames(2);
        var text = rt.Scenes.Current!.FindComponent<ObjectiveText>()!.body!;
        string sentence = ObjectiveText.Sentence(1, LevelManager.passenger);
        rt.RunFor(1f);
        // At least 20 characters typed and at least 20 still to come, so neither text that never
        // started nor text shown at once can pass.
        Assert.InRange(text.Content.Length, 20, sentence.Length - 20);
        Assert.StartsWith(text.Content, sentence);
        rt.RunFor(5f);
        Assert.Equal(sentence, text.Content);
    }

    [Fact]
    public void The_stop_in_play_shows_three_chevrons_with_a_dark_one_sweeping_along_them()
    {
        var rt = Level("chase");
        rt.RunFrames(2);
        var sweeps = new List<ParkingAnimScript>();
        rt.Scenes.Current!.ComponentsOf(sweeps, includeInactive: false);
        // Only the stop in play is shown; the final spot waits hidden.
        var chevrons = Assert.Single(sweeps).Object;
        Assert.Equal("Chevrons", chevrons.Name);
        // The chevrons lie two levels below their stop, so the grandparent is compared with the
        // final spot.
        Assert.NotSame(LevelManager.lastparking, chevrons.Parent!.Parent);
        var seen = new List<int>();
        rt.RunFor(0.25f);
        // Four readings half a second apart cover one whole 0, 1, 2, 1 cycle, so all three marks
        // turn up whichever phase comes first.
        for (int k = 0; k < 4; k++)
        {
            seen.Add(Enumerable.Range(0, 3).Single(i => !chevrons.GetChild(i)!.ActiveSelf));
            rt.RunFor(0.5f);
        }
        Assert.Equal(4, seen.Count);
        Assert.Equal(3, seen.Distinct().Count());
    }
}
