using System.Security.Cryptography;

namespace Composer.Tests;

public class DeterminismTests
{
    private static string Digest(RenderedSong song)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(WavWriter.Encode(song.Stereo, 2, song.SampleRate));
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
        Assert.Equal(Digest(first), Digest(second));
    }

    [Fact]
    public void The_output_is_pinned_to_the_renderer_version()
    {
        // Built only from IEEE arithmetic and our own random generator, so this holds on every machine.
        // If it fails, the output changed: bump SongRenderer.Version and put the new digest here.
        const string expected = "c72cfcf36a8951c9f6a602251aa8bf96455d7626219fe2f27be72c7444eb96e9";
        var song = SongRenderer.Render(RecipeTests.Short);

        Assert.Equal(1, SongRenderer.Version);
        var actual = Digest(song);
        Assert.True(expected == actual, $"render digest is {actual}");
    }

    [Fact]
    public void A_different_seed_gives_a_different_song()
    {
        var a = SongRenderer.Render(RecipeTests.Short);
        var b = SongRenderer.Render(RecipeTests.Short with { Seed = 7 });

        Assert.NotEqual(Digest(a), Digest(b));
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
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
        Assert.NotEqual(new Pcg32(123).NextUInt(), new Pcg32(124).NextUInt());
    }
}
