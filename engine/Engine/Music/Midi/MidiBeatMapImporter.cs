using Engine.Audio;

namespace Engine.Music.Midi;

/// <summary>
/// Turns a Standard MIDI File into a beat map, so a chart made in any sequencer can drive play: one "MidiNote" track
/// with an event per note (payload the note number, start and end sample = seconds × sample rate, rounded half away
/// from zero) and the file's tempo changes as tempo sections.
/// </summary>
public static class MidiBeatMapImporter
{
    public const string EventId = "MidiNote";

    /// <param name="audio">The song's audio; its sample rate is the map's.</param>
    /// <param name="track">Import only this MTrk (the usual choice for format 2, whose tracks are separate songs); null takes every track.</param>
    /// <exception cref="MidiFormatException">A note or tempo lies beyond the last sample a beat map can count, or <paramref name="track"/> does not exist.</exception>
    public static BeatMap Import(MidiFile file, AudioClip audio, int? track = null, string? audioPath = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(audio);
        if (track is { } t && (t < 0 || t >= file.Tracks.Count))
            throw new MidiFormatException(file.Name, $"there is no track {t} (the file has {file.Tracks.Count})");
        var rate = audio.SampleRate;
        var map = track is { } only ? file.Tracks[only].TempoMap : file.TempoMap;
        var notes = track is { } index ? file.Tracks[index].Notes : file.Notes;

        var tempos = new List<TempoSection>();
        foreach (var change in map.Changes)
        {
            var sample = ToSample(change.Seconds, rate, file.Name, "tempo change");
            // Changes closer together than a sample: the later one holds from that sample.
            if (tempos.Count > 0 && tempos[^1].StartSample == sample) tempos[^1] = new TempoSection(sample, change.BeatsPerMinute);
            else tempos.Add(new TempoSection(sample, change.BeatsPerMinute));
        }
        if (tempos.Count == 0) tempos.Add(new TempoSection(0, map.InitialBeatsPerMinute));

        var events = new BeatEvent[notes.Count];
        for (var i = 0; i < events.Length; i++)
        {
            var n = notes[i];
            var start = ToSample(n.StartSeconds, rate, file.Name, "note");
            var end = Math.Max(start, ToSample(n.EndSeconds, rate, file.Name, "note"));
            events[i] = new BeatEvent(start, n.Number, end);
        }
        return new BeatMap(audio, rate, tempos, [new BeatTrack(EventId, events)], audioPath);
    }

    private static int ToSample(double seconds, int rate, string name, string what)
    {
        var sample = Math.Round(seconds * rate, MidpointRounding.AwayFromZero);
        if (sample > int.MaxValue)
            throw new MidiFormatException(name, $"a {what} at {seconds:0.###} s lies beyond the {int.MaxValue} samples a beat map can count at {rate} Hz");
        return (int)sample;
    }
}
