/*
 * Plans a song as four-bar phrases, merges them into sections, picks two chord progressions,
 * writes the themes once, then walks the sections bar by bar through one Emitter that collects the
 * notes. Time runs in sixteenth-note ticks, 16 to a bar, and in slots of one beat. Melodies are
 * worked out in scale degrees and turned into pitches when a theme is finished. The Emitter needs
 * its bars in song order, because it remembers the previous chord voicing and draws from one
 * generator throughout. Changing the number or order of random draws changes the song a seed
 * gives, so SongRenderer.Version must then be raised.
 */
namespace Composer;

/// <summary>
/// Turns a recipe into an arrangement: a form of four-bar phrases (intro, build, drop, break, outro),
/// a chord progression with voice-led chords, a bass line, drums from the style's patterns and a lead
/// melody built from a repeated two-bar motif that resolves on a chord tone.
/// </summary>
internal static class SongComposer
{
    /// <summary>
    /// Compose rounds this up to whole beats: at 128 BPM a beat lasts 0.469 s, 2.5 / 0.469 is 5.33,
    /// and the song gets 6 extra slots.
    /// </summary>
    public const double TailSeconds = 2.5;
    private const int BarsPerPhrase = 4;

    /// <summary>
    /// The order matters: each value is the index of its weight in the style's MelodyCells, and the
    /// index drawn in ComposeTheme is cast straight back to a Cell.
    /// </summary>
    private enum Cell { Quarter, Eighths, Dotted, Sixteenths, Half, Rest, Offbeat }

    /// <summary>
    /// Tick counts from the start of the phrase (0 to 63), not of the song; Lead shifts it to the
    /// bar being written and scales Velocity for the section.
    /// </summary>
    private readonly record struct ThemeNote(int Tick, int Length, int Pitch, float Velocity);

    /// <summary>
    /// Does not check the recipe itself; SongRenderer calls Validate first, which keeps Bpm above
    /// zero and the key root within 0..11.
    /// </summary>
    public static Arrangement Compose(SongRecipe recipe, int sampleRate)
    {
        var style = StylePreset.For(recipe.Style);
        var timing = new SongTiming(recipe.Bpm, sampleRate, style.Swing);
        var slotSeconds = 60.0 / recipe.Bpm;
        var phrases = PhraseCount(recipe);
        var sections = MergePhrases(PlanPhrases(phrases));

        var key = recipe.Key;
        // Harmony, melody and groove each have their own generator, so an extra draw in one does
        // not shift the others.
        var harmonyRng = Pcg32.For(recipe.Seed, "harmony");
        var bank = Progressions(key.Scale);
        var progA = harmonyRng.Pick(bank);
        int[] progB;
        // Comparing references works because both picks come from the same bank; a second call to
        // Progressions would build new arrays that never match. The count test stops a bank with
        // one entry from looping forever.
        do progB = harmonyRng.Pick(bank); while (ReferenceEquals(progB, progA) && bank.Count > 1);

        // Roots from 7 up drop an octave, which keeps the base between 55 and 66: root 6 gives 66,
        // root 7 gives 55.
        var leadBase = 60 + key.Root - (key.Root >= 7 ? 12 : 0);
        var melodyRng = Pcg32.For(recipe.Seed, "melody");
        // Two drop melodies, alternating phrase by phrase, so long drops answer themselves.
        var themes = new[]
        {
            ComposeTheme(melodyRng, key, progA, style, recipe.Bpm, leadBase),
            ComposeTheme(melodyRng, key, progA, style, recipe.Bpm, leadBase),
        };
        var breakTheme = ComposeBreakTheme(melodyRng, key, progB, leadBase);
        // Counts drop phrases over the whole song, not per section, so a later drop carries on the
        // alternation. It starts at -1 because the first drop bar raises it to 0 before it is
        // used.
        var dropPhrase = -1;

        var ctx = new Emitter(style, key, Pcg32.For(recipe.Seed, "groove"));
        foreach (var section in sections)
        {
            var bars = section.SlotCount / 4;
            var firstBar = section.StartSlot / 4;
            for (var b = 0; b < bars; b++)
            {
                var prog = section.Kind == SectionKind.Break ? progB : progA;
                // The bar index restarts with each section, so every section opens on the first
                // chord of its progression.
                var degree = prog[b % BarsPerPhrase];
                // The last bar goes to the tonic chord whatever the progression says, so the song
                // ends at rest.
                if (section.Kind == SectionKind.Outro && b == bars - 1) degree = 0;
                if (section.Kind == SectionKind.Drop && b % BarsPerPhrase == 0) dropPhrase++;
                // Math.Max covers the bars before the first drop, where -1 % 2 would give the
                // index -1; the intro and build ignore the theme they are handed.
                ctx.Bar(section.Kind, b, bars, (firstBar + b) * Note.TicksPerBar, degree,
                    section.Kind == SectionKind.Break ? breakTheme : themes[Math.Max(0, dropPhrase) % 2]);
            }
        }

        var notes = ctx.Notes;
        // List.Sort is not stable, so track and pitch are compared too, to settle the order of
        // notes that share a tick.
        notes.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick)
            : a.Track != b.Track ? a.Track.CompareTo(b.Track)
            : a.Pitch.CompareTo(b.Pitch));

        // Gathers the drop themes' pitches that fall on whole beats, in rising order, so that the
        // middle entry is their median; with an even count it is the upper of the two middle ones.
        // The break theme is left out.
        var onBeat = themes.SelectMany(t => t).Where(n => n.Tick % Note.TicksPerSlot == 0).Select(n => n.Pitch).Order().ToList();
        var musicSlots = phrases * BarsPerPhrase * 4;
        return new Arrangement
        {
            Recipe = recipe,
            Style = style,
            Timing = timing,
            Sections = sections,
            Notes = notes,
            MusicSlots = musicSlots,
            TotalSlots = musicSlots + (int)Math.Ceiling(TailSeconds / slotSeconds),
            LeadCenter = onBeat.Count > 0 ? onBeat[onBeat.Count / 2] : leadBase + 12,
        };
    }

    /// <summary>Four-bar phrases in the song: its wanted length rounded, at least five.</summary>
    internal static int PhraseCount(SongRecipe recipe)
        => Math.Max(5, (int)Math.Round(recipe.LengthSeconds / (BarsPerPhrase * 4 * (60.0 / recipe.Bpm))));

    /// <summary>The sections of a recipe's song as <see cref="Compose"/> lays them out, without composing it.</summary>
    internal static List<SongSection> FormOf(SongRecipe recipe) => MergePhrases(PlanPhrases(PhraseCount(recipe)));

    /// <summary>
    /// Nine phrases give two intros and one outro, leaving six: Build, Drop, Drop, then Break,
    /// Build, Drop.
    /// </summary>
    internal static List<SectionKind> PlanPhrases(int phrases)
    {
        var intro = phrases >= 9 ? 2 : 1;
        var outro = phrases >= 12 ? 2 : 1;
        var middle = phrases - intro - outro;
        var plan = new List<SectionKind>();
        plan.AddRange(Enumerable.Repeat(SectionKind.Intro, intro));
        var rest = middle;
        // Five phrases, the least PhraseCount returns, leave a middle of three, so a planned song
        // gets this full opening block.
        if (rest >= 3) { plan.AddRange([SectionKind.Build, SectionKind.Drop, SectionKind.Drop]); rest -= 3; }
        else { plan.AddRange(rest == 1 ? [SectionKind.Drop] : [SectionKind.Build, SectionKind.Drop]); rest = 0; }
        while (rest > 0)
        {
            // Each block ends in a drop, so the outro follows one. With twelve phrases five remain
            // here: the block of four is added, then a single Drop, which MergePhrases joins to
            // the two before it.
            SectionKind[] block = rest switch
            {
                >= 4 => [SectionKind.Break, SectionKind.Build, SectionKind.Drop, SectionKind.Drop],
                3 => [SectionKind.Break, SectionKind.Build, SectionKind.Drop],
                2 => [SectionKind.Break, SectionKind.Drop],
                _ => [SectionKind.Drop],
            };
            plan.AddRange(block);
            rest -= block.Length;
        }
        plan.AddRange(Enumerable.Repeat(SectionKind.Outro, outro));
        return plan;
    }

    /// <summary>
    /// Joins neighbouring phrases of one kind, so a double drop is one section of 32 slots.
    /// Emitter.Bar relies on this: its "last bar" and "second half" refer to the merged section.
    /// </summary>
    private static List<SongSection> MergePhrases(List<SectionKind> plan)
    {
        var sections = new List<SongSection>();
        const int phraseSlots = BarsPerPhrase * 4;
        for (var i = 0; i < plan.Count; i++)
        {
            // Only the slot count grows; the start stays that of the first phrase in the run.
            if (sections.Count > 0 && sections[^1].Kind == plan[i])
                sections[^1] = sections[^1] with { SlotCount = sections[^1].SlotCount + phraseSlots };
            else
                sections.Add(new SongSection(plan[i], i * phraseSlots, phraseSlots));
        }
        return sections;
    }

    // Scale degrees (0-based) of one chord per bar; diminished and augmented triads are left out.
    private static IReadOnlyList<int[]> Progressions(ScaleKind scale) => scale switch
    {
        ScaleKind.Major => [[0, 4, 5, 3], [0, 5, 3, 4], [5, 3, 0, 4], [0, 3, 5, 4], [3, 4, 0, 5]],
        ScaleKind.Mixolydian => [[0, 6, 3, 0], [0, 4, 6, 3], [0, 3, 6, 0]],
        ScaleKind.Dorian => [[0, 3, 0, 3], [0, 6, 3, 0], [0, 2, 3, 6], [0, 3, 6, 2]],
        ScaleKind.HarmonicMinor => [[0, 5, 3, 4], [0, 3, 4, 0], [5, 3, 4, 0]],
        _ => [[0, 5, 2, 6], [0, 3, 5, 4], [0, 6, 5, 6], [5, 6, 0, 0], [0, 3, 6, 2]],
    };

    /// <summary>
    /// Chooses the rhythm first, as cells of one or two beats, then walks a scale degree across the
    /// onsets, and converts to pitches last. The order lets the second half look up what the first
    /// half played at the same place.
    /// </summary>
    private static List<ThemeNote> ComposeTheme(Pcg32 rng, MusicalKey key, int[] prog, StylePreset style, double bpm, int leadBase)
    {
        // ToArray makes a copy, so the tempo changes below leave the style's own weights alone.
        var weights = style.MelodyCells.ToArray();
        // Sixteenths get rarer above 125 BPM and vanish above 150, where dotted cells are halved
        // as well.
        if (bpm > 125) weights[(int)Cell.Sixteenths] *= 0.3;
        if (bpm > 150) { weights[(int)Cell.Sixteenths] = 0; weights[(int)Cell.Dotted] *= 0.5; }

        // Two-bar motif; beat 0 always sounds, and at least half the beats start a note so the chart
        // has lead notes to follow.
        var motif = new List<(int Beat, Cell Cell)>();
        for (var beat = 0; beat < 8;)
        {
            var cell = (Cell)rng.PickWeighted(weights);
            if (beat == 0 && cell is Cell.Rest or Cell.Offbeat) cell = Cell.Quarter;
            // A half note covers two beats, and beat 7 is the last of the motif.
            if (cell == Cell.Half && beat == 7) cell = Cell.Quarter;
            motif.Add((beat, cell));
            beat += cell == Cell.Half ? 2 : 1;
        }
        // Offbeat cells count as silent here because they start no note on the beat. Even a motif
        // made only of half notes has four cells, so turning silent cells into quarters can always
        // reach four.
        var sounding = motif.Count(m => m.Cell is not (Cell.Rest or Cell.Offbeat));
        for (var i = 1; i < motif.Count && sounding < 4; i++)
        {
            if (motif[i].Cell is Cell.Rest or Cell.Offbeat) { motif[i] = (motif[i].Beat, Cell.Quarter); sounding++; }
        }

        // Phrase: motif, then the motif again up to beat 14, closing on a held note.
        var cells = new List<(int Beat, Cell Cell)>(motif);
        foreach (var (beat, cell) in motif)
        {
            var b = beat + 8;
            if (b >= 14) break;
            // A half note from motif beat 5 lands on 13 and would run to 15, into the closing note
            // at 14, so it is cut to a quarter.
            cells.Add((b, cell == Cell.Half && b + 2 > 14 ? Cell.Quarter : cell));
        }
        cells.Add((14, Cell.Half));

        var onsets = new List<(int Tick, int Length)>();
        foreach (var (beat, cell) in cells)
        {
            var t = beat * Note.TicksPerSlot;
            switch (cell)
            {
                case Cell.Quarter: onsets.Add((t, 4)); break;
                case Cell.Eighths: onsets.Add((t, 2)); onsets.Add((t + 2, 2)); break;
                case Cell.Dotted: onsets.Add((t, 3)); onsets.Add((t + 3, 1)); break;
                case Cell.Sixteenths: for (var s = 0; s < 4; s++) onsets.Add((t + s, 1)); break;
                case Cell.Half: onsets.Add((t, 8)); break;
                case Cell.Offbeat: onsets.Add((t + 2, 2)); break;
            }
        }

        ReadOnlySpan<int> steps = [-3, -2, -1, 0, 1, 2, 3];
        ReadOnlySpan<double> stepWeights = [0.5, 1.8, 3, 0.3, 3, 1.8, 0.5];
        var degrees = new int[onsets.Count];
        // Degree 7 is the octave above the base, near the middle of the range 3 to 11 that InRange
        // allows.
        var cur = NearestChordTone(prog[0], 7);
        var firstHalf = new Dictionary<int, int>();
        for (var i = 0; i < onsets.Count; i++)
        {
            var (tick, _) = onsets[i];
            var bar = tick / Note.TicksPerBar;
            var chord = prog[bar % prog.Length];
            // True on the first and third beats of a bar, where the melody is drawn to the chord.
            var strong = tick % 8 == 0;
            int d;
            if (i == onsets.Count - 1)
                d = NearestChordTone(chord, cur, preferRoot: true);
            else if (tick >= 32 && firstHalf.TryGetValue(tick - 32, out var echo))
                d = strong ? NearestChordTone(chord, echo) : echo;
            else
            {
                // Steps of one degree are the likeliest, and a repeated note is the least likely.
                d = cur + steps[rng.PickWeighted(stepWeights)];
                if (strong)
                {
                    d = NearestChordTone(chord, d);
                    // Move on a strong beat where the chord allows it, rather than repeat the last note.
                    if (d == cur && i > 0) d = NearestChordTone(chord, d + (rng.Chance(0.5) ? 2 : -2));
                }
            }
            d = InRange(d);
            degrees[i] = d;
            // Stored after the range limit, so the echo repeats the degree that was really played.
            if (tick < 32) firstHalf[tick] = d;
            cur = d;
        }

        var theme = new List<ThemeNote>(onsets.Count);
        for (var i = 0; i < onsets.Count; i++)
        {
            var (tick, len) = onsets[i];
            var velocity = tick % 8 == 0 ? 1f : tick % 4 == 0 ? 0.9f : 0.78f;
            theme.Add(new ThemeNote(tick, len, key.Degree(leadBase, degrees[i]), velocity));
        }
        return theme;
    }

    /// <summary>
    /// Slower than a drop theme: each bar holds one whole note or two halves. It reads the
    /// progression by bar without wrapping, so a progression needs at least four chords.
    /// </summary>
    private static List<ThemeNote> ComposeBreakTheme(Pcg32 rng, MusicalKey key, int[] prog, int leadBase)
    {
        var theme = new List<ThemeNote>();
        var cur = NearestChordTone(prog[0], 7);
        for (var bar = 0; bar < BarsPerPhrase; bar++)
        {
            var chord = prog[bar];
            // The last bar is always one held note, and the short-circuit means no random draw is
            // made for it.
            var whole = bar == BarsPerPhrase - 1 || rng.Chance(0.3);
            cur = InRange(NearestChordTone(chord, cur + rng.Next(-2, 3)));
            if (whole)
            {
                theme.Add(new ThemeNote(bar * 16, 16, key.Degree(leadBase, cur), 0.8f));
                continue;
            }
            theme.Add(new ThemeNote(bar * 16, 8, key.Degree(leadBase, cur), 0.8f));
            cur = InRange(NearestChordTone(chord, cur + (rng.Chance(0.5) ? 1 : -1) * 2));
            theme.Add(new ThemeNote(bar * 16 + 8, 8, key.Degree(leadBase, cur), 0.72f));
        }
        return theme;
    }

    /// <summary>Keeps a lead degree within its range by moving it a third at a time (a chord tone stays one).</summary>
    private static int InRange(int degree)
    {
        while (degree < 3 || degree > 11) degree = degree < 3 ? degree + 2 : degree - 2;
        // The range 3 to 11 is wider than a step of two, so the loop cannot jump over it: 1
        // becomes 3, and 14 goes to 12 and then 10.
        return degree;
    }

    /// <summary>The chord tone (root, third or fifth of the chord on <paramref name="chordDegree"/>) nearest to a degree.</summary>
    private static int NearestChordTone(int chordDegree, int near, bool preferRoot = false)
    {
        var best = near;
        var bestCost = int.MaxValue;
        for (var octave = -1; octave <= 2; octave++)
        {
            for (var k = 0; k < 3; k++)
            {
                // Stacks thirds as degrees 0, 2 and 4 above the chord's own, with seven degrees to
                // an octave.
                var d = chordDegree + 2 * k + 7 * octave;
                // Distance is doubled so that the penalty of 3 is worth one and a half degrees.
                var cost = Math.Abs(d - near) * 2 + (preferRoot && k != 0 ? 3 : 0);
                // Candidates come in rising order and only a lower cost replaces the best, so a
                // tie goes to the lower one: on chord 0, degree 8 gives 7, not 9.
                if (cost < bestCost) { bestCost = cost; best = d; }
            }
        }
        return best;
    }

    /// <summary>Writes the notes of one bar for each track, by section.</summary>
    private sealed class Emitter(StylePreset style, MusicalKey key, Pcg32 rng)
    {
        /// <summary>
        /// Empty until the first bar; Voice takes that to mean there is no chord to move from.
        /// </summary>
        private int[] _voicing = [];

        public List<Note> Notes { get; } = [];

        public void Bar(SectionKind kind, int bar, int bars, int barTick, int degree, List<ThemeNote> theme)
        {
            // Runs for every bar, before the section is looked at, so voice leading carries on
            // across section borders.
            var chord = Voice(degree);
            var rootPc = (key.Root + key.Intervals[degree % 7]) % 12;
            var bassRoot = 36 + rootPc;
            var bassFifth = 36 + (key.Root + key.Intervals[(degree + 4) % 7]) % 12;
            // Keeps the fifth above the root: root 45 with a fifth at 40 becomes 52.
            if (bassFifth < bassRoot) bassFifth += 12;
            var phraseBar = bar % BarsPerPhrase;
            var last = bar == bars - 1;
            var secondHalf = bar >= bars / 2;

            switch (kind)
            {
                case SectionKind.Intro:
                    Chords(barTick, chord, pad: true, 0.8f);
                    Drums(style.ClosedHatPattern, Track.ClosedHat, barTick, secondHalf ? 0.8f : 0.5f);
                    if (secondHalf)
                    {
                        Drums(style.KickPattern, Track.Kick, barTick, 0.9f);
                        Bass(barTick, bassRoot, bassFifth, 0.8f);
                    }
                    // Fifteen ticks leave the last sixteenth of the bar empty before the next
                    // section.
                    if (last) Add(Track.Riser, barTick, 15, 0, 0.5f);
                    break;

                case SectionKind.Build:
                    Chords(barTick, chord, pad: style.ChordMode == ChordMode.Pad, 0.85f);
                    Bass(barTick, bassRoot, bassFifth, 0.85f);
                    // Rises from 0.5 to 1 over the section; Math.Max avoids dividing zero by zero
                    // in a one-bar build.
                    Arp(barTick, chord, 0.5f + 0.5f * bar / Math.Max(1, bars - 1));
                    Drums(style.ClosedHatPattern, Track.ClosedHat, barTick, 0.8f);
                    if (!last)
                    {
                        Drums(style.KickPattern, Track.Kick, barTick, 0.95f);
                        Drums(style.SnarePattern, Track.Snare, barTick, 0.8f);
                    }
                    else
                    {
                        Add(Track.Kick, barTick, 1, 0, 1f);
                        // Snare roll: eighths, then sixteenths, rising, with a breath before the drop.
                        for (var t = 0; t < 15; t += t < 8 ? 2 : 1)
                            Add(Track.Snare, barTick + t, 1, 0, 0.45f + 0.55f * t / 14f);
                    }
                    // The riser starts two bars before the end and lasts 31 ticks, stopping a
                    // sixteenth short; a one-bar build has room for only 15.
                    if (bar == bars - 2 || (bars == 1 && last)) Add(Track.Riser, barTick, bars == 1 ? 15 : 31, 0, 0.9f);
                    break;

                case SectionKind.Drop:
                    Chords(barTick, chord, pad: style.ChordMode == ChordMode.Pad, 1f);
                    Bass(barTick, bassRoot, bassFifth, 1f);
                    if (style.ArpStep > 0) Arp(barTick, chord, 0.8f);
                    Drums(style.KickPattern, Track.Kick, barTick, 1f);
                    Drums(style.SnarePattern, Track.Snare, barTick, 1f);
                    Drums(style.ClosedHatPattern, Track.ClosedHat, barTick, 1f);
                    Drums(style.OpenHatPattern, Track.OpenHat, barTick, 1f);
                    if (bar % 4 == 0) Add(Track.Crash, barTick, 1, 0, bar % 8 == 0 ? 1f : 0.7f);
                    if (phraseBar == 3)
                    {
                        // A short fill that stops a sixteenth early, so the next phrase lands clean.
                        for (var t = 13; t < 15; t++) Add(Track.Snare, barTick + t, 1, 0, 0.4f + 0.2f * (t - 13));
                    }
                    Lead(theme, phraseBar, barTick, 1f);
                    break;

                case SectionKind.Break:
                    Chords(barTick, chord, pad: true, 0.9f);
                    Add(Track.Bass, barTick, 16, bassRoot, 0.7f);
                    Add(Track.Impact, barTick, 1, 0, 1f);
                    if (secondHalf) Drums(style.ClosedHatPattern, Track.ClosedHat, barTick, 0.45f);
                    if (style.ArpStep > 0 && secondHalf) Arp(barTick, chord, 0.45f);
                    Lead(theme, phraseBar, barTick, 0.85f);
                    break;

                case SectionKind.Outro:
                    var tail = bar >= bars - 2;
                    // The final chord is held for 32 ticks, one bar past the end of the music, so
                    // it rings into the tail. The bar before it has the chord alone.
                    Chords(barTick, chord, pad: tail || style.ChordMode == ChordMode.Pad, last ? 1f : 0.85f, last ? 32 : 16);
                    if (!tail)
                    {
                        Bass(barTick, bassRoot, bassFifth, 0.8f);
                        Drums(style.KickPattern, Track.Kick, barTick, 0.9f);
                        Drums(style.ClosedHatPattern, Track.ClosedHat, barTick, 0.7f);
                    }
                    else if (last)
                    {
                        Add(Track.Bass, barTick, 24, bassRoot, 0.8f);
                        Add(Track.Crash, barTick, 1, 0, 0.8f);
                    }
                    break;
            }
        }

        private void Add(Track track, int tick, int length, int pitch, float velocity) =>
            Notes.Add(new Note(track, tick, length, pitch, velocity));

        /// <summary>
        /// Reads one character per sixteenth, so a pattern shorter than 16 would throw.
        /// </summary>
        private void Drums(string pattern, Track track, int barTick, float scale)
        {
            var humanize = track is Track.ClosedHat or Track.OpenHat;
            for (var s = 0; s < Note.TicksPerBar; s++)
            {
                var v = pattern[s] switch { 'x' => 1f, 'o' => 0.6f, 'g' => 0.3f, _ => 0f };
                if (v == 0) continue;
                // Only hats that sound draw a number, so changing a hat pattern also shifts the
                // variation of later hats.
                if (humanize) v *= 0.92f + 0.16f * (float)rng.NextDouble();
                Add(track, barTick + s, 1, 0, v * scale);
            }
        }

        private void Bass(int barTick, int root, int fifth, float scale)
        {
            var p = style.BassPattern;
            for (var s = 0; s < Note.TicksPerBar; s++)
            {
                // -1 marks steps that start no note; real bass pitches begin at 36.
                var pitch = p[s] switch { 'r' => root, 'o' => root + 12, 'f' => fifth, _ => -1 };
                if (pitch < 0) continue;
                // Each dash lengthens the note before it, so "r---" lasts four ticks. Notes end at
                // the bar line, and a dash at step 0 does not continue the previous bar.
                var len = 1;
                while (s + len < Note.TicksPerBar && p[s + len] == '-') len++;
                Add(Track.Bass, barTick + s, len, pitch, scale * (s % 4 == 0 ? 1f : 0.85f));
            }
        }

        private void Chords(int barTick, int[] chord, bool pad, float scale, int padLength = 16)
        {
            // In pad mode the chord pattern is not read, and padLength has no effect in the other
            // mode.
            if (pad)
            {
                foreach (var pitch in chord) Add(Track.Chords, barTick, padLength, pitch, scale);
                return;
            }
            var p = style.ChordPattern;
            for (var s = 0; s < Note.TicksPerBar; s++)
            {
                if (p[s] != 'x') continue;
                var len = 1;
                while (s + len < Note.TicksPerBar && p[s + len] == '-') len++;
                foreach (var pitch in chord) Add(Track.Chords, barTick + s, len, pitch, scale * (s % 4 == 0 ? 1f : 0.85f));
            }
        }

        private void Arp(int barTick, int[] chord, float scale)
        {
            // The build calls this without checking the step, and a step of zero would keep the
            // loop below from ever ending.
            if (style.ArpStep <= 0) return;
            var tones = new int[chord.Length + 1];
            for (var i = 0; i < chord.Length; i++) tones[i] = chord[i] + 12;
            tones[^1] = chord[0] + 24;
            var i2 = 0;
            for (var s = 0; s < Note.TicksPerBar; s += style.ArpStep, i2++)
            {
                // Up and back down without repeating either end: four tones give a cycle of 6,
                // played 0, 1, 2, 3, 2, 1. The count restarts in each bar.
                var cycle = 2 * tones.Length - 2;
                var k = i2 % cycle;
                var idx = k < tones.Length ? k : cycle - k;
                Add(Track.Arp, barTick + s, style.ArpStep, tones[idx], scale * (s % 4 == 0 ? 1f : 0.75f));
            }
        }

        private void Lead(List<ThemeNote> theme, int phraseBar, int barTick, float scale)
        {
            var from = phraseBar * Note.TicksPerBar;
            foreach (var n in theme)
            {
                // A note belongs to the bar it starts in and keeps its full length, even past the
                // bar line.
                if (n.Tick < from || n.Tick >= from + Note.TicksPerBar) continue;
                Add(Track.Lead, barTick + n.Tick - from, n.Length, n.Pitch, n.Velocity * scale);
            }
        }

        /// <summary>Voices the chord near the previous one so the chords move smoothly.</summary>
        private int[] Voice(int degree)
        {
            var count = style.ChordSevenths ? 4 : 3;
            var pcs = new int[count];
            for (var k = 0; k < count; k++) pcs[k] = (key.Root + key.Intervals[(degree + 2 * k) % 7]) % 12;
            int[]? best = null;
            var bestCost = int.MaxValue;
            for (var lo = 52; lo <= 60; lo++)
            {
                var v = new int[count];
                // Puts each chord tone at the first matching pitch from lo up; the extra + 12 is
                // needed because % can be negative in C#. With lo 52 and pitch class 0, -52 % 12
                // is -4, which becomes 8 and gives 60.
                for (var k = 0; k < count; k++) v[k] = lo + ((pcs[k] - lo) % 12 + 12) % 12;
                Array.Sort(v);
                var cost = 0;
                if (_voicing.Length == count)
                    for (var k = 0; k < count; k++) cost += Math.Abs(v[k] - _voicing[k]);
                else
                    cost = Math.Abs(v[0] - 55);
                if (cost < bestCost) { bestCost = cost; best = v; }
            }
            _voicing = best!;
            // This is the remembered array itself, so callers must only read it; a change would
            // alter the next bar's comparison.
            return _voicing;
        }
    }
}
