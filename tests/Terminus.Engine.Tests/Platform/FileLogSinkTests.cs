using Terminus.Engine.Platform;
using Terminus.Engine.Tests.Support;

namespace Terminus.Engine.Tests.Platform;

[Collection(LocksAndChildren.Name)]
public class FileLogSinkTests
{
    [Fact]
    public void A_second_log_on_the_same_file_writes_beside_it_and_the_first_keeps_its_lines()
    {
        string dir = Path.Combine(Path.GetTempPath(), "terminus-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "terminus.log");
            using (var first = new FileLogSink(path))
            {
                first.Write(new LogEntry(LogLevel.Information, "first run", 1));
                using var second = new FileLogSink(path);
                second.Write(new LogEntry(LogLevel.Warning, "second run", 1));
                Assert.Equal(path, first.Path);
                Assert.NotEqual(path, second.Path);
                Assert.True(second.IsOpen);
                Assert.Contains("first run", File.ReadAllText(path));
                Assert.Contains("second run", File.ReadAllText(second.Path));
            }
            using (var next = new FileLogSink(path))
            {
                Assert.Equal(path, next.Path);
            }
            Assert.Equal("", File.ReadAllText(path)); // a new run starts a fresh log
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
