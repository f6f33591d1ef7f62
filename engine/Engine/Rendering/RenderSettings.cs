namespace Engine.Rendering;

/// <summary>Scene-wide lighting and distance fog that no object owns.</summary>
public static class RenderSettings
{
    private static readonly Color DefaultAmbient = new(0.35f, 0.35f, 0.4f, 1f);

    public static Color AmbientColor { get; set; } = DefaultAmbient;

    /// <summary>
    /// Linear distance fog: lit and unlit surfaces (not the sky) fade from their own colour at
    /// <see cref="FogStartDistance"/> in front of the camera to <see cref="FogColor"/> at <see cref="FogEndDistance"/>
    /// (depth along the view, as the far plane is measured), so ground that ends at the far plane meets the horizon
    /// instead of stopping in a hard line.
    /// </summary>
    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = Color.Black;
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; } = 300f;

    internal static void Reset()
    {
        AmbientColor = DefaultAmbient;
        Fog = false;
        FogColor = Color.Black;
        FogStartDistance = 0;
        FogEndDistance = 300f;
    }
}
