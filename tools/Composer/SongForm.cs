namespace Composer;

/// <summary>
/// The sections of a composed song as the player reads them: each kind by its name, numbered when the song has it
/// more than once ("Intro", "Build 1", "Drop 1", "Break", "Build 2", "Drop 2", "Outro"), with its first beat slot.
/// </summary>
public static class SongForm
{
    /// <summary>The named sections of a recipe's song, found without composing or rendering it.</summary>
    public static IReadOnlyList<(string Name, int StartSlot)> Of(SongRecipe recipe) => Named(SongComposer.FormOf(recipe));

    public static IReadOnlyList<(string Name, int StartSlot)> Named(IReadOnlyList<SongSection> sections)
    {
        var counts = sections.GroupBy(s => s.Kind).ToDictionary(g => g.Key, g => g.Count());
        var seen = new Dictionary<SectionKind, int>();
        var named = new List<(string, int)>(sections.Count);
        foreach (var s in sections)
        {
            var n = seen[s.Kind] = seen.GetValueOrDefault(s.Kind) + 1;
            named.Add((counts[s.Kind] > 1 ? $"{s.Kind} {n}" : s.Kind.ToString(), s.StartSlot));
        }
        return named;
    }
}
