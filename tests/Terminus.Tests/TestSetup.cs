// These tests run the game too (the launcher, the ads), so they touch its process-wide class-level fields:
// one at a time, as the game's own tests.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Terminus.Tests;

[CollectionDefinition("ClassLevel")]
public sealed class ClassLevelCollection;
