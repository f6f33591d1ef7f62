/*
 * Turns a rendered song into indented JSON text, built in memory and returned as a string, so
 * saving it is up to the caller. Properties are written in a fixed order: versions, song data,
 * timing, then the sections and events. Sections are measured in beat slots and events in samples,
 * so a reader needs slotSamples to relate the two.
 */
using System.Text;
using System.Text.Json;

namespace Composer;

/// <summary>
/// chart.json: tempo, slot length and one entry per beat slot ({"start", "end"} in samples and its
/// "payload", 0 for an empty beat; an event without one has no "payload"). Start samples are
/// round(index × slotSamples), halves away from zero.
/// </summary>
public static class ChartJson
{
    /// <summary>
    /// Written beside the renderer's version, so a reader can tell a change of layout from a change
    /// of sound.
    /// </summary>
    public const int FormatVersion = 1;

    public static string Write(RenderedSong song, string audioFile = "music.wav")
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, and the end of this block flushes it into the stream.
        // ToArray has to stay after the block, or the text could be cut off.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("formatVersion", FormatVersion);
            w.WriteNumber("rendererVersion", SongRenderer.Version);
            w.WriteString("title", song.Recipe.Title);
            w.WriteString("artist", song.Recipe.Artist);
            w.WriteNumber("id", song.Recipe.Id);
            w.WriteString("audio", audioFile);
            w.WriteNumber("sampleRate", song.SampleRate);
            w.WriteNumber("sampleCount", song.FrameCount);
            w.WriteNumber("bpm", song.Bpm);
            w.WriteNumber("slotSamples", song.SlotSamples);
            w.WriteString("slot", "quarter");
            w.WriteString("trackId", ChartMidi.TrackName);
            w.WriteStartArray("sections");
            foreach (var s in song.Sections)
            {
                w.WriteStartObject();
                w.WriteString("kind", s.Kind.ToString());
                w.WriteNumber("startSlot", s.StartSlot);
                w.WriteNumber("slotCount", s.SlotCount);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var e in song.Events)
            {
                w.WriteStartObject();
                w.WriteNumber("start", e.StartSample);
                w.WriteNumber("end", e.EndSample);
                // Only null leaves the property out. A payload of 0 matches the pattern and is
                // written.
                if (e.Payload is { } p) w.WriteNumber("payload", p);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
