namespace Composer;

/// <summary>Composes and renders a recipe: audio, chart, gun clips and cover, the same bytes every time.</summary>
public static class SongRenderer
{
    /// <summary>Bumped whenever the output for a recipe changes, so cached renders are redone.</summary>
    public const int Version = 2;

    public const int SampleRate = 44100;

    /// <summary>Renders a song. Progress goes from 0 to 1, never backwards; it may be reported from worker threads.</summary>
    /// <exception cref="ArgumentException">The recipe has a field that cannot be rendered; the message names it.</exception>
    public static RenderedSong Render(SongRecipe recipe, IProgress<double>? progress = null) => Render(recipe, progress, null);

    /// <summary>About how many bytes rendering the recipe into the cache holds at once (its render buffers).</summary>
    public static long WorkingBytes(SongRecipe recipe) => Synthesizer.WorkingBytes(recipe.Bpm);

    /// <summary>About how long rendering the recipe takes, in note samples (only to compare songs; composing is quick).</summary>
    public static long Work(SongRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        recipe.Validate();
        return Synthesizer.Work(SongComposer.Compose(recipe, SampleRate));
    }

    /// <summary>
    /// Renders a song; with <paramref name="musicPath"/> the music is streamed into that WAV file block by block
    /// (the mix waits for mastering in a temporary file beside it) and <see cref="RenderedSong.Stereo"/> stays empty,
    /// so memory does not grow with the song's length. The file's bytes are those <see cref="WavWriter.Encode"/>
    /// gives for the in-memory render.
    /// </summary>
    internal static RenderedSong Render(SongRecipe recipe, IProgress<double>? progress, string? musicPath)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        recipe.Validate();
        var report = new MonotonicProgress(progress);
        report.Report(0);
        var song = SongComposer.Compose(recipe, SampleRate);
        var events = Charter.Build(song);
        song = WithTapAccents(song, events);
        report.Report(0.03);
        void Synth(double p) => report.Report(0.03 + 0.92 * p);
        float[] audio = [];
        if (musicPath is null)
        {
            audio = Synthesizer.Render(song, Synth);
        }
        else
        {
            using var store = new FileMixStore(musicPath + ".mix");
            using var wav = new WavFileOutput(musicPath, song.TotalFrames, 2, SampleRate);
            Synthesizer.Render(song, store, wav, Synth);
        }
        var guns = GunSounds.Render(recipe, SampleRate);
        var cover = PngEncoder.Encode(CoverArt.Size, CoverArt.Size, CoverArt.Render(recipe));
        report.Report(1);
        return new RenderedSong
        {
            Recipe = recipe,
            Stereo = audio,
            FrameCount = song.TotalFrames,
            SampleRate = SampleRate,
            Bpm = recipe.Bpm,
            SlotSamples = song.Timing.SlotSamples,
            Events = events,
            Sections = song.Sections,
            GunClips = guns,
            GunClipPitches = GunSounds.Pitches(recipe.Key),
            CoverPng = cover,
        };
    }

    /// <summary>
    /// A bright hat on every tap's beat: kicks and soft lead notes alone can be hard to hear as the beat's onset
    /// under a busy mix, and a tap should always land on something the player hears.
    /// </summary>
    internal static Arrangement WithTapAccents(Arrangement song, IReadOnlyList<ChartEvent> events)
    {
        var notes = new List<Note>(song.Notes);
        for (var k = 0; k < events.Count && k < song.MusicSlots; k++)
        {
            if (!events[k].IsTap) continue;
            notes.Add(new Note(Track.ClosedHat, k * Note.TicksPerSlot, 1, 0, TapAccentVelocity));
            // Under a loud bar (a build's riser, a crash ringing) the hat alone is masked; a light snare is not.
            if (!song.Notes.Any(n => n.Track == Track.Snare && n.Tick == k * Note.TicksPerSlot))
                notes.Add(new Note(Track.Snare, k * Note.TicksPerSlot, 1, 0, TapAccentSnare));
        }
        return new Arrangement
        {
            Recipe = song.Recipe,
            Style = song.Style,
            Timing = song.Timing,
            Sections = song.Sections,
            Notes = notes.OrderBy(n => n.Tick).ThenBy(n => n.Track).ToList(),
            MusicSlots = song.MusicSlots,
            TotalSlots = song.TotalSlots,
            LeadCenter = song.LeadCenter,
        };
    }

    private const float TapAccentVelocity = 1f;
    private const float TapAccentSnare = 0.45f;

    private sealed class MonotonicProgress(IProgress<double>? target)
    {
        private readonly Lock _lock = new();
        private double _last = -1;

        public void Report(double value)
        {
            if (target is null) return;
            lock (_lock)
            {
                if (value <= _last) return;
                _last = value;
                target.Report(value);
            }
        }
    }
}
