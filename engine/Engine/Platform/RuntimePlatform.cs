namespace Engine;

/// <summary>
/// The engine's numbering of run-time platforms (the codes services compare with <see cref="Application.Platform"/>).
/// Only the codes this program meets are listed.
/// </summary>
public static class RuntimePlatform
{
    public const int OSXEditor = 0;
    public const int OSXPlayer = 1;
    public const int WindowsPlayer = 2;
    public const int WindowsEditor = 7;
    public const int IPhonePlayer = 8;
    public const int Android = 11;
    public const int LinuxPlayer = 13;
    public const int LinuxEditor = 16;

    /// <summary>Whether the code names an editor rather than a player.</summary>
    public static bool IsEditorCode(int code) => code is OSXEditor or WindowsEditor or LinuxEditor;
}
