namespace Engine.Music.Midi;

/// <summary>
/// A file's notes in blocks of 2,048 (80 KB each). One array of a large file's notes would sit on the large object
/// heap, which only a full collection frees: reading a folder of songs made a gen-2 collection every few files.
/// </summary>
internal sealed class MidiNoteList : IReadOnlyList<MidiNote>
{
    private const int Shift = 11;
    private const int BlockSize = 1 << Shift;
    private const int Mask = BlockSize - 1;

    private readonly MidiNote[][] _blocks;

    public MidiNoteList(int count)
    {
        Count = count;
        _blocks = new MidiNote[(count + Mask) >> Shift][];
        for (var b = 0; b < _blocks.Length; b++) _blocks[b] = new MidiNote[Math.Min(BlockSize, count - (b << Shift))];
    }

    public int Count { get; }

    internal IReadOnlyList<MidiNote[]> Blocks => _blocks;

    public MidiNote this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the list holds {Count} notes");
            return _blocks[index >> Shift][index & Mask];
        }
    }

    internal void Set(int index, in MidiNote note) => _blocks[index >> Shift][index & Mask] = note;

    public IEnumerator<MidiNote> GetEnumerator()
    {
        foreach (var block in _blocks)
            for (var i = 0; i < block.Length; i++) yield return block[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
