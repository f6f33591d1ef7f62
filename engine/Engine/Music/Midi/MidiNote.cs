namespace Engine.Music.Midi;

/// <summary>
/// One sounded note: a note-on paired with the event that ends it (see <see cref="MidiFile"/> for the pairing rule).
/// <see cref="Track"/> is the index of its MTrk chunk, counting from 0.
/// </summary>
public readonly record struct MidiNote
{
    // Channel, note number and velocity fit in bytes; large files hold hundreds of thousands of notes.
    private readonly int _track;
    private readonly byte _channel;
    private readonly byte _number;
    private readonly byte _velocity;

    public MidiNote(int track, int channel, int number, int velocity, double startSeconds, double durationSeconds, long startTick, long endTick)
    {
        _track = track;
        _channel = (byte)channel;
        _number = (byte)number;
        _velocity = (byte)velocity;
        StartSeconds = startSeconds;
        DurationSeconds = durationSeconds;
        StartTick = startTick;
        EndTick = endTick;
    }

    public int Track => _track;
    public int Channel => _channel;
    public int Number => _number;
    public int Velocity => _velocity;
    public double StartSeconds { get; }
    public double DurationSeconds { get; }
    public long StartTick { get; }
    public long EndTick { get; }

    public double EndSeconds => StartSeconds + DurationSeconds;
}
