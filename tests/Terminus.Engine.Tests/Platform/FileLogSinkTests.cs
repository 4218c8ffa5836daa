/*
 * Checks where log files are written when two sinks want the same path, and how a line is laid
 * out. Each test works in a new folder under the temp path with a random name and deletes it in a
 * `finally` block, so a failed check leaves nothing behind. Sinks are closed before that, as their
 * `using` scopes lie inside the `try`.
 */
using Terminus.Engine.Platform;
using Terminus.Engine.Tests.Support;

namespace Terminus.Engine.Tests.Platform;

/// <summary>
/// Test classes that share a collection do not run in parallel with each other.
/// </summary>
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
                // Opened while `first` still holds the path, so it has to take another name. It is
                // disposed before `first`, at the end of the block.
                using var second = new FileLogSink(path);
                second.Write(new LogEntry(LogLevel.Warning, "second run", 1));
                Assert.Equal(path, first.Path);
                Assert.NotEqual(path, second.Path);
                Assert.True(second.IsOpen);
                // Both files are read while their sinks are open, so a written line must already
                // be visible to other readers.
                Assert.Contains("first run", File.ReadAllText(path));
                Assert.Contains("second run", File.ReadAllText(second.Path));
            }
            // With both earlier sinks closed, the plain path is free again.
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

    /// <summary>
    /// The frame is padded to eight places, and a longer number is written in full and not cut:
    /// 123456789 takes nine. An empty message still leaves the space after the level.
    /// </summary>
    [Theory]
    [InlineData(0L, LogLevel.Information, "chalta reh", "       0 [info] chalta reh")]
    [InlineData(12345678L, LogLevel.Warning, "w", "12345678 [warning] w")]
    [InlineData(123456789L, LogLevel.Error, "", "123456789 [error] ")]
    public void Lines_carry_the_frame_right_aligned_the_level_and_the_message(long frame, LogLevel level, string message, string line)
    {
        string dir = Path.Combine(Path.GetTempPath(), "terminus-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "terminus.log");
            // A long line after a short one: the buffer the lines are laid out in has to grow.
            string longer = new('x', 1000);
            using (var sink = new FileLogSink(path))
            {
                sink.Write(new LogEntry(level, message, frame));
                sink.Write(new LogEntry(LogLevel.Information, longer, 7));
                // The short line again after the long one: it must not carry any leftover of the
                // 1000 characters.
                sink.Write(new LogEntry(level, message, frame));
            }
            Assert.Equal([line, "       7 [info] " + longer, line], File.ReadAllLines(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
