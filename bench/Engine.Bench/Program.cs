using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Engine.Bench.MixerBenchmarks).Assembly).Run(args);
