namespace Terminus.Engine.Platform;

public enum LogLevel
{
    Information = 0,
    Warning = 1,
    Error = 2,
}

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The debug log. Lines have no effect on play; sinks decide where they go.</summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = new();
    private Func<long> frame = static () => 0;

    public void AddSink(ILogSink sink) => sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    internal void UseFrameCounter(Func<long> counter) => frame = counter;

    public void Info(string message) => Write(LogLevel.Information, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message, frame());
        for (int i = 0; i < sinks.Count; i++) sinks[i].Write(e);
    }
}

/// <summary>Keeps every line in memory, for tests and the in-game console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();
    public IReadOnlyList<LogEntry> Entries => entries;
    public void Write(in LogEntry entry) => entries.Add(entry);
    public void Clear() => entries.Clear();

    public IEnumerable<string> Lines(LogLevel? level = null) =>
        entries.Where(e => level is null || e.Level == level).Select(e => e.Message);

    public int Count(string message, LogLevel? level = null) =>
        entries.Count(e => e.Message == message && (level is null || e.Level == level));
}

/// <summary>Writes to standard error at or above a level.</summary>
public sealed class ConsoleLogSink(LogLevel minimum) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum) return;
        Console.Error.WriteLine($"[{Label(entry.Level)}] {entry.Message}");
    }

    internal static string Label(LogLevel l) => l switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}

/// <summary>
/// Writes every line to a file, fresh for each run; if the file cannot be written it goes quiet. The file is held
/// exclusively, so a second game running on the same folder writes beside it instead of wiping the first one's log.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? writer;

    private int lockFd = -1;

    public FileLogSink(string path)
    {
        Path = path;
        writer = TryOpen(path, ref lockFd);
        if (writer is null)
        {
            Path = System.IO.Path.ChangeExtension(path, $"{Environment.ProcessId}.log");
            writer = TryOpen(Path, ref lockFd);
            IsBeside = writer is not null;
        }
    }

    /// <summary>Whether another run holds the usual file and this one writes beside it; such a file goes when the run ends.</summary>
    public bool IsBeside { get; }

    /// <summary>The file actually written.</summary>
    public string Path { get; }

    private static StreamWriter? TryOpen(string path, ref int lockFd)
    {
        try
        {
            if (Storage.NativeFiles.Supported)
            {
                // Empty the file only once its lock is ours: another run may still be writing it.
                if (Storage.NativeFiles.TryLock(path + ".lock", out int fd, out _) != Storage.NativeFiles.LockResult.Taken) return null;
                lockFd = fd;
            }
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            return new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Storage.NativeFiles.Release(lockFd);
            lockFd = -1;
            return null;
        }
    }

    public bool IsOpen => writer is not null;

    private char[] line = new char[256];

    /// <summary>
    /// "frame [level] message", the frame right-aligned in eight places, laid out in a buffer kept from line to
    /// line: some lines come every frame, and each would otherwise leave a string behind.
    /// </summary>
    private ReadOnlySpan<char> Format(in LogEntry entry)
    {
        string label = ConsoleLogSink.Label(entry.Level);
        int need = 24 + 4 + label.Length + entry.Message.Length;
        if (line.Length < need) line = new char[Math.Max(need, line.Length * 2)];
        var span = line.AsSpan();
        Span<char> digits = stackalloc char[24];
        entry.Frame.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.CurrentCulture);
        int at = 0;
        for (int i = n; i < 8; i++) span[at++] = ' ';
        digits[..n].CopyTo(span[at..]);
        at += n;
        at = Append(span, at, " [");
        at = Append(span, at, label);
        at = Append(span, at, "] ");
        at = Append(span, at, entry.Message);
        return span[..at];
    }

    private static int Append(Span<char> to, int at, string s)
    {
        s.AsSpan().CopyTo(to[at..]);
        return at + s.Length;
    }

    public void Write(in LogEntry entry)
    {
        if (writer is null) return;
        try
        {
            writer.WriteLine(Format(entry));
        }
        catch (IOException)
        {
            writer = null;
        }
    }

    public void Dispose()
    {
        bool open = writer is not null;
        writer?.Dispose();
        writer = null;
        // A second run's files are its own: they would otherwise pile up, one pair per run.
        if (open && IsBeside)
        {
            TryDelete(Path);
            TryDelete(Path + ".lock");
        }
        Storage.NativeFiles.Release(lockFd);
        lockFd = -1;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; it does no harm.
        }
    }
}
