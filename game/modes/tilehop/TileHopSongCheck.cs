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

    /// <summary>Null when the song can be played at <paramref name="tab"/>, else one line naming the file and what is wrong.</summary>
    /// <param name="contentKey">Deciphers an enciphered chart; null reads only plain ones.</param>
    public static string? Check(TileHopSong song, NoteTab tab = NoteTab.Easy, byte[]? contentKey = null)
    {
        if (song.Missing is { } missing) return $"{song.Folder}: incomplete, {missing}";
        var notesPath = song.NotesPath!;
        if (ReadTabs(notesPath, contentKey, out var tabs) is { } unreadable) return unreadable;
        var delivered = tabs[tab];
        var range = $"notes {NoteGeneration.LowestNote(tab)}-{NoteGeneration.HighestNote(tab)}";
        var others = string.Join(", ", tabs.Where(t => t.Key != tab && t.Value.Count > 0).Select(t => $"{t.Key} {t.Value.Count}"));
        var choose = others.Length > 0 ? $"; the chart has {others} (choose one of those)" : "";
        if (delivered.Count == 0) return $"{notesPath}: no note of the {tab} tab ({range}){choose}";
        var playable = GameController.PlayableNotes(delivered);
        if (playable.Count - 1 < MinPlayableNotes)
            return string.Create(CultureInfo.InvariantCulture,
                $"{notesPath}: only {playable.Count - 1} notes of the {tab} tab ({range}) after 0.2 s and 0.01 s apart; the mode needs at least {MinPlayableNotes}{choose}");

        AudioClip clip;
        try
        {
            clip = AudioDecoder.Load(song.AudioPath!);
        }
        catch (AudioFormatException e)
        {
            return e.Message;
        }
        // The ball flies to each note's tile on the music's clock; a note after the music ends would never come.
        var last = playable[^1].timeAppear;
        if (last >= clip.LengthSeconds)
            return string.Create(CultureInfo.InvariantCulture,
                $"{notesPath}: the {tab} tab's last note at {last:0.##} s lies past the end of {Path.GetFileName(song.AudioPath)} ({clip.LengthSeconds:0.##} s)");
        return null;
    }

    /// <summary>
    /// The tabs of the song's chart with their note counts (every tab, empty ones with 0), or null with
    /// <paramref name="problem"/> when the chart cannot be read.
    /// </summary>
    public static IReadOnlyDictionary<NoteTab, int>? NoteCounts(TileHopSong song, out string? problem, byte[]? contentKey = null)
    {
        if (song.Missing is { } missing)
        {
            problem = $"{song.Folder}: incomplete, {missing}";
            return null;
        }
        problem = ReadTabs(song.NotesPath!, contentKey, out var tabs);
        if (problem != null) return null;
        return tabs.ToDictionary(t => t.Key, t => GameController.PlayableNotes(t.Value).Count - 1);
    }

    /// <summary>The tab to open when none was asked for: Easy, unless the chart has no Easy note but another tab.</summary>
    public static NoteTab DefaultTab(IReadOnlyDictionary<NoteTab, int>? counts)
    {
        if (counts == null || counts.GetValueOrDefault(NoteTab.Easy) > 0) return NoteTab.Easy;
        foreach (var tab in Enum.GetValues<NoteTab>())
            if (counts.GetValueOrDefault(tab) > 0) return tab;
        return NoteTab.Easy;
    }

    private static string? ReadTabs(string notesPath, byte[]? contentKey, out Dictionary<NoteTab, List<NoteData>> tabs)
    {
        tabs = new Dictionary<NoteTab, List<NoteData>>();
        byte[] data;
        try
        {
            data = File.ReadAllBytes(notesPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{notesPath}: cannot read: {e.Message}";
        }
        foreach (var tab in Enum.GetValues<NoteTab>())
        {
            List<NoteData>? delivered = null;
            string? error = null;
            NoteGeneration.GetNotes(data, tab, (notes, _) => delivered = notes, message => error = message, contentKey);
            if (error != null || delivered == null) return $"{notesPath}: {error ?? "no notes delivered"}";
            tabs[tab] = delivered;
        }
        return null;
    }
}
