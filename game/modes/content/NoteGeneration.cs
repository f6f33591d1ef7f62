using Engine.Music.Midi;

namespace Game.Modes.Content;

/// <summary>
/// Turns a note content file (a Standard MIDI File, plain or enciphered with <see cref="MidiCipher"/>) into the
/// timed notes of one <see cref="NoteTab"/>.
/// </summary>
public static class NoteGeneration
{
    private const string ContentName = "note content";

    /// <summary>Lanes per tab.</summary>
    public const int LaneCount = 5;

    public static int LowestNote(NoteTab tab) => 48 + 12 * (int)tab;

    public static int HighestNote(NoteTab tab) => LowestNote(tab) + LaneCount - 1;

    /// <summary>The marker that makes the lane notes starting with it slashes.</summary>
    public static int SlashMarker(NoteTab tab) => LowestNote(tab) + LaneCount;

    /// <summary>The marker that makes the lane notes starting with it shakes.</summary>
    public static int ShakeMarker(NoteTab tab) => LowestNote(tab) + LaneCount + 1;

    /// <summary>
    /// Reads <paramref name="data"/> and, before returning, calls <paramref name="callbackNoteData"/> with the tab's
    /// notes in ascending <see cref="NoteData.timeAppear"/> and the tempo at the start in beats per minute. Content
    /// that cannot be read goes to <paramref name="errorLog"/> instead; nothing is thrown.
    /// </summary>
    /// <param name="contentKey">
    /// Key for enciphered content, from the player's settings (never shipped in the program, kept in the session's
    /// tile-hop part); null reads only plain content.
    /// </param>
    public static void GetNotes(byte[] data, NoteTab tab, Action<List<NoteData>, float> callbackNoteData, Action<string> errorLog,
        byte[]? contentKey = null)
    {
        if (!Enum.IsDefined(tab))
        {
            errorLog?.Invoke($"{ContentName}: {(int)tab} is not a note tab");
            return;
        }
        if (data == null || data.Length == 0)
        {
            errorLog?.Invoke($"{ContentName}: no data");
            return;
        }
        if (MidiCipher.IsEnciphered(data))
        {
            if (contentKey == null)
            {
                errorLog?.Invoke($"{ContentName}: the content is enciphered and no content key is set");
                return;
            }
            if (!MidiCipher.TryDecrypt(data, contentKey, out var plain, out var error))
            {
                errorLog?.Invoke($"{ContentName}: cannot decipher: {error}");
                return;
            }
            data = plain;
        }

        MidiFile file;
        try
        {
            file = MidiFile.Read(data, ContentName);
        }
        catch (MidiFormatException e)
        {
            errorLog?.Invoke(e.Message);
            return;
        }
        callbackNoteData?.Invoke(Select(file, tab), (float)file.TempoMap.InitialBeatsPerMinute);
    }

    private static List<NoteData> Select(MidiFile file, NoteTab tab)
    {
        var lowest = LowestNote(tab);
        var highest = HighestNote(tab);
        var picked = file.Notes.Where(n => n.Number >= lowest && n.Number <= highest).ToList();
        var slashes = MarkerStarts(file, SlashMarker(tab));
        var shakes = MarkerStarts(file, ShakeMarker(tab));
        var result = new List<NoteData>(picked.Count);
        for (var i = 0; i < picked.Count; i++)
        {
            var n = picked[i];
            var type = slashes.Contains(n.StartSeconds) ? NoteDataType.Slash
                : shakes.Contains(n.StartSeconds) ? NoteDataType.Shake
                : IsChord(picked, i) ? NoteDataType.Multi
                : NoteDataType.Single;
            result.Add(new NoteData
            {
                timeAppear = (float)n.StartSeconds,
                nodeID = i,
                duration = (float)n.DurationSeconds,
                stringIndex = n.Number - lowest,
                noteOrder = i,
                type = type,
                isSlash = type == NoteDataType.Slash,
                isShake = type == NoteDataType.Shake,
                trackName = file.Tracks[n.Track].Name ?? "",
                numberNoteID = n.Number,
            });
        }
        return result;
    }

    private static HashSet<double> MarkerStarts(MidiFile file, int marker)
        => file.Notes.Where(n => n.Number == marker).Select(n => n.StartSeconds).ToHashSet();

    // A lane note is part of a chord when another lane note starts at the same moment; the list is in start order.
    private static bool IsChord(List<MidiNote> notes, int i)
        => (i > 0 && notes[i - 1].StartSeconds == notes[i].StartSeconds)
           || (i + 1 < notes.Count && notes[i + 1].StartSeconds == notes[i].StartSeconds);
}
