using System.Diagnostics;
using BenchmarkDotNet.Running;
using Engine.Bench;
using Engine.Music.Midi;

// "--midi": a quick figure for the MIDI reader (throughput and bytes allocated per input byte over the corpus);
// "--write-midi DIR": writes the corpus's files to DIR (to time `Game --midi-notes` on them from outside);
// anything else goes to BenchmarkDotNet.
if (args.Length > 1 && args[0] == "--write-midi")
{
    Directory.CreateDirectory(args[1]);
    var corpus = MidiCorpus.Load();
    for (var i = 0; i < corpus.Count; i++) File.WriteAllBytes(Path.Combine(args[1], $"corpus{i:D3}.mid"), corpus[i]);
    Console.WriteLine($"{corpus.Count} files in {args[1]}");
    return;
}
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
