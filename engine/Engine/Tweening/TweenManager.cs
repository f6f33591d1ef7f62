namespace Engine.Tweening;

/// <summary>Advances every running tween once per frame, after Update.</summary>
public static class TweenManager
{
    internal static void Update() { }
    internal static void Reset() { }
}
