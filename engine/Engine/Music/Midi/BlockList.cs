using System.Runtime.CompilerServices;

namespace Engine.Music.Midi;

/// <summary>
/// A fixed-length list kept in blocks of at most 64 KB (1,024 notes, 2,048 events). One array for a large file's notes or
/// events would sit on the large object heap, which only a full collection frees: reading a folder of songs made a
/// gen-2 collection every few files.
/// </summary>
internal sealed class BlockList<T> : IReadOnlyList<T>
{
    // Whole powers of two, so an index splits with a shift and a mask.
    private static readonly int Shift = 16 - (int)Math.Ceiling(Math.Log2(Math.Max(1, Unsafe.SizeOf<T>())));
    private static readonly int Mask = (1 << Shift) - 1;

    private readonly T[][] _blocks;

    public BlockList(int count)
    {
        Count = count;
        _blocks = new T[(count + Mask) >> Shift][];
        for (var b = 0; b < _blocks.Length; b++) _blocks[b] = new T[Math.Min(1 << Shift, count - (b << Shift))];
    }

    public int Count { get; }

    internal IReadOnlyList<T[]> Blocks => _blocks;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the list holds {Count} items");
            return _blocks[index >> Shift][index & Mask];
        }
    }

    internal void Set(int index, in T item) => _blocks[index >> Shift][index & Mask] = item;

    public IEnumerator<T> GetEnumerator()
    {
        foreach (var block in _blocks)
            for (var i = 0; i < block.Length; i++) yield return block[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
