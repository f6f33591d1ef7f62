/*
 * Checks SampleRing as a bounded first-in, first-out queue of stereo sound. Arrays are sized in
 * floats, while the capacity, the return values and QueuedFrames count frames of two floats.
 */
using Engine.Raylib;

namespace Engine.Raylib.Tests;

public class SampleRingTests
{
    [Fact]
    public void Frames_come_out_in_order_across_the_wrap_and_a_short_read_is_padded_with_silence()
    {
        var ring = new SampleRing(8);
        var next = 0f;
        var expected = 0f;
        // Each round moves six frames through a ring of eight, so the second round already crosses
        // the end. The short read empties the ring for the next.
        for (var round = 0; round < 5; round++)
        {
            var input = Enumerable.Range(0, 12).Select(_ => next++).ToArray(); // 6 frames
            Assert.Equal(6, ring.Write(input));
            var output = new float[10]; // 5 frames
            Assert.Equal(5, ring.Read(output));
            foreach (var v in output) Assert.Equal(expected++, v);
            var rest = new float[6]; // 3 frames wanted, 1 queued
            Assert.Equal(1, ring.Read(rest));
            Assert.Equal([expected, expected + 1, 0, 0, 0, 0], rest);
            expected += 2;
        }
    }

    [Fact]
    public void A_write_into_a_full_ring_takes_only_what_fits()
    {
        var ring = new SampleRing(4);
        Assert.Equal(4, ring.Write(new float[10]));
        Assert.Equal(0, ring.Write(new float[2]));
        Assert.Equal(4, ring.QueuedFrames);
    }
}
