namespace Game.Modes.TileHop;

/// <summary>A song the picker lists: shipped with the game or a folder of the player's.</summary>
/// <param name="Name">The folder name of a player's song, the title of a shipped one.</param>
/// <param name="AudioPath">The audio file, null when the folder has none.</param>
/// <param name="NotesPath">The note content file, null when the folder has none.</param>
public sealed record TileHopSong(string Name, string Artist, bool Shipped, string Folder, string? AudioPath, string? NotesPath)
{
    /// <summary>What the folder lacks, or null when it holds both files.</summary>
    public string? Missing => (AudioPath, NotesPath) switch
    {
        (null, null) => "no audio file (WAV, Ogg or MP3) and no notes.mid",
        (null, _) => "no audio file (WAV, Ogg or MP3)",
        (_, null) => "no " + TileHopLibrary.NotesFileName,
        _ => null,
    };

    public bool IsComplete => Missing == null;
}
