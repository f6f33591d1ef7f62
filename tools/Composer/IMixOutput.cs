namespace Composer;

/// <summary>Receives a song's finished interleaved samples in order, block by block.</summary>
internal interface IMixOutput
{
    void Write(ReadOnlySpan<float> samples);
}
