/*
 * Gathers decoded samples in one growing array: decoders append chunks, then copy out the whole
 * frames.
 */
namespace Engine.Audio;

/// <summary>Growing float buffer for decoders, capped so a hostile file cannot make us allocate without bound.</summary>
internal sealed class SampleBuffer
{
    private readonly string _name;
    private float[] _data = new float[16384];

    public SampleBuffer(string name) => _name = name;

    public int Count { get; private set; }

    public void Append(ReadOnlySpan<float> samples)
    {
        // Summed as long, so a total past the int range reaches the cap check instead of wrapping
        // negative.
        var needed = (long)Count + samples.Length;
        if (needed > AudioDecoder.MaxDecodedSamples) throw new AudioFormatException(_name, $"decodes to more than {AudioDecoder.MaxDecodedSamples} samples");
        // Grows to double or to what is needed, whichever is larger, within the cap: needing 16385
        // gives 32768, needing 40000 gives 40000.
        if (needed > _data.Length) Array.Resize(ref _data, (int)Math.Min(Math.Max(needed, (long)_data.Length * 2), AudioDecoder.MaxDecodedSamples));
        samples.CopyTo(_data.AsSpan(Count));
        Count = (int)needed;
    }

    /// <summary>
    /// A view of the current array; an Append that resizes leaves an earlier span on the old one.
    /// </summary>
    public Span<float> Written => _data.AsSpan(0, Count);

    /// <summary>Whole frames only.</summary>
    public float[] ToArray(int channels) => _data.AsSpan(0, Count - Count % channels).ToArray();
}
