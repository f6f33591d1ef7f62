using Composer;
using Engine.Music;
using Game.Meta.Practice;

using Game.Tests.Fixtures;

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
    public void The_practice_screen_offers_the_named_sections_and_draws_them_on_its_timeline()
    {
        using var host = new Engine.Testing.HeadlessHost(540, 960);
        var canvas = new Engine.GameObject("Canvas").AddComponent<Engine.UI.Canvas>();
        var screen = Game.Screens.Practice.PracticeScreen.Build(canvas.Transform);
        // 64 slots with taps from slot 8 on: "Count-in" holds none, so the first loop offered is the verse.
        var plain = Fixtures.TestSongs.Make(500, [null, null, .. Enumerable.Range(0, 62).Select(i => i >= 6 ? (int?)60 : null)], sampleRate: 1000);
        var map = plain.Koreography;
        plain.koreography = new BeatMap(map.Audio, map.SampleRate, map.Tempos, map.Tracks)
        {
            Sections = [new("Count-in", 0), new("Verse", 4_000), new("Chorus", 12_000), new("Bridge", 20_000)],
        };
        screen.Show(plain);

        Assert.Equal(["Count-in", "Verse", "Chorus", "Bridge"], screen.Sections.Select(x => x.Name));
        Assert.Equal(("VERSE", (8, 24)), (screen.LoopName, screen.LoopSlots));
        Assert.Equal(["COUNT-IN", "VERSE", "CHORUS", "BRIDGE"], screen.GameObject.GetComponentInChildren<Game.Screens.Practice.PracticeTimeline>()!.ShownSectionNames);
        host.Click(MenuScene.Find(screen, "LOOPRight").GetComponent<Engine.UI.Button>()!);
        Assert.Equal(("CHORUS", (24, 40)), (screen.LoopName, screen.LoopSlots));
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
