using Terminus.Engine.Platform;
using Terminus.Engine.Storage;

// Saves as fast as it can, every key holding the same rising number, until it is killed.
// The durability tests kill it mid-save and check what the next run finds. It says "saving" once two saves
// are on disk, so a kill never lands before this run has saved, however slowly a loaded machine starts it.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Terminus.StoreStress DATA_DIR");
    return 2;
}

var log = new Log();
log.AddSink(new ConsoleLogSink(LogLevel.Warning));
using var store = FileProgressStore.Open(args[0], log, static () => DateTimeOffset.UnixEpoch);
if (store.Access != StoreAccess.Saving)
{
    Console.WriteLine($"not saving: {store.Access}");
    return 3;
}

string[] keys = new string[40];
for (int i = 0; i < keys.Length; i++) keys[i] = $"key{i:D2}";
int n = store.GetInt(keys[0]);
Console.WriteLine($"ready {n}");
for (int saves = 1; ; saves++)
{
    n++;
    foreach (string key in keys) store.SetInt(key, n);
    store.Flush();
    if (saves == 2) Console.WriteLine($"saving {n}");
}
