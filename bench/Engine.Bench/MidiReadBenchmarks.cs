using BenchmarkDotNet.Attributes;
using Engine.Music.Midi;

namespace Engine.Bench;

/// <summary>Reading the MIDI corpus: every file's notes, in rising time order.</summary>
[MemoryDiagnoser]
public class MidiReadBenchmarks
{
    private IReadOnlyList<byte[]> _files = [];

    [GlobalSetup]
    public void Setup()
    {
        _files = MidiCorpus.Load();
        Console.WriteLine($"// corpus: {_files.Count} files, {_files.Sum(f => f.Length)} bytes");
    }

    [Benchmark]
    public int ReadNotes()
    {
        var notes = 0;
        foreach (var data in _files) notes += MidiFile.Read(data, "corpus.mid").Notes.Count;
        return notes;
    }

    /// <summary>Also decodes every track's event list, which the reader otherwise leaves until it is asked for.</summary>
    [Benchmark]
    public int ReadNotesAndEvents()
    {
        var events = 0;
        foreach (var data in _files)
            foreach (var track in MidiFile.Read(data, "corpus.mid").Tracks)
                events += track.Events.Count > 0 ? track.Events[0].Data1 + track.Events.Count : 0;
        return events;
    }
}
