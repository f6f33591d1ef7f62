/*
 * Holds a run's final figures and compares them with a replay's, giving one readable line per
 * mismatch and an empty list when the two agree. Single figures are compared first, then the tap
 * errors in order, then the named counts.
 */
using Game.Core;
using Game.Core.Run;
using Game.Meta;
using Game.Meta.Play;
using Game.Meta.Preferences;
using Game.Screens;

namespace Game.Meta.Replay;

/// <summary>What a recorded run came to, for checking a replay against it.</summary>
public sealed record ReplayResult(bool Finished, uint Score, uint Stars, int Perfect, int Great, int Good, int Misses, int HitPoints, int Continues, IReadOnlyList<int> TapErrorsSamples)
{
    /// <summary>The smaller modes' own figures (notes, enemy attacks, landings, best combo, ...), by name; null for the main mode.</summary>
    public IReadOnlyDictionary<string, int>? Counts { get; init; }

    /// <summary>Every way <paramref name="replayed"/> differs from this result, as "name: recorded X, replayed Y" lines.</summary>
    public IReadOnlyList<string> DifferencesFrom(ReplayResult replayed)
    {
        var d = new List<string>();
        // Adds a line only on a mismatch, so the order of the calls below is the order of the
        // report.
        void Check<T>(string name, T recorded, T got)
        {
            if (!EqualityComparer<T>.Default.Equals(recorded, got)) d.Add($"{name}: recorded {recorded}, replayed {got}");
        }
        Check("finished", Finished, replayed.Finished);
        Check("score", Score, replayed.Score);
        Check("stars", Stars, replayed.Stars);
        Check("perfect", Perfect, replayed.Perfect);
        Check("great", Great, replayed.Great);
        Check("good", Good, replayed.Good);
        Check("misses", Misses, replayed.Misses);
        Check("hitpoints", HitPoints, replayed.HitPoints);
        Check("continues", Continues, replayed.Continues);
        // Compared element by element, since the record's own equality would only compare the list
        // references.
        if (!TapErrorsSamples.SequenceEqual(replayed.TapErrorsSamples))
        {
            var n = Math.Min(TapErrorsSamples.Count, replayed.TapErrorsSamples.Count);
            // Falls back to n when the shorter list matches the start of the longer: 5, -3 against
            // 5, -3, 8 gives n = 2 and reports tap 3, the first that only one side has.
            var first = Enumerable.Range(0, n).FirstOrDefault(i => TapErrorsSamples[i] != replayed.TapErrorsSamples[i], n);
            d.Add($"tap errors: {TapErrorsSamples.Count} recorded, {replayed.TapErrorsSamples.Count} replayed, first difference at tap {first + 1}");
        }
        foreach (var name in (Counts?.Keys ?? []).Union(replayed.Counts?.Keys ?? []))
        {
            // A name missing on one side stays null, not 0, so a recorded 0 against no entry is
            // still reported, as "recorded 0, replayed none".
            int? recorded = Counts?.TryGetValue(name, out var a) == true ? a : null, got = replayed.Counts?.TryGetValue(name, out var b) == true ? b : null;
            if (recorded != got) d.Add($"{name}: recorded {recorded?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}, replayed {got?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}");
        }
        return d;
    }
}
