namespace Engine.Music.Midi;

/// <summary>One MTrk chunk: its events and the notes paired from them, timed on <see cref="TempoMap"/>.</summary>
public sealed class MidiTrack
{
    internal MidiTrack(int index, string? name, IReadOnlyList<MidiEvent> events, IReadOnlyList<MidiNote> notes,
        long endTick, bool hasEndOfTrack, MidiTempoMap tempoMap)
    {
        Index = index;
        Name = name;
        Events = events;
        Notes = notes;
        EndTick = endTick;
        HasEndOfTrack = hasEndOfTrack;
        TempoMap = tempoMap;
    }

    /// <summary>Index of the MTrk chunk in the file, from 0 (other chunk types are not counted).</summary>
    public int Index { get; }

    /// <summary>The first track-name meta event, or null.</summary>
    public string? Name { get; }

    /// <summary>Every event in file order, end-of-track included.</summary>
    public IReadOnlyList<MidiEvent> Events { get; }

    /// <summary>This track's notes in start order.</summary>
    public IReadOnlyList<MidiNote> Notes { get; }

    /// <summary>Tick of the end-of-track event, or of the last event when the track has none.</summary>
    public long EndTick { get; }

    public bool HasEndOfTrack { get; }

    public double EndSeconds => TempoMap.TicksToSeconds(EndTick);

    /// <summary>Track 0's map in formats 0 and 1; the track's own in format 2.</summary>
    public MidiTempoMap TempoMap { get; }
}
