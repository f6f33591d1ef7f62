namespace Engine.Music;

/// <summary>A beat map file that cannot be used: the message names the file and what is wrong with it.</summary>
public sealed class BeatMapFormatException : Exception
{
    public BeatMapFormatException(string fileName, string fault, Exception? inner = null)
        : base($"{fileName}: {fault}", inner)
    {
        FileName = fileName;
        Fault = fault;
    }

    public string FileName { get; }
    /// <summary>What is wrong, without the file name.</summary>
    public string Fault { get; }
}
