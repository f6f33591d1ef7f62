using Composer;
using Engine.Music;
using Game.Core;
using Game.Meta.Songs;

namespace Game.Modes;

/// <summary>
/// The short songs the prototype modes play, made by the composer and cached with the built-in songs. Their
/// charts are folded onto the four notes the modes know: left enemies become 60, dodges right 65, dodges left 62
/// and right enemies 64, so every tap of the chart is a note of the mode. A mode plays the first
/// <see cref="PlayedSlots"/> beats of its song, faded out over the last two, so a play is short.
/// </summary>
public static class ModeSongs
{
    // Tempos of 6000 / n bpm keep every beat a whole number of samples, as with the built-in songs.
    public static readonly SongRecipe Tap = new("Two Lane Tango", "Marker Unit", 901, 0, 6000.0 / 50, new MusicalKey(4, ScaleKind.Minor), 10, SongStyle.Chiptune, 0x40DE_0001);
    public static readonly SongRecipe Gesture = new("Swipe Left Swing", "Marker Unit", 902, 0, 6000.0 / 60, new MusicalKey(2, ScaleKind.Dorian), 10, SongStyle.LoFi, 0x40DE_0002);
    public static readonly SongRecipe DanceAndGun = new("Button Parade", "Marker Unit", 903, 0, 6000.0 / 48, new MusicalKey(7, ScaleKind.Minor), 10, SongStyle.House, 0x40DE_0003);

    public const int PlayedSlots = 32;
    public const int FadeSlots = 2;

    /// <summary>The mode's note for a chart payload; anything that is not a tap keeps its payload.</summary>
    public static int? ModeNote(int? payload) => payload switch
    {
        >= ChartPayload.FirstLeft and <= ChartPayload.LastLeft => ChartPayload.ModeC,
        ChartPayload.DodgeRight => ChartPayload.ModeF,
        ChartPayload.DodgeLeft => ChartPayload.ModeD,
        >= ChartPayload.FirstRight and <= ChartPayload.LastRight => ChartPayload.ModeE,
        _ => payload,
    };

    /// <summary>Renders the recipe if it is not cached yet and loads it with its chart folded onto the mode's notes.</summary>
    public static SongSetup Load(SongRecipe recipe)
    {
        var cached = SongCache.Ensure(recipe, BuiltInSongInstaller.CacheRoot);
        var map = BeatMapFile.Load(cached.BeatMapPath);
        return new SongSetup
        {
            songName = recipe.Title,
            artistName = recipe.Artist,
            id = recipe.Id,
            koreography = Fold(Shorten(map, PlayedSlots)),
        };
    }

    /// <summary>The same beat map with the first track's payloads replaced by <see cref="ModeNote"/>.</summary>
    public static BeatMap Fold(BeatMap map)
    {
        var tracks = map.Tracks.Select((track, i) => i != 0 ? track : new BeatTrack(track.EventId,
            track.Events.Select(e => new BeatEvent(e.StartSample, e.HasIntPayload ? ModeNote(e.IntPayload) : null, e.EndSample))));
        return new BeatMap(map.Audio, map.SampleRate, map.Tempos, tracks.ToList(), map.AudioPath);
    }

    /// <summary>
    /// The map cut after <paramref name="slots"/> beat slots of its first track: the audio ends there, fading out
    /// over the last <see cref="FadeSlots"/>, and the chart keeps the events that start before the fade.
    /// </summary>
    public static BeatMap Shorten(BeatMap map, int slots)
    {
        var events = map.Tracks[0].Events;
        if (events.Count <= slots) return map;
        var end = events[slots].StartSample;
        var fadeFrom = events[Math.Max(0, slots - FadeSlots)].StartSample;
        var clip = map.Audio;
        var samples = new float[end * clip.Channels];
        Array.Copy(clip.Samples, samples, samples.Length);
        for (var i = fadeFrom; i < end; i++)
        {
            var gain = (float)(end - i) / (end - fadeFrom);
            for (var c = 0; c < clip.Channels; c++) samples[i * clip.Channels + c] *= gain;
        }
        var audio = new Engine.Audio.AudioClip(clip.Name, samples, clip.Channels, clip.SampleRate);
        var tracks = map.Tracks.Select((track, i) => new BeatTrack(track.EventId,
            track.Events.Where(e => e.StartSample < (i == 0 ? fadeFrom : end))));
        return new BeatMap(audio, map.SampleRate, map.Tempos, tracks.ToList(), map.AudioPath);
    }

    /// <summary>Events of the first track with a note of 60 or more: the markers or buttons a song brings.</summary>
    public static int NotesOf(SongSetup song, Func<int, bool>? shown = null)
        => song.Koreography.Tracks[0].Events.Count(e => e.IntPayload >= ChartPayload.FirstTap && (shown?.Invoke(e.IntPayload) ?? true));
}

/// <summary>The session's part that chooses the prototype modes' song: a song to play instead of each mode's own (a small song of a test).</summary>
public sealed class ModeSongChoice
{
    public Func<SongSetup>? Instead { get; set; }

    /// <summary>How the mode loads its song: the chosen one, else <paramref name="recipe"/> rendered and folded onto the mode's notes.</summary>
    public Func<SongSetup> LoaderFor(SongRecipe recipe) => Instead ?? (() => ModeSongs.Load(recipe));
}
