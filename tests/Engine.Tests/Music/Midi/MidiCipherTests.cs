/*
 * Checks that MidiCipher returns the exact MIDI bytes it encrypted, and that a failed decryption
 * yields an error text and no content. The round trip goes through Encrypt, IsEnciphered and
 * TryDecrypt, then parses the plain bytes with MidiFile. The failure cases share one theory, which
 * damages a freshly encrypted copy or swaps the key. Parsing of keys from settings text is tested
 * apart from the cipher.
 */
using Engine.Music.Midi;

namespace Engine.Tests.Music.Midi;

public sealed class MidiCipherTests
{
    private static readonly byte[] Midi = Smf.File(0, 480, Smf.Track(Smf.On(0, 0, 60), Smf.Off(480, 0, 60), Smf.Eot(0)));
    private static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();

    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void Encrypted_content_deciphers_back_with_its_key(int keyLength)
    {
        var key = Key[..keyLength];
        var a = MidiCipher.Encrypt(Midi, key);
        var b = MidiCipher.Encrypt(Midi, key);

        Assert.True(MidiCipher.IsEnciphered(a));
        Assert.NotEqual(a, b); // fresh IV each time
        Assert.True(MidiCipher.TryDecrypt(a, key, out var plain, out var error), error);
        Assert.Equal(Midi, plain);
        // No tempo is set, so the default 120 bpm applies and 480 ticks last 0.5 s.
        Assert.Equal(0.5, MidiFile.Read(plain, "x").Notes[0].DurationSeconds, 12);
    }

    /// <summary>
    /// Each row gives a label, a change to the encrypted bytes, the key used to decrypt, and a
    /// fragment the error must contain. Encryption uses Key in every row, so a different third
    /// value tests the key alone.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, byte[], string> Failures() => new()
    {
        { "wrong key", d => d, Key.Reverse().ToArray(), "does not match" },
        { "ciphertext byte", d => Flip(d, 30), Key, "damaged" },
        { "iv byte", d => Flip(d, 14), Key, "damaged" },
        { "tag byte", d => Flip(d, d.Length - 1), Key, "damaged" },
        { "truncated", d => d[..^1], Key, "truncated or damaged" },
        { "header only", d => d[..28], Key, "truncated or damaged" },
        { "short key", d => d, Key[..10], "16, 24 or 32 bytes, not 10" },
        { "plain midi", _ => Midi, Key, "not enciphered" },
    };

    /// <summary>
    /// Works on a copy and inverts the lowest bit, so the byte at that index is certain to differ.
    /// </summary>
    private static byte[] Flip(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x01;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void Wrong_key_or_damaged_content_gives_a_clear_message(string label, Func<byte[], byte[]> damage, byte[] key, string expected)
    {
        var data = damage(MidiCipher.Encrypt(Midi, Key));
        Assert.False(MidiCipher.TryDecrypt(data, key, out var plain, out var error), label);
        Assert.Null(plain);
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData("000102030405060708090a0b0c0d0e0f", 16)]
    [InlineData("  AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8=\n", 32)]
    [InlineData("0001", -1)]
    [InlineData("not a key!", -1)]
    [InlineData("", -1)]
    public void Keys_parse_from_hex_or_base64_settings(string text, int expectedLength)
    {
        // An expected length of -1 marks text that must be refused. Accepted keys must hold the
        // bytes 0, 1, 2 and so on, which checks the decoded order as well as the length.
        var ok = MidiCipher.TryParseKey(text, out var key, out var error);
        Assert.Equal(expectedLength > 0, ok);
        if (ok) Assert.Equal(Enumerable.Range(0, expectedLength).Select(i => (byte)i), key!);
        else Assert.False(string.IsNullOrEmpty(error));
    }
}
