namespace Engine.Music.Midi;

/// <summary>What a <see cref="MidiEvent"/> is. A note-on with velocity 0 is read as <see cref="NoteOff"/>.</summary>
public enum MidiEventKind
{
    NoteOff,
    NoteOn,
    PolyPressure,
    ControlChange,
    ProgramChange,
    ChannelPressure,
    PitchBend,
    /// <summary>A system-exclusive event: status F0, or F7 for an escaped or continued packet.</summary>
    SysEx,
    /// <summary>A meta event (status FF); <see cref="MidiEvent.MetaType"/> says which.</summary>
    Meta,
}
