namespace Composer;

/// <summary>A rendered song: audio, chart, gun sounds and cover.</summary>
public sealed class RenderedSong
{
    public required SongRecipe Recipe { get; init; }

    private readonly int? _frameCount;

    /// <summary>Interleaved stereo float PCM in [-1, 1]; empty when the music was streamed straight to a file (as the song cache does).</summary>
    public required float[] Stereo { get; init; }

    public required int SampleRate { get; init; }

    public required double Bpm { get; init; }

    /// <summary>
    /// Length of one beat slot in samples (one beat, a quarter note). Slot k starts at
    /// round(k × SlotSamples), halves away from zero.
    /// </summary>
    public required double SlotSamples { get; init; }

    /// <summary>One event per beat slot, slot 0 at sample 0, covering the whole audio.</summary>
    public required IReadOnlyList<ChartEvent> Events { get; init; }

    public required IReadOnlyList<SongSection> Sections { get; init; }

    /// <summary>Five mono clips at <see cref="SampleRate"/>: index i serves payloads 60 + i and 71 − i.</summary>
    public required float[][] GunClips { get; init; }

    /// <summary>MIDI pitch each gun clip is tuned to (the key's pentatonic, ascending).</summary>
    public required IReadOnlyList<int> GunClipPitches { get; init; }

    /// <summary>256×256 RGBA cover as a PNG file.</summary>
    public required byte[] CoverPng { get; init; }

    /// <summary>Length of the audio in sample frames.</summary>
    public int FrameCount
    {
        get => _frameCount ?? Stereo.Length / 2;
        internal init => _frameCount = value;
    }

    public double LengthSeconds => (double)FrameCount / SampleRate;
}
