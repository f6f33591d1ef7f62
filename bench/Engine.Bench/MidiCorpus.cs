using Engine.Music.Midi;

namespace Engine.Bench;

/// <summary>
/// Standard MIDI Files shaped like real songs (several instrument tracks, controllers, pitch bends, tempo changes,
/// a conductor track), built with the project's writer so every run reads the same bytes; plus any .mid files in
/// the folder named by RHYTHM_MIDI_CORPUS.
/// </summary>
public static class MidiCorpus
{
    public static IReadOnlyList<byte[]> Load()
    {
        var files = new List<byte[]>();
        var random = new Random(20261225);
        for (var f = 0; f < 24; f++) files.Add(Song(random, tracks: 2 + f % 12, bars: 40 + 8 * (f % 7)));
        if (Environment.GetEnvironmentVariable("RHYTHM_MIDI_CORPUS") is { Length: > 0 } dir && Directory.Exists(dir))
            foreach (var path in Directory.EnumerateFiles(dir, "*.mid", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                files.Add(File.ReadAllBytes(path));
        return files;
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
