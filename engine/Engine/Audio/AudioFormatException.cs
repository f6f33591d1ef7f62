namespace Engine.Audio;

/// <summary>A file that is not audio we can decode; the message names the file and what is wrong with it.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string fileName, string reason, Exception? inner = null)
        : base($"{fileName}: {reason}", inner)
    {
        FileName = fileName;
        Reason = reason;
    }

    public string FileName { get; }
    /// <summary>The fault alone, without the file name.</summary>
    public string Reason { get; }
}
