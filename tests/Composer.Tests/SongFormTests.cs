namespace Composer.Tests;

/// <summary>The sections of a composed song by name and bars, found from the recipe alone and as the song is composed.</summary>
public sealed class SongFormTests
{
    public static TheoryData<string, SongRecipe, string[]> Forms => new()
    {
        // 84 s at 93.75 bpm: eight four-bar phrases; kinds that come twice are numbered.
        { "eight phrases", BuiltInSongs.All.Single(r => r.Id == 101), ["Intro 1-4", "Build 1 5-8", "Drop 1 9-16", "Break 17-20", "Build 2 21-24", "Drop 2 25-28", "Outro 29-32"] },
        // A short recipe still gets the five phrases a song needs, each kind once.
        { "five phrases", RecipeTests.Short, ["Intro 1-4", "Build 5-8", "Drop 9-16", "Outro 17-20"] },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void A_recipes_sections_are_named_and_bounded_in_bars_as_the_song_is_composed(string what, SongRecipe recipe, string[] expected)
    {
        var composed = SongComposer.Compose(recipe, SongRenderer.SampleRate).Sections;
        var named = SongForm.Of(recipe);
        string Describe((string Name, int StartSlot) s, int end) => $"{s.Name} {s.StartSlot / 4 + 1}-{end / 4}";
        var ends = composed.Select(s => s.StartSlot + s.SlotCount).ToList();
        Assert.True(expected.SequenceEqual(named.Select((s, i) => Describe(s, ends[i]))), $"{what}: {string.Join(", ", named.Select((s, i) => Describe(s, ends[i])))}");
        Assert.Equal(composed.Select(s => s.StartSlot), named.Select(s => s.StartSlot));
    }
}
