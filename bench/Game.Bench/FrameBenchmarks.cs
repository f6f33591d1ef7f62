using BenchmarkDotNet.Attributes;
using Composer;
using Game.Meta.Songs;

namespace Game.Bench;

/// <summary>One headless frame of a steady main-mode run (time and bytes allocated a frame).</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private MainModeFrame _run = null!;

    [GlobalSetup]
    public void Setup() => _run = new MainModeFrame();

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark]
    public void OneFrame() => _run.Frame();
}

/// <summary>Loading a rendered built-in song the way the menu does, then decoding its music the way a run does.</summary>
[MemoryDiagnoser]
public class SongLoadBenchmarks
{
    private string _cache = "";
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _cache = Path.Combine(Path.GetTempPath(), "game-bench-songs-" + Guid.NewGuid().ToString("N"));
        _folder = BuiltInSongInstaller.EnsureAll([BuiltInSongs.All[1]], _cache)[0];
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_cache, recursive: true);

    /// <summary>What the menu pays per song: the description, the beat map, the gun clips and the music's header.</summary>
    [Benchmark]
    public int LoadForMenu() => SongFolder.Load(_folder).Koreography.Audio.SampleCount;

    /// <summary>What preparing a run adds: decoding the music.</summary>
    [Benchmark]
    public int LoadAndDecode()
    {
        var song = SongFolder.Load(_folder);
        song.Koreography.Audio.Prepare();
        return song.Koreography.Audio.Samples.Length;
    }
}
