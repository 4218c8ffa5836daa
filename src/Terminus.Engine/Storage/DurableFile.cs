using System.Globalization;

namespace Terminus.Engine.Storage;

/// <summary>
/// The careful file handling that every save of the game shares: a replace that leaves the previous file whole
/// if it is cut short, a read that never follows a link or blocks on a FIFO, and moving a damaged file aside.
/// </summary>
internal static class DurableFile
{
    public enum ReadKind { Missing, Good, Bad, Unreadable }

    /// <summary>What a read found: the bytes when <see cref="ReadKind.Good"/>, else what is wrong, as a phrase after the file's name.</summary>
    public readonly record struct ReadResult(ReadKind Kind, byte[]? Data, string Problem);

    /// <summary>
    /// Writes a temp file beside the target, flushes it to disk, renames it over the target (keeping the old one as
    /// <paramref name="backupPath"/> when given) and flushes the folder. Throws IOException or UnauthorizedAccessException
    /// when the disk refused; the temp file is then removed.
    /// </summary>
    public static void Replace(string path, string tempPath, byte[] bytes, string? backupPath = null)
    {
        try
        {
            using (var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // The old file becomes the backup through a hard link, so there is never a moment without a save.
            if (backupPath is not null && File.Exists(path)) File.Replace(tempPath, path, backupPath, ignoreMetadataErrors: true);
            else File.Move(tempPath, path, overwrite: true);
            if (NativeFiles.Supported) NativeFiles.SyncFolder(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath);
            throw;
        }
    }

    /// <summary>Reads a regular file whole, up to a size cap; what is not a plain file is Bad, what cannot be read is Unreadable.</summary>
    public static ReadResult Read(string path, long maxBytes, string what)
    {
        byte[]? data;
        try
        {
            if (NativeFiles.Supported)
            {
                switch (NativeFiles.OpenRegular(path, out var handle, out string found))
                {
                    case NativeFiles.OpenResult.Missing:
                        return new ReadResult(ReadKind.Missing, null, "");
                    case NativeFiles.OpenResult.NotRegular:
                        return new ReadResult(ReadKind.Bad, null, $"is {found}, not a regular file, and was not read");
                    case NativeFiles.OpenResult.Failed:
                        return new ReadResult(ReadKind.Unreadable, null, $"cannot be read ({found})");
                }
                using var stream = new FileStream(handle!, FileAccess.Read, bufferSize: 0);
                data = ReadCapped(stream, maxBytes);
            }
            else
            {
                if (!new FileInfo(path).Exists) return new ReadResult(ReadKind.Missing, null, "");
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
                data = ReadCapped(stream, maxBytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadResult(ReadKind.Unreadable, null, $"cannot be read ({e.Message})");
        }
        return data is null
            ? new ReadResult(ReadKind.Bad, null, $"is too large to be {what} (over {maxBytes} bytes)")
            : new ReadResult(ReadKind.Good, data, "");
    }

    /// <summary>Reads to the end, or gives up with null past the cap: what a file holds, not what its size claims.</summary>
    private static byte[]? ReadCapped(Stream stream, long maxBytes)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Renames a damaged file to <paramref name="baseName"/> plus a time stamp (and a number if taken), so it is
    /// never written over; returns the phrase for the log.
    /// </summary>
    public static string MoveAside(string path, string baseName, DateTimeOffset now, out bool moved)
    {
        string folder = Path.GetDirectoryName(path)!;
        string stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = Path.Combine(folder, baseName + stamp);
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = Path.Combine(folder, $"{baseName}{stamp}-{n}");
        try
        {
            if (NativeFiles.Supported) NativeFiles.Rename(path, target);
            else File.Move(path, target);
            if (NativeFiles.Supported) NativeFiles.SyncFolder(folder);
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

    /// <summary>Removes a temp file left by a run that died mid-save; a link is removed, never followed. True if one was there.</summary>
    public static bool RemoveLeftover(string temp)
    {
        try
        {
            var info = new FileInfo(temp);
            // A folder in the temp file's place would fail every save.
            if (info.LinkTarget is null && Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
            else if (info.Exists || info.LinkTarget is not null) File.Delete(temp);
            else return false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It is overwritten by the next save anyway.
            return false;
        }
    }

    public static void TryDelete(string path)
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
}
