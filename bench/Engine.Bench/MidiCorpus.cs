using Engine.Music.Midi;

namespace Engine.Bench;

/// <summary>
/// Standard MIDI Files shaped like real songs (several instrument tracks, controllers, pitch bends, tempo changes,
/// a conductor track), built with the project's writer so every run reads the same bytes; plus any .mid and .kar
/// (karaoke: a MIDI file with lyric events) files under the folder named by RHYTHM_MIDI_CORPUS. A file of that
/// folder the reader refuses is reported on the console with the reason and left out; the rest are timed.
/// </summary>
public static class MidiCorpus
{
    public static IReadOnlyList<byte[]> Load() => Load(Console.Out);

    public static IReadOnlyList<byte[]> Load(TextWriter report)
    {
        var files = new List<byte[]>();
        var random = new Random(20261225);
        for (var f = 0; f < 24; f++) files.Add(Song(random, tracks: 2 + f % 12, bars: 40 + 8 * (f % 7)));
        if (Environment.GetEnvironmentVariable("RHYTHM_MIDI_CORPUS") is { Length: > 0 } dir)
        {
            if (!Directory.Exists(dir)) report.WriteLine($"// RHYTHM_MIDI_CORPUS: {dir} is not a folder; the built-in corpus only");
            else
                foreach (var path in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Where(IsMidi).Order(StringComparer.Ordinal))
                    if (TryRead(path, report) is { } data) files.Add(data);
        }
        return files;
    }

    private static bool IsMidi(string path)
        => Path.GetExtension(path).ToLowerInvariant() is ".mid" or ".midi" or ".kar";

    /// <summary>The file's bytes when the reader takes it, else null with a line saying why.</summary>
    private static byte[]? TryRead(string path, TextWriter report)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            _ = MidiFile.Read(data, path).Notes.Count;
            return data;
        }
        catch (MidiFormatException e)
        {
            report.WriteLine($"// skipped {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report.WriteLine($"// skipped {path}: cannot read it: {e.Message}");
        }
        return null;
    }

    private static byte[] Song(Random random, int tracks, int bars)
    {
        var writer = new MidiWriter(480);
        writer.SetTempoBpm(0, 90 + random.Next(80));
        for (var bar = 16; bar < bars; bar += 16) writer.SetTempoBpm(bar * 1920L, 90 + random.Next(80));
        writer.SetTimeSignature(0, 4, 4);
        for (var t = 0; t < tracks; t++)
        {
            var track = writer.AddTrack($"part {t}");
            var channel = t == tracks - 1 ? 9 : t % 9;
            writer.AddProgramChange(track, channel, 0, random.Next(128));
            var step = 120 << random.Next(3);
            for (long tick = 0; tick < bars * 1920L; tick += step)
            {
                if (random.Next(5) == 0) continue;
                var voices = 1 + random.Next(3);
                for (var v = 0; v < voices; v++)
                    writer.AddNote(track, channel, 36 + random.Next(60), 40 + random.Next(80), tick, step - random.Next(step / 2));
                if (random.Next(4) == 0) writer.AddControlChange(track, channel, tick, 11, random.Next(128));
            }
        }
        return writer.ToBytes();
    }
}
