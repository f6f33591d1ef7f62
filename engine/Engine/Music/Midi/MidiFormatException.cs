namespace Engine.Music.Midi;

/// <summary>
/// A MIDI file (or enciphered content) that cannot be read. <see cref="Exception.Message"/> names the content and the
/// fault; <see cref="Detail"/> is the fault alone, for callers that print the name themselves.
/// </summary>
public sealed class MidiFormatException : Exception
{
    public MidiFormatException(string contentName, string detail)
        : base($"{contentName}: {detail}")
    {
        ContentName = contentName;
        Detail = detail;
    }

    /// <summary>The file name (or other label) the caller gave the content.</summary>
    public string ContentName { get; }

    /// <summary>What is wrong, without the content name.</summary>
    public string Detail { get; }
}
