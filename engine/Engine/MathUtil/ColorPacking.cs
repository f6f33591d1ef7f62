namespace Engine;

/// <summary>Packs colours the way texture uploads and pixel comparisons want them.</summary>
public static class ColorPacking
{
    /// <summary>0xRRGGBBAA with each channel clamped to [0, 1] and rounded to a byte.</summary>
    public static uint ToRgba32(this Color c)
    {
        Color32 b = c;
        return ((uint)b.R << 24) | ((uint)b.G << 16) | ((uint)b.B << 8) | b.A;
    }

    public static Color FromRgba32(uint rgba)
        => Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}
