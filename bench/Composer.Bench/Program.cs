/*
 * Times the rendering of the built-in songs. With --once it renders them in parallel, prints level
 * and event figures for each, renders them again one by one, and, given a folder, makes a third
 * pass through SongCache.Ensure. The stopwatch is restarted for each pass, so a figure never
 * includes an earlier pass or the printing.
 */
using System.Diagnostics;
using BenchmarkDotNet.Running;
using Composer;
using Composer.Bench;

// "--once [outDir]": one timed render of every built-in song (optionally written to outDir as the
// cache would), for a quick figure; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "--once")
{
    var outDir = args.Length > 1 ? args[1] : null;
    var watch = Stopwatch.StartNew();
    var songs = new RenderedSong[BuiltInSongs.All.Count];
    // Each iteration writes only its own slot, so no lock is needed and the report keeps the
    // list's order.
    Parallel.For(0, songs.Length, i => songs[i] = SongRenderer.Render(BuiltInSongs.All[i]));
    watch.Stop();
    var audio = songs.Sum(s => s.LengthSeconds);
    Console.WriteLine($"rendered {songs.Length} songs, {audio:F0} s of audio, in {watch.Elapsed.TotalSeconds:F2} s on {Environment.ProcessorCount} cores");
    foreach (var s in songs)
    {
        var peak = s.Stereo.Max(MathF.Abs);
        // Squares are summed as doubles, since a float total would round away small samples as it
        // grows.
        var rms = Math.Sqrt(s.Stereo.Sum(x => (double)x * x) / s.Stereo.Length);
        var taps = s.Events.Count(e => e.IsTap);
        Console.WriteLine($"  {s.Recipe.Title,-20} {s.Recipe.Style,-10} {s.Bpm,7:F2} bpm {s.LengthSeconds,6:F1} s  peak {peak:F3} rms {rms:F3}  slots {s.Events.Count} taps {taps}");
    }
    watch.Restart();
    foreach (var r in BuiltInSongs.All) SongRenderer.Render(r);
    Console.WriteLine($"one after another (each song's stretches in parallel): {watch.Elapsed.TotalSeconds:F2} s");
    if (outDir is not null)
    {
        watch.Restart();
        foreach (var r in BuiltInSongs.All) SongCache.Ensure(r, outDir);
        Console.WriteLine($"cache in {outDir}: {watch.Elapsed.TotalSeconds:F2} s");
    }
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(RenderBenchmarks).Assembly).Run(args);
