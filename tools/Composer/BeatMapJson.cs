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
            WriteSections(w, SongForm.Named(song.Sections), song.Events.Select(e => e.StartSample).ToList());
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The song's named sections, each starting on the sample of its first slot's event.</summary>
    internal static void WriteSections(Utf8JsonWriter w, IReadOnlyList<(string Name, int StartSlot)> sections, IReadOnlyList<int> slotStarts)
    {
        w.WriteStartArray("sections");
        foreach (var (name, slot) in sections)
        {
            if (slot >= slotStarts.Count) break;
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteNumber("startSample", slotStarts[slot]);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Adds the recipe's sections to a beat map written before maps carried them (the song is not rendered again:
    /// its form follows from the recipe alone). A map that has them, or cannot be read, is left as it is.
    /// </summary>
    public static void AddSections(string beatMapPath, SongRecipe recipe)
    {
        System.Text.Json.Nodes.JsonObject root;
        try
        {
            if (System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(beatMapPath)) is not System.Text.Json.Nodes.JsonObject o || o.ContainsKey("sections")) return;
            root = o;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return; }
        var starts = root["tracks"]?[0]?["events"]?.AsArray().Select(e => e?["startSample"]?.GetValue<int>() ?? 0).ToList() ?? [];
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            WriteSections(w, SongForm.Of(recipe), starts);
            w.WriteEndObject();
        }
        root["sections"] = System.Text.Json.Nodes.JsonNode.Parse(ms.ToArray())!["sections"]!.DeepClone();
        var temp = beatMapPath + ".sections-tmp";
        try
        {
            File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, beatMapPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { }
        }
    }
}
