namespace Composer;

/// <summary>
/// Writes the chart from the arrangement: one event per beat slot. Taps are placed only on slots where
/// a kick, snare, lead note or impact starts exactly on the beat, so every tap has an onset in the audio
/// on its own sample. Empty slots carry payload 0, so a MIDI export can hold every slot as a note. Drops follow the lead (low notes left, high notes right), intros and builds follow
/// the drums, breaks ask for dodges on the impacts, and a loading cue comes one slot before each run.
/// </summary>
internal static class Charter
{
    /// <summary>Tempo above which taps always leave an empty slot between them.</summary>
    public const double FastBpm = 140;
    private const float AudibleVelocity = 0.5f;
    /// <summary>Empty slots before a shot that make it the start of a new run.</summary>
    public const int RestSlots = 4;

    [Flags]
    private enum Onset { None = 0, Kick = 1, Snare = 2, Lead = 4, Impact = 8 }

    private static readonly int[][] Quarter = [[1, 0, 0, 0]];
    private static readonly int[][] Halves = [[1, 0, 1, 0], [0, 1, 0, 1]];
    private static readonly int[][] SlowDrop = [[1, 0, 1, 0], [1, 1, 1, 0], [1, 0, 1, 1]];
    private static readonly int[][] MidDrop = [[1, 0, 1, 0], [1, 0, 1, 1], [1, 1, 1, 0], [0, 1, 0, 1]];

    public static List<ChartEvent> Build(Arrangement song)
    {
        var slots = song.TotalSlots;
        var onsets = new Onset[slots];
        var leadPitch = new int[slots];
        foreach (var n in song.Notes)
        {
            if (n.Tick % Note.TicksPerSlot != 0 || n.Velocity < AudibleVelocity) continue;
            var slot = n.Tick / Note.TicksPerSlot;
            if (slot >= slots) continue;
            switch (n.Track)
            {
                case Track.Kick: onsets[slot] |= Onset.Kick; break;
                case Track.Snare: onsets[slot] |= Onset.Snare; break;
                case Track.Impact: onsets[slot] |= Onset.Impact; break;
                case Track.Lead: onsets[slot] |= Onset.Lead; leadPitch[slot] = Math.Max(leadPitch[slot], n.Pitch); break;
            }
        }

        var bpm = song.Recipe.Bpm;
        var minGap = bpm > FastBpm ? 2 : 1;
        var payloads = new int?[slots];
        var rng = Pcg32.For(song.Recipe.Seed, "chart");
        var lastTap = int.MinValue / 2;
        var dodgeRight = true;
        var pent = song.Recipe.Key.Pentatonic;
        var root = song.Recipe.Key.Root;

        foreach (var section in song.Sections)
        {
            var bars = section.SlotCount / 4;
            int[]? phraseA = null, phraseB = null;
            for (var b = 0; b < bars; b++)
            {
                var barSlot = section.StartSlot + 4 * b;
                var (bank, use) = Patterns(section.Kind, b, bars, bpm);
                if (!use) continue;

                int[] pattern;
                if (section.Kind == SectionKind.Drop)
                {
                    // Same pattern for three bars of a phrase, a variation on the fourth: easy to read.
                    if (b % 4 == 0) { phraseA = Best(rng.Pick(bank), bank, onsets, barSlot); phraseB = rng.Pick(bank); }
                    pattern = b % 4 == 3 ? Best(phraseB!, bank, onsets, barSlot) : phraseA!;
                }
                else pattern = Best(bank[0], bank, onsets, barSlot);

                for (var beat = 0; beat < 4; beat++)
                {
                    var k = barSlot + beat;
                    if (pattern[beat] == 0 || onsets[k] == Onset.None || k - lastTap < minGap) continue;
                    // At speed, leave the last slot of a section free so the next one can open on its downbeat.
                    if (minGap > 1 && k == section.StartSlot + section.SlotCount - 1) continue;
                    int payload;
                    if (section.Kind == SectionKind.Break)
                    {
                        if ((onsets[k] & Onset.Impact) != 0)
                        {
                            payload = dodgeRight ? ChartPayload.DodgeRight : ChartPayload.DodgeLeft;
                            dodgeRight = !dodgeRight;
                        }
                        else if ((onsets[k] & Onset.Lead) != 0) payload = LeadShot(leadPitch[k], song.LeadCenter, pent, root);
                        else continue;
                    }
                    else if ((onsets[k] & Onset.Lead) != 0) payload = LeadShot(leadPitch[k], song.LeadCenter, pent, root);
                    else if ((onsets[k] & (Onset.Kick | Onset.Snare)) != 0)
                    {
                        // Drum taps: kicks on one side, snares on the other, swapping sides every bar.
                        var leftBar = b % 2 == 0;
                        var snare = (onsets[k] & Onset.Snare) != 0 && (onsets[k] & Onset.Kick) == 0;
                        var left = snare ? !leftBar : leftBar;
                        var pair = snare ? 2 : 0;
                        payload = left ? ChartPayload.Left(pair) : ChartPayload.Right(pair);
                    }
                    else continue;
                    payloads[k] = payload;
                    lastTap = k;
                }
            }
        }

        // Loading cue one slot before a run of shots: after a rest of a bar or more, and at the first
        // shot of a section when the slot before it is free.
        var previousTap = int.MinValue / 2;
        foreach (var section in song.Sections)
        {
            var first = true;
            for (var k = section.StartSlot; k < section.StartSlot + section.SlotCount; k++)
            {
                if (payloads[k] is not >= ChartPayload.FirstTap) continue;
                var shot = ChartPayload.PairOf(payloads[k]!.Value) >= 0;
                if (shot && k >= 1 && payloads[k - 1] is null && (first || k - previousTap > RestSlots))
                    payloads[k - 1] = ChartPayload.LoadingCue;
                if (shot) first = false;
                previousTap = k;
            }
        }

        var events = new List<ChartEvent>(slots);
        for (var k = 0; k < slots; k++)
            events.Add(new ChartEvent(song.Timing.SlotStart(k), song.Timing.SlotStart(k + 1), payloads[k] ?? ChartPayload.Empty));
        return events;
    }

    private static (int[][] Bank, bool Use) Patterns(SectionKind kind, int bar, int bars, double bpm)
    {
        var fast = bpm > FastBpm;
        return kind switch
        {
            // No taps in the first half of the intro or the last two bars of the outro.
            SectionKind.Intro => (fast ? Halves : Quarter, bar >= bars / 2),
            SectionKind.Outro => (fast ? Halves : Quarter, bar < bars - 2),
            SectionKind.Build => (fast || bar < bars - 1 ? Halves : [[1, 1, 1, 1]], true),
            SectionKind.Break => ([[1, 0, 1, 0]], true),
            _ => (fast ? Halves : bpm < 110 ? SlowDrop : MidDrop, true),
        };
    }

    /// <summary>The wanted pattern, unless another one of the bank lands on more onsets in this bar.</summary>
    private static int[] Best(int[] wanted, int[][] bank, Onset[] onsets, int barSlot)
    {
        int Score(int[] p)
        {
            var s = 0;
            for (var i = 0; i < 4; i++) if (p[i] == 1 && onsets[barSlot + i] != Onset.None) s++;
            return s;
        }
        var best = wanted;
        var bestScore = Score(wanted);
        foreach (var p in bank)
        {
            var s = Score(p);
            if (s > bestScore) { best = p; bestScore = s; }
        }
        return best;
    }

    /// <summary>Side by pitch, gun clip by the nearest note of the key's pentatonic, so the shot sounds with the melody.</summary>
    private static int LeadShot(int pitch, int center, IReadOnlyList<int> pentatonic, int root)
    {
        var pc = ((pitch - root) % 12 + 12) % 12;
        var pair = 0;
        var bestDistance = int.MaxValue;
        for (var i = 0; i < pentatonic.Count; i++)
        {
            var d = Math.Abs(pc - pentatonic[i]);
            d = Math.Min(d, 12 - d);
            if (d < bestDistance) { bestDistance = d; pair = i; }
        }
        return pitch >= center ? ChartPayload.Right(pair) : ChartPayload.Left(pair);
    }
}
