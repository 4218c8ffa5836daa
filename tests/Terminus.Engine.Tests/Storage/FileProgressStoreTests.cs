/*
 * Tests how saved progress reaches the disk and how it survives damage, a second running instance
 * and failing writes. Each test works in a StoreFolder of its own, opens stores there, sets values
 * and flushes, then compares the files byte for byte with StoreFolder.Good and reads the captured
 * warnings. A store keeps values in memory and writes them on Flush or Dispose. On opening it
 * picks the main file, the backup or defaults, and its Access tells whether it may write at all.
 */
using System.Text;
using Terminus.Engine.Storage;
using Terminus.Engine.Tests.Support;

namespace Terminus.Engine.Tests.Storage;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. xUnit also makes a new
/// instance of the class for each test, so the folder field is fresh every time and Dispose cleans
/// up after each one.
/// </summary>
[Collection(LocksAndChildren.Name)]
public sealed class FileProgressStoreTests : IDisposable
{
    private readonly StoreFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_first_run_reads_defaults_and_reading_creates_nothing()
    {
        using (var store = folder.Open())
        {
            Assert.Equal(StoreAccess.Saving, store.Access);
            Assert.Equal(0, store.GetInt("cash"));
            // The fallback is only returned, not stored: HasKey stays false for this key below.
            Assert.Equal(1, store.GetInt("levelno", 1));
            Assert.False(store.HasKey("cash"));
            Assert.False(store.HasKey("levelno"));
            store.Flush();
            Assert.Equal(0, store.SavesWritten);
        }
        // Checked after the store is closed, because closing could also have written a file.
        Assert.False(File.Exists(folder.Main));
        Assert.Empty(folder.Warnings);
    }

    [Fact]
    public void Values_survive_into_a_new_instance()
    {
        using (var store = folder.Open())
        {
            store.SetInt("cash", 2000);
            store.SetInt("vehicle0lock", 1);
            // The two ends of the int range must survive the trip through JSON text unchanged.
            store.SetInt("low", int.MinValue);
            store.SetInt("high", int.MaxValue);
            store.Flush();
        }
        using (var again = folder.Open())
        {
            Assert.Equal(2000, again.GetInt("cash"));
            Assert.Equal(1, again.GetInt("vehicle0lock"));
            Assert.Equal(int.MinValue, again.GetInt("low"));
            Assert.Equal(int.MaxValue, again.GetInt("high"));
            Assert.True(again.HasKey("cash"));
            Assert.False(again.HasKey("Rated"));
        }
        // No backup is listed: the flush wrote once, and closing did not write again because
        // nothing had changed since. The lock file stays in the folder after closing.
        Assert.Equal([FileProgressStore.FileName, FileProgressStore.LockName], folder.Names());
        Assert.Empty(folder.Warnings);
    }

    [Fact]
    public void The_file_is_written_only_when_something_changed()
    {
        using var store = folder.Open();
        store.SetInt("cash", 100);
        store.SetInt("cash", 200);
        store.SetInt("levelno", 3);
        // Three changes, two of them to the same key, go out in one write.
        store.Flush();
        Assert.Equal(1, store.SavesWritten);

        store.Flush();
        // Setting the value a key already has does not count as a change.
        store.SetInt("cash", 200);
        store.Flush();
        Assert.Equal(1, store.SavesWritten);

        store.SetInt("cash", 300);
        store.Flush();
        store.Flush();
        Assert.Equal(2, store.SavesWritten);
    }

    [Fact]
    public void Leaving_saves_what_was_not_flushed()
    {
        // There is no Flush here, so the value can only reach the disk through Dispose.
        using (var store = folder.Open()) store.SetInt("cash", 7);
        using var again = folder.Open();
        Assert.Equal(7, again.GetInt("cash"));
    }

    [Fact]
    public void The_previous_save_is_kept_as_the_backup()
    {
        using var store = folder.Open();
        store.SetInt("cash", 1);
        store.Flush();
        // The first save has no earlier file to keep. From the second one on, the main file's old
        // content becomes the backup.
        Assert.False(File.Exists(folder.Backup));
        store.SetInt("cash", 2);
        store.Flush();
        Assert.Equal(StoreFolder.Good(("cash", 1)), File.ReadAllBytes(folder.Backup));
        Assert.Equal(StoreFolder.Good(("cash", 2)), File.ReadAllBytes(folder.Main));
    }

    [Fact]
    public void The_file_names_its_format_version()
    {
        using (var store = folder.Open())
        {
            store.SetInt("cash", 2000);
        }
        string text = File.ReadAllText(folder.Main);
        // Checked as text, spacing included, so a change in the layout of the file is noticed as
        // well.
        Assert.Contains("\"version\": 1", text, StringComparison.Ordinal);
        Assert.Contains("\"cash\": 2000", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_temp_file_left_by_a_killed_run_is_ignored_and_removed()
    {
        File.WriteAllBytes(folder.Main, StoreFolder.Good(("cash", 5)));
        // Half a JSON document holding a different amount: reading it by mistake would give 9 or a
        // warning instead of a quiet 5.
        File.WriteAllBytes(folder.Temp, Encoding.UTF8.GetBytes("{\"version\": 1, \"values\": {\"cash\": 9"));
        using var store = folder.Open();
        Assert.Equal(5, store.GetInt("cash"));
        Assert.False(File.Exists(folder.Temp));
        Assert.Empty(folder.Warnings);
    }

    /// <summary>
    /// Each row has a name for the case, the bytes of the damaged file and the words the warning
    /// must contain. Two tests share the rows, so a new kind of damage added here is checked both
    /// with a good backup and with a bad one.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles()
    {
        // The source of the shortened cases. Cutting off just the last byte must already break it,
        // so it has to end in its closing brace with nothing after it.
        byte[] good = StoreFolder.Good(("cash", 2000), ("levelno", 3), ("vehicle0lock", 1));
        static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);
        // The cases run from unreadable bytes through JSON of the wrong shape to single bad
        // values. 2147483648 and -2147483649 lie one step outside the int range on either side.
        // One bad value condemns the whole file; it is not skipped.
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], "is empty" },
            { "cut after 1 byte", good[..1], "is not valid JSON" },
            { "cut after 20 bytes", good[..20], "is not valid JSON" },
            { "cut in the middle", good[..(good.Length / 2)], "is not valid JSON" },
            { "cut before the last byte", good[..^1], "is not valid JSON" },
            { "garbage text", Text("not a save at all"), "is not valid JSON" },
            { "garbage bytes", [0xFF, 0xFE, 0x7B, 0x01, 0x80, 0x22], "is not valid JSON" },
            { "zero bytes", new byte[4096], "holds only zero bytes" },
            { "zero bytes after good data", [.. good[..30], .. new byte[64]], "is not valid JSON" },
            { "an array", Text("[1, 2, 3]"), "does not hold a JSON object" },
            { "no version", Text("{\"values\": {\"cash\": 1}}"), "has no format version" },
            { "newer version", Text("{\"version\": 2, \"values\": {\"cash\": 1}}"), "has format version 2" },
            { "version as text", Text("{\"version\": \"1\", \"values\": {}}"), "has format version \"1\"" },
            { "no values", Text("{\"version\": 1}"), "has no \"values\" object" },
            { "a fraction", Text("{\"version\": 1, \"values\": {\"cash\": 3.5}}"), "\"cash\" that is not a 32-bit integer (3.5)" },
            { "a string", Text("{\"version\": 1, \"values\": {\"cash\": \"x\"}}"), "\"cash\" that is not a 32-bit integer (\"x\")" },
            { "above int range", Text("{\"version\": 1, \"values\": {\"cash\": 2147483648}}"), "not a 32-bit integer (2147483648)" },
            { "below int range", Text("{\"version\": 1, \"values\": {\"cash\": -2147483649}}"), "not a 32-bit integer (-2147483649)" },
            { "a boolean", Text("{\"version\": 1, \"values\": {\"Rated\": true}}"), "\"Rated\" that is not a 32-bit integer (true)" },
            { "a null", Text("{\"version\": 1, \"values\": {\"Rated\": null}}"), "not a 32-bit integer (null)" },
            { "a key twice", Text("{\"version\": 1, \"values\": {\"cash\": 1, \"cash\": 2}}"), "holds the key \"cash\" twice" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_moved_aside_and_the_backup_loaded(string name, byte[] bad, string problem)
    {
        // The name only labels the case in the test report; the discard marks it as used.
        _ = name;
        File.WriteAllBytes(folder.Main, bad);
        File.WriteAllBytes(folder.Backup, StoreFolder.Good(("cash", 1500), ("levelno", 2)));
        // The stamp in the name is a fixed text here, which makes the name predictable.
        string aside = folder.File(FileProgressStore.CorruptPrefix + StoreFolder.StampText);

        using (var store = folder.Open())
        {
            Assert.Equal(StoreAccess.Saving, store.Access);
            Assert.Equal(1500, store.GetInt("cash"));
            Assert.Equal(2, store.GetInt("levelno"));
            // Repeated flushes must not bring the warning up again; exactly one is expected below.
            for (int i = 0; i < 5; i++) store.Flush();
        }

        // The damaged bytes are kept unchanged, so they can still be examined or rescued by hand.
        Assert.Equal(bad, File.ReadAllBytes(aside));
        // One message has to name the file, the problem, where the file went and what was loaded
        // in its place.
        string warning = Assert.Single(folder.Warnings);
        Assert.Contains(folder.Main, warning, StringComparison.Ordinal);
        Assert.Contains(problem, warning, StringComparison.Ordinal);
        Assert.Contains(aside, warning, StringComparison.Ordinal);
        Assert.Contains($"the backup {folder.Backup} was loaded instead", warning, StringComparison.Ordinal);
        // The recovered progress is back in place.
        Assert.Equal(StoreFolder.Good(("cash", 1500), ("levelno", 2)), File.ReadAllBytes(folder.Main));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void With_the_backup_bad_too_progress_starts_from_defaults_and_both_are_kept(string name, byte[] bad, string problem)
    {
        _ = name;
        _ = problem;
        File.WriteAllBytes(folder.Main, bad);
        // The backup is the same in each case: 100 zero bytes, which is why the warning below can
        // name its problem in fixed words.
        File.WriteAllBytes(folder.Backup, new byte[100]);

        using (var store = folder.Open())
        {
            Assert.Equal(0, store.GetInt("cash"));
            Assert.False(store.HasKey("cash"));
            // Nothing has been set yet. The two saves that follow give a main file with 20 and a
            // backup with 10.
            store.Flush();
            store.SetInt("cash", 10);
            store.Flush();
            store.SetInt("cash", 20);
            store.Flush();
        }

        Assert.Equal(bad, File.ReadAllBytes(folder.File(FileProgressStore.CorruptPrefix + StoreFolder.StampText)));
        // The bad backup is moved aside under its own name, so later saves cannot overwrite it.
        Assert.Equal(new byte[100], File.ReadAllBytes(folder.File(FileProgressStore.BackupName + ".corrupt-" + StoreFolder.StampText)));
        // Both bad files are reported in a single warning.
        string warning = Assert.Single(folder.Warnings);
        Assert.Contains("progress starts afresh", warning, StringComparison.Ordinal);
        Assert.Contains($"the backup {folder.Backup} holds only zero bytes", warning, StringComparison.Ordinal);
        // The backup holds the first new save, not the damaged data.
        Assert.Equal(StoreFolder.Good(("cash", 10)), File.ReadAllBytes(folder.Backup));
    }

    [Fact]
    public void A_bad_file_with_no_backup_starts_from_defaults()
    {
        File.WriteAllBytes(folder.Main, new byte[10]);
        using var store = folder.Open();
        Assert.Equal(0, store.GetInt("cash"));
        string warning = Assert.Single(folder.Warnings);
        Assert.Contains("there is no backup; progress starts afresh", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_beside_a_good_backup_is_restored_from_it()
    {
        File.WriteAllBytes(folder.Backup, StoreFolder.Good(("cash", 640)));
        using var store = folder.Open();
        Assert.Equal(640, store.GetInt("cash"));
        // The main file is back while the store is still open and before any Flush, so opening
        // alone restores it.
        Assert.Equal(StoreFolder.Good(("cash", 640)), File.ReadAllBytes(folder.Main));
        string warning = Assert.Single(folder.Warnings);
        Assert.Contains($"Saved progress {folder.Main} is missing; the backup {folder.Backup} was loaded instead", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Files_moved_aside_in_the_same_second_do_not_replace_each_other()
    {
        File.WriteAllBytes(folder.Main, [1]);
        // Opening moves the bad file aside and closing releases the folder for the next round.
        folder.Open().Dispose();
        File.WriteAllBytes(folder.Main, [2]);
        folder.Open().Dispose();
        Assert.Equal([1], File.ReadAllBytes(folder.File(FileProgressStore.CorruptPrefix + StoreFolder.StampText)));
        // Both files get the same stamp, so the second takes the suffix "-2" and the first keeps
        // its bytes.
        Assert.Equal([2], File.ReadAllBytes(folder.File(FileProgressStore.CorruptPrefix + StoreFolder.StampText + "-2")));
    }

    [Fact]
    public void A_second_instance_reads_the_saves_but_never_writes()
    {
        using var first = folder.Open();
        first.SetInt("cash", 400);
        first.Flush();

        using (var second = folder.Open())
        {
            // The first store is still open and holds the folder, so this one may read but not
            // save.
            Assert.Equal(StoreAccess.SharedReadOnly, second.Access);
            Assert.Equal(400, second.GetInt("cash"));
            second.SetInt("cash", 999);
            // The change works inside this instance for as long as it lives; only the disk is out
            // of reach.
            Assert.Equal(999, second.GetInt("cash"));
            second.Flush();
            Assert.Equal(0, second.SavesWritten);
            string warning = Assert.Single(folder.Warnings);
            Assert.Contains("Another Terminus is already using the saves in " + folder.Path, warning, StringComparison.Ordinal);
        }
        // Checked after the second store has closed, so the save on leaving is held back too.
        Assert.Equal(StoreFolder.Good(("cash", 400)), File.ReadAllBytes(folder.Main));

        first.SetInt("cash", 500);
        first.Flush();
        // Closing frees the folder so that the third store can save. The using declaration
        // disposes this store again at the end of the test, so a second Dispose has to be
        // harmless.
        first.Dispose();
        using var third = folder.Open();
        Assert.Equal(StoreAccess.Saving, third.Access);
        Assert.Equal(500, third.GetInt("cash"));
    }

    [Fact]
    public void A_second_instance_leaves_a_bad_file_to_its_owner()
    {
        using var first = folder.Open();
        // Written after the first store opened, so only the second one meets the bad file.
        File.WriteAllBytes(folder.Main, [0x7B]);
        File.WriteAllBytes(folder.Backup, StoreFolder.Good(("cash", 3)));
        using var second = folder.Open();
        Assert.Equal(3, second.GetInt("cash"));
        // Without the right to write, the second store takes its value from the backup but neither
        // moves nor repairs anything.
        Assert.Equal([0x7B], File.ReadAllBytes(folder.Main));
        Assert.DoesNotContain(folder.Names(), n => n.Contains("corrupt", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writing to the Linux device /dev/full fails as if the disk had no space left. The temp file
    /// is made a link to it, so a save breaks before the main file is touched. The attribute names
    /// this device as what the test needs.
    /// </summary>
    [FactNeeding(Need.DevFull)]
    public void A_failed_save_warns_once_keeps_the_data_and_tries_again_after_the_next_change()
    {
        using var store = folder.Open();
        store.SetInt("cash", 1);
        store.Flush();

        // Every write into the temp file now hits a full disk.
        File.CreateSymbolicLink(folder.Temp, "/dev/full");
        store.SetInt("cash", 2);
        store.Flush();
        // Only successful saves are counted, and the new value stays readable in memory.
        Assert.Equal(1, store.SavesWritten);
        Assert.Equal(2, store.GetInt("cash"));
        string warning = Assert.Single(folder.Warnings);
        Assert.Contains($"Could not save progress to {folder.Main}", warning, StringComparison.Ordinal);

        // Nothing changed: no new attempt, no new warning.
        File.CreateSymbolicLink(folder.Temp, "/dev/full");
        // The link could be made again only because the failed save had removed the old one. It
        // therefore serves as a tell-tale: if one of these flushes tried to write, the link would
        // be gone at the check below.
        for (int i = 0; i < 10; i++) store.Flush();
        Assert.Single(folder.Warnings);
        Assert.True(File.Exists(folder.Temp));

        // Another change, still failing: still one warning.
        store.SetInt("cash", 3);
        store.Flush();
        Assert.Single(folder.Warnings);
        // Two failed saves later, the main file still holds the last good one.
        Assert.Equal(StoreFolder.Good(("cash", 1)), File.ReadAllBytes(folder.Main));

        // The disk has room again.
        store.SetInt("cash", 4);
        // The failed attempt before this one took the link away, so the temp file is an ordinary
        // file again and the save goes through.
        store.Flush();
        Assert.Equal(2, store.SavesWritten);
        Assert.Equal(StoreFolder.Good(("cash", 4)), File.ReadAllBytes(folder.Main));
        // Recovery is reported too, as an ordinary log line that does not add to the warnings.
        Assert.Contains($"Progress saved to {folder.Main} again", folder.Captured.Lines(), StringComparer.Ordinal);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_leaves_an_in_memory_store()
    {
        // A plain file stands where a parent folder would be needed, so creating the folder below
        // it must fail.
        string blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "");
        // Opened directly because the path is not the test folder itself. Passing the same log
        // lets folder.Warnings see the message.
        using var store = FileProgressStore.Open(Path.Combine(blocker, "terminus"), folder.Log, static () => StoreFolder.Stamp);
        // Opening does not throw: the game can go on, only without saving.
        Assert.Equal(StoreAccess.InMemory, store.Access);
        store.SetInt("cash", 5);
        store.Flush();
        Assert.Equal(5, store.GetInt("cash"));
        // The flush above adds no second warning, since the one given on opening already covers
        // it.
        string warning = Assert.Single(folder.Warnings);
        Assert.Contains("cannot be written", warning, StringComparison.Ordinal);
        Assert.Contains("kept in memory only", warning, StringComparison.Ordinal);
    }
}
