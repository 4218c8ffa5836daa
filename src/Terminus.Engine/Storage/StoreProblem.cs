namespace Terminus.Engine.Storage;

/// <summary>What kept the store from doing its job, told to the player once each; the log has the details.</summary>
public enum StoreProblem
{
    /// <summary>The folder cannot be written: nothing is saved this run.</summary>
    FolderUnwritable,

    /// <summary>Another running game holds the folder: nothing is saved this run.</summary>
    SharedWithAnotherGame,

    /// <summary>A save failed (a full disk, a failing one); it is tried again after the next change.</summary>
    SaveFailed,

    /// <summary>The saved progress was damaged and the backup stands in.</summary>
    DamagedUsedBackup,

    /// <summary>The saved progress was damaged and nothing good was left: progress starts afresh.</summary>
    DamagedStartedAfresh,
}
