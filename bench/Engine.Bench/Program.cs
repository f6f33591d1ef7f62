using System.Diagnostics;
using BenchmarkDotNet.Running;
using Engine.Bench;
using Engine.Music.Midi;

// "--midi": a quick figure for the MIDI reader (throughput and bytes allocated per input byte over the corpus);
// anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "--midi")
{
    var files = MidiCorpus.Load();
    long bytes = files.Sum(f => (long)f.Length);
    for (var warm = 0; warm < 3; warm++)
        foreach (var f in files) _ = MidiFile.Read(f, "corpus.mid").Notes.Count;
    const int rounds = 20;
    var before = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (var r = 0; r < rounds; r++)
        foreach (var f in files) _ = MidiFile.Read(f, "corpus.mid").Notes.Count;
    watch.Stop();
    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"{files.Count} files, {bytes} bytes: {bytes * rounds / watch.Elapsed.TotalSeconds / 1e6:F1} MB/s, " +
                      $"{(double)allocated / (bytes * rounds):F2} bytes allocated per input byte");
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(MixerBenchmarks).Assembly).Run(args);
