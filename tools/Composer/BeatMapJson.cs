using System.Text;
using System.Text.Json;

namespace Composer;

/// <summary>
/// The chart in the game's beat map file format (version 1: audio, sample rate, one tempo, one
/// "MidiNote" track of events with start, end and payload), so the game can load a cached song
/// without converting it.
/// </summary>
public static class BeatMapJson
{
    public static string Write(RenderedSong song, string audioFile = SongCache.MusicFile)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteString("audio", audioFile);
            w.WriteNumber("sampleRate", song.SampleRate);
            w.WriteStartArray("tempo");
            w.WriteStartObject();
            w.WriteNumber("startSample", 0);
            w.WriteNumber("bpm", song.Bpm);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteStartArray("tracks");
            w.WriteStartObject();
            w.WriteString("eventId", ChartMidi.TrackName);
            w.WriteStartArray("events");
            foreach (var e in song.Events)
            {
                w.WriteStartObject();
                w.WriteNumber("startSample", e.StartSample);
                w.WriteNumber("endSample", e.EndSample);
                if (e.Payload is { } p) w.WriteNumber("payload", p);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
