/*
 * Checks that a second sink on a path in use writes to files of its own and removes them when
 * disposed, while the first goes on undisturbed. xUnit makes a new instance for each test, so each
 * gets its own folder, deleted in `Dispose`.
 */
using Terminus.Engine.Platform;

namespace Terminus.Engine.Tests.Platform;

[Collection(Terminus.Engine.Tests.Support.LocksAndChildren.Name)]
public sealed class SecondRunLogTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("terminus-log2-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_second_run_writes_beside_the_first_and_takes_its_files_away_when_it_ends()
    {
        // On other systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(dir, "terminus.log");
        using var first = new FileLogSink(path);
        var second = new FileLogSink(path);
        Assert.False(first.IsBeside);
        Assert.True(second.IsBeside);
        second.Write(new LogEntry(LogLevel.Warning, "second", 1));
        Assert.True(File.Exists(second.Path));
        second.Dispose();

        // What stays is the first sink's log and its lock file. The names are sorted because
        // `GetFiles` promises no order.
        Assert.Equal(["terminus.log", "terminus.log.lock"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        first.Write(new LogEntry(LogLevel.Warning, "first", 1));
        Assert.Contains("first", File.ReadAllText(path), StringComparison.Ordinal);
    }
}
