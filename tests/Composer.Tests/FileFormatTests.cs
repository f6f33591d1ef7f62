/*
 * Checks the file formats a song is exported to: WAV, MIDI and JSON. The WAV header and samples
 * are read at fixed offsets, the MIDI file is taken apart by the small Smf parser and also sent
 * through the engine's own importer, and the JSON is compared slot by slot. In each chart format
 * the events must come back with the same position and payload as in the song.
 */
using System.Buffers.Binary;
using System.Text;

namespace Composer.Tests;

public class FileFormatTests
{
    [Fact]
    public void Wav_holds_16_bit_pcm_with_rounding_and_clamping()
    {
        // Eight values in two channels make four frames, with values out of range and one too
        // small to register.
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 2f, -3f, 1e-5f];

        var wav = WavWriter.Encode(samples, 2, 22050);

        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out its own eight-byte chunk header.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Bytes per second: two channels of two bytes make a four-byte frame, so 22050 frames take
        // 88200 bytes.
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        var pcm = Enumerable.Range(0, samples.Length).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i))).ToArray();
        // Full scale is 32767 on both sides: 0.5 gives 16383.5 and rounds away from zero to 16384,
        // while 2 and -3 are clamped.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, -32767, 0 }, pcm);
        // Three samples cannot fill whole frames of two channels.
        Assert.Throws<ArgumentException>(() => WavWriter.Encode(new float[3], 2, 44100));
    }

    [Fact]
    public void Midi_export_is_format_1_with_the_tempo_and_a_note_on_every_slot_tick()
    {
        var song = RenderedSongs.Get(2);
        var (format, division, tracks) = Smf.Parse(ChartMidi.Write(song));

        Assert.Equal(1, format);
        Assert.Equal(ChartMidi.TicksPerSlot, division);
        Assert.Equal(2, tracks.Count);
        var tempo = tracks[0].Single(e => e.Data[0] == 0xFF && e.Data[1] == 0x51);
        // The tempo is a 24-bit big-endian count of microseconds per beat: bytes 07 A1 20 are
        // 500000, which is 120 bpm.
        var micros = tempo.Data[3] << 16 | tempo.Data[4] << 8 | tempo.Data[5];
        // The stored count is whole, so this holds to six decimals only if the song's tempo gives
        // whole microseconds.
        Assert.Equal(60_000_000.0 / song.Bpm, micros, 6);
        // Meta type 06 is a marker, one for each section.
        Assert.Equal(song.Sections.Count, tracks[0].Count(e => e.Data[0] == 0xFF && e.Data[1] == 0x06));
        // The name's text starts at byte 3, after the FF, the type and a one-byte length.
        Assert.Contains(tracks[1], e => e.Data[0] == 0xFF && e.Data[1] == 0x03 && Encoding.ASCII.GetString(e.Data, 3, e.Data.Length - 3) == "MidiNote");

        // The mask ignores the channel, and a note-on with velocity 0 is left out because MIDI
        // treats it as a note-off.
        var ons = tracks[1].Where(e => (e.Data[0] & 0xF0) == 0x90 && e.Data[2] > 0).ToList();
        Assert.Equal(song.Events.Count, ons.Count);
        for (var k = 0; k < ons.Count; k++)
        {
            // A quarter note is one slot here, so slot k starts at k times the division. Empty
            // slots have notes as well, with the payload as the note number.
            Assert.Equal(k * division, ons[k].Tick);
            Assert.Equal(song.Events[k].Payload, ons[k].Data[1]);
        }
        // The track must end after the last slot's full length, not at its last note-on.
        Assert.Equal(song.Events.Count * division, tracks[1][^1].Tick);
        Assert.Equal(new byte[] { 0xFF, 0x2F, 0x00 }, tracks[1][^1].Data);
    }

    [Theory]
    [MemberData(nameof(RenderedSongs.Indices), MemberType = typeof(RenderedSongs))]
    public void Midi_export_imports_back_as_the_same_events(int index)
    {
        var song = RenderedSongs.Get(index);
        var file = Engine.Music.Midi.MidiFile.Read(ChartMidi.Write(song), "chart.mid");
        // The importer needs the audio to turn ticks into sample positions.
        var audio = new Engine.Audio.AudioClip("music", song.Stereo, 2, song.SampleRate);

        // The imported events must match to the exact sample, so importer and chart have to round
        // slot starts alike.
        var map = Engine.Music.Midi.MidiBeatMapImporter.Import(file, audio);

        var imported = map.Tracks[0].Events.Select(e => new ChartEvent(e.StartSample, e.EndSample, e.IntPayload));
        Assert.Equal(song.Events, imported);
        Assert.Equal(song.Bpm, map.TempoAt(0), 9);
    }

    [Fact]
    public void Chart_json_lists_tempo_and_every_slot()
    {
        var song = RenderedSongs.Get(0);
        using var doc = System.Text.Json.JsonDocument.Parse(ChartJson.Write(song));
        var root = doc.RootElement;

        Assert.Equal(song.Bpm, root.GetProperty("bpm").GetDouble());
        Assert.Equal(song.SlotSamples, root.GetProperty("slotSamples").GetDouble());
        Assert.Equal(44100, root.GetProperty("sampleRate").GetInt32());
        Assert.Equal(song.FrameCount, root.GetProperty("sampleCount").GetInt32());
        Assert.Equal("music.wav", root.GetProperty("audio").GetString());
        var events = root.GetProperty("events").EnumerateArray().ToList();
        Assert.Equal(song.Events.Count, events.Count);
        for (var k = 0; k < events.Count; k++)
        {
            Assert.Equal(song.Events[k].StartSample, events[k].GetProperty("start").GetInt32());
            Assert.Equal(song.Events[k].EndSample, events[k].GetProperty("end").GetInt32());
            // A missing property reads as null, so a slot without a payload must leave it out and
            // not write a number.
            Assert.Equal(song.Events[k].Payload, events[k].TryGetProperty("payload", out var p) ? p.GetInt32() : null);
        }
    }

    /// <summary>Minimal Standard MIDI File reader for the tests (absolute ticks, running status not used by the writer).</summary>
    private static class Smf
    {
        public sealed record Event(int Tick, byte[] Data);

        public static (int Format, int Division, List<List<Event>> Tracks) Parse(byte[] b)
        {
            Assert.Equal("MThd", Encoding.ASCII.GetString(b, 0, 4));
            Assert.Equal(6, BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(4)));
            var format = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(8));
            var count = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(10));
            var division = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(12));
            // The MThd chunk is 14 bytes: an eight-byte chunk header and six bytes of data.
            var pos = 14;
            var tracks = new List<List<Event>>();
            for (var t = 0; t < count; t++)
            {
                Assert.Equal("MTrk", Encoding.ASCII.GetString(b, pos, 4));
                var len = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(pos + 4));
                var p = pos + 8;
                var end = p + len;
                var tick = 0;
                var events = new List<Event>();
                while (p < end)
                {
                    // Each event stores the ticks since the one before; the running sum gives the
                    // absolute tick.
                    tick += VarLen(b, ref p);
                    int size;
                    if (b[p] == 0xFF)
                    {
                        // A meta event is FF, a type, a length and its data. For a tempo event the
                        // length ends three bytes in and three data bytes follow, so the size is
                        // 6.
                        var q = p + 2;
                        var dataLen = VarLen(b, ref q);
                        size = q - p + dataLen;
                    }
                    else size = 3;
                    // Other events are taken as three bytes, which fits note-on and note-off
                    // messages; a two-byte message would put the parser out of step.
                    events.Add(new Event(tick, b[p..(p + size)]));
                    p += size;
                }
                // Stopping exactly at the end shows that each size was read correctly.
                Assert.Equal(end, p);
                tracks.Add(events);
                pos = end;
            }
            return (format, division, tracks);
        }

        /// <summary>
        /// Reads a variable-length number and moves p past it. Each byte adds seven bits, highest
        /// first, and a set top bit means another follows: 83 60 in hexadecimal is 3 * 128 + 96 =
        /// 480.
        /// </summary>
        private static int VarLen(byte[] b, ref int p)
        {
            var v = 0;
            while (true)
            {
                var x = b[p++];
                v = (v << 7) | (x & 0x7F);
                if ((x & 0x80) == 0) return v;
            }
        }
    }
}
