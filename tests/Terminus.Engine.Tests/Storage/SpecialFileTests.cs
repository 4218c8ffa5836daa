/*
 * Puts links, FIFOs, folders and odd files where the store expects its save, backup or temp file,
 * then opens a FileProgressStore and checks what it read and what it left on disk. Place builds
 * the odd entry, and OpenWithin opens the store under a time limit. The values of cash differ
 * between the planted files, so the number read back tells which file the store used. Files are
 * compared after the store is disposed, and the Linux-specific cases return at once on other
 * systems.
 */
using System.Runtime.InteropServices;
using System.Text;
using Terminus.Engine.Storage;

namespace Terminus.Engine.Tests.Storage;

/// <summary>
/// Whatever sits where the save should be, opening the store neither hangs nor reads without end: anything but a
/// regular file is moved aside unread, the backup stands in, and the next save is a plain file again.
/// </summary>
[Collection(Terminus.Engine.Tests.Support.LocksAndChildren.Name)]
public sealed class SpecialFileTests : IDisposable
{
    private readonly StoreFolder folder = new();

    public void Dispose() => folder.Dispose();

    // Made in-process: a child process started while another test holds a store lock keeps a copy of that lock
    // until it execs, which another test then sees as a second game.
    private static void MakeFifo(string path) => Assert.Equal(0, mkfifo(path, 420 /* 0644 */));

    /// <summary>
    /// The mode is passed as decimal 420 because C# has no octal literal: 6 * 64 + 4 * 8 + 4. The
    /// call returns 0 on success, and MakeFifo fails the test on another result.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>
    /// The kinds must match the InlineData strings exactly; an unknown one throws, so a typo cannot
    /// pass as an empty path. Nothing may exist at the path yet, since making a link or FIFO over
    /// an existing entry fails.
    /// </summary>
    private void Place(string kind, string path)
    {
        switch (kind)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "link to a good file":
                // The link's target holds 999, so a store that read through the link would show
                // that instead of the backup's 40.
                File.WriteAllBytes(folder.File("elsewhere.json"), StoreFolder.Good(("cash", 999)));
                File.CreateSymbolicLink(path, folder.File("elsewhere.json"));
                break;
            case "dangling link": File.CreateSymbolicLink(path, folder.File("nowhere")); break;
            case "fifo": MakeFifo(path); break;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "x");
                break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>Opens on another thread so a hang fails the test instead of stalling the run.</summary>
    private FileProgressStore OpenWithin(int seconds)
    {
        // Opening a FIFO for reading can block until a writer comes, and /dev/zero has no end, so
        // the open runs on a pool thread that Wait can give up on. An exception inside Open comes
        // out of Wait wrapped in an AggregateException.
        var open = Task.Run(folder.Open);
        Assert.True(open.Wait(TimeSpan.FromSeconds(seconds)), $"the store opened within {seconds} s");
        return open.Result;
    }

    [Theory]
    [InlineData("link to /dev/zero", "a symbolic link")]
    [InlineData("link to /dev/urandom", "a symbolic link")]
    [InlineData("link to a good file", "a symbolic link")]
    [InlineData("dangling link", "a symbolic link")]
    [InlineData("fifo", "a FIFO")]
    [InlineData("folder", "a folder")]
    public void A_save_that_is_not_a_regular_file_is_moved_aside_unread(string kind, string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The backup's 40 is what opening must yield and 41 is what the flush must write, so a
        // stale file cannot pass for a new save.
        File.WriteAllBytes(folder.Backup, StoreFolder.Good(("cash", 40)));
        Place(kind, folder.Main);

        using (var store = OpenWithin(10))
        {
            Assert.Equal(StoreAccess.Saving, store.Access);
            Assert.Equal(40, store.GetInt("cash"));
            store.SetInt("cash", 41);
            store.Flush();
        }
        string warning = Assert.Single(folder.Warnings);
        Assert.Contains($"is {what}, not a regular file", warning, StringComparison.Ordinal);
        Assert.Contains($"moved aside to {folder.File(FileProgressStore.CorruptPrefix + StoreFolder.StampText)}", warning, StringComparison.Ordinal);
        var moved = new FileInfo(folder.File(FileProgressStore.CorruptPrefix + StoreFolder.StampText));
        // The moved entry keeps its kind, so this accepts a file, a link whose target may be
        // missing, or a folder.
        Assert.True(moved.Exists || moved.LinkTarget is not null || Directory.Exists(moved.FullName), "the odd entry itself was moved");

        var main = new FileInfo(folder.Main);
        // A null LinkTarget shows that the save replaced the entry and did not go through a link.
        Assert.True(main.Exists && main.LinkTarget is null, "the save is a regular file again");
        Assert.Equal(StoreFolder.Good(("cash", 41)), File.ReadAllBytes(folder.Main));
        // The file behind the link must still hold 999; a 41 here would mean the save was written
        // through the link.
        if (kind == "link to a good file") Assert.Equal(StoreFolder.Good(("cash", 999)), File.ReadAllBytes(folder.File("elsewhere.json")));
    }

    [Theory]
    [InlineData("link to /dev/zero")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void A_backup_that_is_not_a_regular_file_is_not_read_either(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Three zero bytes make the main file unusable, which turns the store to its backup. With
        // that refused as well, cash reads 0, and the whole open gives a single warning.
        File.WriteAllBytes(folder.Main, [0, 0, 0]);
        Place(kind, folder.Backup);
        using (var store = OpenWithin(10))
        {
            Assert.Equal(0, store.GetInt("cash"));
        }
        Assert.Contains("not a regular file", Assert.Single(folder.Warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void A_byte_order_mark_before_a_good_file_is_accepted()
    {
        File.WriteAllBytes(folder.Main, [0xEF, 0xBB, 0xBF, .. StoreFolder.Good(("cash", 77), ("levelno", 2))]);
        using (var store = OpenWithin(10))
        {
            Assert.Equal(77, store.GetInt("cash"));
            Assert.Equal(2, store.GetInt("levelno"));
        }
        Assert.Empty(folder.Warnings);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void A_leftover_temp_entry_of_any_kind_is_cleared_and_saving_works(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllBytes(folder.Main, StoreFolder.Good(("cash", 5)));
        Place(kind, folder.Temp);
        using (var store = OpenWithin(10))
        {
            store.SetInt("cash", 6);
            store.Flush();
            Assert.Equal(1, store.SavesWritten);
        }
        // Three probes are needed because File.Exists is false for a folder, and LinkTarget finds
        // a link without following it.
        Assert.False(File.Exists(folder.Temp) || Directory.Exists(folder.Temp) || new FileInfo(folder.Temp).LinkTarget is not null);
        Assert.Equal(StoreFolder.Good(("cash", 6)), File.ReadAllBytes(folder.Main));
        Assert.Empty(folder.Warnings);
    }

    [Fact]
    public void A_file_over_the_cap_is_moved_aside_by_what_it_holds()
    {
        // 5 << 20 adds 5,242,880 spaces, which JSON allows before the closing brace, so the text
        // is valid and its size is what gets it refused. Had it been read, cash would be 1 and not
        // 0.
        var big = new StringBuilder("{\"version\":1,\"values\":{\"cash\":1}").Append(' ', 5 << 20).Append('}');
        File.WriteAllText(folder.Main, big.ToString());
        using (var store = OpenWithin(10))
        {
            Assert.Equal(0, store.GetInt("cash"));
        }
        Assert.Contains("too large", folder.Warnings[0], StringComparison.Ordinal);
    }
}
