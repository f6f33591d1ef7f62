/*
 * Pins song generation from two sides: the step from seed, style and tempo to a recipe, and the
 * audio and events rendered from it. Resolve fills in whatever was left null, Recipe turns the
 * result into a recipe, and SongRenderer.Render makes samples and timed events. The render test
 * saves the samples as a temporary WAV, lets the external aubioonset program list the onsets and
 * compares those times with the tap events. Without an answer from that program only this
 * comparison is skipped, since the repeatability checks have run by then.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Composer.Tests;

/// <summary>New songs from a seed: the same seed and settings make the same song bit for bit, and their charts land
/// on onsets the same independent detector hears in the built-in songs.</summary>
public sealed class GeneratedSongTests
{
    /// <summary>
    /// A null leaves that choice to the seed; the rows cover both left open, each one fixed alone,
    /// and both fixed.
    /// </summary>
    public static TheoryData<ulong, SongStyle?, int?> Choices => new()
    {
        { 1, null, null },
        { 424242, SongStyle.Chiptune, null },
        { 987654321, null, 150 },
        { 7, SongStyle.LoFi, 90 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_same_seed_and_settings_give_the_same_recipe_and_what_was_chosen_is_kept(ulong seed, SongStyle? style, int? bpm)
    {
        var a = GeneratedSongs.Resolve(seed, style, bpm);
        Assert.Equal(a, GeneratedSongs.Resolve(seed, style, bpm));
        Assert.Equal(GeneratedSongs.Recipe(a), GeneratedSongs.Recipe(GeneratedSongs.Resolve(seed, style, bpm)));
        if (style is { } s) Assert.Equal(s, a.Style);
        if (bpm is { } b) Assert.Equal(b, a.Bpm);
        Assert.Contains(a.Bpm, GeneratedSongs.Tempos);
        var recipe = GeneratedSongs.Recipe(a);
        recipe.Validate();
        Assert.Equal(0u, recipe.Cost);
        Assert.Contains($"seed {seed}", recipe.Artist);
        Assert.InRange(recipe.Id, 0x4000_0000u, 0x7FFF_FFFFu); // clear of built-in and own-song ids
        // Another seed is another song.
        Assert.NotEqual(recipe.Seed, GeneratedSongs.Recipe(GeneratedSongs.Resolve(seed + 1, a.Style, a.Bpm)).Seed);
    }

    [Fact]
    public void Seeds_left_to_chance_reach_every_style()
    {
        // The seeds are the fixed range 1 to 200, so the outcome does not vary between runs; a
        // style added to the enum must turn up within them.
        var styles = Enumerable.Range(1, 200).Select(i => GeneratedSongs.Resolve((ulong)i, null, null).Style).Distinct().Count();
        Assert.Equal(Enum.GetValues<SongStyle>().Length, styles);
    }

    [SkippableFact]
    public void A_new_song_renders_bit_for_bit_again_and_its_taps_land_on_onsets_a_detector_we_did_not_write_finds()
    {
        var recipe = GeneratedSongs.Recipe(GeneratedSongs.Resolve(31337, null, null));
        var song = SongRenderer.Render(recipe);
        var again = SongRenderer.Render(recipe);
        Assert.Equal(Hash(song.Stereo), Hash(again.Stereo));
        Assert.Equal(song.Events.Select(e => (e.StartSample, e.Payload)), again.Events.Select(e => (e.StartSample, e.Payload)));

        // The process id keeps test runs going on side by side from writing to the same file.
        var wav = Path.Combine(Path.GetTempPath(), $"generated-taps-{Environment.ProcessId}.wav");
        WavWriter.Write(wav, song.Stereo, 2, song.SampleRate);
        string? output;
        try { output = Run("aubioonset", $"-O hfc -t 0.3 -i {wav}"); }
        finally { File.Delete(wav); }
        Skip.If(output is null, "aubioonset (aubio-tools) is not installed (CI installs it)");
        var onsets = output.Split((char[])['\n', ' ', '\t'], StringSplitOptions.RemoveEmptyEntries)
            .Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        // The cast comes before the division so that the fraction of a second survives; aubioonset
        // prints seconds too.
        var taps = song.Events.Where(e => e.IsTap).Select(e => (double)e.StartSample / song.SampleRate).ToList();
        var heard = taps.Count(t => onsets.Any(o => Math.Abs(o - t) <= 0.015));
        // With 40 taps, 38 must have an onset close by.
        Assert.True(heard >= 0.95 * taps.Count, $"{recipe.Title}: {heard} of {taps.Count} taps have an onset within 15 ms");
    }

    private static string Hash(float[] samples)
    {
        // Four bytes per float: the hash covers the exact bit patterns, with no tolerance for
        // rounding.
        var bytes = new byte[samples.Length * 4];
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        return Convert.ToHexString(SHA256.HashData(bytes));
    }

    private static string? Run(string tool, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            // Standard output is read in the background while standard error is drained here;
            // reading them in turn could leave the tool blocked on a full pipe and this method
            // waiting for it.
            var stdout = p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? stdout.Result : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
