#!/usr/bin/env python3
"""Rewrites the pages of a one-link Ogg Vorbis file the way other muxers lay them out.

usage: repage_ogg.py IN.ogg OUT.ogg KIND [N]
  pages      N audio packets end on each page (default 4)
  split255   audio packet N is padded with zero bytes to 255 (a decoder ignores bytes after the audio data),
             and its page ends right after its one 255-byte segment, so the packet's 0 lacing value that ends it
             is alone on the next page
  start      every audio granule moved by N (negative: the stream says it starts with N frames to drop)
  eos        the end-of-stream granule moved by N (negative: trims more than the last packet holds)
  zero       an empty packet after audio packet N
  mux        (N is a second file) the pages of both files interleaved, first pages first, as a file holding
             two tracks; the first file's pages are copied as they are
Every kind puts 4 audio packets on a page otherwise. Granules are worked out from the packets' block sizes.
"""
import struct, sys


def crc32(data):
    crc = 0
    for b in data:
        crc ^= b << 24
        for _ in range(8):
            crc = ((crc << 1) ^ 0x04C11DB7) if crc & 0x80000000 else crc << 1
            crc &= 0xFFFFFFFF
    return crc


def read_packets(data):
    packets, cur, p, serial = [], b'', 0, None
    while p < len(data):
        assert data[p:p + 4] == b'OggS', f'no page at {p}'
        granule = struct.unpack_from('<q', data, p + 6)[0]
        serial = struct.unpack_from('<I', data, p + 14)[0]
        lacing = data[p + 27:p + 27 + data[p + 26]]
        body, off = p + 27 + len(lacing), 0
        for length in lacing:
            cur += data[body + off:body + off + length]
            off += length
            if length < 255:
                packets.append(cur)
                cur = b''
        last_granule = granule
        p = body + off
    return packets, serial, last_granule


def block_flags(setup):
    bits = [(byte >> i) & 1 for byte in setup for i in range(8)]
    end = max(i for i, v in enumerate(bits) if v)
    found = None
    for count in range(1, 65):
        first = end - 41 * count
        if any(bits[first + 1:first + 33]):
            break
        if sum(bits[first - 6 + i] << i for i in range(6)) + 1 == count:
            found = [bits[first + 41 * m] for m in range(count)]
    return found


def granules(packets):
    ident = packets[0]
    small, large = 1 << (ident[28] & 15), 1 << (ident[28] >> 4)
    flags = block_flags(packets[2])
    mode_bits = (len(flags) - 1).bit_length()
    out, total, previous = [], 0, None
    for data in packets[3:]:
        block = large if flags[(data[0] >> 1) & ((1 << mode_bits) - 1)] else small
        total += 0 if previous is None else previous // 4 + block // 4
        previous = block
        out.append(total)
    return out


def write(serial, headers, audio, per_page, break_after=None):
    """audio: (bytes, granule) pairs. A page ends after per_page packets, or after the first segment of packet
    break_after."""
    out, seq = bytearray(), 0

    def page(flags, granule, lacing, body):
        nonlocal seq
        head = b'OggS' + bytes([0, flags]) + struct.pack('<qII', granule, serial, seq) + b'\0' * 4 + bytes([len(lacing)]) + bytes(lacing)
        out.extend(head[:22] + struct.pack('<I', crc32(head + body)) + head[26:] + body)
        seq += 1

    def lace(n):
        return [255] * (n // 255) + [n % 255]

    page(2, 0, lace(len(headers[0])), headers[0])
    page(0, 0, lace(len(headers[1])) + lace(len(headers[2])), headers[1] + headers[2])
    lacing, body, granule, ended, continued = [], b'', -1, 0, False
    for i, (data, g) in enumerate(audio):
        last = i == len(audio) - 1
        segments, off = lace(len(data)), 0
        for k, length in enumerate(segments):
            lacing.append(length)
            body += data[off:off + length]
            off += length
            if i == break_after and k == 0:
                page(1 if continued else 0, granule, lacing, body)
                lacing, body, granule, ended, continued = [], b'', -1, 0, True
        granule, ended = g, ended + 1
        if last or ended == per_page:
            page((1 if continued else 0) | (4 if last else 0), granule, lacing, body)
            lacing, body, granule, ended, continued = [], b'', -1, 0, False
    return bytes(out)


def pages(data):
    out, p = [], 0
    while p < len(data):
        n = data[p + 26]
        end = p + 27 + n + sum(data[p + 27:p + 27 + n])
        out.append(data[p:end])
        p = end
    return out


def mux(first, second):
    a, b = pages(first), pages(second)
    assert a[0][14:18] != b[0][14:18], 'the two files need different serial numbers'
    out = [a[0], b[0]]
    for i in range(1, max(len(a), len(b))):
        out += [x[i] for x in (a, b) if i < len(x)]
    return b''.join(out)


def main():
    src, dst, kind = sys.argv[1:4]
    if kind == 'mux':
        open(dst, 'wb').write(mux(open(src, 'rb').read(), open(sys.argv[4], 'rb').read()))
        return
    n = int(sys.argv[4]) if len(sys.argv) > 4 else 0
    packets, serial, final = read_packets(open(src, 'rb').read())
    headers, audio = packets[:3], [[d, g] for d, g in zip(packets[3:], granules(packets))]
    audio[-1][1] = final
    per_page, break_after = 4, None
    if kind == 'pages':
        per_page = n or 4
    elif kind == 'split255':
        assert len(audio[n][0]) <= 255
        audio[n][0] = audio[n][0].ljust(255, b'\0')
        break_after = n
    elif kind == 'start':
        for a in audio:
            a[1] += n
    elif kind == 'eos':
        audio[-1][1] += n
    elif kind == 'zero':
        audio.insert(n + 1, [b'', audio[n][1]])
    else:
        sys.exit(f'unknown kind {kind}')
    open(dst, 'wb').write(write(serial, headers, [tuple(a) for a in audio], per_page, break_after))


if __name__ == '__main__':
    main()
