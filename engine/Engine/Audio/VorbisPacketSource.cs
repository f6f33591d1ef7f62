using NVorbis.Contracts;

namespace Engine.Audio;

/// <summary>
/// Hands NVorbis packets we split ourselves, without granule positions: we decide the length, so the library's
/// own end and start trimming (and its page reader) stay out of it.
/// </summary>
internal sealed class VorbisPacketSource(int serial, IReadOnlyList<byte[]> packets) : IPacketProvider
{
    private int _next;

    public bool CanSeek => false;
    public int StreamSerial => serial;

    public IPacket? GetNextPacket() => _next < packets.Count ? Make(_next++) : null;
    public IPacket? PeekNextPacket() => _next < packets.Count ? Make(_next) : null;
    public long GetGranuleCount() => throw new NotSupportedException("the length is worked out by the caller");
    public long SeekTo(long granulePos, int preRoll, GetPacketGranuleCount getPacketGranuleCount) =>
        throw new NotSupportedException("decoded front to back");

    private BitPacket Make(int index) => new(packets[index], index == packets.Count - 1);

    /// <summary>Bits are read least significant first, as Vorbis packs them; reading past the end gives zeros.</summary>
    private sealed class BitPacket(byte[] data, bool last) : IPacket
    {
        private int _bit;

        public bool IsResync => false;
        public bool IsShort { get; private set; }
        public long? GranulePosition => null;
        public bool IsEndOfStream => last;
        public int BitsRead => _bit;
        public int BitsRemaining => Math.Max(0, data.Length * 8 - _bit);
        public int ContainerOverheadBits => 0;

        public ulong TryPeekBits(int count, out int bitsRead)
        {
            bitsRead = Math.Min(count, BitsRemaining);
            ulong value = 0;
            for (var i = 0; i < bitsRead;)
            {
                var at = _bit + i;
                var take = Math.Min(8 - (at & 7), bitsRead - i);
                var bits = (ulong)((data[at >> 3] >> (at & 7)) & ((1 << take) - 1));
                value |= bits << i;
                i += take;
            }
            return value;
        }

        public void SkipBits(int count)
        {
            if (_bit + count > data.Length * 8) IsShort = true;
            _bit = Math.Min(_bit + count, data.Length * 8);
        }

        public ulong ReadBits(int count)
        {
            if (count == 0) return 0;
            var value = TryPeekBits(count, out _);
            SkipBits(count);
            return value;
        }

        public void Done() { }
        public void Reset() { _bit = 0; IsShort = false; }
    }
}
