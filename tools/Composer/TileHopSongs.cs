namespace Composer;

/// <summary>
/// The songs that ship with the tile-hop mode. Short, and in tempos of 6000 / n bpm like the built-in songs, so the
/// note content lands on the audio's samples. Ids are outside the main mode's range; the tile-hop mode keeps no
/// progress, they only name the songs.
/// </summary>
public static class TileHopSongs
{
    /// <summary>Index in <see cref="All"/> of the song whose note content ships enciphered.</summary>
    public const int EncipheredIndex = 1;

    public static IReadOnlyList<SongRecipe> All { get; } =
    [
        new("Glass Stepping Stones", "Ottoline Ray", 201, 0, 6000.0 / 48, new MusicalKey(4, ScaleKind.Major), 60, SongStyle.Chiptune, 0x71E5_0001),
        new("Lantern Causeway", "Brisk Harbour", 202, 0, 6000.0 / 50, new MusicalKey(9, ScaleKind.Dorian), 66, SongStyle.House, 0x71E5_0002),
    ];
}
