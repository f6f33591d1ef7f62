using Composer;
using System.Globalization;
using Game.Core;

namespace Game.Meta.Songs;

/// <summary>`--list-songs`: renders what is missing (progress on standard error), then one line per song in menu order.</summary>
public static class ListSongsCommand
{
    public static int Run(TextWriter output, TextWriter progress)
    {
        var lastShown = -1;
        var quiet = BuiltInSongInstaller.AllRendered();
        var songs = SongBankLoader.LoadAll((title, fraction) =>
        {
            if (quiet) return;
            var percent = (int)(fraction * 100);
            if (percent == lastShown) return;
            lastShown = percent;
            progress.WriteLine($"rendering songs: {percent,3}% ({title})");
        });
        var inv = CultureInfo.InvariantCulture;
        foreach (var song in MenuOrder(songs))
        {
            var map = song.Koreography;
            var taps = map.Tracks[0].Events.Count(e => e.IntPayload >= ChartPayload.FirstTap);
            output.WriteLine(string.Join('\t',
                song.ID.ToString(inv), song.SongName, song.ArtistName, song.Cost.ToString(inv),
                map.TempoAt(0).ToString("0.###", inv), map.Audio.LengthSeconds.ToString("0.###", inv), taps.ToString(inv)));
        }
        return 0;
    }

    /// <summary>Cheapest first; songs of equal cost keep their bank order.</summary>
    public static IEnumerable<SongSetup> MenuOrder(IEnumerable<SongSetup> songs) => songs.OrderBy(s => s.Cost);
}
