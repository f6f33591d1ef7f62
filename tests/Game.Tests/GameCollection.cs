namespace Game.Tests;

/// <summary>Tests that build scenes share the engine's static state and run one at a time.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection { }
