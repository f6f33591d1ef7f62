using Engine.Audio;

namespace Engine.Music;

/// <summary>
/// A song's timeline: its audio clip, the tempo over time and tracks of events, all in samples of the clip.
/// Built by <see cref="BeatMapFile"/> from a file or in code by importers and the song renderer.
/// </summary>
public sealed class BeatMap
{
    private readonly TempoSection[] _tempos;

    public BeatMap(AudioClip audio, int sampleRate, IEnumerable<TempoSection> tempos, IEnumerable<BeatTrack> tracks, string? audioPath = null)
    {
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (audio.SampleRate != sampleRate)
            throw new ArgumentException($"audio \"{audio.Name}\" runs at {audio.SampleRate} Hz but the map counts {sampleRate} samples per second", nameof(audio));
        _tempos = tempos.ToArray();
        if (_tempos.Length == 0) throw new ArgumentException("a beat map needs at least one tempo", nameof(tempos));
        for (var i = 0; i < _tempos.Length; i++)
        {
            if (!(_tempos[i].Bpm > 0) || double.IsInfinity(_tempos[i].Bpm)) throw new ArgumentException($"tempo {i} is {_tempos[i].Bpm} bpm; it must be positive", nameof(tempos));
            if (i > 0 && _tempos[i].StartSample <= _tempos[i - 1].StartSample) throw new ArgumentException($"tempo {i} does not start after tempo {i - 1}", nameof(tempos));
        }
        var trackList = tracks.ToArray();
        var ids = new HashSet<string>();
        foreach (var t in trackList)
            if (!ids.Add(t.EventId)) throw new ArgumentException($"two tracks have the event ID \"{t.EventId}\"", nameof(tracks));

        Audio = audio;
        SampleRate = sampleRate;
        Tempos = Array.AsReadOnly(_tempos);
        Tracks = Array.AsReadOnly(trackList);
        AudioPath = audioPath;
    }

    public AudioClip Audio { get; }
    /// <summary>Samples per second of the timeline (the clip's own rate).</summary>
    public int SampleRate { get; }
    public IReadOnlyList<TempoSection> Tempos { get; }
    public IReadOnlyList<BeatTrack> Tracks { get; }
    /// <summary>Full path of the audio file the map was loaded with, or null for a map built in memory.</summary>
    public string? AudioPath { get; }

    /// <summary>
    /// The song's named sections in start order, where its chart or its composer names them; empty when none is
    /// known. They describe the song for the player (a practice's choice of loop) and take no part in playing it.
    /// </summary>
    public IReadOnlyList<BeatSection> Sections
    {
        get => _sections;
        init
        {
            for (var i = 1; i < value.Count; i++)
                if (value[i].StartSample <= value[i - 1].StartSample) throw new ArgumentException($"section {i} (\"{value[i].Name}\") does not start after section {i - 1}", nameof(Sections));
            _sections = value.ToArray();
        }
    }

    private readonly BeatSection[] _sections = [];

    /// <summary>End of the range the clock processed in its latest update; the load position until it runs.</summary>
    public int LastProcessedSample { get; internal set; }

    public BeatTrack? TrackFor(string eventId)
    {
        foreach (var t in Tracks) if (t.EventId == eventId) return t;
        return null;
    }

    /// <summary>Beats per minute at a sample; before the first tempo section, the first tempo.</summary>
    public double TempoAt(int sample)
    {
        var bpm = _tempos[0].Bpm;
        foreach (var t in _tempos)
        {
            if (t.StartSample > sample) break;
            bpm = t.Bpm;
        }
        return bpm;
    }

    /// <summary>
    /// A delay in seconds as samples of this map's clip, with the clip's own ratio: delay ÷ length in seconds ×
    /// length in samples, in single precision, rounded to the nearest sample.
    /// </summary>
    public int DelayToSamples(float delaySeconds)
    {
        if (Audio.SampleCount == 0) return 0;
        return (int)MathF.Round(delaySeconds / Audio.LengthSeconds * Audio.SampleCount);
    }

    public override string ToString() => $"beat map of {Audio.Name} ({Tracks.Count} tracks)";
}
