using System.Diagnostics;

namespace Terminus.Engine.Tests.Support;

/// <summary>What a test needs of the machine it runs on.</summary>
public enum Need
{
    Linux,
    DevFull,
    /// <summary>Mounting a small tmpfs (root on Linux, outside a locked-down container).</summary>
    Mount,
    /// <summary>A bind mount remounted read-only, which some containers refuse even where mounting works.</summary>
    ReadOnlyRemount,
}

/// <summary>
/// A fact that is reported as skipped, with the reason, where the machine lacks what it needs;
/// a test that returned early would be reported as passed without having checked anything.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class FactNeedingAttribute : FactAttribute
{
    public FactNeedingAttribute(Need need) => Skip = Machine.Lacks(need);
}

/// <summary>Probes the machine once per test run for what tests need of it.</summary>
public static class Machine
{
    private static readonly Lazy<bool> CanMount = new(() => Probe(readOnly: false));
    private static readonly Lazy<bool> CanRemountReadOnly = new(() => Probe(readOnly: true));

    /// <summary>Why a test needing this cannot run here, or null when it can.</summary>
    public static string? Lacks(Need need) => need switch
    {
        Need.Linux => OperatingSystem.IsLinux() ? null : "runs on Linux only",
        Need.DevFull => File.Exists("/dev/full") ? null : "this machine has no /dev/full",
        Need.Mount => CanMount.Value ? null : "mounting is not permitted here",
        Need.ReadOnlyRemount => CanRemountReadOnly.Value ? null : "remounting read-only is not permitted here",
        _ => throw new ArgumentOutOfRangeException(nameof(need)),
    };

    private static bool Probe(bool readOnly)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var from = Directory.CreateTempSubdirectory("terminus-probe-");
        var at = Directory.CreateTempSubdirectory("terminus-probe-");
        try
        {
            bool mounted = readOnly
                ? Run("mount", "--bind", from.FullName, at.FullName)
                : Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", at.FullName);
            if (!mounted) return false;
            bool ok = !readOnly || Run("mount", "-o", "remount,ro,bind", at.FullName);
            Run("umount", at.FullName);
            return ok;
        }
        finally
        {
            at.Delete(recursive: true);
            from.Delete(recursive: true);
        }
    }

    /// <summary>Runs a program to its end; false when it fails or is not installed.</summary>
    public static bool Run(string program, params string[] args)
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

/// <summary>
/// Tests that take file locks, and tests that start child processes, run one at a time: a child started while a
/// lock is open holds a copy of the lock's file until it has started its program, so a lock released in the
/// meantime still looks held to the next test.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LocksAndChildren
{
    public const string Name = "Locks and child processes";
}
