// The game's class-level fields are process-wide, and any test that runs a game scene touches them;
// game tests therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Terminus.Game.Tests;

[CollectionDefinition("ClassLevel")]
public sealed class ClassLevelCollection;
