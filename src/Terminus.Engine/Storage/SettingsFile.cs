using System.Buffers;
using System.Text.Json;
using Terminus.Engine.Platform;

namespace Terminus.Engine.Storage;

/// <summary>
/// The player's settings, one JSON object in its own file beside the progress, saved the same careful way (temp
/// file, flush, rename, folder flush). A damaged file is moved aside with one warning and the defaults stand in; a
/// folder that cannot be written keeps the settings for this run only. What the object holds is the game's business.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";
    public const string TempName = FileName + ".tmp";
    public const string CorruptPrefix = FileName + ".corrupt-";
    public const int FormatVersion = 1;

    // A page of switches; anything this big is not ours.
    private const long MaxFileBytes = 1 << 20;

    private readonly Log log;
    private readonly Func<DateTimeOffset> wallClock;
    private bool failing;

    private SettingsFile(string folder, Log log, Func<DateTimeOffset> wallClock, bool writable)
    {
        Folder = folder;
        this.log = log;
        this.wallClock = wallClock;
        Writable = writable;
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>False when saves are not made this run (the folder is read-only, or another game owns it).</summary>
    public bool Writable { get; private set; }

    /// <summary>The settings read at open (a JSON object), or null when there were none to read and the defaults apply.</summary>
    public JsonElement? Loaded { get; private set; }

    /// <summary>How many saves reached the disk.</summary>
    public int SavesWritten { get; private set; }

    /// <summary>
    /// Reads the settings in a folder. <paramref name="writable"/> false (another game owns the folder, or it cannot be
    /// written) reads only and leaves a damaged file where it is. Never throws for a file-system problem.
    /// </summary>
    public static SettingsFile Open(string folder, Log log, Func<DateTimeOffset> wallClock, bool writable = true)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(wallClock);
        var file = new SettingsFile(Path.GetFullPath(folder), log, wallClock, writable && Directory.Exists(folder));
        file.Load();
        return file;
    }

    private void Load()
    {
        if (Writable && DurableFile.RemoveLeftover(Path.Combine(Folder, TempName)))
            log.Info($"Removed {Path.Combine(Folder, TempName)}, an unfinished settings save from an earlier run");
        var read = DurableFile.Read(FilePath, MaxFileBytes, "a settings file");
        if (read.Kind == DurableFile.ReadKind.Missing) return;
        JsonElement settings = default;
        string? problem = read.Kind == DurableFile.ReadKind.Good ? Parse(read.Data!, out settings) : read.Problem;
        if (problem is null)
        {
            Loaded = settings;
            return;
        }
        string report = $"Settings in {FilePath} {problem}; ";
        if (read.Kind == DurableFile.ReadKind.Unreadable || !Writable)
        {
            // What cannot be read cannot be judged, so it is not written over either.
            Writable = false;
            report += "it is left as it is, the default settings are used and changes are not saved this run";
        }
        else
        {
            report += DurableFile.MoveAside(FilePath, CorruptPrefix, wallClock(), out bool moved) + "; the default settings are used";
            if (!moved) Writable = false;
        }
        log.Warning(report);
    }

    /// <summary>Replaces the saved settings durably. False when nothing was saved (one warning until a save works again).</summary>
    public bool Save(Action<Utf8JsonWriter> writeSettings)
    {
        ArgumentNullException.ThrowIfNull(writeSettings);
        if (!Writable) return false;
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WritePropertyName("settings");
            w.WriteStartObject();
            writeSettings(w);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        try
        {
            DurableFile.Replace(FilePath, Path.Combine(Folder, TempName), buffer.WrittenSpan.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) log.Warning($"Could not save the settings to {FilePath} ({e.Message}); they apply this run and saving is tried again with the next change");
            failing = true;
            return false;
        }
        if (failing) log.Info($"Settings saved to {FilePath} again");
        failing = false;
        SavesWritten++;
        return true;
    }

    /// <summary>Returns what is wrong with a settings file, or null with its settings object.</summary>
    internal static string? Parse(byte[] data, out JsonElement settings)
    {
        settings = default;
        if (data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
        if (data.Length == 0) return "is empty";
        if (!data.AsSpan().ContainsAnyExcept((byte)0)) return $"holds only zero bytes ({data.Length} of them)";
        try
        {
            using var doc = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "does not hold a JSON object";
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != FormatVersion)
                return $"has no format version this Terminus reads (it reads version {FormatVersion})";
            if (!root.TryGetProperty("settings", out var s) || s.ValueKind != JsonValueKind.Object) return "has no \"settings\" object";
            settings = s.Clone();
            return null;
        }
        catch (JsonException e)
        {
            return e.LineNumber is long line && e.BytePositionInLine is long col
                ? $"is not valid JSON: it is cut short or damaged at line {line + 1}, byte {col + 1}"
                : "is not valid JSON";
        }
    }
}
