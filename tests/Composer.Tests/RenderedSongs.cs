namespace Composer.Tests;

/// <summary>Every built-in song rendered once per test run and shared by all tests.</summary>
internal static class RenderedSongs
{
    private static readonly Lazy<RenderedSong[]> Songs = new(() =>
    {
        var songs = new RenderedSong[BuiltInSongs.All.Count];
        Parallel.For(0, songs.Length, i => songs[i] = SongRenderer.Render(BuiltInSongs.All[i]));
        return songs;
    });

    public static RenderedSong Get(int index) => Songs.Value[index];

    public static TheoryData<int> Indices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < BuiltInSongs.All.Count; i++) data.Add(i);
        return data;
    }
}
