namespace Game;

/// <summary><c>--audio-info</c>: describes audio files without opening a window or a sound device.</summary>
internal static class AudioInfoCommand
{
    public static int Run(IReadOnlyList<string> files)
    {
        Console.Error.WriteLine("error: --audio-info: audio decoding is not available in this build");
        return 1;
    }
}
