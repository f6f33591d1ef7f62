/*
 * Guards the renderer's repeatability: the same recipe must give the same bytes, and the bytes of
 * a given renderer version must not change unnoticed. Digest folds a rendered song into one
 * SHA-256, which is compared between two renders, with a pinned value and across seeds. The
 * built-in songs have pinned digests of their music alone. The last test checks the random
 * generator itself.
 */
using System.Security.Cryptography;

namespace Composer.Tests;

public class DeterminismTests
{
    /// <summary>
    /// The order of the parts and the packing of the events belong to the pinned value, so changing
    /// either changes the digest even when the song is the same.
    /// </summary>
    private static string Digest(RenderedSong song)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(WavWriter.Encode(song.Stereo, 2, song.SampleRate));
        // The start fills the upper 32 bits; the lower 32 hold the end, with the payload XORed
        // into their top byte. An end of 44100 with payload 60 gives 3C00AC44 in hexadecimal, and
        // a null payload flips the whole top byte.
        foreach (var e in song.Events) sha.AppendData(BitConverter.GetBytes((long)e.StartSample << 32 | (uint)e.EndSample ^ (uint)(e.Payload ?? -1) << 24));
        foreach (var clip in song.GunClips) sha.AppendData(WavWriter.Encode(clip, 1, song.SampleRate));
        sha.AppendData(CoverArt.Render(song.Recipe));
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    [Fact]
    public void Rendering_twice_gives_the_same_bytes()
    {
        var first = SongRenderer.Render(RecipeTests.Short);
        var second = SongRenderer.Render(RecipeTests.Short);

        Assert.Equal(first.Stereo, second.Stereo);
        Assert.Equal(first.Events, second.Events);
        Assert.Equal(first.CoverPng, second.CoverPng);
        // Adds the gun clips, which the comparisons above do not cover.
        Assert.Equal(Digest(first), Digest(second));
    }

    [Fact]
    public void The_output_is_pinned_to_the_renderer_version()
    {
        // Built only from IEEE arithmetic and our own random generator, so this holds on every machine.
        // If it fails, the output changed: bump SongRenderer.Version and put the new digest here.
        const string expected = "b298fc531accd954e53622344f7bcdb2480dd81846341595a77625ffdf000aee";
        var song = SongRenderer.Render(RecipeTests.Short);

        // Checked first, so that a version bump without a new digest fails on the version and not
        // on the hash.
        Assert.Equal(2, SongRenderer.Version);
        var actual = Digest(song);
        Assert.True(expected == actual, $"render digest is {actual}");
    }

    /// <summary>SHA-256 of each built-in song's music file, in menu order (ids 101 to 106).</summary>
    private static readonly string[] BuiltInMusicDigests =
    [
        "88ed5b715b6c500076516a216860f137293f86a9b9d3b46463fd6ddf3e3cabec",
        "1baf831af92388fe1f0a136784e581f7f2a05b62a0f74fee52c57673c49cb710",
        "6ae4aff43290fcd113101ec07af3dfd2438ae2d05b381797b1256bc9e84aa818",
        "0ee8b60c5f429f5111d9e0b65e9242cdaa1562b5001f588b38b99d9dfedf09fd",
        "4363be2cfcab5872959018a1d52a88684db2b66f410862c6f354c95418dd1fc3",
        "139b4bc2940532570bb8d5f9a576e54cc0df5bff583cd5344ef8ff47fc718262",
    ];

    [Theory]
    [MemberData(nameof(RenderedSongs.Indices), MemberType = typeof(RenderedSongs))]
    public void Built_in_music_is_pinned_to_the_renderer_version(int index)
    {
        // A deliberate change to a song's sound is a new renderer version: bump it and put the new digests here.
        Assert.Equal(2, SongRenderer.Version);
        var song = RenderedSongs.Get(index);
        // Takes in the encoded WAV alone; a change to a built-in song's chart or cover does not
        // show here.
        var digest = Convert.ToHexStringLower(SHA256.HashData(WavWriter.Encode(song.Stereo, 2, song.SampleRate)));

        // Matched by position: reordering the songs breaks the pairing, and a seventh song needs a
        // seventh digest or the index runs past the end.
        Assert.Equal(BuiltInMusicDigests[index], digest);
    }

    [Fact]
    public void A_different_seed_gives_a_different_song()
    {
        var a = SongRenderer.Render(RecipeTests.Short);
        var b = SongRenderer.Render(RecipeTests.Short with { Seed = 7 });

        Assert.NotEqual(Digest(a), Digest(b));
        // The chart itself must differ, not just the sound.
        Assert.NotEqual(a.Events.Select(e => e.Payload), b.Events.Select(e => e.Payload));
    }

    [Fact]
    public void The_random_generator_is_uniform_and_reproducible()
    {
        var a = new Pcg32(123);
        var b = new Pcg32(123);
        var counts = new int[10];
        for (var i = 0; i < 100_000; i++)
        {
            var x = a.Next(10);
            Assert.Equal(x, b.Next(10));
            counts[x]++;
        }
        // 100,000 draws over ten values should give about 10,000 each; 5% either way is allowed. A
        // value outside 0 to 9 would already have failed as an index.
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
        // Even neighbouring seeds must differ from the first number on.
        Assert.NotEqual(new Pcg32(123).NextUInt(), new Pcg32(124).NextUInt());
    }
}
