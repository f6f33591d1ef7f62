/*
 * Collects a mix block by block in the caller's array, reads it back after Rewind and takes the
 * finished output into the same memory, with a separate position for each of the three passes.
 */
namespace Composer;

/// <summary>Keeps the mix in the song's own output array and masters it in place.</summary>
internal sealed class ArrayMixStore(float[] samples) : MixStore, IMixOutput
{
    private int _written;
    private int _read;
    /// <summary>
    /// Must not overtake _read, or output would overwrite mix samples that have not been read yet.
    /// </summary>
    private int _output;

    public override void Write(ReadOnlySpan<float> block)
    {
        block.CopyTo(samples.AsSpan(_written));
        _written += block.Length;
    }

    public override void Rewind() => _read = 0;

    /// <summary>
    /// Fills the whole buffer; asking beyond the end of the array throws instead of returning a
    /// smaller count.
    /// </summary>
    public override int Read(Span<float> buffer)
    {
        samples.AsSpan(_read, buffer.Length).CopyTo(buffer);
        _read += buffer.Length;
        return buffer.Length;
    }

    void IMixOutput.Write(ReadOnlySpan<float> block)
    {
        block.CopyTo(samples.AsSpan(_output));
        _output += block.Length;
    }
}
