using Composer;
using Engine.Audio;
using Engine.Music;
using Game.Core;

namespace Game.Meta.Practice;

/// <summary>
/// A practice of part of a song: a speed (0.5× to 1.5× in steps of 0.05, pitch kept) and a loop of beat slots, with
/// a lead-in of <see cref="LeadSlots"/> slots before it that counts in. The practice plays a song of its own: the
/// stretched audio from the lead-in to a slot past the loop, and the chart's events of that stretch on the stretched
/// timeline (every sample divided by the speed), so the beat slot, and with it every grading window, is the same
/// length in song time as in the song; the lead-in's tap events are kept as empty beats.
/// </summary>
public sealed record PracticePlan(double Speed, int FromSlot, int ToSlot)
{
    public const double MinSpeed = 0.5, MaxSpeed = 1.5, SpeedStep = 0.05;
    public const int LeadSlots = 4;
    /// <summary>Slots of a song section when the song names none: eight bars of four.</summary>
    public const int SectionSlots = 32;

    /// <summary>The speed rounded to its step and limited to the range.</summary>
    public static double ClampSpeed(double speed) => Math.Round(Math.Clamp(Math.Round(speed / SpeedStep) * SpeedStep, MinSpeed, MaxSpeed), 2);

    /// <summary>The beat slot of a song's chart in samples (its first track's second event, as the run reads it).</summary>
    public static int SlotSamples(BeatMap map) => map.Tracks.Count > 0 && map.Tracks[0].Events.Count > 1 ? map.Tracks[0].Events[1].StartSample : 0;

    /// <summary>Slots in the song (up to the end of its audio).</summary>
    public static int SlotCount(BeatMap map) => SlotSamples(map) is var slot and > 0 ? map.Audio.SampleCount / slot : 0;

    /// <summary>
    /// The song's sections in beat slots: the ones its chart or its composer names (each to the next one's start, the
    /// last to the song's end; a stretch of a bar or more before the first is "Start"), or else runs of <see cref="SectionSlots"/>
    /// slots named by their bars, the last one shorter.
    /// </summary>
    public static IReadOnlyList<PracticeSection> Sections(BeatMap map)
    {
        var count = SlotCount(map);
        var list = new List<PracticeSection>();
        var slot = SlotSamples(map);
        if (map.Sections.Count > 0 && slot > 0)
        {
            var starts = map.Sections.Select(s => (s.Name, From: (int)Math.Round(s.StartSample / (double)slot))).Where(s => s.From < count).ToList();
            // Less than a bar before the first section belongs to it; more is a part of its own.
            if (starts.Count > 0 && starts[0].From is > 0 and < 4) starts[0] = (starts[0].Name, 0);
            else if (starts.Count > 0 && starts[0].From > 0) starts.Insert(0, ("Start", 0));
            for (var i = 0; i < starts.Count; i++)
            {
                var to = i + 1 < starts.Count ? starts[i + 1].From : count;
                if (to > starts[i].From) list.Add(new PracticeSection(starts[i].Name, starts[i].From, to));
            }
            if (list.Count > 0) return list;
        }
        for (var s = 0; s < count; s += SectionSlots)
        {
            var section = new PracticeSection("", s, Math.Min(count, s + SectionSlots));
            list.Add(section with { Name = section.Bars });
        }
        return list;
    }

    /// <summary>Tap events per slot of the song, for drawing its density along a timeline.</summary>
    public static int[] TapDensity(BeatMap map)
    {
        var slot = SlotSamples(map);
        var density = new int[Math.Max(0, SlotCount(map))];
        if (slot <= 0) return density;
        foreach (var e in map.Tracks[0].Events)
            if (e.IntPayload >= ChartPayload.FirstTap && e.StartSample / slot is var k && k >= 0 && k < density.Length) density[k]++;
        return density;
    }

    /// <summary>The plan for bars <paramref name="bars"/> (1-based, inclusive, limited to the song), or the first section that has tap events.</summary>
    public static PracticePlan For(SongSetup song, double speed, (int From, int To)? bars)
    {
        var map = song.Koreography;
        var slots = SlotCount(map);
        if (bars is { } b)
        {
            var from = Math.Min((b.From - 1) * 4, Math.Max(0, slots - 4));
            return new PracticePlan(ClampSpeed(speed), from, Math.Clamp(b.To * 4, from + 4, slots));
        }
        var density = TapDensity(map);
        var section = Sections(map).FirstOrDefault(s => density.Skip(s.From).Take(s.To - s.From).Any(n => n > 0), new PracticeSection("", 0, Math.Min(slots, SectionSlots)));
        return new PracticePlan(ClampSpeed(speed), section.From, section.To);
    }

    /// <summary>First slot played (the lead-in's start).</summary>
    public int LeadFromSlot => Math.Max(0, FromSlot - LeadSlots);

    /// <summary>The loop's first sample on the practice's own timeline (where the lead-in ends).</summary>
    public int LoopStartSample(BeatMap song) => Stretched((FromSlot - LeadFromSlot) * SlotSamples(song));

    /// <summary>The loop's end on the practice's timeline.</summary>
    public int LoopEndSample(BeatMap song) => Stretched((ToSlot - LeadFromSlot) * SlotSamples(song));

    private int Stretched(long songSamples) => (int)Math.Round(songSamples / Speed);

    /// <summary>Builds the practice's song: the same records, its own stretched audio and chart.</summary>
    public SongSetup Build(SongSetup song)
    {
        var map = song.Koreography;
        var slot = SlotSamples(map);
        if (slot <= 0) throw new InvalidOperationException($"{song}: its chart has no beat slot");
        var from = LeadFromSlot * slot;
        var loopFrom = FromSlot * slot;
        var loopTo = Math.Min(map.Audio.SampleCount, ToSlot * slot);
        // One slot past the loop, so its last event can still be tapped late or time out.
        var to = Math.Min(map.Audio.SampleCount, loopTo + 2 * slot);

        var clip = map.Audio;
        var channels = clip.Channels;
        var piece = new float[(to - from) * channels];
        Array.Copy(clip.Samples, (long)from * channels, piece, 0, piece.Length);
        var audio = new AudioClip($"{clip.Name} practice", TimeStretch.Stretch(piece, channels, clip.SampleRate, Speed), channels, clip.SampleRate);

        var tracks = new List<BeatTrack>();
        foreach (var track in map.Tracks)
        {
            var events = new List<BeatEvent>();
            foreach (var e in track.Events)
            {
                if (e.StartSample < from || e.StartSample >= to) continue;
                var start = Stretched(e.StartSample - from);
                var end = Math.Max(start, Stretched(e.EndSample - from));
                var inLoop = e.StartSample >= loopFrom && e.StartSample < loopTo;
                var keep = e.HasIntPayload && (inLoop || e.IntPayload < ChartPayload.FirstTap);
                events.Add(keep ? new BeatEvent(start, e.IntPayload, end) : new BeatEvent(start, null, end));
            }
            if (ReferenceEquals(track, map.Tracks[0]))
            {
                // The run reads its beat slot from the first two events: an empty beat at 0 and one a slot later.
                if (events.Count == 0 || events[0].StartSample != 0) events.Insert(0, new BeatEvent(0));
                var stretchedSlot = Stretched(slot);
                if (events.Count < 2 || events[1].StartSample != stretchedSlot) events.Insert(1, new BeatEvent(stretchedSlot));
            }
            tracks.Add(new BeatTrack(track.EventId, events));
        }
        var tempos = map.Tempos.Where(t => t.StartSample <= from).TakeLast(1).Concat(map.Tempos.Where(t => t.StartSample > from && t.StartSample < to))
            .Select(t => new TempoSection(Math.Max(0, Stretched(t.StartSample - from)), t.Bpm * Speed)).ToList();
        var practiceMap = new BeatMap(audio, map.SampleRate, tempos, tracks);
        return new SongSetup
        {
            artistName = song.ArtistName,
            songName = song.SongName,
            koreography = practiceMap,
            id = song.ID,
            cost = song.Cost,
            art = song.Art,
            gunSoundC3B3 = song.GunSoundC3B3,
            gunSoundCSha3ASha3 = song.GunSoundCSha3ASha3,
            gunSoundD3A3 = song.GunSoundD3A3,
            gunSoundDSh3GSh3 = song.GunSoundDSh3GSh3,
            gunSoundE3G3 = song.GunSoundE3G3,
            difficulties = song.difficulties,
            difficulty = song.difficulty,
        };
    }
}
