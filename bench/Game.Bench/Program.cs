using BenchmarkDotNet.Running;
using Game.Bench;

// "--frames [N]": a quick figure (bytes allocated and milliseconds a frame over N headless frames of the main mode);
// anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "--frames")
{
    var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600;
    using var run = new MainModeFrame();
    var before = GC.GetAllocatedBytesForCurrentThread();
    var gcs = GC.CollectionCount(0);
    var watch = System.Diagnostics.Stopwatch.StartNew();
    for (var i = 0; i < frames; i++) run.Frame();
    watch.Stop();
    var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    Console.WriteLine($"{run.Objects} objects: {bytes:F0} bytes allocated a frame, {watch.Elapsed.TotalMilliseconds / frames:F2} ms a frame, " +
                      $"{GC.CollectionCount(0) - gcs} gen-0 collections in {frames} frames");
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
