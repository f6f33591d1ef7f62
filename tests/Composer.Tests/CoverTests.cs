/*
 * Checks the song covers and the PNG encoder behind them. Covers are decoded again with PngReader,
 * a small decoder kept apart from the encoder, so an error in the encoder cannot cancel itself
 * out. The tests then compare the pixels with what CoverArt renders and measure how colourful they
 * are.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Composer.Tests;

public class CoverTests
{
    [Theory]
    [MemberData(nameof(RenderedSongs.Indices), MemberType = typeof(RenderedSongs))]
    public void Cover_is_a_colourful_256_square_png_of_the_rendered_pixels(int index)
    {
        var song = RenderedSongs.Get(index);
        var (width, height, rgba) = PngReader.Read(song.CoverPng);

        Assert.Equal(256, width);
        Assert.Equal(256, height);
        Assert.Equal(CoverArt.Render(song.Recipe), rgba);
        var colours = new HashSet<int>();
        // Four bytes make a pixel. Each must be opaque, and its red, green and blue are packed
        // into one integer so that the set counts distinct colours.
        for (var i = 0; i < rgba.Length; i += 4)
        {
            Assert.Equal(255, rgba[i + 3]);
            colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        }
        Assert.True(colours.Count > 200, $"{colours.Count} colours");
        // A pixel counts as saturated when its strongest and weakest channels differ by more than
        // 60: (200, 150, 130) differs by 70 and counts.
        var saturated = 0;
        for (var i = 0; i < rgba.Length; i += 4)
            if (Math.Max(rgba[i], Math.Max(rgba[i + 1], rgba[i + 2])) - Math.Min(rgba[i], Math.Min(rgba[i + 1], rgba[i + 2])) > 60) saturated++;
        // A 256 square cover has 65536 pixels, so more than 6553 must be saturated.
        Assert.True(saturated > rgba.Length / 4 / 10, "cover is nearly grey");
    }

    [Fact]
    public void Every_song_has_its_own_cover()
    {
        // Arrays compare by reference, so the bytes become text for Distinct to compare contents.
        var covers = Enumerable.Range(0, BuiltInSongs.All.Count).Select(i => Convert.ToBase64String(RenderedSongs.Get(i).CoverPng));
        Assert.Equal(BuiltInSongs.All.Count, covers.Distinct().Count());
    }

    [Fact]
    public void Encoder_round_trips_any_bytes_through_its_row_filter()
    {
        var rgba = new byte[5 * 3 * 4];
        // Gives 13, 110, 207, 48 and so on, wrapping at 256. The alpha bytes vary too, so the
        // encoder must keep them as they are.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 97 + 13);

        var (w, h, back) = PngReader.Read(PngEncoder.Encode(5, 3, rgba));

        Assert.Equal((5, 3), (w, h));
        Assert.Equal(rgba, back);
        // A 5 by 3 picture needs 60 bytes; a buffer of another length must be refused.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(5, 3, new byte[10]));
    }

    /// <summary>Independent reader: checks signature and every chunk CRC, inflates and unfilters all five filter types.</summary>
    private static class PngReader
    {
        public static (int Width, int Height, byte[] Rgba) Read(byte[] png)
        {
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
            int width = 0, height = 0;
            // Image data may be spread over several IDAT chunks that form one compressed stream,
            // so they are joined before inflating.
            using var idat = new MemoryStream();
            var pos = 8;
            var sawEnd = false;
            while (pos < png.Length)
            {
                var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
                var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
                var data = png.AsSpan(pos + 8, len);
                var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
                // The checksum covers the type and the data but not the length field.
                Assert.Equal(BitwiseCrc(png.AsSpan(pos + 4, len + 4)), crc);
                if (type == "IHDR")
                {
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    // Bit depth 8 and colour type 6, which is RGBA; the four-byte pixels below
                    // depend on both.
                    Assert.Equal(8, data[8]);
                    Assert.Equal(6, data[9]);
                }
                else if (type == "IDAT") idat.Write(data);
                else if (type == "IEND") sawEnd = true;
                // Length, type and checksum take four bytes each, besides the data.
                pos += 12 + len;
            }
            Assert.True(sawEnd);
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            using var raw = new MemoryStream();
            z.CopyTo(raw);
            var bytes = raw.ToArray();
            var stride = width * 4;
            // Each row starts with one filter byte, so a 256 pixel row takes 1025 bytes.
            Assert.Equal((stride + 1) * height, bytes.Length);
            var rgba = new byte[stride * height];
            for (var y = 0; y < height; y++)
            {
                var filter = bytes[y * (stride + 1)];
                for (var x = 0; x < stride; x++)
                {
                    var v = bytes[y * (stride + 1) + 1 + x];
                    // The left, upper and upper-left neighbours come from bytes already decoded,
                    // so rows and bytes must be handled in order. Neighbours outside the picture
                    // count as zero.
                    int a = x >= 4 ? rgba[y * stride + x - 4] : 0;
                    int b = y > 0 ? rgba[(y - 1) * stride + x] : 0;
                    int c = x >= 4 && y > 0 ? rgba[(y - 1) * stride + x - 4] : 0;
                    var p = a + b - c;
                    // The Paeth predictor: the neighbour closest to a + b - c, with ties going to
                    // left, then above. For 50, 60 and 52 the estimate is 58, so 60 is chosen.
                    var pr = Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c;
                    // The cast wraps modulo 256 as the format requires: 200 plus 100 gives 44. The
                    // average is taken in int, so its sum cannot overflow.
                    rgba[y * stride + x] = (byte)(v + filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pr, _ => throw new InvalidDataException($"filter {filter}") });
                }
            }
            return (width, height, rgba);
        }

        /// <summary>
        /// CRC-32 worked out bit by bit, lowest bit first, starting from all ones and inverted at
        /// the end.
        /// </summary>
        private static uint BitwiseCrc(ReadOnlySpan<byte> data)
        {
            var crc = 0xFFFFFFFFu;
            foreach (var d in data)
            {
                crc ^= d;
                for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
            return ~crc;
        }
    }
}
