using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Terminus.Engine.Platform;

namespace Terminus.Engine.Storage;

/// <summary>How a <see cref="FileProgressStore"/> ended up holding its folder.</summary>
public enum StoreAccess
{
    /// <summary>This run owns the folder and saves to it.</summary>
    Saving,

    /// <summary>Another running game owns the folder: its saves are read, nothing is written.</summary>
    SharedReadOnly,

    /// <summary>The folder cannot be written: whatever it holds is read, changes live in memory only.</summary>
    InMemory,
}

/// <summary>
/// The progress store kept in one JSON file. Saves go through a temp file, a flush to disk and a rename,
/// so a save killed half-way leaves the previous file whole. The previous good file is kept as a backup,
/// and a damaged file is moved aside rather than written over.
/// </summary>
public sealed class FileProgressStore : IProgressStore, IDisposable
{
    public const string FileName = "progress.json";
    public const string BackupName = FileName + ".bak";
    public const string TempName = FileName + ".tmp";
    public const string CorruptPrefix = FileName + ".corrupt-";
    public const string LockName = "progress.lock";
    public const int FormatVersion = 1;

    // Progress is a handful of integers; anything this big is not ours.
    private const long MaxFileBytes = 4 << 20;

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly List<StoreProblem> problems = new();
    private readonly Log log;
    private readonly Func<DateTimeOffset> wallClock;
    private int lockFd = -1;
    private FileStream? lockStream;
    private bool unsaved;
    private bool retryAllowed = true;
    private bool failing;
    private bool disposed;

    private FileProgressStore(string folder, Log log, Func<DateTimeOffset> wallClock)
    {
        Folder = folder;
        this.log = log;
        this.wallClock = wallClock;
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);
    public StoreAccess Access { get; private set; }
    public IReadOnlyDictionary<string, int> Values => values;

    /// <summary>Each kind of problem met so far, once, in the order met; those of opening come before anyone can listen.</summary>
    public IReadOnlyList<StoreProblem> Problems => problems;

    /// <summary>Raised the first time each kind of problem is met.</summary>
    public event Action<StoreProblem>? ProblemFound;

    private void Report(StoreProblem problem)
    {
        if (problems.Contains(problem)) return;
        problems.Add(problem);
        ProblemFound?.Invoke(problem);
    }

    /// <summary>How many saves reached the disk; tests use it to see that nothing is written needlessly.</summary>
    internal int SavesWritten { get; private set; }

    /// <summary>
    /// Opens the store in a folder, creating the folder if needed. Never throws for a file-system problem:
    /// the game then runs on what could be read, and one warning says why nothing will be saved.
    /// The wall clock only names files that are moved aside.
    /// </summary>
    public static FileProgressStore Open(string folder, Log log, Func<DateTimeOffset> wallClock)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(wallClock);
        var store = new FileProgressStore(Path.GetFullPath(folder), log, wallClock);
        store.Access = store.TakeFolder();
        store.Load();
        // Put recovered progress back in place at once rather than waiting for the first change.
        if (store.Access == StoreAccess.Saving && store.unsaved) store.Save();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out int old) && old == value) return;
        values[key] = value;
        unsaved = true;
        retryAllowed = true;
    }

    /// <summary>Saves if anything changed since the last good save; after a failed save, waits for the next change.</summary>
    public void Flush()
    {
        if (disposed || Access != StoreAccess.Saving || !unsaved || !retryAllowed) return;
        Save();
    }

    public void Dispose()
    {
        if (disposed) return;
        // One last try on the way out, even if the last attempt failed and nothing changed since.
        if (Access == StoreAccess.Saving && unsaved) Save();
        disposed = true;
        NativeFiles.Release(lockFd);
        lockFd = -1;
        lockStream?.Dispose();
        lockStream = null;
    }

    private StoreAccess TakeFolder()
    {
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnUnwritable(e.Message);
            return StoreAccess.InMemory;
        }

        string lockPath = Path.Combine(Folder, LockName);
        if (NativeFiles.Supported)
        {
            switch (NativeFiles.TryLock(lockPath, out lockFd, out string error))
            {
                case NativeFiles.LockResult.Taken:
                    return StoreAccess.Saving;
                case NativeFiles.LockResult.HeldElsewhere:
                    WarnShared();
                    return StoreAccess.SharedReadOnly;
                default:
                    WarnUnwritable(error);
                    return StoreAccess.InMemory;
            }
        }

        try
        {
            lockStream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return StoreAccess.Saving;
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            WarnShared();
            return StoreAccess.SharedReadOnly;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnUnwritable(e.Message);
            return StoreAccess.InMemory;
        }
    }

    private void WarnShared()
    {
        log.Warning($"Another Terminus is already using the saves in {Folder}; this one reads them but will not save progress");
        Report(StoreProblem.SharedWithAnotherGame);
    }

    private void WarnUnwritable(string reason)
    {
        log.Warning($"The data folder {Folder} cannot be written ({reason}); progress is kept in memory only and will not be saved this run");
        Report(StoreProblem.FolderUnwritable);
    }

    private void Load()
    {
        string main = FilePath;
        string backup = Path.Combine(Folder, BackupName);
        bool owner = Access == StoreAccess.Saving;

        if (owner) RemoveLeftoverTemp();

        var first = ReadFile(main);
        if (first.Kind == ReadKind.Good)
        {
            Take(first.Values!);
            return;
        }
        // Saves never leave the file missing, so a backup without it means a run died while recovering.
        if (first.Kind == ReadKind.Missing && !File.Exists(backup)) return;

        var report = new List<string> { first.Kind == ReadKind.Missing ? $"Saved progress {main} is missing" : $"Saved progress in {main} {first.Problem}" };
        if (first.Kind == ReadKind.Bad && owner)
        {
            report.Add(MoveAside(main, out bool moved));
            if (!moved) Access = StoreAccess.InMemory;
        }
        else if (first.Kind == ReadKind.Unreadable && owner)
        {
            // What cannot be read cannot be judged, so it must not be written over either.
            Access = StoreAccess.InMemory;
            report.Add("it is left as it is and nothing will be saved this run");
        }
        else if (first.Kind != ReadKind.Missing)
        {
            report.Add("it is left as it is");
        }

        var second = ReadFile(backup);
        if (second.Kind == ReadKind.Good)
        {
            Take(second.Values!);
            report.Add($"the backup {backup} was loaded instead");
            unsaved = true;
            if (first.Kind != ReadKind.Missing) Report(StoreProblem.DamagedUsedBackup);
        }
        else
        {
            if (second.Kind == ReadKind.Missing)
            {
                report.Add("there is no backup");
            }
            else
            {
                report.Add($"the backup {backup} {second.Problem} too");
                if (second.Kind != ReadKind.Unreadable && Access == StoreAccess.Saving) report.Add(MoveAside(backup, out _));
            }
            report.Add("progress starts afresh");
            Report(StoreProblem.DamagedStartedAfresh);
        }
        log.Warning(string.Join("; ", report));
    }

    private void Take(Dictionary<string, int> loaded)
    {
        foreach (var (k, v) in loaded) values[k] = v;
    }

    private void RemoveLeftoverTemp()
    {
        string temp = Path.Combine(Folder, TempName);
        try
        {
            var info = new FileInfo(temp);
            // A folder in the temp file's place would fail every save; a link is removed, never followed.
            if (info.LinkTarget is null && Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
            else if (info.Exists || info.LinkTarget is not null) File.Delete(temp);
            else return;
            log.Info($"Removed {temp}, an unfinished save from an earlier run");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It is overwritten by the next save anyway.
        }
    }

    private string MoveAside(string path, out bool moved)
    {
        string stamp = wallClock().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = Path.GetFileName(path) == FileName ? CorruptPrefix : Path.GetFileName(path) + ".corrupt-";
        string target = Path.Combine(Folder, baseName + stamp);
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = Path.Combine(Folder, $"{baseName}{stamp}-{n}");
        try
        {
            if (NativeFiles.Supported) NativeFiles.Rename(path, target);
            else File.Move(path, target);
            if (NativeFiles.Supported) NativeFiles.SyncFolder(Folder);
            moved = true;
            return $"it was moved aside to {target}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            moved = File.Exists(target) || Directory.Exists(target);
            return moved
                ? $"it was moved aside to {target}"
                : $"it could not be moved aside ({e.Message}), so nothing will be saved this run";
        }
    }

    private void Save()
    {
        string main = FilePath;
        string temp = Path.Combine(Folder, TempName);
        byte[] bytes = Serialize(values);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // The old file becomes the backup through a hard link, so there is never a moment without a save.
            if (File.Exists(main)) File.Replace(temp, main, Path.Combine(Folder, BackupName), ignoreMetadataErrors: true);
            else File.Move(temp, main);
            if (NativeFiles.Supported) NativeFiles.SyncFolder(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            retryAllowed = false;
            if (!failing)
            {
                failing = true;
                log.Warning($"Could not save progress to {main} ({e.Message}); it is kept in memory and saving is tried again after the next change");
                Report(StoreProblem.SaveFailed);
            }
            return;
        }
        unsaved = false;
        SavesWritten++;
        if (failing)
        {
            failing = false;
            log.Info($"Progress saved to {main} again");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next save or the next launch to clear.
        }
    }

    internal static byte[] Serialize(IReadOnlyDictionary<string, int> values)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (string key in values.Keys.Order(StringComparer.Ordinal)) w.WriteNumber(key, values[key]);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private enum ReadKind { Missing, Good, Bad, Unreadable }

    private readonly record struct ReadResult(ReadKind Kind, Dictionary<string, int>? Values, string Problem);

    private static ReadResult ReadFile(string path)
    {
        byte[]? data;
        try
        {
            if (NativeFiles.Supported)
            {
                switch (NativeFiles.OpenRegular(path, out var handle, out string what))
                {
                    case NativeFiles.OpenResult.Missing:
                        return new ReadResult(ReadKind.Missing, null, "");
                    case NativeFiles.OpenResult.NotRegular:
                        return new ReadResult(ReadKind.Bad, null, $"is {what}, not a regular file, and was not read");
                    case NativeFiles.OpenResult.Failed:
                        return new ReadResult(ReadKind.Unreadable, null, $"cannot be read ({what})");
                }
                using var stream = new FileStream(handle!, FileAccess.Read, bufferSize: 0);
                data = ReadCapped(stream);
            }
            else
            {
                var info = new FileInfo(path);
                if (!info.Exists) return new ReadResult(ReadKind.Missing, null, "");
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
                data = ReadCapped(stream);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadResult(ReadKind.Unreadable, null, $"cannot be read ({e.Message})");
        }
        if (data is null) return new ReadResult(ReadKind.Bad, null, $"is too large to be a progress file (over {MaxFileBytes} bytes)");
        string? problem = Parse(data, out var parsed);
        return problem is null
            ? new ReadResult(ReadKind.Good, parsed, "")
            : new ReadResult(ReadKind.Bad, null, problem);
    }

    /// <summary>Reads to the end, or gives up with null past the cap: what a file holds, not what its size claims.</summary>
    private static byte[]? ReadCapped(Stream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > MaxFileBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a progress file; returns what is wrong with it, or null when it is good.</summary>
    internal static string? Parse(byte[] data, out Dictionary<string, int> parsed)
    {
        parsed = new Dictionary<string, int>(StringComparer.Ordinal);
        // Some editors put a UTF-8 byte order mark in front; the JSON reader does not take it.
        if (data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
        if (data.Length == 0) return "is empty";
        if (!data.AsSpan().ContainsAnyExcept((byte)0)) return $"holds only zero bytes ({data.Length} of them)";

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            return e.LineNumber is long line && e.BytePositionInLine is long col
                ? $"is not valid JSON: it is cut short or damaged at line {line + 1}, byte {col + 1}"
                : "is not valid JSON";
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "does not hold a JSON object";
            if (!root.TryGetProperty("version", out var version)) return "has no format version";
            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != FormatVersion)
                return $"has format version {Shorten(version.GetRawText())}, which this Terminus cannot read (it reads version {FormatVersion})";
            if (!root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
                return "has no \"values\" object";
            foreach (var p in list.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int value))
                    return $"holds a value for \"{Shorten(p.Name)}\" that is not a 32-bit integer ({Shorten(p.Value.GetRawText())})";
                if (!parsed.TryAdd(p.Name, value)) return $"holds the key \"{Shorten(p.Name)}\" twice";
            }
        }
        return null;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
