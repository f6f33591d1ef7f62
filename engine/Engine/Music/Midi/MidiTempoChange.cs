namespace Engine.Music.Midi;

/// <summary>A tempo in effect from <see cref="Tick"/> on; <see cref="Seconds"/> is that tick's time on the map.</summary>
public readonly record struct MidiTempoChange(long Tick, int MicrosecondsPerQuarterNote, double Seconds)
{
    public double BeatsPerMinute => 60_000_000.0 / MicrosecondsPerQuarterNote;
}
