namespace Game.Modes.Content;

/// <summary>
/// One note delivered by <see cref="NoteGeneration.GetNotes(byte[], NoteTab, Action{List{NoteData}, float}, Action{string}, byte[])"/>.
/// The game may also create one empty (the tile-hop start note).
/// </summary>
public sealed class NoteData
{
    /// <summary>Seconds from the start of the song's audio.</summary>
    public float timeAppear;

    /// <summary>Index in the delivered list; the tile-hop mode overwrites it with its own index.</summary>
    public int nodeID;

    /// <summary>Seconds the note sounds.</summary>
    public float duration;

    /// <summary>The lane: note number minus the tab's lowest note, 0-4.</summary>
    public int stringIndex;

    /// <summary>Index in the delivered list.</summary>
    public int noteOrder;

    public NoteDataType type;
    public bool isSlash;
    public bool isShake;

    /// <summary>Name of the MIDI track the note came from ("" when the track has none).</summary>
    public string trackName = "";

    /// <summary>The MIDI note number.</summary>
    public int numberNoteID;
}
