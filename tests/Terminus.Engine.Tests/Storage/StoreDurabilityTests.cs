/*
 * Kills a separate saving process again and again and checks that the save file stays whole and
 * its value does not go back. In a round, StartChild runs the stress program on the shared folder,
 * the test reads its "ready" and "saving" lines in that order, waits a short random time and kills
 * it. ReadWholeFile then returns the value on disk, which becomes the least value the next child
 * may load. The folder is kept between rounds, so a later child starts from whatever the last kill
 * left.
 */
using System.Diagnostics;
using System.Reflection;
using Terminus.Engine.Storage;
using Terminus.Engine.Tests.Support;
using Xunit.Abstractions;

namespace Terminus.Engine.Tests.Storage;

[Collection(LocksAndChildren.Name)]
public sealed class StoreDurabilityTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 25;
    private readonly StoreFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The path comes from assembly metadata set at build time; Single throws if the key is missing
    /// or appears twice.
    /// </summary>
    private static string StressDll =>
        typeof(StoreDurabilityTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreStressDll").Value!;

    [FactNeeding(Need.Linux)]
    public void A_saver_killed_mid_save_always_leaves_a_whole_file_with_a_value_it_wrote()
    {
        Assert.True(File.Exists(StressDll), $"the stress child is not built at {StressDll}");
        // The fixed seed repeats the same series of delays, though where a kill lands in the loop
        // still depends on timing.
        var random = new Random(20261223);
        int lastSeen = 0;
        int tempsLeft = 0;

        for (int round = 0; round < Kills; round++)
        {
            using var child = StartChild();
            // ReadLine waits for a line and gives null once the child closes its output, so a
            // child that dies early is reported with its error text.
            string? ready = child.StandardOutput.ReadLine();
            if (ready is null || !ready.StartsWith("ready ", StringComparison.Ordinal))
            {
                child.WaitForExit();
                Assert.Fail($"round {round}: the child said \"{ready}\" and \"{child.StandardError.ReadToEnd()}\"");
            }

            // What the child loaded is what the previous child last saved, or later.
            int loaded = int.Parse(ready["ready ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(loaded >= lastSeen, $"round {round}: the child loaded {loaded}, but {lastSeen} was already on disk");

            // Kill only once this child has saved, then at a spread of points in its saving loop.
            string? saving = child.StandardOutput.ReadLine();
            if (saving is null || !saving.StartsWith("saving ", StringComparison.Ordinal))
            {
                child.WaitForExit();
                Assert.Fail($"round {round}: the child said \"{saving}\" instead of saving and \"{child.StandardError.ReadToEnd()}\"");
            }
            Thread.Sleep(random.Next(0, 60));
            child.Kill();
            // Kill does not wait for the process to end, so without this the child could still
            // change the folder during the checks below.
            child.WaitForExit();

            // A leftover temp file is a permitted result of a kill, so it is counted for the
            // report and does not fail the test.
            if (File.Exists(folder.Temp)) tempsLeft++;
            int onDisk = ReadWholeFile(round);
            Assert.True(onDisk >= loaded, $"round {round}: the file went back from {loaded} to {onDisk}");
            lastSeen = onDisk;
        }

        output.WriteLine($"{Kills} kills, last value {lastSeen}, a temp file was left behind {tempsLeft} times");
        // With 25 kills the last value must reach at least 26, or the saving loop hardly ran and
        // the rounds proved little.
        Assert.True(lastSeen > Kills, "the children saved too little for the kills to land mid-save");
        Assert.DoesNotContain(folder.Names(), n => n.Contains("corrupt", StringComparison.Ordinal));
    }

    private Process StartChild()
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(StressDll);
        info.ArgumentList.Add(folder.Path);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the stress child");
    }

    /// <summary>The file must parse, and every key must hold the same number: one save, never a mix of two.</summary>
    private int ReadWholeFile(int round)
    {
        // A missing file counts as 0, which passes the caller's check if the child loaded 0 too.
        // Once a child has loaded, say, 12, a vanished file fails as a step back.
        if (!File.Exists(folder.Main)) return 0;
        string? problem = FileProgressStore.Parse(File.ReadAllBytes(folder.Main), out var values);
        Assert.True(problem is null, $"round {round}: the file {problem}");
        // The count is checked as well as equality, since a file that lost some keys could still
        // hold equal numbers.
        Assert.Equal(40, values.Count);
        int first = values.Values.First();
        Assert.All(values.Values, v => Assert.Equal(first, v));
        return first;
    }
}
