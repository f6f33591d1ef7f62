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
}
