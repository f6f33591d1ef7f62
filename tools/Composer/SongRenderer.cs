namespace Composer;

/// <summary>Composes and renders a recipe: audio, chart, gun clips and cover, the same bytes every time.</summary>
public static class SongRenderer
{
    /// <summary>Bumped whenever the output for a recipe changes, so cached renders are redone.</summary>
    public const int Version = 1;

    public const int SampleRate = 44100;

    /// <summary>Renders a song. Progress goes from 0 to 1, never backwards; it may be reported from worker threads.</summary>
    /// <exception cref="ArgumentException">The recipe has a field that cannot be rendered; the message names it.</exception>
    public static RenderedSong Render(SongRecipe recipe, IProgress<double>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        recipe.Validate();
        var report = new MonotonicProgress(progress);
        report.Report(0);
        var song = SongComposer.Compose(recipe, SampleRate);
        var events = Charter.Build(song);
        report.Report(0.03);
        var audio = Synthesizer.Render(song, p => report.Report(0.03 + 0.92 * p));
        var guns = GunSounds.Render(recipe, SampleRate);
        var cover = PngEncoder.Encode(CoverArt.Size, CoverArt.Size, CoverArt.Render(recipe));
        report.Report(1);
        return new RenderedSong
        {
            Recipe = recipe,
            Stereo = audio,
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
