using Composer;
using Engine.Music;
using Game.Meta.Practice;

namespace Game.Tests.Practice;

/// <summary>
/// The practice's sections come from the song: a composed song's form (in its rendered beat map, also one rendered
/// before maps carried sections), else eight-bar runs.
/// </summary>
[Collection("Game")]
public sealed class PracticeSectionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("practice-sections-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private static readonly SongRecipe Recipe = new("Form Tune", "Composer", 1, 0, 120, new MusicalKey(4, ScaleKind.Minor), 12, SongStyle.House, 42);

    private static string Sections(string beatMapPath)
    {
        var map = BeatMapFile.Load(beatMapPath);
        var end = PracticePlan.SlotCount(map);
        return string.Join(", ", PracticePlan.Sections(map).Select(s => s.To == end ? $"{s.Name} {s.From}-end" : $"{s.Name} {s.From}-{s.To}"));
    }

    [Fact]
    public void A_composed_songs_sections_come_with_their_names_and_bars_also_from_an_older_render()
    {
        var cached = SongCache.Ensure(Recipe, _dir);
        // Five four-bar phrases; the drop is two of them. The outro runs on through the song's tail.
        const string form = "Intro 0-16, Build 16-32, Drop 32-64, Outro 64-end";
        Assert.Equal(form, Sections(cached.BeatMapPath));

        // A render from before: the same beat map without its sections falls back to eight-bar runs, and gets its
        // sections back when the cache is next opened.
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(cached.BeatMapPath))!.AsObject();
        Assert.True(json.Remove("sections"));
        File.WriteAllText(cached.BeatMapPath, json.ToJsonString());
        Assert.StartsWith("BARS 1-8 0-32, BARS 9-16 32-64, BARS 17-", Sections(cached.BeatMapPath));
        SongCache.Ensure(Recipe, _dir);
        Assert.Equal(form, Sections(cached.BeatMapPath));
    }
}
