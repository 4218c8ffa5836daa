/*
 * Feeds fixed and random command lines to LaunchOptions.Parse and checks the contract between its
 * results: options to run with, or null with an exit code and text. The fixed cases pin down
 * missing values, response files and negative numbers. The random test mixes entries from Names
 * and Values, runs the accepted headless lines through Launcher, and checks that the others leave
 * no data folder behind.
 */
namespace Terminus.Tests.Cli;

/// <summary>Whatever the command line holds, the game either runs or says why not with exit 2, and writes nothing then.</summary>
[Collection("ClassLevel")]
public class ArgumentFuzzTests
{
    private static (LaunchOptions? o, int code, string output, string err) Parse(params string[] args)
    {
        var output = new StringWriter();
        var err = new StringWriter();
        var (o, code) = LaunchOptions.Parse(args, output, err);
        return (o, code, output.ToString(), err.ToString());
    }

    /// <summary>
    /// An option in a value's place must not be swallowed as the value; otherwise "--data-dir
    /// --headless" would name a folder "--headless" and lose the switch.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "--headless", "--frames", "3")]
    [InlineData("--ads", "--headless", "--frames", "3")]
    [InlineData("--screenshot", "--frames", "3")]
    [InlineData("--frames", "--headless")]
    [InlineData("--seed", "--verbose")]
    [InlineData("--view", "--free")]
    [InlineData("@/etc/passwd")]
    [InlineData("--headless", "--frames", "1", "@/etc/passwd")]
    [InlineData("--version", "--headless", "--frames", "1")]
    public void A_value_that_is_an_option_or_a_response_file_is_refused(params string[] args)
    {
        var (o, code, output, err) = Parse(args);
        Assert.Null(o);
        Assert.Equal(2, code);
        Assert.StartsWith("terminus: ", err);
        // "root:" is typical content of /etc/passwd, so its absence shows that the @ argument was
        // not expanded or echoed from the file.
        Assert.DoesNotContain("root:", err + output);
    }

    [Fact]
    public void Version_alone_prints_the_version_and_exits_0()
    {
        var (o, code, output, _) = Parse("--version");
        Assert.Null(o);
        Assert.Equal(0, code);
        // Anchored only at the start, so a suffix after the three numbers is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", output.Trim());
    }

    [Theory]
    [InlineData("--scene", "-1")]
    [InlineData("--seed", "-7", "--headless", "--frames", "1")]
    public void A_negative_number_is_still_a_value(params string[] args)
    {
        var (o, code, _, err) = Parse(args);
        // A negative scene is out of range, not a missing value.
        Assert.DoesNotContain("needs a value", err);
        // An accepted line must carry the -7 given to --seed; a refused one must exit with 2, as
        // an out-of-range scene does.
        if (o is not null) Assert.Equal(-7, o.Seed);
        else Assert.Equal(2, code);
    }

    private static readonly string[] Names =
    [
        "--data-dir", "--seed", "--scene", "--headless", "--frames", "--verbose", "--platform", "--ads", "--ad-fill",
        "--screenshot", "--gallery", "--level", "--free", "--track", "--vehicle", "--view", "--version", "--help",
    ];

    /// <summary>
    /// Mixes plausible values with awkward ones: 99999999999 does not fit a 32-bit integer, "a\0b"
    /// holds a character that paths cannot contain, and some look like options or response files.
    /// </summary>
    private static readonly string[] Values =
    [
        "0", "1", "2", "4", "-1", "15", "16", "99999999999", "1e3", "0.5", "abc", "", " ", "-", "--", "@/etc/passwd", "@",
        "house", "off", "chase", "end", "android", "ios", "x.png", "/no/such/dir/x.png", "a\0b", "--frames=1", "-x", "/",
    ];

    [Fact]
    public void A_random_command_line_runs_or_exits_2_with_a_message_and_writes_nothing()
    {
        // The fixed seed gives the same sequence of choices on each run, so a failure can be
        // repeated.
        var random = new Random(1616);
        string root = Path.Combine(Path.GetTempPath(), "terminus-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        int runs = 0, refusals = 0;
        try
        {
            for (int i = 0; i < 400; i++)
            {
                string dir = Path.Combine(root, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                var args = new List<string>();
                // One to six picks, as the upper bound is exclusive. A third of them come from
                // Values, and half are followed by a further value, so options often lack one or
                // get one they do not take.
                int n = random.Next(1, 7);
                for (int k = 0; k < n; k++)
                {
                    args.Add(random.Next(3) == 0 ? Values[random.Next(Values.Length)] : Names[random.Next(Names.Length)]);
                    if (random.Next(2) == 0) args.Add(Values[random.Next(Values.Length)]);
                }
                // Most runs are kept headless and short so the valid ones can be run here.
                if (random.Next(4) != 0) args.AddRange(["--headless", "--frames", random.Next(3).ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                // Comes last with a fresh folder per round, so a folder found after a refusal can
                // only come from this line.
                args.AddRange(["--data-dir", dir]);
                // Brackets keep empty and blank arguments visible in a failure message.
                string shown = string.Join(' ', args.Select(a => $"[{a}]"));

                var (o, code, output, err) = Parse([.. args]);
                if (o is null)
                {
                    Assert.True(code is 0 or 2, shown);
                    if (code == 2)
                    {
                        refusals++;
                        Assert.True(err.StartsWith("terminus: ", StringComparison.Ordinal), $"{shown}: {err}");
                    }
                    else
                    {
                        // Null options with code 0 mean the line only asked for information, such
                        // as the version, so something must have been printed.
                        Assert.NotEqual("", output);
                    }
                    Assert.False(Directory.Exists(dir), shown);
                    continue;
                }
                Assert.Equal(0, code);
                // Lines accepted without --headless are checked only as far as parsing.
                if (!o.Headless) continue;
                // Launches share one process, so static state from the previous round is cleared
                // first.
                Terminus.Game.state.ClassLevelState.ResetAll();
                Assert.True(Launcher.Run(o) == 0, shown);
                runs++;
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
        // These floors keep the test from passing when nearly all lines fall on one side and the
        // other goes unchecked.
        Assert.True(runs >= 10 && refusals >= 100, $"{runs} runs, {refusals} refusals");
    }
}
