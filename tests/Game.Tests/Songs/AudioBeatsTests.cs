/*
 * Renders each built-in song, takes an onset strength curve from its audio and checks the tempo
 * and first beat tracked from that curve against the known ones.
 */
using Composer;
using Game.Meta.Songs;

namespace Game.Tests.Songs;

/// <summary>Tempo and first beat found from the audio of the built-in songs, whose true beat is slot 0 at sample 0.</summary>
public sealed class AudioBeatsTests
{
    public static TheoryData<int> Songs()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < BuiltInSongs.All.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_tempo_and_phase_of_every_built_in_song_are_found(int index)
    {
        var song = SongRenderer.Render(BuiltInSongs.All[index]);
        var env = AudioBeats.Strength(song.Stereo, 2, song.SampleRate);
        var (bpm, first) = AudioBeats.Track(env);

        var beat = 60 / song.Bpm;
        // Distance to the nearest beat on either side, so a first beat just before a true one
        // counts as close: with a 0.5 s beat, 0.49 s is 0.01 s off.
        var phase = Math.Min(first % beat, beat - first % beat);
        Assert.True(Math.Abs(bpm / song.Bpm - 1) <= 0.005, $"{song.Recipe.Title}: tempo {bpm:0.###}, true {song.Bpm:0.###}");
        Assert.True(phase <= 0.020, $"{song.Recipe.Title}: first beat {first * 1000:0.#} ms off the true beat by {phase * 1000:0.#} ms");
    }
}
