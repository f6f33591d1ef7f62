using Composer;
using Game.Meta.Songs;

namespace Game.Tests.Songs;

/// <summary>The list of songs made with NEW SONG, written by hand with mistakes: what cannot be read is left out
/// and the file's text is kept, so the next song made does not write over it.</summary>
public sealed class NewSongListTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("new-songs-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, int> Broken => new()
    {
        { """{"version":1,"songs":[{"seed":7,"style":"Synthwave","bpm":120}""", 0 }, // cut short
        { """{"version":1,"songs":[{"seed":7,"style":"Synthwave","bpm":120},{"seed":8,"style":"Polka","bpm":120}]}""", 1 },
        { """{"version":1,"songs":[{"seed":"seven","style":"LoFi","bpm":100},{"seed":9,"style":"LoFi","bpm":100}]}""", 1 },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_list_with_mistakes_is_kept_aside_before_the_next_song_made_rewrites_it(string text, int readable)
    {
        var path = Path.Combine(_folder, SongGenerator.FileName);
        File.WriteAllText(path, text);

        var list = SongGenerator.LoadList(_folder);
        Assert.Equal(readable, list.Count);
        SongGenerator.LoadList(_folder); // read again at start: no second copy
        list.Add(new GeneratedSongs.Settings(42, SongStyle.LoFi, 110));
        SongGenerator.SaveList(_folder, list);

        Assert.Equal(list, SongGenerator.LoadList(_folder));
        var kept = Directory.GetFiles(_folder, SongGenerator.FileName + ".unreadable*");
        Assert.Equal(text, File.ReadAllText(Assert.Single(kept)));
    }

    [Fact]
    public void A_sound_list_is_read_without_a_copy()
    {
        var made = new List<GeneratedSongs.Settings> { new(1, SongStyle.Synthwave, 128), new(2, SongStyle.LoFi, 90) };
        SongGenerator.SaveList(_folder, made);
        Assert.Equal(made, SongGenerator.LoadList(_folder));
        Assert.Empty(Directory.GetFiles(_folder, "*.unreadable*"));
    }
}
