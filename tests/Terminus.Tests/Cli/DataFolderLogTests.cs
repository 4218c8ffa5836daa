/*
 * Provokes the failure by asking for a data folder beneath an ordinary file, then runs five
 * headless frames with standard error caught in a string writer. The run must still exit with 0.
 */
namespace Terminus.Tests.Cli;

/// <summary>Where the data folder cannot hold the log, the whole log goes to standard error instead.</summary>
[Collection("ClassLevel")]
public class DataFolderLogTests
{
    [Fact]
    public void A_folder_that_cannot_be_made_sends_the_whole_log_to_standard_error()
    {
        Terminus.Game.state.ClassLevelState.ResetAll();
        var dir = Directory.CreateTempSubdirectory("terminus-nolog-");
        string blocker = Path.Combine(dir.FullName, "file");
        File.WriteAllText(blocker, "");
        var err = new StringWriter();
        var saved = Console.Error;
        try
        {
            // Console.Error is process-wide: it is swapped before the run so early lines are
            // caught, and put back even when an assertion fails.
            Console.SetError(err);
            var (o, _) = LaunchOptions.Parse(["--headless", "--frames", "5", "--data-dir", Path.Combine(blocker, "data"), "--seed", "1"], new StringWriter(), new StringWriter());
            Assert.Equal(0, Launcher.Run(o!));
        }
        finally
        {
            Console.SetError(saved);
            dir.Delete(true);
        }
        string text = err.ToString();
        Assert.Contains("[warning] Cannot create the data folder", text, StringComparison.Ordinal);
        // An info line here shows that more than the warnings is sent over.
        Assert.Contains("[info] Terminus starting: seed 1", text, StringComparison.Ordinal);
    }
}
