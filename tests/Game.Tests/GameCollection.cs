namespace Game.Tests;

/// <summary>
/// Tests that build scenes share the engine's static state: they run one at a time, beside the tests that touch
/// none of it.
/// </summary>
[CollectionDefinition("Game")]
public sealed class GameCollection { }

/// <summary>Tests that measure the whole process's heap: nothing else runs beside them.</summary>
[CollectionDefinition("Process heap", DisableParallelization = true)]
public sealed class ProcessHeapCollection { }
