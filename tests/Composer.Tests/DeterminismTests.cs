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

    /// <summary>SHA-256 of each built-in song's music file, in menu order (ids 101 to 106).</summary>
    private static readonly string[] BuiltInMusicDigests =
    [
        "791d7e4c08dcde5475ff0f1b884edf59dab63c071116c39338c8dca54f0c5bc2",
        "c5ccc8f1d9efd63851d0f3afc5f8e54006995beef39f8cad06687271d858e71b",
        "3c53bef653d57a890daabb6cc9d2e548da843e4a8b4d15bd3cb2d60c11ed8a33",
        "bb657bd61f862a3dd412c3a34c0770f51ecb42900a981e4b3c7ca1593361946f",
        "dea0c791b8ecc823bf7789d6326ab4bf77f4994b5c27ce547f544711b951e04d",
        "d006416a58690e7ddce4611939ab64b0fbdcee0f10261299fecdb8abd85398b0",
    ];

    [Theory]
    [MemberData(nameof(RenderedSongs.Indices), MemberType = typeof(RenderedSongs))]
    public void Built_in_music_is_pinned_to_the_renderer_version(int index)
    {
        // A deliberate change to a song's sound is a new renderer version: bump it and put the new digests here.
        Assert.Equal(1, SongRenderer.Version);
        var song = RenderedSongs.Get(index);
        var digest = Convert.ToHexStringLower(SHA256.HashData(WavWriter.Encode(song.Stereo, 2, song.SampleRate)));

        Assert.Equal(BuiltInMusicDigests[index], digest);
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
