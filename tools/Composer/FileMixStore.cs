using System.Runtime.InteropServices;

namespace Composer;

/// <summary>Keeps the mix in a temporary file of raw floats, deleted when disposed: memory stays flat for any length.</summary>
internal sealed class FileMixStore(string path) : MixStore
{
    private readonly FileStream _file = new(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16,
        FileOptions.DeleteOnClose | FileOptions.SequentialScan);

    public override void Write(ReadOnlySpan<float> samples) => _file.Write(MemoryMarshal.AsBytes(samples));

    public override void Rewind()
    {
        _file.Flush();
        _file.Position = 0;
    }

    public override int Read(Span<float> buffer)
    {
        _file.ReadExactly(MemoryMarshal.AsBytes(buffer));
        return buffer.Length;
    }

    public override void Dispose() => _file.Dispose();
}
