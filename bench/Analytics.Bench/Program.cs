using Analytics.Bench;
using BenchmarkDotNet.Running;

// "--burst": the per-call cost on the calling thread of a frame that logs ten events; anything else goes to
// BenchmarkDotNet (whose figures include the SDK threads' work, as it measures the whole process).
if (args.Length > 0 && args[0] == "--burst")
{
    BurstCost.Run();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(MainThreadCostBenchmarks).Assembly).Run(args);
