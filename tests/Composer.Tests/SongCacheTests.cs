/*
 * Exercises SongCache against a real temporary folder: writing a song, reusing it, reporting a
 * folder that cannot be made, and clearing the leftovers of interrupted renders. The expected file
 * contents come from a second, direct render of the same recipe, so the comparisons also require
 * rendering to be repeatable. Temporary render folders are told from finished ones by their
 * leading dot, and their names may carry the id of the process that owns them.
 */
using System.Buffers.Binary;

namespace Composer.Tests;

public sealed class SongCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder name. The folder
    /// itself is not created here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "composer-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Ensure_writes_the_song_once_and_then_hands_back_the_same_files()
    {
        var recipe = RecipeTests.Short;
        // Same recipe hash but another version suffix, so Ensure has to recognise it as an
        // outdated render.
        var stale = Path.Combine(_dir, recipe.ContentHash() + "-v0");
        Directory.CreateDirectory(stale);
        var reports = new List<double>();

        var first = SongCache.Ensure(recipe, _dir, new SyncProgress(reports.Add));

        Assert.Equal(1.0, reports[^1]);
        // Comparing with the sorted list proves that progress never runs backwards.
        Assert.Equal(reports.OrderBy(x => x), reports);
        Assert.Equal(SongCache.FolderName(recipe), Path.GetFileName(first.Folder));
        Assert.False(Directory.Exists(stale), "an older render of the same recipe is removed");
        Assert.DoesNotContain(Directory.GetDirectories(_dir), d => Path.GetFileName(d).StartsWith('.'));

        var song = SongRenderer.Render(recipe);
        var music = File.ReadAllBytes(first.MusicPath);
        // In a WAV header, bytes 22 and 34 hold the channel count and the bits per sample.
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(music.AsSpan(22)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(music.AsSpan(34)));
        Assert.Equal(WavWriter.Encode(song.Stereo, 2, 44100), music);
        Assert.Equal(5, first.GunClipPaths.Count);
        for (var i = 0; i < 5; i++) Assert.Equal(WavWriter.Encode(song.GunClips[i], 1, 44100), File.ReadAllBytes(first.GunClipPaths[i]));
        Assert.Equal(song.CoverPng, File.ReadAllBytes(first.CoverPath));
        Assert.Equal(ChartJson.Write(song), File.ReadAllText(first.ChartPath));
        Assert.Equal(ChartMidi.Write(song), File.ReadAllBytes(first.MidiPath));
        // The beat map loads with the game's own reader and holds the chart as it is.
        var map = Engine.Music.BeatMapFile.Load(first.BeatMapPath, path =>
        {
            Assert.Equal(first.MusicPath, path);
            return new Engine.Audio.AudioClip("music", song.Stereo, 2, 44100);
        });
        Assert.Equal(song.Events, map.Tracks[0].Events.Select(e => new ChartEvent(e.StartSample, e.EndSample, e.IntPayload)));
        Assert.Equal("MidiNote", map.Tracks[0].EventId);
        Assert.Equal(song.Bpm, map.TempoAt(0));

        var written = Directory.GetFiles(first.Folder).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        // Plants an old date as a marker: if the second Ensure rewrote the file, the date would
        // change.
        File.SetLastWriteTimeUtc(first.MusicPath, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        reports.Clear();

        var second = SongCache.Ensure(recipe, _dir, new SyncProgress(reports.Add));

        // The path list is replaced before comparing because record equality uses the list's own
        // Equals, which for ordinary lists and arrays compares references. The next line compares
        // the contents.
        Assert.Equal(first, second with { GunClipPaths = first.GunClipPaths });
        Assert.Equal(first.GunClipPaths, second.GunClipPaths);
        // A cache hit reports completion once, with no steps before it.
        Assert.Equal([1.0], reports);
        Assert.Equal(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(first.MusicPath));
        Assert.Equal(written.Keys.Order(), Directory.GetFiles(first.Folder).Order());
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_created_is_reported_by_name()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        // A directory cannot be made beneath a regular file, so creating this path must fail.
        var target = Path.Combine(blocker, "songs");

        var e = Assert.Throws<IOException>(() => SongCache.Ensure(RecipeTests.Short, target));

        Assert.Contains(target, e.Message);
        Assert.Contains(RecipeTests.Short.Title, e.Message);
    }

    [Fact]
    public void Leftovers_of_killed_renders_are_cleared_and_finished_songs_are_kept()
    {
        // A pid far above any the kernel hands out stands for a process that is gone; this process renders nothing
        // while it clears, so its own leftovers go too; a name without a pid comes from an older build.
        string[] leftovers = [".tmp-2147483000-abc-v1-0123", ".tmp-abc-v1-oldstyle", $".tmp-{Environment.ProcessId}-abc-v1-0456"];
        // Each leftover holds a file, so clearing must cope with folders that are not empty.
        foreach (var n in leftovers) File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(_dir, n)).FullName, "music.wav"), "half");
        var finished = Directory.CreateDirectory(Path.Combine(_dir, "abc-v1")).FullName;

        Assert.Equal(3, SongCache.ClearLeftovers(_dir));
        Assert.Equal([finished], Directory.GetDirectories(_dir));
    }

    [Fact]
    public void A_render_going_on_in_another_process_keeps_its_folder()
    {
        // Supplies a live process id other than our own; it needs a sleep command on the machine.
        using var other = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(_dir, $".tmp-{other.Id}-abc-v1-0789")).FullName;
            Assert.Equal(0, SongCache.ClearLeftovers(_dir));
            Assert.True(Directory.Exists(folder));
        }
        finally
        {
            // Disposing a Process only releases the handle, so it has to be killed explicitly,
            // even when an assertion fails.
            other.Kill();
            other.WaitForExit();
        }
    }

    /// <summary>
    /// Calls back on the reporting thread, whereas Progress&lt;T&gt; posts its callbacks and could
    /// deliver them after the assertions. The lock keeps parallel reports from corrupting the list.
    /// </summary>
    private sealed class SyncProgress(Action<double> report) : IProgress<double>
    {
        private readonly Lock _lock = new();

        public void Report(double value)
        {
            lock (_lock) report(value);
        }
    }
}
