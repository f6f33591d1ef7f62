using Composer;
using Game.Meta.Songs;

namespace Game.Tests.Songs;

/// <summary>
/// A first start renders every built-in song: the renders in flight are bounded by the memory they hold, not by
/// the cores, start with the longest render (in recipe order when no lengths are known), and the loading screen's
/// line says which songs it is waiting for.
/// </summary>
public sealed class RenderBudgetTests : IDisposable
{
    private const long MB = 1 << 20;
    private readonly string _dir = Directory.CreateTempSubdirectory("render-budget-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private sealed class FakeRenders(string dir, int expectTogether, int total)
    {
        private readonly object _gate = new();
        public readonly List<string> Started = new();
        public int Running, MostRunning;
        public long Bytes, MostBytes;

        public CachedSong Render(SongRecipe recipe, long bytes, IProgress<double> progress)
        {
            lock (_gate)
            {
                Started.Add(recipe.Title);
                Running++;
                Bytes += bytes;
                MostRunning = Math.Max(MostRunning, Running);
                MostBytes = Math.Max(MostBytes, Bytes);
                Monitor.PulseAll(_gate);
                // Hold on until as many renders as the budget allows are running (or the last has started), so the test sees them together.
                var until = DateTime.UtcNow.AddSeconds(5);
                while (Running < expectTogether && Started.Count < total && DateTime.UtcNow < until) Monitor.Wait(_gate, 50);
            }
            progress.Report(0.5);
            Thread.Sleep(20);
            lock (_gate)
            {
                Running--;
                Bytes -= bytes;
            }
            var folder = Directory.CreateDirectory(Path.Combine(dir, recipe.Title)).FullName;
            return new CachedSong(folder, "m.wav", ["g0.wav"], "c.png", "chart.json", "c.mid", "b.json");
        }
    }

    [Theory]
    // budget MB, sizes MB, renders expected together at most, work of each render (null: not known)
    [InlineData(96, new[] { 40, 40, 40, 40, 40, 40 }, 2, null)]
    [InlineData(96, new[] { 30, 30, 30, 30 }, 3, null)]
    [InlineData(96, new[] { 20, 120, 20 }, 1, null)]   // larger than the budget: runs, alone, after the one before it
    [InlineData(1000, new[] { 10, 10, 10 }, 3, null)]
    [InlineData(96, new[] { 40, 40, 40, 40, 40, 40 }, 2, new[] { 5, 1, 9, 3, 9, 7 })]
    [InlineData(96, new[] { 20, 120, 20 }, 1, new[] { 1, 2, 3 })]
    public void Renders_in_flight_stay_within_the_memory_budget_and_the_longest_start_first(int budgetMb, int[] sizesMb, int together, int[]? work)
    {
        var recipes = sizesMb.Select((_, i) => BuiltInSongs.All[0] with { Title = $"Song {i}", Id = (uint)(900 + i) }).ToList();
        var size = recipes.ToDictionary(r => r.Title, r => sizesMb[recipes.IndexOf(r)] * MB);
        var fake = new FakeRenders(_dir, together, recipes.Count);
        var lines = new List<(string Text, double Fraction)>();

        var folders = BuiltInSongInstaller.EnsureAll(recipes, _dir, (t, f) => { lock (lines) lines.Add((t, f)); },
            new RenderBudget(budgetMb * MB), r => size[r.Title], (r, _, p) => fake.Render(r, size[r.Title], p),
            work: work is null ? null : r => work[recipes.IndexOf(r)]);
        // The order they are let in: longest first, ties (and no lengths) in recipe order.
        var order = Enumerable.Range(0, recipes.Count).OrderByDescending(i => work?[i] ?? 0).ThenBy(i => i).ToList();

        Assert.Equal(recipes.Select(r => Path.Combine(_dir, r.Title)), folders);
        Assert.Equal(together, fake.MostRunning);
        Assert.True(fake.MostBytes <= Math.Max(budgetMb * MB, sizesMb.Max() * MB), $"{fake.MostBytes / MB} MB in flight");
        // Renders let in together may reach the fake in either order.
        Assert.Equal(recipes.Count, fake.Started.Count);
        for (var p = 0; p < fake.Started.Count; p++)
            Assert.True(Math.Abs(order.IndexOf(int.Parse(fake.Started[p]["Song ".Length..])) - p) < together, $"started {string.Join(", ", fake.Started)}");
        Assert.Equal(1.0, lines[^1].Fraction);
        Assert.Equal($"All {recipes.Count} songs rendered", lines[^1].Text);
        Assert.Contains(lines, l => l.Text.StartsWith($"Rendering Song {order[0]}") && l.Fraction is > 0 and < 1);
    }

    [Fact]
    public void Renders_begun_before_the_loader_are_joined_with_their_progress_so_far_and_their_failures()
    {
        var renders = new BuiltInRenders();
        Assert.False(renders.Started);
        using var reported = new ManualResetEventSlim();
        using var joined = new ManualResetEventSlim();
        renders.Start((progress, failures) =>
        {
            progress("Rendering Song 0 (0 of 2 ready)", 0.25);
            reported.Set();
            // The rest comes only once the loader listens, so it must be passed on, not just the line before.
            joined.Wait(TimeSpan.FromSeconds(10));
            failures.Add(("Song 1", new IOException("disk full")));
            progress("All 2 songs rendered", 1);
            return [Path.Combine(_dir, "Song 0")];
        });
        Assert.True(renders.Started);
        Assert.True(reported.Wait(TimeSpan.FromSeconds(10)));

        var lines = new List<(string Text, double Fraction)>();
        var failures = new List<(string Title, Exception Error)>();
        var folders = renders.Join((t, f) => { lines.Add((t, f)); joined.Set(); }, failures);

        Assert.Equal([Path.Combine(_dir, "Song 0")], folders);
        Assert.Equal([("Rendering Song 0 (0 of 2 ready)", 0.25), ("All 2 songs rendered", 1.0)], lines);
        Assert.Equal("Song 1", Assert.Single(failures).Title);
        Assert.Throws<InvalidOperationException>(() => renders.Start((_, _) => []));
    }

    [Theory]
    [InlineData(6, 0, new string[0], "Waiting to render songs (0 of 6 ready)")]
    [InlineData(6, 2, new[] { "Neon Rain" }, "Rendering Neon Rain (2 of 6 ready)")]
    [InlineData(6, 1, new[] { "Neon Rain", "Afterburn Avenue", "Glass" }, "Rendering Neon Rain and 2 more (1 of 6 ready)")]
    [InlineData(6, 6, new string[0], "All 6 songs rendered")]
    public void The_loading_line_names_what_it_waits_for(int total, int ready, string[] rendering, string expected)
        => Assert.Equal(expected, BuiltInSongInstaller.Text(total, ready, rendering));
}
