namespace Engine.Rendering;

/// <summary>Scene-wide lighting that no object owns.</summary>
public static class RenderSettings
{
    public static Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f, 1f);

    internal static void Reset() => AmbientColor = new(0.35f, 0.35f, 0.4f, 1f);
}
