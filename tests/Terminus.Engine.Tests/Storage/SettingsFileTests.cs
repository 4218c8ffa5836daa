/*
 * Checks how SettingsFile loads, saves and sets aside bad content, working on real files in a
 * temporary folder. A test plants content at Main, opens a SettingsFile through Open, then
 * compares Loaded, the captured warnings and the bytes on disk. Open hands over the folder's log
 * and fixed stamp, so the warnings and the moved-aside name can be predicted. A value counts as
 * saved once another SettingsFile opened on the same folder reads it back.
 */
using System.Text;
using Terminus.Engine.Storage;
using Terminus.Engine.Tests.Support;

namespace Terminus.Engine.Tests.Storage;

/// <summary>The settings file: saved whole or not at all, and a damaged one moved aside for the defaults, never written over.</summary>
[Collection(LocksAndChildren.Name)]
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts with an empty folder and no
    /// captured warnings.
    /// </summary>
    private readonly StoreFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Passing false for writable plays the run that does not own the folder, where damaged content
    /// stays put and Save returns false.
    /// </summary>
    private SettingsFile Open(bool writable = true) => SettingsFile.Open(folder.Path, folder.Log, static () => StoreFolder.Stamp, writable);

    private string Main => folder.File(SettingsFile.FileName);

    /// <summary>Saves a one-value settings file in a folder and returns its bytes.</summary>
    internal static byte[] Written(string path, string name, int value)
    {
        // A separate log keeps this helper's messages out of the calling test's captured warnings.
        var file = SettingsFile.Open(path, new Terminus.Engine.Platform.Log(), static () => StoreFolder.Stamp);
        Assert.True(file.Save(w => w.WriteNumber(name, value)));
        return File.ReadAllBytes(file.FilePath);
    }

    [Fact]
    public void Saved_settings_come_back_and_no_temp_file_is_left()
    {
        Assert.Null(Open().Loaded);
        var file = Open();
        Assert.True(file.Save(w => w.WriteNumber("volume", 70)));
        Assert.True(file.Save(w => w.WriteNumber("volume", 40)));
        // A fresh instance has to read the file, so 40 proves that the second save replaced the 70
        // on disk and not just in memory.
        Assert.Equal(40, Open().Loaded!.Value.GetProperty("volume").GetInt32());
        Assert.Equal([SettingsFile.FileName], folder.Names());
        Assert.Empty(folder.Warnings);
    }

    [Fact]
    public void An_unfinished_save_from_an_earlier_run_is_cleared_and_the_last_good_file_stands()
    {
        var good = Written(folder.Path, "volume", 55);
        // The text stops inside a key, as a write cut off partway would. Opening must drop it and
        // leave the 55 in the main file byte for byte.
        File.WriteAllText(folder.File(SettingsFile.TempName), "{\"version\":1,\"sett");
        Assert.Equal(55, Open().Loaded!.Value.GetProperty("volume").GetInt32());
        Assert.Equal([SettingsFile.FileName], folder.Names());
        Assert.Equal(good, File.ReadAllBytes(Main));
    }

    /// <summary>
    /// Pairs file content with the words expected right after the path in the warning. The
    /// zero-byte row also checks the count, 8 characters giving 8 bytes, and the last two rows are
    /// valid JSON objects refused for their version or the type of their settings.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "", "is empty" },
        { "\0\0\0\0\0\0\0\0", "holds only zero bytes (8 of them)" },
        { "{\"version\":1,\"settings\":{\"sound\":{\"mas", "is not valid JSON: it is cut short or damaged at line 1" },
        { "[1,2,3]", "does not hold a JSON object" },
        { "{\"version\":7,\"settings\":{}}", "has no format version this Terminus reads" },
        { "{\"version\":1,\"settings\":[]}", "has no \"settings\" object" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_file_is_moved_aside_with_one_warning_and_the_defaults_stand_in(string content, string problem)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(Main, bytes);
        var file = Open();

        Assert.Null(file.Loaded);
        string warning = Assert.Single(folder.Warnings);
        string aside = folder.File(SettingsFile.CorruptPrefix + StoreFolder.StampText);
        Assert.Contains($"Settings in {Main} {problem}", warning, StringComparison.Ordinal);
        Assert.Contains($"moved aside to {aside}", warning, StringComparison.Ordinal);
        Assert.Contains("the default settings are used", warning, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(File.Exists(Main));

        // The next save starts a good file and leaves the damaged one where it was put.
        Assert.True(file.Save(w => w.WriteBoolean("mute", true)));
        Assert.True(Open().Loaded!.Value.GetProperty("mute").GetBoolean());
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_folder_in_the_files_place_is_moved_aside_not_read()
    {
        Directory.CreateDirectory(Main);
        var file = Open();
        Assert.Null(file.Loaded);
        Assert.Contains("is a folder, not a regular file", Assert.Single(folder.Warnings), StringComparison.Ordinal);
        Assert.True(file.Save(w => w.WriteNumber("volume", 1)));
        Assert.True(Directory.Exists(folder.File(SettingsFile.CorruptPrefix + StoreFolder.StampText)));
    }

    [Fact]
    public void Where_another_game_owns_the_folder_a_damaged_file_is_left_alone_and_nothing_is_saved()
    {
        File.WriteAllText(Main, "not json");
        var file = Open(writable: false);
        Assert.Null(file.Loaded);
        Assert.Contains("it is left as it is", Assert.Single(folder.Warnings), StringComparison.Ordinal);
        Assert.False(file.Save(w => w.WriteNumber("volume", 1)));
        Assert.Equal("not json", File.ReadAllText(Main));
        Assert.Equal([SettingsFile.FileName], folder.Names());
    }
}
