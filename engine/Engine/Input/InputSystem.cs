namespace Engine;

/// <summary>Per-frame input state built from the backend's timestamped events.</summary>
public static class InputSystem
{
    internal static void BeginFrame() { }
    internal static void Reset() { }
}
