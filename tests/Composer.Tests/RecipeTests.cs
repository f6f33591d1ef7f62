/*
 * Checks that SongRenderer refuses unusable recipes and that ContentHash, the basis of the cache
 * folder name, reacts to changed recipe values. Both theories derive their rows from Short by
 * changing one value at a time.
 */
namespace Composer.Tests;

public class RecipeTests
{
    /// <summary>
    /// Other test classes render this recipe too, so a change here reaches the gun clip and cache
    /// tests.
    /// </summary>
    internal static readonly SongRecipe Short = new("Test Tune", "Nobody", 1, 0, 120, new MusicalKey(4, ScaleKind.Minor), 12, SongStyle.House, 42);

    /// <summary>
    /// The string must occur in the exception message with the same upper and lower case.
    /// </summary>
    public static TheoryData<string, SongRecipe> Broken => new()
    {
        { "Bpm", Short with { Bpm = 20 } },
        { "Bpm", Short with { Bpm = double.NaN } },
        { "LengthSeconds", Short with { LengthSeconds = 0 } },
        { "LengthSeconds", Short with { LengthSeconds = 3600 } },
        { "Title", Short with { Title = " " } },
        { "key root", Short with { Key = new MusicalKey(12, ScaleKind.Major) } },
        { "style", Short with { Style = (SongStyle)99 } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_recipe_that_cannot_be_rendered_is_refused_naming_the_field(string field, SongRecipe recipe)
    {
        var e = Assert.Throws<ArgumentException>(() => SongRenderer.Render(recipe));
        Assert.Contains(field, e.Message);
    }

    /// <summary>
    /// A field added to the recipe needs a row here, or its absence from the hash goes unnoticed.
    /// </summary>
    public static TheoryData<SongRecipe> Variants => new()
    {
        Short with { Title = "Other" },
        Short with { Artist = "Someone" },
        Short with { Id = 2 },
        Short with { Cost = 5 },
        Short with { Bpm = 120.5 },
        Short with { Key = new MusicalKey(5, ScaleKind.Minor) },
        Short with { Key = new MusicalKey(4, ScaleKind.Dorian) },
        Short with { LengthSeconds = 13 },
        Short with { Style = SongStyle.Trance },
        Short with { Seed = 43 },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void The_cache_key_changes_with_every_field(SongRecipe variant)
    {
        // The empty with makes a separate copy, showing that equal values give equal hashes
        // whatever the instance.
        Assert.Equal(Short.ContentHash(), (Short with { }).ContentHash());
        Assert.NotEqual(Short.ContentHash(), variant.ContentHash());
    }
}
