/*
 * Analyses one own song folder through OwnSongImporter and prints the resulting plan as
 * tab-separated lines, a label first, with the taps last. Output starts only after the analysis
 * has succeeded, so a refused folder leaves it empty, puts one line on the error writer and
 * returns 1 instead of 0.
 */
using System.Globalization;

namespace Game.Meta.Songs;

/// <summary>`--import-song DIR`: what the game makes of an own song folder (tempo, first beat, taps) or why it refuses it.</summary>
public static class ImportSongCommand
{
    public static int Run(string folder, TextWriter output, TextWriter error)
    {
        OwnSongImporter.Plan plan;
        try
        {
            var (p, audio) = OwnSongImporter.Analyse(folder);
            // The report needs only the plan, so the audio is let go before printing.
            audio.Release();
            plan = p;
        }
        catch (OwnSongException e)
        {
            error.WriteLine($"{folder}: refused: {e.Message}");
            return 1;
        }
        // Keeps the decimal point whatever the system's locale: 128.5, not 128,5.
        var inv = CultureInfo.InvariantCulture;
        var g = plan.Grid;
        output.WriteLine($"title\t{plan.Title}");
        output.WriteLine($"artist\t{plan.Artist}");
        output.WriteLine($"audio\t{Path.GetFileName(plan.AudioPath)}");
        output.WriteLine($"chart\t{(plan.ChartPath is null ? "-" : Path.GetFileName(plan.ChartPath))} ({plan.Kind})");
        output.WriteLine(string.Create(inv, $"tempo\t{g.Bpm:0.###} bpm"));
        output.WriteLine(string.Create(inv, $"first beat\t{g.FirstBeatSeconds:0.000} s"));
        output.WriteLine(string.Create(inv, $"padding\t{g.PadSamples} samples"));
        output.WriteLine(string.Create(inv, $"beat slots\t{plan.SlotCount}"));
        output.WriteLine(string.Create(inv, $"tap events\t{plan.Taps.Count}"));
        if (plan.Sync is { } sync)
        {
            // The three-part format signs the lag: 12.34 prints as +12.3 (chart early), -12.34 as
            // -12.3 (late).
            output.WriteLine(string.Create(inv, $"chart offset\t{sync.Estimate.LagMs:+0.0;-0.0;0.0} ms (confidence {sync.Estimate.Confidence:0.00}, {sync.Decision})"));
            // The 15 ms is plain text; keep it in step with ChartSync.ToleranceSeconds.
            output.WriteLine(string.Create(inv, $"taps on onsets\t{sync.ShareBefore * 100:0.#}% before, {sync.ShareAfter * 100:0.#}% after (within 15 ms of onsets found from the spectrum)"));
        }
        if (plan.OnsetShare is { } share) output.WriteLine(string.Create(inv, $"taps on onsets\t{share * 100:0.#}% (within 30 ms of an onset found by a second, independent detector)"));
        foreach (var (slot, payload) in plan.Taps)
            output.WriteLine(string.Create(inv, $"tap\t{slot}\t{g.SlotStart(slot)}\t{payload}"));
        return 0;
    }
}
