using System.Text;

namespace Composer;

/// <summary>
/// Note content for the tile-hop mode from a rendered song: a format-1 Standard MIDI File whose track 1 ("Lead")
/// holds five difficulty tabs of five lanes each, laid out like guitar-style rhythm charts (Easy 60-64, Medium
/// 72-76, Hard 84-88, Expert 96-100) plus a thinned easy part at 48-52. Every note stands on a tap event of the
/// song's chart, so it starts exactly where the music has a hit:
/// <list type="bullet">
/// <item>Expert: every tap, with a two-lane chord on the first tap of each section;</item>
/// <item>Hard: every tap;</item>
/// <item>Medium: taps at least 2 beats after the previous kept one; Easy: at least 3 beats;</item>
/// <item>thinned easy: every other easy note.</item>
/// </list>
/// The lane follows the enemy pair of the tap (a dodge right is lane 4, a dodge left lane 0).
/// </summary>
public static class TileHopChart
{
    /// <summary>Bump when the notes made from a song change.</summary>
    public const int Version = 1;

    public const string TrackName = "Lead";
    public const int ThinnedEasyLowest = 48;
    public const int EasyLowest = 60;
    public const int MediumLowest = 72;
    public const int HardLowest = 84;
    public const int ExpertLowest = 96;
    private const int Ticks = ChartMidi.TicksPerSlot;
    private const int Velocity = 100;

    /// <summary>One note of the content: its slot, its note number.</summary>
    public readonly record struct ChartNote(int Slot, int Number);

    public static IReadOnlyList<ChartNote> Notes(RenderedSong song)
    {
        var taps = new List<(int Slot, int Lane)>();
        for (var k = 0; k < song.Events.Count; k++)
            if (song.Events[k].IsTap) taps.Add((k, LaneOf(song.Events[k].Payload!.Value)));
        var sectionStarts = song.Sections.Select(s => s.StartSlot).ToList();

        var notes = new List<ChartNote>();
        var chorded = new HashSet<int>();
        foreach (var (slot, lane) in taps)
        {
            notes.Add(new(slot, ExpertLowest + lane));
            var section = sectionStarts.LastOrDefault(s => s <= slot);
            if (chorded.Add(section)) notes.Add(new(slot, ExpertLowest + (lane + 2) % 5));
            notes.Add(new(slot, HardLowest + lane));
        }
        var easy = Thin(taps, 3);
        AddAll(notes, Thin(taps, 2), MediumLowest);
        AddAll(notes, easy, EasyLowest);
        AddAll(notes, easy.Where((_, i) => i % 2 == 0).ToList(), ThinnedEasyLowest);
        return notes.OrderBy(n => n.Slot).ThenBy(n => n.Number).ToList();
    }

    public static byte[] Write(RenderedSong song)
    {
        var microsPerBeat = (int)Math.Round(60_000_000.0 / song.Bpm, MidpointRounding.AwayFromZero);
        var endTick = song.Events.Count * Ticks;
        var tempo = new List<(int Tick, int Order, byte[] Data)>
        {
            (0, 0, ChartMidi.Meta(0x03, Encoding.UTF8.GetBytes(song.Recipe.Title))),
            (0, 1, ChartMidi.Meta(0x51, [(byte)(microsPerBeat >> 16), (byte)(microsPerBeat >> 8), (byte)microsPerBeat])),
            (0, 2, ChartMidi.Meta(0x58, [4, 2, 24, 8])),
        };
        var track = new List<(int Tick, int Order, byte[] Data)> { (0, 0, ChartMidi.Meta(0x03, Encoding.ASCII.GetBytes(TrackName))) };
        foreach (var n in Notes(song))
        {
            var tick = n.Slot * Ticks;
            track.Add((tick, 2, [0x90, (byte)n.Number, Velocity]));
            track.Add((tick + Ticks / 2, 1, [0x80, (byte)n.Number, 0]));
        }
        using var ms = new MemoryStream();
        ms.Write("MThd"u8);
        ChartMidi.WriteBigEndian(ms, 6, 4);
        ChartMidi.WriteBigEndian(ms, 1, 2);
        ChartMidi.WriteBigEndian(ms, 2, 2);
        ChartMidi.WriteBigEndian(ms, Ticks, 2);
        ChartMidi.WriteTrack(ms, tempo, endTick);
        ChartMidi.WriteTrack(ms, track, endTick);
        return ms.ToArray();
    }

    private static int LaneOf(int payload) => payload switch
    {
        ChartPayload.DodgeRight => 4,
        ChartPayload.DodgeLeft => 0,
        _ => Math.Max(0, ChartPayload.PairOf(payload)),
    };

    private static List<(int Slot, int Lane)> Thin(List<(int Slot, int Lane)> taps, int minGap)
    {
        var kept = new List<(int Slot, int Lane)>();
        foreach (var t in taps)
            if (kept.Count == 0 || t.Slot - kept[^1].Slot >= minGap) kept.Add(t);
        return kept;
    }

    private static void AddAll(List<ChartNote> notes, List<(int Slot, int Lane)> taps, int lowest)
    {
        foreach (var (slot, lane) in taps) notes.Add(new(slot, lowest + lane));
    }
}
