using BenchmarkDotNet.Attributes;

namespace Composer.Bench;

[MemoryDiagnoser]
public class RenderBenchmarks
{
    /// <summary>Every built-in song from scratch, side by side, as on a first start.</summary>
    [Benchmark]
    public int RenderAllBuiltInSongs()
    {
        var frames = 0;
        Parallel.ForEach(BuiltInSongs.All, r => Interlocked.Add(ref frames, SongRenderer.Render(r).FrameCount));
        return frames;
    }

    [Benchmark]
    public int RenderLongestSong() => SongRenderer.Render(BuiltInSongs.All.MaxBy(r => r.LengthSeconds)!).FrameCount;

    /// <summary>The longest song into a fresh cache folder, its music streamed to the file as the game's first start does.</summary>
    [Benchmark]
    public string CacheLongestSong()
    {
        var dir = Path.Combine(Path.GetTempPath(), "composer-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return SongCache.Ensure(BuiltInSongs.All.MaxBy(r => r.LengthSeconds)!, dir).MusicPath;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
