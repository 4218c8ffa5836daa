/*
 * Gives the storage tests a temporary data folder, paths to the store's files inside it, and a log
 * whose warnings can be read back. Open joins these with a fixed clock, so a test can predict the
 * names of files moved aside.
 */
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;

namespace Terminus.Engine.Tests.Storage;

/// <summary>A fresh data folder with a log capture; removed afterwards.</summary>
internal sealed class StoreFolder : IDisposable
{
    /// <summary>
    /// Stamp and StampText describe the same moment and must change together, or the expected
    /// moved-aside names stop matching.
    /// </summary>
    public static readonly DateTimeOffset Stamp = new(2026, 5, 4, 3, 2, 1, TimeSpan.Zero);
    public const string StampText = "20260504T030201Z";

    public StoreFolder(string? path = null)
    {
        Path = path ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "terminus-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Log.AddSink(Captured);
    }

    public string Path { get; }
    public Log Log { get; } = new();
    public MemoryLogSink Captured { get; } = new();

    public string Main => File(FileProgressStore.FileName);
    public string Backup => File(FileProgressStore.BackupName);
    public string Temp => File(FileProgressStore.TempName);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public FileProgressStore Open() => FileProgressStore.Open(Path, Log, static () => Stamp);

    public IReadOnlyList<string> Warnings => Captured.Lines(LogLevel.Warning).ToList();

    /// <summary>
    /// Subfolders are left out, and the ordinal sort lets tests compare the list without depending
    /// on directory order.
    /// </summary>
    public string[] Names() =>
        Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// Uses the store's own serializer so tests can compare whole files byte for byte; a repeated
    /// key throws.
    /// </summary>
    public static byte[] Good(params (string Key, int Value)[] values) =>
        FileProgressStore.Serialize(values.ToDictionary(v => v.Key, v => v.Value));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A mount still in place; the test reports it.
        }
    }
}
