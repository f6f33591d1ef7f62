using System.Globalization;
using Engine.Audio;
using Game.Modes.Content;

namespace Game.Modes.TileHop;

/// <summary>
/// Checks a song's two files the way the tile-hop mode will read them, so a song that cannot be played is refused
/// with a message instead of reaching the controller.
/// </summary>
public static class TileHopSongCheck
{
    /// <summary>The landing tile and the four tiles after it are laid out at the start.</summary>
    public const int MinPlayableNotes = 4;

    /// <summary>Null when the song can be played, else one line naming the file and what is wrong.</summary>
    public static string? Check(TileHopSong song)
    {
        if (song.Missing is { } missing) return $"{song.Folder}: incomplete, {missing}";
        var notesPath = song.NotesPath!;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(notesPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{notesPath}: cannot read: {e.Message}";
        }
        List<NoteData>? delivered = null;
        string? error = null;
        NoteGeneration.GetNotes(data, NoteTab.Easy, (notes, _) => delivered = notes, message => error = message);
        if (error != null || delivered == null) return $"{notesPath}: {error ?? "no notes delivered"}";
        var range = $"notes {NoteGeneration.LowestNote(NoteTab.Easy)}-{NoteGeneration.HighestNote(NoteTab.Easy)}";
        if (delivered.Count == 0) return $"{notesPath}: no note of the Easy tab ({range})";
        var playable = GameController.PlayableNotes(delivered).Count - 1;
        if (playable < MinPlayableNotes)
            return string.Create(CultureInfo.InvariantCulture,
                $"{notesPath}: only {playable} notes of the Easy tab ({range}) after 0.2 s and 0.01 s apart; the mode needs at least {MinPlayableNotes}");

        try
        {
            AudioDecoder.Load(song.AudioPath!);
        }
        catch (AudioFormatException e)
        {
            return e.Message;
        }
        return null;
    }
}
