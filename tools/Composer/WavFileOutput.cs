/*
 * Writes the header in the constructor from the promised frame count, then converts and appends
 * samples with each Write; nothing goes back to correct the sizes, so the caller must supply
 * exactly frames * channels samples before Dispose.
 */
namespace Composer;

/// <summary>Streams a song's samples into a 16-bit WAV file whose length is known before the first sample.</summary>
internal sealed class WavFileOutput : IMixOutput, IDisposable
{
    private readonly FileStream _file;
    private readonly byte[] _bytes = new byte[1 << 15];

    public WavFileOutput(string path, int frames, int channels, int sampleRate)
    {
        _file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        Span<byte> header = stackalloc byte[WavWriter.HeaderBytes];
        WavWriter.WriteHeader(header, frames, channels, sampleRate);
        _file.Write(header);
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        // A sample takes two bytes, so the 32768-byte buffer holds 16384 samples a pass.
        var chunk = _bytes.Length / 2;
        for (var i = 0; i < samples.Length; i += chunk)
        {
            var part = samples.Slice(i, Math.Min(chunk, samples.Length - i));
            WavWriter.WriteSamples(part, _bytes);
            _file.Write(_bytes, 0, 2 * part.Length);
        }
    }

    public void Dispose() => _file.Dispose();
}
