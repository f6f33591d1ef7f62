namespace Composer;

/// <summary>
/// Holds a song's unmastered mix while mastering reads it back (twice: once for the peak, once to write). Written
/// once in order, then read from the start after each <see cref="Rewind"/>.
/// </summary>
internal abstract class MixStore : IDisposable
{
    public abstract void Write(ReadOnlySpan<float> samples);

    public abstract void Rewind();

    /// <summary>Fills <paramref name="buffer"/> (it is never asked for more than was written); returns its length.</summary>
    public abstract int Read(Span<float> buffer);

    public virtual void Dispose()
    {
    }
}
