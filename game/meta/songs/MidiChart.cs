using Composer;
using System.Globalization;
using Engine.Music.Midi;
using Game.Core;

namespace Game.Meta.Songs;

/// <summary>
/// Turns a MIDI chart into taps on the lane's beat grid. Three kinds of chart are understood, told apart by what the
/// file holds (never by its name): guitar-style charts (a track named "PART ...", or notes only in the five-lane
/// difficulties 60–64, 72–76, 84–88 and 96–100; the one that fills the most beats is played), charts in the game's
/// own payloads (notes only 50 and 60–71; a chart of 60–64 alone fits both and is read in the game's terms), and any
/// other MIDI file, whose notes below the middle pitch become left enemies and the others right ones.
/// </summary>
public static class MidiChart
{
    private static readonly int[] GuitarBases = [60, 72, 84, 96];
    private static readonly string[] DifficultyNames = ["easy", "medium", "hard", "expert"];
    /// <summary>The difficulties a guitar-style chart can carry, as the player sees them, with their lowest note.</summary>
    public static readonly (string Name, int Lowest)[] Difficulties =
        [("SupperEasy", 48), ("Easy", 60), ("Medium", 72), ("Hard", 84), ("Expert", 96)];

    /// <summary>Notes this far from a beat (in beats) count as on it; the rest fall between beats and are not tapped.</summary>
    public const double OnBeatTolerance = 0.125;

    /// <summary>The grid and the payload of each filled beat slot; refusals throw <see cref="OwnSongException"/>.</summary>
    public static (BeatGrid Grid, SortedDictionary<int, int> Taps, string Kind) Build(MidiFile file, double delayMs, int sampleRate)
    {
        var (grid, taps, kind, _) = BuildAll(file, delayMs, sampleRate);
        return (grid, taps, kind);
    }

    /// <summary>
    /// As <see cref="Build"/>, and for a guitar-style chart every difficulty it carries (by name, in the order of
    /// <see cref="Difficulties"/>, each with its taps); <c>Taps</c> is the one that fills the most beats, as before.
    /// Other charts have no difficulties (an empty list).
    /// </summary>
    public static (BeatGrid Grid, SortedDictionary<int, int> Taps, string Kind, IReadOnlyList<(string Name, SortedDictionary<int, int> Taps)> Levels)
        BuildAll(MidiFile file, double delayMs, int sampleRate)
    {
        // A guitar-style file carries other instruments beside the guitar; the guitar's part is the one played.
        var notes = file.Tracks.FirstOrDefault(t => t.Name == "PART GUITAR" && t.Notes.Count > 0)?.Notes ?? file.Notes;
        if (notes.Count == 0) throw new OwnSongException("the chart has no notes");
        var lastNote = notes.Max(n => n.StartSeconds);
        var bpm = file.TempoMap.InitialBeatsPerMinute;
        foreach (var change in file.TempoMap.Changes)
        {
            // A change that repeats the tempo, or comes after the last note, leaves the grid as it is.
            if (change.Seconds > lastNote || Math.Abs(change.BeatsPerMinute - bpm) <= bpm * 1e-4) continue;
            throw new OwnSongException(string.Create(CultureInfo.InvariantCulture,
                $"the chart changes tempo from {bpm:0.###} to {change.BeatsPerMinute:0.###} bpm at {change.Seconds:0.###} s; the lane needs one steady tempo"));
        }
        if (bpm is < 40 or > 300) throw new OwnSongException(string.Create(CultureInfo.InvariantCulture, $"the chart's tempo {bpm:0.###} bpm is outside 40–300"));

        var beat = 60.0 / bpm;
        // MIDI beat 0 sounds at the delay; slot 0 is the last beat at or before the audio's start.
        var delay = delayMs / 1000.0;
        var origin = delay - Math.Ceiling(delay / beat - 1e-9) * beat;
        var grid = new BeatGrid(bpm, sampleRate, origin);

        var partTrack = file.Tracks.Any(t => t.Name?.StartsWith("PART", StringComparison.OrdinalIgnoreCase) == true);
        var own = notes.All(n => n.Number == 50 || n.Number is >= 60 and <= 71);
        if (own && !partTrack) return (grid, OwnPayloads(notes, grid, delay), "chart in game payloads", []);
        if (partTrack || notes.All(n => GuitarBases.Any(b => n.Number >= b && n.Number <= b + 4)))
        {
            var levels = Difficulties.Select(d => (d.Name, Taps: GuitarLevel(notes, grid, delay, d.Lowest))).Where(l => l.Taps.Count > 0).ToList();
            var (taps, level) = Guitar(notes, grid, delay);
            return (grid, taps, $"guitar-style chart, {DifficultyNames[level]}", levels);
        }
        return (grid, ByPitch(notes, grid, delay), "MIDI chart by pitch", []);
    }

    /// <summary>
    /// The named sections of a guitar-style chart: its text events "[section NAME]" or "[prc_NAME]" (in the track
    /// named EVENTS when there is one, else in any track), each on the beat slot nearest to it, underscores read as
    /// spaces; a later name on the same slot wins. Empty when the chart names none.
    /// </summary>
    public static IReadOnlyList<(string Name, int Slot)> Sections(MidiFile file, BeatGrid grid, double delayMs)
    {
        var delay = delayMs / 1000.0;
        var tracks = file.Tracks.Where(t => string.Equals(t.Name, "EVENTS", StringComparison.OrdinalIgnoreCase)).ToList();
        if (tracks.Count == 0) tracks = file.Tracks.ToList();
        var bySlot = new SortedDictionary<int, string>();
        foreach (var e in tracks.SelectMany(t => t.Events).OrderBy(e => e.Seconds))
        {
            if (e.MetaType != MidiEvent.MetaText || SectionName(e.Text) is not { } name) continue;
            var slot = (int)Math.Round(grid.SlotAt(e.Seconds + delay));
            if (slot >= 0) bySlot[slot] = name;
        }
        return bySlot.Select(p => (p.Value, p.Key)).ToList();
    }

    /// <summary>The name in "[section NAME]" or "[prc_NAME]", or null for any other text.</summary>
    internal static string? SectionName(string? text)
    {
        var t = text?.Trim();
        if (t is not { Length: > 2 } || t[0] != '[' || t[^1] != ']') return null;
        t = t[1..^1].Trim();
        string? name = t.StartsWith("section ", StringComparison.OrdinalIgnoreCase) ? t["section ".Length..]
            : t.StartsWith("prc_", StringComparison.OrdinalIgnoreCase) ? t["prc_".Length..]
            : null;
        name = name?.Replace('_', ' ').Trim();
        return string.IsNullOrEmpty(name) ? null : string.Join(' ', name.Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    private static IEnumerable<(int Slot, MidiNote Note)> OnBeat(IEnumerable<MidiNote> notes, BeatGrid grid, double delay)
    {
        foreach (var n in notes)
        {
            var pos = grid.SlotAt(n.StartSeconds + delay);
            var slot = (int)Math.Round(pos);
            if (slot >= 0 && Math.Abs(pos - slot) <= OnBeatTolerance) yield return (slot, n);
        }
    }

    private static SortedDictionary<int, int> OwnPayloads(IEnumerable<MidiNote> notes, BeatGrid grid, double delay)
    {
        var taps = new SortedDictionary<int, int>();
        foreach (var (slot, n) in OnBeat(notes, grid, delay).Where(x => x.Note.Number >= 60)) taps.TryAdd(slot, n.Number);
        return taps;
    }

    private static (SortedDictionary<int, int>, int) Guitar(IReadOnlyList<MidiNote> notes, BeatGrid grid, double delay)
    {
        SortedDictionary<int, int>? best = null;
        var bestLevel = 0;
        for (var level = 0; level < GuitarBases.Length; level++)
        {
            var taps = GuitarLevel(notes, grid, delay, GuitarBases[level]);
            if (best is null || taps.Count > best.Count) { best = taps; bestLevel = level; }
        }
        return (best!, bestLevel);
    }

    private static SortedDictionary<int, int> GuitarLevel(IReadOnlyList<MidiNote> notes, BeatGrid grid, double delay, int b)
    {
        {
            var lanes = OnBeat(notes.Where(n => n.Number >= b && n.Number <= b + 4), grid, delay)
                .GroupBy(x => x.Slot, x => x.Note.Number - b);
            var taps = new SortedDictionary<int, int>();
            var middleGoesRight = false;
            foreach (var g in lanes.OrderBy(g => g.Key))
            {
                var set = g.Distinct().ToArray();
                int payload;
                if (set.Length > 1)
                {
                    // A chord is a dodge, away from the side it leans to.
                    payload = set.Average() < 2 ? ChartPayload.DodgeRight : ChartPayload.DodgeLeft;
                }
                else
                {
                    payload = set[0] switch
                    {
                        0 => 60,
                        1 => 61,
                        3 => 70,
                        4 => 71,
                        // The middle lane takes turns, so it does not pile onto one side.
                        _ => (middleGoesRight = !middleGoesRight) ? 62 : 69,
                    };
                }
                taps[g.Key] = payload;
            }
            return taps;
        }
    }

    private static SortedDictionary<int, int> ByPitch(IReadOnlyList<MidiNote> notes, BeatGrid grid, double delay)
    {
        var pitches = notes.Where(n => n.Channel != 9).Select(n => n.Number).Order().ToArray();
        if (pitches.Length == 0) pitches = notes.Select(n => n.Number).Order().ToArray();
        var middle = pitches[pitches.Length / 2];
        var taps = new SortedDictionary<int, int>();
        // Per beat, the loudest note (then the highest) decides the side.
        foreach (var g in OnBeat(notes, grid, delay).GroupBy(x => x.Slot))
        {
            var n = g.Select(x => x.Note).OrderByDescending(n => n.Velocity).ThenByDescending(n => n.Number).First();
            taps[g.Key] = n.Number < middle ? 60 + n.Number % 5 : 71 - n.Number % 5;
        }
        return taps;
    }
}

/// <summary>A constant-tempo beat grid over a song's audio; slot 0 sits at <see cref="OriginSeconds"/> (≤ 0) of the audio.</summary>
public sealed record BeatGrid(double Bpm, int SampleRate, double OriginSeconds)
{
    public double BeatSeconds => 60.0 / Bpm;
    public double SlotSamples => SampleRate * 60.0 / Bpm;
    /// <summary>Silence put before the audio so slot 0 lands on sample 0.</summary>
    public int PadSamples => (int)Math.Round(-OriginSeconds * SampleRate);
    /// <summary>Start of slot <paramref name="k"/> in samples of the padded audio, as the built-in charts round it.</summary>
    public int SlotStart(int k) => (int)Math.Round(k * SlotSamples, MidpointRounding.AwayFromZero);
    /// <summary>Where a moment of the audio falls on the grid, in slots.</summary>
    public double SlotAt(double audioSeconds) => (audioSeconds - OriginSeconds) / BeatSeconds;
    /// <summary>The first beat at or after the audio's start, in seconds of the audio.</summary>
    public double FirstBeatSeconds => OriginSeconds + Math.Ceiling(-OriginSeconds / BeatSeconds - 1e-9) * BeatSeconds;
}

/// <summary>Why an own song folder cannot be played; the message is one line for the log and the import command.</summary>
public sealed class OwnSongException(string reason) : Exception(reason);
