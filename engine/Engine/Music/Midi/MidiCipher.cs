using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;

namespace Engine.Music.Midi;

/// <summary>
/// Enciphered note content. Layout, all lengths in bytes:
/// <code>
/// "RHYMIDX1" (8) | key check (4) | IV (16) | AES-CBC PKCS7 ciphertext (16·n, n ≥ 1) | HMAC-SHA256 tag (32)
/// </code>
/// The caller's key (16, 24 or 32 bytes, kept in a setting outside the program) is expanded with HKDF-SHA256 into an
/// AES key, an HMAC key and the key check. The tag covers everything before it, so a wrong key or any damaged byte is
/// caught before deciphering; the key check only tells "wrong key" apart from "damaged file" in the message.
/// </summary>
public static class MidiCipher
{
    public const int IvLength = 16;
    public const int KeyCheckLength = 4;
    public const int TagLength = 32;

    private const int HeaderLength = 8 + KeyCheckLength + IvLength;

    /// <summary>The 8 bytes every enciphered file starts with.</summary>
    public static ReadOnlySpan<byte> Magic => "RHYMIDX1"u8;

    public static bool IsEnciphered(ReadOnlySpan<byte> data) => data.StartsWith(Magic);

    public static bool IsValidKeyLength(int length) => length is 16 or 24 or 32;

    /// <summary>A new random 32-byte key.</summary>
    public static byte[] GenerateKey() => RandomNumberGenerator.GetBytes(32);

    public static byte[] Encrypt(byte[] midi, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(midi);
        ArgumentNullException.ThrowIfNull(key);
        if (!IsValidKeyLength(key.Length))
            throw new ArgumentException($"a content key has 16, 24 or 32 bytes, not {key.Length}", nameof(key));
        var (aesKey, macKey, check) = DeriveKeys(key);
        using var aes = Aes.Create();
        aes.Key = aesKey;
        var iv = RandomNumberGenerator.GetBytes(IvLength);
        var cipher = aes.EncryptCbc(midi, iv, PaddingMode.PKCS7);

        var result = new byte[HeaderLength + cipher.Length + TagLength];
        Magic.CopyTo(result);
        check.CopyTo(result, 8);
        iv.CopyTo(result, 8 + KeyCheckLength);
        cipher.CopyTo(result, HeaderLength);
        HMACSHA256.HashData(macKey, result.AsSpan(0, HeaderLength + cipher.Length), result.AsSpan(HeaderLength + cipher.Length));
        return result;
    }

    /// <summary>Deciphers content made by <see cref="Encrypt"/>; on failure <paramref name="error"/> says why.</summary>
    public static bool TryDecrypt(byte[] data, byte[] key, [NotNullWhen(true)] out byte[]? midi, [NotNullWhen(false)] out string? error)
    {
        midi = null;
        if (data is null || !IsEnciphered(data))
        {
            error = "the content is not enciphered (it does not start with \"RHYMIDX1\")";
            return false;
        }
        if (key is null || !IsValidKeyLength(key.Length))
        {
            error = $"the content key must have 16, 24 or 32 bytes, not {key?.Length ?? 0}";
            return false;
        }
        var cipherLength = data.Length - HeaderLength - TagLength;
        if (cipherLength < 16 || cipherLength % 16 != 0)
        {
            error = $"the enciphered content is truncated or damaged ({data.Length} bytes is not a possible length)";
            return false;
        }
        var (aesKey, macKey, check) = DeriveKeys(key);
        if (!CryptographicOperations.FixedTimeEquals(check, data.AsSpan(8, KeyCheckLength)))
        {
            error = "the content key does not match this file";
            return false;
        }
        Span<byte> tag = stackalloc byte[TagLength];
        HMACSHA256.HashData(macKey, data.AsSpan(0, HeaderLength + cipherLength), tag);
        if (!CryptographicOperations.FixedTimeEquals(tag, data.AsSpan(HeaderLength + cipherLength)))
        {
            error = "the enciphered content is damaged (its authentication tag does not match)";
            return false;
        }
        try
        {
            using var aes = Aes.Create();
            aes.Key = aesKey;
            midi = aes.DecryptCbc(data.AsSpan(HeaderLength, cipherLength), data.AsSpan(8 + KeyCheckLength, IvLength), PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            // Only reachable when the file was made with a matching key but bad padding, i.e. not by Encrypt.
            error = "the enciphered content is damaged (bad padding)";
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>
    /// Reads a key as stored in a setting: hexadecimal (32, 48 or 64 digits) or base64 of 16, 24 or 32 bytes.
    /// </summary>
    public static bool TryParseKey(string? text, [NotNullWhen(true)] out byte[]? key, [NotNullWhen(false)] out string? error)
    {
        key = null;
        var t = text?.Trim() ?? "";
        if (t.Length == 0)
        {
            error = "the content key is empty";
            return false;
        }
        byte[]? bytes = null;
        if (t.Length % 2 == 0 && t.All(Uri.IsHexDigit)) bytes = Convert.FromHexString(t);
        else
        {
            var buffer = new byte[t.Length];
            if (Convert.TryFromBase64String(t, buffer, out var written)) bytes = buffer[..written];
        }
        if (bytes == null)
        {
            error = "the content key is neither hexadecimal nor base64";
            return false;
        }
        if (!IsValidKeyLength(bytes.Length))
        {
            error = $"the content key has {bytes.Length} bytes; 16, 24 or 32 are needed";
            return false;
        }
        key = bytes;
        error = null;
        return true;
    }

    private static (byte[] AesKey, byte[] MacKey, byte[] Check) DeriveKeys(byte[] key)
    {
        var aesKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, key, key.Length, info: "RHYMIDX1 aes"u8.ToArray());
        var macKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, key, 32, info: "RHYMIDX1 mac"u8.ToArray());
        var check = HKDF.DeriveKey(HashAlgorithmName.SHA256, key, KeyCheckLength, info: "RHYMIDX1 check"u8.ToArray());
        return (aesKey, macKey, check);
    }
}
