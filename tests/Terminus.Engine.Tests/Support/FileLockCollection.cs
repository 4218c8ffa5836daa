namespace Terminus.Engine.Tests.Support;

/// <summary>
/// Tests that hold store or log locks, and tests that start processes, run one at a time: a child process keeps a
/// copy of every lock its parent holds until it execs, and a test then sees its own lock as another game's.
/// </summary>
[CollectionDefinition(Name)]
public sealed class FileLockCollection
{
    public const string Name = "File locks";
}
