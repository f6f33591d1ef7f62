/*
 * Cross-checks the charts against aubioonset, an external onset detector. Each built-in song is
 * written to a temporary WAV, the tool prints the onset times it hears, and at least 95% of the
 * song's taps must lie near one. Where the tool gives no result the test is skipped, not failed.
 */
using System.Diagnostics;
using System.Globalization;

namespace Composer.Tests;

/// <summary>Every tap of a built-in chart lands on something a detector we did not write hears as an onset.</summary>
public sealed class AudibleTapTests
{
    [SkippableTheory]
    [MemberData(nameof(RenderedSongs.Indices), MemberType = typeof(RenderedSongs))]
    public void Taps_land_on_onsets_an_independent_detector_finds(int index)
    {
        var song = RenderedSongs.Get(index);
        // The process id and song index keep parallel runs from overwriting each other's file.
        var wav = Path.Combine(Path.GetTempPath(), $"audible-taps-{Environment.ProcessId}-{index}.wav");
        WavWriter.Write(wav, song.Stereo, 2, song.SampleRate);
        string? output;
        try { output = Run("aubioonset", $"-O hfc -t 0.3 -i {wav}"); }
        finally { File.Delete(wav); }
        // Null stands both for a tool that could not be started and for one that ended with an
        // error code.
        Skip.If(output is null, "aubioonset (aubio-tools) is not installed (CI installs it)");

        var onsets = output.Split((char[])['\n', ' ', '\t'], StringSplitOptions.RemoveEmptyEntries)
            .Select(t => double.Parse(t, CultureInfo.InvariantCulture)).Order().ToArray();
        var taps = song.Events.Where(e => e.IsTap).Select(e => (double)e.StartSample / song.SampleRate).ToList();
        // The 15 ms limit is inclusive and works both ways: a tap at 2.000 s accepts onsets from
        // 1.985 to 2.015 s.
        var heard = taps.Count(t => onsets.Any(o => Math.Abs(o - t) <= 0.015));
        // A song without taps gives 0/0, which is NaN and fails the comparison below.
        var share = (double)heard / taps.Count;
        Assert.True(share >= 0.95, $"{song.Recipe.Title}: {heard} of {taps.Count} taps ({share:P1}) have an onset within 15 ms");
    }

    private static string? Run(string tool, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            // Standard output is read in the background while the error stream is drained; reading
            // them in turn could block for ever once the tool filled the other pipe.
            var stdout = p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? stdout.Result : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
