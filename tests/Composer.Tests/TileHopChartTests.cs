/*
 * Checks the notes and the MIDI bytes that TileHopChart derives from a rendered song. SlotsOf
 * splits the notes into difficulty tabs by number range, and the tests compare these slots with
 * the indices of the song's tap events.
 */
namespace Composer.Tests;

public sealed class TileHopChartTests
{
    /// <summary>
    /// Rendered on first use and shared by both tests, at 30 seconds.
    /// </summary>
    private static readonly Lazy<RenderedSong> Song = new(() => SongRenderer.Render(TileHopSongs.All[0] with { LengthSeconds = 30 }));

    /// <summary>
    /// A tab covers five consecutive numbers, such as 48 to 52, and the order of the notes is kept.
    /// </summary>
    private static List<int> SlotsOf(IEnumerable<TileHopChart.ChartNote> notes, int lowest)
        => notes.Where(n => n.Number >= lowest && n.Number <= lowest + 4).Select(n => n.Slot).ToList();

    [Fact]
    public void Five_tabs_of_five_lanes_stand_on_the_songs_taps_thinning_towards_easy()
    {
        var song = Song.Value;
        var notes = TileHopChart.Notes(song);
        var taps = song.Events.Select((e, k) => (e, k)).Where(x => x.e.IsTap).Select(x => x.k).ToList();

        Assert.All(notes, n => Assert.True(song.Events[n.Slot].IsTap, $"note {n.Number} at slot {n.Slot} has no tap"));
        Assert.All(notes, n => Assert.Contains(n.Number, new[] { 48, 60, 72, 84, 96 }.SelectMany(l => Enumerable.Range(l, 5))));

        Assert.Equal(taps, SlotsOf(notes, TileHopChart.HardLowest));
        // Expert may put two notes on one slot, hence Distinct; the next line demands at least one
        // such pair.
        Assert.Equal(taps, SlotsOf(notes, TileHopChart.ExpertLowest).Distinct());
        Assert.Contains(SlotsOf(notes, TileHopChart.ExpertLowest).GroupBy(s => s), g => g.Count() == 2);
        // The gap is a difference of slots: with 2, slots 4 and 6 pass but 4 and 5 fail.
        foreach (var (lowest, gap) in new[] { (TileHopChart.MediumLowest, 2), (TileHopChart.EasyLowest, 3) })
        {
            var slots = SlotsOf(notes, lowest);
            Assert.All(slots.Zip(slots.Skip(1)), p => Assert.True(p.Second - p.First >= gap, $"tab {lowest}: {p.First} then {p.Second}"));
            Assert.True(slots.Count >= 8, $"tab {lowest}: {slots.Count} notes");
        }
        var easy = SlotsOf(notes, TileHopChart.EasyLowest);
        Assert.Equal(easy.Where((_, i) => i % 2 == 0), SlotsOf(notes, TileHopChart.ThinnedEasyLowest));
    }

    [Fact]
    public void The_file_is_a_format_1_midi_of_the_songs_tempo()
    {
        var bytes = TileHopChart.Write(Song.Value);
        Assert.Equal("MThd"u8.ToArray(), bytes[..4]);
        // Big-endian header fields: format 1, two tracks and 0x01E0 = 480 ticks per quarter note.
        Assert.Equal([0, 1, 0, 2, 0x01, 0xE0], bytes[8..14]);
        Assert.Equal(bytes, TileHopChart.Write(Song.Value));
    }
}
