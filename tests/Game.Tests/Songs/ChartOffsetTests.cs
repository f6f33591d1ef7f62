using Composer;
using Game.Core;
using Game.Meta.Songs;
using Engine.Music.Midi;

namespace Game.Tests.Songs;

/// <summary>
/// A composer song, whose taps sit exactly on its attacks, charted with its own taps and then put off its audio by
/// a known amount (silence before the audio, or the chart a beat later): the import must find the amount from the
/// audio alone and put the taps back on the attacks.
/// </summary>
[Collection("Game")]
public sealed class ChartOffsetTests : IDisposable
{
    private const int Rate = SongRenderer.SampleRate;
    private const int Ppq = 960;
    private static readonly Lazy<RenderedSong> Song = new(() => SongRenderer.Render(
        new SongRecipe("Offset Tune", "Composer", 1, 0, 125, new MusicalKey(2, ScaleKind.Minor), 16, SongStyle.Synthwave, 0x0FF5_E701)));

    private readonly string _dir = Directory.CreateTempSubdirectory("chart-offset-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The audio starts after <paramref name="leadMs"/> of silence; the chart's first tap is <paramref name="laterBeats"/> beats in.</summary>
    private string MakeFolder(int leadMs, int laterBeats, string? ini = null)
    {
        var song = Song.Value;
        var folder = Directory.CreateDirectory(Path.Combine(_dir, $"song-{leadMs}-{laterBeats}-{ini?.Length ?? 0}")).FullName;
        var lead = leadMs * Rate / 1000;
        var audio = new float[song.Stereo.Length + 2 * lead];
        song.Stereo.CopyTo(audio, 2 * lead);
        WavWriter.Write(Path.Combine(folder, "song.wav"), audio, 2, Rate);
        var midi = new MidiWriter(Ppq);
        midi.SetTempoBpm(0, song.Bpm);
        var track = midi.AddTrack("chart");
        foreach (var (e, slot) in song.Events.Select((e, i) => (e, i)).Where(x => x.e.IsTap))
            midi.AddNote(track, 0, e.Payload!.Value, 100, (slot + laterBeats) * (long)Ppq, Ppq / 4);
        File.WriteAllBytes(Path.Combine(folder, "chart.mid"), midi.ToBytes());
        if (ini != null) File.WriteAllText(Path.Combine(folder, "song.ini"), ini);
        return folder;
    }

    [Theory]
    [InlineData(29, 0)] // the chart 29 ms ahead of its audio
    [InlineData(0, 0)]
    [InlineData(110, 0)]
    [InlineData(480 - 40, 1)] // a beat is 480 ms: the chart 40 ms behind
    [InlineData(480 - 135, 1)]
    public void A_chart_off_its_audio_is_found_within_5_ms_and_put_back_on_the_attacks(int leadMs, int laterBeats)
    {
        var song = Song.Value;
        var beatMs = 60000 / song.Bpm;
        var expectedLag = leadMs - laterBeats * beatMs;
        var (plan, audio) = OwnSongImporter.Analyse(MakeFolder(leadMs, laterBeats));
        audio.Release();

        var sync = plan.Sync!;
        Assert.InRange(sync.Estimate.LagMs, expectedLag - 5, expectedLag + 5);
        Assert.True(sync.Estimate.IsConfident, $"confidence {sync.Estimate.Confidence:0.00}");
        Assert.Equal(Math.Abs(sync.Estimate.LagMs) >= ChartSync.MinApplyMs, sync.Applied);

        // Played taps: on the composer's attacks, moved by the lead-in (within 5 ms).
        var attacks = song.Events.Where(e => e.IsTap).Select(e => (double)e.StartSample / Rate + leadMs / 1000.0).ToList();
        var played = OwnSongImporter.TapSeconds(plan);
        Assert.Equal(attacks.Count, played.Count);
        Assert.All(attacks.Zip(played), p => Assert.InRange(p.Second - p.First, -0.005, 0.005));
        Assert.True(sync.ShareAfter >= 0.9, $"after: {sync.ShareAfter:P0} of taps near onsets");
        if (Math.Abs(expectedLag) > 25) Assert.True(sync.ShareBefore < sync.ShareAfter - 0.3, $"before {sync.ShareBefore:P0}, after {sync.ShareAfter:P0}");
    }

    [Fact]
    public void A_delay_in_song_ini_is_kept_as_written_and_the_import_command_says_what_it_found()
    {
        var folder = MakeFolder(60, 0, "[song]\nname = Kept\ndelay = 0\n");
        var (plan, audio) = OwnSongImporter.Analyse(folder);
        audio.Release();
        Assert.False(plan.Sync!.Applied);
        Assert.InRange(plan.Sync.Estimate.LagMs, 55, 65);
        Assert.Equal(0, plan.Grid.OriginSeconds, 9);

        var output = new StringWriter();
        Assert.Equal(0, ImportSongCommand.Run(folder, output, TextWriter.Null));
        var lines = output.ToString().Split('\n');
        Assert.Contains(lines, l => l.StartsWith("chart offset\t+6", StringComparison.Ordinal) && l.Contains("kept: song.ini gives a delay"));
        Assert.Contains(lines, l => l.StartsWith("taps on onsets\t", StringComparison.Ordinal) && l.Contains("before") && l.Contains("after"));
    }
}
