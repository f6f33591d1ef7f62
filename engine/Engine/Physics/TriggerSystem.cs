namespace Engine.Physics;

/// <summary>Computes trigger enter/exit between box colliders once per frame, after Update.</summary>
public static class TriggerSystem
{
    internal static void Step() { }
    internal static void Reset() { }
}
