/*
 * Checks that trouble with the save folder reaches the player as text on the scene's NoticeCard. A
 * test puts a folder into some state under its own temporary root, opens a FileProgressStore on
 * it, hands the store to a game runtime, attaches PlayerNotices and reads the card after a few
 * frames. Two tests need a disk that is full or read-only and make one with Linux mounts;
 * FactNeedingMountAttribute tries such a mount beforehand and skips them where it is refused.
 * Opened stores and mounts are recorded as they are made, so that Dispose can undo them.
 */
using System.Diagnostics;
using Terminus.Engine.Input;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Engine.UI;
using Terminus.Game.content.hud;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.services;

/// <summary>A save problem is shown in the window once, in menus and in play, until the player dismisses it.</summary>
[Collection("ClassLevel")]
public sealed class PlayerNoticeTests : IDisposable
{
    /// <summary>
    /// Handed to each store as its clock, so nothing it derives from the time differs between runs.
    /// </summary>
    private static readonly DateTimeOffset Stamp = new(2026, 5, 4, 3, 2, 1, TimeSpan.Zero);
    private readonly string root = Directory.CreateTempSubdirectory("terminus-notice-").FullName;
    private readonly List<IDisposable> open = new();
    private readonly List<string> mounts = new();

    /// <summary>
    /// The order matters: a file still open would keep a mount busy, so stores close first. Mounts
    /// then come off newest first, and only after that is the tree deleted, because a folder with
    /// something mounted on it cannot be removed.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in open) d.Dispose();
        for (int i = mounts.Count - 1; i >= 0; i--) Run("umount", mounts[i]);
        Directory.Delete(root, true);
    }

    private string Folder(string name)
    {
        string f = Path.Combine(root, name);
        Directory.CreateDirectory(f);
        return f;
    }

    /// <summary>
    /// Records the store for Dispose, so a test may leave it open, as the second-instance case has
    /// to.
    /// </summary>
    private FileProgressStore Open(string folder)
    {
        var store = FileProgressStore.Open(folder, new Log(), static () => Stamp);
        open.Add(store);
        return store;
    }

    private FileProgressStore Make(string how)
    {
        string f = Folder("data");
        switch (how)
        {
            // This first store stays open and holds the folder, so the one opened at the end of
            // the method is the second user.
            case "second instance":
                Open(f);
                break;
            case "damaged, backup loaded":
                // Thirty-two zero bytes are not JSON, so the main file cannot be read, while the
                // backup is complete and holds cash 3.
                File.WriteAllBytes(Path.Combine(f, FileProgressStore.FileName), new byte[32]);
                File.WriteAllBytes(Path.Combine(f, FileProgressStore.BackupName), "{\"version\":1,\"values\":{\"cash\":3}}"u8.ToArray());
                break;
            case "damaged, nothing left":
                // The JSON breaks off after the version and there is no backup to turn to.
                File.WriteAllText(Path.Combine(f, FileProgressStore.FileName), "{\"version\":1,");
                break;
            case "folder in the way":
                // An ordinary file stands where a parent folder is needed, so the data folder
                // cannot be created whatever rights the user has. The path differs from the other
                // cases, hence the early return.
                File.WriteAllText(Path.Combine(f, "file"), "");
                return Open(Path.Combine(f, "file", "terminus"));
        }
        return Open(f);
    }

    private static Engine.Runtime Game(IProgressStore store) => GameRuntime.Create(new GameRuntimeOptions
    {
        Seed = 2,
        Store = store,
        Log = new Log(),
        Input = new NullInputDevice(),
        Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
    });

    /// <summary>
    /// Needs a loaded scene that contains a card. ActiveInHierarchy also turns false when a parent
    /// is switched off, so it tells whether the card is really on show.
    /// </summary>
    private static (bool shown, string text) Card(Engine.Runtime rt)
    {
        var card = rt.Scenes.Current!.FindComponent<NoticeCard>();
        Assert.NotNull(card);
        return (card.card!.ActiveInHierarchy, card.message!.Content);
    }

    [Theory]
    [InlineData("second instance", "Progress cannot be saved: another Terminus is using the saves")]
    [InlineData("damaged, backup loaded", "Saved progress was damaged: it was set aside and the backup loaded")]
    [InlineData("damaged, nothing left", "Saved progress was damaged: it was set aside and progress starts afresh")]
    [InlineData("folder in the way", "Progress cannot be saved: the data folder is read-only")]
    public void A_problem_met_at_start_shows_in_menus_and_play_until_dismissed_and_only_once(string how, string text)
    {
        ClassLevelState.ResetAll();
        // The store meets its problem while opening, before any notice service exists, so
        // attaching must pick up what has already happened.
        var store = Make(how);
        var rt = Game(store);
        var notices = PlayerNotices.Attach(rt);
        rt.Scenes.LoadImmediately(SceneOrder.MainMenuScene);
        rt.RunFrames(2);
        Assert.Equal((true, text), Card(rt));
        // Being on show does not use the notice up: it stays pending, which lets the card of the
        // next scene show it again.
        Assert.Equal(1, notices.Pending);

        // Not dismissed yet: it follows the player into the town.
        rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
        rt.RunFrames(2);
        Assert.Equal((true, text), Card(rt));

        rt.Scenes.Current!.FindComponent<NoticeCard>()!.Dismiss();
        rt.RunFrames(1);
        Assert.False(Card(rt).shown);

        // The same problem again, as a later save would meet it, is not shown again.
        notices.Raise(text);
        // A new scene brings a new card, so a repeated notice that had been queued would appear
        // here.
        rt.Scenes.LoadImmediately(SceneOrder.MainMenuScene);
        rt.RunFrames(2);
        Assert.False(Card(rt).shown);
    }

    [FactNeedingMount]
    public void A_save_that_fails_in_play_raises_its_notice_in_the_scene_on_show()
    {
        ClassLevelState.ResetAll();
        string f = Folder("full");
        // A 16 KB file system of its own can be filled in a few writes without touching the real
        // disk.
        Assert.True(Mount(f, ["-t", "tmpfs", "-o", "size=16k", "tmpfs", f]));
        // Opened while there is still room, so the start is free of problems and the notice can
        // come only from the later save.
        var store = Open(f);
        var rt = Game(store);
        PlayerNotices.Attach(rt);
        rt.Scenes.LoadImmediately(SceneOrder.MainMenuScene);
        rt.RunFrames(1);
        Assert.False(Card(rt).shown);
        using (var filler = new FileStream(Path.Combine(f, "filler"), FileMode.Create))
        {
            // Writes blocks of 4096 bytes until the system refuses one; at 16 KB, four blocks are
            // already the limit.
            try
            {
                while (true) filler.Write(new byte[4096]);
            }
            catch (IOException)
            {
                // Full.
            }
        }
        store.SetInt("cash", 123456);
        rt.RunFrames(2);
        Assert.Equal((true, "Progress could not be saved: the disk may be full"), Card(rt));
    }

    [FactNeedingMount(readOnly: true)]
    public void A_read_only_data_folder_shows_the_read_only_notice()
    {
        ClassLevelState.ResetAll();
        string source = Folder("source"), target = Folder("target");
        // Two steps are needed: the bind mount shows the source folder at the target, then the
        // remount makes just that mount point read-only and leaves the source writable.
        Assert.True(Mount(target, ["--bind", source, target]));
        Assert.True(Run("mount", "-o", "remount,ro,bind", target));
        var store = Open(target);
        // A store that cannot write still opens, but keeps its values in memory only.
        Assert.Equal(StoreAccess.InMemory, store.Access);
        var rt = Game(store);
        PlayerNotices.Attach(rt);
        rt.Scenes.LoadImmediately(SceneOrder.LevelSelectScene);
        rt.RunFrames(2);
        Assert.Equal((true, "Progress cannot be saved: the data folder is read-only"), Card(rt));
    }

    /// <summary>
    /// Only a mount that succeeded is recorded, so Dispose does not try to take off one that was
    /// never made.
    /// </summary>
    private bool Mount(string at, string[] args)
    {
        if (!Run("mount", args)) return false;
        mounts.Add(at);
        return true;
    }

    /// <summary>
    /// True only for exit code 0. Arguments go in as a list without a shell, so paths with spaces
    /// need no quoting, and a program that cannot be started gives false instead of an exception.
    /// </summary>
    internal static bool Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A fact reported as skipped where mounting (or remounting read-only) is refused, rather than passed unchecked.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class FactNeedingMountAttribute : FactAttribute
{
    /// <summary>
    /// Lazy runs each probe at most once, on first use, however many tests carry the attribute.
    /// </summary>
    private static readonly Lazy<bool> CanMount = new(() => Probe(false));
    private static readonly Lazy<bool> CanRemountReadOnly = new(() => Probe(true));

    /// <summary>
    /// xUnit reports a test as skipped when Skip holds a text; left null, the test runs.
    /// </summary>
    public FactNeedingMountAttribute(bool readOnly = false)
    {
        if (!(readOnly ? CanRemountReadOnly : CanMount).Value)
            Skip = readOnly ? "remounting read-only is not permitted here" : "mounting is not permitted here";
    }

    /// <summary>
    /// Tries the same kind of mount as the tests on two throwaway folders. Anything but Linux is
    /// refused straight away.
    /// </summary>
    private static bool Probe(bool readOnly)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var from = Directory.CreateTempSubdirectory("terminus-probe-");
        var at = Directory.CreateTempSubdirectory("terminus-probe-");
        try
        {
            bool mounted = readOnly
                ? PlayerNoticeTests.Run("mount", "--bind", from.FullName, at.FullName)
                : PlayerNoticeTests.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", at.FullName);
            if (!mounted) return false;
            // For a plain mount, getting this far is enough; for read-only, the remount decides.
            bool ok = !readOnly || PlayerNoticeTests.Run("mount", "-o", "remount,ro,bind", at.FullName);
            // Must come before the finally block, which could not delete a folder that is still a
            // mount point.
            PlayerNoticeTests.Run("umount", at.FullName);
            return ok;
        }
        finally
        {
            at.Delete(recursive: true);
            from.Delete(recursive: true);
        }
    }
}
