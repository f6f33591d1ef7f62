namespace Corvanta.Core.Tests;

/// <summary>Tests that touch the engine's or the registry's static state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
