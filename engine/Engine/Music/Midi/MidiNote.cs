namespace Engine.Music.Midi;

/// <summary>
/// One sounded note: a note-on paired with the event that ends it (see <see cref="MidiFile"/> for the pairing rule).
/// <see cref="Track"/> is the index of its MTrk chunk, counting from 0.
/// </summary>
public readonly record struct MidiNote(
    int Track,
    int Channel,
    int Number,
    int Velocity,
    double StartSeconds,
    double DurationSeconds,
    long StartTick,
    long EndTick)
{
    public double EndSeconds => StartSeconds + DurationSeconds;
}
