using System.Diagnostics;
using Terminus.Engine.Storage;
using Xunit.Abstractions;

namespace Terminus.Engine.Tests.Storage;

/// <summary>
/// Tests run as root, and root writes through permissions, so a folder is made unwritable with a mount.
/// Where mounting is not allowed the tests say so and pass.
/// </summary>
[Collection(Terminus.Engine.Tests.Support.FileLockCollection.Name)]
public sealed class UnwritableFolderTests(ITestOutputHelper output) : IDisposable
{
    private readonly StoreFolder source = new();
    private readonly List<string> mounts = new();
    private readonly List<StoreFolder> targets = new();

    public void Dispose()
    {
        for (int i = mounts.Count - 1; i >= 0; i--) Run("umount", mounts[i]);
        foreach (var t in targets) t.Dispose();
        source.Dispose();
    }

    private StoreFolder NewTarget()
    {
        var t = new StoreFolder();
        targets.Add(t);
        return t;
    }

    [Fact]
    public void A_read_only_folder_is_read_and_changes_stay_in_memory()
    {
        File.WriteAllBytes(source.Main, StoreFolder.Good(("cash", 1200), ("levelno", 4)));
        var target = NewTarget();
        if (!ReadOnlyView(source, target)) return;

        using (var store = target.Open())
        {
            Assert.Equal(StoreAccess.InMemory, store.Access);
            Assert.Equal(1200, store.GetInt("cash"));
            store.SetInt("cash", 5000);
            store.Flush();
            Assert.Equal(5000, store.GetInt("cash"));
            Assert.Equal(0, store.SavesWritten);
        }
        string warning = Assert.Single(target.Warnings);
        Assert.Contains($"The data folder {target.Path} cannot be written", warning, StringComparison.Ordinal);
        Assert.Contains("not be saved this run", warning, StringComparison.Ordinal);
        Assert.Equal(StoreFolder.Good(("cash", 1200), ("levelno", 4)), File.ReadAllBytes(source.Main));
        Assert.Equal([FileProgressStore.FileName], source.Names());
    }

    [Fact]
    public void A_bad_file_in_a_read_only_folder_is_left_alone()
    {
        File.WriteAllBytes(source.Main, new byte[64]);
        File.WriteAllBytes(source.Backup, StoreFolder.Good(("cash", 80)));
        var target = NewTarget();
        if (!ReadOnlyView(source, target)) return;

        using (var store = target.Open())
        {
            Assert.Equal(80, store.GetInt("cash"));
        }
        Assert.Equal(2, target.Warnings.Count);
        Assert.Equal(new byte[64], File.ReadAllBytes(source.Main));
    }

    [Fact]
    public void A_full_disk_keeps_progress_in_memory_with_one_warning()
    {
        var target = NewTarget();
        if (!Mount(target.Path, ["-t", "tmpfs", "-o", "size=64k", "tmpfs", target.Path])) return;
        File.WriteAllBytes(target.Main, StoreFolder.Good(("cash", 30)));
        string filler = target.File("filler");
        Fill(filler);

        using var store = target.Open();
        store.SetInt("cash", 60);
        for (int i = 0; i < 5; i++) store.Flush();
        store.SetInt("cash", 90);
        store.Flush();
        Assert.Equal(90, store.GetInt("cash"));
        string warning = Assert.Single(target.Warnings);
        Assert.Contains($"Could not save progress to {target.Main}", warning, StringComparison.Ordinal);
        Assert.Equal(StoreFolder.Good(("cash", 30)), File.ReadAllBytes(target.Main));
        Assert.False(File.Exists(target.Temp));

        File.Delete(filler);
        store.SetInt("cash", 120);
        store.Flush();
        Assert.Equal(StoreFolder.Good(("cash", 120)), File.ReadAllBytes(target.Main));
    }

    /// <summary>Shows the source folder at the target, read-only.</summary>
    private bool ReadOnlyView(StoreFolder from, StoreFolder at)
    {
        if (!Mount(at.Path, ["--bind", from.Path, at.Path])) return false;
        if (Run("mount", "-o", "remount,ro,bind", at.Path)) return true;
        output.WriteLine("remounting read-only is not permitted here; the read-only case was not exercised");
        return false;
    }

    private static void Fill(string path)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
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

    private bool Mount(string at, string[] args)
    {
        if (!OperatingSystem.IsLinux() || !Run("mount", args))
        {
            output.WriteLine("mounting is not permitted here; the unwritable-folder case was not exercised");
            return false;
        }
        mounts.Add(at);
        return true;
    }

    private static bool Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p is null) return false;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
