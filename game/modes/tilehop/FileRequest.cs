using Engine;
using Engine.Audio;

namespace Game.Modes.TileHop;

/// <summary>
/// A request for a file at an address (a path), done in one blocking read: the tile-hop mode waits for its files
/// on the main thread anyway. A failed request holds its error and no content.
/// </summary>
public sealed class FileRequest
{
    private FileRequest(string address) => Address = address;

    public string Address { get; }
    public bool IsDone { get; private set; }
    /// <summary>Why the file could not be read; null when it was.</summary>
    public string? Error { get; private set; }
    /// <summary>The file's bytes; empty when it could not be read.</summary>
    public byte[] Bytes { get; private set; } = [];

    public static FileRequest Get(string address)
    {
        var request = new FileRequest(address);
        try
        {
            request.Bytes = File.ReadAllBytes(address);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            request.Error = $"{address}: {e.Message}";
        }
        request.IsDone = true;
        return request;
    }

    /// <summary>The content decoded as audio (WAV, Ogg Vorbis or MP3), or null when it cannot be.</summary>
    public AudioClip? GetAudioClip()
    {
        if (Error != null) return null;
        try
        {
            return AudioDecoder.Decode(Bytes, Path.GetFileName(Address));
        }
        catch (AudioFormatException e)
        {
            Error = e.Message;
            Debug.LogWarning(e.Message);
            return null;
        }
    }
}
