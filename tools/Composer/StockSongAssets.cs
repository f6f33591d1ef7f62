namespace Composer;

/// <summary>
/// Cover and gun clips for songs the composer did not write (the player's own): the gun clips are always the same
/// built-in set, the cover is drawn from the song's names and tempo so each song gets its own.
/// </summary>
public static class StockSongAssets
{
    // The shots of a plain C major song: in tune with nothing in particular, pleasant over most music.
    private static readonly SongRecipe GunRecipe = new("stock", "", 0, 0, 120, new MusicalKey(0, ScaleKind.Major), 60, SongStyle.Synthwave, 0x5EED_0000);

    /// <summary>Five mono clips: index i serves payloads 60 + i and 71 − i.</summary>
    public static float[][] GunClips(int sampleRate) => GunSounds.Render(GunRecipe, sampleRate);

    /// <summary>A 256×256 PNG cover; the same names and tempo always give the same picture.</summary>
    public static byte[] CoverPng(string title, string artist, double bpm, ulong seed)
    {
        var styles = Enum.GetValues<SongStyle>();
        var recipe = new SongRecipe(title, artist, 0, 0, Math.Clamp(bpm, SongRecipe.MinBpm, SongRecipe.MaxBpm),
            new MusicalKey(0, ScaleKind.Major), 60, styles[(int)(seed % (ulong)styles.Length)], seed);
        return PngEncoder.Encode(CoverArt.Size, CoverArt.Size, CoverArt.Render(recipe));
    }
}
