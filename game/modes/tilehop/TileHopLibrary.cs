using Composer;
using Engine;
using Engine.Music.Midi;
using Game.Modes.Content;

namespace Game.Modes.TileHop;

/// <summary>
/// The tile-hop songs: the shipped ones, rendered by the composer into the user data folder on first use (cached by
/// recipe and renderer version, like the main mode's songs), and the player's folders <c>tilehop/&lt;name&gt;/</c> in
/// the user data folder, each with an audio file (.wav, .ogg or .mp3; the first by name when there are several) and
/// <c>notes.mid</c>.
/// </summary>
public static class TileHopLibrary
{
    public const string NotesFileName = "notes.mid";
    public const string ShippedAudioFileName = "music.wav";
    private static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3"];

    public static string UserRoot => Path.Combine(Application.PersistentDataPath, "tilehop");
    public static string CacheRoot => Path.Combine(Application.PersistentDataPath, "song-cache", "tilehop");

    /// <summary>The shipped songs, rendering those not yet in the cache (about a second each).</summary>
    /// <exception cref="IOException">The cache cannot be written; the message names the folder.</exception>
    /// <param name="keyCreated">The content key was just made (<see cref="TileHopContentKey.Ensure"/>), so content
    /// enciphered with an earlier one is made again.</param>
    /// <param name="contentKey">The key the enciphered shipped song is made with; without one it is not made.</param>
    public static List<TileHopSong> EnsureShipped(bool keyCreated, byte[]? contentKey) => EnsureShipped(TileHopSongs.All, CacheRoot, keyCreated, contentKey);

    public static List<TileHopSong> EnsureShipped(IReadOnlyList<SongRecipe> recipes, string cacheRoot, bool keyCreated, byte[]? contentKey)
    {
        var songs = new TileHopSong[recipes.Count];
        Parallel.For(0, recipes.Count, i =>
        {
            var recipe = recipes[i];
            var enciphered = i == TileHopSongs.EncipheredIndex;
            var folder = Path.Combine(cacheRoot, $"{recipe.ContentHash()}-v{SongRenderer.Version}-n{TileHopChart.Version}{(enciphered ? "-x" : "")}");
            // Content enciphered with a key that was just replaced could never be read again.
            if (enciphered && keyCreated && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            var key = enciphered ? contentKey : null;
            // Without a usable key the enciphered song is not made; the picker then lists it as incomplete.
            if (!File.Exists(Path.Combine(folder, NotesFileName)) && (!enciphered || key != null)) Render(recipe, folder, key);
            var audio = Path.Combine(folder, ShippedAudioFileName);
            var notes = Path.Combine(folder, NotesFileName);
            songs[i] = new TileHopSong(recipe.Title, recipe.Artist, true, folder, File.Exists(audio) ? audio : null, File.Exists(notes) ? notes : null);
        });
        return songs.ToList();
    }

    private static void Render(SongRecipe recipe, string folder, byte[]? key)
    {
        var song = SongRenderer.Render(recipe);
        var notes = TileHopChart.Write(song);
        if (key != null) notes = MidiCipher.Encrypt(notes, key);
        var parent = Path.GetDirectoryName(folder)!;
        var temp = Path.Combine(parent, ".tmp-" + Path.GetFileName(folder) + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(temp);
            WavWriter.Write(Path.Combine(temp, ShippedAudioFileName), song.Stereo, 2, song.SampleRate);
            File.WriteAllBytes(Path.Combine(temp, NotesFileName), notes);
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.Move(temp, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true); } catch (IOException) { }
            throw new IOException($"tile-hop songs: cannot write '{recipe.Title}' to '{parent}': {e.Message}", e);
        }
    }

    /// <summary>The player's song folders by name; folders lacking a file are listed too (see <see cref="TileHopSong.Missing"/>).</summary>
    public static List<TileHopSong> ListUserSongs(string? root = null)
    {
        root ??= UserRoot;
        var songs = new List<TileHopSong>();
        if (!Directory.Exists(root)) return songs;
        try
        {
            foreach (var folder in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
            {
                var files = Directory.GetFiles(folder).Order(StringComparer.Ordinal).ToList();
                var audio = files.FirstOrDefault(f => AudioExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()));
                var notes = files.FirstOrDefault(f => string.Equals(Path.GetFileName(f), NotesFileName, StringComparison.OrdinalIgnoreCase));
                songs.Add(new TileHopSong(Path.GetFileName(folder), "", false, folder, audio, notes));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{root}: cannot list the tile-hop songs: {e.Message}");
        }
        return songs;
    }
}
