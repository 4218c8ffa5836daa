/*
 * Checks that progress stays usable in memory when the data folder is read-only or its disk is
 * full. The read-only tests fill source, bind it over a target folder and open the store at the
 * target, then look at source to see what reached the disk. The full-disk test mounts a small
 * tmpfs and fills it. Mount records what it mounted, and Dispose relies on that list to unmount
 * before the folders are deleted.
 */
using Terminus.Engine.Storage;
using Terminus.Engine.Tests.Support;

namespace Terminus.Engine.Tests.Storage;

/// <summary>
/// Tests run as root, and root writes through permissions, so a folder is made unwritable with a mount.
/// Where mounting is not allowed the tests are reported as skipped.
/// </summary>
[Collection(LocksAndChildren.Name)]
public sealed class UnwritableFolderTests : IDisposable
{
    private readonly StoreFolder source = new();
    private readonly List<string> mounts = new();
    private readonly List<StoreFolder> targets = new();

    public void Dispose()
    {
        // Unmounting comes first and in reverse order, since deleting a target that is still
        // mounted would act on the mounted content, and a mount point in use cannot be removed.
        for (int i = mounts.Count - 1; i >= 0; i--) Machine.Run("umount", mounts[i]);
        foreach (var t in targets) t.Dispose();
        source.Dispose();
    }

    private StoreFolder NewTarget()
    {
        var t = new StoreFolder();
        targets.Add(t);
        return t;
    }

    [FactNeeding(Need.ReadOnlyRemount)]
    public void A_read_only_folder_is_read_and_changes_stay_in_memory()
    {
        File.WriteAllBytes(source.Main, StoreFolder.Good(("cash", 1200), ("levelno", 4)));
        var target = NewTarget();
        ReadOnlyView(source, target);

        using (var store = target.Open())
        {
            Assert.Equal(StoreAccess.InMemory, store.Access);
            Assert.Equal(1200, store.GetInt("cash"));
            store.SetInt("cash", 5000);
            store.Flush();
            Assert.Equal(5000, store.GetInt("cash"));
            // The flush must leave the counter at 0 even though GetInt already returns 5000, which
            // separates a change held in memory from one written.
            Assert.Equal(0, store.SavesWritten);
        }
        string warning = Assert.Single(target.Warnings);
        Assert.Contains($"The data folder {target.Path} cannot be written", warning, StringComparison.Ordinal);
        Assert.Contains("not be saved this run", warning, StringComparison.Ordinal);
        Assert.Equal(StoreFolder.Good(("cash", 1200), ("levelno", 4)), File.ReadAllBytes(source.Main));
        // Finding just the save file shows that opening and flushing left no temp or other file
        // behind.
        Assert.Equal([FileProgressStore.FileName], source.Names());
    }

    [FactNeeding(Need.ReadOnlyRemount)]
    public void A_bad_file_in_a_read_only_folder_is_left_alone()
    {
        // The 64 zero bytes are no usable save, so the 80 must come from the backup while the bad
        // file keeps its place and content.
        File.WriteAllBytes(source.Main, new byte[64]);
        File.WriteAllBytes(source.Backup, StoreFolder.Good(("cash", 80)));
        var target = NewTarget();
        ReadOnlyView(source, target);

        using (var store = target.Open())
        {
            Assert.Equal(80, store.GetInt("cash"));
        }
        Assert.Equal(2, target.Warnings.Count);
        Assert.Equal(new byte[64], File.ReadAllBytes(source.Main));
    }

    [FactNeeding(Need.Mount)]
    public void A_full_disk_keeps_progress_in_memory_with_one_warning()
    {
        var target = NewTarget();
        // The small size lets Fill use up the space quickly. The mount hides what was in the
        // target folder, so the save is written after it.
        Mount(target.Path, ["-t", "tmpfs", "-o", "size=64k", "tmpfs", target.Path]);
        File.WriteAllBytes(target.Main, StoreFolder.Good(("cash", 30)));
        string filler = target.File("filler");
        Fill(filler);

        using var store = target.Open();
        store.SetInt("cash", 60);
        // Repeated flushes of the same failed change, and one more after a new change, must still
        // add up to a single warning.
        for (int i = 0; i < 5; i++) store.Flush();
        store.SetInt("cash", 90);
        store.Flush();
        Assert.Equal(90, store.GetInt("cash"));
        string warning = Assert.Single(target.Warnings);
        Assert.Contains($"Could not save progress to {target.Main}", warning, StringComparison.Ordinal);
        Assert.Equal(StoreFolder.Good(("cash", 30)), File.ReadAllBytes(target.Main));
        // A failed save must also clear its temp file, and the 30 on disk must survive it.
        Assert.False(File.Exists(target.Temp));

        // Freeing the space shows that the same store goes back to saving after its failures, with
        // no need to reopen it.
        File.Delete(filler);
        store.SetInt("cash", 120);
        store.Flush();
        Assert.Equal(StoreFolder.Good(("cash", 120)), File.ReadAllBytes(target.Main));
    }

    /// <summary>Shows the source folder at the target, read-only.</summary>
    private void ReadOnlyView(StoreFolder from, StoreFolder at)
    {
        // The bind and the read-only switch are two steps, as the remount changes a mount that
        // already exists. Mount has recorded the first by then, so Dispose undoes it even if the
        // second fails.
        Mount(at.Path, ["--bind", from.Path, at.Path]);
        Assert.True(Machine.Run("mount", "-o", "remount,ro,bind", at.Path), "the read-only remount the probe made failed here");
    }

    private static void Fill(string path)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
        // Writing goes on until the disk refuses a block, so the exception is the expected way out
        // of the loop. Data still buffered can fail again on the flush, which is caught
        // separately.
        var block = new byte[4096];
        try
        {
            while (true) fs.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        try
        {
            fs.Flush();
        }
        catch (IOException)
        {
            // The tail that did not fit.
        }
    }

    private void Mount(string at, string[] args)
    {
        Assert.True(Machine.Run("mount", args), $"mount {string.Join(' ', args)} failed where the probe's mount worked");
        // Recorded after the assertion, so Dispose does not try to unmount something that was not
        // mounted.
        mounts.Add(at);
    }
}
