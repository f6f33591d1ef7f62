namespace Engine.Raylib;

/// <summary>
/// Interleaved stereo frames passed from the main thread (writer) to the audio thread (reader) without locks:
/// one writer, one reader, each index owned by one side and published with volatile writes.
/// </summary>
internal sealed class SampleRing
{
    private readonly float[] _data;
    private readonly int _capacityFrames;
    private long _written;
    private long _read;

    public SampleRing(int capacityFrames)
    {
        _capacityFrames = capacityFrames;
        _data = new float[capacityFrames * 2];
    }

    public int CapacityFrames => _capacityFrames;
    public int QueuedFrames => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));
    public int FreeFrames => _capacityFrames - QueuedFrames;

    /// <summary>Writer side: appends as many frames as fit; returns the frames written.</summary>
    public int Write(ReadOnlySpan<float> frames)
    {
        var count = Math.Min(frames.Length / 2, FreeFrames);
        var start = (int)(_written % _capacityFrames);
        var first = Math.Min(count, _capacityFrames - start);
        frames[..(first * 2)].CopyTo(_data.AsSpan(start * 2));
        frames.Slice(first * 2, (count - first) * 2).CopyTo(_data);
        Volatile.Write(ref _written, _written + count);
        return count;
    }

    /// <summary>Reader side: fills <paramref name="destination"/> with queued frames, the rest with silence; returns the frames taken.</summary>
    public int Read(Span<float> destination)
    {
        var wanted = destination.Length / 2;
        var count = Math.Min(wanted, (int)(Volatile.Read(ref _written) - _read));
        var start = (int)(_read % _capacityFrames);
        var first = Math.Min(count, _capacityFrames - start);
        _data.AsSpan(start * 2, first * 2).CopyTo(destination);
        _data.AsSpan(0, (count - first) * 2).CopyTo(destination[(first * 2)..]);
        destination[(count * 2)..].Clear();
        Volatile.Write(ref _read, _read + count);
        return count;
    }
}
