namespace Engine.Audio;

/// <summary>The process-wide mixer and the device that plays it.</summary>
public static class AudioSystem
{
    internal static void Reset() { }
}
