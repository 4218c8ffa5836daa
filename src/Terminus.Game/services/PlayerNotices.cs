using Terminus.Engine;
using Terminus.Engine.Storage;
using Terminus.Game.content.hud;

namespace Terminus.Game.services;

/// <summary>
/// Short notices the player should see, such as progress that will not be saved: each text once, in the order
/// raised, until the player dismisses it. Every scene loaded after <see cref="Attach"/> carries the card that shows them.
/// </summary>
public sealed class PlayerNotices
{
    private readonly HashSet<string> raised = new(StringComparer.Ordinal);
    private readonly Queue<string> pending = new();

    /// <summary>The notice on show, or null.</summary>
    public string? Current => pending.Count > 0 ? pending.Peek() : null;

    public int Pending => pending.Count;

    public static PlayerNotices Attach(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var notices = runtime.GetService<PlayerNotices>();
        if (notices is not null) return notices;
        notices = new PlayerNotices();
        runtime.SetService(notices);
        runtime.Scenes.Loaded += NoticeCard.AddTo;
        if (runtime.Scenes.Current is { } scene) NoticeCard.AddTo(scene);
        if (runtime.Store is FileProgressStore store) notices.Follow(store);
        return notices;
    }

    /// <summary>Queues a notice; a text already raised this run is not raised again.</summary>
    public void Raise(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (raised.Add(text)) pending.Enqueue(text);
    }

    public void Raise(StoreProblem problem) => Raise(Text(problem));

    public void Dismiss()
    {
        if (pending.Count > 0) pending.Dequeue();
    }

    /// <summary>What the store met before the game began, then whatever it meets later.</summary>
    public void Follow(FileProgressStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        foreach (var p in store.Problems) Raise(p);
        store.ProblemFound += Raise;
    }

    public static string Text(StoreProblem problem) => problem switch
    {
        StoreProblem.FolderUnwritable => "Progress cannot be saved: the data folder is read-only",
        StoreProblem.SharedWithAnotherGame => "Progress cannot be saved: another Terminus is using the saves",
        StoreProblem.SaveFailed => "Progress could not be saved: the disk may be full",
        StoreProblem.DamagedUsedBackup => "Saved progress was damaged: it was set aside and the backup loaded",
        StoreProblem.DamagedStartedAfresh => "Saved progress was damaged: it was set aside and progress starts afresh",
        _ => "Progress cannot be saved",
    };
}
