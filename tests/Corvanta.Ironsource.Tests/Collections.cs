/*
 * Keeps the "Ads" tests from running in parallel, as they share static engine and network state.
 */
namespace Corvanta.Ironsource.Tests;

[CollectionDefinition("Ads", DisableParallelization = true)]
public sealed class AdsCollection { }
