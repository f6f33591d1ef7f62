using Game.Meta.Play;
using Game.Tests.Fixtures;

namespace Game.Tests.Practice;

/// <summary>A loop's summary stays inside its panel however many sections the loop crosses (a loop over a whole song
/// listed nine lines, and the first sat on the panel's rim).</summary>
[Collection("Game")]
public sealed class PracticeSummaryTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(PracticeDirector.ListedSections + 1)] // the most lines a summary holds: the last counts the rest
    public void The_summary_lines_fit_their_box(int lines)
    {
        using var scene = new MenuScene();
        scene.StartUp(MenuScene.Song(7, 0, "Seven"));
        var figures = PracticeDirector.BuildFigures(scene.Canvas.Transform);
        var text = new List<string> { "LOOP 12   100% HIT", "167 PERFECT  100 GREAT  100 GOOD  100 MISSED" };
        for (var i = 0; i < lines; i++) text.Add($"BUILD {i + 1} (BARS {100 + i * 4}-{103 + i * 4}): 100%");
        figures.SetText(string.Join("\n", text));

        var layout = figures.Layout();
        var box = figures.RectTransform.Size;
        Assert.True(layout.Width <= box.X && layout.Height <= box.Y, $"{layout.Lines.Count} lines of {layout.Width} x {layout.Height} in {box}");
        Assert.Equal(text.Count, layout.Lines.Count); // shrunk, not wrapped
        Assert.True(layout.FontSize >= figures.FontSizeMin);
    }
}
