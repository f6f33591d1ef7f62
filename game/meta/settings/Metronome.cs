using Engine.Audio;
using Engine.Music;

namespace Game.Meta.Preferences;

/// <summary>The showcase's music, synthesised: a click track with an accent on each bar and a soft bass on the downbeat.</summary>
public static class Metronome
{
    public const string BeatEventId = "Beat";
    public const int SampleRate = Mixer.SampleRate;

    public static int SamplesPerBeat(double bpm) => (int)Math.Round(SampleRate * 60.0 / bpm);

    /// <summary>A stereo clip of <paramref name="beats"/> beats; beat k starts at sample k × <see cref="SamplesPerBeat"/>.</summary>
    public static AudioClip Render(double bpm, int beats, int beatsPerBar)
    {
        var spb = SamplesPerBeat(bpm);
        var frames = spb * beats;
        var samples = new float[frames * 2];
        for (var k = 0; k < beats; k++)
        {
            var accent = k % beatsPerBar == 0;
            AddTone(samples, k * spb, accent ? 1760 : 1320, 0.035, accent ? 0.5f : 0.32f);
            if (accent) AddTone(samples, k * spb, 110, 0.4, 0.25f);
        }
        return new AudioClip("metronome", samples, 2, SampleRate);
    }

    /// <summary>The one-shot laid on every beat: a short bright blip.</summary>
    public static AudioClip Click()
    {
        var samples = new float[(int)(SampleRate * 0.03) * 2];
        AddTone(samples, 0, 2637, 0.03, 0.3f);
        return new AudioClip("click", samples, 2, SampleRate);
    }

    public static BeatMap Map(AudioClip clip, double bpm, int beatsPerBar)
    {
        var spb = SamplesPerBeat(bpm);
        var events = Enumerable.Range(0, clip.SampleCount / spb).Select(k => new BeatEvent(k * spb, k % beatsPerBar));
        return new BeatMap(clip, SampleRate, [new TempoSection(0, bpm)], [new BeatTrack(BeatEventId, events)]);
    }

    /// <summary>Adds a sine with an exponential decay (and a 1 ms attack, so it does not click on its own).</summary>
    private static void AddTone(float[] stereo, int start, double hz, double seconds, float gain)
    {
        var n = Math.Min((int)(seconds * SampleRate), stereo.Length / 2 - start);
        var attack = SampleRate / 1000;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)SampleRate;
            var env = Math.Exp(-5 * t / seconds) * Math.Min(1, i / (double)attack);
            var v = (float)(Math.Sin(2 * Math.PI * hz * t) * env * gain);
            stereo[(start + i) * 2] += v;
            stereo[(start + i) * 2 + 1] += v;
        }
    }
}
